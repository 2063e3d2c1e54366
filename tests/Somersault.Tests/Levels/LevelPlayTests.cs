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
public sealed class LevelPlayTests
{
    /// <summary>The level file's own known-good input (found with `somersault sim --sweep-release`).</summary>
    private static Solution SolutionOf(int level) =>
        LevelLoader.Load(LevelLoader.PathOf(LevelLoader.DefaultDirectory, level), level).Solution!;

    private static SimOptions Attempt(int level, double? release, double? flipStart, double? flipEnd, string? levels = null) => new()
    {
        Level = level,
        Press = 0.2,
        Release = release,
        Events = SimOptions.Script(0.2, release, flipStart, flipEnd),
        MaxSeconds = 8,
        LevelsDirectory = levels,
    };

    private static SimOptions Solved(int level, string? levels = null, double releaseShift = 0)
    {
        Solution s = SolutionOf(level);
        return Attempt(level, s.Release + releaseShift, s.FlipStart, s.FlipEnd, levels) with { Press = s.Press, Events = SimOptions.Script(s.Press, s.Release + releaseShift, s.FlipStart, s.FlipEnd) };
    }

    private static MemorySettingsStore FreshProgress()
    {
        var store = new MemorySettingsStore();
        // What the start scene writes before a first level can be played.
        foreach (string key in new[] { ProgressKeys.Star1, ProgressKeys.Star2, ProgressKeys.Star3 })
            BoolArrayPrefs.Save(store, key, new bool[BuildList.SlotCount]);
        return store;
    }

    /// <summary>The slots of every shipped level file that gives a known-good input.</summary>
    private static List<int> SolvedSlots()
    {
        var slots = new List<int>();
        foreach (string path in Directory.GetFiles(LevelLoader.DefaultDirectory, "level-*.json").Order())
        {
            int slot = int.Parse(Path.GetFileNameWithoutExtension(path)["level-".Length..]);
            if (LevelLoader.Load(path, slot).Solution is not null) slots.Add(slot);
        }
        return slots;
    }

    public static TheoryData<int> SolvedLevels() => new(SolvedSlots());

    [Fact]
    public void Every_level_of_the_first_chapter_gives_its_known_good_input()
    {
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, SolvedSlots().Where(s => s < 6));
    }

    [Theory]
    [MemberData(nameof(SolvedLevels))]
    public void Each_levels_own_solution_lands_in_the_red_zone_for_three_stars(int level)
    {
        SimOutcome o = LevelSim.Run(Solved(level));
        Assert.True(o.Zone == SimZone.Red, $"level {level}: expected a red landing, got {o.Zone} (distance {o.LandingDistance}, posture {o.PostureAngle}, crash {o.Crash})");
        Assert.Equal(3, o.Stars);
        Assert.True(o.CompletePanel && !o.FailedPanel);
        Assert.True(o.Flips >= 1, $"level {level}: {o.Flips} flips");
    }

    /// <summary>
    /// Two levels whose known-good inputs are this close on the press, the release, the flip press and the let-go
    /// are played with the same timings: closer than two frames (about a player's own timing noise) on every one,
    /// with room for the files' rounding of times on the frame grid.
    /// </summary>
    private const double AlikeSeconds = 1.5 / 60.0;

    [Fact]
    public void No_two_levels_are_won_with_the_same_timings()
    {
        List<(int Slot, Solution S)> levels = SolvedSlots().Select(slot => (slot, SolutionOf(slot))).ToList();
        var alike = new List<string>();
        foreach ((int a, Solution sa) in levels)
        {
            foreach ((int b, Solution sb) in levels.Where(l => l.Slot > a))
            {
                if (Math.Abs(sa.Press - sb.Press) < AlikeSeconds && Math.Abs(sa.Release - sb.Release) < AlikeSeconds
                    && Math.Abs(sa.FlipStart - sb.FlipStart) < AlikeSeconds && Math.Abs(sa.FlipEnd - sb.FlipEnd) < AlikeSeconds)
                    alike.Add($"levels {a} and {b}: release {sa.Release} / {sb.Release} s, let-go {sa.FlipEnd} / {sb.FlipEnd} s");
            }
        }
        Assert.True(alike.Count == 0, string.Join(Environment.NewLine, alike));
    }

    [Fact]
    public void A_red_zone_landing_wins_three_stars_and_stores_them()
    {
        MemorySettingsStore store = FreshProgress();
        SimOutcome o = LevelSim.Run(Solved(0), store);

        Assert.True(o.Zone == SimZone.Red, $"expected a red landing, got {o.Zone} (distance {o.LandingDistance}, posture {o.PostureAngle}, crash {o.Crash})");
        Assert.Equal(LevelStatus.Won, o.Status);
        Assert.Equal(3, o.Stars);
        Assert.True(o.CompletePanel && !o.FailedPanel);
        Assert.True(o.LandingDistance < 0.15, $"landing distance {o.LandingDistance}");
        Assert.True(o.PostureAngle > 150, $"posture {o.PostureAngle}");
        // Doubled running score: flips of 100 plus air time.
        Assert.True(o.Score > 2 * (100 * o.Flips), $"score {o.Score} with {o.Flips} flips");
        Assert.Equal(0, o.Score % 2);

        var log = new Somersault.Engine.EngineLog(null);
        foreach (string key in new[] { ProgressKeys.Star1, ProgressKeys.Star2, ProgressKeys.Star3 })
            Assert.True(BoolArrayPrefs.Load(store, log, key)[0], $"{key}[0] should be stored");
        Assert.Equal(1, store.GetInt(ProgressKeys.LevelReached));
    }

    [Fact]
    public void The_same_input_plays_the_same_attempt()
    {
        SimOutcome a = LevelSim.Run(Solved(0));
        SimOutcome b = LevelSim.Run(Solved(0));
        Assert.Equal(a, b);
        // One frame later is a different jump: the comparison can fail.
        SimOutcome c = LevelSim.Run(Solved(0, releaseShift: 1 / 60.0));
        Assert.NotEqual(a.LandingDistance, c.LandingDistance);
    }

    [Fact]
    public void A_landing_on_the_feet_outside_the_zones_is_a_miss_that_scores_nothing()
    {
        // The red landing's jump, with the goal moved 4 m on: the same feet come down well outside every zone.
        string dir = LevelCopy(0, j => j["goal"]!["position"]![2] = j["goal"]!["position"]![2]!.GetValue<double>() + 4);
        try
        {
            SimOutcome o = LevelSim.Run(Solved(0, dir));
            Assert.True(o.Zone == SimZone.Miss, $"expected a miss, got {o.Zone} (crash {o.Crash})");
            Assert.Equal(LevelStatus.Lost, o.Status);
            Assert.True(o.FailedPanel && !o.CompletePanel);
            Assert.Equal(0, o.Stars);
            Assert.True(o.LandingDistance > 0.6);
            // Every failure scores nothing, this one with a whole flight behind it.
            Assert.Equal(0, o.Score);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Hitting_the_wall_fails_with_score_zero_and_the_failed_panel()
    {
        // Released too early, the jump is too short to clear the wall.
        SimOutcome o = LevelSim.Run(Attempt(1, 1.45, 0.3, 1.4));
        Assert.True(o.Zone == SimZone.Crash, $"expected a crash, got {o.Zone}");
        Assert.Equal("obstacle0", o.Crash!.Value.Other);
        Assert.EndsWith(" hit the wall", o.Cause);
        Assert.Equal(LevelStatus.Lost, o.Status);
        Assert.Equal(0, o.Score);
        Assert.True(o.FailedPanel && !o.CompletePanel);
    }

    [Fact]
    public void The_sliding_plank_knocks_down_a_jump_timed_into_its_pass()
    {
        // The known-good wind-up and flip, started about five seconds in: the plank is crossing the drop by then.
        Solution s = SolutionOf(3);
        double press = 5.0, release = press + (s.Release - s.Press);
        SimOutcome o = LevelSim.Run(new SimOptions
        {
            Level = 3,
            Press = press,
            Release = release,
            Events = SimOptions.Script(press, release, s.FlipStart, s.FlipEnd),
            MaxSeconds = 12,
        });
        Assert.True(o.Zone == SimZone.Crash, $"expected a crash, got {o.Zone} (distance {o.LandingDistance})");
        Assert.Equal("prop0", o.Crash!.Value.Other);
        Assert.Equal(0, o.Score);
    }

    [Fact]
    public void A_pool_landing_completes_with_three_stars_and_the_plain_score()
    {
        // No flip and a late release: the long, unturned jump comes down in the water.
        SimOutcome o = LevelSim.Run(Attempt(2, 2.0, flipStart: null, flipEnd: null));
        Assert.True(o.Zone == SimZone.Pool, $"expected the pool, got {o.Zone} (crash {o.Crash})");
        Assert.Equal(LevelStatus.Won, o.Status);
        Assert.Equal(3, o.Stars);
        Assert.True(o.Score > 0);
        Assert.True(o.CompletePanel);
    }

    [Fact]
    public void Holding_the_first_press_drops_the_character_off_without_a_jump()
    {
        LevelScene? scene = null;
        using var host = new HeadlessHost(LevelSim.Registry(null, s => scene = s), LevelSim.HostOptions());
        host.Start(2);
        SimOutcome o = LevelSim.Play(host, scene!, Attempt(0, release: null, flipStart: null, flipEnd: null));

        Assert.True(o.FellOff);
        Assert.Equal(PlayerState.Finished, o.State);
        Assert.Equal(0, host.Audio.PlayCount("jump"));
        Assert.NotEqual(LevelStatus.Playing, o.Status);
    }

    [Fact]
    public void A_counted_flip_pops_up_as_flip_plus_100()
    {
        LevelScene? scene = null;
        using var host = new HeadlessHost(LevelSim.Registry(null, s => scene = s), LevelSim.HostOptions());
        host.Start(2);
        Solution s = SolutionOf(0);
        IReadOnlyList<PointerEvent> events = SimOptions.Script(s.Press, s.Release, s.FlipStart, s.FlipEnd);
        string first = "";
        for (int frame = 0; frame < 6 * 60 && first.Length == 0; frame++)
        {
            host.RunFrame(1f / 60f, LevelSim.HeldAt(events, frame / 60.0));
            first = scene!.Hud.FlipScore.Text.Text;
        }
        Assert.Equal("flip +100", first);
        Assert.True(scene!.Hud.Canvas.Transform.Find("flipScore")!.GameObject.GetComponent<Somersault.Platform.IAnimationPlayer>()!.CurrentClip == "popup");
    }

    [Theory]
    [InlineData("normalNextButton", 3)]
    [InlineData("restartButton", 2)]
    [InlineData("backButton", 1)]
    public void The_complete_panel_buttons_leave_the_level(string button, int expectedScene)
    {
        LevelScene? scene = null;
        using var host = new HeadlessHost(LevelSim.Registry(null, s => scene = s), LevelSim.HostOptions(FreshProgress()));
        host.Start(2);
        SimOutcome o = LevelSim.Play(host, scene!, Solved(0));
        Assert.True(o.CompletePanel, $"got {o.Zone}");

        host.PressButton(button);
        host.RunFrame(1f / 60f);
        Assert.Equal(expectedScene, host.Engine.Scenes.ActiveBuildIndex);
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
