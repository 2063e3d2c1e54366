using System.Numerics;
using Somersault.Platform;

namespace Somersault.Desktop.Input;

/// <summary>One frame of the host's input: the primary pointer and the keys that went down.</summary>
public struct InputFrame
{
    public bool PointerDown;
    public bool PointerHeld;
    public bool PointerUp;
    public Vector2 PointerPosition;
    public KeySet KeysDown;
}

/// <summary>A small set of the keys the game and host look at.</summary>
public struct KeySet
{
    private int _bits;

    public readonly bool Contains(Key key) => (_bits & Bit(key)) != 0;
    public void Add(Key key) => _bits |= Bit(key);
    public void Remove(Key key) => _bits &= ~Bit(key);
    public void Clear() => _bits = 0;
    public readonly bool IsEmpty => _bits == 0;

    private static int Bit(Key key) => key switch
    {
        Key.Space => 1,
        Key.R => 2,
        Key.M => 4,
        Key.Escape => 8,
        Key.F11 => 16,
        Key.Enter => 32,
        Key.Up => 64,
        Key.Down => 128,
        Key.Left => 256,
        Key.Right => 512,
        _ => 0,
    };
}

/// <summary>
/// One device's part of the pointer at a poll: whether it is held now, and how many presses the window system
/// reported since the last poll (0 where only the state is known).
/// </summary>
public readonly record struct ButtonChanges(bool Held, int Presses = 0);

/// <summary>The devices that hold the pointer, as one poll saw them: the mouse button (or a touch), the space bar and the gamepad's A.</summary>
public readonly record struct PointerDevices(ButtonChanges Mouse, ButtonChanges Space = default, ButtonChanges Pad = default);

/// <summary>
/// Turns the devices' states and presses into pointer edges, one edge a frame. Mouse button 0 (or the first
/// touch), the space bar and the gamepad's A all hold the pointer. Every press a device reports counts, even one
/// that came and went between two polls: its down goes out this frame and its up the next, so the game and the
/// menus always see a down before an up, and a double tap inside one poll is two presses. Edges that have not
/// gone out yet wait (a few at most).
/// </summary>
public sealed class PointerTracker
{
    /// <summary>The most edges kept waiting; more come from a device gone wild, and the oldest pairs are dropped.</summary>
    private const int MaxWaiting = 4;

    private bool _held;
    private int _waiting;
    private bool _suppressed;
    private PointerDevices _last;

    /// <summary>The pointer as the tracker last reported it.</summary>
    public bool Held => _held;

    public InputFrame Next(in PointerDevices devices, Vector2 position, KeySet keys)
    {
        bool wanted = devices.Mouse.Held || devices.Space.Held || devices.Pad.Held;
        bool wasWanted = _last.Mouse.Held || _last.Space.Held || _last.Pad.Held;
        int edges = Edges(_last, devices);
        _last = devices;
        var frame = new InputFrame { PointerPosition = position, KeysDown = keys };
        if (_suppressed)
        {
            if (wanted)
            {
                _waiting = 0;
                return frame;
            }
            // Let go at last: what came after the release is the pointer's again.
            _suppressed = false;
            _waiting = 0;
            if (wasWanted) edges--;
        }
        _waiting += Math.Max(0, edges);
        // The edges end where the devices are: a state a device changed without an event (or one the pause
        // left behind) adds its edge, and an edge too many (two devices overlapping) goes.
        if ((_held ^ (_waiting % 2 == 1)) != wanted) _waiting += _waiting > 0 ? -1 : 1;
        while (_waiting > MaxWaiting) _waiting -= 2;
        if (_waiting > 0)
        {
            _waiting--;
            _held = !_held;
            if (_held) frame.PointerDown = true;
            else frame.PointerUp = true;
        }
        frame.PointerHeld = _held;
        return frame;
    }

    /// <summary>
    /// How many times the pointer changed between two polls: each device's presses with the releases they imply
    /// (from its state before and after); nothing while one device is held throughout, which holds the pointer.
    /// </summary>
    private static int Edges(in PointerDevices before, in PointerDevices now)
    {
        if (HeldThroughout(before.Mouse, now.Mouse) || HeldThroughout(before.Space, now.Space) || HeldThroughout(before.Pad, now.Pad))
            return 0;
        return Edges(before.Mouse, now.Mouse) + Edges(before.Space, now.Space) + Edges(before.Pad, now.Pad);

        static bool HeldThroughout(ButtonChanges before, ButtonChanges now) => before.Held && now.Held && now.Presses == 0;
    }

    private static int Edges(ButtonChanges before, ButtonChanges now)
    {
        // A press the state shows but no event reported (a device only polled) is one press.
        int presses = Math.Max(now.Presses, !before.Held && now.Held ? 1 : 0);
        // From up: down, up, ..., ending held or not; from held: up first.
        return 2 * presses + (before.Held ? 1 : 0) - (now.Held ? 1 : 0);
    }

    /// <summary>Forgets a held pointer without an up edge (the pause overlay took the input).</summary>
    public void Reset()
    {
        _held = false;
        _waiting = 0;
        _suppressed = false;
    }

    /// <summary>Forgets a held pointer and ignores the devices until they are all let go (a key took the press).</summary>
    public void SuppressUntilReleased()
    {
        Reset();
        _suppressed = true;
    }

    /// <summary>
    /// Play resumes after a pause: the game last saw the pointer as <paramref name="gameHeld"/>. A press the
    /// game saw held and that was let go during the pause goes up on the next frame; one still held goes on
    /// without a new edge. A press that began during the pause belongs to the menus and is ignored until
    /// let go.
    /// </summary>
    public void Resume(bool gameHeld)
    {
        Reset();
        _held = gameHeld;
        _suppressed = !gameHeld;
    }
}
