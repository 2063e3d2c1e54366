using System.Numerics;
using Somersault.Engine;

namespace Somersault.Desktop.Replays;

/// <summary>What the viewer of a replay asked for in one frame.</summary>
public readonly record struct PlaybackKeys(bool Pause, bool StepBack, bool StepForward, int Speed, bool Leave);

/// <summary>
/// Plays a recorded attempt into a level scene a host has just loaded. Each change goes to the engine at a
/// moment inside the physics step it was recorded on, so the steps are the recorded ones whatever the frame
/// rate and the playback speed. The speed never touches the game's time scale: slower playback gives the
/// engine shorter frames, and a pause gives it none, so what the steps see is unchanged.
/// </summary>
public sealed class ReplayPlayback(AttemptReplay replay)
{
    /// <summary>Playback speeds the keys 1, 2 and 3 choose.</summary>
    public static readonly float[] Speeds = [1f, 0.5f, 0.25f];

    private int _next;

    public AttemptReplay Replay { get; } = replay;

    /// <summary>Fraction of real time the attempt plays at: 1, 0.5 or 0.25.</summary>
    public float Speed { get; private set; } = 1f;

    public bool Paused { get; private set; }

    /// <summary>The viewer asked to leave (Esc or any key the replay does not use).</summary>
    public bool Left { get; private set; }

    /// <summary>Scene step to run up to without drawing (a step back replays from the start); -1 when none.</summary>
    public long SeekTo { get; private set; } = -1;

    private bool _stepOnce;

    /// <summary>Game seconds of the level a watched replay shows before its first press.</summary>
    public const float LeadSeconds = 1f;

    /// <summary>
    /// A replay watched starts shortly before its first press (<see cref="LeadSeconds"/>), not with the wait before
    /// it: the steps up to there are played without being shown, as a step back is, so the attempt is the same.
    /// </summary>
    public void StartNearFirstPress()
    {
        if (Replay.Steps.Count == 0 || Replay.StepSeconds <= 0f) return;
        long from = Replay.Steps[0].Step - (long)MathF.Ceiling(LeadSeconds / Replay.StepSeconds);
        if (from > 0) SeekTo = from;
    }

    /// <summary>Takes the viewer's keys for this frame.</summary>
    public void Handle(in PlaybackKeys keys, long sceneStep)
    {
        if (keys.Leave)
        {
            Left = true;
            return;
        }
        if (keys.Pause) Paused = !Paused;
        if (keys.Speed is >= 1 and <= 3) Speed = Speeds[keys.Speed - 1];
        if (!Paused) return;
        if (keys.StepForward) _stepOnce = true;
        else if (keys.StepBack && sceneStep > 0) SeekTo = sceneStep - 1;
    }

    /// <summary>
    /// The engine frame's real length for a host frame of <paramref name="realDeltaSeconds"/>: scaled by the
    /// speed, none while paused, exactly one physics step when one was asked for.
    /// </summary>
    public float FrameDelta(float realDeltaSeconds, GameEngine engine)
    {
        if (!Paused) return realDeltaSeconds * Speed;
        if (!_stepOnce) return 0f;
        _stepOnce = false;
        return OneStep(engine);
    }

    /// <summary>Real seconds of one physics step at the scene's time scale.</summary>
    public static float OneStep(GameEngine engine) =>
        engine.Time.TimeScale > 0f ? engine.Time.FixedDeltaTime / engine.Time.TimeScale : 0f;

    /// <summary>
    /// A step back: the level again from its start, played one step a frame up to the step asked for (the host
    /// draws none of it). The attempt depends only on its input, so this is the attempt as it stood a step earlier.
    /// </summary>
    public void Seek(GameEngine engine, Vector2 pointer)
    {
        long target = SeekTo;
        SeekTo = -1;
        if (target < 0) return;
        engine.Input.ForgetPointer();
        engine.LoadSceneNow(engine.Scenes.ActiveBuildIndex);
        _next = 0;
        for (int guard = 0; engine.SceneStepCount < target && guard < 100_000; guard++)
        {
            float one = OneStep(engine);
            if (one <= 0f) one = 1f / 60f;
            Feed(engine, one, pointer);
            engine.RunFrame(one);
        }
    }

    /// <summary>Gives the engine every recorded change that lands within the coming frame of <paramref name="engineDelta"/> real seconds.</summary>
    public void Feed(GameEngine engine, float engineDelta, Vector2 pointer)
    {
        IReadOnlyList<StepEdge> steps = Replay.Steps;
        while (_next < steps.Count && engine.RealMomentOfSceneStep(steps[_next].Step, engineDelta) is double moment)
        {
            engine.Input.SetPointer(steps[_next].Down, pointer, moment);
            _next++;
        }
    }
}
