using System.Numerics;
using Somersault.Hud;
using Somersault.Platform;
using Somersault.Progress;
using Somersault.Stunt;

namespace Somersault.Menus;

/// <summary>
/// The page of the player's own levels (reached from the level selection): a tile per level file of their
/// folder with its title, best and stars, eight to a page; a file that cannot be played says so when pressed.
/// Every level here is open: they have no order and unlock nothing.
/// </summary>
public static class MyLevelsScene
{
    public const string Title = "My levels";
    public const string EntryButtonName = "MyLevelsButton";
    public const string EmptyText = "No levels of your own yet";
    public const string DropText = "Drop a level file on the window to add it here";

    /// <summary>The tile's button that opens its level in the studio.</summary>
    public const string EditButtonName = "EditButton";
    public const string EditText = "Edit";

    /// <summary>The start of what a tile of a file that cannot be played says when pressed; the problem follows.</summary>
    public const string CannotPlayPrefix = "This level can't be played: ";

    public const int TilesPerPage = 8;
    private const int Columns = 4;
    private const int TitleLength = 40;
    private static readonly Vector2 TileSize = new(260f, 170f);
    private static readonly Rgba ProblemColor = new(1f, 0.45f, 0.4f);

    /// <summary>The selection's way to this page, in its bottom right corner; only where the host lists own levels.</summary>
    public static void AddEntryButton(IEngine engine, IGameObject canvas, MenuConfig config)
    {
        if (config.OwnLevels is null) return;
        MenuUi.Button(engine, EntryButtonName, canvas, Title, () => engine.Scenes.Load(BuildList.MyLevels), UiRect.BottomRight,
            new Vector2(200f, 56f), new Vector2(-120f, -45f), MenuUi.Muted, fontSize: 28f);
    }

    public static MyLevelsPages Build(IEngine engine, MenuConfig config)
    {
        IGameObject canvas = MenuUi.Fill(engine, "MyLevelsCanvas", null);
        canvas.Parts.AddImage(MenuUi.Backdrop);
        MenuUi.Label(engine, "Title", canvas, Title, 64f, UiRect.Top, new Vector2(900f, 90f), new Vector2(0f, 80f), MenuUi.Accent);
        MenuUi.Button(engine, "BackButton", canvas, "Back", () => engine.Scenes.Load(BuildList.LevelSelection), UiRect.TopLeft,
            new Vector2(160f, 56f), new Vector2(100f, 45f), MenuUi.Muted, fontSize: 28f, role: ButtonRole.Cancel);
        if (config.OwnLevelsFolder is { } folder)
            MenuUi.Label(engine, "Folder", canvas, "Your levels folder: " + folder, 20f, UiRect.Bottom, new Vector2(1200f, 30f),
                new Vector2(0f, -40f), MenuUi.Muted);

        IReadOnlyList<OwnLevelEntry> levels = config.OwnLevels?.Invoke() ?? [];
        var pages = canvas.AddComponent<MyLevelsPages>();
        if (levels.Count == 0)
        {
            MenuUi.Label(engine, "Empty", canvas, EmptyText, 44f, UiRect.Center, new Vector2(1000f, 70f), new Vector2(0f, -30f));
            MenuUi.Label(engine, "Drop", canvas, DropText, 28f, UiRect.Center, new Vector2(1000f, 50f), new Vector2(0f, 40f), MenuUi.Muted);
            return pages;
        }

        // Made before the tiles' presses can need it, drawn last so it shows over them.
        ComingSoonNotice? notice = null;
        int pageCount = (levels.Count + TilesPerPage - 1) / TilesPerPage;
        var pageObjects = new IGameObject[pageCount];
        for (int p = 0; p < pageCount; p++)
        {
            IGameObject page = MenuUi.Fill(engine, "Page" + p, canvas);
            int onPage = Math.Min(TilesPerPage, levels.Count - p * TilesPerPage);
            for (int i = 0; i < onPage; i++)
            {
                // Each row centred: a short last row sits in the middle.
                int inRow = Math.Min(Columns, onPage - i / Columns * Columns);
                var offset = new Vector2((i % Columns - (inRow - 1) / 2f) * 290f, (i / Columns) * 200f - 60f);
                int index = p * TilesPerPage + i;
                IGameObject tile = Tile(engine, page, "Tile" + index, levels[index], offset, () => notice, config.EditOwnLevel);
                // The first level is the page's way forward: Enter plays it.
                if (p == 0 && i == 0 && tile.GetComponent<IButton>() is { } first) first.Role = ButtonRole.Submit;
            }
            page.SetActive(p == 0);
            pageObjects[p] = page;
        }
        pages.Pages = pageObjects;
        if (pageCount > 1)
        {
            pages.Back = MenuUi.Button(engine, "PageBack", canvas, "<", pages.BackClicked, new Vector2(0f, 0.5f), new Vector2(100f, 140f),
                new Vector2(75f, 0f), fontSize: 64f);
            pages.Next = MenuUi.Button(engine, "PageNext", canvas, ">", pages.NextClicked, new Vector2(1f, 0.5f), new Vector2(100f, 140f),
                new Vector2(-75f, 0f), fontSize: 64f);
        }

        IGameObject popup = MenuUi.Label(engine, "Problem", canvas, "", 24f, UiRect.Top, new Vector2(1180f, 64f), new Vector2(0f, 80f), ProblemColor);
        popup.Parts.AddImage(new Rgba(0.04f, 0.06f, 0.12f), ImageShape.RoundedRectangle);
        notice = popup.AddComponent<ComingSoonNotice>();
        notice.ShowFor = 5f;
        popup.SetActive(false);
        return pages;
    }

    /// <summary>
    /// A level's tile: its title, its best (or that it cannot be played) and its stars; a press plays it. Where the host
    /// has a studio, a small button in the tile's corner opens the file there (a broken one lists its problems).
    /// </summary>
    private static IGameObject Tile(IEngine engine, IGameObject page, string name, OwnLevelEntry level, Vector2 offset, Func<ComingSoonNotice?> notice,
        Action<string>? edit)
    {
        IGameObject tile = MenuUi.Image(engine, name, page, UiRect.Center, TileSize, MenuUi.Panel, ImageShape.RoundedRectangle, offset);
        tile.Parts.AddClickingButton(() => Press(engine, level, notice()));
        // Room for two lines of a long title above the best.
        MenuUi.Label(engine, "Title", tile, Shorten(level.Title), 26f, UiRect.Top, new Vector2(TileSize.X - 20f, 64f), new Vector2(0f, 40f));
        string line = level.Problem is not null ? "Can't be played"
            : level.Best is int best ? AttemptResults.BestText(best) : "Not played yet";
        MenuUi.Label(engine, "Best", tile, line, 24f, UiRect.Center, new Vector2(TileSize.X - 16f, 32f), new Vector2(0f, 22f),
            level.Problem is not null ? ProblemColor : level.Best is not null ? MenuUi.Accent : MenuUi.Muted);
        var starSize = new Vector2(34f, 34f);
        for (int star = 0; star < 3; star++)
            MenuUi.Image(engine, "Star" + (star + 1), tile, UiRect.Bottom, starSize, star < level.Stars ? MenuUi.Accent : MenuUi.Muted,
                ImageShape.Star, new Vector2((star - 1) * 40f, -24f));
        if (edit is not null)
            MenuUi.Button(engine, EditButtonName, tile, EditText, () => edit(level.Path), UiRect.BottomRight, new Vector2(64f, 32f),
                new Vector2(-40f, -24f), MenuUi.Muted, fontSize: 20f);
        return tile;
    }

    /// <summary>
    /// Plays the level as a single level through the own-level scene; a file that cannot be played says why
    /// instead, on screen and in the log.
    /// </summary>
    public static void Press(IEngine engine, OwnLevelEntry level, ComingSoonNotice? notice)
    {
        if (level.Problem is { } problem)
        {
            engine.Log.Error("The level cannot be played: " + problem);
            notice?.Show(CannotPlayPrefix + problem);
            return;
        }
        GameSession session = GameSession.Of(engine);
        session.Mode = GameMode.SingleLevel;
        session.OwnLevelFile = level.Path;
        session.NextLevel = BuildList.OwnLevel;
        engine.Scenes.Load(BuildList.OwnLevel);
    }

    private static string Shorten(string title) =>
        title.Length <= TitleLength ? title : string.Concat(title.AsSpan(0, TitleLength - 3), "...");
}

/// <summary>Leafs through the pages of the player's own levels; the arrows show only where they lead somewhere.</summary>
public sealed class MyLevelsPages : Behaviour
{
    public IGameObject[] Pages = [];
    public IGameObject? Back;
    public IGameObject? Next;

    /// <summary>The page on screen.</summary>
    public int CurrentPage { get; private set; }

    public override void OnStart() => Show(0);

    public void NextClicked() => Show(CurrentPage + 1);

    public void BackClicked() => Show(CurrentPage - 1);

    private void Show(int page)
    {
        if (Pages.Length == 0 || page < 0 || page >= Pages.Length) return;
        Pages[CurrentPage].SetActive(false);
        CurrentPage = page;
        Pages[page].SetActive(true);
        Back?.SetActive(page > 0);
        Next?.SetActive(page < Pages.Length - 1);
    }
}
