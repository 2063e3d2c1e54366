using System.Collections.Generic;
using System.Numerics;
using Somersault.Platform;

namespace Somersault.Stunt;

/// <summary>
/// The stunt character of a level: wind-up on the first press, jump on release, flips while the
/// pointer is held in the air, turn counting and the running score, then the landing judgement,
/// the pool and crash outcomes and the settle after a landing.
/// </summary>
public sealed class playerController : Behaviour
{
    private const string StartGameTrigger = "startGame";
    private const string JumpBool = "jump";
    private const string RotateBool = "rotate";
    private const string LandTrigger = "land";

    /// <summary>How long (s of game time) a held first press waits before the body drops off the platform.</summary>
    private const float FallDelay = 1.4f;

    /// <summary>Delay (s of game time) between the release and the jump sound.</summary>
    private const float JumpSoundDelay = 0.1f;

    /// <summary>
    /// The level's physics step, s of game time: 0.02 s of real time at the 0.73 scale, 50 steps per real
    /// second. Every step-counted record of an attempt (a replay) depends on it.
    /// </summary>
    public const float PhysicsStep = 0.0146f;

    // Scene wiring. Everything here is set by the level's builder.
    public ICollider standCollider = null!;
    public IAnimator anim = null!;
    public IAnimationPlayer rotAnimation = null!;
    public IPuppet puppet = null!;
    public cameraScript cam = null!;

    /// <summary>When true a release does not jump by itself: the tutorial calls <see cref="mouseUpFunction"/>.</summary>
    public bool tutorial;

    /// <summary>Root of the animated copy the pins pull toward; stood under the landing spot.</summary>
    public ITransform dummy = null!;

    public IRigidBody rbPelvis = null!;

    /// <summary>Muscle damper set at the kick.</summary>
    public float rotationDamper;

    public IRigidBody headRb = null!;
    public IRigidBody footRb = null!;
    public IRigidBody footRb2 = null!;

    /// <summary>Seconds of game time between the release and the kick.</summary>
    public float kickDelay;

    public float landingKick;
    public float landPinPower;
    public float landPinWeight;
    public float landMuscleWeight;
    public float landMuscleSpring;
    public float landMuscleDamper;

    /// <summary>Buoyancy on the pelvis, switched on in the pool.</summary>
    public IBuoyancy pelvisFloatScript = null!;

    public ITransform goalTransform = null!;
    public float redGoal;
    public float greenGoal;
    public float yellowGoal;

    public SoundClip? jumpSound;
    public SoundClip[] hitSound = [];
    public SoundClip? standSound;

    public IAudioSource audio = null!;
    public IAudioSource audio2 = null!;
    public IAudioSource audio3 = null!;

    /// <summary>Height (m) below which the pelvis has left the level: the attempt ends as a failure.</summary>
    public float fallLimit = float.NegativeInfinity;

    /// <summary>
    /// Game seconds the body may stay within <see cref="restRadius"/> of one spot in the air (on a bumper, a
    /// wall top) before the attempt ends as a miss with its running score.
    /// </summary>
    public float restSeconds = 1f;

    /// <summary>How far (m) the pelvis may drift and still count as at rest.</summary>
    public float restRadius = 0.15f;

    /// <summary>
    /// Game seconds in the air after which an attempt still without a result ends as a miss: a body that
    /// creeps along a bumper or a wall top never quite comes to rest. Far longer than any real flight.
    /// </summary>
    public float maxAirSeconds = 6f;

    /// <summary>What the player calls the level's obstacles ("the wall"); others are named from their role.</summary>
    public IReadOnlyDictionary<IGameObject, string>? obstacleNames;

    private float force = 30f;
    private float rotationForce = 109.589035f;

    private bool hasJumped;
    private bool hasLanded;
    private bool waitingForStart = true;
    private PlayerState state = PlayerState.Standing;
    private float settleTime = 1f;
    private float airTime;
    private int currentScore;
    private int finalScore;
    private int flipScore;
    private Quaternion lastPelvisRotation = Quaternion.Identity;
    private float turnAngle;
    private managerScript manager = null!;
    private IStuntHud canvas = null!;
    private bool hasCrashed;
    private bool _pelvisRotationTaken;
    private bool _fellOff;
    private string? _pendingCause;
    private Vector3 _restAnchor;
    private float _stillFor;

    /// <summary>Why the attempt failed, as the failed panel says it; null unless it failed.</summary>
    public string? failReason { get; private set; }

    public override void OnCreated()
    {
        hasCrashed = false;
        Engine.Time.TimeScale = 0.73f;
        Engine.Time.FixedDeltaTime = PhysicsStep;
        audio = GameObject.GetComponent<IAudioSource>() ?? audio;
        canvas = Engine.Find(IStuntHud.ObjectName)?.GetComponent<IStuntHud>() ?? canvas;
        currentScore = 0;
        flipScore = 0;
        hasJumped = false;
        hasLanded = false;
        waitingForStart = true;
        rotAnimation = GameObject.GetComponent<IAnimationPlayer>() ?? rotAnimation;
        settleTime = 1f;
        manager = Engine.FindComponent<managerScript>() ?? manager;
        rotAnimation?.Stop();
        if (rbPelvis is not null)
        {
            lastPelvisRotation = rbPelvis.Rotation;
            _pelvisRotationTaken = true;
        }
    }

    public override void OnStart()
    {
        // A builder adds the component before it can wire it and before the rest of the scene
        // exists, so whatever creation could not find yet is picked up once the scene is complete.
        if (audio is null) audio = GameObject.GetComponent<IAudioSource>()!;
        if (canvas is null) canvas = Engine.Find(IStuntHud.ObjectName)?.GetComponent<IStuntHud>()!;
        if (manager is null) manager = Engine.FindComponent<managerScript>()!;
        if (rotAnimation is null)
        {
            rotAnimation = GameObject.GetComponent<IAnimationPlayer>()!;
            rotAnimation?.Stop();
        }
        if (!_pelvisRotationTaken)
        {
            lastPelvisRotation = rbPelvis.Rotation;
            _pelvisRotationTaken = true;
        }
    }

    /// <summary>The phase of the attempt.</summary>
    public PlayerState getState() => state;

    /// <summary>Jumps now, without the jump sound and without any check (the tutorial's release).</summary>
    public void mouseUpFunction()
    {
        anim.SetBool(JumpBool, true);
        puppet.PinWeight = 0f;
        hasJumped = true;
        StartSequence(kickAfter(kickDelay, Transform.Up));
    }

    /// <summary>Bound in scenes; does nothing.</summary>
    public void activateOthers()
    {
    }

    /// <summary>The running score goes to the HUD every frame; the stunt itself runs on physics steps.</summary>
    public override void OnUpdate()
    {
        if (state == PlayerState.Airborne) canvas.updateCurrentScore(currentScore);
    }

    /// <summary>
    /// Every physics step: the pointer as it changed within this step, turn counting and air time, the flip
    /// forces, then the settle and the foot alignment. On steps, not frames, so the same presses give the
    /// same jump at any frame rate.
    /// </summary>
    public override void OnPhysicsStep()
    {
        switch (state)
        {
            case PlayerState.Standing:
                UpdateStanding();
                break;
            case PlayerState.Airborne:
                UpdateAirborne();
                break;
        }

        float step = Engine.Time.FixedDeltaTime;
        if (anim.GetBool(RotateBool))
        {
            headRb.AddForce(-headRb.GameObject.Transform.Forward * rotationForce * step);
            footRb.AddForce(footRb.GameObject.Transform.Up * step * rotationForce / 2f);
            footRb2.AddForce(footRb2.GameObject.Transform.Up * step * rotationForce / 2f);
        }

        if (hasLanded) LandingMotion.Settle(ref settleTime, step, dummy, footRb2, puppet);
        LandingMotion.AlignFeet(footRb, footRb2, step);

        if (state == PlayerState.Airborne) WatchForNoResult(step);
    }

    /// <summary>Every attempt ends: a body gone below the level or at rest without a result ends it.</summary>
    private void WatchForNoResult(float step)
    {
        Vector3 p = rbPelvis.Position;
        if (p.Y < fallLimit)
        {
            EndWithoutLanding(AttemptCause.FellOffLevel);
            return;
        }
        if (airTime >= maxAirSeconds)
        {
            EndWithoutLanding(_fellOff ? AttemptCause.FellOffPlatform : AttemptCause.CameToRest);
            return;
        }
        if (Vector3.DistanceSquared(p, _restAnchor) > restRadius * restRadius)
        {
            _restAnchor = p;
            _stillFor = 0f;
            return;
        }
        _stillFor += step;
        if (_stillFor >= restSeconds) EndWithoutLanding(_fellOff ? AttemptCause.FellOffPlatform : AttemptCause.CameToRest);
    }

    /// <summary>Ends an attempt that never landed as a miss: the running score, unmultiplied, and the reason.</summary>
    private void EndWithoutLanding(string reason)
    {
        finalScore = currentScore;
        state = PlayerState.Finished;
        cam.setCam(2);
        canvas.updateCurrentScore(currentScore);
        canvas.updateFinalScore(finalScore, 1f);
        manager.playerLost();
        Fail(reason);
    }

    private void Fail(string reason)
    {
        failReason = reason;
        canvas.setFailReason(reason);
        canvas.levelFailed(finalScore);
    }

    /// <summary>A body part hit <paramref name="other"/>: the crash that follows names it.</summary>
    public void noteHit(IGameObject part, IGameObject other) =>
        _pendingCause = AttemptCause.Hit(AttemptCause.PartName(part.Name), ThingName(other));

    /// <summary>A foot touched down too far from upright (<paramref name="postureAngle"/>: pelvis forward to ground up).</summary>
    public void notePosture(float postureAngle) => _pendingCause = AttemptCause.OffUpright(postureAngle);

    private string ThingName(IGameObject other)
    {
        if (obstacleNames is not null && obstacleNames.TryGetValue(other, out string? name)) return name;
        if (other.Layer == landngScript.GroundLayer) return "the ground";
        if (other.Name == "platform") return "the platform";
        if (other.Name.StartsWith("poolWall", StringComparison.Ordinal)) return "the pool's edge";
        return "an obstacle";
    }

    private void UpdateStanding()
    {
        IInput input = Engine.Input;
        if (waitingForStart)
        {
            if (!input.PointerDown) return;
            rotAnimation.Play();
            anim.SetTrigger(StartGameTrigger);
            waitingForStart = false;
            StartSequence(fallAfter(FallDelay));
            return;
        }

        if (input.PointerUp && !hasJumped && !tutorial)
        {
            anim.SetBool(JumpBool, true);
            audio.Clip = jumpSound;
            audio.Volume = 0.6f;
            StartSequence(playJumpSoundAfter(JumpSoundDelay));
            puppet.PinWeight = 0f;
            hasJumped = true;
            StartSequence(kickAfter(kickDelay, Transform.Up));
        }
    }

    private void UpdateAirborne()
    {
        Quaternion q = rbPelvis.Rotation;
        turnAngle += MathsUtil.AngleBetween(q, lastPelvisRotation);
        lastPelvisRotation = q;

        if (turnAngle > 360f)
        {
            flipScore += 100;
            turnAngle = 0f;
            canvas.updateFlipScore(flipScore);
        }

        airTime += Engine.Time.FixedDeltaTime;
        currentScore = flipScore + (int)(airTime * 100f);

        IInput input = Engine.Input;
        if (input.PointerHeld || input.PointerDown) anim.SetBool(RotateBool, true);
        else if (input.PointerUp) anim.SetBool(RotateBool, false);
    }

    /// <summary>A foot touched ground with a good posture: judges the landing spot against the goal zones.</summary>
    public void landing(Vector3 contactPoint, float footZ)
    {
        if (hasLanded) return;

        dummy.Position = contactPoint + new Vector3(0f, 0.88f, 0f);
        dummy.Rotation = Quaternion.Identity;

        puppet.PinWeight = landPinWeight;
        puppet.PinPower = landPinPower;
        puppet.MuscleWeight = landMuscleWeight;
        puppet.MuscleSpring = landMuscleSpring;
        puppet.MuscleDamper = landMuscleDamper;

        hasLanded = true;
        state = PlayerState.Finished;
        anim.SetTrigger(LandTrigger);

        audio.Clip = standSound;
        audio.Pitch = Engine.Random.Range(1.5f, 2f);
        audio.Volume = 0.7f;
        audio.Play();

        Vector3 v = rbPelvis.Velocity;
        rbPelvis.AddForce(-v / 10f * landingKick);
        rbPelvis.Velocity = Vector3.Zero;

        cam.setCam(2);

        float d = MathF.Abs(footZ - goalTransform.Position.Z);
        if (d < redGoal)
        {
            manager.playerWon(true);
            finalScore = (int)(currentScore * 2f);
            canvas.updateFinalScore(finalScore, 2f);
            canvas.levelComplete(3, finalScore);
            audio3.Pitch = 0.7f;
            audio3.Play();
            audio2.Pitch = 1.3f;
            audio2.Play();
        }
        else if (d < greenGoal)
        {
            manager.playerWon(false);
            finalScore = (int)(currentScore * 1.5f);
            canvas.updateFinalScore(finalScore, 1.5f);
            canvas.levelComplete(2, finalScore);
        }
        else if (d < yellowGoal)
        {
            manager.playerWon(false);
            finalScore = (int)(currentScore * 1.2f);
            canvas.updateFinalScore(finalScore, 1.2f);
            canvas.levelComplete(1, finalScore);
        }
        else
        {
            finalScore = currentScore;
            state = PlayerState.Finished;
            canvas.updateCurrentScore(currentScore);
            canvas.updateFinalScore(finalScore, 1f);
            manager.playerLost();
            Fail(_fellOff ? AttemptCause.FellOffPlatform : AttemptCause.Missed(d - yellowGoal));
        }
    }

    /// <summary>A body part entered the pool: a three-star finish, or only a float after a crash.</summary>
    public void poolEntered()
    {
        if (hasLanded) return;
        cam.stopCam(true);
        pelvisFloatScript.Enabled = true;
        puppet.State = PuppetState.Dead;
        if (hasCrashed) return;

        manager.playerWon(true);
        finalScore = currentScore;
        canvas.updateFinalScore(finalScore, 1f);
        canvas.levelComplete(3, finalScore);
        hasLanded = true;
        state = PlayerState.Finished;
    }

    /// <summary>The body crashed: the attempt is lost and the running score cleared.</summary>
    public void colEntered()
    {
        // Touches before the kick or the fall are the platform, not crashes.
        if (state == PlayerState.Standing) return;

        puppet.State = PuppetState.Dead;
        hasCrashed = true;
        manager.playerLost();
        puppet.InternalCollisions = true;
        cam.setCam(3);
        state = PlayerState.Finished;
        currentScore = 0;
        canvas.updateCurrentScore(0);
        Fail(_fellOff ? AttemptCause.FellOffPlatform : _pendingCause ?? "Crashed");

        // A level without crash sounds stays silent rather than failing.
        if (hitSound.Length > 0)
        {
            audio.Clip = hitSound[Engine.Random.Index(hitSound.Length)];
            audio.Pitch = 1.4f;
            audio.Play();
        }
    }

    private IEnumerator<Wait> fallAfter(float seconds)
    {
        yield return Wait.PhysicsSeconds(seconds);
        if (state != PlayerState.Standing) yield break;
        rbPelvis.AddForce(new Vector3(0f, -50f, 0f));
        state = PlayerState.Airborne;
        _fellOff = true;
        _restAnchor = rbPelvis.Position;
        _stillFor = 0f;
        rotAnimation.Stop();
        puppet.PinWeight = 0f;
        hasJumped = true;
    }

    private IEnumerator<Wait> playJumpSoundAfter(float seconds)
    {
        yield return Wait.Seconds(seconds);
        yield return Wait.EndOfFrame;
        audio.Play();
    }

    private IEnumerator<Wait> kickAfter(float seconds, Vector3 kickDirection)
    {
        yield return Wait.PhysicsSeconds(seconds);
        // The kick itself turns the body a little; starting at 60 asks for 300 more degrees before the first flip.
        turnAngle = 60f;
        lastPelvisRotation = rbPelvis.Rotation;
        rbPelvis.AddForce(kickDirection * force);
        state = PlayerState.Airborne;
        _restAnchor = rbPelvis.Position;
        _stillFor = 0f;
        rotAnimation.Stop();
        puppet.MuscleDamper = rotationDamper;
        standCollider.Enabled = true;
    }
}
