using System.Numerics;

namespace Somersault.Platform;

/// <summary>A dynamic rigid body. Units: m, kg, s, N.</summary>
public interface IRigidBody
{
    IGameObject GameObject { get; }

    /// <summary>Body position; setting it teleports the body.</summary>
    Vector3 Position { get; set; }

    Quaternion Rotation { get; set; }

    /// <summary>Linear velocity, m/s.</summary>
    Vector3 Velocity { get; set; }

    /// <summary>Angular velocity, rad/s.</summary>
    Vector3 AngularVelocity { get; set; }

    /// <summary>Mass, kg.</summary>
    float Mass { get; set; }

    /// <summary>Linear drag: fraction of velocity lost per second of game time (0 = none).</summary>
    float Drag { get; set; }

    /// <summary>Angular drag: fraction of angular velocity lost per second of game time.</summary>
    float AngularDrag { get; set; }

    /// <summary>Adds a continuous force (N) for the next physics step.</summary>
    void AddForce(Vector3 force);

    /// <summary>Adds a continuous force (N) acting at a world point for the next physics step.</summary>
    void AddForceAtPosition(Vector3 force, Vector3 worldPoint);

    /// <summary>Not moved by the simulation while true.</summary>
    bool IsKinematic { get; set; }
}

/// <summary>A collider shape on an object.</summary>
public interface ICollider
{
    IGameObject GameObject { get; }

    /// <summary>A disabled collider neither collides nor triggers.</summary>
    bool Enabled { get; set; }

    bool IsTrigger { get; }
}

/// <summary>A first touch between two colliders, as seen by the object that owns <see cref="Collider"/>.</summary>
public readonly struct Contact
{
    public Contact(ICollider collider, ICollider other, Vector3 point, Vector3 normal)
    {
        Collider = collider;
        Other = other;
        Point = point;
        Normal = normal;
    }

    /// <summary>This object's collider.</summary>
    public ICollider Collider { get; }

    /// <summary>The touched collider.</summary>
    public ICollider Other { get; }

    /// <summary>World point of the first contact.</summary>
    public Vector3 Point { get; }

    /// <summary>Contact normal, pointing from <see cref="Other"/> toward this collider.</summary>
    public Vector3 Normal { get; }
}
