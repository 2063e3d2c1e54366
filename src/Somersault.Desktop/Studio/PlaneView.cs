using System.Numerics;
using Somersault.Platform;

namespace Somersault.Desktop.Studio;

/// <summary>Which way a plane view looks at the level.</summary>
public enum ViewKind
{
    /// <summary>From the side: the jump's z to the right, height up.</summary>
    Side,

    /// <summary>From above: z to the right, x up.</summary>
    Top,
}

/// <summary>Where an edge handle of a piece is: the axis it resizes and which side of the centre it sits on.</summary>
public readonly record struct EdgeHandle(int Axis, bool PositiveSide);

/// <summary>
/// A side or top view of the level in a rectangle of the window: world to screen and back, pieces picked by
/// the point under the mouse, the edge handles of the selected one. Plain arithmetic; the drawing is elsewhere.
/// </summary>
public sealed class PlaneView(ViewKind kind)
{
    public ViewKind Kind { get; } = kind;

    /// <summary>The rectangle of the window the view fills, pixels.</summary>
    public Vector2 Origin, Extent;

    /// <summary>The world point (z, and y or x) at the rectangle's centre.</summary>
    public Vector2 Centre;

    /// <summary>Pixels per metre.</summary>
    public float Scale = 20f;

    /// <summary>Handles are picked within this many pixels of an edge.</summary>
    public const float HandleReach = 6f;

    /// <summary>The world axis along the screen's vertical: y from the side, x from above.</summary>
    public int VerticalAxis => Kind == ViewKind.Side ? 1 : 0;

    public bool Contains(Vector2 screen) =>
        screen.X >= Origin.X && screen.Y >= Origin.Y && screen.X < Origin.X + Extent.X && screen.Y < Origin.Y + Extent.Y;

    /// <summary>The view's own two coordinates of a world point: (z, y) from the side, (z, x) from above.</summary>
    public Vector2 Plane(Vector3 world) => new(world.Z, StudioLevel.Component(world, VerticalAxis));

    public Vector2 ToScreen(Vector3 world) => PlaneToScreen(Plane(world));

    public Vector2 PlaneToScreen(Vector2 plane) =>
        new(Origin.X + Extent.X / 2f + (plane.X - Centre.X) * Scale, Origin.Y + Extent.Y / 2f - (plane.Y - Centre.Y) * Scale);

    /// <summary>The plane coordinates under a screen point.</summary>
    public Vector2 ToPlane(Vector2 screen) =>
        new(Centre.X + (screen.X - Origin.X - Extent.X / 2f) / Scale, Centre.Y - (screen.Y - Origin.Y - Extent.Y / 2f) / Scale);

    /// <summary>A world point moved to the plane point <paramref name="plane"/>, keeping its depth (x from the side, y from above).</summary>
    public Vector3 WithPlane(Vector3 world, Vector2 plane) => StudioLevel.WithComponent(world with { Z = plane.X }, VerticalAxis, plane.Y);

    /// <summary>
    /// Frames the pieces that matter for the jump: the ground is left out (it reaches far past the play), and so are
    /// those <paramref name="scenery"/> names (drawn-only props).
    /// </summary>
    public void Fit(IReadOnlyList<PieceBox> pieces, Func<PieceRef, bool>? scenery = null)
    {
        Vector2 lo = new(float.MaxValue), hi = new(float.MinValue);
        foreach (PieceBox box in pieces)
        {
            if (box.Piece.Kind == PieceKind.Ground || scenery?.Invoke(box.Piece) == true) continue;
            (Vector2 a, Vector2 b) = Bounds(box);
            lo = Vector2.Min(lo, a);
            hi = Vector2.Max(hi, b);
        }
        if (lo.X > hi.X) return;
        // Room below for the ground's top and a margin all round.
        if (Kind == ViewKind.Side) lo.Y = Math.Min(lo.Y, -1f);
        Vector2 span = Vector2.Max(hi - lo, new Vector2(2f));
        Centre = (lo + hi) / 2f;
        Scale = 0.9f * Math.Min(Extent.X / span.X, Extent.Y / span.Y);
    }

    /// <summary>Zooms by <paramref name="factor"/> keeping the world point under <paramref name="screen"/> where it is.</summary>
    public void Zoom(float factor, Vector2 screen)
    {
        Vector2 before = ToPlane(screen);
        Scale = Math.Clamp(Scale * factor, 0.5f, 2000f);
        Vector2 after = ToPlane(screen);
        Centre += before - after;
    }

    /// <summary>The corners of a piece as the view sees them (its rotation applied), on the plane.</summary>
    public Vector2[] Corners(PieceBox box)
    {
        Quaternion turn = box.Rotation == Vector3.Zero || IsMarker(box.Piece.Kind) ? Quaternion.Identity : Euler.ToQuaternion(box.Rotation);
        var corners = new Vector2[8];
        Vector3 half = box.Size / 2f;
        for (int i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            corners[i] = Plane(box.Centre + Vector3.Transform(local, turn));
        }
        return corners;
    }

    private static bool IsMarker(PieceKind kind) => kind is PieceKind.Camera or PieceKind.LandingView or PieceKind.CrashView;

    /// <summary>The plane rectangle that holds the piece.</summary>
    public (Vector2 Min, Vector2 Max) Bounds(PieceBox box)
    {
        Vector2 lo = new(float.MaxValue), hi = new(float.MinValue);
        foreach (Vector2 c in Corners(box))
        {
            lo = Vector2.Min(lo, c);
            hi = Vector2.Max(hi, c);
        }
        return (lo, hi);
    }

    /// <summary>
    /// The piece under a screen point: of those whose outline holds it (at least a few pixels wide), the smallest,
    /// so a wall standing on the ground is picked rather than the ground. Null over empty space.
    /// </summary>
    public PieceRef? Pick(IReadOnlyList<PieceBox> pieces, Vector2 screen)
    {
        Vector2 p = ToPlane(screen);
        float reach = HandleReach / Scale;
        PieceRef? best = null;
        float bestArea = float.MaxValue;
        foreach (PieceBox box in pieces)
        {
            (Vector2 lo, Vector2 hi) = Bounds(box);
            if (p.X < lo.X - reach || p.X > hi.X + reach || p.Y < lo.Y - reach || p.Y > hi.Y + reach) continue;
            float area = (hi.X - lo.X + 2 * reach) * (hi.Y - lo.Y + 2 * reach);
            if (area < bestArea) (best, bestArea) = (box.Piece, area);
        }
        return best;
    }

    /// <summary>The edge handle of <paramref name="box"/> under a screen point, or null: its ends along z and along the view's vertical.</summary>
    public EdgeHandle? PickHandle(PieceBox box, Vector2 screen)
    {
        if (!box.Piece.Resizable) return null;
        (Vector2 lo, Vector2 hi) = Bounds(box);
        Vector2 a = PlaneToScreen(new Vector2(lo.X, hi.Y)), b = PlaneToScreen(new Vector2(hi.X, lo.Y));
        bool withinX = screen.X >= a.X - HandleReach && screen.X <= b.X + HandleReach;
        bool withinY = screen.Y >= a.Y - HandleReach && screen.Y <= b.Y + HandleReach;
        // The goal's zones are flat: from the side only their reach along z.
        bool vertical = !(box.Piece.Kind == PieceKind.Goal && Kind == ViewKind.Side);
        // An edge is taken from just outside it (or on it), so a thin wall's middle still moves the wall; of the
        // edges within reach, the nearest, so a thin wall's top is not taken for its side.
        (float Distance, EdgeHandle Handle)[] edges =
        [
            (withinY ? Outside(screen.X - b.X) : float.MaxValue, new EdgeHandle(2, true)),
            (withinY ? Outside(a.X - screen.X) : float.MaxValue, new EdgeHandle(2, false)),
            (withinX && vertical ? Outside(a.Y - screen.Y) : float.MaxValue, new EdgeHandle(VerticalAxis, true)),
            (withinX && vertical ? Outside(screen.Y - b.Y) : float.MaxValue, new EdgeHandle(VerticalAxis, false)),
        ];
        EdgeHandle? best = null;
        float nearest = HandleReach;
        foreach ((float distance, EdgeHandle handle) in edges)
            if (distance <= nearest) (best, nearest) = (handle, distance);
        return best;
    }

    /// <summary>How far outside an edge a point is (<paramref name="beyond"/> pixels past it), or no handle when it is well inside.</summary>
    private static float Outside(float beyond) => beyond >= -InsideReach ? Math.Abs(beyond) : float.MaxValue;

    /// <summary>An edge is still taken this many pixels inside it.</summary>
    public const float InsideReach = 2f;
}
