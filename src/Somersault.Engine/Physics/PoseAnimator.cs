using System.Numerics;
using Somersault.Platform;

namespace Somersault.Engine.Physics;

/// <summary>A body pose: each part's joint turn (about the standing body's axes) and where the pelvis sits.</summary>
internal sealed class BodyPose
{
    public readonly string Name;
    public readonly Quaternion[] Joints = new Quaternion[13];
    public Vector3 PelvisOffset;
    public readonly float BlendIn;

    public BodyPose(string name, float blendIn)
    {
        Name = name;
        BlendIn = blendIn;
        for (int i = 0; i < Joints.Length; i++) Joints[i] = Quaternion.Identity;
    }
}

/// <summary>
/// The animated copy's state machine: standing, the wind-up crouch after "startGame", the jump's extension
/// while "jump" holds, a tuck while "rotate" holds in the air and an open body when it does not, and the
/// landing crouch after "land". It runs on the physics step's game time, so it stops when time does.
/// </summary>
internal sealed class PoseAnimator : IAnimator
{
    public const string Standing = "standing", WindUp = "windUp", Jump = "jump", Tuck = "tuck", Open = "open", Landing = "landing";

    /// <summary>
    /// Time after the jump pose starts before the open air pose takes over when no flip is held (s): the
    /// body stays stretched through the take-off.
    /// </summary>
    private const float TakeOffTime = 0.6f;

    /// <summary>
    /// How long "rotate" holds in the jump pose before the body tucks (s). Timed from the flip's start, not
    /// the release, so a held flip takes the same time for its first turn whatever the kick's delay.
    /// </summary>
    private const float TuckDelay = 0.45f;


    private readonly BodyPose _standing, _windUp, _jump, _tuck, _open, _landing;
    private readonly Dictionary<string, bool> _otherBools = new();
    private readonly Quaternion[] _from = new Quaternion[13];
    private Vector3 _fromOffset;
    private BodyPose _state;
    private float _stateTime;
    private float _blend = 1f;
    private bool _startGame, _land;
    private float _rotateHeld;
    private bool _settled;

    public PoseAnimator(float scale)
    {
        _standing = new BodyPose(Standing, 0.15f);
        _windUp = Make(WindUp, 0.35f, hip: -70, knee: 110, ankle: -40, chest: 30, head: -10, shoulder: 25, elbow: -20);
        _jump = Make(Jump, 0.08f, hip: 0, knee: 0, ankle: 25, chest: -5, head: 0, shoulder: -120, elbow: 0);
        _tuck = Make(Tuck, 0.12f, hip: -115, knee: 135, ankle: 20, chest: 35, head: 20, shoulder: -70, elbow: -90);
        _open = Make(Open, 0.12f, hip: 5, knee: 5, ankle: 20, chest: -5, head: 0, shoulder: -170, elbow: 0);
        _landing = Make(Landing, 0.1f, hip: -35, knee: 60, ankle: -25, chest: 20, head: 0, shoulder: -60, elbow: -20);
        Plant(_windUp, scale);
        Plant(_landing, scale);
        _state = _standing;
        Current = new BodyPose("current", 0f);
        for (int i = 0; i < 13; i++) _from[i] = Quaternion.Identity;
    }

    /// <summary>The blended pose of this step.</summary>
    public BodyPose Current { get; }

    /// <summary>Goes up each time <see cref="Current"/> changes: a pose solved for one version holds until the next.</summary>
    public int Version { get; private set; }

    public string CurrentState => _state.Name;

    public bool JumpParam { get; private set; }
    public bool RotateParam { get; private set; }

    public void SetTrigger(string name)
    {
        if (name == "startGame") _startGame = true;
        else if (name == "land") _land = true;
    }

    public void SetBool(string name, bool value)
    {
        switch (name)
        {
            case "jump": JumpParam = value; break;
            case "rotate": RotateParam = value; break;
            default: _otherBools[name] = value; break;
        }
    }

    public bool GetBool(string name) => name switch
    {
        "jump" => JumpParam,
        "rotate" => RotateParam,
        _ => _otherBools.GetValueOrDefault(name),
    };

    public void Advance(float dt)
    {
        _stateTime += dt;
        _rotateHeld = RotateParam ? _rotateHeld + dt : 0f;
        BodyPose next = _state;
        if (_land && _state != _landing)
        {
            _land = false;
            next = _landing;
        }
        else if (_state == _standing && _startGame)
        {
            _startGame = false;
            next = _windUp;
        }
        else if ((_state == _standing || _state == _windUp) && JumpParam)
        {
            next = _jump;
        }
        else if (_state == _jump && RotateParam ? _rotateHeld >= TuckDelay : _state == _jump && _stateTime >= TakeOffTime)
        {
            next = RotateParam ? _tuck : _open;
        }
        else if (_state == _open && RotateParam)
        {
            next = _tuck;
        }
        else if (_state == _tuck && !RotateParam)
        {
            next = _open;
        }

        if (next != _state)
        {
            Array.Copy(Current.Joints, _from, 13);
            _fromOffset = Current.PelvisOffset;
            _state = next;
            _stateTime = 0f;
            _blend = 0f;
            _settled = false;
        }

        _blend = _state.BlendIn <= 0f ? 1f : MathF.Min(1f, _blend + dt / _state.BlendIn);
        // Blended all the way in, the pose stays what it was last step until the state changes again.
        if (_blend >= 1f && _settled) return;
        _settled = _blend >= 1f;
        Version++;
        float t = _blend * _blend * (3f - 2f * _blend);
        for (int i = 0; i < 13; i++) Current.Joints[i] = StableMath.Slerp(_from[i], _state.Joints[i], t);
        Current.PelvisOffset = StableMath.Lerp(_fromOffset, _state.PelvisOffset, t);
    }

    private static BodyPose Make(string name, float blendIn, float hip, float knee, float ankle, float chest, float head,
        float shoulder, float elbow)
    {
        var pose = new BodyPose(name, blendIn);
        Set(pose, RagdollPart.Chest, chest);
        Set(pose, RagdollPart.Head, head);
        Set(pose, RagdollPart.UpperArmLeft, shoulder);
        Set(pose, RagdollPart.UpperArmRight, shoulder);
        Set(pose, RagdollPart.LowerArmLeft, elbow);
        Set(pose, RagdollPart.LowerArmRight, elbow);
        Set(pose, RagdollPart.UpperLegLeft, hip);
        Set(pose, RagdollPart.UpperLegRight, hip);
        Set(pose, RagdollPart.LowerLegLeft, knee);
        Set(pose, RagdollPart.LowerLegRight, knee);
        Set(pose, RagdollPart.FootLeft, ankle);
        Set(pose, RagdollPart.FootRight, ankle);
        return pose;
    }

    private static void Set(BodyPose pose, RagdollPart part, float degreesAboutX) =>
        pose.Joints[(int)part] = StableMath.FromAxisAngle(Vector3.UnitX, degreesAboutX * MathF.PI / 180f);

    /// <summary>Shifts the pelvis so that the feet stay where they stand in the standing pose.</summary>
    private static void Plant(BodyPose pose, float scale)
    {
        Span<Vector3> centers = stackalloc Vector3[13];
        Span<Quaternion> rotations = stackalloc Quaternion[13];
        pose.PelvisOffset = Vector3.Zero;
        Solve(pose, scale, centers, rotations);
        RigPart[] rig = RagdollRig.Parts;
        Vector3 left = rig[(int)RagdollPart.FootLeft].Center * scale - centers[(int)RagdollPart.FootLeft];
        Vector3 right = rig[(int)RagdollPart.FootRight].Center * scale - centers[(int)RagdollPart.FootRight];
        pose.PelvisOffset = (left + right) * 0.5f;
    }

    /// <summary>Forward kinematics of a pose in the animated root's coordinates.</summary>
    public static void Solve(BodyPose pose, float scale, Span<Vector3> centers, Span<Quaternion> rotations)
    {
        RigPart[] rig = RagdollRig.Parts;
        Span<Quaternion> turned = stackalloc Quaternion[13];
        for (int i = 0; i < rig.Length; i++)
        {
            ref readonly RigPart part = ref rig[i];
            if (part.Parent < 0)
            {
                turned[i] = pose.Joints[i];
                centers[i] = part.Center * scale + pose.PelvisOffset;
            }
            else
            {
                ref readonly RigPart parent = ref rig[part.Parent];
                Quaternion parentTurn = turned[part.Parent];
                Vector3 joint = centers[part.Parent] + Vector3.Transform((part.Anchor - parent.Center) * scale, parentTurn);
                turned[i] = Quaternion.Normalize(parentTurn * pose.Joints[i]);
                centers[i] = joint + Vector3.Transform((part.Center - part.Anchor) * scale, turned[i]);
            }
            rotations[i] = Quaternion.Normalize(turned[i] * part.Rotation);
        }
    }
}
