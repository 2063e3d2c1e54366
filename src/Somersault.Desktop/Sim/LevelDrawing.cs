/*
 * Turns a level and one attempt into PNG bytes in a single pass. Png takes the extent from Bounds,
 * fixes one scale and a View that maps world (z, y) to pixels, then paints layer after layer onto
 * a Canvas, so the order of its calls is the stacking order. Blocks arrive as flat outlines from
 * Outline and Hull, and polygons, lines, circles and glyphs all end in Canvas.Put, which blends
 * and clips. Canvas.Bottom is the state the steps share: the full height for the sky, the level's
 * view while the level is drawn, and the full height again for the caption.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Somersault.Hud;
using Somersault.Levels;
using Somersault.Platform;
using Somersault.Stunt;

namespace Somersault.Desktop.Sim;

/// <summary>
/// `sim --draw FILE.png`: a side view of a level (z to the right, the way the jump goes; y up) with an attempt
/// drawn over it: the platform, the ground, the goal's zones, the pool, obstacles, bumpers and props, the
/// pelvis at every physics step and each place the body touched something. Drawn on the processor without
/// a window; raylib rasterises the captions' glyphs and writes the PNG.
/// </summary>
public static unsafe class LevelDrawing
{
    /// <summary>The widest and narrowest picture, px: a tall level's picture is narrower.</summary>
    public const int MaxWidth = 1600, MinWidth = 1040;

    /// <summary>The most height the level's part of the picture takes, px.</summary>
    private const int MaxViewHeight = 800, MinViewHeight = 320;

    /// <summary>
    /// Margin is left at both sides and above the level's view, and CaptionHeight is the strip
    /// below it, so the picture is Margin + view height + CaptionHeight tall.
    /// </summary>
    private const int Margin = 56, CaptionHeight = 140;

    /// <summary>World m around what the attempt and the level's solid pieces reach.</summary>
    private const float Pad = 1f;

    private static readonly Rgba PathColour = new(0.1f, 0.16f, 0.45f);
    private static readonly Rgba StanceColour = new(0.45f, 0.45f, 0.5f);
    private static readonly Rgba HitOutline = new(0.86f, 0.12f, 0.12f);
    private static readonly Rgba BumperOutline = new(1f, 0.55f, 0.1f);
    private static readonly Rgba Ink = new(0.08f, 0.08f, 0.12f);

    /// <summary>
    /// The touch dots, the crash ring and the colour key all ask here, so they agree. Hit takes the
    /// last arm, as does any kind not listed.
    /// </summary>
    private static Rgba TouchColour(TouchKind kind) => kind switch
    {
        TouchKind.Feet => new Rgba(0.15f, 0.78f, 0.3f),
        TouchKind.Body => new Rgba(0.98f, 0.72f, 0.1f),
        TouchKind.Bumper => new Rgba(0.2f, 0.7f, 0.95f),
        _ => new Rgba(0.9f, 0.1f, 0.1f),
    };

    /// <summary>The picture's caption line: how the attempt ended, as `sim` prints it.</summary>
    public static string Caption(SimOutcome o)
    {
        var parts = new List<string> { $"{o.Zone.ToString().ToLowerInvariant()}, {o.Stars} star{(o.Stars == 1 ? "" : "s")}, {o.Score} points" };
        // The sign only picks the words, and zero counts as past: -0.35 reads "landed 0.35 m short
        // of the goal". Invariant formatting keeps the decimal point in every locale.
        if (o.LandingOffset is double d)
            parts.Add(FormattableString.Invariant($"landed {Math.Abs(d):0.00} m {(d >= 0 ? "past" : "short of")} the goal"));
        if (o.Cause is { Length: > 0 } cause) parts.Add(cause);
        if (o.Flips > 0) parts.Add($"{o.Flips} flip{(o.Flips == 1 ? "" : "s")}");
        if (o.AirTime > 0) parts.Add(FormattableString.Invariant($"{o.AirTime:0.00} s in the air"));
        return string.Join(" · ", parts);
    }

    /// <summary>The PNG of <paramref name="level"/> with the attempt <paramref name="path"/> over it and <paramref name="caption"/> below.</summary>
    /// <param name="crash">Where the hit that ended the attempt was, world m; null when none did.</param>
    public static byte[] Png(LevelFile level, AttemptPath path, string title, string caption, Vector3? crash = null)
    {
        // raylib would print its notes on standard output, where sim's JSON goes.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        (float zMin, float zMax, float yMin, float yMax) = Bounds(level, path);
        // The tighter of the two fits wins, so that a metre is equally long both ways. A 30 m by
        // 10 m extent gives min(1488 / 30, 800 / 10) = 49.6 px per metre. The padding from Bounds
        // adds 2 m to each span, which keeps the divisors above zero.
        float scale = MathF.Min((MaxWidth - 2f * Margin) / (zMax - zMin), MaxViewHeight / (yMax - yMin));
        // Only a height-limited picture falls below the maximum: 10 m by 40 m gives a scale of 20
        // and 200 + 112 = 312 px, which is raised to 1040 to leave room for the caption.
        int width = (int)Math.Clamp((zMax - zMin) * scale + 2f * Margin, MinWidth, MaxWidth);
        int viewHeight = (int)MathF.Max(MinViewHeight, (yMax - yMin) * scale);
        // A view with room to spare keeps its scale and centres the level in it.
        float yCentre = (yMin + yMax) / 2f;
        // Left and Top are solved from View.At: zMin lands at the margin plus half the spare
        // width, and yCentre half-way down the view. With 10 m at 20 px per metre in a 1040 px
        // picture, the spare half is 364 px and zMin lands at x = 420.
        var view = new View(Margin + (width - 2f * Margin - (zMax - zMin) * scale) / 2f - zMin * scale, Margin + viewHeight / 2f + yCentre * scale, scale);
        var canvas = new Canvas(width, Margin + viewHeight + CaptionHeight);

        // Has to run while Bottom is still the full height, because it also lays the plain
        // background of the caption strip.
        Sky(canvas, level.Sky, Margin + viewHeight);
        // The level stays above the caption; the scenery behind first, faded.
        canvas.Bottom = Margin + viewHeight;
        foreach (PropSetup p in level.Props)
        {
            if (p.Role == PropRole.Decor) DrawBlock(canvas, view, p.Block with { Color = p.Block.Color.WithAlpha(0.45f) }, null);
        }
        // From here on, what matters to the jump is painted over what does not: ground, pool and
        // goal first, then the platform, bumpers, obstacles and props, with the attempt on top.
        foreach (Block b in level.Ground) DrawBlock(canvas, view, b, null);
        if (level.Pool is { } pool) DrawPool(canvas, view, pool);
        DrawGoal(canvas, view, level);
        DrawBlock(canvas, view, level.Platform, null);
        foreach (Block b in level.Bumpers) DrawBlock(canvas, view, b, BumperOutline);
        foreach (Block b in level.Obstacles) DrawBlock(canvas, view, b, HitOutline);
        foreach (PropSetup p in level.Props)
        {
            // Decor was already painted in the first pass, behind the ground.
            if (p.Role == PropRole.Decor) continue;
            Rgba outline = p.Role == PropRole.Obstacle ? HitOutline : BumperOutline;
            // Alpha 0 makes Canvas.Polygon return at once, so the target shows as an outline
            // without a fill. It is drawn before the prop itself, which then covers the start of
            // the connecting line.
            if (p.Movement is { Moves: true } m)
            {
                // Where it travels to: its outline there and the way between.
                DrawBlock(canvas, view, p.Block with { Position = m.TargetPosition, Color = p.Block.Color.WithAlpha(0f) }, outline.WithAlpha(0.55f));
                canvas.Line(view.At(p.Block.Position), view.At(m.TargetPosition), 2f, outline.WithAlpha(0.55f));
            }
            DrawBlock(canvas, view, p.Block, outline);
        }
        Axes(canvas, view, Margin + viewHeight);
        DrawPath(canvas, view, path);
        // Three discs of shrinking radius leave a red ring with a red dot inside. They come after
        // the path so that no touch dot hides the crash.
        if (crash is { } hit)
        {
            canvas.Circle(view.At(hit), 13f, TouchColour(TouchKind.Hit));
            canvas.Circle(view.At(hit), 10f, Rgba.White);
            canvas.Circle(view.At(hit), 6f, TouchColour(TouchKind.Hit));
        }
        // Opens the caption strip again; without this Put would drop every pixel of the text and
        // the key.
        canvas.Bottom = canvas.Height;
        Caption(canvas, title, caption, Margin + viewHeight);
        return canvas.Png();
    }

    /// <summary>The part of the world the picture shows: the attempt and everything solid near it, with a little room around.</summary>
    private static (float ZMin, float ZMax, float YMin, float YMax) Bounds(LevelFile level, AttemptPath path)
    {
        // The infinities lose to the first finite point, so no starting value widens the extent.
        float zMin = float.PositiveInfinity, zMax = float.NegativeInfinity, yMin = float.PositiveInfinity, yMax = float.NegativeInfinity;
        void Take(Vector3 p)
        {
            // One NaN would pass through MathF.Min and MathF.Max into the scale and spoil the
            // whole picture, so such points are skipped. X plays no part in a side view.
            if (!float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return;
            zMin = MathF.Min(zMin, p.Z);
            zMax = MathF.Max(zMax, p.Z);
            yMin = MathF.Min(yMin, p.Y);
            yMax = MathF.Max(yMax, p.Y);
        }
        void TakeBlock(Block b)
        {
            // Outline gives (z, y) pairs, so its X goes back into Z here.
            foreach (Vector2 c in Outline(b)) Take(new Vector3(0f, c.Y, c.X));
        }
        TakeBlock(level.Platform);
        // Makes room for the character's full height above its start position, whatever the path
        // holds.
        Take(level.Character.Position + new Vector3(0f, level.Ragdoll.Height, 0f));
        Vector3 goal = level.Goal.Position;
        // The yellow reach is the widest band DrawGoal paints, so both of its ends must fit.
        Take(goal - new Vector3(0f, 0f, level.Goal.YellowReach));
        Take(goal + new Vector3(0f, 0f, level.Goal.YellowReach));
        foreach (Block b in level.Obstacles) TakeBlock(b);
        foreach (Block b in level.Bumpers) TakeBlock(b);
        if (level.Pool is { } pool)
        {
            Take(pool.Position - pool.Size / 2f);
            Take(pool.Position + pool.Size / 2f);
        }
        // Decor is left out, and so is level.Ground above: scenery or a long floor would otherwise
        // shrink the jump. What sticks out of the view is clipped by the canvas.
        foreach (PropSetup p in level.Props)
        {
            if (p.Role == PropRole.Decor) continue;
            TakeBlock(p.Block);
            if (p.Movement is { Moves: true } m) Take(m.TargetPosition);
        }
        foreach (Vector3 p in path.Pelvis) Take(p);
        foreach (TouchPoint t in path.Touches) Take(t.Point);
        // The ground below the goal, and the sky over the highest point the jump reaches.
        yMin = MathF.Min(yMin, goal.Y - 1f);
        return (zMin - Pad, zMax + Pad, yMin - Pad, yMax + Pad);
    }

    /// <summary>World (z, y) to picture pixels: z grows to the right, y upward.</summary>
    private readonly record struct View(float Left, float Top, float Scale)
    {
        /// <summary>
        /// Y is subtracted because picture rows count downward while world height grows upward.
        /// </summary>
        public Vector2 At(Vector3 p) => new(Left + p.Z * Scale, Top - p.Y * Scale);

        /// <summary>
        /// Takes the (z, y) pairs of Outline, where X already means z.
        /// </summary>
        public Vector2 At(Vector2 zy) => new(Left + zy.X * Scale, Top - zy.Y * Scale);

        /// <summary>
        /// Z and Y undo At, from a pixel column or row back to metres; Axes uses them to find the
        /// first mark inside the picture.
        /// </summary>
        public float Z(float x) => (x - Left) / Scale;

        public float Y(float y) => (Top - y) / Scale;
    }

    /// <summary>A block's side view: the convex outline of its corners in (z, y), or a circle's points for a sphere.</summary>
    private static List<Vector2> Outline(Block b)
    {
        var points = new List<Vector2>(24);
        if (b.Shape == BlockShape.Sphere)
        {
            // Size.X is taken as the diameter and rotation is ignored. The 24 points lie 15
            // degrees apart and already run in order round the circle, so they need no hull.
            float r = b.Size.X / 2f;
            for (int i = 0; i < 24; i++)
            {
                float a = i * MathF.Tau / 24f;
                points.Add(new Vector2(b.Position.Z + r * MathF.Cos(a), b.Position.Y + r * MathF.Sin(a)));
            }
            return points;
        }
        Quaternion q = Euler.ToQuaternion(b.Rotation);
        Vector3 h = b.Size / 2f;
        for (int i = 0; i < 8; i++)
        {
            // The three bits of i choose the signs of the half sizes, which yields all eight
            // corners: i = 5 (binary 101) is +X, -Y, +Z.
            var corner = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            Vector3 w = b.Position + Vector3.Transform(corner, q);
            points.Add(new Vector2(w.Z, w.Y));
        }
        // Dropping x leaves the corners unordered, with some inside the silhouette or on top of
        // each other. The hull puts them in the ring order that filling and outlining need.
        return Hull(points);
    }

    /// <summary>The convex hull of <paramref name="points"/>, counter-clockwise (monotone chain).</summary>
    private static List<Vector2> Hull(List<Vector2> points)
    {
        // The chain needs the points from left to right, ties from low to high. This sorts the
        // caller's list in place.
        points.Sort((a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        var hull = new List<Vector2>(points.Count + 1);
        // The first pass walks left to right and builds the lower chain; the second walks back and
        // builds the upper one.
        for (int pass = 0; pass < 2; pass++)
        {
            // Marks where this pass's chain begins, so that the second pass cannot pop points of
            // the finished lower chain.
            int start = hull.Count;
            for (int k = 0; k < points.Count; k++)
            {
                Vector2 p = points[pass == 0 ? k : points.Count - 1 - k];
                while (hull.Count >= start + 2 && Cross(hull[^2], hull[^1], p) <= 0f) hull.RemoveAt(hull.Count - 1);
                // By now the loop above has popped each point that would make a right turn or no
                // turn, duplicates included. An unrotated box projects to four places twice over,
                // and its eight points come out as four corners.
                hull.Add(p);
            }
            // The last point of each chain is the first of the other, so it is dropped to avoid
            // listing it twice.
            hull.RemoveAt(hull.Count - 1);
        }
        return hull;
    }

    /// <summary>
    /// Positive when o, a, b turn left, negative when they turn right, zero when they are in line
    /// or two coincide: (0,0), (1,0), (1,1) gives 1.
    /// </summary>
    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    private static void DrawBlock(Canvas canvas, View view, Block b, Rgba? outline)
    {
        List<Vector2> world = Outline(b);
        var points = world.ConvertAll(view.At);
        canvas.Polygon(points, b.Color);
        if (outline is not { } o) return;
        // The modulo joins the last corner to the first and closes the outline.
        for (int i = 0; i < points.Count; i++) canvas.Line(points[i], points[(i + 1) % points.Count], 2.5f, o);
    }

    private static void DrawPool(Canvas canvas, View view, PoolSetup pool)
    {
        Vector3 lo = pool.Position - pool.Size / 2f, hi = pool.Position + pool.Size / 2f;
        // a is the top left and b the bottom right in pixels. The water's top is the surface
        // height, but no higher than the pool's box.
        Vector2 a = view.At(new Vector3(0f, MathF.Min(pool.SurfaceHeight, hi.Y), lo.Z)), b = view.At(new Vector3(0f, lo.Y, hi.Z));
        canvas.Polygon([a, new Vector2(b.X, a.Y), b, new Vector2(a.X, b.Y)], pool.Color);
        canvas.Line(a, new Vector2(b.X, a.Y), 2f, pool.Color.WithAlpha(1f));
    }

    /// <summary>The zones as nested bands on the ground at the goal, widest (yellow) below, and the goal's flag.</summary>
    private static void DrawGoal(Canvas canvas, View view, LevelFile level)
    {
        GoalZones g = level.Goal;
        HudSetup hud = level.Hud;
        Vector2 at = view.At(g.Position);
        (float Reach, Rgba Colour)[] zones = [(g.YellowReach, hud.YellowColor), (g.GreenReach, hud.GreenColor), (g.RedReach, hud.RedColor)];
        for (int i = 0; i < zones.Length; i++)
        {
            // Each narrower zone is painted later and 5 px taller, with tops 6, 11 and 16 px above
            // the goal, so the wider bands stay visible at its sides as steps.
            float half = zones[i].Reach * view.Scale, top = at.Y - 6f - 5f * i;
            canvas.Polygon([new(at.X - half, top), new(at.X + half, top), new(at.X + half, at.Y + 1f), new(at.X - half, at.Y + 1f)], zones[i].Colour.WithAlpha(1f));
        }
        // The pole stands for 1.2 m but is never under 40 px: a scale of 20 would give only 24 px.
        float pole = MathF.Max(40f, 1.2f * view.Scale);
        canvas.Line(at, at - new Vector2(0f, pole), 2.5f, Ink);
        canvas.Polygon([at - new Vector2(0f, pole), at - new Vector2(-pole * 0.45f, pole * 0.85f), at - new Vector2(0f, pole * 0.7f)], level.Scenery.Flag.WithAlpha(1f));
    }

    /// <summary>The pelvis at every step (grey while the body still stands), a ring where it left, and each touch.</summary>
    private static void DrawPath(Canvas canvas, View view, AttemptPath path)
    {
        List<Vector3> pelvis = path.Pelvis;
        for (int i = 1; i < pelvis.Count; i++)
        {
            // A negative LeftAt means the body never left, so the whole path is grey. Segment i
            // ends at step i, so the one that arrives at LeftAt still counts as standing.
            Rgba colour = path.LeftAt < 0 || i <= path.LeftAt ? StanceColour : PathColour;
            canvas.Line(view.At(pelvis[i - 1]), view.At(pelvis[i]), 2f, colour);
        }
        // The dots have a loop of their own so that they lie over all the lines. They start at
        // LeftAt; the stance stays a plain line.
        for (int i = 0; i < pelvis.Count; i++)
        {
            if (path.LeftAt >= 0 && i >= path.LeftAt) canvas.Circle(view.At(pelvis[i]), 2.2f, PathColour);
        }
        // LeftAt is checked against the list before it is used as an index.
        if (path.LeftAt >= 0 && path.LeftAt < pelvis.Count)
        {
            canvas.Circle(view.At(pelvis[path.LeftAt]), 7f, PathColour);
            canvas.Circle(view.At(pelvis[path.LeftAt]), 4.5f, Rgba.White);
        }
        foreach (TouchPoint t in path.Touches)
        {
            Vector2 p = view.At(t.Point);
            canvas.Circle(p, 7f, Rgba.White);
            canvas.Circle(p, 5.5f, TouchColour(t.Kind));
        }
    }

    private static void Sky(Canvas canvas, SkySetup sky, int bottom)
    {
        for (int y = 0; y < canvas.Height; y++)
        {
            float t = MathF.Min(1f, y / (float)bottom);
            Rgba c = y < bottom ? Mix(sky.Top, sky.Bottom, t) : new Rgba(0.96f, 0.96f, 0.97f);
            // The sky is mixed with 35 % white so that the level stands out against it. Mix
            // returns alpha 1, so each row fully replaces the empty pixels under it.
            canvas.Row(y, Mix(c, Rgba.White, y < bottom ? 0.35f : 0f));
        }
    }

    private static Rgba Mix(Rgba a, Rgba b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, 1f);

    /// <summary>Metre marks along the bottom (z, from the platform's origin) and the left edge (height).</summary>
    private static void Axes(Canvas canvas, View view, int bottom)
    {
        // Takes the first step whose marks are at least 70 px apart, so that labels do not run
        // together: at 24.8 px per metre, 1 and 2 give 24.8 and 49.6 px, so 5 is chosen. If none
        // is wide enough, 500 stays.
        float step = 1f;
        foreach (float s in new[] { 1f, 2f, 5f, 10f, 20f, 50f, 100f, 200f, 500f })
        {
            step = s;
            if (s * view.Scale >= 70f) break;
        }
        var ink = Ink.WithAlpha(0.6f);
        // Starts at the first multiple of the step at or right of the picture's left edge: an edge
        // at -7.3 m with step 5 gives ceiling(-1.46) * 5 = -5 m.
        for (float z = MathF.Ceiling(view.Z(0f) / step) * step; view.At(new Vector3(0f, 0f, z)).X < canvas.Width; z += step)
        {
            float x = view.At(new Vector3(0f, 0f, z)).X;
            canvas.Line(new Vector2(x, bottom - 10f), new Vector2(x, bottom), 1.5f, ink);
            canvas.Text(Number(z) + " m", x + 3f, bottom - 26f, Canvas.SmallSize, ink);
        }
        for (float y = MathF.Ceiling(view.Y(bottom) / step) * step; view.At(new Vector3(0f, y, 0f)).Y > 0f; y += step)
        {
            float py = view.At(new Vector3(0f, y, 0f)).Y;
            // Clear of the metre marks along the bottom.
            if (py > bottom - 36f) continue;
            canvas.Line(new Vector2(0f, py), new Vector2(10f, py), 1.5f, ink);
            canvas.Text(Number(y) + " m", 13f, py - 9f, Canvas.SmallSize, ink);
        }
    }

    /// <summary>
    /// Values within 0.0001 of zero become plain 0, so that a negative zero or a rounding remainder
    /// prints no minus sign.
    /// </summary>
    private static string Number(float v) => (MathF.Abs(v) < 1e-4f ? 0f : v).ToString("0.##", CultureInfo.InvariantCulture);

    private static void Caption(Canvas canvas, string title, string caption, int top)
    {
        canvas.Text(title, Margin, top + 12f, Canvas.LargeSize, Ink);
        canvas.Text(caption, Margin, top + 48f, Canvas.SmallSize, Ink);
        float x = Margin;
        float y = top + 80f;
        (string Text, Rgba Colour)[] keys =
        [
            ("the pelvis at every physics step (grey while standing, a ring where it left)", PathColour),
            ("touches: feet on the ground", TouchColour(TouchKind.Feet)),
            ("body on the ground", TouchColour(TouchKind.Body)),
            ("a bumper", TouchColour(TouchKind.Bumper)),
            ("anything else (a large ring: the crash)", TouchColour(TouchKind.Hit)),
        ];
        foreach ((string text, Rgba colour) in keys)
        {
            // Measures before drawing, so that an entry moves to the next line whole. The 20 px
            // are the room for the dot in front of the text.
            if (x + 20f + canvas.Measure(text, Canvas.SmallSize) > canvas.Width - Margin / 2f)
            {
                x = Margin;
                y += 26f;
            }
            canvas.Circle(new Vector2(x + 7f, y + 10f), 7f, Rgba.White);
            canvas.Circle(new Vector2(x + 7f, y + 10f), 5.5f, colour);
            // Text returns where it stopped, and 26 px more separate the entries. Without a font
            // it returns its start, so the dots still appear, 46 px apart.
            x = canvas.Text(text, x + 20f, y, Canvas.SmallSize, Ink) + 26f;
        }
    }

    /// <summary>An RGBA picture drawn with coverage-blended shapes and text.</summary>
    private sealed class Canvas
    {
        public const int SmallSize = 19, LargeSize = 28;

        /// <summary>
        /// Four bytes a pixel in the order R, G, B, A, rows from the top down without padding; Png
        /// hands the array to raylib in exactly this layout.
        /// </summary>
        private readonly byte[] _pixels;
        /// <summary>
        /// A null value records a glyph that could not be loaded, so that it is not tried again.
        /// </summary>
        private readonly Dictionary<(int Size, int Codepoint), GlyphBitmap?> _glyphs = [];
        /// <summary>
        /// Null when the font file could not be read; Glyph then returns null for every character.
        /// </summary>
        private readonly byte[]? _font;

        public Canvas(int width, int height)
        {
            Width = width;
            Height = height;
            _pixels = new byte[width * height * 4];
            Bottom = height;
            string path = Path.Combine(Ui.FontSet.FontFolder, "DejaVuSans.ttf");
            try
            {
                _font = BoundedFile.Read(path, Ui.FontAtlasCache.MaxFileBytes);
            }
            catch (UnreadableFileException)
            {
                // Without the game's font the picture goes without its words.
            }
        }

        public int Width { get; }
        public int Height { get; }

        /// <summary>The first row nothing is drawn on.</summary>
        public int Bottom { get; set; }

        public void Row(int y, Rgba c)
        {
            for (int x = 0; x < Width; x++) Put(x, y, c, 1f);
        }

        private void Put(int x, int y, Rgba c, float coverage)
        {
            // The cast turns a negative coordinate into a huge one, so a single comparison checks
            // both ends. Shapes may therefore reach past the picture or below Bottom without
            // checks of their own.
            if ((uint)x >= (uint)Width || (uint)y >= (uint)Bottom) return;
            float a = c.A * coverage;
            if (a <= 0f) return;
            int i = (y * Width + x) * 4;
            _pixels[i] = Blend(_pixels[i], c.R, a);
            _pixels[i + 1] = Blend(_pixels[i + 1], c.G, a);
            _pixels[i + 2] = Blend(_pixels[i + 2], c.B, a);
            _pixels[i + 3] = 255;
        }

        /// <summary>
        /// Moves the old value towards the new one by the share a: 200 under 0 at a = 0.25 gives
        /// 150. The clamp holds colour parts outside 0 to 1 within a byte.
        /// </summary>
        private static byte Blend(byte under, float over, float a) => (byte)Math.Clamp(MathF.Round(under + (over * 255f - under) * a), 0f, 255f);

        /// <summary>Fills a simple polygon, four rows of samples a pixel for smooth top and bottom edges, the sides by their exact cover.</summary>
        public void Polygon(IReadOnlyList<Vector2> points, Rgba c)
        {
            if (points.Count < 3 || c.A <= 0f) return;
            float top = float.PositiveInfinity, bottom = float.NegativeInfinity;
            foreach (Vector2 p in points)
            {
                // One bad corner drops the whole shape, since no row range can be taken from it.
                if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return;
                top = MathF.Min(top, p.Y);
                bottom = MathF.Max(bottom, p.Y);
            }
            int y0 = Math.Max(0, (int)MathF.Floor(top)), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(bottom));
            // One row's cover per pixel. The cells past the width are needed because a span
            // clamped to Width writes to cover[Width].
            var cover = new float[Width + 2];
            var crossings = new List<float>(8);
            for (int y = y0; y <= y1; y++)
            {
                Array.Clear(cover);
                // An empty range: if no span is found, from stays above to and the row is left
                // alone.
                int from = Width, to = -1;
                for (int sample = 0; sample < 4; sample++)
                {
                    // The four sample lines lie 0.125, 0.375, 0.625 and 0.875 of the way down the
                    // pixel row.
                    float sy = y + (sample + 0.5f) / 4f;
                    crossings.Clear();
                    for (int i = 0; i < points.Count; i++)
                    {
                        Vector2 a = points[i], b = points[(i + 1) % points.Count];
                        // An edge counts only when its ends lie on different sides of the sample
                        // line, an end on the line counting as above. So a corner the outline
                        // passes through counts once, crossings come in pairs, and a level edge
                        // never reaches the division below.
                        if ((a.Y <= sy) == (b.Y <= sy)) continue;
                        crossings.Add(a.X + (sy - a.Y) / (b.Y - a.Y) * (b.X - a.X));
                    }
                    crossings.Sort();
                    // Sorted crossings alternate between entering and leaving the shape, so each
                    // pair bounds a filled span.
                    for (int k = 0; k + 1 < crossings.Count; k += 2)
                    {
                        float l = Math.Clamp(crossings[k], 0f, Width), r = Math.Clamp(crossings[k + 1], 0f, Width);
                        if (r <= l) continue;
                        int li = (int)l, ri = (int)r;
                        from = Math.Min(from, li);
                        to = Math.Max(to, ri);
                        if (li == ri)
                        {
                            cover[li] += (r - l) / 4f;
                            continue;
                        }
                        // The end pixels get the part of them the span covers, the ones between a
                        // full quarter. A span from 2.25 to 5.5 adds 0.75 / 4 to pixel 2, 0.25 to
                        // pixels 3 and 4, and 0.5 / 4 to pixel 5.
                        cover[li] += (li + 1 - l) / 4f;
                        for (int x = li + 1; x < ri; x++) cover[x] += 0.25f;
                        cover[ri] += (r - ri) / 4f;
                    }
                }
                // to can equal Width, which is no pixel, hence the second condition. The minimum
                // keeps summed rounding from exceeding full cover.
                for (int x = from; x <= to && x < Width; x++) Put(x, y, c, MathF.Min(1f, cover[x]));
            }
        }

        public void Line(Vector2 a, Vector2 b, float width, Rgba c)
        {
            Vector2 d = b - a;
            float length = d.Length();
            // Written as a negation so that a NaN length is turned away along with a zero one,
            // before the divisions by length.
            if (!(length > 1e-4f)) return;
            // n reaches half the width to each side, and e lengthens both ends by a quarter of the
            // width so that joined segments leave no gap. A 2 px line gets 1 px a side and 0.5 px
            // at each end.
            Vector2 n = new Vector2(-d.Y, d.X) / length * (width / 2f);
            Vector2 e = d / length * (width / 4f);
            Polygon([a + n - e, b + n + e, b - n + e, a - n - e], c);
        }

        public void Circle(Vector2 centre, float radius, Rgba c)
        {
            if (!float.IsFinite(centre.X) || !float.IsFinite(centre.Y)) return;
            int x0 = (int)MathF.Floor(centre.X - radius - 1), x1 = (int)MathF.Ceiling(centre.X + radius + 1);
            int y0 = (int)MathF.Floor(centre.Y - radius - 1), y1 = (int)MathF.Ceiling(centre.Y + radius + 1);
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), centre);
                    // Cover falls from 1 to 0 over one pixel at the rim: for radius 7, a pixel
                    // centre at distance 6.5 gets 1, at 7 gets 0.5 and at 7.5 gets 0.
                    Put(x, y, c, Math.Clamp(radius - d + 0.5f, 0f, 1f));
                }
        }

        /// <summary>How wide <paramref name="text"/> is written, px.</summary>
        public float Measure(string text, int size)
        {
            float width = 0f;
            // Adds up the same advances as Text, with missing glyphs as 0, so the wrapping in
            // Caption matches what is drawn.
            foreach (char ch in text) width += Glyph(size, ch)?.Advance ?? 0;
            return width;
        }

        /// <summary>Writes <paramref name="text"/> with its top left at (x, y); returns where the text ends. Without the font it writes nothing.</summary>
        public float Text(string text, float x, float y, int size, Rgba c)
        {
            foreach (char ch in text)
            {
                if (Glyph(size, ch) is not { } g) continue;
                // Only the glyph's place is rounded to whole pixels; x itself keeps its fraction.
                int left = (int)MathF.Round(x) + g.OffsetX, topY = (int)MathF.Round(y) + g.OffsetY;
                for (int gy = 0; gy < g.Height; gy++)
                    for (int gx = 0; gx < g.Width; gx++)
                        Put(left + gx, topY + gy, c, g.Coverage[gy * g.Width + gx] / 255f);
                x += g.Advance;
            }
            return x;
        }

        /// <summary>
        /// Coverage holds one byte a pixel, row by row, from 0 for empty to 255 for full.
        /// </summary>
        private sealed record GlyphBitmap(int Width, int Height, int OffsetX, int OffsetY, int Advance, byte[] Coverage);

        /// <summary>
        /// Rasterises one character at one size on first use and answers from _glyphs afterwards.
        /// </summary>
        private GlyphBitmap? Glyph(int size, char ch)
        {
            if (_font is null) return null;
            if (_glyphs.TryGetValue((size, ch), out GlyphBitmap? known)) return known;
            int codepoint = ch;
            GlyphInfo* info;
            fixed (byte* data = _font)
                info = Raylib.LoadFontData(data, _font.Length, size, &codepoint, 1, FontType.Default);
            GlyphBitmap? glyph = null;
            if (info is not null)
            {
                Image image = info->Image;
                var coverage = new byte[Math.Max(0, image.Width * image.Height)];
                // A blank glyph (a space) has no pixels, only its advance.
                if (image.Data is not null && coverage.Length > 0) new ReadOnlySpan<byte>(image.Data, coverage.Length).CopyTo(coverage);
                // The record holds a managed copy of the pixels, so it stays valid after raylib's
                // memory is released on the next line.
                glyph = new GlyphBitmap(image.Width, image.Height, info->OffsetX, info->OffsetY, info->AdvanceX, coverage);
                Raylib.UnloadFontData(info, 1);
            }
            _glyphs[(size, ch)] = glyph;
            return glyph;
        }

        /// <summary>The picture as a PNG file's bytes, written by raylib (which needs no window for it).</summary>
        public byte[] Png()
        {
            fixed (byte* data = _pixels)
            {
                // The image only borrows the pinned pixel array, so it must not be unloaded
                // through raylib.
                var image = new Image { Data = data, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                int size = 0;
                byte* png;
                // raylib reads the type as a C string, hence the closing zero byte, and picks the
                // encoder by it.
                fixed (byte* type = ".png\0"u8)
                    png = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
                if (png is null || size <= 0) throw new IOException("the picture could not be encoded as a PNG");
                try
                {
                    // Copies the bytes into a managed array before the finally block frees
                    // raylib's buffer.
                    return new ReadOnlySpan<byte>(png, size).ToArray();
                }
                finally
                {
                    Raylib.MemFree(png);
                }
            }
        }
    }
}
