using System.Numerics;
using Raylib_cs;
using Somersault.Platform;

namespace Somersault.Desktop.Input;

/// <summary>
/// The first gamepad as keys and pointer: A holds the pointer, the d-pad and the left stick are the arrow
/// keys (a stick push counts once until it comes back), Start is Esc (pause), B is Esc too (back in menus).
/// A on a focused menu button presses it (the host turns a pointer press into Enter while a button has the focus).
/// </summary>
internal sealed class GamepadInput
{
    private const int Pad = 0;

    /// <summary>How far the stick must lean (0..1) to count as a push, and how far back to count as let go.</summary>
    public const float StickPush = 0.6f, StickRest = 0.3f;

    private bool _wasHeld;
    private Vector2 _stickDirection;

    /// <summary>Adds this frame's pad presses to <paramref name="keys"/>; returns whether A is held and whether it was tapped since the last poll.</summary>
    public bool Poll(ref KeySet keys, out bool tapped)
    {
        tapped = false;
        if (!Raylib.IsGamepadAvailable(Pad)) return false;
        if (Raylib.IsGamepadButtonPressed(Pad, GamepadButton.LeftFaceUp)) keys.Add(Key.Up);
        if (Raylib.IsGamepadButtonPressed(Pad, GamepadButton.LeftFaceDown)) keys.Add(Key.Down);
        if (Raylib.IsGamepadButtonPressed(Pad, GamepadButton.LeftFaceLeft)) keys.Add(Key.Left);
        if (Raylib.IsGamepadButtonPressed(Pad, GamepadButton.LeftFaceRight)) keys.Add(Key.Right);
        if (Raylib.IsGamepadButtonPressed(Pad, GamepadButton.MiddleRight)) keys.Add(Key.Escape);
        if (Raylib.IsGamepadButtonPressed(Pad, GamepadButton.RightFaceRight)) keys.Add(Key.Escape);

        var stick = new Vector2(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY));
        if (StickKey(stick, ref _stickDirection) is { } key) keys.Add(key);

        bool held = Raylib.IsGamepadButtonDown(Pad, GamepadButton.RightFaceDown);
        tapped = Raylib.IsGamepadButtonPressed(Pad, GamepadButton.RightFaceDown) && !_wasHeld;
        _wasHeld = held;
        return held;
    }

    /// <summary>
    /// The arrow key of a stick position, once per push: a lean past <see cref="StickPush"/> along its
    /// stronger axis gives the key, and nothing more comes until the stick is back under <see cref="StickRest"/>.
    /// </summary>
    public static Key? StickKey(Vector2 stick, ref Vector2 pushed)
    {
        if (pushed != Vector2.Zero)
        {
            if (Vector2.Dot(stick, pushed) < StickRest) pushed = Vector2.Zero;
            return null;
        }
        if (MathF.Max(MathF.Abs(stick.X), MathF.Abs(stick.Y)) < StickPush) return null;
        if (MathF.Abs(stick.X) >= MathF.Abs(stick.Y))
        {
            pushed = new Vector2(MathF.Sign(stick.X), 0f);
            return stick.X > 0f ? Key.Right : Key.Left;
        }
        pushed = new Vector2(0f, MathF.Sign(stick.Y));
        return stick.Y > 0f ? Key.Down : Key.Up;
    }
}
