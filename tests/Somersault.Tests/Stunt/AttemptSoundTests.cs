/*
 * Plays scripted attempts in a headless host and checks on which physics step the flip tick and
 * the splash are heard. Play starts a level, attaches a StepLog to the scene's controller and runs
 * the script through LevelSim. The log adds one entry per physics step with running totals, so the
 * tests find the step of an event by comparing neighbouring entries or by searching for the first
 * match.
 */
using Somersault.Ads;
using Somersault.Desktop.Sim;
using Somersault.Engine.Hosting;
using Somersault.Levels;
using Somersault.Platform;
using Somersault.Stunt;
using Somersault.Tests.Support;

namespace Somersault.Tests.Stunt;

/// <summary>The flip tick and the pool's splash in real levels with real physics, heard through the host's recording audio.</summary>
public sealed class AttemptSoundTests
{
    /// <summary>After every physics step: what the attempt had counted and what the audio had heard.</summary>
    private sealed class StepLog : Behaviour
    {
        /// <summary>
        /// Play assigns these references right after adding the component and before the simulation
        /// runs, because OnPhysicsStep reads them without a null check.
        /// </summary>
        public RecordingAudio Audio = null!;
        public StuntController Player = null!;
        public LevelOutcome Outcome = null!;
        public readonly List<(int Flips, int Ticks, LevelStatus Status, int Splashes)> Steps = [];

        /// <summary>
        /// Turns are worked back from the score: a FlipScore of two TurnBonus gives 2.
        /// </summary>
        public override void OnPhysicsStep() =>
            Steps.Add((Player.FlipScore / FlightScore.TurnBonus, Audio.PlayCount("flip"), Outcome.Status, Audio.PlayCount("splash")));
    }

    private static (SimOutcome Outcome, StepLog Log) Play(int level, double release, double flipEnd)
    {
        var progress = new Somersault.Engine.Settings.MemorySettingsStore();
        // Marks the tutorial as done in the in-memory store before the host is created with it.
        progress.SetInt(Somersault.Progress.ProgressKeys.TutorialIsDone, 1);
        LevelScene? scene = null;
        // The callback hands over the scene while the host starts, so scene is only usable after
        // Start.
        using var host = new HeadlessHost(LevelSim.Registry(null, s => scene = s), LevelSim.HostOptions(progress));
        host.Start(level + 2);
        StepLog log = scene!.Controller.AddComponent<StepLog>();
        log.Audio = host.Audio;
        log.Player = scene.Player;
        log.Outcome = scene.Outcome;
        var options = new SimOptions
        {
            Level = level, Press = 0.2, Release = release, FlipStart = 0.1, FlipEnd = flipEnd,
            Events = SimOptions.Script(0.2, release, 0.1, flipEnd), MaxSeconds = 8,
        };
        SimOutcome outcome = LevelSim.Play(host, scene, options);
        return (outcome, log);
    }

    [Theory]
    [InlineData(0.7, 0, SimZone.Crash)] // no turn: the righting waits for one (player.rightingFrom)
    [InlineData(1.1, 1, SimZone.Green)]
    [InlineData(1.5, 1, SimZone.Crash)]
    [InlineData(1.8, 2, SimZone.Red)]
    public void Each_completed_turn_ticks_once_on_the_step_that_counts_it(double flipEnd, int turns, SimZone zone)
    {
        (SimOutcome outcome, StepLog log) = Play(0, 1.57, flipEnd);

        Assert.Equal(zone, outcome.Zone);
        int flips = log.Steps[^1].Flips;
        Assert.Equal(turns, flips);
        // Equal increases step by step rule out a late or doubled tick, which matching totals
        // alone would let through.
        for (int i = 1; i < log.Steps.Count; i++)
        {
            int newTurns = log.Steps[i].Flips - log.Steps[i - 1].Flips;
            int newTicks = log.Steps[i].Ticks - log.Steps[i - 1].Ticks;
            Assert.True(newTurns == newTicks, $"step {i}: {newTurns} turns counted, {newTicks} ticks played");
        }
        Assert.Equal(flips, log.Steps[^1].Ticks);
    }

    [Fact]
    public void A_pool_entry_splashes_once_on_the_step_it_wins_and_a_landing_never_splashes()
    {
        (SimOutcome pool, StepLog inPool) = Play(8, 1.3, 0.7);
        Assert.Equal(SimZone.Pool, pool.Zone);
        int won = inPool.Steps.FindIndex(s => s.Status == LevelStatus.Won);
        int splashed = inPool.Steps.FindIndex(s => s.Splashes > 0);
        // FindIndex gives -1 when nothing matches, so without won >= 0 a run with neither a win
        // nor a splash would pass.
        Assert.True(won >= 0 && won == splashed, $"won on step {won}, splashed on step {splashed}");
        Assert.Equal(1, inPool.Steps[^1].Splashes);

        (SimOutcome landed, StepLog onFeet) = Play(8, 1.59, 1.2);
        Assert.Equal(SimZone.Red, landed.Zone);
        Assert.Equal(0, onFeet.Steps[^1].Splashes);
    }
}
