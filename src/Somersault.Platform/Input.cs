using System.Numerics;

namespace Somersault.Platform;

/// <summary>Keys the game and hosts look at. Values are the key's character codes where it has one.</summary>
public enum Key
{
    Space = 32,
    R = 114,
    M = 109,
    Escape = 27,
    Enter = 13,
    F11 = 300,
    Up = 301,
    Down = 302,
    Left = 303,
    Right = 304,
}

/// <summary>This frame's input: the primary pointer (mouse button 0 or the first touch) and keys.</summary>
public interface IInput
{
    /// <summary>The pointer went down this frame.</summary>
    bool PointerDown { get; }

    /// <summary>The pointer is down now.</summary>
    bool PointerHeld { get; }

    /// <summary>The pointer went up this frame.</summary>
    bool PointerUp { get; }

    /// <summary>Pointer position in window pixels.</summary>
    Vector2 PointerPosition { get; }

    /// <summary>The key went down this frame.</summary>
    bool KeyDown(Key key);
}
