using System.Numerics;
using System.Runtime.CompilerServices;
using Somersault.Hud;
using Somersault.Platform;
using Somersault.Progress;

namespace Somersault.Menus;

/// <summary>
/// Builds the level selection (build index 1): four chapter pages of six level buttons and a chapter-run
/// button, a fifth page with the player's totals, the page dots with their highlight, next and back, the
/// rate-us prompt and a notice for slots not in the game yet.
/// </summary>
public static class LevelSelectionScene
{
    public const int PageCount = 5;

    /// <summary>How far a page slides out and in: past the edge of any window shape the 16:9 reference is fitted to.</summary>
    public const float SlideDistance = 2400f;

    public const string ComingSoonText = "This level is coming soon";

    /// <summary>The page arrows' objects: the keys' left and right turn the page with them past a row's end.</summary>
    public const string NextPageButton = "NextButton", BackPageButton = "BackButton";

    /// <summary>Shown for a level whose file is broken (the log has the file, field and problem).</summary>
    public const string CannotPlayText = "This level can't be played: its file is damaged";

    private static readonly Vector2 LevelButtonSize = new(150f, 150f);
    private static readonly Rgba QuitFace = new(0.78f, 0.27f, 0.31f);
    private static readonly Vector2 RunButtonSize = new(470f, 120f);
    private static readonly Rgba NoteColor = new(0.78f, 0.82f, 0.9f);

    public static LevelSelectionMenu Build(IEngine engine, MenuConfig config)
    {
        IGameObject canvas = MenuUi.Fill(engine, "SelectionCanvas", null);
        canvas.Parts.AddImage(MenuUi.Backdrop);

        // The notice is made last so it draws over the pages; the buttons reach it through this box.
        var soon = new StrongBox<ComingSoonNotice?>();

        var pages = new IGameObject[PageCount];
        var buttons = new LevelSlotButton[BuildList.SlotCount];
        for (int chapter = 0; chapter < BuildList.ChapterCount; chapter++)
        {
            IGameObject page = Page(engine, canvas, chapter, config.PageSwitchSeconds);
            MenuUi.Label(engine, "Title", page, "Chapter " + (chapter + 1), 64f, UiRect.Top, new Vector2(900f, 90f),
                new Vector2(0f, 80f), MenuUi.Accent);
            for (int i = 0; i < BuildList.SlotsPerChapter; i++)
            {
                var id = new LevelId(chapter, i);
                int slot = id.Slot;
                buttons[slot] = id.IsLevel
                    ? LevelButton(engine, page, slot, id.NumberInChapter.ToString(System.Globalization.CultureInfo.InvariantCulture),
                        LevelButtonSize, new Vector2((i % 3 - 1) * 190f, (i / 3) * 190f - 150f), soon, config, config.BestScore)
                    : LevelButton(engine, page, slot, "Chapter run", RunButtonSize, new Vector2(0f, 215f), soon, config, config.BestScore);
                // Under the tile, in the gap before the next row: the level's name, or what the run's stars need.
                if (config.TileNote?.Invoke(slot) is string note)
                {
                    Vector2 size = id.IsLevel ? LevelButtonSize : RunButtonSize;
                    Vector2 at = buttons[slot].Transform.LocalPosition.AsVector2() + new Vector2(0f, size.Y * 0.5f + 14f);
                    MenuUi.Label(engine, "Note" + slot, page, note, id.IsLevel ? 19f : 20f, UiRect.Center, new Vector2(id.IsLevel ? 186f : 470f, 26f), at, NoteColor);
                }
            }
            pages[chapter] = page;
        }
        pages[PageCount - 1] = TotalsPage(engine, canvas, config.PageSwitchSeconds);
        for (int i = 1; i < PageCount; i++) pages[i].SetActive(false);

        var dots = MenuUi.Rect(engine, "Dots", canvas, UiRect.Bottom, new Vector2(260f, 40f), new Vector2(0f, -45f));
        var circles = new IGameObject[PageCount];
        for (int i = 0; i < PageCount; i++)
            circles[i] = MenuUi.Image(engine, "Dot" + i, dots, UiRect.Center, new Vector2(18f, 18f), MenuUi.Muted,
                ImageShape.Circle, new Vector2((i - (PageCount - 1) / 2f) * 44f, 0f));
        var highlight = MenuUi.Image(engine, "SelectedDot", dots, UiRect.Center, new Vector2(26f, 26f), MenuUi.Accent,
            ImageShape.Circle, new Vector2(circles[0].Transform.LocalPosition.X, 0f));

        var selection = canvas.AddComponent<LevelSelectionMenu>();
        selection.Pages = pages;
        selection.SelectionCircles = circles;
        selection.SelectedCircle = highlight;
        selection.PageSwitchSeconds = config.PageSwitchSeconds;
        selection.Buttons = buttons;
        selection.StoreAddress = config.StoreAddress;

        IGameObject back = MenuUi.Button(engine, BackPageButton, canvas, "<", selection.BackClicked, new Vector2(0f, 0.5f),
            new Vector2(100f, 140f), new Vector2(75f, 0f), fontSize: 64f, role: ButtonRole.Cancel);
        IGameObject next = MenuUi.Button(engine, NextPageButton, canvas, ">", selection.NextClicked, new Vector2(1f, 0.5f),
            new Vector2(100f, 140f), new Vector2(-75f, 0f), fontSize: 64f);
        canvas.AddComponent<PageArrows>().Configure(selection, back, next);

        // The host's own screens, where it offers them: corner buttons clear of the page title and the grid.
        if (config.OpenSettings is { } openSettings)
            MenuUi.Button(engine, "SettingsButton", canvas, "Settings", openSettings, UiRect.TopLeft, new Vector2(160f, 56f),
                new Vector2(100f, 45f), MenuUi.Muted, fontSize: 28f);
        if (config.OpenStudio is { } openStudio)
            MenuUi.Button(engine, "StudioButton", canvas, "Studio", openStudio, UiRect.TopLeft, new Vector2(160f, 56f),
                new Vector2(100f, 110f), MenuUi.Muted, fontSize: 28f);
        if (config.Quit is { } quit)
        {
            QuitButton? confirm = null;
            IGameObject quitObj = MenuUi.Button(engine, "QuitButton", canvas, QuitButton.Caption, () => confirm?.Press(), UiRect.TopRight,
                new Vector2(190f, 56f), new Vector2(-115f, 45f), QuitFace, fontSize: 28f);
            confirm = quitObj.AddComponent<QuitButton>();
            confirm.Configure(quit, quitObj.Transform.Find("Caption")!.GameObject.GetComponent<IText>());
        }

        MyLevelsScene.AddEntryButton(engine, canvas, config);

        selection.RateUs = RatePrompt(engine, canvas, selection);

        // Notices take the page title's place on a dark pill: the one spot no button shares at any window shape.
        var popup = MenuUi.Label(engine, "ComingSoon", canvas, ComingSoonText, 34f, UiRect.Top, new Vector2(820f, 76f),
            new Vector2(0f, 80f), MenuUi.Accent);
        popup.Parts.AddImage(new Rgba(0.04f, 0.06f, 0.12f), ImageShape.RoundedRectangle);
        soon.Value = popup.AddComponent<ComingSoonNotice>();
        popup.SetActive(false);
        return selection;
    }

    private static IGameObject Page(IEngine engine, IGameObject canvas, int index, float switchSeconds)
    {
        IGameObject page = MenuUi.Fill(engine, "Page" + index, canvas);
        page.Parts.AddAnimationPlayer(null, PageClips(switchSeconds));
        return page;
    }

    /// <summary>The four slides of a page: out to the left, in from the right, out to the right, in from the left.</summary>
    public static AnimationClip[] PageClips(float length) =>
    [
        Slide("goAwayL", length, 0f, -SlideDistance),
        Slide("comInL", length, SlideDistance, 0f),
        Slide("goAwayR", length, 0f, SlideDistance),
        Slide("comInR", length, -SlideDistance, 0f),
    ];

    private static AnimationClip Slide(string name, float length, float fromX, float toX) =>
        new(name, length, loop: false, position: [new Key3(0f, new Vector3(fromX, 0f, 0f)), new Key3(length, new Vector3(toX, 0f, 0f))]);

    /// <summary>
    /// One level button with its five children in their fixed order: three star holders (each with its
    /// filled star first), the lock overlay (padlock, then the two star hints), the number label (with its shadow).
    /// </summary>
    private static LevelSlotButton LevelButton(IEngine engine, IGameObject page, int slot, string label, Vector2 size,
        Vector2 offset, StrongBox<ComingSoonNotice?> soon, MenuConfig config, Func<int, int?>? bestScore = null)
    {
        IGameObject root = MenuUi.Image(engine, "Level" + slot, page, UiRect.Center, size, MenuUi.Panel,
            ImageShape.RoundedRectangle, offset);
        var script = root.AddComponent<LevelSlotButton>();
        script.LevelNumber = slot;
        root.Parts.AddClickingButton(() => Press(engine, script, soon, config));

        var starSize = new Vector2(36f, 36f);
        for (int star = 0; star < 3; star++)
        {
            var holder = MenuUi.Image(engine, "Star" + (star + 1), root, UiRect.Bottom, starSize, MenuUi.Muted,
                ImageShape.Star, new Vector2((star - 1) * 42f, -26f));
            var filled = MenuUi.Image(engine, "Filled", holder, UiRect.Center, starSize, MenuUi.Accent, ImageShape.Star);
            filled.SetActive(false);
        }

        var lockOverlay = MenuUi.Fill(engine, "Lock", root);
        lockOverlay.Parts.AddImage(new Rgba(0f, 0f, 0f, 0.55f), ImageShape.RoundedRectangle);
        MenuUi.Image(engine, "Padlock", lockOverlay, UiRect.TopRight, new Vector2(38f, 44f), Rgba.White, ImageShape.Padlock,
            new Vector2(-26f, 28f));
        for (int hint = 0; hint < 2; hint++)
            MenuUi.Image(engine, "StarHint" + (hint + 2), lockOverlay, UiRect.TopLeft, new Vector2(24f, 24f),
                MenuUi.Accent.WithAlpha(0.6f), ImageShape.Star, new Vector2(22f + hint * 28f, 22f)).SetActive(false);

        // The label itself is the drop shadow; its first child, drawn over it, is the bright number.
        bool wide = size.X > size.Y;
        float fontSize = wide ? 40f : 64f;
        var number = MenuUi.Label(engine, "Number", root, label, fontSize, UiRect.Center, size, new Vector2(3f, wide ? -17f : -11f),
            new Rgba(0f, 0f, 0f, 0.45f));
        MenuUi.Label(engine, "Face", number, label, fontSize, UiRect.Center, size, new Vector2(-3f, -3f));
        // Last, after the children the button's script finds by their place.
        if (bestScore?.Invoke(slot) is int best)
            MenuUi.Label(engine, "Best", root, Hud.AttemptResults.BestText(best), 20f, UiRect.Top, new Vector2(size.X, 24f), new Vector2(0f, 16f), MenuUi.Accent);
        return script;
    }

    /// <summary>
    /// A press on a locked slot says what opens it; on a playable slot whose scene is not in the game yet, it
    /// says so instead of loading nothing; on a level whose file is broken, it says that it cannot be played.
    /// </summary>
    private static void Press(IEngine engine, LevelSlotButton button, StrongBox<ComingSoonNotice?> soon, MenuConfig config)
    {
        if (button.State == LevelButtonState.Locked)
        {
            soon.Value?.Show(LockedText(button.LevelNumber));
            return;
        }
        if (!SceneReady(engine.Scenes, button.LevelNumber))
        {
            soon.Value?.Show(ComingSoonText);
            return;
        }
        // A chapter run is judged by its first level: the run cannot start without it.
        var id = LevelId.FromSlot(button.LevelNumber);
        LevelId played = id.IsChapterRun ? id.FirstOfChapter : id;
        if (config.LevelProblem?.Invoke(played.Slot) is string why)
        {
            engine.Log.Error("The level cannot be played: " + why);
            config.LevelRefused?.Invoke(why);
            soon.Value?.Show(CannotPlayText);
            return;
        }
        button.LoadLevel();
    }

    /// <summary>What opens a locked slot: the slot before it (a chapter's first level opens with the run of the chapter before).</summary>
    public static string LockedText(int slot)
    {
        var id = LevelId.FromSlot(slot);
        int chapter = id.Chapter + 1;
        int place = id.Index;
        if (id.IsChapterRun) return "Finish level " + BuildList.LevelsPerChapter + " to unlock the chapter run";
        if (place == 0) return "Finish the chapter " + (chapter - 1) + " run to unlock chapter " + chapter;
        return "Finish level " + place + " to unlock level " + (place + 1);
    }

    /// <summary>The slot's scene exists, and for a chapter run so does the chapter's first level.</summary>
    public static bool SceneReady(IScenes scenes, int slot)
    {
        var id = LevelId.FromSlot(slot);
        if (!scenes.Exists(id.BuildIndex)) return false;
        return !id.IsChapterRun || scenes.Exists(id.FirstOfChapter.BuildIndex);
    }

    private static IGameObject TotalsPage(IEngine engine, IGameObject canvas, float switchSeconds)
    {
        IGameObject page = Page(engine, canvas, PageCount - 1, switchSeconds);
        MenuUi.Label(engine, "Title", page, "Your progress", 64f, UiRect.Top, new Vector2(900f, 90f), new Vector2(0f, 80f),
            MenuUi.Accent);
        // On the canvas, not the page: the page starts hidden, and hidden objects get no scene start.
        var summary = canvas.AddComponent<ProgressSummary>();
        var lineSize = new Vector2(900f, 70f);
        summary.StarsText = MenuUi.Label(engine, "Stars", page, "", 44f, UiRect.Center, lineSize, new Vector2(0f, -90f)).GetComponent<IText>();
        summary.LevelsText = MenuUi.Label(engine, "Levels", page, "", 44f, UiRect.Center, lineSize, new Vector2(0f, 0f)).GetComponent<IText>();
        summary.RunsText = MenuUi.Label(engine, "Runs", page, "", 44f, UiRect.Center, lineSize, new Vector2(0f, 90f)).GetComponent<IText>();
        return page;
    }

    private static IGameObject RatePrompt(IEngine engine, IGameObject canvas, LevelSelectionMenu selection)
    {
        // A dimmed cover keeps presses off the pages while the prompt is open.
        IGameObject cover = MenuUi.Fill(engine, "RateUs", canvas);
        cover.Parts.AddImage(new Rgba(0f, 0f, 0f, 0.6f));
        cover.Parts.AddButton(() => { });
        var box = MenuUi.Image(engine, "Box", cover, UiRect.Center, new Vector2(640f, 340f), MenuUi.Panel, ImageShape.RoundedRectangle);
        MenuUi.Label(engine, "Heading", box, "You finished every chapter!", 42f, UiRect.Top, new Vector2(600f, 60f),
            new Vector2(0f, 60f), MenuUi.Accent);
        MenuUi.Label(engine, "Question", box, "Enjoying Somersault? Would you rate it?", 30f, UiRect.Center,
            new Vector2(600f, 50f), new Vector2(0f, -20f));
        MenuUi.Button(engine, "CloseButton", box, "Not now", selection.CloseRateUs, UiRect.Bottom, new Vector2(220f, 80f),
            new Vector2(-130f, -70f), MenuUi.Muted, role: ButtonRole.Cancel);
        MenuUi.Button(engine, "RateButton", box, "Rate", selection.RateUsClicked, UiRect.Bottom, new Vector2(220f, 80f),
            new Vector2(130f, -70f));
        cover.SetActive(false);
        return cover;
    }
}
