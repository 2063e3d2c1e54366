using System.Text.Json;
using Somersault.Desktop.Replays;
using Somersault.Levels;
using Somersault.Tests.Robustness;

namespace Somersault.Tests.Desktop;

/// <summary>
/// The player's own levels in the real program: a level played from its own file or from another folder keeps its
/// best by the file's hash, never under the slot; its tile shows the best; its replay plays; a file the game cannot
/// play is refused with one line.
/// </summary>
public sealed class OwnLevelWindowTests : GameWindowTest
{
    public OwnLevelWindowTests() : base("somersault-own-window-") { }

    private static string ShippedLevels => Path.Combine(Path.GetDirectoryName(GameProgram.Find()!)!, "levels");

    /// <summary>Slot 0's file under another title: the same jump, another level by its hash.</summary>
    private static string Retitled(string title)
    {
        string text = System.IO.File.ReadAllText(LevelLoader.PathOf(ShippedLevels, 0));
        return text.Replace("\"title\": \"First jump\"", $"\"title\": \"{title}\"");
    }

    /// <summary>Plays slot 0's known-good input in a folder of its own, then <paramref name="after"/>.</summary>
    private Task<GameProgram.Result> Play(string name, string after, long extraFrames, string[] args, params (long Frame, string Name)[] shots)
    {
        string folder = File(name);
        Directory.CreateDirectory(folder);
        System.IO.File.WriteAllText(Path.Combine(folder, "progress.json"), "{ \"tutorialIsDone\": 1 }");
        (string script, long[] changes) = LevelScript();
        System.IO.File.WriteAllText(Path.Combine(folder, "input.txt"), script + after);
        var all = new List<string>(args) { "--size", "1280x720", "--windowed", "--no-ads", "--settings", Path.Combine(folder, "progress.json"),
            "--script", Path.Combine(folder, "input.txt"), "--exit-after", (changes[^1] + 1 + 360 + extraFrames).ToString() };
        foreach ((long frame, string shot) in shots)
        {
            all.Add("--screenshot");
            all.Add($"{(frame < 0 ? changes[^1] + 1 + 360 + extraFrames + frame : frame)}:{Path.Combine(folder, shot)}");
        }
        return Task.Run(() => GameProgram.Run(folder, all.ToArray()));
    }

    private static void Ran(GameProgram.Result run)
    {
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Error}");
        Assert.DoesNotContain("no shown button", run.Error);
    }

    private static string? OwnBests(string folder) =>
        System.IO.File.Exists(Path.Combine(folder, "progress.json.data", "own-bests.json"))
            ? System.IO.File.ReadAllText(Path.Combine(folder, "progress.json.data", "own-bests.json")) : null;

    private static bool SlotBestKept(string folder, int slot)
    {
        string path = Path.Combine(folder, "progress.json.data", "bests.json");
        if (!System.IO.File.Exists(path)) return false;
        using JsonDocument doc = JsonDocument.Parse(System.IO.File.ReadAllBytes(path));
        return doc.RootElement.GetProperty("levels").EnumerateArray().Any(e => e.GetProperty("level").GetInt32() == slot);
    }

    [Trait("Category", "Slow")]
    [WindowFact]
    public async Task A_slot_played_from_another_folder_keeps_its_best_by_its_file_unless_it_is_the_games_own()
    {
        string changed = File("changed-levels"), copy = File("copied-levels");
        foreach (string dir in new[] { changed, copy })
        {
            Directory.CreateDirectory(dir);
            foreach (string level in Directory.GetFiles(ShippedLevels, "*.json"))
                System.IO.File.Copy(level, Path.Combine(dir, Path.GetFileName(level)));
        }
        System.IO.File.WriteAllText(LevelLoader.PathOf(changed, 0), Retitled("Not the first jump"));

        GameProgram.Result[] runs = await Task.WhenAll(
            Play("changed", "", 0, ["--levels", changed, "--level", "0"]),
            Play("copied", "", 0, ["--levels", copy, "--level", "0"]));
        foreach (GameProgram.Result run in runs) Ran(run);

        // The changed file's best is its own, by hash; slot 0's best is not touched.
        Assert.False(SlotBestKept(File("changed"), 0), "the changed level's best went under slot 0");
        string hash = AttemptReplay.HashOf(LevelLoader.PathOf(changed, 0));
        Assert.Contains(hash, OwnBests(File("changed")));
        // Its best replay plays from that folder, and is refused against the game's own level.
        string best = File(Path.Combine("changed", "progress.json.data", "replays", $"own-{hash}.json"));
        Ran(GameProgram.Run(File("changed"), "replay", best, "--levels", changed, "--size", "1280x720", "--windowed", "--exit-after", "30"));
        GameProgram.Result refused = GameProgram.Run(File("changed"), "replay", best, "--exit-after", "30");
        Assert.Equal(2, refused.ExitCode);
        Assert.Contains("recorded against another level-00.json", refused.Error);
        // A copy of the game's own file is the game's level: its best is the slot's.
        Assert.True(SlotBestKept(File("copied"), 0), "the game's own level lost its slot's best");
        Assert.Null(OwnBests(File("copied")));
        // Either way the folder's levels played on a copy of the progress: nothing they unlocked is saved.
        foreach (string run in new[] { "changed", "copied" })
            Assert.DoesNotContain("levelReached", System.IO.File.ReadAllText(File(Path.Combine(run, "progress.json"))));
    }

    [Trait("Category", "Slow")]
    [WindowFact]
    public async Task An_own_level_keeps_its_best_by_hash_shows_it_on_its_tile_and_its_replay_plays()
    {
        // The game's data folder is the test's folder: the player's levels are in somersault/levels there.
        string levels = File(Path.Combine("own", "somersault", "levels"));
        Directory.CreateDirectory(levels);
        string hop = Path.Combine(levels, "hop.json");
        System.IO.File.WriteAllText(hop, Retitled("Hop"));
        // NEXT on the results leads to the page of the player's levels.
        Ran(await Play("own", "press normalNextButton\nframes 30\n", 32, ["--level-file", hop], (-1, "page.png")));

        string own = File("own");
        string hash = AttemptReplay.HashOf(hop);
        Assert.Contains(hash, OwnBests(own));
        Assert.False(SlotBestKept(own, 0), "the own level's best went under slot 0");
        Assert.DoesNotContain("levelReached", System.IO.File.ReadAllText(Path.Combine(own, "progress.json")));

        // The one tile, in the middle of the page, shows its best in the accent colour ("Not played yet" is muted).
        Png page = Shot(Path.Combine("own", "page.png"));
        int accent = 0;
        for (int x = 540; x < 740; x++)
            for (int y = 306; y < 338; y++)
                if (Near(page[x, y], Accent, 40)) accent++;
        Assert.True(accent > 150, $"only {accent} accent pixels on the tile's best line");

        GameProgram.Result replay = GameProgram.Run(own, "replay", Path.Combine(own, "progress.json.data", "replays", $"own-{hash}.json"),
            "--size", "1280x720", "--windowed", "--exit-after", "500");
        Ran(replay);
        Assert.DoesNotContain(ReplayOutcome.Prefix, replay.Error);
    }

    [Trait("Category", "Slow")]
    [WindowFact]
    public void A_file_dropped_on_the_window_joins_the_players_levels_and_opens_and_a_broken_one_is_one_message()
    {
        string downloads = File("Downloads");
        Directory.CreateDirectory(downloads);
        string broken = Path.Combine(downloads, "broken.json"), good = Path.Combine(downloads, "hop.json");
        System.IO.File.WriteAllText(broken, Retitled("Broken")[..300]);
        System.IO.File.WriteAllText(good, Retitled("Dropped hop"));
        System.IO.File.WriteAllText(Settings, "{ \"tutorialIsDone\": 1 }");

        Run($"frames 20\ndrop {broken}\nframes 20\ndrop {good}\nframes 40\n", 84, [(30, "broken.png"), (84, "opened.png")],
            "--scene", "myLevels", "--no-ads");

        // The player's levels folder is in the data folder, which is the test's folder here.
        string levels = File(Path.Combine("somersault", "levels"));
        Assert.Equal(["hop.json"], Directory.GetFiles(levels).Select(Path.GetFileName));
        Assert.Equal(System.IO.File.ReadAllText(good), System.IO.File.ReadAllText(Path.Combine(levels, "hop.json")));
        string[] log = System.IO.File.ReadAllLines(File(Path.Combine("somersault", "somersault.log")));
        string refused = Assert.Single(log, line => line.Contains("can't be added"));
        Assert.Contains("Downloads/broken.json", refused);
        Assert.Single(log, line => line.Contains("\"Dropped hop\" is added to My levels"));

        // The message is on screen, in a line of white text under the page's own lines.
        Png shown = Shot("broken.png");
        int white = 0;
        for (int x = 100; x < 1180; x++)
            for (int y = 535; y < 590; y++)
                if (Brightness(shown[x, y]) > 700) white++;
        Assert.True(white > 300, $"only {white} white pixels where the message goes");
        // The dropped level is open: the sky, not the menu's backdrop.
        Png opened = Shot("opened.png");
        Assert.False(Near(opened[640, 20], Backdrop, 12), $"still a menu at the top: {opened[640, 20]}");
    }

    [ProgramFact]
    public async Task A_level_file_it_cannot_play_is_refused_with_one_line_before_a_window_opens()
    {
        string broken = File("broken.json");
        System.IO.File.WriteAllText(broken, Retitled("Broken").Replace("\"redGoal\": 0.2", "\"redGoal\": -1"));
        string pipe = File("pipe.json");
        HostileFile.Make(pipe, Hostile.Pipe);
        try
        {
            foreach ((string file, string said) in new[] { (broken, "redGoal"), (pipe, "pipe.json") })
            {
                Task<GameProgram.Result> running = Task.Run(() => GameProgram.RunWithDisplay(File(""), "", "--level-file", file));
                Assert.True(await Task.WhenAny(running, Task.Delay(TimeSpan.FromSeconds(60))) == running, $"{file}: still running");
                GameProgram.Result run = await running;
                Assert.Equal(2, run.ExitCode);
                string line = Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
                Assert.StartsWith("somersault: --level-file: ", line);
                Assert.Contains(said, line);
            }
        }
        finally
        {
            HostileFile.ReleasePipes(File(""));
        }
    }
}
