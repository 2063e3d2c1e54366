/*
 * Drives a headless engine one frame at a time and checks what a frame does: the order of its
 * phases, how many physics steps it runs and which components hear about them. Most tests build a
 * scene through EngineFixture, run frames of a chosen length and read counters from a Probe, the
 * engine's clock or FakePhysics. The phase-order test differs: its behaviour, adverts, physics and
 * drawing hook all append to one shared list, which is compared with the expected sequence. Game
 * time is real time multiplied by the time scale, and physics steps are cut from game time.
 */
using Somersault.Engine;
using Somersault.Engine.Hosting;
using Somersault.Platform;

namespace Somersault.Tests.Engine;

public class FrameLoopTests
{
    /// <summary>
    /// Used in both scenes of the order test, so the trace shows the old scene's object being
    /// destroyed before the new one starts. The engine creates the component, so the list and clock
    /// are static for the test to reach them.
    /// </summary>
    private sealed class Tracer : Behaviour
    {
        public static List<string> Trace = new();
        /// <summary>
        /// Must be set before the first frame, because the adverts fake reads it every time it is
        /// pumped.
        /// </summary>
        public static EngineTime? Clock;

        public override void OnStart() => Trace.Add("start " + GameObject.Name);
        public override void OnPhysicsStep() => Trace.Add("step");
        public override void OnContact(in Contact contact) => Trace.Add("contact");
        public override void OnTriggerEntered(ICollider trigger) => Trace.Add("trigger");
        public override void OnLateUpdate() => Trace.Add("late");
        public override void OnDestroyed() => Trace.Add("destroyed " + GameObject.Name);

        public override void OnUpdate()
        {
            Trace.Add("update");
            // The sequence starts in frame 1 so that its 0.01 s wait has run out by frame 2, the
            // one under test. The load is asked for in the middle of frame 2's update, yet must
            // take effect only after the end-of-frame waits.
            if (Engine.Time.FrameCount == 1) StartSequence(Waits());
            if (Engine.Time.FrameCount == 2) Engine.Scenes.Load(1);
        }

        private IEnumerator<Wait> Waits()
        {
            yield return Wait.Seconds(0.01f);
            Trace.Add("waited");
            yield return Wait.EndOfFrame;
            Trace.Add("end of frame");
        }
    }

    /// <summary>An advertising SDK that only notes when the engine binds and pumps it.</summary>
    private sealed class TracedAds : IEngineAds
    {
        public int Binds;
        public IInterstitialAd CreateInterstitial(string adUnitId) => throw new NotSupportedException();
        public void Bind(GameEngine engine) => Binds++;
        /// <summary>
        /// Noting the time as well as the call shows that the clock has already advanced when the
        /// adverts are pumped: the second 0.02 s frame reads 0.04.
        /// </summary>
        public void BeginFrame() => Tracer.Trace.Add($"adverts at {Tracer.Clock!.UnscaledTime:0.00}");
    }

    [Fact]
    public void AFrameDeliversAdvertsThenRunsStepsUpdatesWaitsLateUpdatesDrawingEndOfFrameThenTheLoad()
    {
        FakePhysics? physics = null;
        var ads = new TracedAds();
        using HeadlessHost host = EngineFixture.Host(r => r
                .Register(0, "first", e => e.CreateObject("tracer").AddComponent<Tracer>())
                .Register(1, "second", e => e.CreateObject("next").AddComponent<Tracer>()),
            new HeadlessOptions { Physics = (_, sink) => physics = new FakePhysics(sink), Ads = ads });
        // The local and the static field are the same list, so clearing the local one also empties
        // what the behaviours write to.
        List<string> trace = Tracer.Trace = new List<string>();
        Tracer.Clock = host.Engine.Time;
        host.Engine.Draw = () => trace.Add("draw");
        physics!.OnStep = () => trace.Add("simulate");
        host.Start(0);
        // Has to follow Start, since the tracer exists only once scene 0 is loaded.
        physics.TouchEveryStep.Add(host.Engine.Find("tracer")!);

        // The first frame only sets the sequence going; its entries are thrown away so that the
        // comparison covers exactly one frame.
        host.RunFrame(0.02f);
        trace.Clear();
        host.RunFrame(0.02f);

        // The engine is the one pump of the adverts: once a frame, on the frame's clock, before the steps.
        Assert.Equal(
            ["adverts at 0.04", "step", "simulate", "contact", "trigger", "update", "waited", "late", "draw", "end of frame",
                "destroyed tracer", "start next"],
            trace);
        // Still one after two frames and a second scene: binding belongs to the engine, not to a
        // scene or a frame.
        Assert.Equal(1, ads.Binds);
    }

    /// <summary>
    /// One real second is 0.73 s of game time, and 0.73 / 0.0146 = 50 steps. A 60 fps frame brings
    /// only about 0.0122 s, less than a step, so some frames run none and the remainder must carry
    /// over. Checking after each of ten seconds would expose a slow drift in that remainder.
    /// </summary>
    [Fact]
    public void FiftyStepsPerRealSecondAtTheLevelsScaleAndStep()
    {
        var probe = (Probe?)null;
        using HeadlessHost host = EngineFixture.Started(e => probe = e.CreateObject("p").AddComponent<Probe>());
        host.Engine.Time.TimeScale = 0.73f;
        host.Engine.Time.FixedDeltaTime = 0.0146f;

        for (int second = 1; second <= 10; second++)
        {
            host.RunSeconds(1f, 60f);
            Assert.Equal(50L * second, host.Engine.PhysicsStepCount);
        }
        Assert.Equal(500, probe!.Steps);
        Assert.Equal(600, probe.Updates);
        Assert.Equal(7.3, host.Engine.Time.Time, 4);
    }

    /// <summary>
    /// Two paused seconds must not be owed later: the following second gives exactly 50 steps, not
    /// 150. Unscaled time keeps running during the pause.
    /// </summary>
    [Fact]
    public void NoStepsAtTimeScaleZeroAndStepsResumeAfter()
    {
        using HeadlessHost host = EngineFixture.Started(e => e.CreateObject("p").AddComponent<Probe>());
        host.Engine.Time.TimeScale = 0f;
        host.RunSeconds(2f);
        Assert.Equal(0, host.Engine.PhysicsStepCount);
        Assert.Equal(0.0, host.Engine.Time.Time);
        Assert.Equal(0f, host.Engine.Time.DeltaTime);
        Assert.Equal(1f / 60f, host.Engine.Time.UnscaledDeltaTime);

        host.Engine.Time.TimeScale = 1f;
        host.RunSeconds(1f, 50f);
        Assert.Equal(50, host.Engine.PhysicsStepCount);
    }

    /// <summary>
    /// Five seconds would be 250 steps of 0.02 s. The next ordinary frame runs a single step, which
    /// proves that the excess was discarded rather than spread over later frames.
    /// </summary>
    [Fact]
    public void AStallRunsAtMostTheCappedStepsAndDropsTheRest()
    {
        using HeadlessHost host = EngineFixture.Started(e => e.CreateObject("p").AddComponent<Probe>());
        host.RunFrame(5f);
        Assert.Equal(GameEngine.MaxPhysicsStepsPerFrame, host.Engine.PhysicsStepsLastFrame);
        host.RunFrame(0.02f);
        Assert.Equal(1, host.Engine.PhysicsStepsLastFrame);
    }

    /// <summary>
    /// A 0.05 s frame at half speed is 0.025 s of game time: two steps of 0.01 s, with 0.005 s left
    /// over, half a step, hence the fraction 0.5. DeltaTime reads as the step length inside a step
    /// and as the scaled frame length outside it.
    /// </summary>
    [Fact]
    public void PhysicsStepsSeeTheStepLengthAndTheModuleIsSteppedByIt()
    {
        // An impossible length, so the test fails if the step callback never runs.
        float seen = -1f;
        using HeadlessHost host = EngineFixture.WithPhysics(
            e => e.CreateObject("p").AddComponent<Probe>().Step = p => seen = p.Engine.Time.DeltaTime, out FakePhysics physics);
        host.Engine.Time.TimeScale = 0.5f;
        host.Engine.Time.FixedDeltaTime = 0.01f;
        host.RunFrame(0.05f);
        Assert.Equal(2, physics.Steps);
        Assert.Equal([0.01f, 0.01f], physics.StepLengths);
        Assert.Equal(0.01f, seen);
        Assert.Equal(0.025f, host.Engine.Time.DeltaTime, 6);
        Assert.Equal(0.5f, host.Engine.InterpolationFraction, 3);
    }

    [Fact]
    public void TheTimeScaleOutlivesSceneLoads()
    {
        using HeadlessHost host = EngineFixture.Started(e => e.CreateObject("p"));
        host.Engine.Time.TimeScale = 0.7f;
        host.Engine.Time.FixedDeltaTime = 0.0146f;
        // The load only happens when a frame runs, so the frame below is needed before anything
        // can be checked. The count is 2 because starting the host loaded the scene once already.
        host.Engine.Scenes.Load(0);
        host.RunFrame(0.02f);
        Assert.Equal(2, host.Engine.Scenes.LoadCount);
        Assert.Equal(0.7f, host.Engine.Time.TimeScale);
        Assert.Equal(0.0146f, host.Engine.Time.FixedDeltaTime);
    }

    [Fact]
    public void OnlyStartedEnabledComponentsOnActiveObjectsGetCallbacks()
    {
        Probe? a = null, b = null, c = null;
        GameObject? parent = null;
        using HeadlessHost host = EngineFixture.WithPhysics(e =>
        {
            parent = e.CreateObject("parent");
            a = parent.AddComponent<Probe>();
            b = e.CreateObject("child", parent).AddComponent<Probe>();
            c = e.CreateObject("other").AddComponent<Probe>();
        }, out FakePhysics physics);
        // The fake keeps reporting touches for the child even while it is inactive, so it is the
        // engine that must hold them back.
        physics.TouchEveryStep.Add(b!.GameObject);

        parent!.SetActive(false);
        c!.Enabled = false;
        host.RunFrame(0.02f);
        Assert.Equal((0, 0, 0, 0), (a!.Updates, b.Updates, b.Steps, b.Contacts));
        Assert.Equal(0, c.Updates);
        // Hiding the parent tells the physics about the child too, parent first. Disabling a
        // component is not an object change and adds no entry.
        Assert.Equal([("parent", false), ("child", false)], physics.ActiveChanges);

        parent.SetActive(true);
        host.RunFrame(0.02f);
        Assert.Equal((1, 1, 1, 1, 1), (a.Updates, b.Updates, b.Steps, b.Contacts, b.Triggers));
    }

    [Fact]
    public void ACallbackCannotRunAFrameInsideAFrame()
    {
        using HeadlessHost host = EngineFixture.Started(e =>
            e.CreateObject("p").AddComponent<Probe>().Update = p => ((GameEngine)p.Engine).RunFrame(0.01f));
        // The nested call's exception passes out through the outer frame, and InFrame must be
        // cleared on the way, or later frames would be refused as well.
        var error = Assert.Throws<InvalidOperationException>(() => host.RunFrame(0.02f));
        Assert.Contains("inside a frame", error.Message);
        Assert.False(host.Engine.InFrame);
    }
}
