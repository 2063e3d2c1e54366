using System.IO;
using Somersault.Hud;
using Somersault.Menus;
using Somersault.Platform;
using Somersault.Progress;
using Somersault.Tutorial;

namespace Somersault.Levels;

/// <summary>
/// The game's scenes in build order, for any host: the start scene, the level selection, a level scene for
/// every slot that has a level file, the chapter-run loaders, the tutorial and the next-level loader.
/// </summary>
public static class GameSceneList
{
    /// <summary>
    /// Registers every scene through <paramref name="add"/> (build index, name, builder). Level slots whose
    /// file is missing are left out, so the host reports them as not existing.
    /// </summary>
    public static void Register(Action<int, string, Action<IEngine>> add, MenuConfig? config = null, string? levelDirectory = null)
    {
        string directory = levelDirectory ?? LevelLoader.DefaultDirectory;
        var notes = new TileNotes(directory);
        MenuConfig menus = (config ?? MenuConfig.Default) with { LevelProblem = slot => ProblemOf(directory, slot), TileNote = notes.Of };

        add(BuildList.StartScene, BuildList.SceneName(BuildList.StartScene), engine => StartScene.Build(engine, menus));
        add(BuildList.LevelSelection, BuildList.SceneName(BuildList.LevelSelection), engine => LevelSelectionScene.Build(engine, menus));

        for (int slot = 0; slot < BuildList.SlotCount; slot++)
        {
            var id = LevelId.FromSlot(slot);
            int buildIndex = id.BuildIndex;
            if (id.IsChapterRun)
            {
                add(buildIndex, BuildList.SceneName(buildIndex), static engine => LoaderScenes.BuildChapterRunLoader(engine));
                continue;
            }
            string path = LevelLoader.PathOf(directory, slot);
            if (!BoundedFile.IsPresent(path)) continue;
            int s = slot;
            add(buildIndex, BuildList.SceneName(buildIndex), engine => BuildLevel(engine, path, s, tutorial: false, menus));
        }

        string tutorialPath = LevelLoader.TutorialPathIn(directory);
        add(BuildList.Tutorial, BuildList.TutorialName, engine =>
        {
            LevelScene? scene = BuildLevel(engine, tutorialPath, 0, tutorial: true, menus);
            if (scene is not null) TutorialScene.BuildOverlay(engine, scene.Player);
        });
        add(BuildList.NextLevelLoader, BuildList.NextLevelLoaderName, static engine => LoaderScenes.BuildNextLevelLoader(engine));
    }

    /// <summary>
    /// The tiles' notes, read from the level files the first time the selection asks and kept for the game's
    /// run: a level's title, and under a chapter run the totals of its stars (from the chapter's last level).
    /// </summary>
    private sealed class TileNotes(string directory)
    {
        private string?[]? _notes;

        public string? Of(int slot)
        {
            _notes ??= Read();
            return slot >= 0 && slot < _notes.Length ? _notes[slot] : null;
        }

        private string?[] Read()
        {
            var notes = new string?[BuildList.SlotCount];
            for (int slot = 0; slot < notes.Length; slot++)
            {
                var id = LevelId.FromSlot(slot);
                if (id.IsChapterRun) continue;
                LevelFile? file = TryLoad(directory, slot);
                if (file is null) continue;
                notes[slot] = file.Title;
                if (id.Index == BuildList.LevelsPerChapter - 1 && slot + 1 < notes.Length)
                    notes[slot + 1] = RunNote(file.Hud);
            }
            return notes;
        }
    }

    /// <summary>What a chapter run's stars need: "Stars over 1000 · 1250 · 1500".</summary>
    public static string RunNote(HudSetup hud) =>
        "Stars over " + hud.ChapterOneStarTotal + " · " + hud.ChapterTwoStarTotal + " · " + hud.ChapterThreeStarTotal;

    private static LevelFile? TryLoad(string directory, int slot)
    {
        string path = LevelLoader.PathOf(directory, slot);
        if (!BoundedFile.IsPresent(path)) return null;
        try
        {
            return LevelLoader.Load(path, slot);
        }
        catch (LevelFileException)
        {
            return null;
        }
    }

    /// <summary>Why the slot's level file cannot be played, or null when it can (or there is none).</summary>
    public static string? ProblemOf(string directory, int slot)
    {
        string path = LevelLoader.PathOf(directory, slot);
        if (!BoundedFile.IsPresent(path)) return null;
        try
        {
            LevelLoader.Load(path, slot);
            return null;
        }
        catch (LevelFileException e)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// Reads the slot's file and builds its level. A file that cannot be played builds nothing: the error
    /// goes to the log and the player is sent to the level selection.
    /// </summary>
    public static LevelScene? BuildLevel(IEngine engine, string path, int slot, bool tutorial, MenuConfig? config = null)
    {
        LevelFile file;
        try
        {
            file = LevelLoader.Load(path, slot);
        }
        catch (LevelFileException e)
        {
            engine.Log.Error("The level cannot be played: " + e.Message);
            engine.Scenes.Load(BuildList.LevelSelection);
            return null;
        }
        MenuConfig menus = config ?? MenuConfig.Default;
        LevelScene scene = LevelScene.Build(engine, file, tutorial, menus.InterstitialUnitId);
        LevelWorld world = scene.World;
        world.Goal.AddComponent<ZonePalette>().Configure(world.RedZone, world.GreenZone, world.YellowZone, menus.ColourBlind);
        if (!tutorial && (menus.BestScore is not null || menus.AttemptResult is not null || menus.ReplayLast is not null))
        {
            LevelHud hud = scene.Hud;
            var panels = new AttemptResults.Panels(hud.Canvas, hud.CompletePanel, hud.FailedPanel,
                hud.CompleteScore.Text, hud.FailedScore.Text, hud.FirstStar, hud.SecondStar, hud.ThirdStar);
            AttemptResults.Attach(engine, panels, slot, new AttemptResults.Hooks(menus.BestScore, menus.AttemptResult, menus.ReplayLast));
        }
        return scene;
    }
}
