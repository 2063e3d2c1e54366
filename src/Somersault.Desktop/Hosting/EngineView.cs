/*
 * Adapts the running engine for drawing and the UI. Refresh copies the live parentless objects
 * into a list, and the root lookups read that copy until the next Refresh. Shapes, poses and
 * buttons are instead looked up in the engine's objects at each call, so they follow changes made
 * within a frame.
 */
using System.Numerics;
using Somersault.Desktop.Rendering;
using Somersault.Desktop.Ui;
using Somersault.Engine;
using Somersault.Engine.Parts;
using Somersault.Platform;

namespace Somersault.Desktop.Hosting;

/// <summary>The running engine as the window sees it: root objects, shapes, interpolated body poses, button states.</summary>
internal sealed class EngineView : ISceneGraph, IPoseSource, IButtonStateSink
{
    private readonly GameEngine _engine;
    private readonly List<GameObject> _roots = new(256);

    public EngineView(GameEngine engine) => _engine = engine;

    /// <summary>Takes this frame's roots; call once before drawing.</summary>
    public void Refresh()
    {
        // Clearing keeps the list's capacity, so refilling it allocates only when the roots
        // outgrow it.
        _roots.Clear();
        IReadOnlyList<GameObject> objects = _engine.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            GameObject obj = objects[i];
            if (obj.IsAlive && obj.Transform.Parent is null) _roots.Add(obj);
        }
    }

    public int RootCount => _roots.Count;
    public IGameObject Root(int index) => _roots[index];

    public int ShapeCount(IGameObject obj)
    {
        IReadOnlyList<object> parts = ((GameObject)obj).PartList;
        int count = 0;
        for (int i = 0; i < parts.Count; i++)
            if (parts[i] is IShape) count++;
        return count;
    }

    public IShape Shape(IGameObject obj, int index)
    {
        IReadOnlyList<object> parts = ((GameObject)obj).PartList;
        // The index counts shapes only, since it drops just when the type test passes. With parts
        // shape A, a non-shape, shape B and index 1, A lowers it to 0, the non-shape leaves it and
        // B is returned. A negative index matches nothing and throws.
        for (int i = 0; i < parts.Count; i++)
            if (parts[i] is IShape shape && index-- == 0) return shape;
        throw new ArgumentOutOfRangeException(nameof(index));
    }

    public bool TryGetDrawPose(IGameObject obj, out Vector3 position, out Quaternion rotation)
    {
        IPhysicsModule? physics = _engine.Physics;
        // False, with default outputs, means there is no pose to interpolate: no physics module,
        // no pose driver on the object, or no step poses for it.
        if (physics is null || ((GameObject)obj).PoseDriver is null
            || !physics.TryGetStepPoses(obj, out Vector3 p0, out Quaternion r0, out Vector3 p1, out Quaternion r1))
        {
            position = default;
            rotation = default;
            return false;
        }
        float t = _engine.InterpolationFraction;
        // A fraction of 0 gives the first step pose, 1 the second, 0.25 a quarter of the way
        // between.
        position = Vector3.Lerp(p0, p1, t);
        rotation = Quaternion.Slerp(r0, r1, t);
        return true;
    }

    public void SetPointerState(IButton button, bool hovered, bool pressed)
    {
        if (button is not ButtonPart part) return;
        part.IsHovered = hovered;
        part.IsPressed = pressed;
    }

    /// <summary>The button on the shown object of that name; null when none.</summary>
    public ButtonPart? FindShownButton(string name)
    {
        IReadOnlyList<GameObject> objects = _engine.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            GameObject obj = objects[i];
            // The first match in the engine's order wins; a namesake that is inactive or has no
            // button is passed over.
            if (obj.IsAlive && obj.Name == name && obj.ActiveInHierarchy && obj.GetComponent<ButtonPart>() is { } button)
                return button;
        }
        return null;
    }
}
