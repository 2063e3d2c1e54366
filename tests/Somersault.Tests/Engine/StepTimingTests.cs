using Somersault.Engine;
using Somersault.Engine.Hosting;
using Somersault.Platform;

namespace Somersault.Tests.Engine;

/// <summary>
/// What the physics sees does not depend on the frames: pointer changes land on the step that holds their
/// moment, physics-time waits resume on steps, and each scene's steps start afresh.
/// </summary>
public class StepTimingTests
{
    /// <summary>Notes the step on which it sees the pointer go down and up, and the steps its waits resume on.</summary>
    private sealed class StepWatcher : Behaviour
    {
        public int Step = -1, DownAt = -1, UpAt = -1, WokeAt = -1, AfterStepAt = -1;
        public bool HeldAfterDown;

        public override void OnPhysicsStep()
        {
            Step++;
            IInput input = Engine.Input;
            if (input.PointerDown && DownAt < 0)
            {
                DownAt = Step;
                HeldAfterDown = input.PointerHeld;
                StartSequence(Wake());
                StartSequence(AfterThisStep());
            }
            if (input.PointerUp && UpAt < 0) UpAt = Step;
        }

        private IEnumerator<Wait> Wake()
        {
            yield return Wait.PhysicsSeconds(0.1f);
            WokeAt = Step;
        }

        private IEnumerator<Wait> AfterThisStep()
        {
            yield return Wait.EndOfPhysicsStep;
            AfterStepAt = Step;
        }
    }

    private static StepWatcher Play(float frameSeconds, double downAt, double upAt, float idleBefore = 0f)
    {
        StepWatcher? watcher = null;
        using HeadlessHost host = EngineFixture.Host(r => r
            .Register(0, "idle", _ => { })
            .Register(1, "steps", e =>
            {
                e.Time.TimeScale = 0.73f;
                e.Time.FixedDeltaTime = 0.0146f;
                watcher = e.CreateObject("watcher").AddComponent<StepWatcher>();
            }));
        host.Start(0);
        // Frames of an odd length before the scene leave the old step clock anywhere between two steps.
        for (float t = 0f; t < idleBefore; t += 1f / 47f) host.RunFrame(1f / 47f);
        host.Engine.Scenes.Load(1);
        host.RunFrame(1f / 47f);
        double start = host.Engine.Time.UnscaledTime;
        bool held = false;
        while (host.Engine.Time.UnscaledTime - start < upAt + 0.5)
        {
            double now = host.Engine.Time.UnscaledTime - start;
            foreach (double at in new[] { downAt, upAt })
            {
                if (at < now || at >= now + frameSeconds) continue;
                held = at == downAt;
                host.Engine.Input.SetPointer(held, default, start + at);
            }
            host.RunFrame(frameSeconds, held);
        }
        return watcher!;
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    [InlineData(0.1f)]
    public void A_pointer_change_lands_on_the_step_that_holds_its_moment_whatever_the_frames(float frameSeconds)
    {
        // The scene's steps are 0.02 s of real time apart, the first beginning when the scene starts: 0.4537 s
        // after its start falls in step 22 (0.44-0.46), 0.8 s exactly on the start of step 40.
        StepWatcher w = Play(frameSeconds, downAt: 0.4537, upAt: 0.8, idleBefore: 0.3f);
        Assert.Equal((22, 40), (w.DownAt, w.UpAt));
        Assert.True(w.HeldAfterDown);
        // A wait of 0.1 s of physics time from step 22 resumes before step 29 is simulated (7 × 0.0146 ≥ 0.1);
        // the end-of-step wait right after step 22.
        Assert.Equal((29, 22), (w.WokeAt, w.AfterStepAt));
    }

    [Fact]
    public void A_scene_starts_its_steps_afresh_so_its_steps_fall_the_same_after_any_earlier_scene()
    {
        StepWatcher fresh = Play(1f / 60f, 0.4537, 0.8);
        StepWatcher late = Play(1f / 60f, 0.4537, 0.8, idleBefore: 1.37f);
        Assert.Equal((fresh.DownAt, fresh.UpAt, fresh.WokeAt), (late.DownAt, late.UpAt, late.WokeAt));
    }
}
