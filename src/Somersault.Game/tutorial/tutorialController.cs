using System.Numerics;
using Somersault.Hud;
using Somersault.Platform;
using Somersault.Stunt;

namespace Somersault.Tutorial;

/// <summary>
/// A variant of the stunt controller for scenes that teach: the same wind-up, fall-off, delayed kick, turn
/// counting, scoring and landing judgement (the stunt core it shares with <see cref="playerController"/>),
/// but silent, without a pool, leaving the clocks alone, reading every release itself, counting and pushing
/// once a frame rather than once a physics step, flipping only on a press begun in the air, and with the R
/// key to go back to the start.
/// </summary>
public sealed class tutorialController : Behaviour
{
    public ICollider? standCollider;
    public IAnimator? anim;
    public IAnimationPlayer? rotAnimation;
    public IPuppet? puppet;
    public cameraScript? cam;
    public float force;

    private bool hasJumped;
    private bool hasLanded;
    private bool waitingForStart;
    private PlayerState state = PlayerState.Standing;

    public ITransform? dummy;
    public IRigidBody? rbPelvis;
    public float rotationForce;
    public float rotationDamper;
    public IRigidBody? headRb;
    public IRigidBody? footRb;
    public IRigidBody? footRb2;
    public float kickDelay;
    public float landingKick;
    public float landPinPower;
    public float landPinWeight;
    public float landMuscleWeight;
    public float landMuscleSpring;
    public float landMuscleDamper;

    private float settleTime;
    private readonly FlightScore _flight = new();

    public ITransform? goalTransform;
    public float redGoal;
    public float greenGoal;
    public float yellowGoal;

    private managerScript? manager;
    private canvasScript? canvas;
    private bool _pelvisRotationTaken;

    /// <summary>Hold time after the first press at which the character drops off without a kick, s.</summary>
    public const float FallAfterSeconds = StuntMotion.FallDelay;

    public int CurrentScore => _flight.CurrentScore;
    public int FinalScore => _flight.FinalScore;
    public int FlipScore => _flight.FlipScore;
    public float AirTime => _flight.AirTime;
    public bool HasJumped => hasJumped;
    public bool WaitingForStart => waitingForStart;

    public override void OnCreated()
    {
        canvas = Engine.Find("Canvas")?.GetComponent<canvasScript>();
        hasJumped = false;
        hasLanded = false;
        waitingForStart = true;
        rotAnimation = GameObject.GetComponent<IAnimationPlayer>();
        settleTime = 1f;
        manager = Engine.FindComponent<managerScript>();
        rotAnimation?.Stop();
        if (rbPelvis is not null)
        {
            _flight.Watch(rbPelvis.Rotation);
            _pelvisRotationTaken = true;
        }
    }

    public override void OnStart()
    {
        // A builder adds the component before it can wire it and before the rest of the scene exists,
        // so whatever creation could not find yet is picked up once the scene is complete.
        canvas ??= Engine.Find("Canvas")?.GetComponent<canvasScript>();
        manager ??= Engine.FindComponent<managerScript>();
        if (rotAnimation is null)
        {
            rotAnimation = GameObject.GetComponent<IAnimationPlayer>();
            rotAnimation?.Stop();
        }
        if (!_pelvisRotationTaken && rbPelvis is not null)
        {
            _flight.Watch(rbPelvis.Rotation);
            _pelvisRotationTaken = true;
        }
    }

    public PlayerState getState() => state;

    public void activateOthers() { }

    public override void OnUpdate()
    {
        IInput input = Engine.Input;
        float dt = Engine.Time.DeltaTime;

        if (state == PlayerState.Standing && waitingForStart)
        {
            if (input.PointerDown)
            {
                StuntMotion.WindUp(rotAnimation, anim);
                waitingForStart = false;
                StartSequence(fallAfter(FallAfterSeconds));
            }
            return;
        }

        if (state == PlayerState.Standing)
        {
            // No flag can hold the release back here: it always jumps.
            if (input.PointerUp && !hasJumped)
            {
                StuntMotion.Release(anim, puppet);
                hasJumped = true;
                StartSequence(kickAfter(kickDelay, Transform.Up));
            }
        }
        else if (state == PlayerState.Airborne)
        {
            CountTurnsAndScore(dt);
            // Only the edges of a press switch the flip; a press held from the platform does not flip.
            if (input.PointerDown) StuntMotion.SetFlip(anim, true);
            else if (input.PointerUp) StuntMotion.SetFlip(anim, false);
        }

        // Once a frame, scaled by the frame time (a still clock pushes nothing).
        if (StuntMotion.Flipping(anim)) StuntMotion.FlipForces(headRb, footRb, footRb2, rotationForce, dt);

        if (input.KeyDown(Key.R)) Engine.Scenes.Load(Progress.BuildList.StartScene);
    }

    private void CountTurnsAndScore(float dt)
    {
        bool turned = rbPelvis is not null ? _flight.Fly(rbPelvis.Rotation, dt) : _flight.Fly(dt);
        if (turned) canvas?.updateFlipScore(_flight.FlipScore);
        canvas?.updateCurrentScore(_flight.CurrentScore);
    }

    public override void OnLateUpdate()
    {
        float dt = Engine.Time.DeltaTime;
        if (hasLanded) LandingMotion.Settle(ref settleTime, dt, dummy, footRb2, puppet);
        LandingMotion.AlignFeet(footRb, footRb2, dt);
    }

    private IEnumerator<Wait> fallAfter(float seconds)
    {
        yield return Wait.Seconds(seconds);
        if (state != PlayerState.Standing) yield break;
        StuntMotion.FallOff(rbPelvis, rotAnimation, puppet);
        state = PlayerState.Airborne;
        hasJumped = true;
    }

    private IEnumerator<Wait> kickAfter(float seconds, Vector3 kickDirection)
    {
        yield return Wait.Seconds(seconds);
        // The count turns from the pelvis object's orientation here, not the body's.
        _flight.TakeOff(rbPelvis?.GameObject.Transform.Rotation ?? Quaternion.Identity);
        StuntMotion.Kick(rbPelvis, kickDirection, force, rotAnimation, puppet, rotationDamper, standCollider);
        state = PlayerState.Airborne;
    }

    /// <summary>A foot touched ground well: judged by how far along z it is from the goal.</summary>
    public void landing(Vector3 contactPoint, float footZ)
    {
        if (hasLanded) return;
        StuntMotion.Touchdown(dummy, contactPoint, puppet, new LandingHold(landPinWeight, landPinPower, landMuscleWeight, landMuscleSpring, landMuscleDamper));
        hasLanded = true;
        state = PlayerState.Finished;
        anim?.SetTrigger(StuntMotion.LandTrigger);
        StuntMotion.Brake(rbPelvis, landingKick);
        cam?.setCam(CameraView.Landing);

        float goalZ = goalTransform?.Position.Z ?? 0f;
        float d = MathF.Abs(footZ - goalZ);
        if (new LandingZones(redGoal, greenGoal, yellowGoal).Judge(d, _flight, canvas, manager) > 0) return;
        LandingZones.ReportMiss(_flight, canvas, manager);
        canvas?.levelFailed(_flight.FinalScore);
    }

    /// <summary>The body crashed: the attempt is lost and the running score cleared. Ignored on the platform.</summary>
    public void colEntered()
    {
        if (state == PlayerState.Standing) return;
        StuntMotion.Crash(puppet);
        manager?.playerLost();
        cam?.setCam(CameraView.Crash);
        state = PlayerState.Finished;
        _flight.Clear();
        canvas?.updateCurrentScore(0);
        canvas?.levelFailed(_flight.FinalScore);
    }
}
