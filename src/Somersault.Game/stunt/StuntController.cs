using System.Collections.Generic;
using System.Numerics;
using Somersault.Platform;

namespace Somersault.Stunt;

/// <summary>
/// The stunt character of a level: wind-up on the first press, jump on release, flips while the
/// pointer is held in the air, turn counting and the running score, then the landing judgement,
/// the pool and crash outcomes and the settle after a landing.
/// </summary>
public sealed class StuntController : Behaviour
{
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
    public IAnimationPlayer RotAnimation = null!;
    public IPuppet puppet = null!;
    public FollowCamera cam = null!;

    /// <summary>When true a release does not jump by itself: the tutorial calls <see cref="MouseUpFunction"/>.</summary>
    public bool tutorial;

    /// <summary>Root of the animated copy the pins pull toward; stood under the landing spot.</summary>
    public ITransform dummy = null!;

    public IRigidBody RbPelvis = null!;

    /// <summary>Muscle damper set at the kick.</summary>
    public float rotationDamper;

    public IRigidBody HeadRb = null!;
    public IRigidBody FootRb = null!;
    public IRigidBody FootRb2 = null!;

    /// <summary>Seconds of game time between the release and the kick.</summary>
    public float kickDelay;

    public float landingKick;
    public float landPinPower;
    public float landPinWeight;
    public float landMuscleWeight;
    public float landMuscleSpring;
    public float landMuscleDamper;

    /// <summary>Buoyancy on the pelvis, switched on in the pool.</summary>
    public IBuoyancy PelvisFloat = null!;

    public ITransform GoalTransform = null!;
    public float redGoal;
    public float greenGoal;
    public float yellowGoal;

    public SoundClip? JumpSound;
    public SoundClip[] HitSound = [];
    public SoundClip? StandSound;

    public IAudioSource audio = null!;
    public IAudioSource Audio2 = null!;
    public IAudioSource Audio3 = null!;

    /// <summary>Ticks once for each completed turn in the air; a scene without it flips silently.</summary>
    public IAudioSource? FlipAudio;

    /// <summary>Splashes once, on the attempt's first pool entry; a scene without it stays silent.</summary>
    public IAudioSource? SplashAudio;

    /// <summary>Height (m) below which the pelvis has left the level: the attempt ends as a failure.</summary>
    public float fallLimit = float.NegativeInfinity;

    /// <summary>
    /// Game seconds the body may stay within <see cref="RestRadius"/> of one spot in the air (on a bumper, a
    /// wall top) before the attempt ends as a miss with its running score.
    /// </summary>
    public float restSeconds = 1f;

    /// <summary>How far (m) the pelvis may drift and still count as at rest.</summary>
    public float RestRadius = 0.15f;

    /// <summary>
    /// Game seconds in the air after which an attempt still without a result ends as a miss: a body that
    /// creeps along a bumper or a wall top never quite comes to rest. Far longer than any real flight.
    /// </summary>
    public float maxAirSeconds = 6f;

    /// <summary>
    /// Degrees the body must have turned since the kick before the open body starts righting itself, as a diver
    /// spots the landing only on coming round: a jump let go before it has turned this far lands as it falls. 0
    /// leaves the righting on from the kick.
    /// </summary>
    public float rightingFrom;

    /// <summary>What the player calls the level's obstacles ("the wall"); others are named from their role.</summary>
    public IReadOnlyDictionary<IGameObject, string>? ObstacleNames;

    /// <summary>The level's righting while it is held off until the body has turned <see cref="rightingFrom"/>.</summary>
    private float? _heldRighting;

    private float _force = 30f;
    private float _rotationForce = 109.589035f;

    private bool _hasJumped;
    private bool _hasLanded;
    private bool _waitingForStart = true;
    private PlayerState _state = PlayerState.Standing;
    private float _settleTime = 1f;
    private readonly FlightScore _flight = new();
    private LevelOutcome _manager = null!;
    private IStuntHud _canvas = null!;
    private bool _hasCrashed;
    private bool _pelvisRotationTaken;
    private bool _fellOff;
    private string? _pendingCause;
    private Vector3 _restAnchor;
    private float _stillFor;
    private bool _splashed;

    /// <summary>The attempt's timed steps, made with the controller so that starting them in play allocates nothing.</summary>
    private readonly WaitThen _fallAfter, _jumpSoundAfter, _kickAfter;

    public StuntController()
    {
        _fallAfter = new WaitThen(FallOffNow);
        _jumpSoundAfter = new WaitThen(PlayJumpSound);
        _kickAfter = new WaitThen(KickNow);
    }

    /// <summary>The flip bonus so far: 100 for each completed turn.</summary>
    public int FlipScore => _flight.FlipScore;

    /// <summary>The running score: the flip bonus and 100 a second in the air.</summary>
    public int CurrentScore => _flight.CurrentScore;

    /// <summary>Why the attempt failed, as the failed panel says it; null unless it failed.</summary>
    public string? failReason { get; private set; }

    public override void OnCreated()
    {
        _hasCrashed = false;
        Engine.Time.TimeScale = 0.73f;
        Engine.Time.FixedDeltaTime = PhysicsStep;
        audio = GameObject.GetComponent<IAudioSource>() ?? audio;
        _canvas = Engine.Find(IStuntHud.ObjectName)?.GetComponent<IStuntHud>() ?? _canvas;
        _hasJumped = false;
        _hasLanded = false;
        _waitingForStart = true;
        RotAnimation = GameObject.GetComponent<IAnimationPlayer>() ?? RotAnimation;
        _settleTime = 1f;
        _manager = Engine.FindComponent<LevelOutcome>() ?? _manager;
        RotAnimation?.Stop();
        if (RbPelvis is not null)
        {
            _flight.Watch(RbPelvis.Rotation);
            _pelvisRotationTaken = true;
        }
    }

    public override void OnStart()
    {
        // A builder adds the component before it can wire it and before the rest of the scene
        // exists, so whatever creation could not find yet is picked up once the scene is complete.
        if (audio is null) audio = GameObject.GetComponent<IAudioSource>()!;
        if (_canvas is null) _canvas = Engine.Find(IStuntHud.ObjectName)?.GetComponent<IStuntHud>()!;
        if (_manager is null) _manager = Engine.FindComponent<LevelOutcome>()!;
        if (RotAnimation is null)
        {
            RotAnimation = GameObject.GetComponent<IAnimationPlayer>()!;
            RotAnimation?.Stop();
        }
        if (!_pelvisRotationTaken)
        {
            _flight.Watch(RbPelvis.Rotation);
            _pelvisRotationTaken = true;
        }
    }

    /// <summary>The phase of the attempt.</summary>
    public PlayerState GetState() => _state;

    /// <summary>Jumps now, without the jump sound and without any check (the tutorial's release).</summary>
    public void MouseUpFunction()
    {
        StuntMotion.Release(anim, puppet);
        _hasJumped = true;
        StartKick();
    }

    /// <summary>Bound in scenes; does nothing.</summary>
    public void ActivateOthers()
    {
    }

    /// <summary>The running score goes to the HUD every frame; the stunt itself runs on physics steps.</summary>
    public override void OnUpdate()
    {
        if (_state == PlayerState.Airborne) _canvas.UpdateCurrentScore(_flight.CurrentScore);
    }

    /// <summary>
    /// Every physics step: the pointer as it changed within this step, turn counting and air time, the flip
    /// forces, then the settle and the foot alignment. On steps, not frames, so the same presses give the
    /// same jump at any frame rate.
    /// </summary>
    public override void OnPhysicsStep()
    {
        switch (_state)
        {
            case PlayerState.Standing:
                UpdateStanding();
                break;
            case PlayerState.Airborne:
                UpdateAirborne();
                break;
        }

        float step = Engine.Time.FixedDeltaTime;
        if (StuntMotion.Flipping(anim)) StuntMotion.FlipForces(HeadRb, FootRb, FootRb2, _rotationForce, step);

        if (_hasLanded) LandingMotion.Settle(ref _settleTime, step, dummy, FootRb2, puppet);
        LandingMotion.AlignFeet(FootRb, FootRb2, step);

        if (_state == PlayerState.Airborne) WatchForNoResult(step);
    }

    /// <summary>Every attempt ends: a body gone below the level or at rest without a result ends it.</summary>
    private void WatchForNoResult(float step)
    {
        Vector3 p = RbPelvis.Position;
        if (p.Y < fallLimit)
        {
            EndWithoutLanding(AttemptEnd.FellOffLevel, AttemptCause.FellOffLevel);
            return;
        }
        if (_flight.AirTime >= maxAirSeconds)
        {
            EndWithoutLanding(AttemptEnd.OutOfTime, _fellOff ? AttemptCause.FellOffPlatform : AttemptCause.CameToRest);
            return;
        }
        if (Vector3.DistanceSquared(p, _restAnchor) > RestRadius * RestRadius)
        {
            _restAnchor = p;
            _stillFor = 0f;
            return;
        }
        _stillFor += step;
        if (_stillFor >= restSeconds) EndWithoutLanding(AttemptEnd.CameToRest, _fellOff ? AttemptCause.FellOffPlatform : AttemptCause.CameToRest);
    }

    /// <summary>Ends an attempt that never landed as a miss: the running score, unmultiplied, and the reason.</summary>
    private void EndWithoutLanding(AttemptEnd end, string reason)
    {
        if (_manager.Attempt.Decided) return;
        _state = PlayerState.Finished;
        LandingZones.ReportMiss(_flight, _canvas, _manager);
        Fail(end, reason);
    }

    private void Fail(AttemptEnd end, string reason)
    {
        failReason = reason;
        _canvas.SetFailReason(reason);
        _canvas.LevelFailed(_flight.FinalScore);
        _manager.Attempt.Decide(new AttemptResult(end, 0, _flight.FinalScore, reason));
    }

    /// <summary>A body part hit <paramref name="other"/>: the crash that follows names it.</summary>
    public void NoteHit(IGameObject part, IGameObject other) =>
        _pendingCause = AttemptCause.Hit(AttemptCause.PartName(part.Name), ThingName(other));

    /// <summary>A foot touched down too far from upright (<paramref name="postureAngle"/>: pelvis forward to ground up).</summary>
    public void NotePosture(float postureAngle) =>
        _pendingCause = AttemptCause.OffUpright(postureAngle, AttemptCause.OverRotated(_flight.Turned), AttemptCause.OntoTheBack(RbPelvis.Rotation));

    private string ThingName(IGameObject other)
    {
        if (ObstacleNames is not null && ObstacleNames.TryGetValue(other, out string? name)) return name;
        if (other.Layer == LandingSensor.GroundLayer) return "the ground";
        if (other.Name == "platform") return "the platform";
        if (other.Name.StartsWith("poolWall", StringComparison.Ordinal)) return "the pool's edge";
        return "an obstacle";
    }

    private void UpdateStanding()
    {
        IInput input = Engine.Input;
        if (_waitingForStart)
        {
            if (!input.PointerDown) return;
            StuntMotion.WindUp(RotAnimation, anim);
            _waitingForStart = false;
            StartSequence(_fallAfter.Begin(Wait.PhysicsSeconds(StuntMotion.FallDelay)));
            return;
        }

        if (input.PointerUp && !_hasJumped && !tutorial)
        {
            StuntMotion.Release(anim, puppet);
            audio.Clip = JumpSound;
            audio.Volume = 0.6f;
            StartSequence(_jumpSoundAfter.Begin(Wait.Seconds(JumpSoundDelay), Wait.EndOfFrame));
            _hasJumped = true;
            StartKick();
        }
    }

    private void UpdateAirborne()
    {
        if (_flight.Fly(RbPelvis.Rotation, Engine.Time.FixedDeltaTime))
        {
            _canvas.UpdateFlipScore(_flight.FlipScore);
            FlipAudio?.Play();
            _manager.Attempt.ReportTurn(_flight.FlipScore);
        }
        if (_heldRighting is float righting && _flight.Turned >= rightingFrom)
        {
            puppet.OpenRighting = righting;
            _heldRighting = null;
        }

        IInput input = Engine.Input;
        if (input.PointerHeld || input.PointerDown) StuntMotion.SetFlip(anim, true);
        else if (input.PointerUp)
        {
            StuntMotion.SetFlip(anim, false);
            _manager.Attempt.ReportLetGo(RbPelvis.Position);
        }
    }

    /// <summary>A foot touched ground with a good posture: judges the landing spot against the goal zones.</summary>
    public void landing(Vector3 contactPoint, float footZ)
    {
        if (_hasLanded || _manager.Attempt.Decided) return;

        StuntMotion.Touchdown(dummy, contactPoint, puppet, new LandingHold(landPinWeight, landPinPower, landMuscleWeight, landMuscleSpring, landMuscleDamper));

        _hasLanded = true;
        _state = PlayerState.Finished;
        anim.SetTrigger(StuntMotion.LandTrigger);

        audio.Clip = StandSound;
        audio.Pitch = Engine.Random.Range(1.5f, 2f);
        audio.Volume = 0.7f;
        audio.Play();

        StuntMotion.Brake(RbPelvis, landingKick);

        _manager.Attempt.ReportTouchdown(TouchdownKind.Feet, contactPoint);

        float d = MathF.Abs(footZ - GoalTransform.Position.Z);
        int stars = new LandingZones(redGoal, greenGoal, yellowGoal).Judge(d, _flight, _canvas, _manager);
        if (stars > 0) _manager.Attempt.Decide(new AttemptResult(AttemptResult.Zone(stars), stars, _flight.FinalScore, null));
        if (stars == 3)
        {
            Audio3.Pitch = 0.7f;
            Audio3.Play();
            Audio2.Pitch = 1.3f;
            Audio2.Play();
        }
        else if (stars == 0)
        {
            LandingZones.ReportMiss(_flight, _canvas, _manager);
            Fail(AttemptEnd.Missed, _fellOff ? AttemptCause.FellOffPlatform : AttemptCause.Missed(d - yellowGoal));
        }
    }

    /// <summary>A body part entered the pool: a three-star finish, or only a float after a crash.</summary>
    public void PoolEntered()
    {
        if (_hasLanded) return;
        if (!_splashed)
        {
            _splashed = true;
            SplashAudio?.Play();
            _manager.Attempt.ReportTouchdown(TouchdownKind.Pool, RbPelvis.Position);
        }
        PelvisFloat.Enabled = true;
        puppet.State = PuppetState.Dead;
        // A crashed body floats, and so does one whose attempt ended before it got here; neither wins.
        if (_hasCrashed || _manager.Attempt.Decided) return;

        _manager.PlayerWon(true);
        int final = _flight.FinishUnmultiplied();
        _canvas.UpdateFinalScore(final, 1f);
        _canvas.LevelComplete(3, final);
        _hasLanded = true;
        _state = PlayerState.Finished;
        _manager.Attempt.Decide(new AttemptResult(AttemptEnd.Pool, 3, final, null));
    }

    /// <summary>The body crashed: the attempt is lost and the running score cleared.</summary>
    public void ColEntered()
    {
        // Touches before the kick or the fall are the platform, not crashes; after the result they change nothing.
        if (_state == PlayerState.Standing || (_manager.Attempt.Decided && !_manager.Attempt.Result.Won)) return;

        StuntMotion.Crash(puppet);
        _hasCrashed = true;
        _manager.PlayerLost();
        string cause = _fellOff ? AttemptCause.FellOffPlatform : _pendingCause ?? "Crashed";
        _manager.Attempt.ReportCrash(cause);
        _state = PlayerState.Finished;
        _flight.Clear();
        _canvas.UpdateCurrentScore(0);
        Fail(AttemptEnd.Crashed, cause);

        // A level without crash sounds stays silent rather than failing.
        if (HitSound.Length > 0)
        {
            audio.Clip = HitSound[Engine.Random.Index(HitSound.Length)];
            audio.Pitch = 1.4f;
            audio.Play();
        }
    }

    private void FallOffNow(Vector3 _)
    {
        if (_state != PlayerState.Standing) return;
        StuntMotion.FallOff(RbPelvis, RotAnimation, puppet);
        _state = PlayerState.Airborne;
        _fellOff = true;
        _restAnchor = RbPelvis.Position;
        _stillFor = 0f;
        _hasJumped = true;
        _manager.Attempt.ReportTakeOff(true);
    }

    private void PlayJumpSound(Vector3 _) => audio.Play();

    /// <summary>The kick comes <see cref="kickDelay"/> simulated seconds after the release.</summary>
    private void StartKick()
    {
        // The kick pushes up as the body stood when it was let go.
        StartSequence(_kickAfter.Begin(Wait.PhysicsSeconds(kickDelay), Transform.Up));
    }

    private void KickNow(Vector3 kickDirection)
    {
        // Released too late to beat the fall-off, and the attempt ended in between: the kick comes to nothing.
        if (_manager.Attempt.Decided) return;
        _flight.TakeOff(RbPelvis.Rotation);
        if (rightingFrom > 0f && puppet is not null)
        {
            _heldRighting = puppet.OpenRighting;
            puppet.OpenRighting = 0f;
        }
        StuntMotion.Kick(RbPelvis, kickDirection, _force, RotAnimation, puppet, rotationDamper, standCollider);
        bool leaves = _state == PlayerState.Standing;
        _state = PlayerState.Airborne;
        _restAnchor = RbPelvis.Position;
        _stillFor = 0f;
        // A kick that comes after the fall-off is no take-off of its own.
        if (leaves) _manager.Attempt.ReportTakeOff(false);
    }
}
