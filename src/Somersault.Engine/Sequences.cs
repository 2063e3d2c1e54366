using Somersault.Platform;

namespace Somersault.Engine;

/// <summary>
/// Runs timed sequences. Bookkeeping lives in pooled slots addressed by index and generation, so
/// starting, resuming and ending a sequence allocate nothing once the pool has grown to the game's needs.
/// </summary>
internal sealed class SequenceScheduler
{
    private sealed class Slot
    {
        public int Generation;
        public bool InUse;
        public bool Running;
        public bool Stopped;
        public bool Disposed;
        public IEnumerator<Wait>? Routine;
        public GameObject? Owner;
        public WaitKind Kind;
        public double WakeAt;
        public long QueuedFrame;
    }

    private Slot[] _slots = new Slot[64];
    private int _slotCount;
    private int[] _free = new int[64];
    private int _freeCount;
    private List<int> _waits = new(64);
    private List<int> _waitsRunning = new(64);
    private List<int> _endOfFrame = new(64);
    private List<int> _endOfFrameRunning = new(64);
    private List<int> _physicsWaits = new(16);
    private List<int> _physicsWaitsRunning = new(16);
    private List<int> _endOfStep = new(16);
    private List<int> _endOfStepRunning = new(16);
    private readonly EngineTime _time;

    public SequenceScheduler(EngineTime time)
    {
        _time = time;
        // The first sequences of a scene are started in play (a press, a release): their slots are made now.
        for (int i = 0; i < _slots.Length; i++) _slots[i] = new Slot();
    }

    /// <summary>Sequences started and not yet ended.</summary>
    public int ActiveCount { get; private set; }

    public SequenceHandle Start(GameObject owner, IEnumerator<Wait> routine)
    {
        int index = Allocate();
        Slot slot = _slots[index];
        slot.Routine = routine;
        slot.Owner = owner;
        slot.Stopped = false;
        slot.Disposed = false;
        var handle = new SequenceHandle(((long)slot.Generation << 32) | (uint)(index + 1));
        Advance(index);
        return handle;
    }

    public void Stop(SequenceHandle handle)
    {
        if (!TryGet(handle, out Slot? slot) || slot.Stopped) return;
        slot.Stopped = true;
        // A sequence stopping itself is ended when its step returns.
        if (!slot.Running) DisposeRoutine(slot);
    }

    public bool IsRunning(SequenceHandle handle) => TryGet(handle, out Slot? slot) && !slot.Stopped && slot.Owner!.IsAlive;

    /// <summary>Resumes the sequences whose seconds have run out and those waiting for the next frame.</summary>
    public void RunWaits()
    {
        (_waits, _waitsRunning) = (_waitsRunning, _waits);
        double now = _time.Time;
        long frame = _time.FrameCount;
        for (int i = 0; i < _waitsRunning.Count; i++)
        {
            int index = _waitsRunning[i];
            Slot slot = _slots[index];
            if (Ended(slot)) { Recycle(index); continue; }
            bool ready = slot.QueuedFrame < frame && (slot.Kind == WaitKind.NextFrame || now >= slot.WakeAt);
            if (ready) Advance(index);
            else _waits.Add(index);
        }
        _waitsRunning.Clear();
    }

    /// <summary>Resumes the sequences waiting for the end of the frame.</summary>
    public void RunEndOfFrame() => RunAll(ref _endOfFrame, ref _endOfFrameRunning);

    /// <summary>
    /// Resumes every sequence of <paramref name="queue"/>; those that wait for the same moment again go into
    /// the emptied queue, so they run the next time, not now.
    /// </summary>
    private void RunAll(ref List<int> queue, ref List<int> running)
    {
        if (queue.Count == 0) return;
        (queue, running) = (running, queue);
        for (int i = 0; i < running.Count; i++)
        {
            int index = running[i];
            if (Ended(_slots[index])) Recycle(index);
            else Advance(index);
        }
        running.Clear();
    }

    /// <summary>
    /// Resumes, inside a physics step and before it is simulated, the sequences whose simulated seconds
    /// have run out. A millionth of a step of slack keeps a wait of a whole number of steps on its step.
    /// </summary>
    public void RunPhysicsWaits(double stepLength)
    {
        if (_physicsWaits.Count == 0) return;
        (_physicsWaits, _physicsWaitsRunning) = (_physicsWaitsRunning, _physicsWaits);
        double now = _time.PhysicsTime + stepLength * 1e-6;
        for (int i = 0; i < _physicsWaitsRunning.Count; i++)
        {
            int index = _physicsWaitsRunning[i];
            Slot slot = _slots[index];
            if (Ended(slot)) { Recycle(index); continue; }
            if (now >= slot.WakeAt) Advance(index);
            else _physicsWaits.Add(index);
        }
        _physicsWaitsRunning.Clear();
    }

    /// <summary>Resumes the sequences waiting for the end of the physics step just simulated.</summary>
    public void RunEndOfPhysicsStep() => RunAll(ref _endOfStep, ref _endOfStepRunning);

    /// <summary>Ends at once the sequences of destroyed objects (after a scene unload).</summary>
    public void SweepDestroyed()
    {
        Sweep(_waits);
        Sweep(_endOfFrame);
        Sweep(_physicsWaits);
        Sweep(_endOfStep);
    }

    private void Sweep(List<int> list)
    {
        int kept = 0;
        for (int i = 0; i < list.Count; i++)
        {
            int index = list[i];
            if (Ended(_slots[index])) Recycle(index);
            else list[kept++] = index;
        }
        list.RemoveRange(kept, list.Count - kept);
    }

    private static bool Ended(Slot slot) => slot.Stopped || !slot.Owner!.IsAlive;

    private void Advance(int index)
    {
        Slot slot = _slots[index];
        bool more;
        slot.Running = true;
        try
        {
            more = slot.Routine!.MoveNext();
        }
        catch
        {
            slot.Running = false;
            Recycle(index);
            throw;
        }
        slot.Running = false;
        if (!more || Ended(slot))
        {
            Recycle(index);
            return;
        }
        Wait wait = slot.Routine.Current;
        slot.Kind = wait.Kind;
        slot.QueuedFrame = _time.FrameCount;
        switch (wait.Kind)
        {
            case WaitKind.Seconds:
                slot.WakeAt = _time.Time + (wait.Duration > 0f ? wait.Duration : 0f);
                _waits.Add(index);
                break;
            case WaitKind.EndOfFrame:
                _endOfFrame.Add(index);
                break;
            case WaitKind.PhysicsSeconds:
                // Counted from the start of the step it is asked in (from the last step's end outside one).
                slot.WakeAt = _time.PhysicsTime + (wait.Duration > 0f ? wait.Duration : 0f);
                _physicsWaits.Add(index);
                break;
            case WaitKind.EndOfPhysicsStep:
                _endOfStep.Add(index);
                break;
            default:
                _waits.Add(index);
                break;
        }
    }

    private bool TryGet(SequenceHandle handle, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Slot? slot)
    {
        slot = null;
        int index = (int)(uint)handle.Id - 1;
        int generation = (int)(handle.Id >> 32);
        if (index < 0 || index >= _slotCount) return false;
        Slot candidate = _slots[index];
        if (!candidate.InUse || candidate.Generation != generation) return false;
        slot = candidate;
        return true;
    }

    private static void DisposeRoutine(Slot slot)
    {
        if (slot.Disposed) return;
        slot.Disposed = true;
        slot.Routine?.Dispose();
    }

    private int Allocate()
    {
        int index;
        if (_freeCount > 0)
        {
            index = _free[--_freeCount];
        }
        else
        {
            if (_slotCount == _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
            index = _slotCount++;
            _slots[index] ??= new Slot();
        }
        Slot slot = _slots[index];
        slot.InUse = true;
        slot.Generation++;
        if (slot.Generation <= 0) slot.Generation = 1;
        ActiveCount++;
        return index;
    }

    private void Recycle(int index)
    {
        Slot slot = _slots[index];
        if (!slot.InUse) return;
        DisposeRoutine(slot);
        slot.InUse = false;
        slot.Routine = null;
        slot.Owner = null;
        slot.Stopped = false;
        ActiveCount--;
        if (_freeCount == _free.Length) Array.Resize(ref _free, _free.Length * 2);
        _free[_freeCount++] = index;
    }
}
