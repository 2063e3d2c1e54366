namespace Somersault.Tests.Desktop;

/// <summary>
/// REPLAY on the results panel in the real window: the last attempt plays again and the viewer returns to the
/// same panel, with the saved progress and the personal bests as the attempt left them.
/// </summary>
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

    private (string Progress, string Bests, string Best) Saved() => (
        System.IO.File.ReadAllText(Settings),
        System.IO.File.ReadAllText(File("somersault/bests.json")),
        System.IO.File.ReadAllText(File("somersault/replays/best-00.json")));

    [WindowFact]
    public void A_replay_from_the_results_returns_to_the_same_panel_and_leaves_progress_and_bests_as_they_were()
    {
        (string script, long[] changes) = LevelScript();
        long played = changes[^1] + 1 + 360;
        System.IO.File.WriteAllText(Settings, "{ \"tutorialIsDone\": 1 }");
        Run(script, played, [(played - 1, "panel.png")], "--level", "0");
        var alone = Saved();
        Assert.Contains("\"attempts\": 1", alone.Bests);

        System.IO.File.WriteAllText(Settings, "{ \"tutorialIsDone\": 1 }");
        Directory.Delete(File("somersault/replays"), recursive: true);
        System.IO.File.Delete(File("somersault/bests.json"));
        long end = played + 60 + 1 + 10 + 3 + 10 + 1 + 60;
        Run(script + Replay, end, [(played + 70, "replaying.png"), (end - 1, "back.png")], "--level", "0");

        Assert.Equal(alone, Saved());
        // The replay starts the level over, so no panel; back from it, the panel is there again.
        Assert.False(IsHeaderYellow(Shot("replaying.png")[860, 175]), $"replaying: {Shot("replaying.png")[860, 175]}");
        Assert.True(IsHeaderYellow(Shot("panel.png")[860, 175]), $"panel: {Shot("panel.png")[860, 175]}");
        Assert.True(Difference(Shot("panel.png"), Shot("back.png")) < 3, $"back from the replay: {Difference(Shot("panel.png"), Shot("back.png")):0.00}");
    }
}
