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
/// Turns polled device states into pointer edges. Mouse button 0 (or the first touch) and the space bar
/// both hold the pointer. A press that came and went between two polls (seen only through the key queue)
/// still counts: it goes down this frame and up the next, so the game always sees a down before an up.
/// </summary>
public sealed class PointerTracker
{
    private bool _held;
    private bool _releaseNextFrame;
    private bool _suppressed;

    /// <summary>The pointer as the tracker last reported it.</summary>
    public bool Held => _held;

    /// <param name="mouseHeld">Button 0 or the first touch is down now.</param>
    /// <param name="spaceHeld">The space bar is down now.</param>
    /// <param name="spaceTapped">The space bar went down since the last poll (the key queue saw it), even if already up.</param>
    public InputFrame Next(bool mouseHeld, bool spaceHeld, bool spaceTapped, Vector2 position, KeySet keys)
    {
        bool wanted = mouseHeld || spaceHeld;
        var frame = new InputFrame { PointerPosition = position, KeysDown = keys };
        if (_suppressed)
        {
            if (wanted) return frame;
            _suppressed = false;
        }
        if (_releaseNextFrame)
        {
            _releaseNextFrame = false;
            if (!wanted)
            {
                _held = false;
                frame.PointerUp = true;
                return frame;
            }
        }
        if (!_held && (wanted || spaceTapped))
        {
            _held = true;
            frame.PointerDown = true;
            if (!wanted) _releaseNextFrame = true;
        }
        else if (_held && !wanted)
        {
            _held = false;
            frame.PointerUp = true;
        }
        frame.PointerHeld = _held;
        return frame;
    }

    /// <summary>Forgets a held pointer without an up edge (the pause overlay took the input).</summary>
    public void Reset()
    {
        _held = false;
        _releaseNextFrame = false;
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
