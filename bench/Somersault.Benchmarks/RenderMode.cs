/*
 * Measures what the desktop host costs per frame by running a built scene in it and drawing a
 * comparison frame directly through raylib after each host frame. Run starts the host with hooks:
 * Build fills the scene, the host records its phases in the timings object, and the after-frame
 * hook adds one Plain frame time to a list. Only when the host has exited are the lists cut by the
 * warm-up and reduced to medians and 99th percentiles. Both sides draw from the shared Texts list,
 * and Plain reuses the host's own renderer, meshes and font through a snapshot, so the two must
 * stay alike for the ratio to mean anything.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Somersault.Desktop.Hosting;
using Somersault.Desktop.Rendering;
using Somersault.Engine;
using Somersault.Platform;
using Somersault.Props;
using Material = Somersault.Platform.Material;

namespace Somersault.Benchmarks;

/// <summary>
/// `render [FRAMES]`: a level-like scene (about 60 lit objects, 40 texts, buttons) drawn by the desktop host
/// at 1280x720, then the same meshes and texts drawn by a plain raylib loop in the same window. Prints the
/// host's own work per frame (frame minus EndDrawing), whole frames against the plain loop, managed
/// allocation per frame after warm-up and the time to the first frame. Run under Xvfb or a desktop.
/// </summary>
public static unsafe class RenderMode
{
    /// <summary>
    /// Frames dropped from the front of the host's and the plain loop's figures. It is also the
    /// lower limit of the frame count, since a run no longer than this would leave nothing to
    /// measure.
    /// </summary>
    private const int Warmup = 120;

    private static readonly List<(string Text, Vector2 Position, float Size)> Texts = BuildTexts();

    public static int Run(string[] args)
    {
        // Falls back to 900 without complaint when the argument is missing, is no number or is not
        // above the warm-up: `render 120` runs 900 frames, `render 121` runs 121.
        int frames = args.Length > 0 && int.TryParse(args[0], out int n) && n > Warmup ? n : 900;
        var timings = new FrameTimings();
        // Sized up front so that adding a time does not regrow the list in the middle of the run.
        List<double> plain = new(frames);
        Plain? baseline = null;
        var hooks = new HostHooks
        {
            Scenes = () => new SceneRegistry().Register(0, "bench", Build),
            Timings = timings,
            // The plain frames are interleaved with the host's, one each, so both see the same machine load.
            AfterFrame = host =>
            {
                // Made on the first call because the snapshot comes from the running host. Frame
                // starts its own clock, so this set-up is not counted in the first plain time.
                baseline ??= new Plain(host.Snapshot());
                plain.Add(baseline.Frame());
            },
        };
        // The size has to agree with the 1280 and 720 written out in Plain.Frame, or the two sides
        // would draw different pictures.
        var options = new DesktopOptions { Size = (1280, 720), Fullscreen = false, ExitAfter = frames, NoAds = true, Hidden = true,
            SettingsPath = Path.Combine(Path.GetTempPath(), "somersault-bench-progress.json") };
        long start = Stopwatch.GetTimestamp();
        // Blocks until the host has ended; the hook has filled the plain list by then. A failed
        // run passes its exit code on and prints no figures.
        int exit = new DesktopHost(options, hooks).Run();
        if (exit != 0) return exit;
        _ = start;

        var engineWork = new List<double>();
        var collect = new List<double>();
        var ui = new List<double>();
        var program = new List<double>();
        // Stops at the shortest of the three lists, so an index is valid in each.
        for (int i = Warmup; i < timings.Engine.Count && i < timings.Collect.Count && i < timings.Ui.Count; i++)
        {
            engineWork.Add(timings.Engine[i]);
            collect.Add(timings.Collect[i]);
            ui.Add(timings.Ui[i]);
            // Summed per frame before the median is taken, because medians do not add up: with
            // engine 1, 2, 9 and scene walk 4, 1, 2 both medians are 2, yet the sums 5, 3, 11 have
            // median 5. The printed total may therefore differ from the parts in brackets.
            program.Add(timings.Engine[i] + timings.Collect[i] + timings.Ui[i]);
        }
        var own = new List<double>();
        var frame = new List<double>();
        long allocated = 0;
        // Bounded by the frame list alone, so it relies on an EndDrawing and an allocation entry
        // for each frame entry.
        for (int i = Warmup; i < timings.Frame.Count; i++)
        {
            frame.Add(timings.Frame[i]);
            own.Add(timings.Frame[i] - timings.EndDrawing[i]);
            allocated += timings.Allocated[i];
        }
        // The clamps keep GetRange legal for a short list: 900 times give the 780 from index 120
        // on, while 50 give an empty range and so NaN in the report.
        var plainSteady = plain.GetRange(Math.Min(Warmup, plain.Count), Math.Max(0, plain.Count - Warmup));
        Console.WriteLine($"render benchmark, 1280x720, {frames} frames ({Warmup} warm-up), shadow map and MSAA from the window settings");
        Console.WriteLine($"program's own work:      median {Median(program):F2} ms, p99 {P99(program):F2} ms (engine {Median(engineWork):F2}, scene walk {Median(collect):F2}, UI layer {Median(ui):F2})");
        Console.WriteLine($"frame minus EndDrawing:  median {Median(own):F2} ms, p99 {P99(own):F2} ms (includes the GL driver's work on draw calls)");
        Console.WriteLine($"host whole frame:        median {Median(frame):F2} ms, p99 {P99(frame):F2} ms");
        Console.WriteLine($"plain raylib frame:      median {Median(plainSteady):F2} ms, p99 {P99(plainSteady):F2} ms");
        Console.WriteLine($"host / plain (median):   {Median(frame) / Median(plainSteady):F2}x");
        Console.WriteLine($"managed allocation:      {allocated} bytes over {frame.Count} steady frames ({(double)allocated / Math.Max(1, frame.Count):F1} per frame)");
        Console.WriteLine($"first frame:             {timings.FirstFrame:F0} ms after the host started ({timings.FirstFrameSinceProcessStart:F0} ms after the process started)");
        return 0;
    }

    private static double Median(List<double> v) => Percentile(v, 0.5);
    private static double P99(List<double> v) => Percentile(v, 0.99);

    /// <summary>
    /// Sorts a copy, so the caller's list stays in frame order. The rank is cut down to a whole
    /// index: of 780 values the median is index 390 and p99 is index 772. The cap matters when p is
    /// 1, which would otherwise index one past the end.
    /// </summary>
    private static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = new List<double>(values);
        sorted.Sort();
        return sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];
    }

    private static List<(string, Vector2, float)> BuildTexts()
    {
        var list = new List<(string, Vector2, float)>();
        for (int i = 0; i < 40; i++)
        {
            // Five columns and eight rows, the row by whole-number division: text 39 lands at x
            // 1040, y 606, still inside the 720 lines.
            float x = 80f + (i % 5) * 240f;
            float y = 60f + (i / 5) * 78f;
            list.Add(($"Level {i + 1} ★", new Vector2(x, y), i % 3 == 0 ? 34f : 24f));
        }
        return list;
    }

    /// <summary>Scenery like a level's: a tall platform, ground, goal bands, a pool, obstacles and props, a HUD.</summary>
    private static void Build(GameEngine engine)
    {
        IGameObject camera = engine.CreateObject("Main Camera");
        camera.Transform.Position = new Vector3(6f, 9f, -12f);
        // Angles in radians: a yaw of about -20 degrees and a pitch of about 26.
        camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(-0.35f, 0.45f, 0f);
        camera.Parts.AddCamera(60f);

        Add(engine, ShapeKind.Plane, new Vector3(0, 0, 15), new Vector3(60, 1, 60), new Rgba(0.5f, 0.72f, 0.45f), Material.Matte);
        Add(engine, ShapeKind.Box, new Vector3(0, 4, 0), new Vector3(2, 8, 2), new Rgba(0.8f, 0.5f, 0.3f), Material.Matte);
        Add(engine, ShapeKind.Box, new Vector3(-5, 0.05f, 18), new Vector3(5, 0.1f, 5), new Rgba(0.2f, 0.5f, 0.9f, 0.6f), Material.Water);
        // The three bands share a centre and get narrower as they rise by 0.01 each; at one height
        // their overlapping faces would flicker.
        Add(engine, ShapeKind.Plane, new Vector3(0, 0.01f, 14), new Vector3(8, 1, 3), new Rgba(1f, 0.85f, 0.2f), Material.Flat);
        Add(engine, ShapeKind.Plane, new Vector3(0, 0.02f, 14), new Vector3(8, 1, 1.8f), new Rgba(0.3f, 0.8f, 0.3f), Material.Flat);
        Add(engine, ShapeKind.Plane, new Vector3(0, 0.03f, 14), new Vector3(8, 1, 0.7f), new Rgba(0.9f, 0.2f, 0.2f), Material.Flat);
        ShapeKind[] kinds = [ShapeKind.Box, ShapeKind.Sphere, ShapeKind.Cylinder, ShapeKind.Capsule];
        // Nine columns by six rows, x from -12 to 12 and z from 4 to 26.5. With the six shapes
        // above that makes 60. Nine objects get a spinner, and as multiples of six they are also
        // shiny.
        for (int i = 0; i < 54; i++)
        {
            float x = -12f + (i % 9) * 3f;
            float z = 4f + (i / 9) * 4.5f;
            IGameObject o = Add(engine, kinds[i % 4], new Vector3(x, 0.8f, z), new Vector3(0.9f, 1.6f, 0.9f),
                new Rgba(0.3f + (i % 5) * 0.12f, 0.4f, 0.9f - (i % 7) * 0.1f), i % 3 == 0 ? Material.Shiny : Material.Matte);
            if (i % 6 == 0)
                o.AddComponent<PropSpinner>().Configure(new RotatingSetup(0f, 1f, 0f, 2f));
        }

        IGameObject canvas = engine.CreateObject("Canvas");
        canvas.Parts.AddUiRect(new UiRect(UiRect.Center, Vector2.Zero) { Stretch = true });
        for (int i = 0; i < Texts.Count; i++)
        {
            (string text, Vector2 position, float size) = Texts[i];
            IGameObject t = engine.CreateObject($"Text{i}", canvas);
            t.Parts.AddUiRect(new UiRect(UiRect.TopLeft, new Vector2(220, 40)) { Pivot = Vector2.Zero });
            t.Transform.LocalPosition = new Vector3(position.X, position.Y, 0);
            IText part = t.Parts.AddText(text, size, Rgba.White, TextAlign.Left);
            // One text changes while the host runs; the plain loop keeps drawing its fixed string.
            if (i == 0) t.AddComponent<Counter>().Text = part;
        }
        for (int i = 0; i < 8; i++)
        {
            IGameObject b = engine.CreateObject($"Button{i}", canvas);
            b.Parts.AddUiRect(new UiRect(UiRect.BottomLeft, new Vector2(130, 60)) { Pivot = Vector2.Zero });
            b.Transform.LocalPosition = new Vector3(20 + i * 155, -20, 0);
            b.Parts.AddImage(new Rgba(0.2f, 0.5f, 0.95f), ImageShape.RoundedRectangle);
            b.Parts.AddButton(static () => { });
        }
    }

    private static IGameObject Add(GameEngine engine, ShapeKind kind, Vector3 position, Vector3 size, Rgba color, Material material)
    {
        IGameObject o = engine.CreateObject(kind.ToString());
        o.Transform.Position = position;
        o.Parts.AddShape(kind, size, color).Material = material;
        return o;
    }

    /// <summary>A HUD text that changes every frame, like a running score.</summary>
    private sealed class Counter : Behaviour
    {
        public IText? Text;
        private int _n;
        /// <summary>
        /// While Text is null the whole call is skipped, including the increment, so the count
        /// starts at 0 with the first text shown. Prefix and number go in separately, which avoids
        /// building a string here on each update while allocation is being measured.
        /// </summary>
        public override void OnUpdate() => Text?.SetText("Score ", _n++);
    }

    /// <summary>The same meshes and texts straight through raylib, with no engine and no scene walk.</summary>
    private sealed class Plain
    {
        private readonly RenderSnapshot _snapshot;
        private readonly byte[][] _bytes;
        private int _frame;

        public Plain(RenderSnapshot snapshot)
        {
            _snapshot = snapshot;
            _bytes = new byte[Texts.Count][];
            // Encoded once, outside the timed part. The star needs UTF-8, and the added zero ends
            // the string for the native call.
            for (int i = 0; i < Texts.Count; i++) _bytes[i] = System.Text.Encoding.UTF8.GetBytes(Texts[i].Text + "\0");
        }

        /// <summary>Draws one frame; returns its length, ms.</summary>
        public double Frame()
        {
            // The time runs through EndDrawing, so it compares with the host's whole frame and not
            // with its frame minus EndDrawing.
            long start = Stopwatch.GetTimestamp();
            RenderSnapshot s = _snapshot;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            SceneRenderer.DrawSky(s.View, 1280, 720);
            s.Renderer.DrawShadowPass(s.View, s.Meshes);
            SceneRenderer.BeginScene(s.View);
            s.Renderer.DrawOpaque(s.View, s.Meshes, _frame++ / 60f);
            // Translucent shapes follow the opaque ones because they blend with what is already
            // drawn behind them.
            s.Renderer.DrawTranslucent(s.Meshes);
            s.Renderer.EndScene();
            Font font = s.Fonts.Font;
            for (int i = 0; i < Texts.Count; i++)
            {
                // Pins the bytes so the garbage collector cannot move them while native code reads
                // them.
                fixed (byte* b = _bytes[i]) Raylib.DrawTextEx(font, (sbyte*)b, Texts[i].Position, Texts[i].Size, 0f, Color.White);
            }
            // Stands in for the eight buttons of Build with the same spacing and size; y 640 is
            // 720 less the height 60 and the gap 20.
            for (int i = 0; i < 8; i++)
                Raylib.DrawRectangleRounded(new Rectangle(20 + i * 155, 640, 130, 60), 0.3f, 8, new Color(51, 128, 242, 255));
            Raylib.EndDrawing();
            return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
    }
}
