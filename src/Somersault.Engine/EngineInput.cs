using System.Numerics;
using Somersault.Platform;

namespace Somersault.Engine;

/// <summary>A pointer change as a physics step saw it: the scene's step index (0 = its first step) and down or up.</summary>
public readonly record struct StepEdge(long Step, bool Down);

/// <summary>
/// The input, fed by the host before each frame. Outside a physics step it describes the frame; inside one,
/// the pointer describes that step: each pointer change carries the moment it happened and takes effect
/// on the physics step whose span of game time holds that moment, so what the physics sees does not
/// depend on how frames fall between steps.
/// </summary>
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
