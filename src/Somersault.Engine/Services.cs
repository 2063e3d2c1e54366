using System.Numerics;
using Somersault.Platform;

namespace Somersault.Engine;

/// <summary>The engine's clocks. The frame loop advances them; game code sets the scale and the step.</summary>
public sealed class EngineTime : ITime
{
    private float _timeScale = 1f;
    private float _fixedDeltaTime = 0.02f;

    /// <summary>Global time scale, 0 or more (negative or NaN values become 0). Default 1; scene loads keep it.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsNaN(value) || value < 0f ? 0f : value;
    }

    /// <summary>Physics step length, s of game time, above 0. Default 0.02.</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The physics step must be a positive number of seconds.");
            _fixedDeltaTime = value;
        }
    }

    /// <summary>This frame's scaled time, s; during physics steps the step length instead.</summary>
    public float DeltaTime => InPhysicsStep ? _fixedDeltaTime : FrameDeltaTime;

    /// <summary>This frame's real time, s.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled game time since the engine started, s.</summary>
    public double Time { get; internal set; }

    /// <summary>Real time since the engine started, s.</summary>
    public double UnscaledTime { get; internal set; }

    /// <summary>
    /// Game seconds simulated by physics steps since the engine started: advances by the step length at
    /// the end of each step, so inside a step it is the time at which that step began.
    /// </summary>
    public double PhysicsTime { get; internal set; }

    /// <summary>Frames run since the engine started; the first frame is 1.</summary>
    public long FrameCount { get; internal set; }

    internal float FrameDeltaTime;
    internal bool InPhysicsStep;
}

/// <summary>
/// The input, fed by the host before each frame. Outside a physics step it describes the frame; inside one,
/// the pointer describes that step: each pointer change carries the moment it happened and takes effect
/// on the physics step whose span of game time holds that moment, so what the physics sees does not
/// depend on how frames fall between steps.
/// </summary>
/// <summary>A pointer change as a physics step saw it: the scene's step index (0 = its first step) and down or up.</summary>
public readonly record struct StepEdge(long Step, bool Down);

public sealed class EngineInput : IInput
{
    private readonly List<Key> _keysDown = new(8);
    private readonly List<(bool Down, double? At)> _fed = new(4);
    private readonly List<(bool Down, double Time)> _edges = new(8);
    private readonly List<StepEdge> _sceneEdges = new(16);
    private bool _wasHeld;
    private bool _frameDown, _frameHeld, _frameUp;
    private bool _stepDown, _stepHeld, _stepUp;
    private bool _inStep;

    /// <summary>The pointer went down this frame (inside a physics step: in this step).</summary>
    public bool PointerDown => _inStep ? _stepDown : _frameDown;

    /// <summary>The pointer is down now (inside a physics step: at the end of this step's changes).</summary>
    public bool PointerHeld => _inStep ? _stepHeld : _frameHeld;

    /// <summary>The pointer went up this frame (inside a physics step: in this step).</summary>
    public bool PointerUp => _inStep ? _stepUp : _frameUp;

    /// <summary>
    /// Every pointer change the active scene's physics steps have taken, in order, each with the index of
    /// the step it took effect on: the attempt as its input. Cleared when a scene loads.
    /// </summary>
    public IReadOnlyList<StepEdge> SceneEdges => _sceneEdges;

    /// <summary>Pointer position in window pixels.</summary>
    public Vector2 PointerPosition { get; private set; }

    public bool KeyDown(Key key)
    {
        for (int i = 0; i < _keysDown.Count; i++)
            if (_keysDown[i] == key) return true;
        return false;
    }

    /// <summary>
    /// Sets the pointer for the coming frame; down and up are derived from the previous frame's held state.
    /// <paramref name="changedAt"/> is when a change happened, in the engine's real seconds
    /// (<see cref="EngineTime.UnscaledTime"/>, within the coming frame); without it, at the frame's start.
    /// </summary>
    public void SetPointer(bool held, Vector2 position, double? changedAt = null) =>
        SetPointer(held && !_wasHeld, held, !held && _wasHeld, position, changedAt);

    /// <summary>
    /// Sets the pointer for the coming frame with explicit transitions (a host that saw a press and a
    /// release between two frames reports down and up together with held false; up and down together
    /// with held true are a release and a new press).
    /// </summary>
    public void SetPointer(bool down, bool held, bool up, Vector2 position, double? changedAt = null)
    {
        // Several calls before one frame add up: each is a change of its own.
        _frameDown |= down;
        _frameHeld = held;
        _frameUp |= up;
        PointerPosition = position;
        _wasHeld = held;
        if (down && up)
        {
            _fed.Add((!held, changedAt));
            _fed.Add((held, changedAt));
        }
        else if (down) _fed.Add((true, changedAt));
        else if (up) _fed.Add((false, changedAt));
    }

    /// <summary>
    /// The pointer as if it had never been pressed, with no change waiting: for a host that starts a scene's
    /// input over (a replay going back to its first step). Call it between frames.
    /// </summary>
    public void ForgetPointer()
    {
        _fed.Clear();
        _edges.Clear();
        _wasHeld = _frameHeld = _stepHeld = false;
        _frameDown = _frameUp = false;
    }

    /// <summary>The key went down before the coming frame.</summary>
    public void PressKey(Key key)
    {
        if (!KeyDown(key)) _keysDown.Add(key);
    }

    /// <summary>
    /// Puts the pointer changes fed for this frame on the game clock: a change at real time u lands at
    /// <paramref name="gameStart"/> + (u − <paramref name="realStart"/>) × the scale, within the frame.
    /// </summary>
    internal void BeginFrame(double realStart, double realLength, double gameStart, double scale)
    {
        for (int i = 0; i < _fed.Count; i++)
        {
            (bool down, double? at) = _fed[i];
            double into = at is double u ? Math.Clamp(u - realStart, 0.0, realLength) : 0.0;
            _edges.Add((down, gameStart + into * scale));
        }
        _fed.Clear();
    }

    /// <summary>
    /// Enters a physics step: the changes timed before <paramref name="before"/> (game time) take effect in
    /// it. Changes that land in one step keep their order; a press and a release in the same step are
    /// both seen, with the pointer up at its end.
    /// </summary>
    internal void BeginStep(double before, long sceneStep = 0)
    {
        _stepDown = _stepUp = false;
        int taken = 0;
        while (taken < _edges.Count && _edges[taken].Time < before)
        {
            bool down = _edges[taken].Down;
            if (down) _stepDown = true;
            else _stepUp = true;
            _stepHeld = down;
            _sceneEdges.Add(new StepEdge(sceneStep, down));
            taken++;
        }
        if (taken > 0) _edges.RemoveRange(0, taken);
        _inStep = true;
    }

    internal void EndStep()
    {
        _inStep = false;
        _stepDown = _stepUp = false;
    }

    /// <summary>A new scene starts: changes still waiting for a step belonged to the old one.</summary>
    internal void ClearPendingChanges()
    {
        _edges.Clear();
        _sceneEdges.Clear();
        _stepHeld = _wasHeld;
    }

    /// <summary>Called by the engine after each frame: transitions and key presses last one frame.</summary>
    internal void EndFrame()
    {
        _frameDown = false;
        _frameUp = false;
        _keysDown.Clear();
    }
}

public enum LogLevel
{
    Info,
    Error,
}

/// <summary>One line of the engine log.</summary>
public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The engine log: keeps its lines (the last <see cref="MaxLines"/>) for tests and tools and echoes them
/// to a writer (standard error unless told otherwise).
/// </summary>
public sealed class EngineLog : ILog
{
    public const int MaxLines = 10_000;
    private readonly List<LogLine> _lines = new();
    private readonly TextWriter? _echo;

    /// <summary>A log echoing to standard error.</summary>
    public EngineLog() : this(Console.Error) { }

    /// <param name="echo">Where each line is also written; null to keep lines only.</param>
    public EngineLog(TextWriter? echo) => _echo = echo;

    public IReadOnlyList<LogLine> Lines => _lines;

    public void Info(string message) => Add(LogLevel.Info, message);
    public void Error(string message) => Add(LogLevel.Error, message);

    /// <summary>How many lines of the level are kept.</summary>
    public int Count(LogLevel level)
    {
        int n = 0;
        foreach (LogLine line in _lines)
            if (line.Level == level) n++;
        return n;
    }

    private void Add(LogLevel level, string message)
    {
        if (_lines.Count == MaxLines) _lines.RemoveAt(0);
        _lines.Add(new LogLine(level, message));
        _echo?.WriteLine(level == LogLevel.Error ? "error: " + message : message);
    }
}

/// <summary>
/// Seeded random numbers (xoshiro128**, seeded through SplitMix64): the same seed gives the same
/// sequence on every machine.
/// </summary>
public sealed class SeededRandom : IRandom
{
    private uint _s0, _s1, _s2, _s3;

    public SeededRandom(ulong seed)
    {
        ulong x = seed;
        ulong a = SplitMix(ref x), b = SplitMix(ref x);
        _s0 = (uint)a; _s1 = (uint)(a >> 32); _s2 = (uint)b; _s3 = (uint)(b >> 32);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    /// <summary>Uniform float in the closed range between <paramref name="min"/> and <paramref name="max"/> (either order).</summary>
    public float Range(float min, float max)
    {
        // 24 random bits over 2^24 - 1 steps reach both ends exactly.
        float u = (NextUInt() >> 8) / 16777215f;
        float value = min + (max - min) * u;
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        return Math.Clamp(value, lo, hi);
    }

    /// <summary>Uniform index in [0, <paramref name="bound"/>); <paramref name="bound"/> must be above 0.</summary>
    public int Index(int bound)
    {
        if (bound <= 0) throw new ArgumentOutOfRangeException(nameof(bound), bound, "The bound of a random index must be above 0.");
        // Rejection keeps every index equally likely.
        uint limit = uint.MaxValue - uint.MaxValue % (uint)bound;
        uint r;
        do r = NextUInt(); while (r >= limit);
        return (int)(r % (uint)bound);
    }

    /// <summary>The next 32 random bits.</summary>
    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
