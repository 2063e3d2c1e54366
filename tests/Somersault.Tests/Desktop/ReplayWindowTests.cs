using Somersault.Desktop.Replays;

namespace Somersault.Tests.Desktop;

/// <summary>
/// REPLAY on the results panel in the real window: the last attempt plays again and the viewer returns to the
/// same panel, with the saved progress and the personal bests as the attempt left them.
/// </summary>
[Trait("Category", "Slow")]
public sealed class ReplayWindowTests : GameWindowTest
{
    public ReplayWindowTests() : base("somersault-replay-window-") { }

    private const string Replay = """
        press replayButton
        wait 1
        key Space
        frames 10
        key Right
        key Right
        key Left
        frames 10
        key Escape
        wait 1
        """;

    /// <summary>Plays a script on level 0 in a folder of its own (progress, data and pictures).</summary>
    private Task<GameProgram.Result> Play(string name, string script, long frames, params (long Frame, string Name)[] shots)
    {
        string folder = File(name);
        Directory.CreateDirectory(folder);
        System.IO.File.WriteAllText(Path.Combine(folder, "progress.json"), "{ \"tutorialIsDone\": 1 }");
        System.IO.File.WriteAllText(Path.Combine(folder, "input.txt"), script);
        var args = new List<string> { "--size", "1280x720", "--windowed", "--settings", Path.Combine(folder, "progress.json"),
            "--script", Path.Combine(folder, "input.txt"), "--exit-after", frames.ToString(), "--level", "0" };
        foreach ((long frame, string shot) in shots)
        {
            args.Add("--screenshot");
            args.Add($"{frame}:{Path.Combine(folder, shot)}");
        }
        return Task.Run(() => GameProgram.Run(folder, args.ToArray()));
    }

    private (string Progress, string Bests, string Best) Saved(string name) => (
        System.IO.File.ReadAllText(File($"{name}/progress.json")),
        System.IO.File.ReadAllText(File($"{name}/progress.json.data/bests.json")),
        System.IO.File.ReadAllText(File($"{name}/progress.json.data/replays/best-00.json")));

    [WindowFact]
    public async Task A_replay_from_the_results_returns_to_the_same_panel_and_leaves_progress_and_bests_as_they_were()
    {
        (string script, long[] changes) = LevelScript();
        long played = changes[^1] + 1 + 360;
        long end = played + 60 + 1 + 10 + 3 + 10 + 1 + 60;
        string simmed = File("sim.json");
        GameProgram.Result[] runs = await Task.WhenAll(
            Play("alone", script, played, (played - 1, "panel.png")),
            Play("replayed", script + Replay, end, (played + 70, "replaying.png"), (end - 1, "back.png")),
            Task.Run(() => GameProgram.Run(File(""), "sim", "--level", "0", "--solution", "--record", simmed)));
        foreach (GameProgram.Result run in runs)
        {
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Error}");
            Assert.DoesNotContain("no shown button", run.Error);
        }

        Assert.Contains("\"attempts\": 1", Saved("alone").Bests);
        // The window played the script's changes on the steps sim plays the solution's on.
        string levels = Path.Combine(Path.GetDirectoryName(GameProgram.Find()!)!, "levels");
        Assert.Equal(AttemptReplay.Read(simmed, levels).Steps, AttemptReplay.Read(File("alone/progress.json.data/replays/best-00.json"), levels).Steps);
        Assert.Equal(Saved("alone"), Saved("replayed"));
        // The replay starts the level over, so no panel; back from it, the panel is there again.
        Png panel = Shot("alone/panel.png"), replaying = Shot("replayed/replaying.png"), back = Shot("replayed/back.png");
        Assert.False(IsHeaderYellow(replaying[860, 175]), $"replaying: {replaying[860, 175]}");
        Assert.True(IsHeaderYellow(panel[860, 175]), $"panel: {panel[860, 175]}");
        Assert.True(Difference(panel, back) < 3, $"back from the replay: {Difference(panel, back):0.00}");
    }

    /// <summary>
    /// Ended by SIGTERM on the results panel, the game closes as its window does: the best and its replay were
    /// written with the win, and the window's settings are kept.
    /// </summary>
    [WindowFact]
    public void Sigterm_on_the_results_panel_closes_the_game_with_the_best_and_its_replay_kept()
    {
        (string script, _) = LevelScript();
        string folder = File("terminated");
        Directory.CreateDirectory(folder);
        System.IO.File.WriteAllText(Path.Combine(folder, "progress.json"), "{ \"tutorialIsDone\": 1 }");
        System.IO.File.WriteAllText(Path.Combine(folder, "input.txt"), script);
        string data = Path.Combine(folder, "progress.json.data");
        GameProgram.Result run = GameProgram.RunAndTerminate(folder, () => System.IO.File.Exists(Path.Combine(data, "replays", "best-00.json")),
            "--size", "1280x720", "--windowed", "--settings", Path.Combine(folder, "progress.json"), "--script", Path.Combine(folder, "input.txt"),
            "--exit-after", "100000", "--level", "0");
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Error}");
        Assert.Contains("\"attempts\": 1", System.IO.File.ReadAllText(Path.Combine(data, "bests.json")));
        string levels = Path.Combine(Path.GetDirectoryName(GameProgram.Find()!)!, "levels");
        Assert.Equal(AttemptReplay.Read(Path.Combine(data, "replays", "best-00.json"), levels).Steps,
            AttemptReplay.Read(Path.Combine(data, "replays", "last.json"), levels).Steps);
        Assert.Contains("\"Width\": 1280", System.IO.File.ReadAllText(Path.Combine(folder, "somersault", "window.json")));
    }
}
