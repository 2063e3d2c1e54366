using System.Collections.Generic;
using System.Numerics;
using Somersault.Platform;

namespace Somersault.Hud;

/// <summary>
/// The UI objects of a level: the object "Canvas" with its score texts, the chapter-run texts and bar,
/// and the two results panels (hidden until a result opens one). The buttons are bound by the caller.
/// </summary>
/// <remarks>
/// Layout (reference pixels, 1280x720): the score and its "+" line at the top centre, the chapter texts at
/// the top left, the chapter bar across the top. The results panels stand in a column at the right edge,
/// below the multiplier, so the body on the ground in the middle of the landing view stays in sight and
/// the score keeps counting up beside them.
/// </remarks>
public sealed class LevelHud
{
    /// <summary>The popup of "Multiplier" and "flipScore": a quick scale bounce.</summary>
    public static AnimationClip PopupClip() => new("popup", 0.45f, loop: false, scale:
    [
        new Key3(0f, new Vector3(0.6f)),
        new Key3(0.15f, new Vector3(1.5f)),
        new Key3(0.3f, new Vector3(0.9f)),
        new Key3(0.45f, Vector3.One),
    ]);

    public IGameObject Canvas { get; private set; } = null!;
    public UiText FinalScore { get; private set; } = null!;
    public UiText CurrentScore { get; private set; } = null!;

    /// <summary>The landing's multiplier ("Multiplier"), popping up on touchdown.</summary>
    public UiText Multiplier { get; private set; } = null!;
    public UiText FlipScore { get; private set; } = null!;

    /// <summary>Chapter run: the chapter score before this level.</summary>
    public UiText ChapterScore { get; private set; } = null!;

    /// <summary>Chapter run: this level's score, as "+" and the number.</summary>
    public UiText LevelScore { get; private set; } = null!;

    /// <summary>Chapter run: the progress bar; its first child is <see cref="ChapterBarFill"/>.</summary>
    public IGameObject ChapterBar { get; private set; } = null!;
    public IImage ChapterBarFill { get; private set; } = null!;

    /// <summary>Chapter run: the marks on the bar where the chapter's 1, 2 and 3 stars are earned.</summary>
    public IGameObject FirstStarMark { get; private set; } = null!;
    public IGameObject SecondStarMark { get; private set; } = null!;
    public IGameObject ThirdStarMark { get; private set; } = null!;

    public IGameObject CompletePanel { get; private set; } = null!;
    public IGameObject FirstStar { get; private set; } = null!;
    public IGameObject SecondStar { get; private set; } = null!;
    public IGameObject ThirdStar { get; private set; } = null!;

    /// <summary>On the complete panel: the chime of each star it shows.</summary>
    public IAudioSource StarChime { get; private set; } = null!;
    public UiText CompleteScore { get; private set; } = null!;

    /// <summary>The complete panel's score parts: the flight's points, the flips' bonus and the multiplier.</summary>
    public ScoreParts CompleteParts { get; private set; } = null!;

    /// <summary>A chapter run's end: each level's score, where a level's panel has its score's parts.</summary>
    public RunScores CompleteRun { get; private set; } = null!;
    public RunScores FailedRun { get; private set; } = null!;

    /// <summary>The complete panel's trick and landing ("Double backflip · Stuck it!").</summary>
    public UiText CompleteTrick { get; private set; } = null!;

    /// <summary>The complete panel's story: where the stars came from and what the next one needs.</summary>
    public UiText NextStar { get; private set; } = null!;
    public IGameObject NextButton { get; private set; } = null!;
    public IGameObject ChapterRunButton { get; private set; } = null!;
    public IGameObject NextChapterButton { get; private set; } = null!;

    public IGameObject FailedPanel { get; private set; } = null!;
    public UiText FailedScore { get; private set; } = null!;

    /// <summary>The failed panel's score parts: the flight's points and flips, times 0.</summary>
    public ScoreParts FailedParts { get; private set; } = null!;

    /// <summary>The failed panel's line that says why the attempt was lost.</summary>
    public UiText FailReason { get; private set; } = null!;

    /// <summary>The failed panel's last line: what one star needs.</summary>
    public UiText OneStarNeed { get; private set; } = null!;

    /// <summary>The landing's call as the body comes down ("Backflip · opened late"), under the score.</summary>
    public UiText LandingCall { get; private set; } = null!;

    /// <summary>Under the landing's call: what the win opened ("Chapter 2 unlocked").</summary>
    public UiText Unlocked { get; private set; } = null!;

    /// <summary>What the buttons call; none until <see cref="BindButtons"/>.</summary>
    public IHudButtons? Buttons { get; private set; }

    /// <summary>Makes the panels' buttons call <paramref name="buttons"/>.</summary>
    public void BindButtons(IHudButtons buttons) => Buttons = buttons;

    public static LevelHud Build(IEngine engine, HudSetup setup)
    {
        var hud = new LevelHud();
        IGameObject canvas = engine.CreateObject("Canvas");
        canvas.Parts.AddUiRect(new UiRect(UiRect.Center, new Vector2(1280, 720)) { Stretch = true });
        hud.Canvas = canvas;
        Rgba text = setup.TextColor;

        // The score on a soft dark pill, readable over sky and grass alike.
        hud.FinalScore = Line(engine, canvas, "finalScore", UiRect.Top, new Vector2(0, 64), new Vector2(250, 84), "0", 68, text);
        hud.FinalScore.Object.Parts.AddImage(ScoreBacking, ImageShape.RoundedRectangle);
        hud.CurrentScore = Line(engine, canvas, "currentScore", UiRect.Top, new Vector2(0, 134), new Vector2(150, 44), "+0", 32, Accent);
        hud.CurrentScore.Object.Parts.AddImage(ScoreBacking, ImageShape.RoundedRectangle);
        // The multiplier heads the panels' column: it pops up on touchdown and stays over the panel, clear of
        // the score, the chapter bar and the tutorial's panel.
        hud.Multiplier = Line(engine, canvas, "x2", UiRect.TopRight, new Vector2(-PanelRight - PanelWidth / 2, 64), new Vector2(260, 96), "", 80, setup.RedColor);
        hud.Multiplier.Object.Parts.AddAnimationPlayer(PopupClip());
        // The flip popup stands to the right of the jump, clear of the score and of the body in the air.
        hud.FlipScore = Line(engine, canvas, "flipScore", UiRect.Center, new Vector2(330, -140), new Vector2(420, 74), "", 54, FlipColor);
        hud.FlipScore.Object.Parts.AddAnimationPlayer(PopupClip());
        // The landing's call stands at the left below the score, clear of the panels' column and of the body on
        // the ground in the middle; what the win opened comes under it.
        hud.LandingCall = Line(engine, canvas, "landingCall", UiRect.TopLeft, new Vector2(270, 200), new Vector2(480, 50), "", 28, Accent);
        hud.LandingCall.Object.Parts.AddImage(ScoreBacking, ImageShape.RoundedRectangle);
        hud.LandingCall.Object.Parts.AddAnimationPlayer(PopupClip());
        hud.LandingCall.SetActive(false);
        hud.Unlocked = Line(engine, canvas, "unlocked", UiRect.TopLeft, new Vector2(270, 258), new Vector2(480, 52), "", 32, Rgba.White);
        hud.Unlocked.Object.Parts.AddImage(new Rgba(0.16f, 0.55f, 0.3f, 0.85f), ImageShape.RoundedRectangle);
        hud.Unlocked.Object.Parts.AddAnimationPlayer(PopupClip());
        hud.Unlocked.SetActive(false);

        hud.ChapterScore = Line(engine, canvas, "fullStageScore", UiRect.TopLeft, new Vector2(150, 60), new Vector2(260, 60), "0", 44, text);
        hud.LevelScore = Line(engine, canvas, "currentStageScore", UiRect.TopLeft, new Vector2(150, 115), new Vector2(260, 50), "+0", 34, text);

        IGameObject bar = Ui(engine, canvas, "hbBg", UiRect.Top, new Vector2(0, 40), new Vector2(520, 26));
        // The fill must be the bar's first child: the HUD finds it by position.
        IGameObject fillObj = Ui(engine, bar, "fill", UiRect.Center, Vector2.Zero, new Vector2(520, 26));
        bar.Parts.AddImage(new Rgba(0f, 0f, 0f, 0.45f), ImageShape.RoundedRectangle);
        hud.ChapterBarFill = fillObj.Parts.AddImage(new Rgba(1f, 0.82f, 0.2f), ImageShape.RoundedRectangle);
        hud.ChapterBarFill.FillAmount = 0f;
        // Marks sit where chapter 0's tables put them on a full bar.
        hud.FirstStarMark = Mark(engine, bar, "firstStarBar", 1000f / 1500f);
        hud.SecondStarMark = Mark(engine, bar, "secondStarBar", 1250f / 1500f);
        hud.ThirdStarMark = Mark(engine, bar, "thirdStarBar", 1f);
        hud.ChapterBar = bar;
        bar.SetActive(false);

        IGameObject complete = Panel(engine, canvas, "levelCompletePanel", setup.PanelColor, 560);
        Header(engine, complete, "LEVEL COMPLETE", Accent, new Rgba(0.16f, 0.11f, 0.04f));
        // Empty sockets show the stars still to earn; the earned ones light up over them.
        Socket(engine, complete, "star1Socket", -StarSpacing, SideStar);
        Socket(engine, complete, "star2Socket", 0, MiddleStar);
        Socket(engine, complete, "star3Socket", StarSpacing, SideStar);
        hud.FirstStar = Star(engine, complete, "star1", -StarSpacing, SideStar);
        hud.SecondStar = Star(engine, complete, "star2", 0, MiddleStar);
        hud.ThirdStar = Star(engine, complete, "star3", StarSpacing, SideStar);
        hud.StarChime = complete.Parts.AddAudioSource();
        hud.StarChime.Clip = UiSounds.Star;
        // One story from the top down: the stars, the score, its parts, the trick, and what the next star needs.
        hud.CompleteScore = Line(engine, complete, "levelcompleteScore", UiRect.Center, new Vector2(0, -34), new Vector2(380, 72), "0", 60, text);
        hud.CompleteParts = Parts(engine, complete, "completeParts", 16, setup.RedColor);
        hud.CompleteRun = RunRow(engine, complete, "completeRun", 16);
        hud.CompleteTrick = Line(engine, complete, "completeTrick", UiRect.Center, new Vector2(0, 48), new Vector2(PanelWidth - 24, 34), "", 26, Accent);
        hud.NextStar = Line(engine, complete, "nextStar", UiRect.Center, new Vector2(0, 80), new Vector2(PanelWidth - 24, 34), "", 22, Soft);
        // Enter takes whichever forward button the result shows.
        hud.NextButton = hud.Button(engine, complete, "normalNextButton", "NEXT", new Vector2(ButtonSpacing, 160), GoColor, b => b.NextLevel(), role: ButtonRole.Submit);
        hud.ChapterRunButton = hud.Button(engine, complete, "fullStageButton", "CHAPTER RUN", new Vector2(ButtonSpacing, 160), GoColor, b => b.PlayChapterRun(), fontSize: 24, role: ButtonRole.Submit);
        hud.NextChapterButton = hud.Button(engine, complete, "nextStageButton", "NEXT CHAPTER", new Vector2(ButtonSpacing, 160), GoColor, b => b.NextChapter(), fontSize: 24, role: ButtonRole.Submit);
        hud.ChapterRunButton.SetActive(false);
        hud.NextChapterButton.SetActive(false);
        hud.Button(engine, complete, "restartButton", "RETRY", new Vector2(-ButtonSpacing, 160), RetryColor, b => b.Restart());
        hud.Button(engine, complete, "backButton", "MENU", new Vector2(0, 234), MenuColor, b => b.BackToSelection(), small: true);
        hud.CompletePanel = complete;
        complete.SetActive(false);

        // The same story for a loss: the score (nothing, as for every failure), its parts, why, and what one star needs.
        IGameObject failed = Panel(engine, canvas, "levelFailedPanel", setup.PanelColor, 440);
        Header(engine, failed, "LEVEL FAILED", new Rgba(0.9f, 0.3f, 0.28f), Rgba.White);
        hud.FailedScore = Line(engine, failed, "levelFailedScore", UiRect.Center, new Vector2(0, -98), new Vector2(380, 72), "0", 60, text);
        hud.FailedParts = Parts(engine, failed, "failedParts", -44, setup.LostRequiredColor);
        hud.FailedRun = RunRow(engine, failed, "failedRun", -44);
        // What went wrong; two lines of it fit.
        hud.FailReason = Line(engine, failed, "failReason", UiRect.Center, new Vector2(0, 6), new Vector2(PanelWidth - 24, 70), "", 25, ReasonColor);
        hud.FailReason.Object.SetActive(false);
        hud.OneStarNeed = Line(engine, failed, "oneStarNeed", UiRect.Center, new Vector2(0, 60), new Vector2(PanelWidth - 24, 34), "", 22, Soft);
        hud.Button(engine, failed, "restartButton", "RETRY", new Vector2(-ButtonSpacing, 150), RetryColor, b => b.Restart(), role: ButtonRole.Submit);
        hud.Button(engine, failed, "backButton", "MENU", new Vector2(ButtonSpacing, 150), MenuColor, b => b.BackToSelection());
        hud.FailedPanel = failed;
        failed.SetActive(false);
        return hud;
    }

    /// <summary>
    /// The level's guidance on the canvas: its title banner at the top right, clear of the score, the chapter
    /// run's bar and texts, and of the goal below; and the control line at the bottom, which the window's
    /// framing keeps the goal's zones above.
    /// </summary>
    public static LevelGuide Guide(IEngine engine, IGameObject canvas, string title)
    {
        IGameObject banner = Ui(engine, canvas, "levelBanner", UiRect.TopRight, new Vector2(-250, 110), new Vector2(440, 104));
        IImage backing = banner.Parts.AddImage(new Rgba(0.04f, 0.06f, 0.12f, 0.45f), ImageShape.RoundedRectangle);
        IText heading = Text(engine, banner, "heading", UiRect.Top, new Vector2(0, 26), new Vector2(410, 34), "", 24, Accent, out _);
        IText name = Text(engine, banner, "title", UiRect.Center, new Vector2(0, 14), new Vector2(410, 60), title, 44, Rgba.White, out _);

        IGameObject hint = Ui(engine, canvas, "controlHint", UiRect.Bottom, new Vector2(0, -56), new Vector2(720, 60));
        hint.Parts.AddImage(new Rgba(0.04f, 0.06f, 0.12f, 0.55f), ImageShape.RoundedRectangle);
        IText line = Text(engine, hint, "text", UiRect.Center, Vector2.Zero, new Vector2(680, 60), "", 30, Rgba.White, out _);
        hint.SetActive(false);

        LevelGuide guide = canvas.AddComponent<LevelGuide>();
        guide.Configure(new LevelGuide.Views(banner, heading, name, backing, hint, line));
        return guide;
    }

    private static readonly Rgba ScoreBacking = new(0.04f, 0.06f, 0.12f, 0.32f);
    private static readonly Rgba Accent = new(1f, 0.78f, 0.2f);
    private static readonly Rgba FlipColor = new(0.35f, 0.9f, 1f);
    private static readonly Rgba Soft = new(0.78f, 0.82f, 0.9f);
    private static readonly Rgba GoColor = new(0.22f, 0.72f, 0.36f);
    private static readonly Rgba RetryColor = new(0.96f, 0.56f, 0.16f);
    private static readonly Rgba MenuColor = new(0.3f, 0.4f, 0.58f);
    private static readonly Rgba ReasonColor = new(1f, 0.86f, 0.8f);

    // The panels' column at the right edge.
    private const float PanelWidth = 440f;
    private const float PanelRight = 24f;
    private const float PanelTop = 124f;
    private const float StarSpacing = 128f;
    private const float SideStar = 0.62f;
    private const float MiddleStar = 0.8f;
    private const float ButtonSpacing = 104f;

    private IGameObject Button(IEngine engine, IGameObject parent, string name, string label, Vector2 offset, Rgba face,
        Action<IHudButtons> press, bool small = false, float fontSize = 0f, ButtonRole role = ButtonRole.None)
    {
        Vector2 size = small ? new Vector2(180, 52) : new Vector2(196, 68);
        IGameObject obj = Ui(engine, parent, name, UiRect.Center, offset, size);
        obj.Parts.AddImage(face, ImageShape.RoundedRectangle);
        obj.Parts.AddClickingButton(() =>
        {
            if (Buttons is { } buttons) press(buttons);
        }).Role = role;
        if (fontSize <= 0f) fontSize = small ? 26 : 30;
        Text(engine, obj, "label", UiRect.Center, Vector2.Zero, size, label, fontSize, Rgba.White, out _);
        return obj;
    }

    /// <summary>A coloured strip across the panel's top with the panel's title on it.</summary>
    private static void Header(IEngine engine, IGameObject panel, string title, Rgba strip, Rgba ink)
    {
        IGameObject header = Ui(engine, panel, "header", UiRect.Top, new Vector2(0, 50), new Vector2(PanelWidth - 28, 72));
        header.Parts.AddImage(strip, ImageShape.RoundedRectangle);
        Text(engine, header, "title", UiRect.Center, Vector2.Zero, new Vector2(PanelWidth - 40, 72), title, 40, ink, out _);
    }

    private static void Socket(IEngine engine, IGameObject panel, string name, float x, float scale)
    {
        IGameObject socket = Ui(engine, panel, name, UiRect.Center, new Vector2(x, StarRow), new Vector2(150, 150));
        socket.Transform.LocalScale = new Vector3(scale);
        socket.Parts.AddImage(new Rgba(1f, 1f, 1f, 0.12f), ImageShape.Star);
    }

    private static IGameObject Ui(IEngine engine, IGameObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        IGameObject obj = engine.CreateObject(name, parent);
        obj.Parts.AddUiRect(new UiRect(anchor, size));
        obj.Transform.LocalPosition = new Vector3(offset, 0f);
        return obj;
    }

    private static IText Text(IEngine engine, IGameObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size,
        string value, float fontSize, Rgba color, out IGameObject obj, TextAlign align = TextAlign.Center)
    {
        obj = Ui(engine, parent, name, anchor, offset, size);
        return obj.Parts.AddText(value, fontSize, color, align);
    }

    private static UiText Line(IEngine engine, IGameObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size,
        string value, float fontSize, Rgba color, TextAlign align = TextAlign.Center)
    {
        IText text = Text(engine, parent, name, anchor, offset, size, value, fontSize, color, out IGameObject obj, align);
        return new UiText(obj, text);
    }

    private const float StarRow = -134f;

    /// <summary>A chapter run's row of its levels' scores, <paramref name="y"/> from a panel's centre, hidden until the run ends.</summary>
    private static RunScores RunRow(IEngine engine, IGameObject panel, string name, float y)
    {
        IGameObject row = Ui(engine, panel, name, UiRect.Center, new Vector2(0, y), new Vector2(PanelWidth - 24, 34));
        int n = Progress.BuildList.LevelsPerChapter;
        const float pitch = 70f;
        var places = new UiText[n];
        for (int i = 0; i < n; i++)
            places[i] = Line(engine, row, "level" + (i + 1), UiRect.Center, new Vector2((i - (n - 1) / 2f) * pitch, 0), new Vector2(pitch, 34), "", 20, Soft);
        row.SetActive(false);
        return new RunScores(places);
    }

    /// <summary>A row of the score's parts <paramref name="y"/> from a panel's centre: flight, flips and multiplier.</summary>
    private static ScoreParts Parts(IEngine engine, IGameObject panel, string name, float y, Rgba multiplierColor)
    {
        IGameObject row = Ui(engine, panel, name, UiRect.Center, new Vector2(0, y), new Vector2(PanelWidth - 24, 34));
        var size = new Vector2(130, 34);
        return new ScoreParts(
            Line(engine, row, "flight", UiRect.Center, new Vector2(-134, 0), size, "", 24, Soft),
            Line(engine, row, "flips", UiRect.Center, new Vector2(0, 0), size, "", 24, FlipColor),
            Line(engine, row, "multiplier", UiRect.Center, new Vector2(134, 0), size, "", 24, multiplierColor));
    }

    /// <summary>A results panel <paramref name="height"/> tall in the column at the right edge, brought in by its entrance.</summary>
    private static IGameObject Panel(IEngine engine, IGameObject canvas, string name, Rgba color, float height)
    {
        IGameObject panel = engine.CreateObject(name, canvas);
        panel.Parts.AddUiRect(new UiRect(UiRect.TopRight, new Vector2(PanelWidth, height)) { Pivot = UiRect.TopRight });
        panel.Transform.LocalPosition = new Vector3(-PanelRight, PanelTop, 0f);
        panel.Parts.AddImage(color, ImageShape.RoundedRectangle);
        panel.Parts.AddUiGroup();
        // It comes in from past the right edge of the screen.
        panel.AddComponent<PanelEntrance>().Offset = new Vector2(PanelWidth + PanelRight + 40f, 0f);
        return panel;
    }

    private static IGameObject Star(IEngine engine, IGameObject panel, string name, float x, float scale)
    {
        IGameObject star = Ui(engine, panel, name, UiRect.Center, new Vector2(x, StarRow), new Vector2(150, 150));
        star.Transform.LocalScale = new Vector3(scale);
        star.Parts.AddImage(new Rgba(1f, 0.83f, 0.15f), ImageShape.Star);
        star.SetActive(false);
        return star;
    }

    private static IGameObject Mark(IEngine engine, IGameObject bar, string name, float fraction)
    {
        IGameObject mark = Ui(engine, bar, name, new Vector2(fraction, 0.5f), Vector2.Zero, new Vector2(34, 34));
        mark.Parts.AddImage(new Rgba(1f, 0.9f, 0.3f), ImageShape.Star);
        mark.SetActive(false);
        return mark;
    }
}
