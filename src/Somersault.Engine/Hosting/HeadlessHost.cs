using System.Numerics;
using Somersault.Engine.Parts;
using Somersault.Engine.Settings;
using Somersault.Platform;

namespace Somersault.Engine.Hosting;

/// <summary>How a <see cref="HeadlessHost"/> is set up.</summary>
public sealed record HeadlessOptions
{
    /// <summary>Seed of the engine's random numbers.</summary>
    public ulong Seed { get; init; } = 1;

    /// <summary>The settings store; a fresh <see cref="MemorySettingsStore"/> when null.</summary>
    public ISettingsStore? Settings { get; init; }

    /// <summary>The advertising SDK; a fresh <see cref="HeadlessAdSdk"/> when null.</summary>
    public IEngineAds? Ads { get; init; }

    /// <summary>Makes the physics module; none when null.</summary>
    public Func<GameEngine, IContactSink, IPhysicsModule>? Physics { get; init; }

    /// <summary>Echo log lines to standard error.</summary>
    public bool EchoLog { get; init; }

    /// <summary>The game run the engine plays; a fresh one when null.</summary>
    public IGameSession? Session { get; init; }
}

/// <summary>
/// Runs the engine without a window, on frame times it is given: audio and addresses are recorded,
/// adverts answer at the next frame (the engine pumps them). The same scenes, options and input give the same run every time.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(SceneRegistry scenes, HeadlessOptions? options = null)
    {
        options ??= new HeadlessOptions();
        Log = new EngineLog(options.EchoLog ? Console.Error : null);
        Audio = new RecordingAudio();
        Urls = new RecordingUrlOpener();
        Settings = options.Settings ?? new MemorySettingsStore();
        IEngineAds ads = options.Ads ?? new HeadlessAdSdk();
        Ads = ads as HeadlessAdSdk;
        Engine = new GameEngine(scenes, new EngineServices
        {
            Audio = Audio,
            Urls = Urls,
            Ads = ads,
            Settings = Settings,
            Log = Log,
            Seed = options.Seed,
            Physics = options.Physics,
            Session = options.Session,
        });
        Audio.FrameSource = () => Engine.Time.FrameCount;
    }

    public GameEngine Engine { get; }
    public EngineLog Log { get; }
    public RecordingAudio Audio { get; }
    public RecordingUrlOpener Urls { get; }
    public ISettingsStore Settings { get; }

    /// <summary>The headless advertising SDK, or null when another was given.</summary>
    public HeadlessAdSdk? Ads { get; }

    /// <summary>Where the pointer is when a frame does not say.</summary>
    public Vector2 Pointer { get; set; } = InputScript.DefaultPointer;

    /// <summary>Loads the first scene.</summary>
    public void Start(int buildIndex) => Engine.LoadSceneNow(buildIndex);

    /// <inheritdoc cref="Start(int)"/>
    public void Start(string name) => Engine.LoadSceneNow(name);

    /// <summary>Runs one frame of <paramref name="dt"/> real seconds; pointer down and up follow from the held state.</summary>
    public void RunFrame(float dt, bool pointerHeld = false, Key? key = null)
    {
        Engine.Input.SetPointer(pointerHeld, Pointer);
        if (key is { } k) Engine.Input.PressKey(k);
        Step(dt);
    }

    /// <summary>Runs one scripted frame.</summary>
    public void RunFrame(in ScriptFrame frame)
    {
        Pointer = frame.Pointer;
        if (frame.Timed is { Count: > 0 } timed)
        {
            for (int i = 0; i < timed.Count; i++)
                Engine.Input.SetPointer(timed[i].Down, frame.Pointer, frame.MomentOf(timed[i], Engine.Time.UnscaledTime, frame.Dt));
        }
        else Engine.Input.SetPointer(frame.PointerDown, frame.PointerHeld, frame.PointerUp, frame.Pointer);
        for (int i = 0; i < frame.Keys.Count; i++) Engine.Input.PressKey(frame.Keys[i]);
        if (frame.PressButton is { } name) PressButton(name);
        Step(frame.Dt);
    }

    /// <summary>Runs frames at <paramref name="fps"/> for <paramref name="realSeconds"/> (rounded to whole frames); returns the frames run.</summary>
    public int RunSeconds(float realSeconds, float fps = InputScript.DefaultFps, bool pointerHeld = false)
    {
        int frames = (int)Math.Round(realSeconds * fps, MidpointRounding.AwayFromZero);
        float dt = 1f / fps;
        for (int i = 0; i < frames; i++) RunFrame(dt, pointerHeld);
        return frames;
    }

    /// <summary>
    /// Runs frames at <paramref name="fps"/> until <paramref name="condition"/> holds after a frame, for at
    /// most <paramref name="maxRealSeconds"/>; returns whether it came to hold.
    /// </summary>
    public bool RunUntil(Func<bool> condition, float maxRealSeconds, float fps = InputScript.DefaultFps, bool pointerHeld = false)
    {
        int frames = (int)Math.Ceiling(maxRealSeconds * fps);
        float dt = 1f / fps;
        for (int i = 0; i < frames; i++)
        {
            RunFrame(dt, pointerHeld);
            if (condition()) return true;
        }
        return false;
    }

    /// <summary>Runs a script given in its text form (see <see cref="InputScript"/>).</summary>
    public void Run(string scriptText) => Run(InputScript.Parse(scriptText));

    /// <summary>Runs every frame of the script.</summary>
    public void Run(InputScript script)
    {
        IReadOnlyList<ScriptFrame> frames = script.Frames;
        for (int i = 0; i < frames.Count; i++) RunFrame(frames[i]);
    }

    /// <summary>Presses the button on the live, shown object of that name, as a click would.</summary>
    public void PressButton(string objectName)
    {
        GameObject obj = FindShown(objectName)
            ?? throw new InvalidOperationException($"No shown object named '{objectName}' to press.");
        ButtonPart button = obj.GetComponent<ButtonPart>()
            ?? throw new InvalidOperationException($"Object '{objectName}' has no button.");
        button.Press();
    }

    public void Dispose() => Engine.Dispose();

    private GameObject? FindShown(string name)
    {
        IReadOnlyList<GameObject> objects = Engine.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            GameObject obj = objects[i];
            if (obj.Name != name || obj.GetComponent<ButtonPart>() is null) continue;
            if (obj.ActiveInHierarchy) return obj;
        }
        return null;
    }

    private void Step(float dt) => Engine.RunFrame(dt);
}
