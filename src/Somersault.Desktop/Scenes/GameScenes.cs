using Somersault.Engine;
using Somersault.Engine.Ads;
using Somersault.Levels;
using Somersault.Menus;
using Somersault.Progress;

namespace Somersault.Desktop.Scenes;

/// <summary>What the host does with a single level's results: personal bests to show, results to keep, a replay to play.</summary>
public sealed record AttemptHooks(Func<int, int?>? BestScore, Action<int, int, int>? AttemptResult, Action? ReplayLast);

/// <summary>The player's own levels as the host offers them: their list and folder, a level's best, a message shown on screen, and a level opened in the studio.</summary>
public sealed record OwnLevelHooks(Func<IReadOnlyList<OwnLevelEntry>>? List, string? Folder, Func<string, int?>? Best, Action<string>? ShowMessage,
    Action<string>? Edit = null);

/// <summary>Every scene the program can load. The game's own scenes are registered here.</summary>
public static class GameScenes
{
    /// <summary>Name of the showcase scene; the start scene while the game's scenes are not registered.</summary>
    public const string Demo = "demo";

    /// <param name="storeAddress">The game's page in the app store, from the desktop settings; none when null.</param>
    /// <param name="openSettings">The host's settings screen, offered by the level selection; none when null.</param>
    /// <param name="quit">Ends the program, offered by the level selection; none when null.</param>
    /// <param name="attempts">The player's replays and personal bests: the results report to it, the buttons show its bests; none when null.</param>
    /// <param name="levelRefused">Shows why a level picked cannot be played (the loader's problems, one a line); the log alone when null.</param>
    /// <param name="levelsDirectory">Where the slots' level files are; the game's own levels/ when null.</param>
    /// <param name="openStudio">Opens the level studio, offered by the level selection; none when null.</param>
    /// <param name="colourBlind">Whether the goal's zones take the colour-blind palette, asked every frame; standard when null.</param>
    /// <param name="own">The player's own levels; the selection offers their page only when a list is given.</param>
    public static SceneRegistry Register(SceneRegistry registry, string? storeAddress = null, Action? openSettings = null, Action? quit = null,
        AttemptHooks? attempts = null, Action<string>? levelRefused = null, string? levelsDirectory = null, OwnLevelHooks? own = null, Action? openStudio = null,
        Func<bool>? colourBlind = null)
    {
        registry.RegisterNamed(Demo, DemoScene.Build);
        // The house adverts answer to the unit the advert settings name.
        var menus = new MenuConfig
        {
            InterstitialUnitId = new AdSettings().UnitId, StoreAddress = storeAddress ?? "", OpenSettings = openSettings, Quit = quit,
            BestScore = attempts?.BestScore, AttemptResult = attempts?.AttemptResult, ReplayLast = attempts?.ReplayLast,
            LevelRefused = levelRefused,
            OwnLevels = own?.List, OwnLevelsFolder = own?.Folder, OwnLevelBest = own?.Best, ShowMessage = own?.ShowMessage, EditOwnLevel = own?.Edit,
            OpenStudio = openStudio,
            ColourBlind = colourBlind,
        };
        GameSceneList.Register((index, name, build) => registry.Register(index, name, engine => build(engine)), menus, levelsDirectory);
        // A "next level" or "next chapter" past the last level that exists leads back to the selection.
        registry.FallbackBuildIndex = BuildList.LevelSelection;
        return registry;
    }

    /// <summary>Build index 0 when the game's start scene is registered, else the demonstration scene.</summary>
    public static bool TryStartScene(SceneRegistry registry, out int buildIndex, out string name)
    {
        if (registry.TryGet(0, out SceneRegistry.Entry start))
        {
            buildIndex = start.BuildIndex;
            name = start.Name;
            return true;
        }
        buildIndex = -1;
        name = Demo;
        return registry.TryGet(Demo, out _);
    }
}
