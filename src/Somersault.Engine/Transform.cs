using System.Numerics;
using Somersault.Platform;

namespace Somersault.Engine;

/// <summary>
/// An object's pose. The local pose is stored; the world pose is derived through the parents on each
/// read. An object with a <see cref="GameObject.PoseDriver"/> (a rigid body) has its world pose read from
/// and written to the driver instead, and its local pose derived from that.
/// </summary>
public sealed class Transform : ITransform
{
    private readonly GameObject _owner;
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform(GameObject owner) => _owner = owner;

    public IGameObject GameObject => _owner;

    /// <summary>The concrete owner.</summary>
    public GameObject Owner => _owner;

    /// <summary>World position, m.</summary>
    public Vector3 Position
    {
        get
        {
            IPoseDriver? driver = _owner.PoseDriver;
            if (driver is not null) return driver.Position;
            return _parent is null ? _localPosition : _parent.TransformPoint(_localPosition);
        }
        set
        {
            IPoseDriver? driver = _owner.PoseDriver;
            if (driver is not null) driver.Position = value;
            else _localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get
        {
            IPoseDriver? driver = _owner.PoseDriver;
            if (driver is not null) return driver.Rotation;
            return _parent is null ? _localRotation : _parent.Rotation * _localRotation;
        }
        set
        {
            value = SafeNormalize(value);
            IPoseDriver? driver = _owner.PoseDriver;
            if (driver is not null) driver.Rotation = value;
            else _localRotation = _parent is null ? value : SafeNormalize(Quaternion.Inverse(_parent.Rotation) * value);
        }
    }

    /// <summary>Position in the parent's coordinates (the world for a root), m.</summary>
    public Vector3 LocalPosition
    {
        get
        {
            IPoseDriver? driver = _owner.PoseDriver;
            if (driver is null) return _localPosition;
            return _parent is null ? driver.Position : _parent.InverseTransformPoint(driver.Position);
        }
        set
        {
            IPoseDriver? driver = _owner.PoseDriver;
            if (driver is null) _localPosition = value;
            else driver.Position = _parent is null ? value : _parent.TransformPoint(value);
        }
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion LocalRotation
    {
        get
        {
            IPoseDriver? driver = _owner.PoseDriver;
            if (driver is null) return _localRotation;
            return _parent is null ? driver.Rotation : SafeNormalize(Quaternion.Inverse(_parent.Rotation) * driver.Rotation);
        }
        set
        {
            value = SafeNormalize(value);
            IPoseDriver? driver = _owner.PoseDriver;
            if (driver is null) _localRotation = value;
            else driver.Rotation = _parent is null ? value : _parent.Rotation * value;
        }
    }

    /// <summary>Scale relative to the parent, per local axis.</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    /// <summary>The product of this and every ancestor's local scale (exact without rotated, non-uniform parents).</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 LocalEulerAngles
    {
        get => Euler.FromQuaternion(LocalRotation);
        set => LocalRotation = Euler.ToQuaternion(value);
    }

    public Vector3 EulerAngles
    {
        get => Euler.FromQuaternion(Rotation);
        set => Rotation = Euler.ToQuaternion(value);
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>Scale, then rotation, then translation to the world.</summary>
    public Matrix4x4 LocalToWorld =>
        Matrix4x4.CreateScale(LossyScale) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);

    ITransform? ITransform.Parent => _parent;

    public Transform? Parent => _parent;

    /// <summary>A point in this object's coordinates (scaled) to the world.</summary>
    public Vector3 TransformPoint(Vector3 local) => Position + Vector3.Transform(local * LossyScale, Rotation);

    /// <summary>A world point to this object's coordinates (a zero scale axis maps to 0).</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Vector3 p = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        Vector3 s = LossyScale;
        return new Vector3(s.X == 0f ? 0f : p.X / s.X, s.Y == 0f ? 0f : p.Y / s.Y, s.Z == 0f ? 0f : p.Z / s.Z);
    }

    public void SetParent(ITransform? parent)
    {
        Transform? newParent = null;
        if (parent is not null)
        {
            newParent = parent as Transform
                ?? throw new ArgumentException("The parent must be a transform of this engine.", nameof(parent));
            if (newParent._owner.Engine != _owner.Engine)
                throw new ArgumentException("The parent belongs to another engine.", nameof(parent));
            if (!newParent._owner.IsAlive) throw new InvalidOperationException($"Cannot parent '{_owner.Name}' to destroyed '{newParent._owner.Name}'.");
            for (Transform? t = newParent; t is not null; t = t._parent)
                if (t == this) throw new InvalidOperationException($"Cannot parent '{_owner.Name}' under its own descendant '{newParent._owner.Name}'.");
        }
        if (newParent == _parent) return;

        Vector3 position = Position;
        Quaternion rotation = Rotation;
        Vector3 lossy = LossyScale;

        _parent?._children.Remove(this);
        _parent = newParent;
        newParent?._children.Add(this);

        if (_owner.PoseDriver is null)
        {
            Position = position;
            Rotation = rotation;
        }
        if (newParent is not null)
        {
            Vector3 ps = newParent.LossyScale;
            _localScale = new Vector3(ps.X == 0f ? lossy.X : lossy.X / ps.X, ps.Y == 0f ? lossy.Y : lossy.Y / ps.Y, ps.Z == 0f ? lossy.Z : lossy.Z / ps.Z);
        }
        else
        {
            _localScale = lossy;
        }
        _owner.RefreshActiveInHierarchy();
    }

    public int ChildCount => _children.Count;

    ITransform ITransform.GetChild(int index) => _children[index];

    /// <summary>The child at <paramref name="index"/> (0 to <see cref="ChildCount"/> - 1), in the order they were attached.</summary>
    public Transform GetChild(int index) => _children[index];

    ITransform? ITransform.Find(string name) => Find(name);

    /// <summary>Direct child with this name, active or not; null when none.</summary>
    public Transform? Find(string name)
    {
        foreach (Transform child in _children)
            if (child._owner.Name == name) return child;
        return null;
    }

    public void Rotate(Vector3 axis, float degrees)
    {
        if (axis.LengthSquared() < 1e-20f) return;
        Rotation = Rotation * StableMath.FromAxisAngle(Vector3.Normalize(axis), degrees * (MathF.PI / 180f));
    }

    internal List<Transform> Children => _children;

    /// <summary>Drops the parent link without keeping the pose (the object is being destroyed).</summary>
    internal void DetachForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    private static Quaternion SafeNormalize(Quaternion q)
    {
        float length = q.Length();
        return length < 1e-12f || float.IsNaN(length) ? Quaternion.Identity : q * (1f / length);
    }
}
