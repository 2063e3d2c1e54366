using System.Numerics;
using Somersault.Ads;
using Somersault.Engine;
using Somersault.Engine.Hosting;
using Somersault.Hud;
using Somersault.Platform;
using Somersault.Stunt;

namespace Somersault.Tests.Hud;

/// <summary>
/// Builds a level's HUD the way a level scene has it: the object "Canvas" with its four named
/// children, the chapter-run texts and bar, and the two results panels with their stars, texts and
/// buttons, all hidden. Every object is named after the field it fills.
/// </summary>
internal static class HudScene
{
    public static readonly Rgba Red = new(1f, 0f, 0f);
    public static readonly Rgba Green = new(0f, 1f, 0f);
    public static readonly Rgba Yellow = new(1f, 1f, 0f);
    public static readonly Rgba LostRed = new(0.5f, 0f, 0f);
    public static readonly Rgba Ink = Rgba.White;

    public const string NextStarWording = "next star :";

    public static T Build<T>(IEngine e, bool lastLevelInChapter) where T : canvasScript, new()
    {
        IGameObject root = e.CreateObject(canvasScript.ObjectName);
        T canvas = root.AddComponent<T>();
        canvas.lastLevelInChapter = lastLevelInChapter;

        Text(e, canvasScript.FinalScoreChild, root);
        Text(e, canvasScript.CurrentScoreChild, root);
        Text(e, canvasScript.MultiplierChild, root, animated: true);
        Text(e, canvasScript.FlipScoreChild, root, animated: true);
        canvas.fullStageScore = Text(e, "fullStageScore", root);
        canvas.currentStageScore = Text(e, "currentStageScore", root);

        canvas.redColor = Red;
        canvas.greenColor = Green;
        canvas.ylwColor = Yellow;
        canvas.lostRequiredCOlor = LostRed;

        IGameObject complete = Hidden(e, "levelCompletePanel", root);
        canvas.levelCompletePanel = complete;
        canvas.star1 = Hidden(e, "star1", complete);
        canvas.star2 = Hidden(e, "star2", complete);
        canvas.star3 = Hidden(e, "star3", complete);
        canvas.levelcompleteScore = Text(e, "levelcompleteScore", complete);
        canvas.requiredCompleteScore = Text(e, "requiredCompleteScore", complete);
        canvas.nextStarText = Text(e, "nextStarText", complete, NextStarWording);
        canvas.fullStageButton = Hidden(e, "fullStageButton", complete);
        canvas.nextStageButton = Hidden(e, "nextStageButton", complete);
        canvas.normalNextButton = Hidden(e, "normalNextButton", complete);

        IGameObject failed = Hidden(e, "levelFailedPanel", root);
        canvas.levelFailedPanel = failed;
        canvas.levelFailedScore = Text(e, "levelFailedScore", failed);
        canvas.requiredFailedScore = Text(e, "requiredFailedScore", failed);
        Text(e, canvasScript.RequiredCaptionChild, failed, "required :");
        Text(e, canvasScript.FailReasonChild, failed).SetActive(false);

        IGameObject bar = Hidden(e, "hbBg", root);
        canvas.hbBg = bar;
        e.CreateObject("fill", bar).Parts.AddImage(Ink);
        canvas.firstStarBar = Hidden(e, "firstStarBar", bar);
        canvas.secondStarBar = Hidden(e, "secondStarBar", bar);
        canvas.thirdStarBar = Hidden(e, "thirdStarBar", bar);

        canvas.requiredStar1 = 100;
        canvas.requiredStar2 = 200;
        canvas.requiredStar3 = 300;
        canvas.chapterRequiredStar1 = 1000;
        canvas.chapterRequiredStar2 = 1200;
        canvas.chapterRequiredStar3 = 1400;
        return canvas;
    }

    private static UiText Text(IEngine e, string name, IGameObject parent, string initial = "", bool animated = false)
    {
        IGameObject obj = e.CreateObject(name, parent);
        IText text = obj.Parts.AddText(initial, 32f, Ink);
        if (animated)
        {
            var pop = new AnimationClip("pop", 0.3f, scale: [new Key3(0f, Vector3.One * 1.5f), new Key3(0.3f, Vector3.One)]);
            obj.Parts.AddAnimationPlayer(pop);
        }
        return new UiText(obj, text);
    }

    private static IGameObject Hidden(IEngine e, string name, IGameObject parent)
    {
        IGameObject obj = e.CreateObject(name, parent);
        obj.SetActive(false);
        return obj;
    }
}

/// <summary>
/// A headless game whose build indices 0 to 29 are all level scenes with the HUD (the last level of
/// each chapter marked), scene 1 the selection and a scene named "tutorial"; the first scene also
/// holds the advert manager. The class-wide game state is reset first.
/// </summary>
internal sealed class HudWorld : IDisposable
{
    public const int SelectionScene = 1;

    private HudWorld(HeadlessHost host) => Host = host;

    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;

    public canvasScript Canvas => Engine.FindComponent<canvasScript>() ?? throw new InvalidOperationException("No HUD in this scene.");

    public int Scene => Engine.Scenes.ActiveBuildIndex;

    public static HudWorld Start(int buildIndex, GameMode mode, float chapterScore = 0f, bool withAdManager = true,
        HeadlessOptions? options = null)
    {
        staticDontDestroy.ResetProcessState();
        AdManager.ForgetInstance();
        staticDontDestroy.gState = mode;
        staticDontDestroy.fullStageScore = chapterScore;

        var registry = new SceneRegistry();
        for (int b = 0; b <= 29; b++)
        {
            int index = b;
            registry.Register(index, "scene" + index, e => BuildLevel(e, index, withAdManager));
        }
        registry.RegisterNamed("tutorial", e => BuildLevel(e, -1, withAdManager));
        var host = new HeadlessHost(registry, options);
        host.Start(buildIndex);
        return new HudWorld(host);
    }

    private static void BuildLevel(IEngine e, int buildIndex, bool withAdManager)
    {
        if (withAdManager) e.CreateObject("adManager").AddComponent<AdManager>().inter_static = "unit";
        if (buildIndex == SelectionScene) return;
        bool last = buildIndex >= 2 && (buildIndex - 2) % 7 == 5;
        HudScene.Build<canvasScript>(e, last);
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
        AdManager.ForgetInstance();
        staticDontDestroy.ResetProcessState();
    }
}
