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
    private readonly IInputDevices _devices;
    private int _scriptFrame;
    private bool _padIsEnter;

    /// <param name="devices">The keyboard, mouse and gamepad; raylib's when not given.</param>
    public HostInput(InputScript? script, IInputDevices? devices = null)
    {
        _script = script;
        _devices = devices ?? new RaylibDevices();
    }

    /// <summary>Listens to every mouse button press the window system reports (see <see cref="MouseButtonEvents"/>); null to poll only.</summary>
    public void ListenToMouse(MouseButtonEvents? events)
    {
        if (_devices is RaylibDevices raylib) raylib.MouseEvents = events;
    }

    /// <summary>True when a script plays the input (and keeps the clock, after it too).</summary>
    public bool Scripted => _script is not null;

    /// <summary>This frame's pointer and keys; the host may take parts of it for itself.</summary>
    public InputFrame Frame;

    /// <summary>This frame's script frame, when its pointer changes come at their own moments; else null.</summary>
    public ScriptFrame? TimedFrame { get; private set; }

    /// <summary>The object whose button the script presses this frame, or null.</summary>
    public string? PressButton { get; private set; }

    /// <summary>The file the script drops on the window this frame, or null.</summary>
    public string? DroppedFile { get; private set; }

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
        DroppedFile = null;
        OtherKeyPressed = false;
        SpeedKey = 0;
        var keys = new KeySet();
        int spacePresses = 0;
        int key;
        KeysPressed.Clear();
        while ((key = _devices.NextKeyPressed()) != 0)
        {
            KeysPressed.Add((KeyboardKey)key);
            switch ((KeyboardKey)key)
            {
                case KeyboardKey.Space: keys.Add(Key.Space); spacePresses++; break;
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
            DroppedFile = f.DropFile;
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

        ButtonChanges mouse = _devices.Mouse(out Vector2 position);
        bool padHeld = _devices.PollPad(ref keys, out bool padTapped);
        // In a menu with a highlighted button, A takes the highlight (Enter) rather than pressing where the mouse is.
        if (_padIsEnter || (padTapped && menuFocus))
        {
            if (padTapped) keys.Add(Key.Enter);
            _padIsEnter = padHeld;
            padHeld = padTapped = false;
        }
        var devices = new PointerDevices(mouse, new ButtonChanges(_devices.SpaceHeld, spacePresses), new ButtonChanges(padHeld, padTapped ? 1 : 0));
        Frame = Pointer.Next(devices, position, keys);
        // A scripted run keeps its own clock after the script too, so a run reproduces whatever the machine.
        if (_script is not null) return 1f / InputScript.DefaultFps;
        return Math.Min(_devices.FrameTime, 0.25f);
    }
}

/// <summary>What the host's input reads from the devices at each poll.</summary>
internal interface IInputDevices
{
    /// <summary>The next key of the window system's queue of presses since the last poll; 0 when there is none left.</summary>
    int NextKeyPressed();

    bool SpaceHeld { get; }

    /// <summary>The left mouse button (or the first touch), with its presses since the last call, and where the pointer is.</summary>
    ButtonChanges Mouse(out Vector2 position);

    /// <summary>Adds the gamepad's presses to <paramref name="keys"/>; whether A is held and whether it was tapped since the last poll.</summary>
    bool PollPad(ref KeySet keys, out bool tapped);

    /// <summary>The last frame's real length, s.</summary>
    float FrameTime { get; }
}

/// <summary>The devices as raylib polls them, with every mouse press when <see cref="MouseEvents"/> listens.</summary>
internal sealed class RaylibDevices : IInputDevices
{
    private readonly GamepadInput _gamepad = new();

    public MouseButtonEvents? MouseEvents { get; set; }

    public int NextKeyPressed() => Raylib.GetKeyPressed();

    public bool SpaceHeld => Raylib.IsKeyDown(KeyboardKey.Space);

    public ButtonChanges Mouse(out Vector2 position)
    {
        bool touched = Raylib.GetTouchPointCount() > 0;
        position = touched ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        return new ButtonChanges(Raylib.IsMouseButtonDown(MouseButton.Left) || touched, MouseEvents?.TakePresses() ?? 0);
    }

    public bool PollPad(ref KeySet keys, out bool tapped) => _gamepad.Poll(ref keys, out tapped);

    public float FrameTime => Raylib.GetFrameTime();
}
