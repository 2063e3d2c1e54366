/*
 * Runs four workers side by side, each starting the benchmarks' writer as a separate process on
 * its own progress file, killing it and then reading the file back. A worker's kills come one
 * after another on the same file, so each new process goes on from what the last kill left.
 * CheckWholeWins returns the levelReached it found, and the test joins these from the workers to
 * see that the kills were spread out.
 */
using System.Diagnostics;
using Somersault.Engine;
using Somersault.Engine.Settings;
using Somersault.Menus;
using Somersault.Progress;
using Somersault.Tests.Engine.Settings;

namespace Somersault.Tests.Progress;

/// <summary>
/// The game's own results code winning level after level on a real progress file (the benchmarks' progress
/// writer), killed at random moments around its saves: every kill must leave whole wins only.
/// </summary>
[Trait("Category", "Slow")]
public sealed class ProgressKillTests : IDisposable
{
    private const int Workers = 4;
    private const int KillsPerWorker = 55;
    private readonly string _folder = Directory.CreateTempSubdirectory("somersault-kills-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    // Mirrors the writer's choice of stars per slot.
    private static int StarsFor(int slot) => LevelId.FromSlot(slot).IsChapterRun ? 3 : 1 + slot % 3;

    [Fact]
    public async Task A_game_killed_at_random_moments_around_its_saves_keeps_whole_wins_only()
    {
        string writer = FileSettingsStoreTests.WriterAssembly();
        var workers = new Task<List<int>>[Workers];
        for (int w = 0; w < Workers; w++)
        {
            string file = Path.Combine(_folder, $"worker-{w}", "progress.json");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            // A fixed seed for each worker, 7919, 15838 and so on, repeats the same delays every
            // run, though where a kill falls still hangs on the machine's timing.
            int seed = 7919 * (w + 1);
            workers[w] = Task.Run(() => KillRepeatedly(writer, file, seed));
        }
        List<int>[] reached = await Task.WhenAll(workers);

        // The kills fell at many different points of the progress, so saves were under way, not only start-ups.
        var seen = new HashSet<int>();
        foreach (List<int> list in reached) seen.UnionWith(list);
        Assert.True(seen.Count >= 6, $"the kills only ever found levelReached in {{{string.Join(", ", seen.Order())}}}");
    }

    private static async Task<List<int>> KillRepeatedly(string writer, string file, int seed)
    {
        var random = new Random(seed);
        var reached = new List<int>();
        for (int kill = 0; kill < KillsPerWorker; kill++)
        {
            using var process = Process.Start(new ProcessStartInfo("dotnet", [writer, "progress-writer", file])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            })!;
            // A null line means the writer ended without a word, and it fails below like a wrong
            // one; the 30 seconds bound the wait for a writer that hangs.
            string? ready = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            if (ready != "ready")
            {
                // Killed first: reading its errors to the end would otherwise wait for as long as
                // the writer lives.
                process.Kill();
                Assert.Fail($"the writer did not start: {ready} {await process.StandardError.ReadToEndAsync()}");
            }
            await Task.Delay(random.Next(0, 40));
            process.Kill();
            // The killed process must be gone before the store here opens the same file; the store
            // in turn is disposed at the end of each round, before the next writer starts.
            await process.WaitForExitAsync();

            var log = new EngineLog(null);
            using var store = new FileSettingsStore(file, log, ownsFile: true);
            Assert.Empty(log.Lines);
            reached.Add(CheckWholeWins(store, kill));
        }
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(file)!, "*.damaged-*"));
        return reached;
    }

    /// <summary>Slots below "levelReached" hold exactly their stars, slots from it on none at all.</summary>
    private static int CheckWholeWins(FileSettingsStore store, int kill)
    {
        var log = new EngineLog(null);
        int open = store.GetInt(ProgressKeys.LevelReached);
        bool[][] arrays =
        [
            BoolArrayPrefs.Load(store, log, ProgressKeys.Star1),
            BoolArrayPrefs.Load(store, log, ProgressKeys.Star2),
            BoolArrayPrefs.Load(store, log, ProgressKeys.Star3),
        ];
        Assert.Empty(log.Lines);
        for (int slot = 0; slot < BuildList.SlotCount; slot++)
        {
            int expected = slot < open ? StarsFor(slot) : 0;
            for (int star = 0; star < 3; star++)
            {
                // A slot past the end of a stored array counts as unset. In the check below the
                // comparison binds first: for 2 expected stars, stars 0 and 1 must be set and star
                // 2 unset.
                bool earned = slot < arrays[star].Length && arrays[star][slot];
                Assert.True(earned == star < expected,
                    $"kill {kill}: levelReached {open}, but slot {slot} has star {star + 1} {(earned ? "set" : "unset")}");
            }
        }
        return open;
    }
}
