using System.Text.Json.Nodes;
using Somersault.Desktop.Sim;
using Somersault.Engine.Hosting;
using Somersault.Engine.Settings;
using Somersault.Levels;
using Somersault.Progress;
using Somersault.Stunt;
using Somersault.Tests.Support;

namespace Somersault.Tests.Levels;

/// <summary>Whole attempts on the shipped levels, with real physics through the headless host.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class LevelPlayTests
{
    // Inputs found with `somersault sim --sweep-release`: press at 0.2 s, flip held 0.2 to 0.6 s after the release.
    private const double RedRelease = 1.70;

    private static SimOptions Attempt(int level, double? release, double? flipStart = 0.2, double? flipEnd = 0.6, string? levels = null) => new()
    {
        Level = level,
        Press = 0.2,
        Release = release,
        Events = SimOptions.Script(0.2, release, flipStart, flipEnd),
        MaxSeconds = 8,
        LevelsDirectory = levels,
    };

    private static MemorySettingsStore FreshProgress()
    {
        var store = new MemorySettingsStore();
        // What the start scene writes before a first level can be played.
        foreach (string key in new[] { ProgressKeys.Star1, ProgressKeys.Star2, ProgressKeys.Star3 })
            BoolArrayPrefs.saveBoolArray(store, key, new bool[ProgressKeys.SlotCount]);
        return store;
    }

    [Fact]
    public void A_red_zone_landing_wins_three_stars_and_stores_them()
    {
        MemorySettingsStore store = FreshProgress();
        SimOutcome o = LevelSim.Run(Attempt(0, RedRelease), store);

        Assert.True(o.Zone == SimZone.Red, $"expected a red landing, got {o.Zone} (distance {o.LandingDistance}, posture {o.PostureAngle}, crash {o.Crash})");
        Assert.Equal(LevelStatus.Won, o.Status);
        Assert.Equal(3, o.Stars);
        Assert.True(o.CompletePanel && !o.FailedPanel);
        Assert.True(o.LandingDistance < 0.5, $"landing distance {o.LandingDistance}");
        Assert.True(o.PostureAngle > 150, $"posture {o.PostureAngle}");
        // Doubled running score: flips of 100 plus air time.
        Assert.True(o.Score > 2 * (100 * o.Flips), $"score {o.Score} with {o.Flips} flips");
        Assert.Equal(0, o.Score % 2);

        var log = new Somersault.Engine.EngineLog(null);
        foreach (string key in new[] { ProgressKeys.Star1, ProgressKeys.Star2, ProgressKeys.Star3 })
            Assert.True(BoolArrayPrefs.loadBoolArray(store, log, key)[0], $"{key}[0] should be stored");
        Assert.Equal(1, store.GetInt(ProgressKeys.LevelReached));
    }

    [Fact]
    public void The_same_input_plays_the_same_attempt()
    {
        SimOutcome a = LevelSim.Run(Attempt(0, RedRelease));
        SimOutcome b = LevelSim.Run(Attempt(0, RedRelease));
        Assert.Equal(a, b);
        // One frame later is a different jump: the comparison can fail.
        SimOutcome c = LevelSim.Run(Attempt(0, RedRelease + 1 / 60.0));
        Assert.NotEqual(a.LandingDistance, c.LandingDistance);
    }

    [Fact]
    public void A_landing_on_the_feet_outside_the_zones_is_a_miss_with_the_unmultiplied_score()
    {
        // The red landing's jump, with the goal moved 4 m on: the same feet come down well outside every zone.
        string dir = LevelCopy(0, j => j["goal"]!["position"]![2] = j["goal"]!["position"]![2]!.GetValue<double>() + 4);
        try
        {
            SimOutcome red = LevelSim.Run(Attempt(0, RedRelease));
            SimOutcome o = LevelSim.Run(Attempt(0, RedRelease, levels: dir));
            Assert.True(o.Zone == SimZone.Miss, $"expected a miss, got {o.Zone} (crash {o.Crash})");
            Assert.Equal(LevelStatus.Lost, o.Status);
            Assert.True(o.FailedPanel && !o.CompletePanel);
            Assert.Equal(0, o.Stars);
            Assert.True(o.LandingDistance > 2.2);
            Assert.Equal(red.Score / 2, o.Score);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Hitting_the_wall_fails_with_score_zero_and_the_failed_panel()
    {
        SimOutcome o = LevelSim.Run(Attempt(1, 1.45));
        Assert.True(o.Zone == SimZone.Crash, $"expected a crash, got {o.Zone}");
        Assert.Equal("obstacle0", o.Crash!.Value.Other);
        Assert.Equal(LevelStatus.Lost, o.Status);
        Assert.Equal(0, o.Score);
        Assert.True(o.FailedPanel && !o.CompletePanel);
    }

    [Fact]
    public void A_pool_landing_completes_with_three_stars_and_the_plain_score()
    {
        SimOutcome o = LevelSim.Run(Attempt(2, 1.85, flipStart: null, flipEnd: null));
        Assert.True(o.Zone == SimZone.Pool, $"expected the pool, got {o.Zone} (crash {o.Crash})");
        Assert.Equal(LevelStatus.Won, o.Status);
        Assert.Equal(3, o.Stars);
        Assert.True(o.Score > 0);
        Assert.True(o.CompletePanel);
    }

    [Fact]
    public void Holding_the_first_press_drops_the_character_off_without_a_jump()
    {
        staticDontDestroy.ResetProcessState();
        Somersault.Ads.AdManager.ForgetInstance();
        LevelScene? scene = null;
        using var host = new HeadlessHost(LevelSim.Registry(null, s => scene = s), LevelSim.HostOptions());
        host.Start(2);
        SimOutcome o = LevelSim.Play(host, scene!, Attempt(0, release: null));

        Assert.True(o.FellOff);
        Assert.Equal(PlayerState.Finished, o.State);
        Assert.Equal(0, host.Audio.PlayCount("jump"));
        Assert.NotEqual(LevelStatus.Playing, o.Status);
    }

    [Fact]
    public void A_counted_flip_pops_up_as_flip_plus_100()
    {
        staticDontDestroy.ResetProcessState();
        Somersault.Ads.AdManager.ForgetInstance();
        LevelScene? scene = null;
        using var host = new HeadlessHost(LevelSim.Registry(null, s => scene = s), LevelSim.HostOptions());
        host.Start(2);
        IReadOnlyList<PointerEvent> events = SimOptions.Script(0.2, RedRelease, 0.2, 0.6);
        string first = "";
        for (int frame = 0; frame < 6 * 60 && first.Length == 0; frame++)
        {
            double t = frame / 60.0;
            bool held = false;
            foreach (PointerEvent e in events) if (e.Time <= t + 1e-9) held = e.Down;
            host.RunFrame(1f / 60f, held);
            first = scene!.Hud.flipScore.Text;
        }
        Assert.Equal("flip +100", first);
        Assert.True(scene!.Hud.Canvas.Transform.Find("flipScore")!.GameObject.GetComponent<Somersault.Platform.IAnimationPlayer>()!.CurrentClip == "popup");
    }

    /// <summary>A copy of a shipped level file, changed by <paramref name="change"/>, alone in a fresh folder.</summary>
    private static string LevelCopy(int slot, Action<JsonNode> change)
    {
        string dir = Path.Combine(Path.GetTempPath(), "somersault-level-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        JsonNode json = JsonNode.Parse(File.ReadAllText(LevelLoader.PathOf(LevelLoader.DefaultDirectory, slot)))!;
        change(json);
        File.WriteAllText(LevelLoader.PathOf(dir, slot), json.ToJsonString());
        return dir;
    }
}
