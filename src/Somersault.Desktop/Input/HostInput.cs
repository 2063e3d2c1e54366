using System.Numerics;
using Raylib_cs;
using Somersault.Engine.Hosting;
using Somersault.Platform;

namespace Somersault.Desktop.Input;

/// <summary>
/// The window's input, one frame at a time: from the input script while it lasts, else from the keyboard,
/// the mouse or a touch, and a gamepad. Gives each frame's real length too: the script's frame times, or the
/// display's clock.
/// </summary>
internal sealed class HostInput
{
    private readonly InputScript? _script;
    private readonly GamepadInput _gamepad = new();
    private int _scriptFrame;
    private bool _padIsEnter;

    public HostInput(InputScript? script) => _script = script;

    /// <summary>True when a script plays the input (and keeps the clock, after it too).</summary>
    public bool Scripted => _script is not null;

    /// <summary>This frame's pointer and keys; the host may take parts of it for itself.</summary>
    public InputFrame Frame;

    /// <summary>This frame's script frame, when its pointer changes come at their own moments; else null.</summary>
    public ScriptFrame? TimedFrame { get; private set; }

    /// <summary>The object whose button the script presses this frame, or null.</summary>
    public string? PressButton { get; private set; }

    /// <summary>1, 2 or 3 when that number key went down this frame (a replay's speed), else 0.</summary>
    public int SpeedKey { get; private set; }

    /// <summary>A key the game has no use for went down this frame (it leaves a replay).</summary>
    public bool OtherKeyPressed { get; private set; }

    /// <summary>T and G went down (outside a replay): each stays set until the host takes it.</summary>
    public bool ReplayKey, GhostKey;

    /// <summary>Every key that went down since the last frame, in order, however briefly (the studio's keys).</summary>
    public List<KeyboardKey> KeysPressed { get; } = new(8);

    /// <summary>The pointer's edges from the devices: the host suppresses, resets or resumes them.</summary>
    public PointerTracker Pointer { get; } = new();

    /// <summary>Reads the coming frame's input; returns its real length, s.</summary>
    /// <param name="inReplay">A replay plays: T and G are its viewer's, not the game's.</param>
    /// <param name="menuFocus">A menu has a highlighted button: the gamepad's A takes it, as Enter.</param>
    public float Read(bool inReplay, bool menuFocus)
    {
        PressButton = null;
        OtherKeyPressed = false;
        SpeedKey = 0;
        var keys = new KeySet();
        bool spaceTapped = false;
        int key;
        KeysPressed.Clear();
        while ((key = Raylib.GetKeyPressed()) != 0)
        {
            KeysPressed.Add((KeyboardKey)key);
            switch ((KeyboardKey)key)
            {
                case KeyboardKey.Space: keys.Add(Key.Space); spaceTapped = true; break;
                case KeyboardKey.R: keys.Add(Key.R); break;
                case KeyboardKey.M: keys.Add(Key.M); break;
                case KeyboardKey.Escape: keys.Add(Key.Escape); break;
                case KeyboardKey.F11: keys.Add(Key.F11); break;
                case KeyboardKey.Enter or KeyboardKey.KpEnter: keys.Add(Key.Enter); break;
                case KeyboardKey.Up: keys.Add(Key.Up); break;
                case KeyboardKey.Down: keys.Add(Key.Down); break;
                case KeyboardKey.Left: keys.Add(Key.Left); break;
                case KeyboardKey.Right: keys.Add(Key.Right); break;
                case KeyboardKey.One or KeyboardKey.Kp1: SpeedKey = 1; break;
                case KeyboardKey.Two or KeyboardKey.Kp2: SpeedKey = 2; break;
                case KeyboardKey.Three or KeyboardKey.Kp3: SpeedKey = 3; break;
                case KeyboardKey.T when !inReplay: ReplayKey = true; break;
                case KeyboardKey.G when !inReplay: GhostKey = true; break;
                default: OtherKeyPressed = true; break;
            }
        }

        TimedFrame = null;
        if (_script is not null && _scriptFrame < _script.Frames.Count)
        {
            ScriptFrame f = _script.Frames[_scriptFrame++];
            if (f.Timed is { Count: > 0 }) TimedFrame = f;
            keys.Clear();
            for (int i = 0; i < f.Keys.Count; i++) keys.Add(f.Keys[i]);
            PressButton = f.PressButton;
            Frame = new InputFrame
            {
                PointerDown = f.PointerDown,
                PointerHeld = f.PointerHeld,
                PointerUp = f.PointerUp,
                PointerPosition = f.Pointer,
                KeysDown = keys,
            };
            return f.Dt;
        }

        bool mouse = Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.GetTouchPointCount() > 0;
        Vector2 position = Raylib.GetTouchPointCount() > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        bool padHeld = _gamepad.Poll(ref keys, out bool padTapped);
        // In a menu with a highlighted button, A takes the highlight (Enter) rather than pressing where the mouse is.
        if (_padIsEnter || (padTapped && menuFocus))
        {
            if (padTapped) keys.Add(Key.Enter);
            _padIsEnter = padHeld;
            padHeld = padTapped = false;
        }
        Frame = Pointer.Next(mouse, Raylib.IsKeyDown(KeyboardKey.Space) || padHeld, spaceTapped || padTapped, position, keys);
        // A scripted run keeps its own clock after the script too, so a run reproduces whatever the machine.
        if (_script is not null) return 1f / InputScript.DefaultFps;
        return Math.Min(Raylib.GetFrameTime(), 0.25f);
    }
}
