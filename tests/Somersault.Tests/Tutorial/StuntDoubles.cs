using System.Numerics;
using Somersault.Platform;

namespace Somersault.Tests.Tutorial;

/// <summary>A body that records the forces it is given and otherwise stands still on its object.</summary>
internal sealed class RecordingBody(IGameObject owner) : IRigidBody
{
    public List<Vector3> Forces { get; } = [];
    public IGameObject GameObject { get; } = owner;
    /// <summary>
    /// Position and rotation pass straight through to the owner's transform, so moving either one
    /// moves both and no second copy can drift.
    /// </summary>
    public Vector3 Position { get => GameObject.Transform.Position; set => GameObject.Transform.Position = value; }
    public Quaternion Rotation { get => GameObject.Transform.Rotation; set => GameObject.Transform.Rotation = value; }
    public Vector3 Velocity { get; set; }
    public Vector3 AngularVelocity { get; set; }
    public float Mass { get; set; } = 1f;
    public float Drag { get; set; }
    public float AngularDrag { get; set; }
    public bool IsKinematic { get; set; }
    public void AddForce(Vector3 force) => Forces.Add(force);
    /// <summary>
    /// The point of application is dropped, so an entry made here looks the same as one from
    /// AddForce.
    /// </summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint) => Forces.Add(force);
}

internal sealed class FakePuppet : IPuppet
{
    public float PinWeight { get; set; } = 1f;
    public float PinPower { get; set; } = 1f;
    public float MuscleWeight { get; set; } = 1f;
    public float MuscleSpring { get; set; } = 100f;
    public float MuscleDamper { get; set; }
    public PuppetState State { get; set; }
    public bool InternalCollisions { get; set; }
}

/// <summary>Parameters only; the pose it would play is irrelevant here.</summary>
internal sealed class FakeAnimator : IAnimator
{
    private readonly Dictionary<string, bool> _bools = new();
    public List<string> Triggers { get; } = [];
    public void SetTrigger(string name) => Triggers.Add(name);
    public void SetBool(string name, bool value) => _bools[name] = value;
    /// <summary>
    /// A name that was never set reads as false instead of throwing.
    /// </summary>
    public bool GetBool(string name) => _bools.TryGetValue(name, out bool v) && v;
    public string CurrentState => "idle";
}

internal sealed class FakeCollider(IGameObject owner) : ICollider
{
    public IGameObject GameObject { get; } = owner;
    public bool Enabled { get; set; }
    public bool IsTrigger => false;
}
