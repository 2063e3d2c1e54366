using Somersault.Ads;
using Somersault.Engine;
using Somersault.Engine.Hosting;
using Somersault.Hud;
using Somersault.Levels;
using Somersault.Platform;
using Somersault.Stunt;

namespace Somersault.Tests.Hud;

/// <summary>The HUD settings of the test levels: round requirements, plain colours.</summary>
internal static class HudScene
{
    public static readonly Rgba Red = new(1f, 0f, 0f);
    public static readonly Rgba Green = new(0f, 1f, 0f);
    public static readonly Rgba Yellow = new(1f, 1f, 0f);
    public static readonly Rgba LostRed = new(0.5f, 0f, 0f);

    public static HudSetup Setup(bool lastLevelInChapter) => new()
    {
        OneStarScore = 100,
        TwoStarScore = 200,
        ThreeStarScore = 300,
        ChapterOneStarTotal = 1000,
        ChapterTwoStarTotal = 1200,
        ChapterThreeStarTotal = 1400,
        LastLevelInChapter = lastLevelInChapter,
        RedColor = Red,
        GreenColor = Green,
        YellowColor = Yellow,
        LostRequiredColor = LostRed,
    };
}

/// <summary>
/// A headless game whose build indices 0 to 29 are all level scenes with the level's HUD, built by the
/// level's own builder (the last level of each chapter marked), scene 1 the selection and a scene named "tutorial"; the first scene also
/// holds the advert manager. The world plays a game session of its own, started in the given mode and chapter score.
/// </summary>
internal sealed class HudWorld : IDisposable
{
    public const int SelectionScene = 1;

    private HudWorld(HeadlessHost host) => Host = host;

    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;

    /// <summary>The game run this world plays.</summary>
    public GameSession Session => GameSession.Of(Engine);

    public HudController Canvas => Engine.FindComponent<HudController>() ?? throw new InvalidOperationException("No HUD in this scene.");

    public int Scene => Engine.Scenes.ActiveBuildIndex;

    public static HudWorld Start(int buildIndex, GameMode mode, float chapterScore = 0f, bool withAdManager = true,
        HeadlessOptions? options = null)
    {
        var registry = new SceneRegistry();
        for (int b = 0; b <= 29; b++)
        {
            int index = b;
            registry.Register(index, "scene" + index, e => BuildLevel(e, index, withAdManager));
        }
        registry.RegisterNamed("tutorial", e => BuildLevel(e, -1, withAdManager));
        var session = new GameSession { Mode = mode, ChapterScore = chapterScore };
        var host = new HeadlessHost(registry, (options ?? new HeadlessOptions()) with { Session = session });
        host.Start(buildIndex);
        return new HudWorld(host);
    }

    private static void BuildLevel(IEngine e, int buildIndex, bool withAdManager)
    {
        if (withAdManager) e.CreateObject("adManager").AddComponent<AdManager>().Configure("unit");
        if (buildIndex == SelectionScene) return;
        bool last = buildIndex >= 2 && (buildIndex - 2) % 7 == 5;
        LevelScene.BuildHud<HudController>(e, HudScene.Setup(last), out _);
    }

    public IGameObject Obj(string name) => Engine.Find(name) ?? throw new InvalidOperationException($"No object '{name}'.");

    public string Text(string name) => Obj(name).GetComponent<IText>()!.Text;

    public Rgba Color(string name) => Obj(name).GetComponent<IText>()!.Color;

    public bool Shown(string name) => Obj(name).ActiveSelf;

    public float BarFill => Obj("fill").GetComponent<IImage>()!.FillAmount;

    /// <summary>Runs one frame of <paramref name="gameSeconds"/> at time scale 1.</summary>
    public void Frame(float gameSeconds = 1f / 60f) => Host.RunFrame(gameSeconds / Engine.Time.TimeScale);

    /// <summary>Runs frames of <paramref name="dt"/> until <paramref name="seconds"/> of game time have passed.</summary>
    public void Run(float seconds, float dt = 1f / 60f)
    {
        double end = Engine.Time.Time + seconds - 1e-6;
        while (Engine.Time.Time < end) Frame(dt);
    }

    public void Dispose()
    {
        Host.Dispose();
    }
}
