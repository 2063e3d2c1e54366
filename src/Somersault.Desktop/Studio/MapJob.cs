using System.Diagnostics;
using Somersault.Desktop.Sim;
using Somersault.Levels;

namespace Somersault.Desktop.Studio;

/// <summary>
/// The outcome map of a level as it is being edited, played on threads of their own in the background: first
/// every fourth release and let-go (a coarse map whose figures come within a fraction of a second), then the
/// rest of the full grid at the input's own resolution, each cell as it does played alone. Every attempt builds
/// its own engine and game session from the level in memory; nothing here touches an engine that draws.
/// A newer edit cancels the job: its threads stop after the attempt each is playing.
/// </summary>
public sealed class MapJob
{
    /// <summary>The coarse map takes every this-many-th point of the full grid on both axes.</summary>
    public const int CoarseEvery = 4;

    /// <summary>The centre of a level that gives no known-good input of its own.</summary>
    public static readonly Solution DefaultCentre = new(0.2f, 1.5f, 0.1f, 1.1f);

    private readonly SimOptions[] _attempts;
    /// <summary>Where attempt k's answer goes among the full map's cells (row by row, then the releases without a flip press).</summary>
    private readonly int[] _slotOf;
    private readonly MapCell[] _results;
    private readonly int[] _known;
    private readonly int _coarseCount;
    private readonly int _threads;
    private readonly Stopwatch _clock = new();
    private int _next = -1, _played, _coarsePlayed, _running;
    private volatile bool _cancelled;
    private volatile FeelMap? _coarse, _full;
    private volatile Exception? _failure;

    /// <param name="level">The level as it stands; it is only read, by every thread at once.</param>
    /// <param name="slot">The slot the level plays as (its chapter-end flag is not checked here).</param>
    public MapJob(LevelFile level, int slot, MapGrid grid, int threads)
    {
        Grid = grid;
        CoarseGrid = grid with { StepMs = grid.StepMs * CoarseEvery };
        _threads = Math.Max(1, threads);
        var options = new SimOptions { Level = slot, File = level };
        int size = grid.Size;
        var order = new List<(int Slot, SimOptions Attempt)>(size * size + size);
        var coarse = CoarseIndices(grid);
        var isCoarse = new bool[size];
        foreach (int i in coarse) isCoarse[i] = true;
        foreach (int r in coarse)
            foreach (int c in coarse)
                order.Add((r * size + c, grid.Attempt(options, r, c)));
        foreach (int c in coarse) order.Add((size * size + c, grid.AttemptWithoutFlip(options, c)));
        _coarseCount = order.Count;
        for (int r = 0; r < size; r++)
            for (int c = 0; c < size; c++)
                if (!isCoarse[r] || !isCoarse[c]) order.Add((r * size + c, grid.Attempt(options, r, c)));
        for (int c = 0; c < size; c++)
            if (!isCoarse[c]) order.Add((size * size + c, grid.AttemptWithoutFlip(options, c)));
        _attempts = new SimOptions[order.Count];
        _slotOf = new int[order.Count];
        for (int k = 0; k < order.Count; k++) (_slotOf[k], _attempts[k]) = order[k];
        _results = new MapCell[order.Count];
        _known = new int[order.Count];
    }

    /// <summary>
    /// The map the studio plays: `sim --map`'s own grid around the level's known-good input (or <see cref="DefaultCentre"/>),
    /// one physics step of real time apart (20 ms at the usual time scale) over ±240 ms, each point on the middle of its step.
    /// The step is read from the level's scene, built once here.
    /// </summary>
    public static MapGrid GridFor(LevelFile level, int slot)
    {
        Solution s = level.Solution ?? DefaultCentre;
        double step = LevelSim.RealStepMs(new SimOptions { Level = slot, File = level });
        return MapGrid.OnSteps(s.Press, s.Release, s.FlipStart, s.FlipEnd, step, step);
    }

    /// <summary>The full grid's indices that the coarse grid keeps, on either axis, earliest first (the centre among them).</summary>
    public static int[] CoarseIndices(MapGrid grid)
    {
        int half = grid.HalfWidth / CoarseEvery;
        var indices = new int[2 * half + 1];
        for (int i = 0; i < indices.Length; i++) indices[i] = grid.HalfWidth + (i - half) * CoarseEvery;
        return indices;
    }

    public MapGrid Grid { get; }

    /// <summary>Every <see cref="CoarseEvery"/>-th point of <see cref="Grid"/>.</summary>
    public MapGrid CoarseGrid { get; }

    /// <summary>Attempts to play in all: every cell, then each release without a flip press.</summary>
    public int Total => _attempts.Length;

    public int Played => Volatile.Read(ref _played);

    /// <summary>The coarse map once its cells are played; null before.</summary>
    public FeelMap? Coarse => _coarse;

    /// <summary>The full map once every cell is played; null before.</summary>
    public FeelMap? Full => _full;

    /// <summary>Seconds from <see cref="Start"/> to the coarse map and to the full one.</summary>
    public double CoarseSeconds { get; private set; }

    public double FullSeconds { get; private set; }

    /// <summary>What stopped an attempt (a level that does not build, say); the job plays nothing after it.</summary>
    public Exception? Failure => _failure;

    public bool Cancelled => _cancelled;

    /// <summary>No thread of the job is playing any more (finished, failed or cancelled).</summary>
    public bool Stopped => Volatile.Read(ref _running) == 0 && (_full is not null || _failure is not null || _cancelled);

    /// <summary>Whether each full-grid cell is played yet, and what it came to, [row, column].</summary>
    public void CopyCells(MapCell[,] cells, bool[,] known)
    {
        int size = Grid.Size;
        for (int k = 0; k < _slotOf.Length; k++)
        {
            int slot = _slotOf[k];
            if (slot >= size * size) continue;
            bool done = Volatile.Read(ref _known[k]) != 0;
            known[slot / size, slot % size] = done;
            cells[slot / size, slot % size] = done ? _results[k] : default;
        }
    }

    /// <summary>Starts the threads; each takes the next attempt as it finishes the last.</summary>
    public MapJob Start()
    {
        _clock.Start();
        int count = Math.Min(_threads, _attempts.Length);
        _running = count;
        for (int i = 0; i < count; i++)
            new Thread(Work) { IsBackground = true, Name = $"studio map {i}", Priority = ThreadPriority.BelowNormal }.Start();
        return this;
    }

    /// <summary>Plays the job on this thread and the others and returns once it is done.</summary>
    public MapJob RunToEnd()
    {
        Start();
        while (!Stopped) Thread.Sleep(2);
        return this;
    }

    /// <summary>No attempt starts after this; the ones playing finish and are dropped.</summary>
    public void Cancel() => _cancelled = true;

    private void Work()
    {
        try
        {
            for (int k = Interlocked.Increment(ref _next); k < _attempts.Length && !_cancelled && _failure is null; k = Interlocked.Increment(ref _next))
            {
                _results[k] = MapRunner.Play(_attempts[k]);
                Volatile.Write(ref _known[k], 1);
                int played = Interlocked.Increment(ref _played);
                if (k < _coarseCount && Interlocked.Increment(ref _coarsePlayed) == _coarseCount && !_cancelled) FinishCoarse();
                if (played == _attempts.Length && !_cancelled) FinishFull();
            }
        }
        catch (Exception e)
        {
            _failure = e;
        }
        finally
        {
            Interlocked.Decrement(ref _running);
        }
    }

    private void FinishCoarse()
    {
        int[] keep = CoarseIndices(Grid);
        int size = Grid.Size, n = keep.Length;
        var cells = new MapCell[n, n];
        var withoutFlip = new MapCell[n];
        var full = Gather(out MapCell[] fullWithoutFlip);
        for (int r = 0; r < n; r++)
            for (int c = 0; c < n; c++)
                cells[r, c] = full[keep[r] * size + keep[c]];
        for (int c = 0; c < n; c++) withoutFlip[c] = fullWithoutFlip[keep[c]];
        CoarseSeconds = _clock.Elapsed.TotalSeconds;
        _coarse = new FeelMap(CoarseGrid, cells, withoutFlip);
    }

    private void FinishFull()
    {
        int size = Grid.Size;
        MapCell[] flat = Gather(out MapCell[] withoutFlip);
        var cells = new MapCell[size, size];
        for (int i = 0; i < size * size; i++) cells[i / size, i % size] = flat[i];
        FullSeconds = _clock.Elapsed.TotalSeconds;
        _full = new FeelMap(Grid, cells, withoutFlip);
    }

    /// <summary>The answers so far by their place in the full map: the cells row by row, and the releases without a flip press.</summary>
    private MapCell[] Gather(out MapCell[] withoutFlip)
    {
        int size = Grid.Size;
        var flat = new MapCell[size * size + size];
        for (int k = 0; k < _slotOf.Length; k++)
            if (Volatile.Read(ref _known[k]) != 0) flat[_slotOf[k]] = _results[k];
        withoutFlip = flat[(size * size)..];
        return flat[..(size * size)];
    }
}
