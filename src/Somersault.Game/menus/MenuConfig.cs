namespace Somersault.Menus;

/// <summary>
/// One of the player's own level files as their page shows it: its path, the title it gives (its file name when it
/// cannot be read), its best score and stars, and why it cannot be played (null when it can).
/// </summary>
public sealed record OwnLevelEntry(string Path, string Title, int? Best, int Stars, string? Problem);

/// <summary>
/// Values the menus take from the game's configuration rather than from code: the advertiser's unit of
/// the interstitial and the game's page in the app store (opened only when it is an https address).
/// </summary>
public sealed record MenuConfig
{
    public string InterstitialUnitId { get; init; } = "somersault-interstitial";

    /// <summary>Empty when the game has no store page; the rate button then only logs that.</summary>
    public string StoreAddress { get; init; } = "";

    /// <summary>Length of one page switch of the level selection, s of game time.</summary>
    public float PageSwitchSeconds { get; init; } = 0.4f;

    /// <summary>Opens the host's settings screen; the selection shows its settings button only when given.</summary>
    public Action? OpenSettings { get; init; }

    /// <summary>Opens the host's level studio; the selection shows its studio button only when given.</summary>
    public Action? OpenStudio { get; init; }

    /// <summary>Ends the program; the selection shows its quit button only when given.</summary>
    public Action? Quit { get; init; }

    /// <summary>
    /// Why the level of a slot cannot be played (its file is broken), or null when it can or has no file; the
    /// scene list fills it in for the level files it registers.
    /// </summary>
    public Func<int, string?>? LevelProblem { get; init; }

    /// <summary>
    /// A level the player picked cannot be played: told the loader's problems, one a line, so the host can show
    /// them where the player looks (they also go to the log).
    /// </summary>
    public Action<string>? LevelRefused { get; init; }

    /// <summary>
    /// What a slot's tile says under it: a level's name, or for a chapter run the totals its stars need; null
    /// for a slot with nothing to say. The scene list fills it in from the level files.
    /// </summary>
    public Func<int, string?>? TileNote { get; init; }

    /// <summary>A slot's personal best score, or null when it has none; the level button and the results panels show it.</summary>
    public Func<int, int?>? BestScore { get; init; }

    /// <summary>
    /// A single level's attempt has its result (slot, score, stars). It is told again when the result turns
    /// (a win turned into a loss by the second foot). A chapter run's total and stars are told under the run's slot.
    /// </summary>
    public Action<int, int, int>? AttemptResult { get; init; }

    /// <summary>Whether the goal's zones take the palette for colour-blind players; asked every frame, standard when not given.</summary>
    public Func<bool>? ColourBlind { get; init; }

    /// <summary>Plays the last attempt again; the results panels show a REPLAY button only when given.</summary>
    public Action? ReplayLast { get; init; }

    /// <summary>
    /// The player's own levels, listed afresh each time their page opens; the level selection offers the page
    /// only when given.
    /// </summary>
    public Func<IReadOnlyList<OwnLevelEntry>>? OwnLevels { get; init; }

    /// <summary>The folder the player's own levels are kept in, named on their page; null when there is none.</summary>
    public string? OwnLevelsFolder { get; init; }

    /// <summary>The personal best score of the player's own level in the file given, or null when it has none.</summary>
    public Func<string, int?>? OwnLevelBest { get; init; }

    /// <summary>Opens one of the player's own levels (its file) in the host's studio; their page offers it only when given.</summary>
    public Action<string>? EditOwnLevel { get; init; }

    /// <summary>Shows the player a message on screen for a moment (a level that cannot be played); the log has it either way.</summary>
    public Action<string>? ShowMessage { get; init; }

    public static MenuConfig Default { get; } = new();
}
