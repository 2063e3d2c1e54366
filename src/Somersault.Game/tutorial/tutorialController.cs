using System.Numerics;
using Somersault.Hud;
using Somersault.Platform;
using Somersault.Stunt;

namespace Somersault.Tutorial;

/// <summary>
/// A self-contained variant of the stunt controller for scenes that teach: the same wind-up, fall-off,
/// delayed kick, turn counting, scoring and landing judgement, but silent, without a pool, leaving the
/// clocks alone, reading every release itself, flipping only on a press begun in the air, and with the R key
/// to go back to the start.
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
    private float airTime;
    private int currentScore;
    private int finalScore;
    private int flipScore;
    private Quaternion lastPelvisRotation = Quaternion.Identity;
    private float turnAngle;

    public ITransform? goalTransform;
    public float redGoal;
    public float greenGoal;
    public float yellowGoal;

    private managerScript? manager;
    private canvasScript? canvas;
    private bool _pelvisRotationTaken;

    /// <summary>Hold time after the first press at which the character drops off without a kick, s.</summary>
    public const float FallAfterSeconds = 1.4f;

    public int CurrentScore => currentScore;
    public int FinalScore => finalScore;
    public int FlipScore => flipScore;
    public float AirTime => airTime;
    public bool HasJumped => hasJumped;
    public bool WaitingForStart => waitingForStart;

    public override void OnCreated()
    {
        canvas = Engine.Find("Canvas")?.GetComponent<canvasScript>();
        currentScore = 0;
        flipScore = 0;
        hasJumped = false;
        hasLanded = false;
        waitingForStart = true;
        rotAnimation = GameObject.GetComponent<IAnimationPlayer>();
        settleTime = 1f;
        manager = Engine.FindComponent<managerScript>();
        rotAnimation?.Stop();
        if (rbPelvis is not null)
        {
            lastPelvisRotation = rbPelvis.Rotation;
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
            lastPelvisRotation = rbPelvis.Rotation;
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
                rotAnimation?.Play();
                anim?.SetTrigger("startGame");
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
                anim?.SetBool("jump", true);
                if (puppet is not null) puppet.PinWeight = 0f;
                hasJumped = true;
                StartSequence(kickAfter(kickDelay, Transform.Up));
            }
        }
        else if (state == PlayerState.Airborne)
        {
            CountTurnsAndScore(dt);
            // Only the edges of a press switch the flip; a press held from the platform does not flip.
            if (input.PointerDown) anim?.SetBool("rotate", true);
            else if (input.PointerUp) anim?.SetBool("rotate", false);
        }

        // Once a frame, scaled by the frame time (a still clock pushes nothing).
        if (anim is not null && anim.GetBool("rotate"))
        {
            if (headRb is not null) headRb.AddForce(-headRb.GameObject.Transform.Forward * rotationForce * dt);
            if (footRb is not null) footRb.AddForce(footRb.GameObject.Transform.Up * dt * rotationForce / 2f);
            if (footRb2 is not null) footRb2.AddForce(footRb2.GameObject.Transform.Up * dt * rotationForce / 2f);
        }

        if (input.KeyDown(Key.R)) Engine.Scenes.Load(Progress.BuildList.StartScene);
    }

    private void CountTurnsAndScore(float dt)
    {
        if (rbPelvis is not null)
        {
            Quaternion q = rbPelvis.Rotation;
            turnAngle += MathsUtil.AngleBetween(q, lastPelvisRotation);
            lastPelvisRotation = q;
        }
        if (turnAngle > 360f)
        {
            flipScore += 100;
            turnAngle = 0f;
            canvas?.updateFlipScore(flipScore);
        }
        airTime += dt;
        currentScore = flipScore + (int)(airTime * 100f);
        canvas?.updateCurrentScore(currentScore);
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
        rbPelvis?.AddForce(new Vector3(0f, -50f, 0f));
        state = PlayerState.Airborne;
        rotAnimation?.Stop();
        if (puppet is not null) puppet.PinWeight = 0f;
        hasJumped = true;
    }

    private IEnumerator<Wait> kickAfter(float seconds, Vector3 kickDirection)
    {
        yield return Wait.Seconds(seconds);
        turnAngle = 60f;
        if (rbPelvis is not null)
        {
            lastPelvisRotation = rbPelvis.GameObject.Transform.Rotation;
            rbPelvis.AddForce(kickDirection * force);
        }
        state = PlayerState.Airborne;
        rotAnimation?.Stop();
        if (puppet is not null) puppet.MuscleDamper = rotationDamper;
        if (standCollider is not null) standCollider.Enabled = true;
    }

    /// <summary>A foot touched ground well: judged by how far along z it is from the goal.</summary>
    public void landing(Vector3 contactPoint, float footZ)
    {
        if (hasLanded) return;
        if (dummy is not null)
        {
            dummy.Position = contactPoint + new Vector3(0f, 0.88f, 0f);
            dummy.Rotation = Quaternion.Identity;
        }
        if (puppet is not null)
        {
            puppet.PinWeight = landPinWeight;
            puppet.PinPower = landPinPower;
            puppet.MuscleWeight = landMuscleWeight;
            puppet.MuscleSpring = landMuscleSpring;
            puppet.MuscleDamper = landMuscleDamper;
        }
        hasLanded = true;
        state = PlayerState.Finished;
        anim?.SetTrigger("land");
        if (rbPelvis is not null)
        {
            rbPelvis.AddForce(-rbPelvis.Velocity / 10f * landingKick);
            rbPelvis.Velocity = Vector3.Zero;
        }
        cam?.setCam(2);

        float goalZ = goalTransform?.Position.Z ?? 0f;
        float d = MathF.Abs(footZ - goalZ);
        if (d < redGoal) Win(3, 2f, true);
        else if (d < greenGoal) Win(2, 1.5f, false);
        else if (d < yellowGoal) Win(1, 1.2f, false);
        else
        {
            finalScore = currentScore;
            canvas?.updateCurrentScore(currentScore);
            canvas?.updateFinalScore(finalScore, 1f);
            manager?.playerLost();
            canvas?.levelFailed(finalScore);
        }
    }

    private void Win(int stars, float multiplier, bool celebrate)
    {
        manager?.playerWon(celebrate);
        finalScore = (int)(currentScore * multiplier);
        canvas?.updateFinalScore(finalScore, multiplier);
        canvas?.levelComplete(stars, finalScore);
    }

    /// <summary>The body crashed: the attempt is lost and the running score cleared. Ignored on the platform.</summary>
    public void colEntered()
    {
        if (state == PlayerState.Standing) return;
        if (puppet is not null) puppet.State = PuppetState.Dead;
        manager?.playerLost();
        if (puppet is not null) puppet.InternalCollisions = true;
        cam?.setCam(3);
        state = PlayerState.Finished;
        currentScore = 0;
        canvas?.updateCurrentScore(0);
        canvas?.levelFailed(finalScore);
    }
}
