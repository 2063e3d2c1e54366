/*
 * Checks the order of phases in a frame on a GameEngine built directly from its services, without
 * the headless host. The tracer behaviour, the nested physics module and the drawing hook all
 * write to one static list, which the test clears before each stage and compares afterwards. The
 * first frame also asks for its own scene to be reloaded, so the second frame runs on a new
 * tracer.
 */
using System.Numerics;
using Somersault.Engine;
using Somersault.Platform;

namespace Somersault.Tests.Engine;

public class FrameOrderTests
{
    /// <summary>
    /// Static, so it outlives a test run and has to be cleared before use.
    /// </summary>
    internal static readonly List<string> Trace = new();

    private sealed class Tracer : Behaviour
    {
        public override void OnStart() => Trace.Add("start");
        public override void OnPhysicsStep() => Trace.Add("step");
        public override void OnUpdate()
        {
            Trace.Add("update");
            // The frame count carries on across scene loads. The reloaded tracer therefore first
            // updates in frame 2 and neither starts another sequence nor loads again.
            if (Engine.Time.FrameCount == 1)
            {
                StartSequence(Waits());
                Engine.Scenes.Load(0);
            }
        }

        public override void OnLateUpdate() => Trace.Add("late");
        public override void OnContact(in Contact contact) => Trace.Add("contact");
        public override void OnTriggerEntered(ICollider trigger) => Trace.Add("trigger");
        public override void OnDestroyed() => Trace.Add("destroyed");

        /// <summary>
        /// Runs up to its first yield inside StartSequence, which is why "sequence begins" comes
        /// straight after "update". The reload at the end of that frame destroys its object, so the
        /// later entries never reach the trace.
        /// </summary>
        private IEnumerator<Wait> Waits()
        {
            Trace.Add("sequence begins");
            yield return Wait.NextFrame;
            Trace.Add("next frame");
            yield return Wait.EndOfFrame;
            Trace.Add("end of frame");
        }
    }

    [Fact]
    public void OneFrameRunsItsPhasesInOrder()
    {
        Trace.Clear();
        FakePhysics? physics = null;
        var registry = new SceneRegistry().Register(0, "main", e => e.CreateObject("tracer").AddComponent<Tracer>());
        using var engine = new GameEngine(registry, new EngineServices
        {
            Audio = new Somersault.Engine.Hosting.RecordingAudio(),
            Urls = new Somersault.Engine.Hosting.RecordingUrlOpener(),
            Ads = new Somersault.Engine.Hosting.HeadlessAdSdk(),
            Settings = new Somersault.Engine.Settings.MemorySettingsStore(),
            Log = new EngineLog(null),
            Physics = (e, sink) => physics = new FakePhysics(sink, e),
        });
        engine.Draw = () => Trace.Add("draw");
        // Loads at once, outside any frame, so "start" is already recorded before the first frame
        // runs.
        engine.LoadSceneNow(0);
        Assert.Equal(["start"], Trace);

        Trace.Clear();
        engine.RunFrame(0.02f);
        Assert.Equal(["step", "physics", "contact", "trigger", "update", "sequence begins", "late", "draw", "destroyed", "start"], Trace);

        Trace.Clear();
        // Twice the first frame's length gives two steps. Each delivers its own contact and
        // trigger before the next one begins, and both finish before the single update.
        engine.RunFrame(0.04f);
        Assert.Equal(["step", "physics", "contact", "trigger", "step", "physics", "contact", "trigger",
            "update", "late", "draw"], Trace);
        Assert.Equal(2, engine.Scenes.LoadCount);
    }

    /// <summary>Reports a touch and a trigger entry on the first object named "tracer" every step.</summary>
    internal sealed class FakePhysics(IContactSink sink, GameEngine engine) : IPhysicsModule
    {
        public int Steps;
        public readonly List<string> Destroyed = new();
        public readonly List<(string Name, bool Active)> ActiveChanges = new();

        /// <summary>
        /// A scene here that asks for a body, ragdoll or buoyancy fails at once instead of running
        /// on a part that does nothing.
        /// </summary>
        public IRigidBody CreateBody(IGameObject owner, float mass) => throw new NotSupportedException();
        public ICollider CreateCollider(IGameObject owner, ColliderDesc desc) => new FakeCollider(owner, desc.IsTrigger);
        public IRagdoll CreateRagdoll(IGameObject root, RagdollSettings settings) => throw new NotSupportedException();
        public IBuoyancy CreateBuoyancy(IGameObject owner, BuoyancySettings settings) => throw new NotSupportedException();

        public void Step(float dt)
        {
            Steps++;
            Trace.Add("physics");
            // Looked up on every step because the reload replaces the object; a reference kept
            // from the first scene would point at a destroyed one.
            IGameObject? tracer = engine.Find("tracer");
            if (tracer is null) return;
            var mine = new FakeCollider(tracer, false);
            var other = new FakeCollider(tracer, true);
            sink.Touch(tracer, new Contact(mine, other, Vector3.Zero, Vector3.UnitY));
            sink.TriggerEntered(tracer, other);
        }

        public void ObjectDestroyed(IGameObject obj) => Destroyed.Add(obj.Name);
        public void ObjectActiveChanged(IGameObject obj) => ActiveChanges.Add((obj.Name, obj.ActiveInHierarchy));

        /// <summary>
        /// Returning false says there are no step poses to offer. The out parameters must be
        /// assigned all the same, and the rotations get the identity because a default quaternion
        /// is all zeros and not a rotation.
        /// </summary>
        public bool TryGetStepPoses(IGameObject obj, out Vector3 previousPosition, out Quaternion previousRotation, out Vector3 position, out Quaternion rotation)
        {
            previousPosition = position = default;
            previousRotation = rotation = Quaternion.Identity;
            return false;
        }

        public void Dispose() { }
    }

    /// <summary>
    /// Inside this class, this name hides the collider of the same name in the namespace.
    /// </summary>
    internal sealed class FakeCollider(IGameObject owner, bool isTrigger) : ICollider
    {
        public IGameObject GameObject { get; } = owner;
        public bool Enabled { get; set; } = true;
        public bool IsTrigger { get; } = isTrigger;
    }
}
