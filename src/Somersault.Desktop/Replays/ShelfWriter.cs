using Somersault.Engine.Settings;

namespace Somersault.Desktop.Replays;

/// <summary>
/// How a shelf's writes reach the disk: in the caller's thread, or on a thread of the shelf's own that always writes
/// the latest batch (a batch the thread has not begun yet gathers the changes made after it). A shelf composes a batch
/// under <see cref="Gate"/>, from <see cref="Next"/>, and hands it over with <see cref="Post"/> or, writing in place,
/// <see cref="WriteInPlace"/>. The warnings a background write gives wait for <see cref="TakeFinished"/>.
/// </summary>
internal sealed class ShelfWriter<TBatch> : IDisposable where TBatch : class, new()
{
    private readonly LatestStateWriter<TBatch>? _writer;
    private readonly Action<TBatch, List<string>> _write;
    private readonly Action<string> _warn;
    // The batch the writer has not begun yet, and the warnings its writes gave (both under the gate).
    private TBatch? _waiting;
    private readonly List<string> _notes = new();

    /// <param name="write">Writes a batch, adding its warnings to the list; throws what a write threw.</param>
    public ShelfWriter(string threadName, bool inBackground, Action<TBatch, List<string>> write, Action<string> warn)
    {
        _write = write;
        _warn = warn;
        if (inBackground) _writer = new LatestStateWriter<TBatch>(threadName, WriteWaiting);
    }

    /// <summary>The lock under which the shelf changes what it keeps and composes a batch.</summary>
    public object Gate { get; } = new();

    /// <summary>Under the gate: the batch a change joins, the one the writer has not begun yet or a new one.</summary>
    public TBatch Next() => _writer is not null && _waiting is not null ? _waiting : new TBatch();

    /// <summary>Under the gate: hands the batch to the writer; false when the shelf writes in place (the caller then writes it, outside the gate).</summary>
    public bool Post(TBatch batch)
    {
        if (_writer is null) return false;
        _waiting = batch;
        _writer.Post(batch);
        return true;
    }

    /// <summary>Outside the gate: writes the batch in the caller's thread; its warnings go out at once, and a failed write throws.</summary>
    public void WriteInPlace(TBatch batch)
    {
        var notes = new List<string>();
        try
        {
            _write(batch, notes);
        }
        finally
        {
            foreach (string note in notes) _warn(note);
        }
    }

    /// <summary>
    /// Writing in the background: the warnings of the writes finished since the last call go to the shelf's warning,
    /// and the failure of the last of them is returned (null when it succeeded or none finished).
    /// </summary>
    public Exception? TakeFinished()
    {
        if (_writer is null) return null;
        string[] notes;
        lock (Gate)
        {
            if (_notes.Count == 0) notes = [];
            else
            {
                notes = _notes.ToArray();
                _notes.Clear();
            }
        }
        foreach (string note in notes) _warn(note);
        return _writer.TakeOutcome(out Exception? failure) ? failure : null;
    }

    /// <summary>Waits until every batch handed over so far is written; at once when the shelf writes in place.</summary>
    public void FinishWrites() => _writer?.Drain();

    /// <summary>Waits for the writer and ends its thread.</summary>
    public void Dispose() => _writer?.Dispose();

    private void WriteWaiting(TBatch batch)
    {
        lock (Gate)
        {
            // Already written with an earlier hand-over of the same batch.
            if (!ReferenceEquals(_waiting, batch)) return;
            _waiting = null;
        }
        var notes = new List<string>();
        try
        {
            _write(batch, notes);
        }
        finally
        {
            lock (Gate) _notes.AddRange(notes);
        }
    }
}
