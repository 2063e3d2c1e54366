using System.IO;
using Somersault.Hud;
using Somersault.Menus;
using Somersault.Platform;
using Somersault.Progress;
using Somersault.Stunt;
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
        // One cache of the files read, shared by the tiles' checks and notes and the levels' builds.
        var files = new LevelFiles();
        var notes = new TileNotes(directory, files);
        MenuConfig menus = (config ?? MenuConfig.Default) with { LevelProblem = slot => ProblemOf(directory, slot, files), TileNote = notes.Of };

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
            add(buildIndex, BuildList.SceneName(buildIndex), engine => BuildLevel(engine, path, s, tutorial: false, menus, files));
        }

        string tutorialPath = LevelLoader.TutorialPathIn(directory);
        add(BuildList.Tutorial, BuildList.TutorialName, engine =>
        {
            LevelScene? scene = BuildLevel(engine, tutorialPath, 0, tutorial: true, menus, files);
            if (scene is not null) TutorialScene.BuildOverlay(engine, scene.Player);
        });
        add(BuildList.NextLevelLoader, BuildList.NextLevelLoaderName, static engine => LoaderScenes.BuildNextLevelLoader(engine));
        add(BuildList.OwnLevel, BuildList.OwnLevelName, engine => BuildOwnLevel(engine, menus));
        add(BuildList.MyLevels, BuildList.MyLevelsName, engine => MyLevelsScene.Build(engine, menus));
    }

    /// <summary>
    /// Builds the player's own level the session names, as a single level of no slot: checked by the same loader
    /// and ranges as the game's levels, its results keep nothing in the saved progress, and its way on and back
    /// is the page of the player's levels. A file that cannot be played builds nothing: the player is told on
    /// screen (where the host shows messages) and sent to that page.
    /// </summary>
    public static LevelScene? BuildOwnLevel(IEngine engine, MenuConfig? config = null)
    {
        MenuConfig menus = config ?? MenuConfig.Default;
        string? path = GameSession.Of(engine).OwnLevelFile;
        LevelFile file;
        try
        {
            file = path is null ? throw new LevelFileException("(none)", "$", "no level file was chosen") : LevelLoader.Load(path);
        }
        catch (LevelFileException e)
        {
            engine.Log.Error("The level cannot be played: " + e.Message);
            menus.ShowMessage?.Invoke(MyLevelsScene.CannotPlayPrefix + e.Message);
            engine.Scenes.Load(BuildList.MyLevels);
            return null;
        }
        // No chapter holds it: its results offer no chapter run.
        file = file with { Hud = file.Hud with { LastLevelInChapter = false } };
        LevelScene scene = LevelScene.Build(engine, file, tutorial: false, menus.InterstitialUnitId);
        Paint(scene, menus);
        scene.Hud.BindButtons(new BackToOwnLevels(scene.HudController, () => engine.Scenes.Load(BuildList.MyLevels)));
        if (menus.OwnLevelBest is not null || menus.AttemptResult is not null || menus.ReplayLast is not null)
        {
            string played = path!;
            Func<int, int?>? best = menus.OwnLevelBest is { } own ? _ => own(played) : null;
            AttachResults(engine, scene, LevelId.FromBuildIndex(BuildList.OwnLevel).Slot, new AttemptResults.Hooks(best, menus.AttemptResult, menus.ReplayLast));
        }
        return scene;
    }

    /// <summary>The goal's zones in the palette the player chose.</summary>
    private static void Paint(LevelScene scene, MenuConfig menus)
    {
        LevelWorld world = scene.World;
        world.Goal.AddComponent<ZonePalette>().Configure(world.RedZone, world.GreenZone, world.YellowZone, menus.ColourBlind);
    }

    private static void AttachResults(IEngine engine, LevelScene scene, int slot, AttemptResults.Hooks hooks)
    {
        LevelHud hud = scene.Hud;
        var panels = new AttemptResults.Panels(hud.Canvas, hud.CompletePanel, hud.FailedPanel,
            hud.CompleteScore.Text, hud.FailedScore.Text, hud.FirstStar, hud.SecondStar, hud.ThirdStar);
        AttemptResults.Attach(engine, panels, slot, hooks);
    }

    /// <summary>
    /// The tiles' notes, read from the level files the first time the selection asks and kept for the game's
    /// run: a level's title, and under a chapter run the totals of its stars (from the chapter's last level).
    /// </summary>
    private sealed class TileNotes(string directory, LevelFiles files)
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
                LevelFile? file = TryLoad(directory, slot, files);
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

    private static LevelFile? TryLoad(string directory, int slot, LevelFiles files)
    {
        string path = LevelLoader.PathOf(directory, slot);
        if (!BoundedFile.IsPresent(path)) return null;
        try
        {
            return files.Load(path, slot);
        }
        catch (LevelFileException)
        {
            return null;
        }
    }

    /// <summary>Why the slot's level file cannot be played, or null when it can (or there is none); read through <paramref name="files"/> when given.</summary>
    public static string? ProblemOf(string directory, int slot, LevelFiles? files = null)
    {
        string path = LevelLoader.PathOf(directory, slot);
        if (!BoundedFile.IsPresent(path)) return null;
        try
        {
            if (files is not null) files.Load(path, slot);
            else LevelLoader.Load(path, slot);
            return null;
        }
        catch (LevelFileException e)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// Reads the slot's file and builds its level. A file that cannot be played builds nothing: the error
    /// goes to the log and the player is sent to the level selection. Given <paramref name="files"/>, a file read
    /// before and unchanged since is not read again (a retry).
    /// </summary>
    public static LevelScene? BuildLevel(IEngine engine, string path, int slot, bool tutorial, MenuConfig? config = null, LevelFiles? files = null)
    {
        LevelFile file;
        try
        {
            file = files is not null ? files.Load(path, slot) : LevelLoader.Load(path, slot);
        }
        catch (LevelFileException e)
        {
            engine.Log.Error("The level cannot be played: " + e.Message);
            config?.LevelRefused?.Invoke(e.Message);
            engine.Scenes.Load(BuildList.LevelSelection);
            return null;
        }
        MenuConfig menus = config ?? MenuConfig.Default;
        LevelScene scene = LevelScene.Build(engine, file, tutorial, menus.InterstitialUnitId);
        Paint(scene, menus);
        if (!tutorial && (menus.BestScore is not null || menus.AttemptResult is not null || menus.ReplayLast is not null))
            AttachResults(engine, scene, slot, new AttemptResults.Hooks(menus.BestScore, menus.AttemptResult, menus.ReplayLast));
        return scene;
    }

    /// <summary>The buttons of a level of the player's own: NEXT and MENU lead back to the page of their levels, the rest as in any level.</summary>
    private sealed class BackToOwnLevels(IHudButtons level, Action toPage) : IHudButtons
    {
        public void NextLevel() => toPage();
        public void PlayChapterRun() => level.PlayChapterRun();
        public void NextChapter() => level.NextChapter();
        public void Restart() => level.Restart();
        public void BackToSelection() => toPage();
    }
}
