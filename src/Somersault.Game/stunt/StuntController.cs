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

    /// <summary>How far (m) the pelvis may drift and still count as at rest.</summary>
    public const float RestRadius = 0.15f;

    private StuntSetup _setup = null!;
    private StuntRig _rig = null!;
    private StuntSounds _sounds = null!;
    private PlayerTuning _tuning = null!;
    private LevelOutcome _outcome = null!;
    private IStuntHud _hud = null!;

    /// <summary>What the controller works with: the rig, the level's tuning and zones, and the scene's pieces.</summary>
    public StuntSetup Setup => _setup;

    /// <summary>The character's pieces (see <see cref="StuntSetup.Rig"/>).</summary>
    public StuntRig Rig => _setup.Rig;

    /// <summary>Hands the controller its set-up; the level's builder calls it right after adding the component.</summary>
    public void Configure(StuntSetup setup)
    {
        _setup = setup;
        _rig = setup.Rig;
        _sounds = setup.Rig.Sounds;
        _tuning = setup.Tuning;
        _outcome = setup.Outcome;
        _hud = setup.Hud;
    }

    /// <summary>The level's righting while it is held off until the body has turned <see cref="PlayerTuning.RightingFromDegrees"/>.</summary>
    private float? _heldRighting;

    private float _force = 30f;
    private float _rotationForce = 109.589035f;

    private bool _hasJumped;
    private bool _hasLanded;
    private bool _waitingForStart = true;
    private PlayerState _state = PlayerState.Standing;
    private float _settleTime = 1f;
    private readonly FlightScore _flight = new();
    private bool _hasCrashed;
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
    public string? FailReason { get; private set; }

    public override void OnCreated()
    {
        _hasCrashed = false;
        Engine.Time.TimeScale = 0.73f;
        Engine.Time.FixedDeltaTime = PhysicsStep;
        _hasJumped = false;
        _hasLanded = false;
        _waitingForStart = true;
        _settleTime = 1f;
    }

    public override void OnStart()
    {
        _rig.WindUp.Stop();
        _flight.Watch(_rig.Pelvis.Rotation);
    }

    /// <summary>True until the first press of the attempt starts the wind-up.</summary>
    public bool WaitingForStart => _waitingForStart;

    /// <summary>The phase of the attempt.</summary>
    public PlayerState GetState() => _state;

    /// <summary>Jumps now, without the jump sound and without any check (the tutorial's release).</summary>
    public void JumpNow()
    {
        StuntMotion.Release(_rig.Animator, _rig.Puppet);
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
        if (_state == PlayerState.Airborne) _hud.UpdateCurrentScore(_flight.CurrentScore);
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
        if (StuntMotion.Flipping(_rig.Animator)) StuntMotion.FlipForces(_rig.Head, _rig.LeftFoot, _rig.RightFoot, _rotationForce, step);

        if (_hasLanded) LandingMotion.Settle(ref _settleTime, step, _rig.AnimatedRoot, _rig.RightFoot, _rig.Puppet);
        LandingMotion.AlignFeet(_rig.LeftFoot, _rig.RightFoot, step);

        if (_state == PlayerState.Airborne) WatchForNoResult(step);
    }

    /// <summary>Every attempt ends: a body gone below the level or at rest without a result ends it.</summary>
    private void WatchForNoResult(float step)
    {
        Vector3 p = _rig.Pelvis.Position;
        if (p.Y < _setup.FallLimit)
        {
            EndWithoutLanding(AttemptEnd.FellOffLevel, AttemptCause.FellOffLevel);
            return;
        }
        if (_flight.AirTime >= _tuning.MaxAirSeconds)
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
        if (_stillFor >= _tuning.RestSeconds) EndWithoutLanding(AttemptEnd.CameToRest, _fellOff ? AttemptCause.FellOffPlatform : AttemptCause.CameToRest);
    }

    /// <summary>Ends an attempt that never landed as a failure: no score, and the reason.</summary>
    private void EndWithoutLanding(AttemptEnd end, string reason)
    {
        if (_outcome.Attempt.Decided) return;
        _state = PlayerState.Finished;
        LandingZones.ReportMiss(_flight, _hud, _outcome);
        Fail(end, reason);
    }

    private void Fail(AttemptEnd end, string reason)
    {
        FailReason = reason;
        _hud.SetFailReason(reason);
        _hud.LevelFailed(_flight.FinalScore);
        _outcome.Attempt.Decide(new AttemptResult(end, 0, _flight.FinalScore, reason));
    }

    /// <summary>A body part hit <paramref name="other"/>: the crash that follows names it.</summary>
    public void NoteHit(IGameObject part, IGameObject other) =>
        _pendingCause = AttemptCause.Hit(AttemptCause.PartName(part.Name), ThingName(other));

    /// <summary>A foot touched down too far from upright (<paramref name="postureAngle"/>: pelvis forward to ground up).</summary>
    public void NotePosture(float postureAngle) =>
        _pendingCause = AttemptCause.OffUpright(postureAngle, AttemptCause.OverRotated(_flight.Turned), AttemptCause.OntoTheBack(_rig.Pelvis.Rotation));

    private string ThingName(IGameObject other)
    {
        if (_setup.ObstacleNames is not null && _setup.ObstacleNames.TryGetValue(other, out string? name)) return name;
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
            StuntMotion.WindUp(_rig.WindUp, _rig.Animator);
            _waitingForStart = false;
            StartSequence(_fallAfter.Begin(Wait.PhysicsSeconds(StuntMotion.FallDelay)));
            return;
        }

        if (input.PointerUp && !_hasJumped && !_setup.Tutorial)
        {
            StuntMotion.Release(_rig.Animator, _rig.Puppet);
            _sounds.Voice.Clip = _sounds.Jump;
            _sounds.Voice.Volume = 0.6f;
            StartSequence(_jumpSoundAfter.Begin(Wait.Seconds(JumpSoundDelay), Wait.EndOfFrame));
            _hasJumped = true;
            StartKick();
        }
    }

    private void UpdateAirborne()
    {
        if (_flight.Fly(_rig.Pelvis.Rotation, Engine.Time.FixedDeltaTime))
        {
            _hud.UpdateFlipScore(_flight.FlipScore);
            _sounds.FlipTick?.Play();
            _outcome.Attempt.ReportTurn(_flight.FlipScore);
        }
        if (_heldRighting is float righting && _flight.Turned >= _tuning.RightingFromDegrees)
        {
            _rig.Puppet.OpenRighting = righting;
            _heldRighting = null;
        }

        IInput input = Engine.Input;
        if (input.PointerHeld || input.PointerDown) StuntMotion.SetFlip(_rig.Animator, true);
        else if (input.PointerUp)
        {
            StuntMotion.SetFlip(_rig.Animator, false);
            _outcome.Attempt.ReportLetGo(_rig.Pelvis.Position);
        }
    }

    /// <summary>A foot touched ground with a good posture: judges the landing spot against the goal zones.</summary>
    public void JudgeLanding(Vector3 contactPoint, float footZ)
    {
        if (_hasLanded || _outcome.Attempt.Decided) return;

        StuntMotion.Touchdown(_rig.AnimatedRoot, contactPoint, _rig.Puppet, new LandingHold(_tuning.LandPinWeight, _tuning.LandPinPower, _tuning.LandMuscleWeight, _tuning.LandMuscleSpring, _tuning.LandMuscleDamper));

        _hasLanded = true;
        _state = PlayerState.Finished;
        _rig.Animator.SetTrigger(StuntMotion.LandTrigger);

        _sounds.Voice.Clip = _sounds.Land;
        _sounds.Voice.Pitch = Engine.Random.Range(1.5f, 2f);
        _sounds.Voice.Volume = 0.7f;
        _sounds.Voice.Play();

        StuntMotion.Brake(_rig.Pelvis, _tuning.LandingBrake);

        _outcome.Attempt.ReportTouchdown(TouchdownKind.Feet, contactPoint);

        float d = MathF.Abs(footZ - _setup.Goal.Position.Z);
        int stars = new LandingZones(_setup.Zones.RedReach, _setup.Zones.GreenReach, _setup.Zones.YellowReach).Judge(d, LandingCall.Lean(_rig.Pelvis.Rotation), _flight, _hud, _outcome);
        if (stars > 0) _outcome.Attempt.Decide(new AttemptResult(AttemptResult.Zone(stars), stars, _flight.FinalScore, null));
        if (stars == 3)
        {
            _sounds.Fanfare.Pitch = 0.7f;
            _sounds.Fanfare.Play();
            _sounds.Cheer.Pitch = 1.3f;
            _sounds.Cheer.Play();
        }
        else if (stars == 0)
        {
            LandingZones.ReportMiss(_flight, _hud, _outcome, LandingGrade.Missed);
            Fail(AttemptEnd.Missed, _fellOff ? AttemptCause.FellOffPlatform : AttemptCause.Missed(d - _setup.Zones.YellowReach));
        }
    }

    /// <summary>A body part entered the pool: a three-star finish, or only a float after a crash.</summary>
    public void EnterPool()
    {
        if (_hasLanded) return;
        if (!_splashed)
        {
            _splashed = true;
            _sounds.Splash?.Play();
            _outcome.Attempt.ReportTouchdown(TouchdownKind.Pool, _rig.Pelvis.Position);
        }
        _rig.PelvisFloat.Enabled = true;
        _rig.Puppet.State = PuppetState.Dead;
        // A crashed body floats, and so does one whose attempt ended before it got here; neither wins.
        if (_hasCrashed || _outcome.Attempt.Decided) return;

        _outcome.PlayerWon(true);
        int final = _flight.FinishUnmultiplied();
        _hud.UpdateCurrentScore(_flight.CurrentScore);
        _hud.CallLanding(_flight.Call(LandingGrade.Pool, 1f));
        _hud.UpdateFinalScore(final, 1f);
        _hud.LevelComplete(3, final);
        _hasLanded = true;
        _state = PlayerState.Finished;
        _outcome.Attempt.Decide(new AttemptResult(AttemptEnd.Pool, 3, final, null));
    }

    /// <summary>The body crashed: the attempt is lost, and scores nothing.</summary>
    public void Crash()
    {
        // Touches before the kick or the fall are the platform, not crashes; after the result they change nothing.
        if (_state == PlayerState.Standing || (_outcome.Attempt.Decided && !_outcome.Attempt.Result.Won)) return;

        StuntMotion.Crash(_rig.Puppet);
        _hasCrashed = true;
        _outcome.PlayerLost();
        string cause = _fellOff ? AttemptCause.FellOffPlatform : _pendingCause ?? "Crashed";
        _outcome.Attempt.ReportCrash(cause);
        _state = PlayerState.Finished;
        // Scored as every failure is; the loss was told to the outcome holder above.
        LandingZones.ReportMiss(_flight, _hud, null);
        Fail(AttemptEnd.Crashed, cause);

        // A level without crash sounds stays silent rather than failing.
        if (_sounds.Hits.Count > 0)
        {
            _sounds.Voice.Clip = _sounds.Hits[Engine.Random.Index(_sounds.Hits.Count)];
            _sounds.Voice.Pitch = 1.4f;
            _sounds.Voice.Play();
        }
    }

    private void FallOffNow(Vector3 _)
    {
        if (_state != PlayerState.Standing) return;
        StuntMotion.FallOff(_rig.Pelvis, _rig.WindUp, _rig.Puppet);
        _state = PlayerState.Airborne;
        _fellOff = true;
        _restAnchor = _rig.Pelvis.Position;
        _stillFor = 0f;
        _hasJumped = true;
        _outcome.Attempt.ReportTakeOff(true);
    }

    private void PlayJumpSound(Vector3 _) => _sounds.Voice.Play();

    /// <summary>The kick comes <see cref="PlayerTuning.KickDelay"/> simulated seconds after the release.</summary>
    private void StartKick()
    {
        // The kick pushes up as the body stood when it was let go.
        StartSequence(_kickAfter.Begin(Wait.PhysicsSeconds(_tuning.KickDelay), Transform.Up));
    }

    private void KickNow(Vector3 kickDirection)
    {
        // Released too late to beat the fall-off, and the attempt ended in between: the kick comes to nothing.
        if (_outcome.Attempt.Decided) return;
        _flight.TakeOff(_rig.Pelvis.Rotation);
        if (_tuning.RightingFromDegrees > 0f && _rig.Puppet is not null)
        {
            _heldRighting = _rig.Puppet.OpenRighting;
            _rig.Puppet.OpenRighting = 0f;
        }
        StuntMotion.Kick(_rig.Pelvis, kickDirection, _force, _rig.WindUp, _rig.Puppet, _tuning.KickMuscleDamper, _rig.StandPad);
        bool leaves = _state == PlayerState.Standing;
        _state = PlayerState.Airborne;
        _restAnchor = _rig.Pelvis.Position;
        _stillFor = 0f;
        // A kick that comes after the fall-off is no take-off of its own.
        if (leaves) _outcome.Attempt.ReportTakeOff(false);
    }
}
