using System.Numerics;
using System.Runtime.CompilerServices;
using Somersault.Desktop.Hosting;
using Somersault.Desktop.Rendering;
using Somersault.Desktop.Sim;
using Somersault.Engine;
using Somersault.Engine.Ads;
using Somersault.Engine.Settings;
using Somersault.Levels;
using Somersault.Platform;
using Somersault.Progress;
using Somersault.Stunt;

namespace Somersault.Desktop.Replays;

/// <summary>
/// The ghost of the level's best attempt: its replay played in an engine and a physics world of its own, frame
/// for frame beside the player's, and drawn as a translucent copy of its body a little to the side. Nothing in
/// the player's world can touch it, nor it anything there: the two worlds share no bodies.
/// </summary>
internal sealed class GhostRun : IDisposable
{
    /// <summary>Where the ghost is drawn relative to where it is, m (to the player's right).</summary>
    public static readonly Vector3 Beside = new(1.1f, 0f, 0f);

    /// <summary>How much of the ghost shows, 0..255.</summary>
    public const byte Alpha = 90;

    private readonly GameEngine _engine;
    private readonly EngineView _view;
    private readonly StrongBox<LevelScene?> _built;
    private ReplayPlayback? _playback;
    private OneRoot _graph;
    private readonly SceneCollector _collector = new();
    private MeshInstance[] _meshes = new MeshInstance[64];
    private int _count;

    private GhostRun(GameEngine engine, StrongBox<LevelScene?> built, ReplayPlayback? playback, LevelScene scene)
    {
        Scene = scene;
        _engine = engine;
        _built = built;
        _view = new EngineView(engine);
        _playback = playback;
        _graph = new OneRoot(_view, scene.Controller);
    }

    /// <summary>Builds the ghost's level and puts it at its first step; null when the level does not build.</summary>
    /// <param name="levelsDirectory">Where the slots' level files are; the game's own when null.</param>
    /// <param name="ownFile">The player's own level file, for a best of one of them.</param>
    public static GhostRun? Start(AttemptReplay best, ILog log, string? levelsDirectory = null, string? ownFile = null) =>
        Build(SceneOf(best), log, levelsDirectory, ownFile)?.Begin(best, ownFile);

    /// <summary>
    /// Builds the ghost's level scene <paramref name="scene"/> (a build index) at its first step, waiting for
    /// <see cref="Begin"/>; null when the level does not build. The engine is the ghost's own, so it may be built
    /// on any thread and handed to the one that plays it.
    /// </summary>
    public static GhostRun? Build(int scene, ILog log, string? levelsDirectory = null, string? ownFile = null)
    {
        var built = new StrongBox<LevelScene?>();
        var memory = new MemorySettingsStore();
        memory.SetInt(Somersault.Progress.ProgressKeys.TutorialIsDone, 1);
        var engine = new GameEngine(LevelSim.Registry(levelsDirectory, s => built.Value = s), new EngineServices
        {
            Audio = new Silence(),
            Urls = new Somersault.Engine.Hosting.RecordingUrlOpener(),
            Ads = new HouseAdSdk(AdSettings.Disabled),
            Settings = memory,
            Log = log,
            Physics = PhysicsFactory.Maker,
            Session = new GameSession(adverts: false) { OwnLevelFile = ownFile },
        });
        engine.LoadSceneNow(scene);
        if (built.Value is not { } level)
        {
            engine.Dispose();
            return null;
        }
        return new GhostRun(engine, built, null, level);
    }

    /// <summary>
    /// A ghost built by <see cref="Build"/> and not yet played starts on <paramref name="best"/>'s input from its
    /// first step: this, or null when <paramref name="best"/> is of another level (or of another of the player's own files).
    /// </summary>
    public GhostRun? Begin(AttemptReplay best, string? ownFile = null)
    {
        if (_playback is not null || SceneOf(best) != _engine.Scenes.ActiveBuildIndex || GameSession.Of(_engine).OwnLevelFile != ownFile) return null;
        _playback = new ReplayPlayback(best);
        return this;
    }

    /// <summary>
    /// Puts the ghost back at the first step of <paramref name="best"/>, in the engine it has (a retry's ghost
    /// need not build an engine again; its session stays its own). False when <paramref name="best"/> is of
    /// another level or the level no longer builds; the ghost is then to be dropped.
    /// </summary>
    public bool Restart(AttemptReplay best, string? ownFile = null)
    {
        if (SceneOf(best) != _engine.Scenes.ActiveBuildIndex || GameSession.Of(_engine).OwnLevelFile != ownFile) return false;
        _built.Value = null;
        _engine.LoadSceneNow(SceneOf(best));
        if (_built.Value is not { } scene) return false;
        Scene = scene;
        _graph = new OneRoot(_view, scene.Controller);
        _playback = new ReplayPlayback(best);
        return true;
    }

    /// <summary>The build index of the level scene a replay plays in.</summary>
    public static int SceneOf(AttemptReplay replay) => replay.IsOwnLevel ? BuildList.OwnLevel : BuildList.SlotToBuildIndex(replay.Level);

    /// <summary>The ghost's own level scene.</summary>
    public LevelScene Scene { get; private set; }

    /// <summary>One frame of the ghost, as long as the player's.</summary>
    public void Frame(float dt)
    {
        if (_playback is null) return;
        _playback.Feed(_engine, dt, Vector2.Zero);
        _engine.RunFrame(dt);
    }

    /// <summary>The ghost's body as translucent meshes beside where it is.</summary>
    public ReadOnlySpan<MeshInstance> Meshes()
    {
        _view.Refresh();
        _collector.Collect(_graph, _view, 0f);
        ReadOnlySpan<MeshInstance> body = _collector.Meshes;
        if (_meshes.Length < body.Length) _meshes = new MeshInstance[body.Length * 2];
        Matrix4x4 beside = Matrix4x4.CreateTranslation(Beside);
        for (int i = 0; i < body.Length; i++)
        {
            MeshInstance m = body[i];
            m.Model *= beside;
            m.Color.A = Alpha;
            m.Mode = ShadeMode.Matte;
            _meshes[i] = m;
        }
        _count = body.Length;
        return _meshes.AsSpan(0, _count);
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>The ghost's engine seen through one of its objects: the character and what hangs from it.</summary>
    private sealed class OneRoot(EngineView view, IGameObject root) : ISceneGraph
    {
        public int RootCount => root.IsAlive ? 1 : 0;
        public IGameObject Root(int index) => root;
        public int ShapeCount(IGameObject obj) => view.ShapeCount(obj);
        public IShape Shape(IGameObject obj, int index) => view.Shape(obj, index);
    }

    private sealed class Silence : IAudioBackend
    {
        public void Play(SoundClip clip, float pitch, float volume) { }
        public void Stop(SoundClip clip) { }
    }
}
