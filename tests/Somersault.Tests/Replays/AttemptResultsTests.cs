using Somersault.Desktop.Replays;
using Somersault.Desktop.Sim;
using Somersault.Engine;
using Somersault.Engine.Hosting;
using Somersault.Hud;
using Somersault.Levels;
using Somersault.Menus;
using Somersault.Platform;
using Somersault.Stunt;
using Somersault.Tests.Support;

namespace Somersault.Tests.Replays;

/// <summary>A single level's results reach the host once, with the panel's score and stars, and the panel shows the best.</summary>
public sealed class AttemptResultsTests
{
    /// <summary>Level 3's known-good jump, played headless: its outcome and its replay.</summary>
    private static (SimOutcome Outcome, AttemptReplay Replay) Solved(int level = 3)
    {
        Solution s = LevelLoader.Load(LevelLoader.PathOf(LevelLoader.DefaultDirectory, level), level).Solution!;
        string file = Path.Combine(Path.GetTempPath(), $"somersault-solved-{Guid.NewGuid():N}.json");
        try
        {
            SimOutcome outcome = LevelSim.Run(new SimOptions
            {
                Level = level, Events = SimOptions.Script(s.Press, s.Release, s.FlipStart, s.FlipEnd), MaxSeconds = 8, RecordTo = file,
            });
            return (outcome, AttemptReplay.Read(file, LevelLoader.DefaultDirectory));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData(100, null)]
    [InlineData(9999, 9999)]
    public void The_result_is_told_once_and_the_panel_shows_the_best_with_it(int? bestBefore, int? shownBest)
    {
        (SimOutcome solved, AttemptReplay recorded) = Solved();
        var results = new List<(int Slot, int Score, int Stars)>();
        int replays = 0;
        var config = new MenuConfig
        {
            BestScore = slot => slot == 3 ? bestBefore : null,
            AttemptResult = (slot, score, stars) => results.Add((slot, score, stars)),
            ReplayLast = () => replays++,
        };
        var registry = new SceneRegistry();
        GameSceneList.Register((index, name, build) => registry.Register(index, name, engine => build(engine)), config);
        var progress = new Somersault.Engine.Settings.MemorySettingsStore();
        progress.SetInt(Somersault.Progress.ProgressKeys.TutorialIsDone, 1);
        using var host = new HeadlessHost(registry, LevelSim.HostOptions(progress));
        host.Start(3 + 2);
        var playback = new ReplayPlayback(recorded);
        for (int frame = 0; frame < 60 * 7; frame++)
        {
            playback.Feed(host.Engine, 1f / 60f, host.Pointer);
            host.Engine.RunFrame(1f / 60f);
        }

        IGameObject complete = host.Engine.Find("levelCompletePanel")!;
        Assert.True(complete.ActiveSelf, "no complete panel");
        (int slot, int score, int stars) = Assert.Single(results);
        Assert.Equal((3, solved.Score, solved.Stars), (slot, score, stars));
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), complete.Transform.Find("levelcompleteScore")!.GameObject.GetComponent<IText>()!.Text);
        Assert.Equal("Best: " + (shownBest ?? score), complete.Transform.Find("bestScore")!.GameObject.GetComponent<IText>()!.Text);

        IGameObject replay = complete.Transform.Find(AttemptResults.ReplayButtonName)!.GameObject;
        Assert.True(replay.ActiveInHierarchy);
        replay.GetComponent<IButton>()!.Press();
        Assert.Equal(1, replays);
    }
    /// <summary>
    /// A chapter run's end on the chapter's last level is told under the run's slot with the run's total and
    /// stars, and its panel shows the run's best; pressing on to the next chapter, which turns the session's mode
    /// while the panel still shows, tells nothing as the level's.
    /// </summary>
    [Fact]
    public void A_chapter_run_s_total_is_told_as_the_run_s_and_never_as_its_last_level_s()
    {
        (SimOutcome solved, AttemptReplay recorded) = Solved(5);
        var results = new List<(int Slot, int Score, int Stars)>();
        var config = new MenuConfig
        {
            BestScore = slot => slot == 6 ? 2000 : slot == 5 ? 400 : null,
            AttemptResult = (slot, score, stars) => results.Add((slot, score, stars)),
            ReplayLast = () => { },
        };
        var registry = new SceneRegistry();
        GameSceneList.Register((index, name, build) => registry.Register(index, name, engine => build(engine)), config);
        var progress = new Somersault.Engine.Settings.MemorySettingsStore();
        progress.SetInt(Somersault.Progress.ProgressKeys.TutorialIsDone, 1);
        using var host = new HeadlessHost(registry, LevelSim.HostOptions(progress));
        host.Start(5 + 2);
        // The run has come to the chapter's last level with its score so far.
        GameSession session = GameSession.Of(host.Engine);
        session.Mode = GameMode.ChapterRun;
        session.ChapterScore = 2500f;
        host.Engine.LoadSceneNow(5 + 2);
        var playback = new ReplayPlayback(recorded);
        for (int frame = 0; frame < 60 * 7; frame++)
        {
            playback.Feed(host.Engine, 1f / 60f, host.Pointer);
            host.Engine.RunFrame(1f / 60f);
        }

        IGameObject complete = host.Engine.Find("levelCompletePanel")!;
        Assert.True(complete.ActiveSelf, "no complete panel");
        int total = 2500 + solved.Score;
        (int slot, int score, int stars) = Assert.Single(results);
        Assert.True((slot, score) == (6, total), $"told {(slot, score, stars)}, the run's total is {total}");
        Assert.True(stars > 0, "a run's panel with stars");
        Assert.Equal("Best: " + total, complete.Transform.Find("bestScore")!.GameObject.GetComponent<IText>()!.Text);
        Assert.False(complete.Transform.Find(AttemptResults.ReplayButtonName)!.GameObject.ActiveInHierarchy);

        host.Engine.FindComponent<HudController>()!.NextChapter();
        Assert.Equal(GameMode.SingleLevel, session.Mode);
        for (int frame = 0; frame < 10; frame++) host.Engine.RunFrame(1f / 60f);
        Assert.Single(results);
    }

    /// <summary>
    /// The host keeps a result on the shelf as its panel reports it: the best and its replay are on the disk
    /// with the win (a kill on the panel loses neither), the next scene built shows the new best, and the same
    /// attempt's result turning counts no second attempt.
    /// </summary>
    [Fact]
    public void A_result_is_kept_with_the_win_and_the_next_scene_shows_the_new_best()
    {
        (SimOutcome solved, AttemptReplay recorded) = Solved();
        string folder = Directory.CreateTempSubdirectory("somersault-keeper-").FullName;
        try
        {
            new ReplayShelf(folder).Keep(recorded with { Steps = [] }, 178, 0);
            var shelf = new ReplayShelf(folder);
            var errors = new List<string>();
            GameEngine? engine = null;
            var keeper = new Somersault.Desktop.Hosting.AttemptKeeper(shelf, null, errors.Add,
                (e, slot) => AttemptReplay.Of(slot, LevelLoader.DefaultDirectory, e.Time.FixedDeltaTime, e.Input.SceneEdges), _ => null);
            SceneRegistry registry = Somersault.Desktop.Scenes.GameScenes.Register(new SceneRegistry(),
                attempts: new Somersault.Desktop.Scenes.AttemptHooks(keeper.BestScore, (slot, score, stars) => keeper.Result(engine!, slot, score, stars), null));
            var progress = new Somersault.Engine.Settings.MemorySettingsStore();
            progress.SetInt(Somersault.Progress.ProgressKeys.TutorialIsDone, 1);
            using var host = new HeadlessHost(registry, LevelSim.HostOptions(progress));
            engine = host.Engine;
            host.Start(3 + 2);
            var playback = new ReplayPlayback(recorded);
            for (int frame = 0; frame < 60 * 7 && keeper.Last is null; frame++)
            {
                playback.Feed(host.Engine, 1f / 60f, host.Pointer);
                host.Engine.RunFrame(1f / 60f);
            }

            Assert.Empty(errors);
            Assert.Equal(new PersonalBest(solved.Score, solved.Stars, 2), new ReplayShelf(folder).BestOf(3));
            Assert.Equal(recorded.Steps, AttemptReplay.Read(shelf.BestPath(3), LevelLoader.DefaultDirectory).Steps);
            Assert.Equal(recorded.Steps, keeper.Last!.Steps);

            host.Engine.LoadSceneNow(Somersault.Progress.BuildList.LevelSelection);
            IGameObject button = host.Engine.Find("Level3")!;
            Assert.Equal(AttemptResults.BestText(solved.Score), button.Transform.Find("Best")!.GameObject.GetComponent<IText>()!.Text);

            // The win turning into a crash is the same attempt's result, against the best before it.
            keeper.Result(host.Engine, 3, 0, 0);
            Assert.Equal(new PersonalBest(178, 0, 2), shelf.BestOf(3));
            keeper.NewScene();
            keeper.Result(host.Engine, 3, 0, 0);
            Assert.Equal(new PersonalBest(178, 0, 3), shelf.BestOf(3));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
