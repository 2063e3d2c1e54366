using System.Numerics;
using Somersault.Desktop.Sim;
using Somersault.Engine.Hosting;
using Somersault.Levels;
using Somersault.Tests.Desktop;

namespace Somersault.Tests.Levels;

/// <summary>`sim --draw`: the attempt's path and touches as they happened, drawn over the level without a window.</summary>
public sealed class LevelDrawingTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("somersault-draw-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static (SimOutcome Outcome, AttemptPath Path, LevelFile File) Played(int level, double press, double release, double flipStart, double flipEnd)
    {
        LevelScene? scene = null;
        var progress = new Somersault.Engine.Settings.MemorySettingsStore();
        progress.SetInt(Somersault.Progress.ProgressKeys.TutorialIsDone, 1);
        using var host = new HeadlessHost(LevelSim.Registry(null, s => scene = s), LevelSim.HostOptions(progress));
        host.Start(Somersault.Progress.BuildList.SlotToBuildIndex(level));
        var path = new AttemptPath();
        var options = new SimOptions { Level = level, Events = SimOptions.Script(press, release, flipStart, flipEnd), MaxSeconds = 8 };
        return (LevelSim.Play(host, scene!, options, path), path, scene!.File);
    }

    [Fact]
    public void The_path_holds_the_pelvis_at_every_step_and_each_touch_once()
    {
        // The known-good jump over the wall comes down on the feet in the red zone and touches nothing else.
        Solution s = LevelLoader.Load(LevelLoader.PathOf(LevelLoader.DefaultDirectory, 1), 1).Solution!;
        (SimOutcome good, AttemptPath path, LevelFile file) = Played(1, s.Press, s.Release, s.FlipStart, s.FlipEnd);
        Assert.Equal(SimZone.Red, good.Zone);
        Assert.InRange(path.LeftAt, 1, path.Pelvis.Count - 1);
        // A physics step moves the pelvis a few centimetres; a gap would be a missed step.
        for (int i = 1; i < path.Pelvis.Count; i++)
            Assert.True(Vector3.Distance(path.Pelvis[i - 1], path.Pelvis[i]) < 0.3f, $"step {i}: {path.Pelvis[i - 1]} to {path.Pelvis[i]}");
        TouchPoint first = path.Touches.First(t => t.Kind != TouchKind.Bumper);
        Assert.Equal(TouchKind.Feet, first.Kind);
        Assert.True(MathF.Abs(first.Point.Z - file.Goal.Position.Z) < file.Goal.RedReach + 0.1f, $"first touch at {first.Point}");
        Assert.DoesNotContain(path.Touches, t => t.Kind == TouchKind.Hit);
        // A touch held from step to step is one touch.
        foreach (var pair in path.Touches.GroupBy(t => (t.Part, t.Other)))
        {
            int[] steps = pair.Select(t => t.Step).ToArray();
            for (int i = 1; i < steps.Length; i++) Assert.True(steps[i] > steps[i - 1] + 1, $"{pair.Key} touched again at step {steps[i]}");
        }

        // Released early, the hips hit the wall: the crash is among the touches, where sim says it was.
        (SimOutcome crash, AttemptPath crashed, _) = Played(1, 0.2, 1.28, 0.1, 0.4);
        Assert.Equal(SimZone.Crash, crash.Zone);
        SimHit hit = crash.Crash!.Value;
        Assert.Contains(crashed.Touches, t => t.Kind == TouchKind.Hit && t.Part == hit.Part && t.Other == hit.Other && Vector3.Distance(t.Point, hit.Point) < 1e-4f);
    }

    [Fact]
    public void Sim_draw_writes_the_picture_and_the_attempt_prints_as_without_it()
    {
        string picture = Path.Combine(_folder, "side.png");
        var plain = new StringWriter();
        var drawn = new StringWriter();
        var error = new StringWriter();
        Assert.True(SimCommand.Run(["--level", "1", "--solution"], plain, error) == 0, error.ToString());
        Assert.True(SimCommand.Run(["--level", "1", "--solution", "--draw", picture], drawn, error) == 0, error.ToString());
        // Nothing of the drawing reaches the JSON, and the attempt is the same to the bit.
        Assert.Equal(plain.ToString(), drawn.ToString());
        Assert.Equal("", error.ToString());

        Png png = Png.Load(picture);
        Assert.InRange(png.Width, LevelDrawing.MinWidth, LevelDrawing.MaxWidth);
        // The path's dark blue, the red zone's band and the landing's green touch all show.
        int path = 0, landing = 0;
        for (int y = 0; y < png.Height; y++)
            for (int x = 0; x < png.Width; x++)
            {
                (byte r, byte g, byte b) = png[x, y];
                if (r < 40 && g < 55 && b > 95 && b < 135) path++;
                if (r < 60 && g > 185 && b < 100) landing++;
            }
        Assert.True(path > 500, $"{path} pixels of the path");
        Assert.True(landing > 20, $"{landing} pixels of the landing's touch");
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp-*"));
    }
}
