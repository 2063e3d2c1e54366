/*
 * Exercises ReplayShelf on real folders: Keep stores an attempt as the last replay, updates the
 * level's best and attempt count in bests.json, and returns whether the attempt is now the best.
 * Attempts are marked by their press step, so PressOf can tell which one a replay file holds, and
 * a second shelf opened on the same folder shows what really reached the disk. With background
 * writing, FinishWrites or Dispose must come before the disk is read. Further tests damage, block
 * or interrupt the files and check what survives.
 */
using System.Diagnostics;
using Somersault.Desktop.Replays;
using Somersault.Engine;
using Somersault.Tests.Engine.Settings;

namespace Somersault.Tests.Replays;

public sealed class ReplayShelfTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("somersault-shelf-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The press step serves as the attempt's identity, so attempts that a test must tell apart
    /// need different values. Attempt(2, 10) presses on step 10, lets go on step 60 and names
    /// level-02.json.
    /// </summary>
    private static AttemptReplay Attempt(int level, long press) => new()
    {
        Level = level,
        LevelFile = $"level-{level:00}.json",
        LevelSha256 = new string('b', 64),
        StepSeconds = 0.0146f,
        Steps = [new StepEdge(press, true), new StepEdge(press + 50, false)],
    };

    /// <summary>
    /// The whole file is parsed, so a truncated replay throws here instead of yielding a step. The
    /// "x" is merely the file name given to Parse.
    /// </summary>
    private static long PressOf(string path) => AttemptReplay.Parse(File.ReadAllBytes(path), "x").Steps[0].Step;

    [Fact]
    public void The_best_attempt_is_kept_by_score_then_stars_and_every_attempt_counts()
    {
        var shelf = new ReplayShelf(_folder);
        // (press step, score, stars, beats the best so far)
        (long Press, int Score, int Stars, bool Better)[] attempts =
        [
            (10, 300, 1, true),
            (11, 250, 3, false),
            (12, 300, 1, false),
            (13, 300, 2, true),
            (14, 552, 0, true),
        ];
        // Score decides first: 250 with 3 stars loses to 300 with 1. An exact tie is not better,
        // 300 with 2 stars wins on stars, and 552 wins with none. The last replay must follow each
        // attempt, better or not.
        foreach (var a in attempts)
        {
            Assert.True(shelf.Keep(Attempt(2, a.Press), a.Score, a.Stars) == a.Better, $"attempt {a}");
            Assert.Equal(a.Press, PressOf(shelf.LastPath));
        }
        // The 5 counts all the attempts, including the two that did not beat the best.
        Assert.Equal(new PersonalBest(552, 0, 5), shelf.BestOf(2));
        Assert.Equal(14, PressOf(shelf.BestPath(2)));
        Assert.Null(shelf.BestOf(3));

        // A new start reads the same bests back.
        Assert.Equal(new PersonalBest(552, 0, 5), new ReplayShelf(_folder).BestOf(2));
        Assert.Equal(Path.Combine(_folder, "bests.json"), shelf.BestsPath);
        Assert.Equal(Path.Combine(_folder, "replays", "best-02.json"), shelf.BestPath(2));
    }

    /// <summary>
    /// A result kept with the win that then turns (the other foot comes down badly) is the same attempt's: no
    /// second attempt counts, and the best it no longer beats is the best again, with its replay, whether that
    /// best was kept this run, came from the file, or the turned attempt is still the best there is.
    /// </summary>
    [Theory]
    [InlineData("best from an earlier run", false, false)]
    [InlineData("best from this run", true, false)]
    [InlineData("best from an earlier run, written in the background", false, true)]
    [InlineData("best from this run, written in the background", true, true)]
    public void A_kept_win_that_turns_into_a_crash_puts_the_best_before_it_back(string why, bool bestThisRun, bool background)
    {
        // A separate shelf stands for the earlier run, so the one under test knows this best only
        // from the file and has no replay of it from its own attempts.
        if (!bestThisRun) new ReplayShelf(_folder).Keep(Attempt(2, 10), 300, 1);
        using var shelf = new ReplayShelf(_folder, writeInBackground: background);
        if (bestThisRun) shelf.Keep(Attempt(2, 10), 300, 1);
        Assert.True(shelf.Keep(Attempt(2, 20), 540, 3), why);
        Assert.Equal(new PersonalBest(540, 3, 2), shelf.BestOf(2));
        // With background writing, Keep may return before the disk has changed, so the writes are
        // waited for before the file is read.
        shelf.FinishWrites();
        Assert.Equal(20, PressOf(shelf.BestPath(2)));

        // With turned set, this call replaces the result of the attempt just kept: 540 becomes 0,
        // which does not beat 300, so the answer is false. The count stays at 2 because both calls
        // are the same attempt.
        Assert.False(shelf.Keep(Attempt(2, 20), 0, 0, turned: true), why);
        Assert.Equal(new PersonalBest(300, 1, 2), shelf.BestOf(2));
        // Null is accepted, as the shelf need not hold a best replay in memory. If it holds one,
        // it must be the attempt of step 10 and not the turned one.
        Assert.True(shelf.KeptBest(2) is null or { Steps: [{ Step: 10 }, ..] }, $"{why}: the best replay kept in memory");
        shelf.FinishWrites();
        // The replay on disk has to go back together with the score, or the 300 points would stand
        // beside the crashed attempt's replay. The last replay remains the turned attempt.
        Assert.True(10 == PressOf(shelf.BestPath(2)), $"{why}: the best replay on the disk");
        Assert.Equal(20, PressOf(shelf.LastPath));
        Assert.Equal(new PersonalBest(300, 1, 2), new ReplayShelf(_folder).BestOf(2));
    }

    [Fact]
    public void A_first_attempt_that_turns_is_still_the_best_there_is_and_counts_once()
    {
        var shelf = new ReplayShelf(_folder);
        shelf.Keep(Attempt(5, 10), 540, 3);
        // No earlier best exists to return to, so the turned result of 0 is itself the best. The
        // call returns true and the count stays at 1.
        Assert.True(shelf.Keep(Attempt(5, 10), 0, 0, turned: true));
        Assert.Equal(new PersonalBest(0, 0, 1), new ReplayShelf(_folder).BestOf(5));
        // A replay without an outcome passes as 0; what must not remain is the 540 from before the
        // turn.
        Assert.Equal(0, AttemptReplay.Parse(File.ReadAllBytes(shelf.BestPath(5)), "x").Outcome?.Score ?? 0);
    }

    /// <summary>
    /// The chapter runs keep their bests in a part of the bests file of their own: a file from before them is read
    /// as it is, a run never touches a level's best, and an odd run entry costs only that run.
    /// </summary>
    [Fact]
    public void Chapter_runs_keep_their_own_bests_beside_a_bests_file_of_the_earlier_form()
    {
        File.WriteAllText(Path.Combine(_folder, "bests.json"), """
            { "bests": 1, "levels": [ { "level": 5, "score": 552, "stars": 3, "attempts": 4 } ] }
            """);
        var shelf = new ReplayShelf(_folder);
        Assert.Equal(new PersonalBest(552, 3, 4), shelf.BestOf(5));
        Assert.Null(shelf.RunBestOf(0));
        Assert.True(shelf.KeepRun(0, 3026, 3));
        // The lower run is no best, yet it counts: chapter 0 is read back below with 2 attempts
        // and the score of 3026.
        Assert.False(shelf.KeepRun(0, 2900, 3));
        Assert.True(shelf.KeepRun(2, 1200, 0));

        var again = new ReplayShelf(_folder);
        Assert.Equal(new PersonalBest(552, 3, 4), again.BestOf(5));
        Assert.Null(again.BestOf(6));
        Assert.Equal(new PersonalBest(3026, 3, 2), again.RunBestOf(0));
        Assert.Equal(new PersonalBest(1200, 0, 1), again.RunBestOf(2));
        Assert.False(File.Exists(again.BestPath(5)) || File.Exists(again.LastPath), "a run keeps no replay");

        // A game from before the runs reads the levels as they were: the runs are a part of their own.
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(again.BestsPath));
        // The format number stays 1 although runs were added. The one level is untouched, and
        // chapters 0 and 2 give two run entries.
        Assert.Equal(1, doc.RootElement.GetProperty("bests").GetInt32());
        Assert.Equal(1, doc.RootElement.GetProperty("levels").GetArrayLength());
        Assert.Equal(2, doc.RootElement.GetProperty("runs").GetArrayLength());

        // The replacement depends on the file being written with a space after the colon. Chapter
        // 9 is not accepted, and entries are numbered from zero, so the warning about the second
        // one says "run 1".
        string text = File.ReadAllText(again.BestsPath).Replace("\"chapter\": 2", "\"chapter\": 9");
        File.WriteAllText(again.BestsPath, text);
        var warnings = new List<string>();
        var odd = new ReplayShelf(_folder, warnings.Add);
        Assert.Equal(new PersonalBest(3026, 3, 2), odd.RunBestOf(0));
        Assert.Equal(new PersonalBest(552, 3, 4), odd.BestOf(5));
        Assert.Contains("run 1", Assert.Single(warnings));
    }

    [Fact]
    public void Progress_files_the_player_named_keep_bests_of_their_own_and_the_usual_one_keeps_the_data_folder()
    {
        var folders = new Somersault.Engine.Settings.GameFolders { Config = Path.Combine(_folder, "config"), Data = Path.Combine(_folder, "data") };
        // The names are picked to collide if folders were derived carelessly: a.json and a.txt
        // share a stem, and the last is the very path of the data folder. The suffix is added to
        // the full file name, as in a.json.data, which keeps all five results distinct.
        string[] named = [Path.Combine(_folder, "a.json"), Path.Combine(_folder, "b.json"), Path.Combine(_folder, "a.txt"), Path.Combine(_folder, "data")];
        string?[] shelves = [.. named.Select(file => ReplayShelf.FolderFor(file, folders)), ReplayShelf.FolderFor(null, folders)];
        Assert.Equal(folders.Data, shelves[^1]);
        Assert.Equal(shelves.Length, shelves.Distinct().Count());
        Assert.Equal(Path.Combine(_folder, "a.json.data"), shelves[0]);
        // The "." in the path must not matter: it is still the usual progress file, so its bests
        // belong in the data folder.
        Assert.Equal(folders.Data, ReplayShelf.FolderFor(Path.Combine(folders.Config!, ".", "progress.json"), folders));

        // Two copies, each with its own progress file, each keep their own best of the same level.
        var a = new ReplayShelf(shelves[0]!);
        var b = new ReplayShelf(shelves[1]!);
        a.Keep(Attempt(4, 10), 540, 3);
        b.Keep(Attempt(4, 20), 300, 1);
        a.Keep(Attempt(4, 30), 200, 1);
        Assert.Equal(new PersonalBest(540, 3, 2), new ReplayShelf(shelves[0]!).BestOf(4));
        Assert.Equal(new PersonalBest(300, 1, 1), new ReplayShelf(shelves[1]!).BestOf(4));
        Assert.NotEqual(a.BestsPath, b.BestsPath);
    }

    [Fact]
    public void A_bests_file_it_cannot_read_is_kept_aside_and_named()
    {
        Directory.CreateDirectory(_folder);
        string path = Path.Combine(_folder, "bests.json");
        File.WriteAllText(path, "{\"bests\":1,\"levels\":[{\"level\":2,\"score\":");
        var warnings = new List<string>();
        var shelf = new ReplayShelf(_folder, warnings.Add);
        Assert.Null(shelf.BestOf(2));
        // Opening the shelf is enough to move the file aside; no attempt has been kept yet. The
        // text must survive unchanged, as it may be the player's only record.
        string aside = Assert.Single(Directory.GetFiles(_folder, "bests.json.damaged-*"));
        Assert.Equal("{\"bests\":1,\"levels\":[{\"level\":2,\"score\":", File.ReadAllText(aside));
        Assert.Contains($"the file as it was is kept as {aside}", Assert.Single(warnings));
    }

    [Fact]
    public void A_best_replay_the_bests_lost_track_of_is_kept_aside_before_a_new_best_replaces_it()
    {
        var shelf = new ReplayShelf(_folder);
        shelf.Keep(Attempt(4, 10), 900, 3);
        // This leaves a best replay on disk whose score can no longer be read, so the next shelf
        // has nothing to compare a new attempt with.
        File.WriteAllText(shelf.BestsPath, "{ damaged");
        var warnings = new List<string>();

        var after = new ReplayShelf(_folder, warnings.Add);
        // With no best noted, even 100 points count as one, and writing its replay would destroy
        // the 900-point replay. That one therefore has to be renamed first.
        Assert.True(after.Keep(Attempt(4, 20), 100, 0));

        string kept = Assert.Single(Directory.GetFiles(Path.Combine(_folder, "replays"), "best-04.json.unnoted-*"));
        Assert.Equal(10, PressOf(kept));
        Assert.Equal(20, PressOf(after.BestPath(4)));
        // One warning comes from opening the damaged bests file, the other from putting the
        // unnoted replay aside.
        Assert.Equal(2, warnings.Count);
        // With the bests whole again, a better attempt simply replaces the best replay.
        Assert.True(after.Keep(Attempt(4, 30), 200, 1));
        Assert.Single(Directory.GetFiles(Path.Combine(_folder, "replays"), "best-04.json.unnoted-*"));
    }

    [Fact]
    public void A_replay_that_cannot_be_written_costs_the_replay_and_never_the_best()
    {
        var shelf = new ReplayShelf(_folder);
        // A directory standing at the file's own path makes writing the replay fail, whatever
        // rights the user running the tests has.
        Directory.CreateDirectory(shelf.LastPath);
        Directory.CreateDirectory(shelf.BestPath(2));

        // The failure reaches the caller, but must not cut short the writing of bests.json: the
        // fresh shelf below reads 300 points and both attempts.
        Assert.ThrowsAny<IOException>(() => shelf.Keep(Attempt(2, 10), 300, 1));
        Assert.ThrowsAny<IOException>(() => shelf.Keep(Attempt(2, 11), 200, 1));

        Assert.Equal(new PersonalBest(300, 1, 2), new ReplayShelf(_folder).BestOf(2));
        // A failed write has to clean up its temporary file as well.
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp-*", SearchOption.AllDirectories));
    }

    [Fact]
    public void Written_in_the_background_attempts_kept_in_a_burst_all_reach_the_disk_before_the_shelf_closes()
    {
        var shelf = new ReplayShelf(_folder, writeInBackground: true);
        // Bests of two levels among many attempts, kept faster than the writer writes: the batches it joins keep every best.
        for (int i = 0; i < 30; i++)
        {
            int level = i % 3 == 0 ? 5 : 2;
            // Each third attempt, from i = 0, goes to level 5: 10 there and 20 on level 2. The
            // first of each level (i = 0 and 1) is a best, later scores of 100 only tie, and i =
            // 17 brings 999 to level 2. Its press step is 117, and the very last attempt's is 129.
            Assert.Equal(i < 2 || i == 17, shelf.Keep(Attempt(level, 100 + i), i == 17 ? 999 : 100, 1));
        }
        Assert.Equal(new PersonalBest(999, 1, 20), shelf.BestOf(2));
        // Disposing waits for the pending writes; the reopened shelf below would otherwise race
        // with the writer.
        shelf.Dispose();
        Assert.Null(shelf.TakeFinished());

        var reopened = new ReplayShelf(_folder);
        Assert.Equal(new PersonalBest(999, 1, 20), reopened.BestOf(2));
        Assert.Equal(new PersonalBest(100, 1, 10), reopened.BestOf(5));
        Assert.Equal(117, PressOf(reopened.BestPath(2)));
        Assert.Equal(100, PressOf(reopened.BestPath(5)));
        Assert.Equal(129, PressOf(reopened.LastPath));
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp-*", SearchOption.AllDirectories));
    }

    [Fact]
    public void Written_in_the_background_a_failure_and_the_warnings_come_back_to_the_caller_and_the_best_is_kept()
    {
        var first = new ReplayShelf(_folder);
        first.Keep(Attempt(4, 10), 900, 3);
        File.WriteAllText(first.BestsPath, "{ damaged");
        var warnings = new List<string>();
        var shelf = new ReplayShelf(_folder, warnings.Add, writeInBackground: true);
        // Opening on the damaged file has already warned, so the list is emptied to leave just
        // what the background write has to say.
        warnings.Clear();
        File.Delete(shelf.LastPath);
        Directory.CreateDirectory(shelf.LastPath);

        Assert.True(shelf.Keep(Attempt(4, 20), 100, 0));
        shelf.FinishWrites();
        // Finishing the writes does not deliver warnings. They are held until TakeFinished, which
        // calls the warning handler on the caller's thread and returns the failure.
        Assert.Empty(warnings);
        Assert.IsAssignableFrom<IOException>(shelf.TakeFinished());
        // The best replay lost track of was kept aside, said on the caller's thread, and the best still noted.
        Assert.Contains("had no best noted for it", Assert.Single(warnings));
        // The failure is handed over once; a second call has nothing left to report.
        Assert.Null(shelf.TakeFinished());
        shelf.Dispose();
        Assert.Equal(new PersonalBest(100, 0, 1), new ReplayShelf(_folder).BestOf(4));
        Assert.Equal(10, PressOf(Assert.Single(Directory.GetFiles(shelf.ReplaysFolder, "best-04.json.unnoted-*"))));
    }

    [Fact]
    [Trait("Category", "Slow")]
    public async Task A_writer_killed_at_random_moments_leaves_a_whole_best_replay()
    {
        string writer = FileSettingsStoreTests.WriterAssembly();
        // The fixed seed repeats the delays, but the point at which the writer is hit still varies
        // with the system's scheduling.
        var random = new Random(20261230);
        long last = 0;
        string best = Path.Combine(_folder, "replays", "best-00.json");
        for (int kill = 0; kill < 25; kill++)
        {
            using var process = Process.Start(new ProcessStartInfo("dotnet", [writer, "replay-writer", _folder])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            })!;
            // The best replay is read after the kill even when the delay is 0 ms, so "ready" has
            // to mean that a first one is on disk. The timeout keeps a hanging writer from hanging
            // the test.
            string? ready = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20));
            if (ready != "ready")
            {
                process.Kill();
                Assert.Fail($"the writer did not start: {ready} {await process.StandardError.ReadToEndAsync()}");
            }
            await Task.Delay(random.Next(0, 25));
            process.Kill();
            // Kill does not wait for the process to end, so the files are read only after the
            // exit.
            await process.WaitForExitAsync();

            // The old content or the new, whole: attempt n presses on step n and lets go on n + 110.
            AttemptReplay replay = AttemptReplay.Parse(File.ReadAllBytes(best), "best-00.json");
            long n = replay.Steps[0].Step;
            // The first and fourth edges must belong to the same attempt, which shows that the
            // file is not a mix of two.
            Assert.Equal(n + 110, replay.Steps[3].Step);
            // All rounds share the folder, so the attempt number may stay the same after an early
            // kill but must not fall.
            Assert.True(n >= last && n > 0, $"kill {kill}: the best went from attempt {last} to {n}");
            // The writer's score equals its attempt number. Killed between the two writes of
            // attempt 8, it leaves replay 8 beside bests that say 7.
            PersonalBest noted = new ReplayShelf(_folder).BestOf(0)!.Value;
            // The replay is written before the bests: it may be one attempt ahead of them, never behind.
            Assert.True(noted.Score == n || noted.Score == n - 1, $"kill {kill}: best replay {n}, bests say {noted.Score}");
            last = n;
        }
        Assert.Empty(Directory.GetFiles(_folder, "*.damaged-*"));
    }

    /// <summary>
    /// A data folder so deep that a name 24 characters longer than bests.json's is past the system's path limit: the
    /// bests file can be read and written, but not renamed aside, and no temporary file fits beside it. Unlike a
    /// read-only folder, this holds for root too.
    /// </summary>
    private string FolderNothingCanBeMovedOutOf()
    {
        const int pathMax = 4095;
        string folder = _folder;
        // This gives 4095 - 11 - 10 = 4074 characters for the folder. The path of bests.json is
        // then 4085 long and fits, while a name 24 characters longer needs 4109 and does not.
        int wanted = pathMax - "/bests.json".Length - 10;
        // Each pass adds a separator and at most 200 letters, since a single folder name has a
        // limit of its own. The 1 taken off pays for the separator: with 100 characters missing,
        // 99 letters are added.
        while (folder.Length < wanted)
            folder = Path.Combine(folder, new string('d', Math.Min(200, wanted - folder.Length - 1)));
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>
    /// The first text is cut short, while the second is complete JSON that names "bests" twice;
    /// both count as unreadable.
    /// </summary>
    [Theory]
    [InlineData("{\"bests\":1,\"levels\":[{\"level\":2,\"score\":")]
    [InlineData("{\"bests\":1,\"bests\":1,\"levels\":[]}")]
    public void A_bests_file_that_can_be_neither_read_nor_moved_aside_is_never_written_over(string damaged)
    {
        string folder = FolderNothingCanBeMovedOutOf();
        string path = Path.Combine(folder, "bests.json");
        File.WriteAllText(path, damaged);
        var warnings = new List<string>();

        var shelf = new ReplayShelf(folder, warnings.Add);

        Assert.Null(shelf.BestOf(2));
        Assert.Contains("nor move it aside", Assert.Single(warnings));
        // Either a false answer or an IOException is accepted, because the replay has no room for
        // its temporary file here. What matters is the check after it, that the damaged file is
        // unchanged.
        try
        {
            Assert.False(shelf.Keep(Attempt(2, 10), 300, 1));
        }
        catch (IOException)
        {
            // The last attempt could not be written either: the host reports that and goes on.
        }
        Assert.Equal(damaged, File.ReadAllText(path));
    }

    [Fact]
    public void One_odd_entry_costs_only_its_level_and_the_file_as_it_was_is_kept()
    {
        string path = Path.Combine(_folder, "bests.json");
        // Entries are counted from zero. Entry 1 has text for a score, 2 has four stars, 3 has no
        // attempts, 4 an unknown level, 5 a count one above int.MaxValue, 6 repeats level 1 and 7
        // is no object. Entries 0 and 8 are good, so the first entry for level 1 stands and the
        // largest count is accepted.
        string text = """
            {"bests":1,"levels":[
              {"level":1,"score":100,"stars":1,"attempts":3},
              {"level":2,"score":"lots","stars":1,"attempts":3},
              {"level":3,"score":300,"stars":4,"attempts":3},
              {"level":4,"score":400,"stars":2,"attempts":0},
              {"level":40,"score":400,"stars":2,"attempts":1},
              {"level":5,"score":500,"stars":3,"attempts":2147483648},
              {"level":1,"score":999,"stars":3,"attempts":1},
              [],
              {"level":6,"score":600,"stars":3,"attempts":2147483647}
            ]}
            """;
        File.WriteAllText(path, text);
        var warnings = new List<string>();
        var shelf = new ReplayShelf(_folder, warnings.Add);

        Assert.Equal(new PersonalBest(100, 1, 3), shelf.BestOf(1));
        Assert.Equal(new PersonalBest(600, 3, int.MaxValue), shelf.BestOf(6));
        foreach (int level in new[] { 2, 3, 4, 5 }) Assert.Null(shelf.BestOf(level));
        Assert.Contains("entry 1, entry 2, entry 3, entry 4, entry 5, entry 6, entry 7 could not be read", Assert.Single(warnings));

        // The count stops at its largest value; the next write keeps the file as it was beside the new one.
        Assert.False(shelf.Keep(Attempt(6, 10), 10, 0));
        // One more attempt on a count of int.MaxValue must leave it there; wrapping round would
        // give a negative count, which could not be read back.
        Assert.Equal(new PersonalBest(600, 3, int.MaxValue), new ReplayShelf(_folder).BestOf(6));
        Assert.Equal(text, File.ReadAllText(Assert.Single(Directory.GetFiles(_folder, "bests.json.damaged-*"))));
        // The second write starts from a file the shelf wrote itself, so no further copy is put
        // aside.
        shelf.Keep(Attempt(1, 10), 10, 0);
        Assert.Single(Directory.GetFiles(_folder, "bests.json.damaged-*"));
    }

    [Fact]
    public void Temporaries_left_by_a_killed_writer_are_removed_at_the_next_start_and_nothing_else()
    {
        string replays = Path.Combine(_folder, "replays");
        Directory.CreateDirectory(replays);
        string outside = Path.Combine(_folder, "outside.json");
        File.WriteAllText(outside, "keep");
        // A temporary is recognised by a file name of the shelf's own, then ".tmp-" and two
        // numbers joined by a hyphen. The names in the kept list each break one part of that: no
        // numbers, another marker, a foreign file name, a second part that is no number, or no
        // second part.
        string[] stale =
        [
            Path.Combine(_folder, "bests.json.tmp-999999-1"),
            Path.Combine(replays, "last.json.tmp-999999-3"),
            Path.Combine(replays, "best-07.json.tmp-999999-12"),
        ];
        foreach (string file in stale) File.WriteAllText(file, "{");
        // A link of the pattern goes itself, and what it points at stays.
        string link = Path.Combine(replays, "best-08.json.tmp-999999-1");
        File.CreateSymbolicLink(link, outside);
        string[] kept =
        [
            Path.Combine(_folder, "bests.json.tmp-notes"),
            Path.Combine(_folder, "bests.json.damaged-20260101000000"),
            Path.Combine(_folder, "other.json.tmp-999999-1"),
            Path.Combine(replays, $"last.json.tmp-{Environment.ProcessId}-x.y"),
            Path.Combine(replays, "best-07.json.tmp-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        ];
        foreach (string file in kept) File.WriteAllText(file, "{");
        // A directory with a matching name stays, since the clean-up removes files and links only.
        string folderOfThePattern = Path.Combine(_folder, "bests.json.tmp-999999-2");
        Directory.CreateDirectory(folderOfThePattern);

        // Constructing the shelf does the clean-up, so the instance itself is not needed.
        _ = new ReplayShelf(_folder);

        foreach (string file in stale) Assert.False(File.Exists(file), file);
        // LinkTarget looks at the link itself, so a link left behind is noticed whatever has
        // become of the file it points at.
        Assert.False(File.Exists(link) || new FileInfo(link).LinkTarget is not null);
        Assert.Equal("keep", File.ReadAllText(outside));
        foreach (string file in kept) Assert.True(File.Exists(file), file);
        Assert.True(Directory.Exists(folderOfThePattern));
    }
}
