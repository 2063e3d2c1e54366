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
    private static (SimOutcome Outcome, AttemptReplay Replay) Solved()
    {
        Solution s = LevelLoader.Load(LevelLoader.PathOf(LevelLoader.DefaultDirectory, 3), 3).Solution!;
        string file = Path.Combine(Path.GetTempPath(), $"somersault-solved-{Guid.NewGuid():N}.json");
        try
        {
            SimOutcome outcome = LevelSim.Run(new SimOptions
            {
                Level = 3, Events = SimOptions.Script(s.Press, s.Release, s.FlipStart, s.FlipEnd), MaxSeconds = 8, RecordTo = file,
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
}
