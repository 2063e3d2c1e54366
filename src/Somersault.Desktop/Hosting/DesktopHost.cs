using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Somersault.Desktop.Audio;
using Somersault.Desktop.Input;
using Somersault.Desktop.Platform;
using Somersault.Desktop.Replays;
using Somersault.Desktop.Rendering;
using Somersault.Desktop.Scenes;
using Somersault.Desktop.Ui;
using Somersault.Engine;
using Somersault.Engine.Ads;
using Somersault.Engine.Hosting;
using Somersault.Engine.Settings;
using Somersault.Hud;
using Somersault.Menus;
using Somersault.Platform;
using Somersault.Progress;
using Somersault.Stunt;
using Somersault.Tutorial;

namespace Somersault.Desktop.Hosting;

/// <summary>
/// The desktop program: one window, the engine's frame loop at the display's rate, the 3D scene and the UI
/// over it, pointer and keys, sound, the pause overlay, screenshots and scripted runs.
/// </summary>
public sealed unsafe class DesktopHost
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;

    /// <summary>The game stopped on an error it did not expect; the log file has the details.</summary>
    public const int ExitCrash = 70;

    private readonly DesktopOptions _options;
    private readonly HostHooks _hooks;
    private DesktopLog _log = new(Console.Error, verbose: false, file: null);
    private GameFolders _folders = null!;
    private WindowSettings _settings = null!;
    private GameEngine _engine = null!;
    private EngineView _view = null!;
    private HouseAdSdk? _ads;
    private RaylibAudio _audio = null!;
    private SceneRenderer _renderer = null!;
    private readonly SceneCollector _collector = new();
    private readonly LevelView _levelView = new();
    private UiLayer _ui = null!;
    private PauseOverlay _overlay = null!;
    private SettingsScreen _settingsScreen = null!;
    private Notice _notice = null!;
    private string? _glRenderer;
    private bool _settingsFromGame;
    private bool _settingsRequested;
    /// <summary>The pointer as the engine was last told it: what a resume must continue from.</summary>
    private bool _engineHeld;
    /// <summary>Real seconds of host frames (the script's clock under a script).</summary>
    private double _hostTime;
    /// <summary>This frame's real length for the drawing's own easing; 0 while paused.</summary>
    private float _drawDt;
    private HostInput _input = new(null);
    private long _hostFrame;
    private bool _paused;
    private bool _quit;
    private float _particleDelta;
    private readonly Stopwatch _clock = new();
    private ReplayPlayback? _playback;
    private ReplayShelf? _shelf;
    private AttemptReplay? _lastAttempt;
    private (AttemptReplay Replay, int Score, int Stars, int Scene)? _pendingResult;
    private bool _replayRequested;
    private GameEngine? _mainEngine;
    private EngineView? _mainView;
    private GhostRun? _ghost;
    private int _ghostScene = int.MinValue;
    private long _ghostSteps;
    private readonly SlowMotion _slowMotion = new();
    private ReplayBanner? _banner;
    /// <summary>The line saying a replay ends otherwise than it was recorded (with its terminating zero); null when it does not.</summary>
    private byte[]? _replayApart;
    private readonly FrameTimings? _timings;
    private FrameMark _frameMark;
    private readonly LevelHashes _levelHashes = new();
    /// <summary>The level file's hash of the level scene playing, worked out beside play as it started; null elsewhere.</summary>
    private (int Slot, Task<string> Hash)? _sceneHash;
    private PlayerState _playerState;
    private long _collectTicks;

    internal DesktopHost(DesktopOptions options, HostHooks? hooks = null)
    {
        _options = options;
        _hooks = hooks ?? new HostHooks();
        _timings = _hooks.Timings ?? (options.FrameStatsPath is not null ? new FrameTimings() : null);
    }

    /// <summary>Runs the game as the player started it: an error it did not expect is written to the log, and the player told in one line where.</summary>
    public static int Start(DesktopOptions options)
    {
        var host = new DesktopHost(options, null);
        AppDomain.CurrentDomain.UnhandledException += (_, e) => host._log.Failed("an error on another thread stopped the game", e.ExceptionObject as Exception);
        try
        {
            return host.Run();
        }
        catch (DllNotFoundException e) when (MissingWindowLibrary(e) is { } message)
        {
            Console.Error.WriteLine($"somersault: {message}");
            return ExitFailure;
        }
        catch (Exception e)
        {
            return ReportCrash(e, host._log, Console.Error);
        }
    }

    /// <summary>Writes <paramref name="error"/> to the log file and one line for the player to <paramref name="console"/>.</summary>
    internal static int ReportCrash(Exception error, DesktopLog log, TextWriter console)
    {
        bool written = log.Failed("the game stopped on an unexpected error", error);
        console.WriteLine(written
            ? $"somersault: the game stopped on an unexpected error ({error.GetType().Name}); what happened is written to {log.FilePath}"
            : $"somersault: the game stopped on an unexpected error: {error.GetType().Name}: {error.Message}");
        return ExitCrash;
    }

    /// <summary>What to tell the player when raylib, the window library, cannot be loaded; null for another library.</summary>
    internal static string? MissingWindowLibrary(DllNotFoundException e) =>
        e.Message.Contains("raylib", StringComparison.OrdinalIgnoreCase)
            ? $"the window library (raylib) is not available for this system ({System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier}), so the game cannot open its window here; `somersault sim` still works."
            : null;

    public int Run()
    {
        _clock.Start();
        _folders = GameFolders.ForThisSystem();
        _log = new DesktopLog(Console.Error, _options.Verbose, _folders.Logs is { } logs ? new LogFile(Path.Combine(logs, "somersault.log")) : null);
        using DesktopLog log = _log;
        if (GameFolders.CurrentSystem != DesktopSystem.Linux)
            _folders = EarlierSaves.MoveAcross(_folders, GameFolders.EarlierOnThisSystem(), _log.Info);
        string? namedProgress = FileSettingsStore.NamedPath(_options.SettingsPath);
        if (namedProgress is not null && !GameFolders.IsText(namedProgress))
        {
            Console.Error.WriteLine("somersault: the progress file's path is not valid UTF-8 text; name the file with a path that is.");
            return DesktopCommandLine.UsageError;
        }
        string? progressPath = FileSettingsStore.ResolvePath(_options.SettingsPath, _folders);
        string? cannotSave = namedProgress is null ? _folders.Problem ?? FileInTheWay(_folders.Config, _folders.Data) : null;
        if (cannotSave is not null) _log.Info($"{SaveNotice.Prefix}{cannotSave}. Nothing is saved this run.");
        _settings = WindowSettings.Load(cannotSave is null ? WindowSettings.DefaultPath(_folders) : null, _log.Error);
        if (_options.Size is { } size) (_settings.Width, _settings.Height) = size;
        if (_options.Fullscreen is { } fullscreen) _settings.Fullscreen = fullscreen;
        _slowMotion.Enabled = _settings.SlowMotion;
        _levelView.Crashed += Crashed;
        _levelView.LetGo += LetGo;
        _levelView.AttemptStarted += _slowMotion.Cancel;

        if (_options.ScriptPath is { } scriptPath)
        {
            try
            {
                _input = new HostInput(InputScript.Load(scriptPath));
            }
            catch (InputScriptException e)
            {
                Console.Error.WriteLine($"somersault: {scriptPath}: {e.Message}");
                return DesktopCommandLine.UsageError;
            }
            catch (UnreadableFileException e)
            {
                Console.Error.WriteLine($"somersault: --script: {scriptPath} cannot be read: {e.Message}.");
                return DesktopCommandLine.UsageError;
            }
        }

        AttemptHooks? attempts = null;
        if (_options.Replay is null && _hooks.Scenes is null)
        {
            attempts = new AttemptHooks(slot => _shelf?.BestOf(slot)?.Score, AttemptResult, () => _replayRequested = true);
        }
        else if (_options.Replay is not null && _hooks.Scenes is null) attempts = new AttemptHooks(null, PlaybackResult, null);
        SceneRegistry registry = _hooks.Scenes?.Invoke()
            ?? GameScenes.Register(new SceneRegistry(), _settings.StoreAddress, () => _settingsRequested = true, () => _quit = true, attempts);
        if (!TryStartScene(registry, out Action<GameEngine>? start, out string? problem))
        {
            Console.Error.WriteLine($"somersault: {problem}");
            return DesktopCommandLine.UsageError;
        }

        // The progress file is settled before a window opens: a second copy of the game, or a named file
        // that is not a progress file, is told so and never touches it.
        // A replay plays against a store of its own: whatever its level does, the saved progress is not touched.
        SettingsStoreBase store;
        if (_options.Replay is not null)
        {
            var memory = new MemorySettingsStore();
            memory.SetInt(Somersault.Progress.ProgressKeys.TutorialIsDone, 1);
            store = memory;
        }
        else if (cannotSave is not null || progressPath is null)
        {
            // No folder to keep anything in: the game plays, and the notice tells the player why nothing is kept.
            store = new MemorySettingsStore { RefuseWrites = cannotSave ?? "there is no folder to keep it in" };
        }
        else
        {
            try
            {
                store = new FileSettingsStore(progressPath, _log, ownsFile: namedProgress is null);
                // The shelf belongs to the progress file and is only opened once its lock is held.
                if (attempts is not null && ReplayShelf.FolderFor(namedProgress, _folders) is { } shelfFolder)
                    _shelf = new ReplayShelf(shelfFolder, _log.Error);
            }
            catch (SettingsFileRefusedException e)
            {
                Console.Error.WriteLine($"somersault: {e.Message}");
                return e.InUse ? ExitFailure : DesktopCommandLine.UsageError;
            }
        }
        using var storeLock = store as IDisposable;

        if (!DisplayCheck.TryCheck(out string displayProblem))
        {
            Console.Error.WriteLine($"somersault: {displayProblem}");
            return ExitFailure;
        }
        if (_options.Size is not null || _options.Fullscreen is not null) _settings.Save(_log.Error);

        if (!OpenWindow())
        {
            Console.Error.WriteLine(WindowRefused);
            return ExitFailure;
        }
        try
        {
            using var fonts = new FontSet(_log.Info, _folders.Cache);
            _fonts = fonts;
            _ui = new UiLayer(fonts.Font, !fonts.IsTrueType);
            _overlay = new PauseOverlay(fonts.Font);
            _settingsScreen = new SettingsScreen(fonts.Font, _settings);
            _settingsScreen.Changed += ApplySetting;
            _notice = new Notice(fonts.Font);
            _glRenderer = DisplayCheck.RendererName();
            _renderer = new SceneRenderer(_settings.ShadowMapSizeFor(_glRenderer), _log.Info);
            _audio = new RaylibAudio(name => Clips().TryGetValue(name, out PcmClip? clip) ? clip : null, _log)
            {
                Volume = _settings.Volume,
                Muted = _settings.Muted,
            };
            var urls = new DesktopUrlOpener(_log) { DefaultAddress = _settings.StoreAddress };
            _ads = _options.NoAds
                ? new HouseAdSdk(AdSettings.Disabled)
                : new HouseAdSdk(new AdSettings { MinimumGap = TimeSpan.FromMinutes(_settings.AdvertGapMinutes) });
            _engine = new GameEngine(registry, new EngineServices
            {
                Audio = _audio,
                Urls = urls,
                Ads = _ads,
                Settings = store,
                Log = _log,
                Seed = (ulong)Environment.TickCount64,
                Physics = PhysicsFactory.Maker,
                Session = new GameSession(),
            });
            _view = new EngineView(_engine);
            _engine.Draw = DrawFrame;
            start!(_engine);
            if (_options.Replay is { } replay)
            {
                _playback = new ReplayPlayback(replay);
                }
            _banner = new ReplayBanner(fonts.Font);
            Loop();
            if (_options.FrameStatsPath is { } statsPath) WriteFrameStats(statsPath);
            if (_mainEngine is not null) EndInGameReplay();
            KeepPendingResult();
            DropGhost();
            _fonts = fonts;
            _hooks.AfterRun?.Invoke(Snapshot());
            _engine.Dispose();
            _renderer.Dispose();
            _audio.Dispose();
        }
        finally
        {
            if (!Raylib.IsWindowFullscreen() && !IsBorderless && !_options.Hidden)
            {
                _settings.Width = Raylib.GetScreenWidth();
                _settings.Height = Raylib.GetScreenHeight();
            }
            Raylib.CloseWindow();
            if (!_options.Hidden) _settings.Save(_log.Error);
        }
        if (_screenshotFailed) return ExitFailure;
        return ExitOk;
    }

    /// <summary>The first save folder that cannot be made because a file sits in its way, said for the player.</summary>
    private static string? FileInTheWay(params string?[] folders)
    {
        foreach (string? folder in folders)
            if (folder is not null && GameFolders.FileInTheWay(folder) is { } problem) return problem;
        return null;
    }

    private void WriteFrameStats(string path)
    {
        try
        {
            using var writer = new StreamWriter(path);
            _timings!.Write(writer);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"could not write the frame figures to {path}: {e.Message}");
        }
    }

    private bool TryStartScene(SceneRegistry registry, out Action<GameEngine>? start, out string? problem)
    {
        start = null;
        problem = null;
        if (_options.Level is { } level)
        {
            int index = BuildList.SlotToBuildIndex(level);
            if (!registry.TryGet(index, out _))
            {
                problem = $"--level {level}: there is no level scene at build index {index}.";
                return false;
            }
            start = e => e.LoadSceneNow(index);
            return true;
        }
        if (_options.Scene is { } name)
        {
            if (!registry.TryGet(name, out _))
            {
                var names = new List<string>();
                foreach (SceneRegistry.Entry entry in registry.Entries) names.Add(entry.Name);
                problem = $"--scene: no scene named '{name}' (known: {string.Join(", ", names)}).";
                return false;
            }
            start = e => e.LoadSceneNow(name);
            return true;
        }
        if (!GameScenes.TryStartScene(registry, out int startIndex, out string startName))
        {
            problem = "no start scene is registered.";
            return false;
        }
        start = startIndex >= 0 ? e => e.LoadSceneNow(startIndex) : e => e.LoadSceneNow(startName);
        return true;
    }

    private FontSet? _fonts;

    /// <summary>What the last frame drew; for tools, between frames.</summary>
    internal RenderSnapshot Snapshot()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        return new RenderSnapshot
        {
            Fonts = _fonts!,
            Renderer = _renderer,
            Meshes = _collector.Meshes.ToArray(),
            View = _collector.View(w / (float)Math.Max(1, h)),
        };
    }

    private bool _screenshotFailed;

    private bool IsBorderless => _borderless;
    private bool _borderless;

    private const string WindowRefused = "somersault: the window system would not open the game's window (see the lines above): " +
        "check that a desktop session is running, that DISPLAY names it, and that its graphics driver offers OpenGL 3.3.";

    /// <summary>Opens the window; false when the window system refused it (nothing else of raylib may be used then).</summary>
    private bool OpenWindow()
    {
        ConfigFlags flags = ConfigFlags.ResizableWindow;
        if (_settings.Vsync && !_input.Scripted) flags |= ConfigFlags.VSyncHint;
        if (_settings.Msaa >= 4) flags |= ConfigFlags.Msaa4xHint;
        if (_options.Hidden) flags |= ConfigFlags.HiddenWindow;
        // A Retina display draws at its full resolution only when asked. Elsewhere the window is in real pixels
        // already (on Windows the window library marks the program as aware of each monitor's scale), and the
        // first window is sized from the monitor, so the UI is drawn sharp at any scale.
        if (OperatingSystem.IsMacOS()) flags |= ConfigFlags.HighDpiWindow;
        // Raylib prints straight to the console; its warnings (no sound device, say) are not for the player.
        Raylib.SetTraceLogLevel(_options.Verbose ? TraceLogLevel.Warning : TraceLogLevel.Error);
        Raylib.SetConfigFlags(flags);
        // A display that answered the check may still refuse the window (a server at its client limit, or gone since,
        // or no OpenGL context of the version raylib asks for).
        WindowOpenGuard.Run(() => Raylib.InitWindow(_settings.Width, _settings.Height, "Somersault"), WindowRefused);
        if (!Raylib.IsWindowReady()) return false;
        if (!_settings.Remembered && _options.Size is null) SizeFromMonitor();
        FitWindowToDisplay();
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 180);
        if (_input.Scripted || _timings is not null) Raylib.SetTargetFPS(0);
        else
        {
            int rate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            Raylib.SetTargetFPS(rate > 0 ? rate : 60);
        }
        if (_settings.Fullscreen) ToggleFullscreen();
        return true;
    }

    /// <summary>The first start (no size remembered or asked for): a share of the monitor, centred on it.</summary>
    private void SizeFromMonitor()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int displayWidth = Raylib.GetMonitorWidth(monitor), displayHeight = Raylib.GetMonitorHeight(monitor);
        if (displayWidth <= 0 || displayHeight <= 0) return;
        (int width, int height) = WindowSettings.FirstSize(displayWidth, displayHeight);
        (_settings.Width, _settings.Height) = (width, height);
        Raylib.SetWindowSize(width, height);
        Vector2 origin = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)origin.X + (displayWidth - width) / 2, (int)origin.Y + (displayHeight - height) / 2);
    }

    /// <summary>A remembered (or asked-for) size larger than the display shrinks to the display, so the window fits.</summary>
    private void FitWindowToDisplay()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int displayWidth = Raylib.GetMonitorWidth(monitor), displayHeight = Raylib.GetMonitorHeight(monitor);
        if (displayWidth <= 0 || displayHeight <= 0) return;
        (int width, int height) = WindowSettings.FitTo(_settings.Width, _settings.Height, displayWidth, displayHeight);
        if (width == _settings.Width && height == _settings.Height) return;
        _log.Info($"the window size {_settings.Width}x{_settings.Height} is larger than the display; using {width}x{height}");
        (_settings.Width, _settings.Height) = (width, height);
        Raylib.SetWindowSize(width, height);
    }

    private void ToggleFullscreen()
    {
        // Borderless full screen reports the right size under X and toggles back cleanly.
        Raylib.ToggleBorderlessWindowed();
        _borderless = !_borderless;
        _settings.Fullscreen = _borderless;
    }

    private void Loop()
    {
        FrameTimings? timings = _timings;
        long frameStart = Stopwatch.GetTimestamp();
        while (!_quit)
        {
            if (Raylib.WindowShouldClose()) break;
            _hostFrame++;
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            _drawTicks = 0;
            _collectTicks = 0;
            int sceneBefore = _engine.Scenes.ActiveBuildIndex;
            long stepsBefore = _engine.SceneStepCount;

            float dt = _input.Read(_playback is not null, _paused || _ui.FocusedButton is not null);
            _hostTime += dt;
            _drawDt = dt;
            if (_settingsRequested)
            {
                _settingsRequested = false;
                OpenSettings(fromGame: true);
            }
            HandleHostKeys();
            if (_paused)
            {
                HandleMenus();
                _particleDelta = 0f;
                _drawDt = 0f;
                if (!_quit) DrawFrame();
            }
            else if (_playback is not null)
            {
                PlaybackFrame(dt);
            }
            else
            {
                dt *= _slowMotion.Scale(_hostTime);
                FeedEngine(_input.PressButton, dt);
                UpdateGhost();
                _drawDt = dt;
                _ghost?.Frame(dt);
                _particleDelta = dt * _engine.Time.TimeScale;
                long engineStart = Stopwatch.GetTimestamp();
                long drawBefore = _drawTicks;
                _engine.RunFrame(dt);
                timings?.Engine.Add(Stopwatch.GetElapsedTime(engineStart).TotalMilliseconds - (_drawTicks - drawBefore) * 1000.0 / Stopwatch.Frequency);
            }
            if (_engine.Scenes.ActiveBuildIndex != sceneBefore || _engine.SceneStepCount < stepsBefore)
            {
                SceneStarted();
                _frameMark |= FrameMark.SceneStart;
            }
            if (_hostFrame == 1)
            {
                // Work beside play starts once the window shows its first frame: the sounds (a few tens of ms
                // to synthesise) and the first scene's level hash, each on a thread of its own.
                _clips ??= Task.Run(Tones.SynthesiseAll);
                SceneStarted();
            }
            else if (!_soundsReady && _clips is { IsCompleted: true })
            {
                // Every clip is made ready in one early frame, long before a landing plays several at once.
                _soundsReady = true;
                _audio.Preload(SoundBank.Names);
                _frameMark |= FrameMark.SoundsReady;
            }
            if (timings is not null) MarkTouchdown();

            if (_replayRequested)
            {
                _replayRequested = false;
                if (_playback is null && _lastAttempt is { } attempt) StartInGameReplay(attempt);
            }
            if (_pendingResult is { } pending && _mainEngine is null
                && (_engine.Scenes.ActiveBuildIndex != pending.Scene || _engine.Input.SceneEdges.Count < pending.Replay.Steps.Count))
                KeepPendingResult();
            if (_options.ExitAfter is { } last && _hostFrame >= last) _quit = true;
            if (_hostFrame == 1 && _options.ReportFirstFrame)
            {
                Console.Out.WriteLine(FirstFrameLine);
                Console.Out.WriteLine($"{JittedLine} {System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true)} on the main thread, {System.Runtime.JitInfo.GetCompiledMethodCount()} in all");
                Console.Out.Flush();
            }
            if (timings is not null)
            {
                long now = Stopwatch.GetTimestamp();
                timings.Frame.Add(Stopwatch.GetElapsedTime(frameStart, now).TotalMilliseconds);
                timings.Allocated.Add(GC.GetAllocatedBytesForCurrentThread() - allocatedBefore);
                timings.Own.Add((now - frameStart - _drawTicks + _collectTicks) * 1000.0 / Stopwatch.Frequency);
                timings.Marks.Add(_frameMark);
                _frameMark = FrameMark.None;
                if (_hostFrame == 1)
                {
                    timings.FirstFrame = _clock.Elapsed.TotalMilliseconds;
                    timings.FirstFrameSinceProcessStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                }
                _hooks.AfterFrame?.Invoke(this);
                frameStart = Stopwatch.GetTimestamp();
            }
        }
    }

    private long _drawTicks;

    /// <summary>The synthesised sounds, started after the first frame; a sound played before then waits for them.</summary>
    private Task<Dictionary<string, PcmClip>>? _clips;
    private bool _soundsReady;

    private Dictionary<string, PcmClip> Clips() => (_clips ??= Task.Run(Tones.SynthesiseAll)).GetAwaiter().GetResult();

    /// <summary>
    /// A scene started, or started again: a level's file is hashed now on a thread of its own, once per version of
    /// the file, so that neither the start, its landing nor its ghost reads and parses the level again.
    /// </summary>
    private void SceneStarted()
    {
        int index = _engine.Scenes.ActiveBuildIndex;
        _sceneHash = null;
        if (!BuildList.IsLevel(index) || _options.Replay is not null) return;
        int slot = BuildList.BuildIndexToSlot(index);
        string path = Somersault.Levels.LevelLoader.PathOf(Somersault.Levels.LevelLoader.DefaultDirectory, slot);
        LevelHashes hashes = _levelHashes;
        _sceneHash = (slot, Task.Run(() => hashes.Of(path)));
    }

    /// <summary>
    /// The level file's hash of <paramref name="slot"/>'s scene when it is the one playing, else null: whoever
    /// needs it then works it out (and meets the file's fault, if it has one).
    /// </summary>
    private string? SceneHash(int slot)
    {
        if (_sceneHash is not { } known || known.Slot != slot) return null;
        try
        {
            return known.Hash.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>For the frame figures: whether this frame brought the body down.</summary>
    private void MarkTouchdown()
    {
        PlayerState state = _levelView.Player is { IsAttached: true } player && player.GameObject.IsAlive ? player.GetState() : PlayerState.Standing;
        if (_playerState == PlayerState.Airborne && state != PlayerState.Airborne) _frameMark |= FrameMark.Touchdown;
        _playerState = state;
    }

    /// <summary>What --report-first-frame prints once the first frame is on the screen.</summary>
    internal const string FirstFrameLine = "first frame drawn";

    /// <summary>How --report-first-frame's second line starts: the methods the just-in-time compiler compiled by then.</summary>
    internal const string JittedLine = "methods compiled by the first frame:";

    private void HandleHostKeys()
    {
        ref KeySet keys = ref _input.Frame.KeysDown;
        if (keys.Contains(Key.F11))
        {
            ToggleFullscreen();
            _settings.Save(_log.Error);
        }
        if (keys.Contains(Key.M))
        {
            _audio.Muted = !_audio.Muted;
            _settings.Muted = _audio.Muted;
            _settings.Save(_log.Error);
            _notice.Show(_audio.Muted ? Notice.SoundOff : Notice.SoundOn, _hostTime);
        }
        // A replay takes every other key itself.
        if (_paused || _playback is not null) return;
        if (_input.ReplayKey)
        {
            _input.ReplayKey = false;
            // T is the results panel's REPLAY button.
            if (_view.FindShownButton(AttemptResults.ReplayButtonName) is { } replay) replay.Press();
        }

        // An advert card takes every key: Esc, Enter or Space close it once it has been seen, nothing reaches the game.
        if (_ads?.ShownCard is not null)
        {
            if ((keys.Contains(Key.Escape) || keys.Contains(Key.Enter) || keys.Contains(Key.Space)) && _ads.DismissShownCard())
                SwallowPointer();
            keys.Clear();
            return;
        }

        if (keys.Contains(Key.Escape))
        {
            keys.Remove(Key.Escape);
            // A screen's own way back comes first; where there is none, Esc pauses.
            if (!_ui.PressRole(ButtonRole.Cancel)) Pause();
            return;
        }
        if (keys.Contains(Key.Enter))
        {
            keys.Remove(Key.Enter);
            _ui.PressFocusedOrSubmit();
        }
        if (keys.Contains(Key.Left)) _ui.MoveFocus(-Vector2.UnitX);
        if (keys.Contains(Key.Right)) _ui.MoveFocus(Vector2.UnitX);
        if (keys.Contains(Key.Up)) _ui.MoveFocus(-Vector2.UnitY);
        if (keys.Contains(Key.Down)) _ui.MoveFocus(Vector2.UnitY);
    }

    /// <summary>This frame's pointer belongs to the host; a press held on goes nowhere until let go.</summary>
    private void SwallowPointer()
    {
        _input.Frame.PointerDown = _input.Frame.PointerUp = _input.Frame.PointerHeld = false;
        _input.Pointer.SuppressUntilReleased();
        _ui.ResetPointer();
    }

    private void Pause()
    {
        _paused = true;
        _overlay.Open(EntriesForScene());
        _ui.ResetPointer();
        _ui.ClearFocus();
        _input.Pointer.Reset();
        // Swallow the pointer of this frame: it belongs to neither side.
        _input.Frame.PointerDown = _input.Frame.PointerUp = false;
    }

    /// <summary>Back to play. The game goes on from the pointer it last saw: a release made while paused arrives now.</summary>
    private void Resume()
    {
        _paused = false;
        _settingsScreen.Close();
        _settingsFromGame = false;
        _input.Pointer.Resume(_engineHeld);
        _ui.ResetPointer();
    }

    private void OpenSettings(bool fromGame)
    {
        if (!_paused) Pause();
        _settingsFromGame = fromGame;
        _settingsScreen.Open();
    }

    /// <summary>The pause menu offers a restart where there is something to restart and the way to the selection where it is not already.</summary>
    private PauseEntries EntriesForScene()
    {
        bool selection = _engine.Scenes.ActiveBuildIndex == BuildList.LevelSelection;
        bool playing = _engine.FindComponent<HudController>() is not null || _engine.FindComponent<TutorialDirector>() is not null
            || _engine.Scenes.ActiveName == GameScenes.Demo;
        return new PauseEntries(Restart: playing, LevelSelection: !selection && _engine.Scenes.Exists(BuildList.LevelSelection));
    }

    private void HandleMenus()
    {
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        InputFrame f = _input.Frame;
        if (_settingsScreen.IsOpen)
        {
            _settingsScreen.Handle(f.PointerDown, f.PointerUp, f.PointerPosition, f.KeysDown, width, height);
            if (!_settingsScreen.IsOpen)
            {
                // Opened from a game screen, the settings go straight back to it; from the pause menu, back to the menu.
                if (_settingsFromGame) Resume();
                else _overlay.Reset();
            }
            return;
        }
        PauseChoice choice = _overlay.Handle(f.PointerDown, f.PointerUp, f.PointerPosition, f.KeysDown, width, height, _hostTime);
        switch (choice)
        {
            case PauseChoice.Resume:
                Resume();
                break;
            case PauseChoice.Restart:
                Resume();
                RestartScene();
                break;
            case PauseChoice.Settings:
                OpenSettings(fromGame: false);
                break;
            case PauseChoice.LevelSelection:
                Resume();
                LeaveToSelection();
                break;
            case PauseChoice.Quit:
                _quit = true;
                break;
        }
    }

    /// <summary>A restart from the pause menu is the level's own restart press (advert, play count, chapter run rules).</summary>
    private void RestartScene()
    {
        if (_engine.FindComponent<HudController>() is { } canvas && BuildList.IsLevel(_engine.Scenes.ActiveBuildIndex))
        {
            canvas.restartClicked();
            return;
        }
        if (_engine.Scenes.ActiveBuildIndex >= 0) _engine.Scenes.Load(_engine.Scenes.ActiveBuildIndex);
        else _engine.Scenes.Load(_engine.Scenes.ActiveName);
    }

    /// <summary>Leaving the tutorial goes its own way out, which puts the levels' time scale back.</summary>
    private void LeaveToSelection()
    {
        if (_engine.FindComponent<TutorialDirector>() is { } tutorial)
        {
            tutorial.NextClicked();
            return;
        }
        if (_engine.Scenes.Exists(BuildList.LevelSelection)) _engine.Scenes.Load(BuildList.LevelSelection);
        else _log.Info("there is no level selection scene");
    }

    private void ApplySetting(SettingsRow row)
    {
        switch (row)
        {
            case SettingsRow.Volume:
                _audio.Volume = _settings.Volume;
                break;
            case SettingsRow.Sound:
                _audio.Muted = _settings.Muted;
                break;
            case SettingsRow.FullScreen:
                bool wanted = _settings.Fullscreen;
                if (wanted != _borderless) ToggleFullscreen();
                break;
            case SettingsRow.Shadows:
                _renderer.SetShadowMapSize(_settings.ShadowMapSizeFor(_glRenderer));
                break;
            case SettingsRow.Vsync:
                // A scripted run keeps its own pace; vsync applies to the player's window only.
                if (!_input.Scripted)
                {
                    if (_settings.Vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
                    else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
                }
                break;
            case SettingsRow.SlowMotion:
                _slowMotion.Enabled = _settings.SlowMotion;
                if (!_settings.SlowMotion) _slowMotion.Cancel();
                break;
            case SettingsRow.Ghost:
                // Off at once; on from the next attempt, which the ghost starts with.
                if (!_settings.Ghost) DropGhost();
                break;
        }
        _settings.Save(_log.Error);
    }

    /// <param name="engineDt">The real length of the engine's coming frame (shorter than the host's in slow motion).</param>
    private void FeedEngine(string? pressButton, float engineDt)
    {
        EngineInput input = _engine.Input;
        InputFrame f = _input.Frame;
        bool consumed = _ui.HandlePointer(f.PointerDown, f.PointerHeld, f.PointerUp, f.PointerPosition, _view);
        if (!consumed && _input.TimedFrame is { Timed: { } timed } scripted)
        {
            // A script's change reaches the game at its own moment in the frame, as in `sim`.
            input.SetPointer(_engineHeld, f.PointerPosition);
            for (int i = 0; i < timed.Count; i++)
            {
                if (timed[i].Down == _engineHeld) continue;
                input.SetPointer(timed[i].Down, f.PointerPosition, scripted.MomentOf(timed[i], _engine.Time.UnscaledTime, engineDt));
                _engineHeld = timed[i].Down;
            }
        }
        else
        {
            // A press the game holds that a button then takes still ends for the game.
            bool down = false, held = false, up = _engineHeld;
            if (!consumed) (down, held, up) = Continue(_engineHeld, f.PointerDown, f.PointerHeld, f.PointerUp);
            input.SetPointer(down, held, up, f.PointerPosition);
            _engineHeld = held;
        }
        if (f.KeysDown.Contains(Key.Space)) input.PressKey(Key.Space);
        if (f.KeysDown.Contains(Key.R)) input.PressKey(Key.R);
        if (f.KeysDown.Contains(Key.M)) input.PressKey(Key.M);
        if (f.KeysDown.Contains(Key.Escape)) input.PressKey(Key.Escape);
        if (f.KeysDown.Contains(Key.F11)) input.PressKey(Key.F11);
        if (f.KeysDown.Contains(Key.Enter)) input.PressKey(Key.Enter);
        if (pressButton is not null)
        {
            if (_view.FindShownButton(pressButton) is { } button) button.Press();
            else _log.Error($"script: no shown button named '{pressButton}' to press");
        }
    }

    /// <summary>
    /// One frame of a replay: the viewer's keys (Space pauses, the arrows step while paused, 1/2/3 choose the
    /// speed, Esc or any other key or a click leaves), then the engine's frame with the recorded changes due in it.
    /// The player's own pointer never reaches the game.
    /// </summary>
    private void PlaybackFrame(float dt)
    {
        ReplayPlayback playback = _playback!;
        ref KeySet keys = ref _input.Frame.KeysDown;
        bool leave = _input.OtherKeyPressed || _input.Frame.PointerDown || keys.Contains(Key.Escape) || keys.Contains(Key.Enter) || keys.Contains(Key.R)
            || keys.Contains(Key.Up) || keys.Contains(Key.Down);
        playback.Handle(new PlaybackKeys(keys.Contains(Key.Space), keys.Contains(Key.Left), keys.Contains(Key.Right), _input.SpeedKey, leave),
            _engine.SceneStepCount);
        if (playback.Left)
        {
            if (_mainEngine is not null) EndInGameReplay();
            else _quit = true;
            return;
        }
        if (playback.SeekTo >= 0) Seek(playback);
        float engineDt = playback.FrameDelta(dt, _engine);
        playback.Feed(_engine, engineDt, _input.Frame.PointerPosition);
        _particleDelta = engineDt * _engine.Time.TimeScale;
        _drawDt = engineDt;
        _engine.RunFrame(engineDt);
    }

    /// <summary>
    /// A single level's result, from its results panel. It is kept once the scene moves on (a win that turns
    /// into a loss reports again first); the replay is what the physics steps took up to the result.
    /// </summary>
    private void AttemptResult(int slot, int score, int stars)
    {
        if (_mainEngine is not null) return;
        AttemptReplay replay;
        if (_pendingResult is { } same && same.Scene == _engine.Scenes.ActiveBuildIndex && _engine.Input.SceneEdges.Count >= same.Replay.Steps.Count)
            replay = same.Replay;
        else
        {
            KeepPendingResult();
            try
            {
                replay = AttemptReplay.Of(slot, Somersault.Levels.LevelLoader.DefaultDirectory, _engine.Time.FixedDeltaTime, _engine.Input.SceneEdges, SceneHash(slot));
            }
            catch (IOException e)
            {
                _log.Error($"The attempt could not be recorded: {e.Message}");
                return;
            }
        }
        replay = replay with { Outcome = new ReplayOutcome { Score = score, Stars = stars } };
        _lastAttempt = replay;
        _pendingResult = (replay, score, stars, _engine.Scenes.ActiveBuildIndex);
        _frameMark |= FrameMark.Result;
    }

    /// <summary>
    /// A replay's result, from its results panel: against the result it was recorded with, one line when it
    /// ends otherwise here (another version of the game's rules, or another system's maths), shown under the
    /// replay's banner and, for a replay file, printed.
    /// </summary>
    private void PlaybackResult(int slot, int score, int stars)
    {
        if (_playback?.Replay.Outcome is not { } recorded) return;
        string? apart = ReplayOutcome.Difference(recorded, new ReplayOutcome { Score = score, Stars = stars });
        _replayApart = apart is null ? null : System.Text.Encoding.UTF8.GetBytes(apart + "\0");
        if (apart is null) return;
        if (_mainEngine is null) Console.Error.WriteLine($"somersault: {apart}");
        else _log.Info(apart);
    }

    private void KeepPendingResult()
    {
        if (_pendingResult is not { } pending || _shelf is null) return;
        _pendingResult = null;
        try
        {
            _shelf.Keep(pending.Replay, pending.Score, pending.Stars);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"The attempt could not be kept on the replay shelf {_shelf.Folder}: {e.Message}");
        }
    }

    /// <summary>
    /// G turns the ghost on or off (remembered). Each time a single level starts, the ghost of its best attempt
    /// starts with it, step for step from the same moment; a level with no best, or whose file has changed
    /// since the best, has none.
    /// </summary>
    private void UpdateGhost()
    {
        if (_input.GhostKey)
        {
            _input.GhostKey = false;
            _settings.Ghost = !_settings.Ghost;
            _settings.Save(_log.Error);
            _notice.Show(_settings.Ghost ? Notice.GhostOn : Notice.GhostOff, _hostTime);
            if (!_settings.Ghost) DropGhost();
        }
        int index = _engine.Scenes.ActiveBuildIndex;
        long steps = _engine.SceneStepCount;
        bool fresh = index != _ghostScene || steps < _ghostSteps;
        _ghostScene = index;
        _ghostSteps = steps;
        if (!fresh) return;
        int slot = BuildList.BuildIndexToSlot(index);
        if (!_settings.Ghost || _shelf is null || GameSession.Of(_engine).Mode != GameMode.SingleLevel
            || slot < 0 || slot >= BuildList.SlotCount || !BoundedFile.IsPresent(_shelf.BestPath(slot)))
        {
            DropGhost();
            return;
        }
        try
        {
            AttemptReplay best = AttemptReplay.Read(_shelf.BestPath(slot), Somersault.Levels.LevelLoader.DefaultDirectory, SceneHash(slot));
            // A retry's ghost starts again in the engine it has; another level's is built afresh.
            if (best.Level != slot) DropGhost();
            else if (_ghost is null || !_ghost.Restart(best))
            {
                DropGhost();
                _ghost = GhostRun.Start(best, _log);
            }
            if (_ghost is not null) _frameMark |= FrameMark.GhostStart;
        }
        catch (ReplayFileException e)
        {
            DropGhost();
            _log.Info($"No ghost: {e.Message}");
        }
    }

    /// <summary>A flip let go of close above the goal (<paramref name="heightAboveGoal"/>, m) slows the moment (see <see cref="SlowMotion"/>).</summary>
    private void LetGo(float heightAboveGoal)
    {
        if (_playback is not null || _engine.Scenes.ActiveBuildIndex == BuildList.Tutorial) return;
        if (heightAboveGoal <= SlowMotion.LetGoHeight) _slowMotion.Trigger(_hostTime);
    }

    private void DropGhost()
    {
        _ghost?.Dispose();
        _ghost = null;
    }

    /// <summary>
    /// REPLAY on a results panel: the last attempt plays in an engine of its own, with a store of its own, so
    /// the panel, its results and the saved progress wait untouched until the viewer leaves.
    /// </summary>
    private void StartInGameReplay(AttemptReplay replay)
    {
        var memory = new MemorySettingsStore();
        memory.SetInt(Somersault.Progress.ProgressKeys.TutorialIsDone, 1);
        var engine = new GameEngine(GameScenes.Register(new SceneRegistry(), attempts: new AttemptHooks(null, PlaybackResult, null)), new EngineServices
        {
            Audio = _audio,
            Urls = _engine.Urls,
            Ads = new HouseAdSdk(AdSettings.Disabled),
            Settings = memory,
            Log = _log,
            Physics = PhysicsFactory.Maker,
            Session = GameSession.Of(_engine).ForWatching(),
        });
        _mainEngine = _engine;
        _mainView = _view;
        _engine = engine;
        _view = new EngineView(engine);
        engine.Draw = DrawFrame;
        ResetViewState();
        engine.LoadSceneNow(BuildList.SlotToBuildIndex(replay.Level));
        _playback = new ReplayPlayback(replay);
        _replayApart = null;
    }

    private void EndInGameReplay()
    {
        _engine.Dispose();
        _engine = _mainEngine!;
        _view = _mainView!;
        _mainEngine = null;
        _mainView = null;
        _playback = null;
        ResetViewState();
        // The press that left the replay is not the game's.
        SwallowPointer();
    }

    private void ResetViewState()
    {
        _levelView.Forget();
        _ui.ResetPointer();
        _ui.ClearFocus();
    }

    /// <summary>
    /// A step back: the level again from its start, played one step a frame without drawing up to the step asked
    /// for. The attempt depends only on its input, so this is the attempt as it stood one step earlier.
    /// </summary>
    private void Seek(ReplayPlayback playback)
    {
        Action? draw = _engine.Draw;
        _engine.Draw = null;
        try
        {
            playback.Seek(_engine, _input.Frame.PointerPosition);
        }
        finally
        {
            _engine.Draw = draw;
        }
        ResetViewState();
    }

    /// <summary>
    /// The pointer edges the game gets, continuing from what it last saw (<paramref name="gameHeld"/>) rather than
    /// from the device: a press it saw held that is no longer held goes up now (let go during a pause, or while
    /// a menu had the pointer), and a press it never saw begin (made in a menu, held on) is not its own.
    /// </summary>
    internal static (bool Down, bool Held, bool Up) Continue(bool gameHeld, bool down, bool held, bool up)
    {
        if (gameHeld) return (false, held, !held);
        if (held && !down) return (false, false, false);
        return (down, held, down && up);
    }

    /// <summary>The engine's drawing point: the 3D scene, the UI, the overlay; then screenshots and the swap.</summary>
    private void DrawFrame()
    {
        long drawStart = Stopwatch.GetTimestamp();
        FrameTimings? timings = _timings;
        int width = Raylib.GetScreenWidth();
        int height = Raylib.GetScreenHeight();
        _view.Refresh();
        _collector.Collect(_view, _view, _particleDelta);
        _collector.TrackCamera(_paused ? 0 : _engine.PhysicsStepsLastFrame, _engine.InterpolationFraction);
        timings?.Collect.Add(Stopwatch.GetElapsedTime(drawStart).TotalMilliseconds);
        float aspect = width / (float)Math.Max(1, height);
        ViewSettings view = _levelView.Effects.Shaken(_levelView.Framed(_collector.View(aspect), aspect, _engine, _view, _drawDt));
        _levelView.Effects.Update(_drawDt);
        _collectTicks += Stopwatch.GetTimestamp() - drawStart;
        ReadOnlySpan<MeshInstance> meshes = _collector.Meshes;

        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        SceneRenderer.DrawSky(view, width, height);
        _renderer.DrawShadowPass(view, meshes);
        SceneRenderer.BeginScene(view);
        _renderer.DrawOpaque(view, meshes, (float)_engine.Time.UnscaledTime);
        // Without a shadow map the body still casts something to judge the landing by.
        if (!_renderer.ShadowsOn && _levelView.Player is { IsAttached: true } player && player.GameObject.IsAlive)
            TouchdownEffects.DrawBlob(meshes, player.RbPelvis.Position);
        _levelView.Effects.DrawMotes();
        Rlgl.DrawRenderBatchActive();
        _collector.Particles.Draw();
        _renderer.DrawTranslucent(meshes);
        if (_ghost is not null && _mainEngine is null) _renderer.DrawGhost(_ghost.Meshes());
        _renderer.EndScene();
        _levelView.Effects.DrawFlash(width, height);

        long uiStart = Stopwatch.GetTimestamp();
        _ui.Draw(_view, width, height);
        long uiEnd = Stopwatch.GetTimestamp();
        _collectTicks += uiEnd - uiStart;
        timings?.Ui.Add(Stopwatch.GetElapsedTime(uiStart, uiEnd).TotalMilliseconds);
        if (_paused)
        {
            if (_settingsScreen.IsOpen) _settingsScreen.Draw(_input.Frame.PointerPosition, width, height);
            else _overlay.Draw(_input.Frame.PointerPosition, width, height, _hostTime);
        }
        if (_playback is not null) _banner?.Draw(width, height, _playback.Speed, _playback.Paused, _replayApart);
        _notice.Draw(width, height, _hostTime);
        SaveScreenshots();

        if (timings is not null)
        {
            long before = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            timings.EndDrawing.Add(Stopwatch.GetElapsedTime(before).TotalMilliseconds);
        }
        else Raylib.EndDrawing();
        _drawTicks += Stopwatch.GetTimestamp() - drawStart;
    }

    /// <summary>A crash seen by the view plays slowed, outside a replay and the tutorial.</summary>
    private void Crashed()
    {
        if (_playback is null && _engine.Scenes.ActiveBuildIndex != BuildList.Tutorial) _slowMotion.Trigger(_hostTime);
    }

    private void SaveScreenshots()
    {
        IReadOnlyList<ScreenshotRequest> shots = _options.Screenshots;
        for (int i = 0; i < shots.Count; i++)
        {
            if (shots[i].Frame != _hostFrame) continue;
            Rlgl.DrawRenderBatchActive();
            Image image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, shots[i].Path);
            Raylib.UnloadImage(image);
            if (ok && File.Exists(shots[i].Path))
            {
                _log.Info($"screenshot of frame {_hostFrame} saved to {shots[i].Path}");
            }
            else
            {
                _log.Error($"could not save the screenshot of frame {_hostFrame} to {shots[i].Path}");
                _screenshotFailed = true;
            }
        }
    }
}
