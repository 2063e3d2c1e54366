namespace Somersault.Menus;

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

    /// <summary>Ends the program; the selection shows its quit button only when given.</summary>
    public Action? Quit { get; init; }

    /// <summary>
    /// Why the level of a slot cannot be played (its file is broken), or null when it can or has no file; the
    /// scene list fills it in for the level files it registers.
    /// </summary>
    public Func<int, string?>? LevelProblem { get; init; }

    /// <summary>
    /// What a slot's tile says under it: a level's name, or for a chapter run the totals its stars need; null
    /// for a slot with nothing to say. The scene list fills it in from the level files.
    /// </summary>
    public Func<int, string?>? TileNote { get; init; }

    /// <summary>A slot's personal best score, or null when it has none; the level button and the results panels show it.</summary>
    public Func<int, int?>? BestScore { get; init; }

    /// <summary>
    /// A single level's attempt has its result (slot, score, stars). It is told again when the result turns
    /// (a win turned into a loss by the second foot).
    /// </summary>
    public Action<int, int, int>? AttemptResult { get; init; }

    /// <summary>Whether the goal's zones take the palette for colour-blind players; asked every frame, standard when not given.</summary>
    public Func<bool>? ColourBlind { get; init; }

    /// <summary>Plays the last attempt again; the results panels show a REPLAY button only when given.</summary>
    public Action? ReplayLast { get; init; }

    public static MenuConfig Default { get; } = new();
}
