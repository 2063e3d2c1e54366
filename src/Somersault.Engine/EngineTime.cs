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
