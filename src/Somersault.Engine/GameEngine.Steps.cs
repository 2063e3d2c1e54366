using Somersault.Engine.Parts;
using Somersault.Platform;

namespace Somersault.Engine;

/// <summary>The scene's step clock and its physics steps, the phases of a frame, animations, and the contacts a step delivers.</summary>
public sealed partial class GameEngine
{
    /// <summary>
    /// Fraction of a step by which a frame may fall short of a step's end and still run it: frame times
    /// given in single precision (0.73 × 1/60 s) then owe a whole step when they should. A pointer change
    /// within this much of a step's end belongs to the next step, so which frame runs a step never changes
    /// what the step sees.
    /// </summary>
    private const double StepSlack = 1e-4;

    // The scene's step clock: step n of the scene starts at game time _stepBase + n × _stepLength, so the
    // steps fall at the same moments of the scene whatever the frames are.
    private double _stepBase;
    private long _stepsSinceBase;
    private double _stepLength;

    /// <summary>
    /// The real moment (<see cref="EngineTime.UnscaledTime"/>) inside the coming frame of
    /// <paramref name="realDeltaSeconds"/> at which a pointer change lands on step <paramref name="sceneStep"/>
    /// of the scene (its middle), or null when that moment comes after the frame. A step already due at the
    /// frame's start gets the frame's start. A replay feeds each recorded change at this moment, so it takes
    /// effect on the step it was recorded on, at any frame rate and time scale. A step the catch-up cap could
    /// keep out of the coming frame is left for a later one: the time a capped frame drops has no steps.
    /// </summary>
    public double? RealMomentOfSceneStep(long sceneStep, float realDeltaSeconds)
    {
        if (!(_time.TimeScale > 0f) || sceneStep >= SceneStepCount + MaxPhysicsStepsPerFrame) return null;
        double length = _time.FixedDeltaTime;
        double middle = NextStepStart() + (sceneStep - SceneStepCount + 0.5) * length;
        double into = (middle - _time.Time) / _time.TimeScale;
        if (into >= realDeltaSeconds) return null;
        return _time.UnscaledTime + Math.Max(into, 0.0);
    }

    private double NextStepStart() => _stepBase + _stepsSinceBase * _stepLength;

    /// <summary>Starts the scene's step clock afresh: the first step of a new scene begins now.</summary>
    private void RestartStepClock()
    {
        _stepBase = _time.Time;
        _stepsSinceBase = 0;
        _stepLength = _time.FixedDeltaTime;
        SceneStepCount = 0;
        _input.ClearPendingChanges();
    }

    private void RunPhysicsSteps()
    {
        int steps = 0;
        double length = _time.FixedDeltaTime;
        if (length != _stepLength)
        {
            // A new step length counts on from where the last step ended.
            _stepBase = NextStepStart();
            _stepsSinceBase = 0;
            _stepLength = length;
        }
        if (_time.TimeScale > 0f)
        {
            while (true)
            {
                double start = NextStepStart();
                double owed = _time.Time - start;
                if (owed < length * (1.0 - StepSlack)) break;
                if (steps == MaxPhysicsStepsPerFrame)
                {
                    // Catching up is capped: the whole steps still owed are dropped, the fraction kept.
                    _stepBase = start + Math.Floor(owed / length) * length;
                    _stepsSinceBase = 0;
                    break;
                }
                RunPhysicsStep((float)length, start + length);
                _stepsSinceBase++;
                steps++;
            }
        }
        PhysicsStepsLastFrame = steps;
    }

    private void RunPhysicsStep(float dt, double end)
    {
        _time.InPhysicsStep = true;
        _input.BeginStep(end - dt * StepSlack, SceneStepCount);
        try
        {
            RunPhase(_physicsSlots, Callbacks.PhysicsStep);
            _sequences.RunPhysicsWaits(dt);
            AdvanceAnimations(dt, onPhysicsSteps: true);
            Physics?.Step(dt);
            _sequences.RunEndOfPhysicsStep();
        }
        finally
        {
            _input.EndStep();
            _time.InPhysicsStep = false;
        }
        _time.PhysicsTime += dt;
        PhysicsStepCount++;
        SceneStepCount++;
    }

    private static void RunPhase(List<ComponentSlot> slots, Callbacks which)
    {
        // Components added during the phase wait for the next frame (they have not started yet).
        int count = slots.Count;
        for (int i = 0; i < count; i++)
        {
            ComponentSlot slot = slots[i];
            if (!slot.Runs) continue;
            switch (which)
            {
                case Callbacks.Update: slot.Behaviour.OnUpdate(); break;
                case Callbacks.PhysicsStep: slot.Behaviour.OnPhysicsStep(); break;
                default: slot.Behaviour.OnLateUpdate(); break;
            }
        }
    }

    private void AdvanceAnimations(float dt, bool onPhysicsSteps)
    {
        int count = _animations.Count;
        for (int i = 0; i < count; i++)
        {
            AnimationPlayer player = _animations[i];
            if (player.OnPhysicsSteps != onPhysicsSteps) continue;
            if (player.Owner.IsAlive && player.Owner.ActiveInHierarchy) player.Advance(dt);
        }
    }

    /// <summary>A new scene is about to be built: its physics steps and pointer changes start afresh.</summary>
    internal void SceneStarting() => RestartStepClock();

    private void Deliver(IGameObject obj, in Contact contact)
    {
        if (obj is not GameObject go || !go.IsAlive) return;
        List<ComponentSlot> slots = go.Slots;
        for (int i = 0; i < slots.Count; i++)
            if (slots[i].Runs) slots[i].Behaviour.OnContact(contact);
    }

    private void DeliverTrigger(IGameObject obj, ICollider trigger)
    {
        if (obj is not GameObject go || !go.IsAlive) return;
        List<ComponentSlot> slots = go.Slots;
        for (int i = 0; i < slots.Count; i++)
            if (slots[i].Runs) slots[i].Behaviour.OnTriggerEntered(trigger);
    }

    private sealed class ContactSink(GameEngine engine) : IContactSink
    {
        public void Touch(IGameObject obj, in Contact contact) => engine.Deliver(obj, contact);
        public void TriggerEntered(IGameObject obj, ICollider trigger) => engine.DeliverTrigger(obj, trigger);
    }
}
