using Raylib_cs;
using Somersault.Desktop.Rendering;
using Somersault.Desktop.Scenes;
using Somersault.Desktop.Studio;
using Somersault.Engine;
using Somersault.Engine.Ads;
using Somersault.Engine.Settings;
using Somersault.Levels;
using Somersault.Platform;
using Somersault.Progress;
using Somersault.Stunt;

namespace Somersault.Desktop.Hosting;

/// <summary>The level studio: opened from the selection or by `somersault studio [FILE]`, and its test play in an engine of its own.</summary>
public sealed unsafe partial class DesktopHost : IStudioHost
{
    /// <summary>The file the studio saves to when it was opened without one, in the game's data folder.</summary>
    public const string StudioFileName = "studio-level.json";

    private StudioMode? _studio;
    private bool _studioRequested;
    private TestPlayMode? _testPlay;
    private bool _leaveTestPlay;

    Font IStudioHost.Font => _fonts!.Font;

    void IStudioHost.FrameDrawn(int width, int height)
    {
        _notice.Draw(width, height, _hostTime);
        _screenshots.Save(_hostFrame);
    }

    void IStudioHost.Log(string line) => _log.Info(line);

    bool IStudioHost.KeyPressed(KeyboardKey key) => _input.KeysPressed.Contains(key);

    /// <summary>
    /// Opens the studio on <paramref name="file"/>, or without one on the studio's own file in the data folder: the
    /// level in it when there is one, else a new level from the template, which Save then writes there. A file that
    /// does not load is never written over: the studio says why on screen and starts a new level with no file to save to.
    /// </summary>
    private void OpenStudio(string? file)
    {
        FieldGuide guide = FieldGuide.Load(LevelLoader.DefaultDirectory);
        StudioLevel? level = null;
        file ??= _folders.Data is { } data ? Path.Combine(data, StudioFileName) : null;
        string? savePath = file;
        string opening;
        string? problem = null;
        if (file is not null && BoundedFile.IsPresent(file))
        {
            try
            {
                level = StudioLevel.Open(LevelLoader.ReadText(file), LevelLoader.DisplayName(file), guide);
            }
            catch (LevelFileException e)
            {
                problem = e.Message;
            }
            catch (StudioOpenException e)
            {
                problem = string.Join("; ", e.Problems);
            }
        }
        if (problem is not null)
        {
            opening = $"{file} cannot be opened: {problem}";
            _log.Error("The studio: " + opening);
            savePath = null;
        }
        else
        {
            opening = level is not null ? $"opened {file}" : savePath is null ? "a new level from the template" : $"a new level from the template; Save writes {savePath}";
            _log.Info("The studio: " + opening);
        }
        _studio?.Dispose();
        _studio = new StudioMode(this, guide, level ?? StudioLevel.FromTemplate(guide), savePath, opening);
        _mode = _studio;
        _ui.ResetPointer();
        _ui.ClearFocus();
    }

    void IStudioHost.LeaveStudio()
    {
        _studio?.Dispose();
        _studio = null;
        _mode = _playingMode;
        SwallowPointer();
    }

    /// <summary>
    /// Plays the edited level in an engine of its own, with a store of its own and no ghost: the player's engine,
    /// progress and replays wait untouched. R retries (the level's own key); Esc, or any way out of the level, goes back to the studio.
    /// </summary>
    void IStudioHost.StartTestPlay(LevelFile level)
    {
        int index = BuildList.SlotToBuildIndex(StudioMode.Slot);
        GameEngine engine = StudioEngine(level);
        _ghost.DropGhost();
        _mainEngine = _engine;
        _mainView = _view;
        _engine = engine;
        _view = new EngineView(engine);
        engine.Draw = DrawFrame;
        ResetViewState();
        _leaveTestPlay = false;
        engine.LoadSceneNow(index);
        _testPlay ??= new TestPlayMode(this);
        _mode = _testPlay;
        SwallowPointer();
    }

    SceneRenderer IStudioHost.Renderer => _renderer;

    GameEngine IStudioHost.StillEngine(LevelFile level)
    {
        GameEngine engine = StudioEngine(level);
        engine.LoadSceneNow(BuildList.SlotToBuildIndex(StudioMode.Slot));
        return engine;
    }

    /// <summary>
    /// An engine of its own for the edited level, with a memory store, no adverts and a session of its own; the
    /// results panels' ways on (the selection, the next level) lead back to the studio.
    /// </summary>
    private GameEngine StudioEngine(LevelFile level)
    {
        var memory = new MemorySettingsStore();
        memory.SetInt(ProgressKeys.TutorialIsDone, 1);
        var registry = new SceneRegistry();
        int index = BuildList.SlotToBuildIndex(StudioMode.Slot);
        registry.Register(index, BuildList.SceneName(index), engine => LevelScene.Build(engine, level));
        registry.Register(BuildList.LevelSelection, BuildList.SceneName(BuildList.LevelSelection), _ => _leaveTestPlay = true);
        registry.FallbackBuildIndex = BuildList.LevelSelection;
        return new GameEngine(registry, new EngineServices
        {
            Audio = _audio,
            Urls = _engine.Urls,
            Ads = new HouseAdSdk(AdSettings.Disabled),
            Settings = memory,
            Log = _log,
            Physics = PhysicsFactory.Maker,
            Session = new GameSession(),
        });
    }

    private bool TestPlaying => _testPlay is not null && _mode == _testPlay;

    private void EndTestPlay()
    {
        _engine.Dispose();
        _engine = _mainEngine!;
        _view = _mainView!;
        _mainEngine = null;
        _mainView = null;
        _mode = (IHostMode?)_studio ?? _playingMode;
        ResetViewState();
        SwallowPointer();
    }

    /// <summary>The edited level playing with the real controls, under a line that says how to retry and go back.</summary>
    private sealed class TestPlayMode(DesktopHost host) : IHostMode
    {
        private const string Banner = "Test play: R retries, Esc goes back to the studio";

        public void Update(float dt)
        {
            if (host._leaveTestPlay)
            {
                host.EndTestPlay();
                return;
            }
            host.PlayFrame(dt);
        }

        public void Draw(int width, int height)
        {
            Font font = host._fonts!.Font;
            float size = Math.Max(16f, height / 40f);
            float w = Raylib.MeasureTextEx(font, Banner, size, 0f).X;
            Raylib.DrawRectangle(0, 0, width, (int)(size * 1.6f), new Color(0, 0, 0, 150));
            Raylib.DrawTextEx(font, Banner, new System.Numerics.Vector2(MathF.Round((width - w) / 2f), MathF.Round(size * 0.3f)), size, 0f, Color.RayWhite);
        }
    }
}
