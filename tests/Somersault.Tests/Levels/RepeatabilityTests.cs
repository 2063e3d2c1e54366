using System.Numerics;
using Somersault.Desktop.Sim;
using Somersault.Engine;
using Somersault.Engine.Hosting;
using Somersault.Engine.Physics;
using Somersault.Levels;
using Somersault.Platform;
using Somersault.Stunt;
using Somersault.Tests.Support;

namespace Somersault.Tests.Levels;

/// <summary>
/// The same input gives the same attempt, bit for bit: on a retry, in a chapter run, at any frame rate.
/// Each attempt is fingerprinted by the pelvis's pose after every physics step.
/// </summary>
public sealed class RepeatabilityTests
{
    /// <summary>How long an attempt played on is fingerprinted after it is decided: most of a second of real time.</summary>
    private const int StepsAfterFinish = 40;

    private static Solution SolutionOf(int level) =>
        LevelLoader.Load(LevelLoader.PathOf(LevelLoader.DefaultDirectory, level), level).Solution!;

    private static SimOptions Solved(int level, double fps = LevelSim.DefaultFps, double releaseShift = 0)
    {
        Solution s = SolutionOf(level);
        return new SimOptions
        {
            Level = level,
            Press = s.Press,
            Release = s.Release + releaseShift,
            FlipStart = s.FlipStart,
            FlipEnd = s.FlipEnd,
            Events = SimOptions.Script(s.Press, s.Release + releaseShift, s.FlipStart, s.FlipEnd),
            MaxSeconds = 8,
            Fps = fps,
        };
    }

    /// <summary>Plays attempts one after another in one host: the first from a fresh start, each next one after a load of its scene.</summary>
    private sealed class Session : IDisposable
    {
        private LevelScene? _scene;
        public readonly HeadlessHost Host;

        /// <summary>The level scene last built.</summary>
        public LevelScene? Scene => _scene;

        public Session(Func<GameEngine, IContactSink, IPhysicsModule>? physics = null)
        {
            var progress = new Somersault.Engine.Settings.MemorySettingsStore();
            progress.SetInt(Somersault.Progress.ProgressKeys.TutorialIsDone, 1);
            HeadlessOptions options = LevelSim.HostOptions(progress);
            if (physics is not null) options = options with { Physics = physics };
            Host = new HeadlessHost(LevelSim.Registry(null, s => _scene = s), options);
        }

        public (SimOutcome Outcome, ulong Print, int Steps) Play(SimOptions options, bool fresh)
        {
            if (fresh) Host.Start(options.Level + 2);
            LevelScene scene = _scene ?? throw new InvalidOperationException("no level scene was built");
            StepFingerprint.StepPrint print = scene.Controller.AddComponent<StepFingerprint.StepPrint>();
            print.Pelvis = scene.Ragdoll.Body(RagdollPart.Pelvis);
            print.Player = scene.Player;
            print.StepsAfterFinish = StepsAfterFinish;
            SimOutcome o = LevelSim.Play(Host, scene, options);
            return (o, print.Hash, print.Steps);
        }

        /// <summary>Loads the level again from inside a frame, as the results panel's RETRY does, after some frames of a given length.</summary>
        public void Reload(int level, int idleFrames, float frameSeconds)
        {
            for (int i = 0; i < idleFrames; i++) Host.RunFrame(frameSeconds);
            _scene = null;
            Host.Engine.Scenes.Load(level + 2);
            Host.RunFrame(frameSeconds);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void A_retry_plays_the_first_attempt_again_bit_for_bit_and_one_frame_later_is_another_jump()
    {
        using var session = new Session();
        var first = session.Play(Solved(0), fresh: true);
        // Frames of an odd length before the reload leave the old scene's step clock at an odd point.
        session.Reload(0, idleFrames: 7, frameSeconds: 1f / 47f);
        var retry = session.Play(Solved(0), fresh: false);
        session.Reload(0, idleFrames: 3, frameSeconds: 1f / 144f);
        var third = session.Play(Solved(0), fresh: false);

        Assert.Equal(first.Outcome with { Seconds = 0, Frames = 0 }, retry.Outcome with { Seconds = 0, Frames = 0 });
        Assert.Equal(first.Print, retry.Print);
        Assert.Equal(first.Print, third.Print);

        using var other = new Session();
        var later = other.Play(Solved(0, releaseShift: 1 / 60.0), fresh: true);
        Assert.NotEqual(first.Print, later.Print);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void The_same_input_times_give_the_same_steps_at_30_60_and_144_frames_a_second(int level)
    {
        var prints = new List<(double Fps, ulong Print, SimOutcome Outcome)>();
        foreach (double fps in new[] { 30.0, 60.0, 144.0 })
        {
            using var session = new Session();
            var r = session.Play(Solved(level, fps), fresh: true);
            prints.Add((fps, r.Print, r.Outcome));
        }
        Assert.All(prints, p => Assert.Equal(prints[1].Print, p.Print));
        Assert.All(prints, p => Assert.Equal((prints[1].Outcome.Zone, prints[1].Outcome.Score), (p.Outcome.Zone, p.Outcome.Score)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    public void The_script_sim_writes_plays_sims_attempt_and_the_same_changes_at_frame_starts_do_not(int level)
    {
        SimOptions solved = Solved(level);
        using var simmed = new Session();
        var sim = simmed.Play(solved, fresh: true);

        (ulong Print, int Steps) Scripted(string script)
        {
            using var session = new Session();
            session.Host.Start(level + 2);
            LevelScene scene = session.Scene!;
            StepFingerprint.StepPrint print = scene.Controller.AddComponent<StepFingerprint.StepPrint>();
            print.Pelvis = scene.Ragdoll.Body(RagdollPart.Pelvis);
            print.Player = scene.Player;
            print.StepsAfterFinish = StepsAfterFinish;
            session.Host.Run(script + "wait 6\n");
            return (print.Hash, print.Steps);
        }

        string timed = SimCommandLine.WriteScript(solved.Events);
        Assert.Equal(sim.Print, Scripted(timed).Print);
        // The way window scripts used to play an attempt: each change at the start of the frame after it.
        var atFrameStarts = new System.Text.StringBuilder();
        long next = 0;
        foreach (PointerChange c in InputScript.Parse(timed).PointerChanges)
        {
            atFrameStarts.Append($"frames {c.Frame + 1 - next}\n{(c.Down ? "down" : "up")}\n");
            next = c.Frame + 2;
        }
        Assert.NotEqual(sim.Print, Scripted(atFrameStarts.ToString()).Print);
    }

    [Fact]
    public void Dropping_the_bodys_own_pairs_before_collision_testing_changes_no_step_of_any_level()
    {
        // Each level's known-good input keeps internal collisions off; a crash turns them on and the parts
        // fall onto each other, so the crashes show that the pairs come back in time.
        var attempts = new List<SimOptions>();
        for (int level = 0; level < 6; level++) attempts.Add(Solved(level));
        foreach (int level in new[] { 0, 3 })
        {
            Solution s = SolutionOf(level);
            attempts.Add(Solved(level) with { Events = SimOptions.Script(s.Press, s.Release, s.FlipStart, 2.5) });
        }
        int crashes = 0;
        foreach (SimOptions attempt in attempts)
        {
            using var tested = new Session((e, s) => new JitterPhysicsModule(e, s) { SkipOwnParts = false });
            var before = tested.Play(attempt, fresh: true);
            using var skipped = new Session();
            var after = skipped.Play(attempt, fresh: true);
            Assert.True(before.Print == after.Print && before.Steps == after.Steps,
                $"level {attempt.Level} ({before.Outcome.Zone}): {before.Print:x16} over {before.Steps} steps when tested, {after.Print:x16} over {after.Steps} when skipped");
            Assert.Equal(before.Outcome with { Seconds = 0 }, after.Outcome with { Seconds = 0 });
            if (after.Outcome.Zone == SimZone.Crash) crashes++;
        }
        Assert.True(crashes >= 2, $"only {crashes} of the attempts crashed: the internal collisions were barely seen");
    }

    [Fact]
    public void A_chapter_run_plays_each_level_as_it_plays_on_its_own()
    {
        // A chapter run shows no panel before its last level, so the attempts are compared by outcome and steps.
        var alone = new List<(LevelStatus, ulong)>();
        for (int level = 0; level < 6; level++)
        {
            using var session = new Session();
            var r = session.Play(Solved(level), fresh: true);
            alone.Add((r.Outcome.Status, r.Print));
        }

        // From the start scene, as a player gets there, to the chapter run's loader.
        using var run = new Session();
        run.Host.Start(0);
        Assert.True(run.Host.RunUntil(() => run.Host.Engine.Scenes.ActiveBuildIndex == 1, 1f));
        run.Host.Engine.Scenes.Load(8);
        Assert.True(run.Host.RunUntil(() => run.Host.Engine.Scenes.ActiveBuildIndex == 2, 1f));
        var inRun = new List<(LevelStatus, ulong)>();
        for (int level = 0; level < 6; level++)
        {
            Assert.Equal(level + 2, run.Host.Engine.Scenes.ActiveBuildIndex);
            var r = run.Play(Solved(level), fresh: false);
            inRun.Add((r.Outcome.Status, r.Print));
            if (level == 5) break;
            // The run moves on by itself 2 s of game time after the result.
            Assert.True(run.Host.RunUntil(() => run.Host.Engine.Scenes.ActiveBuildIndex == level + 3, 6f),
                $"level {level} did not hand over: {r.Outcome.Zone} {r.Outcome.Status}, scene {run.Host.Engine.Scenes.ActiveBuildIndex}, mode {GameSession.Of(run.Host.Engine).Mode}");
        }
        Assert.Equal(alone, inRun);
    }
}
