using System.Numerics;
using Somersault.Platform;

namespace Somersault.Tests.Stunt;

/// <summary>
/// A rigid body that is only its object's transform: the test moves and turns it by hand and reads
/// the forces the game added, with no simulation in between.
/// </summary>
internal sealed class TransformBody(IGameObject obj) : IRigidBody
{
    public IGameObject GameObject { get; } = obj;

    public Vector3 Position
    {
        get => GameObject.Transform.Position;
        set => GameObject.Transform.Position = value;
    }

    public Quaternion Rotation
    {
        get => GameObject.Transform.Rotation;
        set => GameObject.Transform.Rotation = value;
    }

    public Vector3 Velocity { get; set; }
    public Vector3 AngularVelocity { get; set; }
    public float Mass { get; set; } = 1f;
    public float Drag { get; set; }
    public float AngularDrag { get; set; }
    public bool IsKinematic { get; set; }

    public List<Vector3> Forces { get; } = [];

    public void AddForce(Vector3 force) => Forces.Add(force);

    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint) => Forces.Add(force);
}

/// <summary>The animated copy's state machine, reduced to its parameters.</summary>
internal sealed class RecordingAnimator : IAnimator
{
    private readonly Dictionary<string, bool> _bools = new();

    public List<string> Triggers { get; } = [];

    public void SetTrigger(string name) => Triggers.Add(name);

    public void SetBool(string name, bool value) => _bools[name] = value;

    public bool GetBool(string name) => _bools.TryGetValue(name, out bool v) && v;

    public string CurrentState => "";
}

internal sealed class PlainPuppet : IPuppet
{
    public float PinWeight { get; set; } = 1f;
    public float PinPower { get; set; } = 1f;
    public float MuscleWeight { get; set; } = 1f;
    public float MuscleSpring { get; set; } = 100f;
    public float MuscleDamper { get; set; }
    public PuppetState State { get; set; } = PuppetState.Alive;
    public bool InternalCollisions { get; set; }
}

internal sealed class PlainBuoyancy : IBuoyancy
{
    public bool Enabled { get; set; }
}

internal sealed class PlainCollider(IGameObject obj, bool isTrigger = false) : ICollider
{
    public IGameObject GameObject { get; } = obj;
    public bool Enabled { get; set; }
    public bool IsTrigger { get; } = isTrigger;
}
