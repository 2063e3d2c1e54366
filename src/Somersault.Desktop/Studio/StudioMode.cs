using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Somersault.Desktop.Hosting;
using Somersault.Desktop.Rendering;
using Somersault.Desktop.Sim;
using Somersault.Levels;
using Somersault.Platform;

namespace Somersault.Desktop.Studio;

/// <summary>What the studio needs from the window's host.</summary>
internal interface IStudioHost
{
    Font Font { get; }

    /// <summary>Saves the screenshots asked for this frame; called between the frame's drawing and its end.</summary>
    void FrameDrawn(int width, int height);

    /// <summary>Plays the level in the window with the real controls until the designer goes back.</summary>
    void StartTestPlay(LevelFile level);

    /// <summary>Leaves the studio for the game.</summary>
    void LeaveStudio();

    void Log(string line);

    /// <summary>Whether the key went down since the last frame, even if it is up again already.</summary>
    bool KeyPressed(KeyboardKey key);
}

/// <summary>
/// The level studio in the window: a side view and a top view of the level being edited, the outcome map live
/// beside them, the field panel, the two camera views, and the buttons. The editing is <see cref="StudioLevel"/>'s,
/// the map <see cref="MapJob"/>'s; this class draws them and turns the mouse and keys into their calls.
/// </summary>
internal sealed class StudioMode : IHostMode, IDisposable
{
    /// <summary>The slot an edited level plays as (the level flow's rules for its chapter do not reach a map or a test play).</summary>
    public const int Slot = 0;

    private readonly IStudioHost _host;
    private readonly FieldGuide _guide;
    private readonly PlaneView _side = new(ViewKind.Side), _top = new(ViewKind.Top);
    private readonly List<(string Label, Rectangle Rect, Action Act, bool Enabled)> _buttons = [];
    private StudioLevel _level;
    private string? _savePath;
    private MapJob? _job;
    private int _jobRevision = -1;
    private double _jobStartedAt;
    private int _seenRevision = -1;
    private long _editedAt;
    private bool _jobReported;
    private double _now;
    private string _status = "";
    private double _statusAt = -10;
    private bool _fitted;
    private int _copySlot = 1;
    private int _dropArmed = -1;

    private (PieceRef Piece, PlaneView View, EdgeHandle? Handle, Vector2 Grab, int Gesture)? _drag;
    private int _gestures;
    private Vector2? _panFrom;
    private PlaneView? _panView;

    private StudioField? _editing;
    private string _editText = "";
    private List<StudioField> _rows = [];
    private Rectangle _mapRect, _fieldRect, _landingRect, _crashRect, _figureRect;

    private Task<TracedAttempt>? _tracing;
    private TracedAttempt? _trace;
    private double _traceStart;

    private RenderTexture2D _landingView, _crashView;
    private bool _previewsMade;
    private int _previewRevision = -1;
    private LevelFile? _previewLevel;

    private MapCell[,] _cells = new MapCell[0, 0];
    private bool[,] _known = new bool[0, 0];

    public StudioMode(IStudioHost host, FieldGuide guide, StudioLevel level, string? savePath, string? opening)
    {
        _host = host;
        _guide = guide;
        _level = level;
        _savePath = savePath;
        if (opening is not null) Say(opening);
    }

    public StudioLevel Level => _level;

    /// <summary>Where Save writes; the studio's own file in the game's data folder when none was given.</summary>
    public string? SavePath => _savePath;

    public void Dispose()
    {
        _job?.Cancel();
        if (_previewsMade)
        {
            Raylib.UnloadRenderTexture(_landingView);
            Raylib.UnloadRenderTexture(_crashView);
        }
    }

    private void Say(string text)
    {
        _status = text;
        _statusAt = _now;
    }

    // ---- each frame ----

    public void Update(float dt)
    {
        _now += dt;
        int screenWidth = Raylib.GetScreenWidth(), screenHeight = Raylib.GetScreenHeight();
        // A window smaller than the studio's layout draws it scaled down, the mouse read in the layout's pixels.
        _scale = Math.Clamp(Math.Min(screenWidth / (float)LayoutWidth, screenHeight / (float)LayoutHeight), 0.25f, 1f);
        int width = (int)MathF.Ceiling(screenWidth / _scale), height = (int)MathF.Ceiling(screenHeight / _scale);
        _width = width;
        Raylib.SetMouseScale(1f / _scale, 1f / _scale);
        try
        {
            Frame(width, height, screenWidth, screenHeight);
        }
        finally
        {
            Raylib.SetMouseScale(1f, 1f);
        }
    }

    /// <summary>The size the studio is laid out for at the least, pixels.</summary>
    private const int LayoutWidth = 1280, LayoutHeight = 720;

    private float _scale = 1f;
    private int _width;

    private void Frame(int width, int height, int screenWidth, int screenHeight)
    {
        Layout(width, height);
        if (!_fitted)
        {
            List<PieceBox> pieces = _level.Pieces();
            LevelFile l = _level.Level;
            bool Decor(PieceRef p) => p.Kind == PieceKind.Prop && l.Props[p.Index].Role == PropRole.Decor;
            _side.Fit(pieces, Decor);
            _top.Fit(pieces, Decor);
            _fitted = true;
        }
        HandleKeys();
        HandleMouse();
        RunMap();
        if (_tracing is { IsCompleted: true } done)
        {
            _tracing = null;
            if (done.IsCompletedSuccessfully)
            {
                _trace = done.Result;
                _traceStart = _now;
                Say($"attempt: {_trace.Outcome.Zone.ToString().ToLowerInvariant()}, {_trace.Outcome.Stars} stars, {_trace.Outcome.Score} points{(_trace.Outcome.Cause is { } c ? " (" + c + ")" : "")}");
            }
            else Say("the attempt could not be played: " + done.Exception?.GetBaseException().Message);
        }

        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(22, 26, 36, 255));
        RenderPreviews();
        Rlgl.PushMatrix();
        Rlgl.Scalef(_scale, _scale, 1f);
        DrawView(_side, "Side: z →, height up");
        DrawView(_top, "Top: z →, x up");
        Blit(_landingView, _landingRect, "landing view");
        Blit(_crashView, _crashRect, "crash view");
        DrawMap();
        DrawFields();
        DrawToolbar();
        DrawStatus(width, height);
        Rlgl.PopMatrix();
        _host.FrameDrawn(screenWidth, screenHeight);
        Raylib.EndDrawing();
    }

    /// <summary>Nothing is drawn over the studio: it draws itself whole in <see cref="Update"/>.</summary>
    public void Draw(int width, int height)
    {
    }

    private void Layout(int w, int h)
    {
        float bar = 40f, left = MathF.Round(w * 0.6f), previewH = MathF.Round(h * 0.22f);
        float viewsH = h - bar - previewH - 24f;
        _side.Origin = new Vector2(0, bar);
        _side.Extent = new Vector2(left, MathF.Round(viewsH * 0.6f));
        _top.Origin = new Vector2(0, bar + _side.Extent.Y);
        _top.Extent = new Vector2(left, viewsH - _side.Extent.Y);
        float pw = Math.Min(previewH * 16f / 9f, (left - 12f) / 2f);
        _landingRect = new Rectangle(4, bar + viewsH + 2, pw, previewH);
        _crashRect = new Rectangle(8 + pw, bar + viewsH + 2, pw, previewH);
        float right = w - left;
        float mapSize = MathF.Min(right * 0.52f, (h - bar) * 0.5f);
        _mapRect = new Rectangle(left + 40, bar + 26, mapSize, mapSize);
        _figureRect = new Rectangle(left + 50 + mapSize, bar + 8, right - mapSize - 56, mapSize + 20);
        _fieldRect = new Rectangle(left + 8, bar + mapSize + 72, right - 16, h - (bar + mapSize + 72) - 28);
    }

    // ---- the map ----

    private void RunMap()
    {
        if (_job is { } running && !_jobReported && running.Full is not null)
        {
            _jobReported = true;
            double since = System.Diagnostics.Stopwatch.GetElapsedTime(_editedAt).TotalSeconds - running.FullSeconds;
            _host.Log(Invariant($"studio map: coarse figures {since + running.CoarseSeconds:0.000} s and the full {running.Grid.Size}×{running.Grid.Size} map {since + running.FullSeconds:0.000} s after the edit, on {Environment.ProcessorCount} threads"));
        }
        if (_level.Revision != _seenRevision)
        {
            _seenRevision = _level.Revision;
            _editedAt = System.Diagnostics.Stopwatch.GetTimestamp();
        }
        if (_level.Revision == _jobRevision) return;
        // While the mouse drags, a new map at most every quarter second: the rest would be cancelled at once.
        if (_drag is not null && _now - _jobStartedAt < 0.25) return;
        _job?.Cancel();
        _job = null;
        _jobRevision = _level.Revision;
        _jobStartedAt = _now;
        _trace = null;
        MapGrid grid = MapJob.GridFor(_level.Level, Slot);
        if (grid.Problem() is { } problem)
        {
            Say("no map: " + problem);
            return;
        }
        _job = new MapJob(_level.Level, Slot, grid, Environment.ProcessorCount).Start();
        _jobReported = false;
    }

    /// <summary>The best aim's cell on the full grid, from the full map or, before it, the coarse one.</summary>
    private (int Row, int Column, MapFigures Figures, bool Full)? Best()
    {
        if (_job?.Full is { } full) return (full.Figures.BestRow, full.Figures.BestColumn, full.Figures, true);
        if (_job?.Coarse is { } coarse)
        {
            int[] keep = MapJob.CoarseIndices(_job.Grid);
            return (keep[coarse.Figures.BestRow], keep[coarse.Figures.BestColumn], coarse.Figures, false);
        }
        return null;
    }

    private void DrawMap()
    {
        Rectangle r = _mapRect;
        Text("Outcome map", r.X - 32, r.Y - 24, 18, Color.RayWhite);
        Raylib.DrawRectangleRec(Grow(r, 2), new Color(8, 10, 16, 255));
        if (_job is null) return;
        MapGrid g = _job.Grid;
        int n = g.Size;
        if (n != _cells.GetLength(0)) (_cells, _known) = (new MapCell[n, n], new bool[n, n]);
        _job.CopyCells(_cells, _known);
        float cell = r.Width / n;
        int[] keep = MapJob.CoarseIndices(g);
        FeelMap? coarse = _job.Coarse;
        for (int row = 0; row < n; row++)
        {
            for (int col = 0; col < n; col++)
            {
                Color color;
                if (_known[row, col]) color = ZoneColor(_cells[row, col].Zone);
                else if (coarse is not null)
                {
                    // Before the full map, each cell shows its nearest coarse cell, dimmed.
                    int cr = Nearest(keep, row), cc = Nearest(keep, col);
                    color = Rendering.Convert.Shade(ZoneColor(coarse.Cells[cr, cc].Zone), 0.55f);
                }
                else color = new Color(40, 44, 56, 255);
                Raylib.DrawRectangleRec(new Rectangle(r.X + col * cell, r.Y + row * cell, cell - 1, cell - 1), color);
            }
        }
        // The known-good input at the centre, the best aim outlined.
        float c0 = g.HalfWidth * cell;
        Raylib.DrawRectangleLinesEx(new Rectangle(r.X + c0, r.Y + c0, cell, cell), 1.5f, Color.White);
        if (Best() is { } best)
            Raylib.DrawRectangleLinesEx(new Rectangle(r.X + best.Column * cell - 2, r.Y + best.Row * cell - 2, cell + 3, cell + 3), 2.5f, Color.Black);
        if (_trace is { } t)
            Raylib.DrawCircleV(new Vector2(r.X + (t.Column + 0.5f) * cell, r.Y + (t.Row + 0.5f) * cell), cell * 0.25f, Color.White);
        Text("let-go", r.X - 38, r.Y + 2, 13, Color.LightGray);
        Text("later", r.X - 38, r.Y + r.Height - 16, 13, Color.LightGray);
        Vector2 mouse = Raylib.GetMousePosition();
        if (Raylib.CheckCollisionPointRec(mouse, r))
        {
            // Under the mouse, the axis line names the cell instead.
            int col = Math.Clamp((int)((mouse.X - r.X) / cell), 0, n - 1), row = Math.Clamp((int)((mouse.Y - r.Y) / cell), 0, n - 1);
            string what = _known[row, col] ? _cells[row, col].Zone.ToString().ToLowerInvariant() : "not played yet";
            Text(Invariant($"release {g.OffsetMs(col):+0;-0;0} ms, let-go {g.OffsetMs(row):+0;-0;0} ms: {what}; click plays it"), r.X - 32, r.Y + r.Height + 4, 14, Color.RayWhite);
        }
        else Text(Invariant($"release {g.OffsetMs(0):+0;-0} .. {g.OffsetMs(n - 1):+0;-0} ms →"), r.X, r.Y + r.Height + 4, 14, Color.LightGray);
        DrawFigures(g);
    }

    private static int Nearest(int[] keep, int index)
    {
        int best = 0;
        for (int i = 1; i < keep.Length; i++)
            if (Math.Abs(keep[i] - index) < Math.Abs(keep[best] - index)) best = i;
        return best;
    }

    private void DrawFigures(MapGrid g)
    {
        float x = _figureRect.X, y = _figureRect.Y, line = 19;
        MapJob job = _job!;
        string progress = job.Failure is { } failure ? "the map stopped: " + failure.GetBaseException().Message
            : job.Full is not null ? Invariant($"full {g.Size}×{g.Size} map in {job.FullSeconds:0.00} s")
            : Invariant($"playing {job.Played}/{job.Total}");
        Text(progress, x, y, 15, Color.LightGray);
        y += line;
        if (job.Coarse is not null) Text(Invariant($"coarse figures in {job.CoarseSeconds:0.00} s"), x, y, 15, Color.LightGray);
        y += line * 1.4f;
        if (Best() is not { } best)
        {
            Text("figures come with the first cells", x, y, 15, Color.Gray);
            return;
        }
        MapFigures f = best.Figures;
        Color ink = best.Full ? Color.RayWhite : new Color(200, 200, 200, 255);
        Text(best.Full ? "At the best aim:" : "At the best aim (coarse):", x, y, 16, ink);
        y += line;
        Text(Invariant($"release {g.OffsetMs(best.Column):+0;-0;0} ms, let-go {g.OffsetMs(best.Row):+0;-0;0} ms"), x, y, 15, ink);
        y += line;
        Text(Invariant($"one star or more  {f.OneStarChance * 100:0}%"), x, y, 15, ink);
        y += line;
        Text(Invariant($"three stars       {f.ThreeStarChance * 100:0}%"), x, y, 15, ink);
        y += line;
        Text(Invariant($"(aiming with {FeelMap.TimingNoiseMs:0} ms of noise)"), x, y, 13, Color.Gray);
        y += line;
        Text("windows (release × let-go)", x, y, 15, ink);
        y += line;
        Text(Invariant($"  one star {f.ReleaseWindowMs:0} × {f.LetGoWindowMs:0} ms"), x, y, 14, ink);
        y += line;
        Text(Invariant($"  three stars {f.ThreeStarReleaseMs:0} × {f.ThreeStarLetGoMs:0} ms"), x, y, 14, ink);
        y += line;
        Text(Invariant($"surprise {f.Surprise * 100:0.0}%"), x, y, 15, ink);
        y += line;
        Text(Invariant($"line defects {f.LineDefects:0.00}"), x, y, 15, ink);
        y += line;
        Text(Invariant($"no result {f.NoResult}"), x, y, 14, ink);
    }

    private static Color ZoneColor(SimZone zone) => zone switch
    {
        SimZone.Red => new Color(225, 62, 52, 255),
        SimZone.Green => new Color(70, 200, 90, 255),
        SimZone.Yellow => new Color(240, 210, 60, 255),
        SimZone.Pool => new Color(60, 140, 230, 255),
        SimZone.Miss => new Color(110, 110, 118, 255),
        SimZone.Crash => new Color(30, 30, 34, 255),
        _ => new Color(150, 70, 170, 255),
    };

    // ---- the plane views ----

    private void DrawView(PlaneView view, string title)
    {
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
        float step = view.Scale > 40 ? 1f : view.Scale > 8 ? 5f : 25f;
        Vector2 lo = view.ToPlane(new Vector2(view.Origin.X, view.Origin.Y + view.Extent.Y)), hi = view.ToPlane(view.Origin + new Vector2(view.Extent.X, 0));
        var line = new Color(255, 255, 255, 40);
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
            (goal.yellowGoal, new Color(240, 210, 60, 255)), (goal.greenGoal, new Color(70, 200, 90, 255)), (goal.redGoal, new Color(225, 62, 52, 255)),
        ];
        Vector2 c = view.Plane(goal.Position);
        foreach ((float reach, Color color) in zones)
        {
            Vector2 a = view.PlaneToScreen(new Vector2(c.X - reach, c.Y + thick / 2f)), b = view.PlaneToScreen(new Vector2(c.X + reach, c.Y - thick / 2f));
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
        if (_trace is not { Frames.Count: > 1 } t) return;
        for (int i = 1; i < t.Frames.Count; i++)
            Raylib.DrawLineEx(view.ToScreen(t.Pelvis(i - 1)), view.ToScreen(t.Pelvis(i)), 2f, new Color(255, 255, 255, 200));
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
            int start = hull.Count;
            for (int i = 0; i < points.Count; i++)
            {
                Vector2 p = pass == 0 ? points[i] : points[points.Count - 1 - i];
                while (hull.Count >= start + 2 && Cross(hull[^2], hull[^1], p) <= 0) hull.RemoveAt(hull.Count - 1);
                hull.Add(p);
            }
            hull.RemoveAt(hull.Count - 1);
        }
        return hull.ToArray();
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    private static void Fill(Vector2[] hull, Color color)
    {
        for (int i = 1; i + 1 < hull.Length; i++)
        {
            // Either winding: raylib culls one, so both are drawn.
            Raylib.DrawTriangle(hull[0], hull[i], hull[i + 1], color);
            Raylib.DrawTriangle(hull[0], hull[i + 1], hull[i], color);
        }
        if (hull.Length < 3 && hull.Length > 1) Raylib.DrawLineEx(hull[0], hull[^1], 2f, color);
    }

    private static void Outline(Vector2[] hull, Color color, float thick)
    {
        for (int i = 0; i < hull.Length; i++) Raylib.DrawLineEx(hull[i], hull[(i + 1) % hull.Length], thick, color);
    }

    // ---- the two camera views ----

    /// <summary>Draws the camera views into their textures when the level has changed since they were drawn.</summary>
    private void RenderPreviews()
    {
        if (!_previewsMade)
        {
            _landingView = Raylib.LoadRenderTexture((int)_landingRect.Width, (int)_landingRect.Height);
            _crashView = Raylib.LoadRenderTexture((int)_crashRect.Width, (int)_crashRect.Height);
            _previewsMade = true;
        }
        LevelFile l = _level.Level;
        if (_previewRevision == _level.Revision && ReferenceEquals(_previewLevel, l)) return;
        // Drawn again only when the level changes: the map's threads need the processor more than a still picture does.
        (_previewRevision, _previewLevel) = (_level.Revision, l);
        // The camera keeps its offset from the body: at the goal for the landing view, at the first obstacle for the crash view.
        Vector3 crashAt = l.Obstacles.Count > 0 ? l.Obstacles[0].Position
            : l.Props.FirstOrDefault(p => p.Role == PropRole.Obstacle)?.Block.Position ?? l.Goal.Position;
        Preview(_landingView, l, l.Goal.Position + l.Camera.firstCam - l.Character.Position);
        Preview(_crashView, l, crashAt + l.Camera.secondCam - l.Character.Position);
    }

    private void Blit(RenderTexture2D target, Rectangle at, string label)
    {
        var source = new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height);
        Raylib.DrawTexturePro(target.Texture, source, at, Vector2.Zero, 0f, Color.White);
        Raylib.DrawRectangleLinesEx(at, 1f, Color.Black);
        Raylib.DrawRectangleRec(new Rectangle(at.X, at.Y, 110, 18), new Color(0, 0, 0, 140));
        Text(label, at.X + 4, at.Y + 2, 14, Color.RayWhite);
    }

    private void Preview(RenderTexture2D target, LevelFile l, Vector3 eye)
    {
        Quaternion turn = Euler.ToQuaternion(l.Camera.Rotation);
        var camera = new Camera3D
        {
            Position = eye,
            Target = eye + Vector3.Transform(Vector3.UnitZ, turn),
            Up = Vector3.Transform(Vector3.UnitY, turn),
            FovY = l.Camera.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(l.Sky.Bottom.ToColor());
        Raylib.BeginMode3D(camera);
        foreach (Block b in l.Ground) Cube(b, b.Color.ToColor());
        Cube(l.Platform, l.Platform.Color.ToColor());
        foreach (Block b in l.Obstacles) Cube(b, new Color(200, 60, 50, 255));
        foreach (Block b in l.Bumpers) Cube(b, new Color(240, 200, 70, 255));
        foreach (PropSetup p in l.Props) Cube(p.Block, p.Block.Color.ToColor());
        if (l.Pool is { } pool) Raylib.DrawCube(pool.Position, pool.Size.X, pool.Size.Y, pool.Size.Z, pool.Color.ToColor());
        GoalZones g = l.Goal;
        Vector3 top = g.Position + new Vector3(0, 0.02f, 0);
        Raylib.DrawCube(top, g.Width, 0.02f, 2 * g.yellowGoal, new Color(240, 210, 60, 255));
        Raylib.DrawCube(top + new Vector3(0, 0.01f, 0), g.Width, 0.02f, 2 * g.greenGoal, new Color(70, 200, 90, 255));
        Raylib.DrawCube(top + new Vector3(0, 0.02f, 0), g.Width, 0.02f, 2 * g.redGoal, new Color(225, 62, 52, 255));
        // A body standing at the goal, to judge the framing by.
        float h = l.Ragdoll.Height;
        Raylib.DrawCube(g.Position + new Vector3(0, h / 2f, 0), 0.4f, h, 0.25f, new Color(240, 70, 50, 255));
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }

    private static void Cube(Block b, Color color)
    {
        Rlgl.PushMatrix();
        Rlgl.Translatef(b.Position.X, b.Position.Y, b.Position.Z);
        if (b.Rotation != Vector3.Zero)
        {
            Quaternion q = Euler.ToQuaternion(b.Rotation);
            float angle = 2f * MathF.Acos(Math.Clamp(q.W, -1f, 1f));
            float s = MathF.Sqrt(Math.Max(0f, 1f - q.W * q.W));
            if (s > 1e-5f) Rlgl.Rotatef(angle * 180f / MathF.PI, q.X / s, q.Y / s, q.Z / s);
        }
        if (b.Shape == BlockShape.Sphere) Raylib.DrawSphere(Vector3.Zero, b.Size.X / 2f, color);
        else Raylib.DrawCube(Vector3.Zero, b.Size.X, b.Size.Y, b.Size.Z, color);
        Rlgl.PopMatrix();
    }

    // ---- the field panel ----

    private void DrawFields()
    {
        Rectangle r = _fieldRect;
        PieceRef? piece = _level.Selected;
        _rows = _level.FieldsOf(piece);
        Text(piece is { } p ? $"Fields of the {p.Name}" : "Fields of the level (click a piece for its own)", r.X, r.Y - 22, 17, Color.RayWhite);
        Raylib.DrawRectangleRec(r, new Color(14, 17, 26, 255));
        float y = r.Y + 4, line = 22;
        Vector2 mouse = Raylib.GetMousePosition();
        foreach (StudioField f in _rows)
        {
            if (y + line > r.Y + r.Height) break;
            var box = new Rectangle(r.X + 150, y, 110, line - 3);
            bool editing = _editing is { } e && e.Path == f.Path && e.Component == f.Component;
            bool hover = Raylib.CheckCollisionPointRec(mouse, new Rectangle(r.X, y, r.Width, line));
            if (hover) Raylib.DrawRectangleRec(new Rectangle(r.X, y, r.Width, line - 1), new Color(30, 36, 52, 255));
            Text(f.Label, r.X + 6, y + 2, 15, Color.LightGray);
            Raylib.DrawRectangleRec(box, editing ? new Color(250, 250, 250, 255) : new Color(40, 46, 62, 255));
            string value = editing ? _editText + ((int)(_now * 2) % 2 == 0 ? "|" : "") : _level.ValueText(f);
            Text(value, box.X + 4, y + 2, 15, editing ? Color.Black : Color.RayWhite);
            string note = f.Note.Unit.Length > 0 ? f.Note.Unit : "";
            if (f.Note.RangeText.Length > 0) note += (note.Length > 0 ? ", " : "") + f.Note.RangeText;
            Text(note, box.X + box.Width + 8, y + 2, 14, Color.Gray);
            y += line;
        }
        if (_editing is { } ed && ed.Note.Description.Length > 0)
            Text(ed.Note.Description, r.X + 6, r.Y + r.Height + 4, 13, Color.Gray);
    }

    private void HandleFieldClick(Vector2 mouse)
    {
        float y = _fieldRect.Y + 4, line = 22;
        foreach (StudioField f in _rows)
        {
            if (mouse.Y >= y && mouse.Y < y + line)
            {
                BeginEdit(f);
                return;
            }
            y += line;
        }
    }

    private void BeginEdit(StudioField f)
    {
        _editing = f;
        _editText = _level.ValueText(f);
    }

    private void ApplyEdit(bool next)
    {
        if (_editing is not { } f) return;
        int index = _rows.FindIndex(r => r.Path == f.Path && r.Component == f.Component);
        if (_level.SetField(f, _editText)) Say($"{f.Label} = {_level.ValueText(f)}");
        else Say(_level.Problem ?? "refused");
        _editing = null;
        if (next)
        {
            List<StudioField> rows = _level.FieldsOf(_level.Selected);
            if (rows.Count > 0) BeginEdit(rows[(index + 1) % rows.Count]);
        }
    }

    // ---- buttons, keys and the mouse ----

    private void DrawToolbar()
    {
        _buttons.Clear();
        float x = 6;
        void Button(string label, Action act, bool enabled = true)
        {
            float w = RaylibText.Measure(_host.Font, label, 16) + 18;
            _buttons.Add((label, new Rectangle(x, 6, w, 28), act, enabled));
            x += w + 5;
        }
        Button("New", New);
        Button("<", () => StepCopySlot(-1));
        Button($"Copy level {_copySlot}", CopyBuiltIn);
        Button(">", () => StepCopySlot(1));
        Button("Undo", Undo, _level.CanUndo);
        Button("Redo", Redo, _level.CanRedo);
        Button("+Obstacle", () => Add(PieceKind.Obstacle));
        Button("+Bumper", () => Add(PieceKind.Bumper));
        Button("+Prop", () => Add(PieceKind.Prop));
        Button("+Pool", () => Add(PieceKind.Pool), _level.Level.Pool is null);
        Button("Delete", Delete, _level.Selected is { Removable: true });
        Button("Best aim → known-good", UseBestAim, Best() is not null);
        Button("Test play (P)", TestPlay);
        Button("Save", Save);
        Button("Back", Back);
        Vector2 mouse = Raylib.GetMousePosition();
        Raylib.DrawRectangle(0, 0, _width, 40, new Color(12, 14, 22, 255));
        foreach ((string label, Rectangle rect, _, bool enabled) in _buttons)
        {
            bool hover = enabled && Raylib.CheckCollisionPointRec(mouse, rect);
            Raylib.DrawRectangleRounded(rect, 0.3f, 6, !enabled ? new Color(34, 38, 48, 255) : hover ? new Color(80, 110, 170, 255) : new Color(48, 60, 90, 255));
            Text(label, rect.X + 9, rect.Y + 5, 16, enabled ? Color.RayWhite : Color.Gray);
        }
    }

    private void DrawStatus(int width, int height)
    {
        string file = (_savePath is null ? "no file to save to" : _savePath) + (_level.Unsaved ? " (changed)" : "");
        Text($"{_level.Level.Title}: {file}", _fieldRect.X, height - 20, 14, Color.Gray);
        Raylib.DrawRectangle(0, height - 22, (int)_fieldRect.X - 8, 22, new Color(0, 0, 0, 255));
        if (_now - _statusAt < 8 && _status.Length > 0)
            Text(_status, 8, height - 20, 15, _level.Problem is not null && _status == _level.Problem ? new Color(255, 150, 130, 255) : Color.RayWhite);
    }

    private void HandleKeys()
    {
        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        if (_editing is not null)
        {
            for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
                if (_editText.Length < 64) _editText += char.ConvertFromUtf32(c);
            if (Pressed(KeyboardKey.Backspace) && _editText.Length > 0) _editText = _editText[..^1];
            if (Pressed(KeyboardKey.Enter) || Pressed(KeyboardKey.KpEnter)) ApplyEdit(next: false);
            else if (Pressed(KeyboardKey.Tab)) ApplyEdit(next: true);
            else if (Pressed(KeyboardKey.Escape)) _editing = null;
            return;
        }
        while (Raylib.GetCharPressed() != 0)
        {
            // Typed characters belong to a field only.
        }
        if (ctrl && Pressed(KeyboardKey.Z)) { if (shift) Redo(); else Undo(); }
        if (ctrl && Pressed(KeyboardKey.Y)) Redo();
        if (ctrl && Pressed(KeyboardKey.S)) Save();
        if (!ctrl && Pressed(KeyboardKey.P)) TestPlay();
        if (Pressed(KeyboardKey.Delete)) Delete();
        if (Pressed(KeyboardKey.Escape)) _level.Selected = null;
        if (Pressed(KeyboardKey.Tab)) SelectNext(shift ? -1 : 1);
        if (Pressed(KeyboardKey.Space) && _trace is not null) _traceStart = _now;
        if (Pressed(KeyboardKey.F)) _fitted = false;
        if (_level.Selected is not { } piece) return;
        // Arrows: z along the views, height up and down; Page Up and Down: x. Shift for 1 m, Alt for 1 cm; with Ctrl the size changes instead.
        float step = shift ? 1f : Raylib.IsKeyDown(KeyboardKey.LeftAlt) ? 0.01f : 0.1f;
        Vector3 d = Vector3.Zero;
        if (Repeat(KeyboardKey.Right)) d.Z += step;
        if (Repeat(KeyboardKey.Left)) d.Z -= step;
        if (Repeat(KeyboardKey.Up)) d.Y += step;
        if (Repeat(KeyboardKey.Down)) d.Y -= step;
        if (Repeat(KeyboardKey.PageUp)) d.X += step;
        if (Repeat(KeyboardKey.PageDown)) d.X -= step;
        if (d == Vector3.Zero) return;
        bool done = ctrl && piece.Resizable && _level.BoxOf(piece) is { } box
            ? _level.Resize(piece, Vector3.Max(box.Size + d, new Vector3(0.01f)))
            : !ctrl && _level.Move(piece, d);
        if (!done && _level.Problem is { } why) Say(why);
    }

    private bool Pressed(KeyboardKey key) => _host.KeyPressed(key) || Raylib.IsKeyPressed(key);

    private bool Repeat(KeyboardKey key) => Pressed(key) || Raylib.IsKeyPressedRepeat(key);

    private void HandleMouse()
    {
        Vector2 mouse = Raylib.GetMousePosition();
        float wheel = Raylib.GetMouseWheelMove();
        foreach (PlaneView view in new[] { _side, _top })
        {
            if (wheel != 0 && view.Contains(mouse)) view.Zoom(MathF.Pow(1.15f, wheel), mouse);
            if ((Raylib.IsMouseButtonPressed(MouseButton.Right) || Raylib.IsMouseButtonPressed(MouseButton.Middle)) && view.Contains(mouse))
                (_panFrom, _panView) = (mouse, view);
        }
        if (_panFrom is { } from && _panView is { } panned)
        {
            if (Raylib.IsMouseButtonDown(MouseButton.Right) || Raylib.IsMouseButtonDown(MouseButton.Middle))
            {
                panned.Centre -= new Vector2((mouse.X - from.X) / panned.Scale, -(mouse.Y - from.Y) / panned.Scale);
                _panFrom = mouse;
            }
            else _panFrom = null;
        }

        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) Press(mouse);
        if (_drag is { } drag)
        {
            // Where the button went up counts too: a slow frame may have missed the last moves.
            Drag(drag, mouse);
            if (!Raylib.IsMouseButtonDown(MouseButton.Left))
            {
                _drag = null;
                if (_level.Problem is { } why) Say(why);
            }
        }
    }

    private void Press(Vector2 mouse)
    {
        foreach ((_, Rectangle rect, Action act, bool enabled) in _buttons)
        {
            if (!Raylib.CheckCollisionPointRec(mouse, rect)) continue;
            if (enabled) act();
            return;
        }
        if (_editing is not null) ApplyEdit(next: false);
        if (Raylib.CheckCollisionPointRec(mouse, _fieldRect))
        {
            HandleFieldClick(mouse);
            return;
        }
        if (Raylib.CheckCollisionPointRec(mouse, _mapRect) && _job is not null)
        {
            float cell = _mapRect.Width / _job.Grid.Size;
            int col = Math.Clamp((int)((mouse.X - _mapRect.X) / cell), 0, _job.Grid.Size - 1);
            int row = Math.Clamp((int)((mouse.Y - _mapRect.Y) / cell), 0, _job.Grid.Size - 1);
            PlayCell(row, col);
            return;
        }
        foreach (PlaneView view in new[] { _side, _top })
        {
            if (!view.Contains(mouse)) continue;
            List<PieceBox> pieces = _level.Pieces();
            // The selected piece's handles first, then whatever is under the mouse.
            if (_level.Selected is { } s && _level.BoxOf(s) is { } selected && view.PickHandle(selected, mouse) is { } handle)
            {
                _drag = (s, view, handle, Vector2.Zero, ++_gestures);
                return;
            }
            PieceRef? picked = view.Pick(pieces, mouse);
            _level.Selected = picked;
            if (picked is { } p)
            {
                Vector2 at = view.Plane(_level.PositionOf(p));
                _drag = (p, view, null, view.ToPlane(mouse) - at, ++_gestures);
            }
            return;
        }
    }

    private void Drag((PieceRef Piece, PlaneView View, EdgeHandle? Handle, Vector2 Grab, int Gesture) drag, Vector2 mouse)
    {
        Vector2 plane = drag.View.ToPlane(mouse);
        if (drag.Handle is { } h)
        {
            float edge = h.Axis == 2 ? plane.X : plane.Y;
            _level.DragEdge(drag.Piece, h.Axis, h.PositiveSide, edge, drag.Gesture);
            return;
        }
        Vector3 position = _level.PositionOf(drag.Piece);
        _level.MoveTo(drag.Piece, drag.View.WithPlane(position, plane - drag.Grab), drag.Gesture);
    }

    private void SelectNext(int direction)
    {
        List<PieceBox> pieces = _level.Pieces();
        int at = _level.Selected is { } s ? pieces.FindIndex(b => b.Piece == s) : -1;
        _level.Selected = pieces[((at + direction) % pieces.Count + pieces.Count) % pieces.Count].Piece;
    }

    // ---- actions ----

    private void PlayCell(int row, int column)
    {
        if (_job is null || _tracing is not null) return;
        LevelFile level = _level.Level;
        MapGrid grid = _job.Grid;
        Say(Invariant($"playing release {grid.OffsetMs(column):+0;-0;0} ms, let-go {grid.OffsetMs(row):+0;-0;0} ms ..."));
        _tracing = Task.Run(() => TracedAttempt.Play(level, Slot, grid, row, column));
    }

    private void UseBestAim()
    {
        if (_job is null || Best() is not { } best) return;
        MapGrid g = _job.Grid;
        if (_level.SetKnownGood(g.ReleaseAt(best.Column), g.FlipEndAt(best.Row)))
            Say(Invariant($"known-good input: release {_level.Level.Solution!.release:0.0000} s, let-go {_level.Level.Solution.flipEnd:0.0000} s after it{(best.Full ? "" : " (the coarse map's best aim)")}"));
        else Say(_level.Problem ?? "refused");
    }

    private void Undo()
    {
        if (_level.Undo()) Say("undone");
    }

    private void Redo()
    {
        if (_level.Redo()) Say("redone");
    }

    private void Add(PieceKind kind)
    {
        if (_level.Add(kind)) Say($"added the {_level.Selected?.Name}");
        else Say(_level.Problem ?? "refused");
    }

    private void Delete()
    {
        if (_level.Selected is not { } piece) return;
        if (_level.Remove(piece)) Say($"took out the {piece.Name}");
        else Say(_level.Problem ?? "refused");
    }

    private void TestPlay()
    {
        _editing = null;
        _host.StartTestPlay(_level.Level);
    }

    private void Save()
    {
        if (_savePath is null)
        {
            Say("no file to save to: start the studio with one (somersault studio FILE)");
            return;
        }
        try
        {
            _level.Save(_savePath);
            Say($"saved {_savePath}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or LevelFileException or InvalidOperationException)
        {
            Say($"could not save {_savePath}: {e.Message}");
            _host.Log($"the studio could not save {_savePath}: {e.Message}");
        }
    }

    /// <summary>A level is dropped only by a second press while it has changes that are not saved.</summary>
    private bool MayDrop()
    {
        if (!_level.Unsaved || _dropArmed == _level.Revision)
        {
            _dropArmed = -1;
            return true;
        }
        // Armed for this version of the level only: a change after the warning warns again.
        _dropArmed = _level.Revision;
        Say("the level has changes that are not saved: press again to drop them");
        return false;
    }

    private void Back()
    {
        if (MayDrop()) _host.LeaveStudio();
    }

    private void New()
    {
        if (!MayDrop()) return;
        Replace(StudioLevel.FromTemplate(_guide), "a new level from the template");
    }

    private void StepCopySlot(int direction)
    {
        for (int i = 1; i <= Progress.BuildList.SlotCount; i++)
        {
            int slot = ((_copySlot + direction * i) % Progress.BuildList.SlotCount + Progress.BuildList.SlotCount) % Progress.BuildList.SlotCount;
            if (!BoundedFile.IsPresent(LevelLoader.PathOf(LevelLoader.DefaultDirectory, slot))) continue;
            _copySlot = slot;
            return;
        }
    }

    private void CopyBuiltIn()
    {
        if (!MayDrop()) return;
        string path = LevelLoader.PathOf(LevelLoader.DefaultDirectory, _copySlot);
        try
        {
            Replace(StudioLevel.Open(LevelLoader.ReadText(path), LevelLoader.DisplayName(path), _guide), $"a copy of level {_copySlot}; the game's own file is never written");
        }
        catch (Exception e) when (e is LevelFileException or StudioOpenException)
        {
            Say(e.Message);
        }
    }

    private void Replace(StudioLevel level, string said)
    {
        _level = level;
        _jobRevision = -1;
        _seenRevision = -1;
        _trace = null;
        _editing = null;
        _fitted = false;
        Say(said);
    }

    // ---- text ----

    private void Text(string text, float x, float y, float size, Color color) => RaylibText.Draw(_host.Font, text, x, y, size, color);

    private static Rectangle Grow(Rectangle r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The studio's text: the UI font at a size, in the window's pixels.</summary>
internal static class RaylibText
{
    public static void Draw(Font font, string text, float x, float y, float size, Color color) =>
        Raylib.DrawTextEx(font, text, new Vector2(MathF.Round(x), MathF.Round(y)), size, 0f, color);

    public static float Measure(Font font, string text, float size) => Raylib.MeasureTextEx(font, text, size, 0f).X;
}
