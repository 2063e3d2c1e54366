/*
 * Builds a level's whole user interface in code and hands it back as one object whose properties
 * point at the pieces that change during play. The static build method creates the tree from the
 * canvas down, using small helpers that stack on each other: one places a bare rectangle, and the
 * text, panel, star, mark and button helpers add their parts to it. Pieces that belong to a later
 * moment are switched off as they are built, so the caller decides when they appear. Button
 * presses go through a shared set of replaceable delegates, which lets the tree be built before
 * the code that handles the presses exists.
 */
using System.Collections.Generic;
using System.Numerics;
using Somersault.Platform;

namespace Somersault.Levels;

/// <summary>
/// The UI objects of a level: the object "Canvas" with its score texts, the chapter-run texts and bar,
/// and the two results panels (hidden until a result opens one). The buttons are bound by the caller.
/// </summary>
public sealed class LevelHud
{
    /// <summary>The popup of "x2" and "flipScore": a quick scale bounce.</summary>
    public static AnimationClip PopupClip() => new("popup", 0.45f, loop: false, scale:
    [
        new Key3(0f, new Vector3(0.6f)),
        new Key3(0.15f, new Vector3(1.5f)),
        new Key3(0.3f, new Vector3(0.9f)),
        new Key3(0.45f, Vector3.One),
    ]);

    /// <summary>
    /// These properties are null on a bare new LevelHud, and null! only quiets the compiler. Build
    /// assigns each of them before it returns, so take instances from there, and give any property
    /// added here an assignment in Build.
    /// </summary>
    public IGameObject Canvas { get; private set; } = null!;
    public IText finalScore { get; private set; } = null!;
    public IText currentScore { get; private set; } = null!;
    public IText x2 { get; private set; } = null!;
    public IText flipScore { get; private set; } = null!;
    public IText fullStageScore { get; private set; } = null!;
    public IText currentStageScore { get; private set; } = null!;
    public IGameObject hbBg { get; private set; } = null!;
    public IImage hbFill { get; private set; } = null!;
    public IGameObject firstStarBar { get; private set; } = null!;
    public IGameObject secondStarBar { get; private set; } = null!;
    public IGameObject thirdStarBar { get; private set; } = null!;

    public IGameObject levelCompletePanel { get; private set; } = null!;
    public IGameObject star1 { get; private set; } = null!;
    public IGameObject star2 { get; private set; } = null!;
    public IGameObject star3 { get; private set; } = null!;
    public IText levelcompleteScore { get; private set; } = null!;
    public IText nextStarText { get; private set; } = null!;
    public IText requiredCompleteScore { get; private set; } = null!;
    public IGameObject normalNextButton { get; private set; } = null!;
    public IGameObject fullStageButton { get; private set; } = null!;
    public IGameObject nextStageButton { get; private set; } = null!;

    public IGameObject levelFailedPanel { get; private set; } = null!;
    public IText levelFailedScore { get; private set; } = null!;
    public IText requiredFailedScore { get; private set; } = null!;

    /// <summary>What the buttons call; bound once the HUD component exists.</summary>
    public ButtonTargets Targets { get; } = new();

    /// <summary>
    /// Each field starts as an empty action, so a press before binding does nothing. Bind by
    /// assigning the fields of the existing instance; assigning null would make the next press
    /// throw.
    /// </summary>
    public sealed class ButtonTargets
    {
        public Action nextLevel = static () => { };
        public Action fullStage = static () => { };
        public Action nextChapter = static () => { };
        public Action restartClicked = static () => { };
        public Action goBack = static () => { };
    }

    /// <summary>
    /// Each call creates a new canvas and a new set of objects, so calling it twice leaves two
    /// interfaces in the engine. Parents must be created before their children, because the helpers
    /// attach a child at creation.
    /// </summary>
    public static LevelHud Build(IEngine engine, HudSetup setup)
    {
        var hud = new LevelHud();
        IGameObject canvas = engine.CreateObject("Canvas");
        // The offsets and sizes below are laid out for this 1280 by 720 rectangle. Positive y runs
        // downwards, which is why items hung from the top edge have positive offsets and those
        // above the centre negative ones.
        canvas.Parts.AddUiRect(new UiRect(UiRect.Center, new Vector2(1280, 720)) { Stretch = true });
        hud.Canvas = canvas;
        Rgba text = setup.TextColor;

        hud.finalScore = Text(engine, canvas, "finalScore", UiRect.Top, new Vector2(0, 70), new Vector2(600, 90), "0", 72, text, out _);
        hud.currentScore = Text(engine, canvas, "currentScore", UiRect.Top, new Vector2(0, 140), new Vector2(600, 50), "+0", 36, text, out _);
        hud.x2 = Text(engine, canvas, "x2", UiRect.Center, new Vector2(0, -170), new Vector2(300, 90), "", 80, setup.redColor, out IGameObject x2Obj);
        // The out object is needed here because the animation player goes on the object that
        // carries the text, while the property keeps only the text part.
        x2Obj.Parts.AddAnimationPlayer(PopupClip());
        hud.flipScore = Text(engine, canvas, "flipScore", UiRect.Center, new Vector2(0, -250), new Vector2(500, 70), "", 48, text, out IGameObject flipObj);
        flipObj.Parts.AddAnimationPlayer(PopupClip());

        hud.fullStageScore = Text(engine, canvas, "fullStageScore", UiRect.TopLeft, new Vector2(150, 60), new Vector2(260, 60), "0", 44, text, out _);
        hud.currentStageScore = Text(engine, canvas, "currentStageScore", UiRect.TopLeft, new Vector2(150, 115), new Vector2(260, 50), "+0", 34, text, out _);

        IGameObject bar = Ui(engine, canvas, "hbBg", UiRect.Top, new Vector2(0, 40), new Vector2(520, 26));
        // The fill must be the bar's first child: the HUD finds it by position.
        IGameObject fillObj = Ui(engine, bar, "fill", UiRect.Center, Vector2.Zero, new Vector2(520, 26));
        bar.Parts.AddImage(new Rgba(0f, 0f, 0f, 0.45f), ImageShape.RoundedRectangle);
        hud.hbFill = fillObj.Parts.AddImage(new Rgba(1f, 0.82f, 0.2f), ImageShape.RoundedRectangle);
        // The bar starts empty, so showing it before the first score update does not flash a full
        // one.
        hud.hbFill.FillAmount = 0f;
        // Marks sit where chapter 0's tables put them on a full bar.
        hud.firstStarBar = Mark(engine, bar, "firstStarBar", 1000f / 1500f);
        // The fractions are score over 1500, the value at the bar's right end: 1250 / 1500 puts
        // this mark about 0.83 of the way along. They are constants and do not follow the chapter
        // totals in the setup.
        hud.secondStarBar = Mark(engine, bar, "secondStarBar", 1250f / 1500f);
        hud.thirdStarBar = Mark(engine, bar, "thirdStarBar", 1f);
        hud.hbBg = bar;
        bar.SetActive(false);

        IGameObject complete = Panel(engine, canvas, "levelCompletePanel", setup.PanelColor);
        Text(engine, complete, "title", UiRect.Top, new Vector2(0, 50), new Vector2(500, 60), "LEVEL COMPLETE", 44, text, out _);
        hud.star1 = Star(engine, complete, "star1", -120, 0.85f);
        // The middle star is drawn larger without touching its neighbours: its half width is 55 *
        // 1.1 = 60.5 and a side star's is 55 * 0.85 = 46.75, together 107.25 against the 120
        // between centres.
        hud.star2 = Star(engine, complete, "star2", 0, 1.1f);
        hud.star3 = Star(engine, complete, "star3", 120, 0.85f);
        hud.levelcompleteScore = Text(engine, complete, "levelcompleteScore", UiRect.Center, new Vector2(0, 10), new Vector2(400, 70), "0", 56, text, out _);
        // Caption and number read as one line because they are aligned towards each other: the
        // caption's right edge is at -90 + 120 = 30 and the number's left edge at 130 - 80 = 50, a
        // gap of 20.
        hud.nextStarText = Text(engine, complete, "nextStarText", UiRect.Center, new Vector2(-90, 70), new Vector2(240, 40), "next star :", 28, text, out _, TextAlign.Right);
        hud.requiredCompleteScore = Text(engine, complete, "requiredCompleteScore", UiRect.Center, new Vector2(130, 70), new Vector2(160, 40), "0", 28, setup.greenColor, out _, TextAlign.Left);
        // The three onward buttons share one position, so only one may be active at a time. This
        // one starts active and the other two are hidden below; showing another means hiding this
        // one.
        hud.normalNextButton = hud.Button(engine, complete, "normalNextButton", "NEXT", new Vector2(150, 150), t => t.nextLevel());
        hud.fullStageButton = hud.Button(engine, complete, "fullStageButton", "CHAPTER RUN", new Vector2(150, 150), t => t.fullStage());
        hud.nextStageButton = hud.Button(engine, complete, "nextStageButton", "NEXT CHAPTER", new Vector2(150, 150), t => t.nextChapter());
        hud.fullStageButton.SetActive(false);
        hud.nextStageButton.SetActive(false);
        hud.Button(engine, complete, "restartButton", "RESTART", new Vector2(-150, 150), t => t.restartClicked());
        hud.Button(engine, complete, "backButton", "BACK", new Vector2(0, 235), t => t.goBack());
        hud.levelCompletePanel = complete;
        // Hidden last, once its children are in place. Activating the panel does not bring up the
        // stars or the two hidden buttons, which have been switched off individually.
        complete.SetActive(false);

        IGameObject failed = Panel(engine, canvas, "levelFailedPanel", setup.PanelColor);
        Text(engine, failed, "title", UiRect.Top, new Vector2(0, 50), new Vector2(500, 60), "LEVEL FAILED", 44, text, out _);
        hud.levelFailedScore = Text(engine, failed, "levelFailedScore", UiRect.Center, new Vector2(0, -40), new Vector2(400, 70), "0", 56, text, out _);
        Text(engine, failed, "requiredCaption", UiRect.Center, new Vector2(-90, 30), new Vector2(240, 40), "required :", 28, text, out _, TextAlign.Right);
        hud.requiredFailedScore = Text(engine, failed, "requiredFailedScore", UiRect.Center, new Vector2(130, 30), new Vector2(160, 40), "0", 28, setup.lostRequiredCOlor, out _, TextAlign.Left);
        // Both panels have a restartButton and a backButton, so a search by name alone is
        // ambiguous. The pairs run the same delegates, so one binding serves both panels.
        hud.Button(engine, failed, "restartButton", "RESTART", new Vector2(-110, 150), t => t.restartClicked());
        hud.Button(engine, failed, "backButton", "BACK", new Vector2(110, 150), t => t.goBack());
        hud.levelFailedPanel = failed;
        failed.SetActive(false);
        return hud;
    }

    /// <summary>
    /// An instance method, unlike the other helpers, because the press handler needs this HUD's
    /// Targets. The handler captures that object and reads the delegate at press time, so a
    /// delegate assigned after Build still takes effect.
    /// </summary>
    private IGameObject Button(IEngine engine, IGameObject parent, string name, string label, Vector2 offset, Action<ButtonTargets> press)
    {
        IGameObject obj = Ui(engine, parent, name, UiRect.Center, offset, new Vector2(240, 64));
        obj.Parts.AddImage(new Rgba(0.95f, 0.55f, 0.15f), ImageShape.RoundedRectangle);
        ButtonTargets targets = Targets;
        obj.Parts.AddButton(() => press(targets));
        Text(engine, obj, "label", UiRect.Center, Vector2.Zero, new Vector2(240, 64), label, 28, Rgba.White, out _);
        return obj;
    }

    /// <summary>
    /// The anchor and size go into the rectangle, but the offset goes into the transform's local
    /// position, so code that moves an element later must change the transform.
    /// </summary>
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

    private static IGameObject Panel(IEngine engine, IGameObject canvas, string name, Rgba color)
    {
        IGameObject panel = Ui(engine, canvas, name, UiRect.Center, Vector2.Zero, new Vector2(640, 560));
        panel.Parts.AddImage(color, ImageShape.RoundedRectangle);
        return panel;
    }

    /// <summary>
    /// Stars start hidden, so a result shows just the ones it activates.
    /// </summary>
    private static IGameObject Star(IEngine engine, IGameObject panel, string name, float x, float scale)
    {
        IGameObject star = Ui(engine, panel, name, UiRect.Center, new Vector2(x, -110), new Vector2(110, 110));
        star.Transform.LocalScale = new Vector3(scale);
        star.Parts.AddImage(new Rgba(1f, 0.83f, 0.15f), ImageShape.Star);
        star.SetActive(false);
        return star;
    }

    /// <summary>
    /// The fraction, 0 to 1, becomes the horizontal anchor with no offset, so a mark's place is
    /// relative to the bar and survives a change of the bar's width.
    /// </summary>
    private static IGameObject Mark(IEngine engine, IGameObject bar, string name, float fraction)
    {
        IGameObject mark = Ui(engine, bar, name, new Vector2(fraction, 0.5f), Vector2.Zero, new Vector2(34, 34));
        mark.Parts.AddImage(new Rgba(1f, 0.9f, 0.3f), ImageShape.Star);
        mark.SetActive(false);
        return mark;
    }
}
