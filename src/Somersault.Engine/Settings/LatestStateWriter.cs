namespace Somersault.Engine.Settings;

/// <summary>
/// One thread of its owner's that writes, in order, the latest state it is handed. A state handed over while an
/// earlier one still waits replaces it (each state holds everything the ones before it did), so a burst of
/// changes costs one write, never a queue. What the last finished write came to waits for the owner's thread to
/// take it (<see cref="TakeOutcome"/>); <see cref="Drain"/> waits until nothing is left to write.
/// </summary>
/// <remarks>Handing over, taking and draining allocate nothing once the thread is running.</remarks>
public sealed class LatestStateWriter<T> : IDisposable where T : class
{
    private readonly Action<T> _write;
    private readonly object _gate = new();
    private readonly Thread _thread;
    private T? _pending;
    private bool _writing;
    private bool _stopping;
    private bool _hasOutcome;
    private Exception? _failure;

    /// <param name="name">The thread's name, for a debugger.</param>
    /// <param name="write">Writes one state, on the writer's thread; an exception is the write's failure.</param>
    public LatestStateWriter(string name, Action<T> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        _write = write;
        // Started here, so the first hand-over (at a landing, say) does not pay for it.
        _thread = new Thread(Run) { IsBackground = true, Name = name };
        _thread.Start();
    }

    /// <summary>True while a state waits or is being written.</summary>
    public bool Busy
    {
        get
        {
            lock (_gate) return _writing || _pending is not null;
        }
    }

    /// <summary>Hands over the latest state; a state that was waiting and had not begun is dropped for it.</summary>
    public void Post(T state)
    {
        ArgumentNullException.ThrowIfNull(state);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_stopping, this);
            _pending = state;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>
    /// What the last write finished since the previous call came to: false when none finished; otherwise true,
    /// with the write's exception or null when it succeeded.
    /// </summary>
    public bool TakeOutcome(out Exception? failure)
    {
        lock (_gate)
        {
            failure = _failure;
            bool had = _hasOutcome;
            _hasOutcome = false;
            _failure = null;
            return had;
        }
    }

    /// <summary>Waits until every state handed over is written (or failed).</summary>
    public void Drain()
    {
        lock (_gate)
        {
            while (_writing || _pending is not null) Monitor.Wait(_gate);
        }
    }

    /// <summary>Writes what waits, then ends the thread; the outcome can still be taken.</summary>
    public void Dispose()
    {
        Thread thread;
        lock (_gate)
        {
            if (_stopping) return;
            while (_writing || _pending is not null) Monitor.Wait(_gate);
            _stopping = true;
            thread = _thread;
            Monitor.PulseAll(_gate);
        }
        thread.Join();
    }

    private void Run()
    {
        while (true)
        {
            T state;
            lock (_gate)
            {
                while (_pending is null && !_stopping) Monitor.Wait(_gate);
                if (_pending is null) return;
                state = _pending;
                _pending = null;
                _writing = true;
            }
            Exception? failure = null;
            try
            {
                _write(state);
            }
            catch (Exception e)
            {
                failure = e;
            }
            lock (_gate)
            {
                _writing = false;
                _hasOutcome = true;
                _failure = failure;
                Monitor.PulseAll(_gate);
            }
        }
    }
}
