/*
 * Checks that replays reproduce a jump exactly, by running headless game hosts and comparing a
 * hash of the pelvis pose over a fixed number of physics steps. Most tests play a level's stored
 * solution through Play, turn the input edges it collected into an AttemptReplay with Recorded,
 * feed that to another way of playing (simulation, window playback, ghost, slow motion, another
 * process) and compare hashes and edges. The order matters in all of them: the level is started, a
 * StepPrint is attached and given its pelvis, and only then are frames run. The later tests cover
 * the command line: files it cannot write, replays it must refuse with one message and exit code
 * 2, and those at the limits it must accept. Files go to a temporary folder that belongs to one
 * test instance.
 */
using System.Numerics;
using System.Text.Json;
using Somersault.Desktop.Replays;
using Somersault.Desktop.Sim;
using Somersault.Engine;
using Somersault.Engine.Hosting;
using Somersault.Levels;
using Somersault.Platform;
using Somersault.Stunt;
using Somersault.Tests.Desktop;
using Somersault.Tests.Support;

namespace Somersault.Tests.Replays;

/// <summary>
/// An attempt recorded as its input plays again as the same attempt: every physics step's pelvis pose, the
/// result and the final pose, bit for bit, at any frame rate and in another process.
/// </summary>
public sealed class ReplayTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so cases do not see one
    /// another's files here.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("somersault-replay-").FullName;

    /// <summary>
    /// Runs after each test case, whether it passed or failed.
    /// </summary>
    public void Dispose()
    {
        // A file still held open makes the delete throw IOException, which is dropped so that
        // tidying up cannot fail a test; other exceptions still surface.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>Steps every run lasts at any frame rate (an attempt is decided by then and settles for a second after).</summary>
    private const int PrintedSteps = 230;

    /// <summary>Hashes the pelvis's exact pose after each of the scene's first <see cref="PrintedSteps"/> physics steps.</summary>
    private sealed class StepPrint : Behaviour
    {
        /// <summary>
        /// Has to be set between AddComponent and the first physics step, as OnPhysicsStep reads it
        /// without a null check.
        /// </summary>
        public IRigidBody Pelvis = null!;
        /// <summary>
        /// The start value of 64-bit FNV-1a; the multiplier below is that hash's prime. Whole
        /// 32-bit words are folded in here instead of single bytes, so the result is good only for
        /// comparing with other StepPrints.
        /// </summary>
        public ulong Hash = 14695981039346656037UL;
        public int Steps;

        public override void OnPhysicsStep()
        {
            // Runs go on for different lengths after the jump is decided, so later steps are left
            // out; otherwise equal attempts would get different hashes.
            if (Steps == PrintedSteps) return;
            Vector3 p = Pelvis.Position;
            Quaternion q = Pelvis.Rotation;
            // The order of the seven values is part of the hash: two prints compare only if both
            // were made in this order.
            foreach (float f in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W })
            {
                // Takes the raw bits, not the value, so even a difference in the last bit shows,
                // and 0 and -0 count as different.
                Hash ^= BitConverter.SingleToUInt32Bits(f);
                Hash *= 1099511628211UL;
            }
            Steps++;
        }
    }

    /// <summary>
    /// Edges holds an array, which record equality compares by reference, so the tests compare the
    /// three members one by one and not two Played values as wholes.
    /// </summary>
    private sealed record Played(SimOutcome Outcome, ulong Print, IReadOnlyList<StepEdge> Edges);

    /// <summary>Plays one attempt on a fresh host: the pointer times of <paramref name="options"/>, or its replay.</summary>
    private static Played Play(SimOptions options)
    {
        // Filled by the callback given to the registry while the host starts the level, which is
        // why it may be used only after Start.
        LevelScene? scene = null;
        // A new in-memory store for each run keeps progress from one run out of the next.
        var progress = new Somersault.Engine.Settings.MemorySettingsStore();
        progress.SetInt(Somersault.Progress.ProgressKeys.TutorialIsDone, 1);
        using var host = new HeadlessHost(LevelSim.Registry(options.LevelsDirectory, s => scene = s), LevelSim.HostOptions(progress));
        // The host wants a scene's build index, which is the level number plus two here: level 3
        // starts index 5.
        host.Start(options.Level + 2);
        // Attached after the level has started and before any attempt is played, so the hash
        // begins with the first step of the attempt.
        StepPrint print = scene!.Controller.AddComponent<StepPrint>();
        print.Pelvis = scene.Ragdoll.Body(RagdollPart.Pelvis);
        SimOutcome outcome = options.Replay is { } replay ? LevelSim.PlayReplay(host, scene, replay, options) : LevelSim.Play(host, scene, options);
        // Without this, a run that ended early would be hashed over fewer steps and the mismatch
        // would look like a drifting replay.
        Assert.True(print.Steps == PrintedSteps, $"only {print.Steps} steps were played");
        // The edges are copied out because the host that holds them is disposed on return.
        return new Played(outcome, print.Hash, host.Engine.Input.SceneEdges.ToArray());
    }

    /// <summary>
    /// Builds the input from the four times stored in the level file: press, release, flip start
    /// and flip end. The level must carry a solution, or the null-forgiven Solution fails here.
    /// </summary>
    private static SimOptions Solved(int level)
    {
        Solution s = LevelLoader.Load(LevelLoader.PathOf(LevelLoader.DefaultDirectory, level), level).Solution!;
        return new SimOptions { Level = level, Events = SimOptions.Script(s.Press, s.Release, s.FlipStart, s.FlipEnd), MaxSeconds = 8 };
    }

    /// <summary>
    /// The step length of 0.0146 s is written into the replay along with the edges. Pass a levels
    /// folder when the replay is to be checked against a copy of the level and not the default one.
    /// </summary>
    private static AttemptReplay Recorded(int level, IReadOnlyList<StepEdge> edges, string? levels = null) =>
        AttemptReplay.Of(level, levels ?? LevelLoader.DefaultDirectory, 0.0146f, edges);

    /// <summary>
    /// Runs for two levels: a recorded replay goes through its file form and back, is played at the
    /// default rate, at 30 and at 144 frames a second, and finally with one edge moved.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void A_recorded_attempt_replays_step_for_step_at_any_frame_rate_and_one_step_off_is_another_jump(int level)
    {
        Played original = Play(Solved(level));
        // Two presses and two releases; the moved-edge check at the end relies on index 3 being
        // the last release.
        Assert.Equal(4, original.Edges.Count);
        AttemptReplay replay = Recorded(level, original.Edges);
        // The plays below use the parsed copy, so anything lost in writing or reading would show
        // up as another jump.
        AttemptReplay parsed = AttemptReplay.Parse(replay.ToBytes(), "attempt.json");
        Assert.Equal(replay.Steps, parsed.Steps);
        Assert.True(replay.ToBytes().Length < 400, $"a replay of {replay.ToBytes().Length} bytes");

        // At the default frame rate the whole outcome must match, not just the zone, score and
        // stars compared at the other rates.
        Played again = Play(new SimOptions { Level = level, Replay = parsed, MaxSeconds = 8 });
        Assert.Equal(original.Outcome, again.Outcome);
        Assert.Equal(original.Print, again.Print);
        Assert.Equal(original.Edges, again.Edges);

        foreach (double fps in new[] { 30.0, 144.0 })
        {
            // A frame at 30 fps lasts 33 ms and holds two or three steps of 14.6 ms, while one at
            // 144 fps lasts 7 ms and often holds none, so edges must land by step and not by
            // frame.
            Played other = Play(new SimOptions { Level = level, Replay = parsed, MaxSeconds = 8, Fps = fps });
            Assert.True(other.Edges.SequenceEqual(original.Edges), $"{fps} fps: steps {string.Join(' ', other.Edges)}");
            Assert.True(original.Print == other.Print, $"{fps} fps: the steps went another way");
            Assert.Equal((original.Outcome.Zone, original.Outcome.Score, original.Outcome.Stars), (other.Outcome.Zone, other.Outcome.Score, other.Outcome.Stars));
        }

        // The let-go one step later: the print must see it, or it could not catch a replay that drifts.
        StepEdge[] moved = [.. original.Edges];
        // The edges were spread into a new array, so the original keeps its own. A last release at
        // step 131, say, becomes 132.
        moved[3] = moved[3] with { Step = moved[3].Step + 1 };
        Played late = Play(new SimOptions { Level = level, Replay = replay with { Steps = moved }, MaxSeconds = 8 });
        Assert.NotEqual(original.Print, late.Print);
    }

    /// <summary>
    /// Drives ReplayPlayback the way a window would, with uneven frames and key presses from a
    /// seeded generator, so the same sequence is tried on each run.
    /// </summary>
    [Fact]
    public void The_window_s_playback_gives_the_same_steps_through_long_frames_pauses_single_steps_and_slow_speeds()
    {
        Played original = Play(Solved(3));
        var playback = new ReplayPlayback(Recorded(3, original.Edges));

        (HeadlessHost started, LevelScene scene, StepPrint print) = StartPrintedLevel(3);
        using HeadlessHost host = started;

        // A window's frames: a long first one (more steps than a frame may run), pauses with single steps
        // forward, the slow speeds, and frames too short to hold a step.
        var rng = new Random(15);
        // The cap of 20,000 frames ends the loop if playback stalls; the comparison below then
        // fails on a hash of too few steps.
        int frame = 0;
        while (print.Steps < PrintedSteps && frame++ < 20_000)
        {
            // With steps of 0.0146 s, the first frame covers about 17 of them, 0.001 s and 1/144 s
            // are shorter than one, 1/30 s covers about two and 0.07 s almost five.
            float real = frame == 1 ? 0.25f : rng.Next(4) switch { 0 => 0.001f, 1 => 1f / 144f, 2 => 1f / 30f, _ => 0.07f };
            // Pause is pressed on frames 6, 40, 46, 80 and so on, and StepForward on the five
            // frames after each multiple of 40 as well as on frames 1 to 5. Speed is 0 except on
            // multiples of 97, where it runs through 2, 3, 1: frame 97 gives 1 + 1 % 3 = 2 and
            // frame 291 gives 1 + 3 % 3 = 1.
            var keys = new PlaybackKeys(
                Pause: frame % 40 == 0 || frame % 40 == 6,
                StepBack: false,
                StepForward: frame % 40 is > 0 and < 6,
                Speed: frame % 97 == 0 ? 1 + frame / 97 % 3 : 0,
                Leave: false);
            // The order is fixed: keys first, then the frame length they lead to, then the pointer
            // input for that length, and last the frame itself. Feed and RunFrame must get the
            // same dt, or input is prepared for other steps than those that run.
            playback.Handle(keys, host.Engine.SceneStepCount);
            float dt = playback.FrameDelta(real, host.Engine);
            playback.Feed(host.Engine, dt, host.Pointer);
            host.Engine.RunFrame(dt);
        }
        Assert.Equal(original.Edges, host.Engine.Input.SceneEdges);
        Assert.True(original.Print == print.Hash, "the steps went another way");
    }

    /// <summary>A replay whose first press comes after a long wait is watched from shortly before it, and is the same attempt.</summary>
    [Fact]
    public void A_watched_replay_starts_shortly_before_its_first_press_and_plays_the_same_steps()
    {
        // In physics steps: 800 of 0.0146 s make about 11.7 s of waiting.
        const long wait = 800;
        // All edges move by the same amount, so the jump keeps its shape: an edge at step 10 comes
        // at step 810.
        StepEdge[] late = Play(Solved(3)).Edges.Select(e => e with { Step = e.Step + wait }).ToArray();
        // Both runs are compared at this step, 100 past the last release, so it must be the same
        // for the two of them.
        long after = late[^1].Step + 100;

        (long Steps, Vector3 Pelvis, Quaternion Turn, IReadOnlyList<StepEdge> Edges) Watch(bool skip)
        {
            // Plays the delayed replay on its own host up to the common end step, and returns the
            // step it was first shown at, the final pelvis pose and the edges.
            var playback = new ReplayPlayback(Recorded(3, late));
            if (skip) playback.StartNearFirstPress();
            LevelScene? scene = null;
            var progress = new Somersault.Engine.Settings.MemorySettingsStore();
            progress.SetInt(Somersault.Progress.ProgressKeys.TutorialIsDone, 1);
            using var host = new HeadlessHost(LevelSim.Registry(null, s => scene = s), LevelSim.HostOptions(progress));
            host.Start(Somersault.Progress.BuildList.SlotToBuildIndex(3));
            // Stays -1 until the first frame, and is read after any pending seek, so it tells
            // where the viewer joins and not where the engine started.
            long firstShown = -1;
            for (int frame = 0; frame < 20_000 && host.Engine.SceneStepCount < after; frame++)
            {
                // A pending seek has to be carried out before Feed, since Feed prepares input for
                // the step the engine stands at.
                if (playback.SeekTo >= 0) playback.Seek(host.Engine, host.Pointer);
                if (firstShown < 0) firstShown = host.Engine.SceneStepCount;
                // Frames one step long let both runs stop at exactly the step asked for; longer
                // ones could overshoot by different amounts and make the poses differ.
                float one = ReplayPlayback.OneStep(host.Engine);
                playback.Feed(host.Engine, one, host.Pointer);
                host.Engine.RunFrame(one);
            }
            IRigidBody pelvis = scene!.Ragdoll.Body(RagdollPart.Pelvis);
            return (firstShown, pelvis.Position, pelvis.Rotation, host.Engine.Input.SceneEdges.ToArray());
        }

        var whole = Watch(skip: false);
        var skipped = Watch(skip: true);
        // Steps left between the point where the shortened replay is first shown and its first
        // press.
        long lead = late[0].Step - skipped.Steps;
        Assert.True(whole.Steps == 0, $"without the skip the replay starts at step {whole.Steps}");
        // The 0.02 s of slack is a little more than one step, as the start can fall only on a
        // whole step. A lead of zero would mean the press is already due.
        Assert.True(lead > 0 && lead * 0.0146 <= ReplayPlayback.LeadSeconds + 0.02, $"the first press comes {lead} steps after the replay starts");
        Assert.Equal(late, skipped.Edges);
        Assert.Equal(whole.Edges, skipped.Edges);
        Assert.True((whole.Pelvis, whole.Turn) == (skipped.Pelvis, skipped.Turn), $"the attempt ends at {skipped.Pelvis} skipped, {whole.Pelvis} whole");
    }

    /// <summary>
    /// Steps a ghost and a player in turn, with different attempts, and holds each against the hash
    /// it gives when played alone.
    /// </summary>
    [Fact]
    public void A_ghost_beside_the_player_changes_neither_attempt_and_leaves_the_game_s_state_alone()
    {
        Played player = Play(Solved(3));
        StepEdge[] other = [.. player.Edges];
        // Index 1 is the first release; six steps later makes a clearly different jump.
        other[1] = other[1] with { Step = other[1].Step + 6 };
        Played ghostAlone = Play(new SimOptions { Level = 3, Replay = Recorded(3, other), MaxSeconds = 8 });
        // If the two attempts were the same, one engine taking the other's input would go
        // unnoticed below.
        Assert.NotEqual(player.Print, ghostAlone.Print);

        (HeadlessHost started, LevelScene scene, StepPrint print) = StartPrintedLevel(3);
        using HeadlessHost host = started;
        GameSession session = GameSession.Of(host.Engine);
        // An unlikely value set before the ghost starts, so a ghost that resets or adds to the
        // player's session is caught at the end.
        session.ChapterScore = 1234f;
        GameMode mode = session.Mode;

        using GhostRun ghost = GhostRun.Start(Recorded(3, other), new EngineLog(null))!;
        // The ghost gets a print of its own on its own scene, before its first frame.
        StepPrint ghostPrint = ghost.Scene.Controller.AddComponent<StepPrint>();
        ghostPrint.Pelvis = ghost.Scene.Ragdoll.Body(RagdollPart.Pelvis);
        var playback = new ReplayPlayback(Recorded(3, player.Edges));
        const float dt = 1f / 60f;
        // Goes on until both prints are full. 600 frames are 10 s, or about 680 steps, well beyond
        // the 230 needed; running out leaves a short hash that fails below.
        for (int frame = 0; frame < 600 && (print.Steps < PrintedSteps || ghostPrint.Steps < PrintedSteps); frame++)
        {
            ghost.Frame(dt);
            playback.Feed(host.Engine, dt, host.Pointer);
            host.Engine.RunFrame(dt);
        }

        Assert.True(player.Print == print.Hash, "the player's attempt went another way beside the ghost");
        Assert.True(ghostAlone.Print == ghostPrint.Hash, "the ghost's attempt went another way beside the player");
        Assert.Equal((mode, 1234f), (session.Mode, session.ChapterScore));
        ReadOnlySpan<Somersault.Desktop.Rendering.MeshInstance> body = ghost.Meshes();
        // Guards the loop after it, which would pass without checking anything if the ghost had no
        // meshes.
        Assert.True(body.Length >= 10, $"the ghost is drawn as {body.Length} meshes");
        foreach (var m in body) Assert.Equal(GhostRun.Alpha, m.Color.A);
    }

    /// <summary>A retry's ghost starts again in the engine it has: played to its end and restarted, it is the same attempt again.</summary>
    [Fact]
    public void A_restarted_ghost_plays_its_attempt_again_step_for_step_and_refuses_another_level_s()
    {
        // The reference for both rounds: the ghost must match it when first played and again after
        // the restart.
        Played best = Play(Solved(3));
        using GhostRun ghost = GhostRun.Start(Recorded(3, best.Edges), new EngineLog(null))!;
        const float dt = 1f / 60f;
        // Reads ghost.Scene at each call and attaches a new print there, because a restart
        // replaces the scene and a print from the first round would stay behind on the old one.
        ulong PlayThrough()
        {
            StepPrint print = ghost.Scene.Controller.AddComponent<StepPrint>();
            print.Pelvis = ghost.Scene.Ragdoll.Body(RagdollPart.Pelvis);
            for (int frame = 0; frame < 600 && print.Steps < PrintedSteps; frame++) ghost.Frame(dt);
            // Reports a ghost that ran out of frames as such, before its short hash is compared.
            Assert.Equal(PrintedSteps, print.Steps);
            return print.Hash;
        }

        Assert.True(best.Print == PlayThrough(), "the ghost went another way than the attempt it plays");
        LevelScene first = ghost.Scene;
        Assert.True(ghost.Restart(Recorded(3, best.Edges)));
        // References into the scene taken before a restart must be fetched again after it.
        Assert.NotSame(first, ghost.Scene);
        Assert.True(best.Print == PlayThrough(), "the restarted ghost went another way");
        // The engine is built for one level, so a replay of level 0 is turned down with false on a
        // level 3 ghost.
        Assert.False(ghost.Restart(Recorded(0, Play(Solved(0)).Edges)));
    }

    /// <summary>A ghost built beside play, on a thread of its own and long before it starts, plays the attempt as one started at once.</summary>
    [Fact]
    public async Task A_ghost_built_on_another_thread_plays_its_attempt_step_for_step_once_begun_and_only_once()
    {
        // Played before the ghost is built, to have both the edges to give it and the hash to
        // expect.
        Played best = Play(Solved(3));
        using GhostRun built = (await Task.Run(() => GhostRun.Build(Somersault.Progress.BuildList.SlotToBuildIndex(3), new EngineLog(null))))!;
        for (int frame = 0; frame < 30; frame++) built.Frame(1f / 60f); // not begun: it waits at its first step
        // A replay of another level gives null, and the refusal does not use the ghost up: the
        // next Begin succeeds.
        Assert.Null(built.Begin(Recorded(0, best.Edges)));
        GhostRun ghost = built.Begin(Recorded(3, best.Edges))!;
        // Begin hands back the same object, so the using on the built ghost covers both names and
        // there is nothing more to dispose.
        Assert.Same(built, ghost);
        // A ghost that has begun cannot be begun again, even with the same replay.
        Assert.Null(ghost.Begin(Recorded(3, best.Edges)));

        // Attached after the 30 waiting frames on purpose: had they moved the ghost, this hash
        // would start from a later pose and not match.
        StepPrint print = ghost.Scene.Controller.AddComponent<StepPrint>();
        print.Pelvis = ghost.Scene.Ragdoll.Body(RagdollPart.Pelvis);
        for (int frame = 0; frame < 600 && print.Steps < PrintedSteps; frame++) ghost.Frame(1f / 60f);
        Assert.Equal(PrintedSteps, print.Steps);
        Assert.True(best.Print == print.Hash, "the ghost built beside play went another way than the attempt it plays");
    }

    /// <summary>
    /// Starts and disposes two ghosts beside a running player, then checks that the player's
    /// session still holds the very advert object it had.
    /// </summary>
    [Fact]
    public void Starting_ghosts_leaves_the_player_s_loaded_advert_as_it_is()
    {
        (HeadlessHost started, _, _) = StartPrintedLevel(3);
        using HeadlessHost host = started;
        host.RunFrame(1f / 60f); // the level's advert finishes loading
        HeadlessAdSdk ads = host.Ads!;
        // The level has created exactly one advert so far; the same count at the end shows that
        // the ghosts requested none through this SDK.
        HeadlessInterstitial loaded = Assert.Single(ads.Created);
        Assert.True(loaded.IsLoaded());

        // Each ghost is disposed at the end of its round, so both starting and ending one are
        // covered. An empty replay is enough, as only the advert matters.
        for (int i = 0; i < 2; i++)
        {
            using GhostRun ghost = GhostRun.Start(Recorded(3, []), new EngineLog(null))!;
            ghost.Frame(1f / 60f);
            // The ghost's own session has no advert at all, so it has nothing to load or destroy.
            Assert.Null(GameSession.Of(ghost.Scene.HudController.Engine).Advert);
        }

        // Compares the reference, since an equal but reloaded advert would also report itself as
        // loaded.
        Assert.Same(loaded, ((Somersault.Ads.AdManager)GameSession.Of(host.Engine).Advert!).Interstitial);
        Assert.False(loaded.IsDestroyed);
        Assert.True(loaded.IsLoaded());
        Assert.Single(ads.Created);
    }

    /// <summary>
    /// Scales frame lengths down around the last release and the landing, and expects edges and
    /// poses to stay the same, as only the number of frames per step changes.
    /// </summary>
    [Fact]
    public void Slow_motion_at_the_let_go_and_the_landing_leaves_the_attempt_as_it_is()
    {
        Played original = Play(Solved(3));
        var playback = new ReplayPlayback(Recorded(3, original.Edges));
        var slow = new Somersault.Desktop.Hosting.SlowMotion();

        (HeadlessHost started, LevelScene scene, StepPrint print) = StartPrintedLevel(3);
        using HeadlessHost host = started;

        const float real = 1f / 60f;
        // The clock slow motion is measured by. It advances by the unscaled frame time, while the
        // engine gets the scaled one; advancing it by dt would stretch the slow motion itself.
        double now = 0;
        int edges = 0, slowed = 0;
        for (int frame = 0; frame < 2000 && print.Steps < PrintedSteps; frame++)
        {
            float scale = slow.Scale(now);
            if (scale < 1f) slowed++;
            float dt = real * scale;
            playback.Feed(host.Engine, dt, host.Pointer);
            host.Engine.RunFrame(dt);
            now += real;
            // The let-go, and the landing, slow what follows.
            IReadOnlyList<StepEdge> seen = host.Engine.Input.SceneEdges;
            // Fires only on a frame that brought a new edge, when that edge is a release and more
            // than two have been seen. With press, release, press, release, that is the fourth
            // edge and not the first release.
            if (seen.Count > edges && !seen[^1].Down && seen.Count > 2) slow.Trigger(now);
            // Triggers again on each frame after the landing until 200 frames have been slowed,
            // which keeps the effect on for long enough to count.
            if (scene.Player.GetState() == PlayerState.Finished && slowed < 200) slow.Trigger(now);
            edges = seen.Count;
        }
        // Makes sure slow motion really took place; at full speed the comparisons below would
        // prove nothing about it.
        Assert.True(slowed > 100, $"only {slowed} frames were slowed");
        Assert.Equal(original.Edges, host.Engine.Input.SceneEdges);
        Assert.True(original.Print == print.Hash, "the steps went another way in slow motion");
    }

    /// <summary>
    /// Samples the scale at times relative to a trigger at second 10: 1 before it, 0.3 from the
    /// trigger to at least 0.69 s, 0.65 at 0.875 s, midway between 0.3 and 1, and 1 again at 1.05
    /// s.
    /// </summary>
    [Theory]
    [InlineData(-0.1, 1f)]
    [InlineData(0.0, 0.3f)]
    [InlineData(0.69, 0.3f)]
    [InlineData(0.875, 0.65f)]
    [InlineData(1.05, 1f)]
    public void Slow_motion_holds_then_eases_back(double age, float scale)
    {
        var slow = new Somersault.Desktop.Hosting.SlowMotion();
        slow.Trigger(10);
        // Compared to three decimals because the time sum and the easing round.
        Assert.Equal(scale, slow.Scale(10 + age), 3);
        var off = new Somersault.Desktop.Hosting.SlowMotion { Enabled = false };
        off.Trigger(10);
        // Switched off, a trigger has no effect at any age, so the scale must be exactly 1.
        Assert.Equal(1f, off.Scale(10 + age));
    }

    /// <summary>
    /// Reaches one step of the attempt in two ways, by playing up to it and by playing past it and
    /// stepping back, and compares the poses exactly.
    /// </summary>
    [Fact]
    public void A_step_back_while_paused_is_the_attempt_as_it_stood_a_step_earlier()
    {
        Played original = Play(Solved(3));
        AttemptReplay replay = Recorded(3, original.Edges);
        (Vector3, Quaternion) PoseAt(long step, bool viaSeek)
        {
            LevelScene? scene = null;
            var progress = new Somersault.Engine.Settings.MemorySettingsStore();
            progress.SetInt(Somersault.Progress.ProgressKeys.TutorialIsDone, 1);
            using var host = new HeadlessHost(LevelSim.Registry(null, s => scene = s), LevelSim.HostOptions(progress));
            host.Start(3 + 2);
            var playback = new ReplayPlayback(replay);
            // The run that steps back goes at least one step too far first, so that there is
            // something to undo.
            long runTo = viaSeek ? step + 1 : step;
            while (host.Engine.SceneStepCount < runTo)
            {
                playback.Feed(host.Engine, 1f / 60f, host.Pointer);
                host.Engine.RunFrame(1f / 60f);
            }
            // Pauses at the step reached; the step back is then asked for while paused, as a
            // viewer would do it.
            playback.Handle(new PlaybackKeys(Pause: true, false, false, 0, false), host.Engine.SceneStepCount);
            if (viaSeek)
            {
                // Paused past the step asked for: step back until there.
                while (host.Engine.SceneStepCount > step)
                {
                    // Handle only takes the request, and Seek then moves the engine. The loop
                    // repeats this if the last frame overshot by more than one step, as a frame of
                    // 1/60 s can hold two.
                    playback.Handle(new PlaybackKeys(false, StepBack: true, false, 0, false), host.Engine.SceneStepCount);
                    playback.Seek(host.Engine, host.Pointer);
                }
            }
            // Also guards the run without a seek, which cannot go back: if a frame ever jumps over
            // the chosen step, this fails and not the pose comparison.
            Assert.Equal(step, host.Engine.SceneStepCount);
            IRigidBody pelvis = scene!.Ragdoll.Body(RagdollPart.Pelvis);
            return (pelvis.Position, pelvis.Rotation);
        }

        // In the air, just after the flip began.
        long at = original.Edges[2].Step + 3;
        (Vector3 p, Quaternion q) = PoseAt(at, viaSeek: false);
        (Vector3 sp, Quaternion sq) = PoseAt(at, viaSeek: true);
        Assert.Equal((p, q), (sp, sq));
    }

    /// <summary>
    /// Covers what a run in the same process cannot: state left in memory by the first attempt is
    /// not there to help the second.
    /// </summary>
    [Fact]
    public void Sim_replay_in_another_process_prints_the_same_outcome_and_final_pose()
    {
        Played original = Play(Solved(3));
        string file = Path.Combine(_folder, "attempt.json");
        Recorded(3, original.Edges).WriteAtomically(file);

        GameProgram.Result run = GameProgram.Run(_folder, "sim", "--replay", file, "--levels", LevelLoader.DefaultDirectory);
        Assert.True(run.ExitCode == 0, run.Error);
        using JsonDocument json = JsonDocument.Parse(run.Output);
        JsonElement root = json.RootElement;
        SimOutcome o = original.Outcome;
        // The JSON holds the zone in lower case, so the expected name is lowered too. The air time
        // is compared as a double without tolerance, so it must be printed with enough digits to
        // read back the same.
        Assert.Equal(
            (o.Pose, o.Score, o.Stars, o.Zone.ToString().ToLowerInvariant(), o.AirTime),
            (root.GetProperty("pose").GetString(), root.GetProperty("score").GetInt32(), root.GetProperty("stars").GetInt32(),
                root.GetProperty("zone").GetString(), root.GetProperty("airTime").GetDouble()));
        // The steps must match in order as well as in value.
        Assert.Equal(original.Edges.Select(e => e.Step), root.GetProperty("input").EnumerateArray().Select(e => e.GetProperty("step").GetInt64()));
    }

    /// <summary>
    /// Records level 0's solution through the command line, replays the file without naming a
    /// level, and compares the two printed outcomes.
    /// </summary>
    [Fact]
    public void Sim_record_writes_the_replay_of_the_attempt_it_played()
    {
        string file = Path.Combine(_folder, "rec.json");
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.True(SimCommand.Run(["--level", "0", "--solution", "--record", file], output, error) == 0, error.ToString());
        var replayOutput = new StringWriter();
        Assert.True(SimCommand.Run(["--replay", file], replayOutput, error) == 0, error.ToString());
        static string Outcome(string text)
        {
            using JsonDocument doc = JsonDocument.Parse(text);
            // The input property is left out; the rest is compared as raw JSON text and in order,
            // so even a number written differently would count as a change.
            var fields = doc.RootElement.EnumerateObject().Where(p => p.Name != "input").Select(p => $"{p.Name}={p.Value.GetRawText()}");
            return string.Join("\n", fields);
        }
        Assert.Equal(Outcome(output.ToString()), Outcome(replayOutput.ToString()));
    }

    /// <summary>A file sim cannot write ends it with one message and exit code 2, and prints no outcome.</summary>
    [Theory]
    [InlineData("--record", "folder", "it is a folder")]
    [InlineData("--record", "/proc/self/attempt.json", "")]
    [InlineData("--record", "missing/attempt.json", "")]
    [InlineData("--write-script", "folder", "it is a folder")]
    [InlineData("--write-script", "/proc/self/jump.txt", "")]
    [InlineData("--draw", "folder", "it is a folder")]
    [InlineData("--draw", "/proc/self/side.png", "")]
    public void Sim_says_once_that_it_cannot_write_a_file_it_was_asked_for(string option, string target, string reason)
    {
        // The target of the cases that name a folder where a file is wanted; it is checked at the
        // end for anything left inside.
        string folder = Path.Combine(_folder, "folder");
        Directory.CreateDirectory(folder);
        // As missing is a file, missing/attempt.json has a parent that cannot be created as a
        // directory.
        File.WriteAllText(Path.Combine(_folder, "missing"), "a file where a folder is wanted");
        // The /proc/self paths are used as they are. They lie in a Linux kernel file system that
        // takes no new files, whoever runs the test.
        string path = target.StartsWith('/') ? target : Path.Combine(_folder, target);
        var output = new StringWriter();
        var error = new StringWriter();

        Assert.Equal(2, SimCommand.Run(["--level", "0", "--solution", option, path], output, error));

        string message = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Where the reason is empty only the part before it is checked, because the rest comes
        // from the system.
        Assert.StartsWith($"somersault sim: {option}: cannot write '{path}': {reason}", message);
        // Stack trace lines in .NET begin this way, so this shows that the exception was turned
        // into a message.
        Assert.DoesNotContain("   at ", message);
        Assert.Equal("", output.ToString());
        Assert.Empty(Directory.GetFileSystemEntries(folder));
        // Looks for temporary files left by a write that was started and then failed.
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp-*", SearchOption.AllDirectories));
    }

    /// <summary>A fresh game state and a headless host on level <paramref name="slot"/>, its pelvis printed on every step.</summary>
    private static (HeadlessHost Host, LevelScene Scene, StepPrint Print) StartPrintedLevel(int slot)
    {
        LevelScene? scene = null;
        var progress = new Somersault.Engine.Settings.MemorySettingsStore();
        progress.SetInt(Somersault.Progress.ProgressKeys.TutorialIsDone, 1);
        // Not disposed here: the host passes to the caller, who has to dispose it. That is why the
        // tests put the returned host into a using of their own.
        var host = new HeadlessHost(LevelSim.Registry(null, s => scene = s), LevelSim.HostOptions(progress));
        host.Start(Somersault.Progress.BuildList.SlotToBuildIndex(slot));
        StepPrint print = scene!.Controller.AddComponent<StepPrint>();
        print.Pelvis = scene.Ragdoll.Body(RagdollPart.Pelvis);
        return (host, scene, print);
    }

    /// <summary>A levels folder of this test's own holding a copy of level 0, and a replay recorded on it.</summary>
    private (string Levels, string Level0, AttemptReplay Good) LevelZeroCopyWithReplay()
    {
        string levels = Path.Combine(_folder, "levels");
        Directory.CreateDirectory(levels);
        string level0 = LevelLoader.PathOf(levels, 0);
        File.Copy(LevelLoader.PathOf(LevelLoader.DefaultDirectory, 0), level0);
        // The cases that damage a replay search its text for these very steps, such as u76 or d10
        // u76 d81 u131, so a change here has to be made there too. The levels folder is passed so
        // that the replay belongs to the copy.
        return (levels, level0, Recorded(0, [new StepEdge(10, true), new StepEdge(76, false), new StepEdge(81, true), new StepEdge(131, false)], levels));
    }

    /// <summary>
    /// Pairs the name of a fault, which the test below switches on, with the message expected for
    /// it. {0} becomes the replay's file name; interpolated entries double the braces to keep it.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "edited", "{0} was recorded against another level-00.json: the level has changed since, so the jump would not go the same way." },
        { "truncated", "{0} is damaged or cut short: it is not a replay this game can read." },
        { "garbage", "{0} is damaged or cut short: it is not a replay this game can read." },
        { "two downs", "{0} is damaged or cut short: it is not a replay this game can read." },
        { "steps back", "{0} is damaged or cut short: it is not a replay this game can read." },
        { "no steps field", "{0} is damaged or cut short: it is not a replay this game can read." },
        { "newer", "{0} comes from a newer game (replay format 4; this one reads format 3)." },
        { "other slot's file", "{0}: level 5 has no level file here (level-05.json)." },
        { "other step length", "{0} was recorded with physics steps of 0.02 s, and this game steps 0.0146 s: it would not go the same way." },
        { "steps twice", "{0} is damaged or cut short: it is not a replay this game can read." },
        { "level twice", "{0} is damaged or cut short: it is not a replay this game can read." },
        { "first change at step 2^31", $"{{0}} starts its attempt at step 2147483648, past the latest a replay may start on ({AttemptReplay.MaxFirstStep}, a day of waiting)." },
        { "longer than an attempt", $"{{0}} lasts {AttemptReplay.MaxSpanSteps + 1} steps, longer than any attempt can ({AttemptReplay.MaxSpanSteps} steps, 120 s)." },
        { "three changes in a step", "{0} holds more changes than its steps allow (two a step at most)." },
    };

    /// <summary>The edges of what a player can do: press and let go within one step, wait a day first, take the longest attempt.</summary>
    [Theory]
    [InlineData("d10 u10 d81 u131")]
    [InlineData("d10 u10 d11 u11")]
    [InlineData("dFIRST uFIRST")]
    [InlineData("d0 uSPAN")]
    public void A_replay_at_the_edges_of_what_a_player_can_do_is_read(string steps)
    {
        // FIRST and SPAN stand in the test data for the limits themselves, so the cases follow if
        // the limits change. The span case starts at step 0 and so lasts exactly the maximum,
        // where one step more is refused.
        steps = steps.Replace("FIRST", AttemptReplay.MaxFirstStep.ToString(System.Globalization.CultureInfo.InvariantCulture))
            .Replace("SPAN", AttemptReplay.MaxSpanSteps.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The hash is 64 times the letter a and belongs to no real level, which is no obstacle
        // because this test only parses and does not look at a level file.
        string text = $"{{\"replay\":1,\"level\":0,\"levelFile\":\"level-00.json\",\"levelSha256\":\"{new string('a', 64)}\",\"stepSeconds\":0.0146,\"steps\":\"{steps}\"}}";
        AttemptReplay replay = AttemptReplay.Parse(System.Text.Encoding.UTF8.GetBytes(text), "edge.json");
        Assert.Equal(steps, string.Join(' ', replay.Steps.Select(e => (e.Down ? "d" : "u") + e.Step)));
    }

    /// <summary>
    /// Starts from a good replay, brings in one fault, and expects exit code 2, one message and no
    /// outcome.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void A_replay_it_cannot_play_as_recorded_gets_one_message_and_exit_code_2(string fault, string message)
    {
        (string levels, string level0, AttemptReplay good) = LevelZeroCopyWithReplay();
        string text = System.Text.Encoding.UTF8.GetString(good.ToBytes());
        string file = Path.Combine(_folder, "attempt.json");
        // A Replace that finds nothing leaves the replay good, and the test then fails on the exit
        // code, so a case cannot silently stop testing its fault.
        switch (fault)
        {
            // The one case that changes the level file and leaves the replay alone.
            case "edited": File.WriteAllText(level0, File.ReadAllText(level0).Replace("\"openRighting\": 20", "\"openRighting\": 20.5")); break;
            case "truncated": text = text[..(text.Length / 2)]; break;
            case "garbage": text = "\u0001\u0002 not a replay"; break;
            case "two downs": text = text.Replace("u76", "d76"); break;
            // The last release moves to step 50, before the press at step 81.
            case "steps back": text = text.Replace("u131", "u50"); break;
            case "no steps field": text = text.Replace("\"steps\"", "\"stops\""); break;
            case "newer": text = text.Replace("\"replay\":2", "\"replay\":4"); break;
            case "other step length": text = text.Replace("\"stepSeconds\":0.0146", "\"stepSeconds\":0.02"); break;
            // Slot and file name change together, so the replay agrees with itself and the absent
            // level file is what gets reported.
            case "other slot's file": text = text.Replace("\"level\":0", "\"level\":5").Replace("level-00.json", "level-05.json"); break;
            // A key given twice is refused whichever copy a reader would take.
            case "steps twice": text = text.Replace("\"steps\":", "\"steps\":\"d1 u2\",\"steps\":"); break;
            case "level twice": text = text.Replace("\"level\":0", "\"level\":0,\"level\":0"); break;
            case "first change at step 2^31": text = text.Replace("d10 u76 d81 u131", "d2147483648 u2147483649"); break;
            // The first change is at step 10, so ending at 10 + MaxSpanSteps + 1 makes the span
            // one step too long.
            case "longer than an attempt": text = text.Replace("u131", $"u{10 + AttemptReplay.MaxSpanSteps + 1}"); break;
            // Press, release and press all fall on step 10. They still alternate, so it is the
            // count within one step that is refused.
            case "three changes in a step": text = text.Replace("d10 u76 d81", "d10 u10 d10"); break;
        }
        File.WriteAllText(file, text);

        var output = new StringWriter();
        var error = new StringWriter();
        int code = SimCommand.Run(["--replay", file, "--levels", levels], output, error);
        Assert.Equal(2, code);
        // The message names the file without its folder, although the full path was given on the
        // command line.
        Assert.Equal($"somersault sim: {string.Format(message, "attempt.json")}" + Environment.NewLine, error.ToString());
        Assert.Equal("", output.ToString());
    }

    /// <summary>
    /// The counterpart of the edited case: there a value in the level file changes, here only white
    /// space does, so the comparison must go by content and not by bytes.
    /// </summary>
    [Fact]
    public void A_replay_still_plays_once_its_level_file_is_laid_out_differently_with_the_same_values()
    {
        (string levels, string level0, AttemptReplay good) = LevelZeroCopyWithReplay();
        string file = Path.Combine(_folder, "attempt.json");
        File.WriteAllBytes(file, good.ToBytes());
        // Every line indented once more: another layout, the same level.
        string[] lines = File.ReadAllLines(level0);
        File.WriteAllLines(level0, lines.Select(l => "  " + l));
        // Confirms that the copy's text really differs from the default level, or the run below
        // would show nothing.
        Assert.NotEqual(File.ReadAllText(LevelLoader.PathOf(LevelLoader.DefaultDirectory, 0)), File.ReadAllText(level0));

        var output = new StringWriter();
        var error = new StringWriter();
        Assert.True(SimCommand.Run(["--replay", file, "--levels", levels], output, error) == 0, error.ToString());
    }

    /// <summary>
    /// Runs the real program with a file cut off in the middle of a key, and expects the error and
    /// exit code 2.
    /// </summary>
    [Fact]
    public void The_window_refuses_a_replay_it_cannot_play_before_it_opens()
    {
        string file = Path.Combine(_folder, "attempt.json");
        File.WriteAllText(file, "{\"replay\":1,\"game\":\"1.0.0\",\"level\":0,\"levelFi");
        GameProgram.Result run = GameProgram.RunWithDisplay(_folder, "", "replay", file);
        Assert.Equal(2, run.ExitCode);
        Assert.Equal("somersault replay: attempt.json is damaged or cut short: it is not a replay this game can read." + Environment.NewLine, run.Error);
    }

    [Fact]
    public void A_replay_brings_its_own_level_and_input()
    {
        // Only the options are parsed. No x.json is created, so the message has to come from
        // --level clashing with --replay and not from reading the file.
        var error = new StringWriter();
        ParsedSim parsed = SimCommandLine.Parse(["--replay", "x.json", "--level", "0"], new StringWriter(), error);
        Assert.Equal(2, parsed.ExitCode);
        Assert.Equal("somersault sim: --replay brings its own level and input: it goes only with --fps, --max-seconds, --trace, --draw and --levels. (see sim --help)" + Environment.NewLine, error.ToString());
    }
}
