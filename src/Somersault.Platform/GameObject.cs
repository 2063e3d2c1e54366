using System.Numerics;

namespace Somersault.Platform;

/// <summary>An object of a scene: name, layer, tag, active state, transform, components and engine parts.</summary>
public interface IGameObject
{
    string Name { get; set; }

    /// <summary>Collision layer name ("default", "ground", ...).</summary>
    string Layer { get; set; }

    /// <summary>Label ("bumper", "pool", ...); empty when none.</summary>
    string Tag { get; set; }

    /// <summary>This object's own active flag.</summary>
    bool ActiveSelf { get; }

    /// <summary>Active and every ancestor active: only such objects get callbacks, collide and draw.</summary>
    bool ActiveInHierarchy { get; }

    /// <summary>Shows or hides the object with its children.</summary>
    void SetActive(bool active);

    ITransform Transform { get; }

    /// <summary>False once destroyed.</summary>
    bool IsAlive { get; }

    T AddComponent<T>() where T : Behaviour, new();

    /// <summary>The first component or engine part of type <typeparamref name="T"/> on this object.</summary>
    T? GetComponent<T>() where T : class;

    /// <summary>The engine parts (bodies, colliders, texts, ...) that give this object its physics, look and sound.</summary>
    IPartFactory Parts { get; }
}

/// <summary>Position, orientation and scale, world and local, with the object's hierarchy.</summary>
public interface ITransform
{
    IGameObject GameObject { get; }

    Vector3 Position { get; set; }
    Quaternion Rotation { get; set; }
    Vector3 LocalPosition { get; set; }
    Quaternion LocalRotation { get; set; }
    Vector3 LocalScale { get; set; }

    /// <summary>Local Euler angles in degrees, each in [0, 360) (see <see cref="Euler"/>).</summary>
    Vector3 LocalEulerAngles { get; set; }

    /// <summary>World Euler angles in degrees, each in [0, 360).</summary>
    Vector3 EulerAngles { get; set; }

    /// <summary>World +Z of the object.</summary>
    Vector3 Forward { get; }

    /// <summary>World +Y of the object.</summary>
    Vector3 Up { get; }

    /// <summary>World +X of the object.</summary>
    Vector3 Right { get; }

    ITransform? Parent { get; }

    /// <summary>Re-parents keeping the world pose.</summary>
    void SetParent(ITransform? parent);

    int ChildCount { get; }
    ITransform GetChild(int index);

    /// <summary>Direct child with this name, active or not; null when none.</summary>
    ITransform? Find(string name);

    /// <summary>Turns the object about <paramref name="axis"/> in its own coordinates by <paramref name="degrees"/>.</summary>
    void Rotate(Vector3 axis, float degrees);
}
