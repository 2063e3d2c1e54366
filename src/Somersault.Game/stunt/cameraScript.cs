using System.Numerics;
using Somersault.Platform;

namespace Somersault.Stunt;

/// <summary>
/// Moves the level camera after a body of the character once per physics step, keeping one of three
/// framings: the follow view, the landing view or the crash view. Only the position changes.
/// </summary>
public sealed class cameraScript : Behaviour
{
    /// <summary>View modes of <see cref="camMode"/>.</summary>
    public const int FollowView = 1;
    public const int LandingView = 2;
    public const int CrashView = 3;

    /// <summary>The body part followed; its object carries a rigid body.</summary>
    public ITransform target = null!;

    /// <summary>Approach rate, per second of game time.</summary>
    public float speed;

    /// <summary>Marker of the landing view, placed relative to the target's start.</summary>
    public ITransform firstCam = null!;

    /// <summary>Marker of the crash view, placed relative to the target's start.</summary>
    public ITransform secondCam = null!;

    public IRigidBody targetBody = null!;
    public Vector3 followOffset;
    public Vector3 landingOffset;
    public Vector3 crashOffset;

    /// <summary>1 follow, 2 landing view, 3 crash view; any other value holds the camera still.</summary>
    public int camMode;

    /// <summary>The camera does not move while true.</summary>
    public bool isStopped;

    public override void OnStart()
    {
        camMode = FollowView;
        Vector3 targetPosition = target.Position;
        followOffset = Transform.Position - targetPosition;
        landingOffset = firstCam.Position - targetPosition;
        crashOffset = secondCam.Position - targetPosition;
        // A builder may wire the body itself; otherwise it is the one on the target.
        targetBody = target.GameObject.GetComponent<IRigidBody>() ?? targetBody;
        isStopped = false;
    }

    public void setCam(int mode) => camMode = mode;

    public void stopCam(bool stop) => isStopped = stop;

    public override void OnPhysicsStep()
    {
        if (isStopped) return;

        Vector3 p = targetBody.Position;
        Vector3 goal;
        switch (camMode)
        {
            case FollowView:
                // Lead a rising body upward and a falling one downward by a tenth of a second's travel.
                goal = p + new Vector3(0f, 0.1f * targetBody.Velocity.Y, 0f) + followOffset;
                break;
            case LandingView:
                goal = p + landingOffset;
                break;
            case CrashView:
                goal = p + crashOffset;
                break;
            default:
                return;
        }

        float fraction = MathF.Min(Engine.Time.FixedDeltaTime * speed, 1f);
        Transform.Position = MathsUtil.Lerp(Transform.Position, goal, fraction);
    }
}
