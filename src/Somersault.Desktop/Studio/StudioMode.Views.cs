/*
 * Draws the side and top views of the level being edited, with the last attempt played laid over
 * them. DrawView runs once per view in a frame: grid, pieces, selection frame, attempt path, then
 * the border and title. A box is projected by PlaneView, reduced to a convex outline by Hull and
 * painted by Fill and Outline, while the goal and the cameras get markers of their own. The code
 * only reads _level, _trace and _now, and it draws in layout pixels under the scale that Frame has
 * pushed.
 */
using System.Numerics;
using Raylib_cs;
using Somersault.Desktop.Rendering;
using Somersault.Desktop.Sim;
using Somersault.Levels;
using Somersault.Platform;
using Somersault.Stunt;

namespace Somersault.Desktop.Studio;

/// <summary>The studio's side and top views: the pieces, the selection with its handles, and an attempt played with its path.</summary>
internal sealed partial class StudioMode
{
    private void DrawView(PlaneView view, string title)
    {
        // The scissor works in window pixels and ignores the pushed matrix, so the view's layout
        // rectangle is multiplied by _scale here: at 0.75 a view 768 wide is clipped to 576.
        Raylib.BeginScissorMode((int)(view.Origin.X * _scale), (int)(view.Origin.Y * _scale), (int)MathF.Ceiling(view.Extent.X * _scale),
            (int)MathF.Ceiling(view.Extent.Y * _scale));
        Raylib.DrawRectangleV(view.Origin, view.Extent, view.Kind == ViewKind.Side ? new Color(150, 190, 230, 255) : new Color(90, 130, 90, 255));
        DrawGrid(view);
        LevelFile l = _level.Level;
        List<PieceBox> pieces = _level.Pieces();
        foreach (PieceBox box in pieces)
        {
            if (box.Piece.Kind == PieceKind.Goal)
            {
                DrawGoal(view, l.Goal);
                continue;
            }
            Color color = PieceColor(box.Piece, l);
            if (box.Piece.Kind is PieceKind.Camera or PieceKind.LandingView or PieceKind.CrashView)
            {
                DrawCameraMarker(view, box, color);
                continue;
            }
            Vector2[] corners = Hull(view, view.Corners(box));
            Fill(corners, color);
            Outline(corners, Rendering.Convert.Shade(color, 0.6f), 1f);
        }
        if (_level.Selected is { } s && _level.BoxOf(s) is { } selected)
        {
            (Vector2 lo, Vector2 hi) = view.Bounds(selected);
            // The plane's second axis grows upwards and screen y downwards, so the low X with the
            // high Y gives the top left corner.
            Vector2 a = view.PlaneToScreen(new Vector2(lo.X, hi.Y)), b = view.PlaneToScreen(new Vector2(hi.X, lo.Y));
            Raylib.DrawRectangleLinesEx(new Rectangle(a.X - 2, a.Y - 2, b.X - a.X + 4, b.Y - a.Y + 4), 2f, Color.White);
            if (s.Resizable)
            {
                foreach (Vector2 h in new[] { new Vector2(b.X, (a.Y + b.Y) / 2), new Vector2(a.X, (a.Y + b.Y) / 2), new Vector2((a.X + b.X) / 2, a.Y), new Vector2((a.X + b.X) / 2, b.Y) })
                    Raylib.DrawRectangleV(h - new Vector2(4), new Vector2(8), Color.White);
            }
        }
        DrawTrace(view);
        Raylib.EndScissorMode();
        Raylib.DrawRectangleLinesEx(new Rectangle(view.Origin.X, view.Origin.Y, view.Extent.X, view.Extent.Y), 1f, new Color(10, 12, 18, 255));
        Text(title, view.Origin.X + 8, view.Origin.Y + 6, 15, new Color(20, 24, 34, 255));
    }

    private static void DrawGrid(PlaneView view)
    {
        // Scale is pixels per metre, so the step grows as the view zooms out: at 41 the 1 m lines
        // are 41 pixels apart, at 10 the 5 m lines are 50 apart.
        float step = view.Scale > 40 ? 1f : view.Scale > 8 ? 5f : 25f;
        Vector2 lo = view.ToPlane(new Vector2(view.Origin.X, view.Origin.Y + view.Extent.Y)), hi = view.ToPlane(view.Origin + new Vector2(view.Extent.X, 0));
        var line = new Color(255, 255, 255, 40);
        // Starting on a multiple of the step ties the lines to the level and not to the view's
        // edge: from -7.3 with a step of 5 the first line is at -10, clipped away, and the next at
        // -5.
        for (float z = MathF.Floor(lo.X / step) * step; z <= hi.X; z += step)
        {
            float x = view.PlaneToScreen(new Vector2(z, 0)).X;
            Raylib.DrawLineV(new Vector2(x, view.Origin.Y), new Vector2(x, view.Origin.Y + view.Extent.Y), line);
        }
        for (float v = MathF.Floor(lo.Y / step) * step; v <= hi.Y; v += step)
        {
            float y = view.PlaneToScreen(new Vector2(0, v)).Y;
            Raylib.DrawLineV(new Vector2(view.Origin.X, y), new Vector2(view.Origin.X + view.Extent.X, y), line);
        }
    }

    private static void DrawGoal(PlaneView view, GoalZones goal)
    {
        float thick = view.Kind == ViewKind.Side ? 0.12f : goal.Width;
        (float Reach, Color Color)[] zones =
        [
            (goal.YellowReach, new Color(240, 210, 60, 255)), (goal.GreenReach, new Color(70, 200, 90, 255)), (goal.RedReach, new Color(225, 62, 52, 255)),
        ];
        Vector2 c = view.Plane(goal.Position);
        // The bars share one centre and a later one paints over an earlier one, so yellow shows
        // only where it reaches past green and red, and green only where it reaches past red.
        foreach ((float reach, Color color) in zones)
        {
            Vector2 a = view.PlaneToScreen(new Vector2(c.X - reach, c.Y + thick / 2f)), b = view.PlaneToScreen(new Vector2(c.X + reach, c.Y - thick / 2f));
            // The minimum size keeps a zone visible when the view is zoomed far out and 0.12 m is
            // less than a pixel.
            Raylib.DrawRectangleRec(new Rectangle(a.X, a.Y, Math.Max(1, b.X - a.X), Math.Max(3, b.Y - a.Y)), color);
        }
        Vector2 p = view.ToScreen(goal.Position);
        Raylib.DrawLineEx(p, p - new Vector2(0, view.Kind == ViewKind.Side ? 26 : 0), 2f, Color.White);
    }

    private static void DrawCameraMarker(PlaneView view, PieceBox box, Color color)
    {
        Vector2 p = view.ToScreen(box.Centre);
        Quaternion turn = Euler.ToQuaternion(box.Rotation);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, turn);
        Vector2 d = view.Plane(forward);
        d = new Vector2(d.X, -d.Y);
        // A camera looking straight along the view's axis projects to almost nothing, and
        // normalizing that would give NaN, so its marker points right instead.
        if (d.LengthSquared() < 1e-6f) d = new Vector2(1, 0);
        d = Vector2.Normalize(d);
        var side = new Vector2(-d.Y, d.X);
        Vector2 tip = p + d * 22, l = p + side * 8, r = p - side * 8;
        Raylib.DrawTriangle(tip, l, r, color);
        Raylib.DrawTriangle(tip, r, l, color);
        Raylib.DrawCircleV(p, 5, color);
        Raylib.DrawCircleLinesV(p, 6, Color.Black);
    }

    private void DrawTrace(PlaneView view)
    {
        // A path needs two frames for its first segment; with no attempt or a shorter one nothing
        // is drawn.
        if (_trace is not { Frames.Count: > 1 } t) return;
        for (int i = 1; i < t.Frames.Count; i++)
            Raylib.DrawLineEx(view.ToScreen(t.Pelvis(i - 1)), view.ToScreen(t.Pelvis(i)), 2f, new Color(255, 255, 255, 200));
        // The clamp holds the last pose once the playback time runs past the end. Setting
        // _traceStart to _now replays from frame 0.
        int frame = Math.Min(t.Frames.Count - 1, (int)((_now - _traceStart) * LevelSim.Fps));
        Vector3[] pose = t.Frames[frame];
        foreach ((RagdollPart from, RagdollPart to) in TracedAttempt.Bones)
            Raylib.DrawLineEx(view.ToScreen(pose[(int)from]), view.ToScreen(pose[(int)to]), 3f, new Color(240, 70, 50, 255));
        Raylib.DrawCircleV(view.ToScreen(pose[(int)RagdollPart.Head]), 4f, new Color(245, 195, 150, 255));
        if (t.Outcome.Crash is { } hit)
        {
            Vector2 p = view.ToScreen(hit.Point);
            Raylib.DrawLineEx(p - new Vector2(7), p + new Vector2(7), 3f, Color.Black);
            Raylib.DrawLineEx(p + new Vector2(-7, 7), p + new Vector2(7, -7), 3f, Color.Black);
        }
    }

    private static Color PieceColor(PieceRef piece, LevelFile l) => piece.Kind switch
    {
        PieceKind.Platform => l.Platform.Color.ToColor(),
        PieceKind.Ground => l.Ground[piece.Index].Color.ToColor(),
        PieceKind.Obstacle => new Color(200, 60, 50, 255),
        PieceKind.Bumper => new Color(240, 200, 70, 255),
        PieceKind.Pool => new Color(50, 120, 220, 200),
        PieceKind.Prop => l.Props[piece.Index].Role switch
        {
            PropRole.Obstacle => new Color(200, 90, 60, 255),
            PropRole.Bumper => new Color(230, 190, 90, 255),
            _ => new Color(130, 130, 140, 160),
        },
        PieceKind.Character => new Color(240, 70, 50, 255),
        PieceKind.Camera => new Color(40, 40, 48, 255),
        PieceKind.LandingView => new Color(70, 200, 90, 255),
        _ => new Color(225, 62, 52, 255),
    };

    /// <summary>The outline of a projected box: the convex hull of its corners, counter-clockwise on screen.</summary>
    private static Vector2[] Hull(PlaneView view, Vector2[] plane)
    {
        var points = new List<Vector2>(plane.Length);
        foreach (Vector2 p in plane) points.Add(view.PlaneToScreen(p));
        points.Sort((a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        var hull = new List<Vector2>();
        for (int pass = 0; pass < 2; pass++)
        {
            // Each pass builds one half of the outline, and start stops it from popping points of
            // the half before. For a unit square the first pass leaves (0,0), (1,0) and the second
            // adds (1,1), (0,1).
            int start = hull.Count;
            for (int i = 0; i < points.Count; i++)
            {
                Vector2 p = pass == 0 ? points[i] : points[points.Count - 1 - i];
                while (hull.Count >= start + 2 && Cross(hull[^2], hull[^1], p) <= 0) hull.RemoveAt(hull.Count - 1);
                hull.Add(p);
            }
            // A pass ends on the point where the other one begins, so it is dropped here to keep
            // it from appearing twice. This needs at least one input point.
            hull.RemoveAt(hull.Count - 1);
        }
        return hull.ToArray();
    }

    /// <summary>
    /// Twice the signed area of the triangle o, a, b: zero when they lie on one line, which makes
    /// Hull drop the middle point.
    /// </summary>
    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    /// <summary>
    /// Fans triangles out from the first corner, which covers the shape only because a hull is
    /// convex: four corners give 0-1-2 and 0-2-3.
    /// </summary>
    private static void Fill(Vector2[] hull, Color color)
    {
        for (int i = 1; i + 1 < hull.Length; i++)
        {
            // Either winding: raylib culls one, so both are drawn.
            Raylib.DrawTriangle(hull[0], hull[i], hull[i + 1], color);
            Raylib.DrawTriangle(hull[0], hull[i + 1], hull[i], color);
        }
        // A box seen as flat leaves a hull of two points and no triangle, so a line keeps it
        // visible.
        if (hull.Length < 3 && hull.Length > 1) Raylib.DrawLineEx(hull[0], hull[^1], 2f, color);
    }

    private static void Outline(Vector2[] hull, Color color, float thick)
    {
        for (int i = 0; i < hull.Length; i++) Raylib.DrawLineEx(hull[i], hull[(i + 1) % hull.Length], thick, color);
    }
}
