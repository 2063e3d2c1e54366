using System.Numerics;
using Somersault.Platform;

namespace Somersault.Stunt;

/// <summary>The camera's framings; the numbers are the ones the camera's mode has always had.</summary>
public enum CameraView
{
    Follow = 1,
    Landing = 2,
    Crash = 3,
}

/// <summary>
/// Moves the level camera after a body of the character once per physics step, keeping one of three
/// framings: the follow view, the landing view or the crash view. Only the position changes.
/// </summary>
public sealed class FollowCamera : Behaviour
{
    private CameraSetup _setup = null!;

    /// <summary>The body part followed.</summary>
    public ITransform Target { get; private set; } = null!;

    /// <summary>The rigid body of <see cref="Target"/>, whose position and velocity are followed.</summary>
    public IRigidBody TargetBody { get; private set; } = null!;

    /// <summary>Marker of the landing view, placed relative to the target's start.</summary>
    public ITransform LandingView { get; private set; } = null!;

    /// <summary>Marker of the crash view, placed relative to the target's start.</summary>
    public ITransform CrashView { get; private set; } = null!;

    /// <summary>The level file's camera: how fast the camera closes on its view.</summary>
    public CameraSetup Setup => _setup;

    public Vector3 FollowOffset { get; private set; }
    public Vector3 LandingOffset { get; private set; }
    public Vector3 CrashOffset { get; private set; }

    /// <summary>The framing kept; a value outside <see cref="CameraView"/> holds the camera still.</summary>
    public CameraView View { get; private set; }

    /// <summary>The camera does not move while true.</summary>
    public bool IsStopped { get; private set; }

    /// <summary>
    /// Hands the camera the level's camera set-up, the body it follows and the markers of its two other views,
    /// and the attempt whose end it frames; the level's builder calls it right after adding the component.
    /// </summary>
    public void Configure(CameraSetup setup, ITransform target, IRigidBody targetBody, ITransform landingView, ITransform crashView, Attempt attempt)
    {
        _setup = setup;
        Target = target;
        TargetBody = targetBody;
        LandingView = landingView;
        CrashView = crashView;
        Watch(attempt);
    }

    private Attempt? _watched;

    public override void OnStart()
    {
        View = CameraView.Follow;
        Vector3 targetPosition = Target.Position;
        FollowOffset = Transform.Position - targetPosition;
        LandingOffset = LandingView.Position - targetPosition;
        CrashOffset = CrashView.Position - targetPosition;
        IsStopped = false;
    }

    /// <summary>
    /// Frames <paramref name="attempt"/>'s end: the landing view at the feet's touchdown and at an end without
    /// one, the crash view at a crash, and a stop in the pool. Subscribes once, however often it is called.
    /// </summary>
    public void Watch(Attempt attempt)
    {
        if (ReferenceEquals(_watched, attempt)) return;
        _watched = attempt;
        attempt.Touchdown += OnTouchdown;
        attempt.Crashed += OnCrashed;
        attempt.Finished += OnFinished;
    }

    private void OnTouchdown(TouchdownKind kind, Vector3 where)
    {
        if (kind == TouchdownKind.Pool) StopCamera(true);
        else SetView(CameraView.Landing);
    }

    private void OnCrashed(string cause) => SetView(CameraView.Crash);

    private void OnFinished(AttemptResult result)
    {
        if (result.End is AttemptEnd.FellOffLevel or AttemptEnd.CameToRest or AttemptEnd.OutOfTime) SetView(CameraView.Landing);
    }

    public void SetView(CameraView mode) => View = mode;

    public void StopCamera(bool stop) => IsStopped = stop;

    public override void OnPhysicsStep()
    {
        if (IsStopped) return;

        Vector3 p = TargetBody.Position;
        Vector3 goal;
        switch (View)
        {
            case CameraView.Follow:
                // Lead a rising body upward and a falling one downward by a tenth of a second's travel.
                goal = p + new Vector3(0f, 0.1f * TargetBody.Velocity.Y, 0f) + FollowOffset;
                break;
            case CameraView.Landing:
                goal = p + LandingOffset;
                break;
            case CameraView.Crash:
                goal = p + CrashOffset;
                break;
            default:
                return;
        }

        float fraction = MathF.Min(Engine.Time.FixedDeltaTime * _setup.FollowRate, 1f);
        Transform.Position = MathsUtil.Lerp(Transform.Position, goal, fraction);
    }
}
