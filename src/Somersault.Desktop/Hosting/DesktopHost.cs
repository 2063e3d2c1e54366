using System.Diagnostics;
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
using Somersault.Levels;
using Somersault.Menus;
using Somersault.Platform;
using Somersault.Progress;
using Somersault.Stunt;

namespace Somersault.Desktop.Hosting;

/// <summary>
/// The desktop program: one window, the engine's frame loop at the display's rate, the 3D scene and the UI
/// over it, pointer and keys, sound, the pause overlay, screenshots and scripted runs.
/// </summary>
public sealed unsafe partial class DesktopHost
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
    private readonly IHostMode _playingMode, _pauseMode, _settingsMode, _replayMode;
    /// <summary>What the window is doing: the host's keys run first, then this mode's frame.</summary>
    private IHostMode _mode;
    private bool _quit;
    private CloseSignals? _closeSignals;
    private AwayWatch _away = new(false);
    private float _particleDelta;
    private readonly Stopwatch _clock = new();
    private ReplayPlayback? _playback;
    private ReplayShelf? _shelf;
    private AttemptKeeper? _keeper;
    private bool _replayRequested;
    private GameEngine? _mainEngine;
    private EngineView? _mainView;
    private BestGhost _ghost = null!;
    private Screenshots _screenshots = null!;
    private readonly SlowMotion _slowMotion = new();
    private ReplayBanner? _banner;
    /// <summary>The line saying a replay ends otherwise than it was recorded (with its terminating zero); null when it does not.</summary>
    private byte[]? _replayApart;
    private readonly FrameTimings? _timings;
    private FrameMark _frameMark;
    private readonly LevelHashes _levelHashes = new();
    private PlayerState _playerState;
    private long _collectTicks;

    internal DesktopHost(DesktopOptions options, HostHooks? hooks = null)
    {
        _options = options;
        _hooks = hooks ?? new HostHooks();
        _timings = _hooks.Timings ?? (options.FrameStatsPath is not null ? new FrameTimings() : null);
        _playingMode = new PlayingMode(this);
        _pauseMode = new PausedMode(this);
        _settingsMode = new SettingsMode(this);
        _replayMode = new ReplayMode(this);
        _mode = _playingMode;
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
        // Beside the window's start: the physics solver's vector code is compiled before the level's first step needs it.
        _ = Task.Run(Somersault.Engine.Physics.JitterPhysicsModule.WarmUp);
        _folders = GameFolders.ForThisSystem();
        _log = new DesktopLog(Console.Error, _options.Verbose, _folders.Logs is { } logs ? new LogFile(Path.Combine(logs, "somersault.log")) : null);
        using DesktopLog log = _log;
        _screenshots = new Screenshots(_options.Screenshots, _log);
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
            attempts = new AttemptHooks(SlotBest, AttemptResult, () => _replayRequested = true);
        }
        else if (_options.Replay is not null && _hooks.Scenes is null) attempts = new AttemptHooks(null, PlaybackResult, null);
        if (cannotSave is null && _folders.Levels is { } levelsFolder) _ownFolder = new OwnLevelFolder(levelsFolder, _levelHashes);
        var own = new OwnLevelHooks(_ownFolder is null ? null : ListOwnLevels, _ownFolder?.Folder, attempts?.BestScore is null ? null : OwnLevelBest,
            message => _notice?.Show(message, _hostTime, Notice.MessageSeconds), _ownFolder is null ? null : EditOwnLevel);
        SceneRegistry registry = _hooks.Scenes?.Invoke()
            ?? GameScenes.Register(new SceneRegistry(), _settings.StoreAddress, () => _settingsRequested = true, () => _quit = true, attempts,
                problems => _notice.ShowProblems(problems, _hostTime), LevelsDirectory, own, () => _studioRequested = true,
                () => _settings.ColourBlind);
        if (_options.LevelFile is { } levelFile && _options.Replay is null && CheckLevelFile(levelFile) is { } refused)
        {
            Console.Error.WriteLine($"somersault: --level-file: {refused}");
            return DesktopCommandLine.UsageError;
        }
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
                store = new FileSettingsStore(progressPath, _log, ownsFile: namedProgress is null, writeInBackground: true);
                // The shelf belongs to the progress file and is only opened once its lock is held.
                if (attempts is not null && ReplayShelf.FolderFor(namedProgress, _folders) is { } shelfFolder)
                {
                    _shelf = new ReplayShelf(shelfFolder, _log.Error, writeInBackground: true);
                    _ownShelf = new OwnLevelShelf(shelfFolder, _log.Error, writeInBackground: true);
                }
            }
            catch (SettingsFileRefusedException e)
            {
                Console.Error.WriteLine($"somersault: {e.Message}");
                return e.InUse ? ExitFailure : DesktopCommandLine.UsageError;
            }
        }
        using var storeLock = store as IDisposable;
        // Levels from another folder play on a copy of the saved progress: what they unlock is not the game's.
        SettingsStoreBase played = OwnSlotFiles && store is FileSettingsStore ? ProgressCopy(store) : store;

        if (!DisplayCheck.TryCheck(out string displayProblem))
        {
            Console.Error.WriteLine($"somersault: {displayProblem}");
            return ExitFailure;
        }
        if (_options.Size is not null || _options.Fullscreen is not null) _settings.Save(_log.Error);

        // A run driven by a tool (a script, a set number of frames, screenshots at set frames) has nobody to leave it.
        _away = new AwayWatch(watching: !_input.Scripted && !_options.Hidden && _options.ExitAfter is null && _options.Screenshots.Count == 0);
        if (!OpenWindow())
        {
            Console.Error.WriteLine(WindowRefused);
            return ExitFailure;
        }
        MouseButtonEvents? mouseEvents = MouseButtonEvents.TryInstall(out string unheard);
        if (mouseEvents is null) _log.Info($"mouse presses are polled once a frame ({unheard}): a click inside one frame is not seen");
        _input.ListenToMouse(mouseEvents);
        try
        {
            using var fonts = new FontSet(_log.Info, _folders.Cache);
            _fonts = fonts;
            _ui = new UiLayer(fonts.Font, !fonts.IsTrueType);
            _overlay = new PauseOverlay(fonts.Font);
            _settingsScreen = new SettingsScreen(fonts.Font, _settings);
            _settingsScreen.Changed += ApplySetting;
            _notice = new Notice(fonts.Font);
            if (attempts is not null) _keeper = new AttemptKeeper(_shelf, _ownShelf, _log.Error, RecordAttempt, OwnKeyOf);
            _ghost = new BestGhost(_input, _settings, _notice, _log, BestReplayOf, LevelsDirectory);
            _glRenderer = DisplayCheck.RendererName();
            _renderer = new SceneRenderer(_settings.ShadowMapSizeFor(_glRenderer), _log.Info);
            _audio = new RaylibAudio(name => Clips().TryGetValue(name, out PcmClip? clip) ? clip : null, _log)
            {
                Volume = _settings.Volume,
                Muted = _settings.Muted,
            };
            _music = new RaylibMusic(_audio.IsReady);
            var urls = new DesktopUrlOpener(_log) { DefaultAddress = _settings.StoreAddress };
            _ads = _options.NoAds
                ? new HouseAdSdk(AdSettings.Disabled)
                : new HouseAdSdk(new AdSettings { MinimumGap = TimeSpan.FromMinutes(_settings.AdvertGapMinutes) });
            _engine = new GameEngine(registry, new EngineServices
            {
                Audio = _audio,
                Urls = urls,
                Ads = _ads,
                Settings = played,
                Log = _log,
                Seed = (ulong)Environment.TickCount64,
                Physics = PhysicsFactory.Maker,
                Session = new GameSession(),
            });
            _view = new EngineView(_engine);
            _engine.Draw = DrawFrame;
            if (!ReferenceEquals(played, store)) ShowMessage($"Levels from {_options.LevelsDirectory}: your progress is not saved this run");
            start!(_engine);
            if (_options.Replay is { } replay)
            {
                _playback = new ReplayPlayback(replay);
                _playback.StartNearFirstPress();
                _mode = _replayMode;
            }
            _banner = new ReplayBanner(fonts.Font);
            if (_options.Studio is { } studio) OpenStudio(studio.File, keepFile: studio.File is not null);
            using (_closeSignals = new CloseSignals()) Loop();
            if (_options.FrameStatsPath is { } statsPath) WriteFrameStats(statsPath);
            if (TestPlaying) EndTestPlay();
            else if (_mainEngine is not null) EndInGameReplay();
            _studio?.Dispose();
            // Every attempt kept is on the disk before the game ends.
            _shelf?.Dispose();
            _ownShelf?.Dispose();
            ReportShelf();
            _ghost.Dispose();
            _fonts = fonts;
            _hooks.AfterRun?.Invoke(Snapshot());
            _engine.Dispose();
            _renderer.Dispose();
            if (_music.Streamed > 0) _log.Info($"music: {_music.Streamed / (double)_music.SampleRate:F1} s streamed");
            _music.Dispose();
            _audio.Dispose();
        }
        finally
        {
            if (!Raylib.IsWindowFullscreen() && !IsBorderless && !_options.Hidden)
            {
                _settings.Width = Raylib.GetScreenWidth();
                _settings.Height = Raylib.GetScreenHeight();
            }
            mouseEvents?.Remove();
            Raylib.CloseWindow();
            if (!_options.Hidden) _settings.Save(_log.Error);
        }
        if (_screenshots.Failed) return ExitFailure;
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

    /// <summary>The saved progress as it stands, in memory: played on, it saves nothing.</summary>
    private static MemorySettingsStore ProgressCopy(SettingsStoreBase saved)
    {
        var copy = new MemorySettingsStore();
        foreach (string key in new[] { ProgressKeys.TutorialIsDone, ProgressKeys.LevelReached, ProgressKeys.AllLevelsComplete, ProgressKeys.RateUsIsShown })
            if (saved.HasKey(key)) copy.SetInt(key, saved.GetInt(key));
        foreach (string key in new[] { ProgressKeys.Star1, ProgressKeys.Star2, ProgressKeys.Star3 })
            if (saved.HasKey(key)) copy.SetString(key, saved.GetString(key));
        copy.Commit();
        return copy;
    }

    /// <summary>Why the level file named on the command line cannot be played, or null when it can.</summary>
    private static string? CheckLevelFile(string path)
    {
        try
        {
            LevelLoader.Load(path);
            return null;
        }
        catch (LevelFileException e)
        {
            return e.Message;
        }
    }

    private bool TryStartScene(SceneRegistry registry, out Action<GameEngine>? start, out string? problem)
    {
        start = null;
        problem = null;
        if (_options.LevelFile is { } file)
        {
            start = e =>
            {
                GameSession session = GameSession.Of(e);
                session.Mode = GameMode.SingleLevel;
                session.OwnLevelFile = file;
                e.LoadSceneNow(BuildList.OwnLevel);
            };
            return true;
        }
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
}
