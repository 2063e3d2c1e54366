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

    private static AttemptReplay Attempt(int level, long press) => new()
    {
        Level = level,
        LevelFile = $"level-{level:00}.json",
        LevelSha256 = new string('b', 64),
        StepSeconds = 0.0146f,
        Steps = [new StepEdge(press, true), new StepEdge(press + 50, false)],
    };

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
        foreach (var a in attempts)
        {
            Assert.True(shelf.Keep(Attempt(2, a.Press), a.Score, a.Stars) == a.Better, $"attempt {a}");
            Assert.Equal(a.Press, PressOf(shelf.LastPath));
        }
        Assert.Equal(new PersonalBest(552, 0, 5), shelf.BestOf(2));
        Assert.Equal(14, PressOf(shelf.BestPath(2)));
        Assert.Null(shelf.BestOf(3));

        // A new start reads the same bests back.
        Assert.Equal(new PersonalBest(552, 0, 5), new ReplayShelf(_folder).BestOf(2));
        Assert.Equal(Path.Combine(_folder, "bests.json"), shelf.BestsPath);
        Assert.Equal(Path.Combine(_folder, "replays", "best-02.json"), shelf.BestPath(2));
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
        string aside = Assert.Single(Directory.GetFiles(_folder, "bests.json.damaged-*"));
        Assert.Equal("{\"bests\":1,\"levels\":[{\"level\":2,\"score\":", File.ReadAllText(aside));
        Assert.Contains($"the file as it was is kept as {aside}", Assert.Single(warnings));
    }

    [Fact]
    [Trait("Category", "Slow")]
    public async Task A_writer_killed_at_random_moments_leaves_a_whole_best_replay()
    {
        string writer = FileSettingsStoreTests.WriterAssembly();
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
            string? ready = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20));
            if (ready != "ready")
            {
                process.Kill();
                Assert.Fail($"the writer did not start: {ready} {await process.StandardError.ReadToEndAsync()}");
            }
            await Task.Delay(random.Next(0, 25));
            process.Kill();
            await process.WaitForExitAsync();

            // The old content or the new, whole: attempt n presses on step n and lets go on n + 110.
            AttemptReplay replay = AttemptReplay.Parse(File.ReadAllBytes(best), "best-00.json");
            long n = replay.Steps[0].Step;
            Assert.Equal(n + 110, replay.Steps[3].Step);
            Assert.True(n >= last && n > 0, $"kill {kill}: the best went from attempt {last} to {n}");
            PersonalBest noted = new ReplayShelf(_folder).BestOf(0)!.Value;
            // The replay is written before the bests: it may be one attempt ahead of them, never behind.
            Assert.True(noted.Score == n || noted.Score == n - 1, $"kill {kill}: best replay {n}, bests say {noted.Score}");
            last = n;
        }
        Assert.Empty(Directory.GetFiles(_folder, "*.damaged-*"));
    }
}
