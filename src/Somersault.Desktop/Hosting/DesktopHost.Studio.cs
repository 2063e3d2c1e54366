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
    private StudioMode? _studio;
    private bool _studioRequested;

    /// <summary>The level file of the player's own the studio is asked to open (from "My levels"); null for a new level.</summary>
    private string? _studioFile;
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
    /// Opens the studio on <paramref name="file"/>, or without one on a new level from the template. A file named on
    /// the command line (<paramref name="keepFile"/>) is where Save writes, whatever the studio opens after; else Save
    /// writes into the player's levels folder, where "My levels" finds it: back to the file opened from there, and a
    /// new level (or a copy) to a free name made from its title. A file that does not load is never written over: the
    /// studio lists its problems on screen and starts a new level.
    /// </summary>
    private void OpenStudio(string? file, bool keepFile)
    {
        FieldGuide guide = FieldGuide.Load(LevelLoader.DefaultDirectory);
        StudioLevel? level = null;
        string? folder = keepFile ? null : _ownFolder?.Folder;
        string? savePath = keepFile ? file : null;
        string opening;
        IReadOnlyList<string>? problems = null;
        if (file is not null && BoundedFile.IsPresent(file))
        {
            try
            {
                level = StudioLevel.Open(LevelLoader.ReadText(file), LevelLoader.DisplayName(file), guide);
                savePath = file;
            }
            catch (LevelFileException e)
            {
                problems = e.Lines;
            }
            catch (StudioOpenException e)
            {
                problems = e.Problems;
            }
        }
        if (problems is not null)
        {
            opening = $"{file} cannot be opened: {string.Join("; ", problems)}";
            _log.Error("The studio: " + opening);
            _notice.ShowProblems(string.Join("\n", problems), _hostTime, Ui.Notice.CannotOpenHeading);
            savePath = null;
        }
        else if (level is not null) opening = $"opened {file}";
        else if (file is not null && !keepFile) opening = $"{file} is gone: a new level from the template";
        else opening = "a new level from the template" + (savePath is not null ? $"; Save writes {savePath}"
            : folder is not null ? $"; Save writes it into {folder}" : "");
        if (problems is null) _log.Info("The studio: " + opening);
        _studio?.Dispose();
        _studio = new StudioMode(this, guide, level ?? StudioLevel.FromTemplate(guide), savePath, folder, opening);
        _mode = _studio;
        _ui.ResetPointer();
        _ui.ClearFocus();
    }

    /// <summary>"My levels" asks for one of the player's own levels in the studio: opened as the next frame begins.</summary>
    private void EditOwnLevel(string path)
    {
        _studioFile = path;
        _studioRequested = true;
    }

    void IStudioHost.LeaveStudio()
    {
        _studio?.Dispose();
        _studio = null;
        _mode = _playingMode;
        // "My levels" lists its files again: a level saved in the studio is there at once.
        if (_engine.Scenes.ActiveBuildIndex == BuildList.MyLevels) _engine.Scenes.Load(BuildList.MyLevels);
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
