using System.Numerics;
using Somersault.Hud;
using Somersault.Menus;
using Somersault.Platform;
using Somersault.Stunt;

namespace Somersault.Tutorial;

/// <summary>The tutorial's own layer over an ordinary level set-up: the prompts, their backdrop, the won panel and the manager.</summary>
public static class TutorialScene
{
    public const string StartPrompt = "Press and hold to wind up";
    public const string StartCorrection = "Too soon! Press and hold again, and keep holding";
    public const string ReleasePrompt = "Now let go to jump!";
    public const string FlipPrompt = "Press and hold to flip in the air";
    public const string FlipCorrection = "Keep holding to flip! Press and hold again";
    public const string LandPrompt = "Let go to stop flipping and land on your feet";
    public const string WonHeading = "Well done!";
    public const string WonMessage = "You know the moves. On to the levels!";

    /// <summary>
    /// Builds the overlay and the manager for <paramref name="player"/>. Call it after the level set-up: the
    /// manager's creation freezes the game, and it must come after the controller's creation, which sets the
    /// levels' time scale.
    /// </summary>
    public static TutorialDirector BuildOverlay(IEngine engine, StuntController player)
    {
        // The controller must not jump on its own release: the manager does it on the expected release.
        player.Configure(player.Setup with { Tutorial = true });
        HideScores(engine);

        IGameObject canvas = MenuUi.Fill(engine, "TutorialCanvas", null);

        IGameObject background = MenuUi.Fill(engine, "Background", canvas);
        // A light veil: the level stays bright behind the prompts.
        background.Parts.AddImage(new Rgba(0.05f, 0.07f, 0.12f, 0.2f));

        IGameObject allText = MenuUi.Fill(engine, "Prompts", canvas);
        IGameObject startText = Prompt(engine, allText, "StartText", StartPrompt);
        IGameObject startCorrection = Prompt(engine, allText, "StartCorrectionText", StartCorrection);
        IGameObject releaseText = Prompt(engine, allText, "ReleaseText", ReleasePrompt);
        // In the air the body is high in the middle and the zones low in the middle: these two stand aside.
        IGameObject flipText = SidePrompt(engine, allText, "FlipText", FlipPrompt);
        IGameObject flipCorrection = SidePrompt(engine, allText, "FlipCorrectionText", FlipCorrection);
        IGameObject landText = SidePrompt(engine, allText, "LandText", LandPrompt);

        TutorialDirector? manager = null;
        // In the column at the right edge, as a level's results are, so the body standing in its zone stays in view.
        IGameObject wonPanel = MenuUi.Image(engine, "WonPanel", canvas, UiRect.TopRight, new Vector2(440f, 400f), MenuUi.Panel,
            ImageShape.RoundedRectangle, new Vector2(-244f, 324f));
        MenuUi.Label(engine, "Heading", wonPanel, WonHeading, 56f, UiRect.Top, new Vector2(420f, 76f), new Vector2(0f, 52f),
            MenuUi.Accent);
        var wonStars = new IGameObject?[3];
        for (int i = 0; i < 3; i++)
        {
            var offset = new Vector2((i - 1) * 110f, -40f);
            MenuUi.Image(engine, "StarSocket" + (i + 1), wonPanel, UiRect.Center, new Vector2(96f, 96f), new Rgba(1f, 1f, 1f, 0.12f), ImageShape.Star, offset);
            wonStars[i] = MenuUi.Image(engine, "Star" + (i + 1), wonPanel, UiRect.Center, new Vector2(96f, 96f), MenuUi.Accent, ImageShape.Star, offset);
            wonStars[i]!.SetActive(false);
        }
        MenuUi.Label(engine, "Message", wonPanel, WonMessage, 26f, UiRect.Center, new Vector2(420f, 44f), new Vector2(0f, 44f));
        MenuUi.Button(engine, "ContinueButton", wonPanel, "Continue", () => manager?.NextClicked(), UiRect.Bottom,
            new Vector2(260f, 84f), new Vector2(0f, -62f), role: ButtonRole.Submit);

        // Only the first prompt shows at the start, over its backdrop.
        startCorrection.SetActive(false);
        releaseText.SetActive(false);
        flipText.SetActive(false);
        flipCorrection.SetActive(false);
        landText.SetActive(false);
        wonPanel.SetActive(false);
        ITransform? hud = engine.Find(HudController.ObjectName)?.Transform;
        var under = canvas.AddComponent<PopupsUnderPanel>();
        under.Panel = wonPanel;
        under.Popups = [hud?.Find(HudController.MultiplierChild)?.GameObject, hud?.Find(HudController.FlipScoreChild)?.GameObject];

        manager = engine.CreateObject("TutorialManager").AddComponent<TutorialDirector>();
        manager.Configure(player, new TutorialPrompts
        {
            BackgroundImage = background,
            AllText = allText,
            StartText = startText,
            StartCorrectionText = startCorrection,
            ReleaseText = releaseText,
            FlipText = flipText,
            FlipCorrectionText = flipCorrection,
            LandText = landText,
            WonPanel = wonPanel,
            WonStars = wonStars,
        });
        return manager;
    }

    /// <summary>
    /// The tutorial is neither a single level nor a chapter run, so the level's score labels would stay at
    /// 0 the whole lesson, one pair of them peeking out above the won panel: they are left out.
    /// </summary>
    private static void HideScores(IEngine engine)
    {
        ITransform? hud = engine.Find(HudController.ObjectName)?.Transform;
        if (hud is null) return;
        foreach (string name in ScoreLabels) hud.Find(name)?.GameObject.SetActive(false);
    }

    private static readonly string[] ScoreLabels =
        [HudController.FinalScoreChild, HudController.CurrentScoreChild, "fullStageScore", "currentStageScore"];

    private static IGameObject Prompt(IEngine engine, IGameObject group, string name, string text)
    {
        // Wide enough that the longest prompt keeps a margin inside its box.
        IGameObject box = MenuUi.Image(engine, name, group, UiRect.Bottom, new Vector2(1100f, 110f),
            new Rgba(0f, 0f, 0f, 0.5f), ImageShape.RoundedRectangle, new Vector2(0f, -120f));
        MenuUi.Label(engine, "Text", box, text, 46f, UiRect.Center, new Vector2(1060f, 100f));
        return box;
    }

    /// <summary>A prompt in two lines at the right of the middle, clear of the body in the air and of the zones below it.</summary>
    private static IGameObject SidePrompt(IEngine engine, IGameObject group, string name, string text)
    {
        IGameObject box = MenuUi.Image(engine, name, group, new Vector2(1f, 0.5f), new Vector2(500f, 150f),
            new Rgba(0f, 0f, 0f, 0.5f), ImageShape.RoundedRectangle, new Vector2(-290f, 0f));
        MenuUi.Label(engine, "Text", box, text, 38f, UiRect.Center, new Vector2(470f, 140f));
        return box;
    }
}
