using Somersault.Engine.Parts;
using Somersault.Platform;

namespace Somersault.Engine;

/// <summary>Objects and their components: making, finding, starting, destroying and unloading them, and the sequences they own.</summary>
public sealed partial class GameEngine
{
    /// <summary>
    /// Creates an active object, layer "default", no tag, owned by the active scene (or by
    /// <paramref name="parent"/>'s fate). A child starts at its parent's origin: identity local pose, unit scale.
    /// </summary>
    public GameObject CreateObject(string name, IGameObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        GameObject? parentObject = null;
        if (parent is not null)
        {
            parentObject = Own(parent);
            if (!parentObject.IsAlive) throw new InvalidOperationException($"Cannot create '{name}' under destroyed '{parentObject.Name}'.");
        }
        var obj = new GameObject(this, name, ++_serial);
        _objects.Add(obj);
        if (parentObject is not null)
        {
            // A new child starts at its parent's origin, unscaled relative to it.
            obj.Transform.SetParent(parentObject.Transform);
            obj.Transform.LocalPosition = default;
            obj.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
            obj.Transform.LocalScale = System.Numerics.Vector3.One;
        }
        return obj;
    }

    IGameObject IEngine.CreateObject(string name, IGameObject? parent) => CreateObject(name, parent);

    IGameObject? IEngine.Find(string name) => Find(name);

    /// <summary>First live object with this name in creation order, active or not; null when none.</summary>
    public GameObject? Find(string name)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            GameObject obj = _objects[i];
            if (obj.IsAlive && obj.Name == name) return obj;
        }
        return null;
    }

    /// <summary>The first component or engine part of type <typeparamref name="T"/> on a live object (active or not), in creation order.</summary>
    public T? FindComponent<T>() where T : class
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            GameObject obj = _objects[i];
            if (!obj.IsAlive) continue;
            T? found = obj.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// Destroys the object and its children at once: their components get <see cref="Behaviour.OnDestroyed"/>
    /// and no further callbacks, their sequences end, the physics module forgets them. Destroying a
    /// destroyed object does nothing.
    /// </summary>
    public void Destroy(IGameObject obj)
    {
        GameObject go = Own(obj);
        if (!go.IsAlive || go.Destroying) return;
        DestroySubtree(go);
        go.Transform.DetachForDestroy();
        _objects.RemoveAll(static o => !o.IsAlive);
    }

    /// <summary>Marks a root object to survive scene loads; a child is refused with an error in the log.</summary>
    public void KeepAcrossLoads(IGameObject obj)
    {
        GameObject go = Own(obj);
        if (go.Transform.Parent is not null)
        {
            Log.Error($"Only a root object can be kept across scene loads; '{go.Name}' has a parent.");
            return;
        }
        go.KeptAcrossLoads = true;
    }

    /// <summary>Starts a sequence owned by <paramref name="owner"/>; it runs to its first wait at once.</summary>
    public SequenceHandle StartSequence(Behaviour owner, IEnumerator<Wait> routine)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(routine);
        GameObject go = Own(owner.GameObject);
        if (!go.IsAlive)
        {
            Log.Error($"Cannot start a sequence on destroyed '{go.Name}'.");
            return SequenceHandle.None;
        }
        return _sequences.Start(go, routine);
    }

    /// <summary>Ends the sequence (its <c>finally</c> blocks run); an ended or unknown handle is ignored.</summary>
    public void StopSequence(SequenceHandle handle) => _sequences.Stop(handle);

    /// <summary>True while the sequence has neither finished nor been ended.</summary>
    public bool IsSequenceRunning(SequenceHandle handle) => _sequences.IsRunning(handle);

    internal void Register(ComponentSlot slot)
    {
        if ((slot.Callbacks & Callbacks.PhysicsStep) != 0) _physicsSlots.Add(slot);
        if ((slot.Callbacks & Callbacks.Update) != 0) _updateSlots.Add(slot);
        if ((slot.Callbacks & Callbacks.LateUpdate) != 0) _lateSlots.Add(slot);
        _pendingStart.Add(slot);
    }

    internal void RegisterAnimation(AnimationPlayer player) => _animations.Add(player);

    /// <summary>
    /// Gives <see cref="Behaviour.OnStart"/> to components that have not had it. A component on an
    /// inactive object, or disabled, gets it when it first could run.
    /// </summary>
    internal void StartPending()
    {
        bool started = true;
        while (started && _pendingStart.Count > 0)
        {
            started = false;
            (_pendingStart, _startRunning) = (_startRunning, _pendingStart);
            for (int i = 0; i < _startRunning.Count; i++)
            {
                ComponentSlot slot = _startRunning[i];
                if (slot.Dead) continue;
                if (!slot.Behaviour.Enabled || !slot.Owner.ActiveInHierarchy)
                {
                    _pendingStart.Add(slot);
                    continue;
                }
                slot.Started = true;
                started = true;
                slot.Behaviour.OnStart();
            }
            _startRunning.Clear();
        }
    }

    /// <summary>Destroys every object not kept across loads.</summary>
    internal void UnloadScene()
    {
        _unloadBuffer.Clear();
        for (int i = 0; i < _objects.Count; i++)
        {
            GameObject obj = _objects[i];
            if (obj.IsAlive && obj.Transform.Parent is null && !obj.KeptAcrossLoads) _unloadBuffer.Add(obj);
        }
        for (int i = 0; i < _unloadBuffer.Count; i++)
        {
            GameObject obj = _unloadBuffer[i];
            if (obj.IsAlive && !obj.Destroying) DestroySubtree(obj);
        }
        _unloadBuffer.Clear();
        _objects.RemoveAll(static o => !o.IsAlive);
        _sequences.SweepDestroyed();
        Compact();
    }

    private void DestroySubtree(GameObject go)
    {
        go.Destroying = true;
        List<ComponentSlot> slots = go.Slots;
        for (int i = 0; i < slots.Count; i++)
            if (!slots[i].Dead) slots[i].Behaviour.OnDestroyed();
        List<Transform> children = go.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            if (i >= children.Count) continue;
            GameObject child = children[i].Owner;
            if (child.IsAlive && !child.Destroying) DestroySubtree(child);
        }
        go.MarkDestroyed();
        _anyDestroyed = true;
        Physics?.ObjectDestroyed(go);
    }

    private void Compact()
    {
        _anyDestroyed = false;
        _physicsSlots.RemoveAll(static s => s.Dead);
        _updateSlots.RemoveAll(static s => s.Dead);
        _lateSlots.RemoveAll(static s => s.Dead);
        _pendingStart.RemoveAll(static s => s.Dead);
        _animations.RemoveAll(static a => !a.Owner.IsAlive);
    }

    private GameObject Own(IGameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj is not GameObject go || go.Engine != this)
            throw new ArgumentException($"'{obj.Name}' is not an object of this engine.", nameof(obj));
        return go;
    }
}
