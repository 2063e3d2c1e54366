using System.Diagnostics;
using System.Text.RegularExpressions;
using Somersault.Tests.Engine.Settings;

namespace Somersault.Tests.Robustness;

/// <summary>
/// The random-input bot over every scene (the benchmarks' soak mode, which runs it for a million frames),
/// here for 100,000 frames in four processes side by side, each with its own seed.
/// </summary>
[Trait("Category", "Slow")]
public sealed partial class SoakTests
{
    private const int Shards = 4;
    private const int FramesPerShard = 25_000;

    private sealed record Figures(long Frames, int Exceptions, int NaNFrames, int Scenes, int SceneCount, string[] NotVisited, int Cards, int Ended, int OverLimit, int OutOfBounds, string Output);

    private static readonly Lazy<Task<Figures[]>> Runs = new(RunShards);

    private static async Task<Figures[]> RunShards()
    {
        string bench = FileSettingsStoreTests.WriterAssembly();
        var shards = new Task<Figures>[Shards];
        for (int i = 0; i < Shards; i++)
        {
            int seed = 101 + i;
            shards[i] = Task.Run(async () =>
            {
                using var process = Process.Start(new ProcessStartInfo("dotnet", [bench, "soak", FramesPerShard.ToString(), seed.ToString()])
                {
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                    UseShellExecute = false,
                })!;
                Task<string> error = process.StandardError.ReadToEndAsync();
                // A guard against a hung bot, not a speed check: on a machine busy with other runs a shard has taken over 120 s.
                string output = await process.StandardOutput.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(300));
                await process.WaitForExitAsync();
                await error;
                Match m = Report().Match(output);
                Assert.True(m.Success, $"seed {seed}: no report in the output:\n{output}");
                int N(string name) => int.Parse(m.Groups[name].Value);
                string[] notVisited = m.Groups["missed"].Success ? m.Groups["missed"].Value.Split(' ', StringSplitOptions.RemoveEmptyEntries) : [];
                return new Figures(long.Parse(m.Groups["frames"].Value), N("exceptions"), N("nan"), N("scenes"), N("count"), notVisited, N("cards"), N("ended"),
                    N("over"), N("out"), $"seed {seed}: {output.Trim()}");
            });
        }
        return await Task.WhenAll(shards);
    }

    [GeneratedRegex(@"soak: (?<frames>\d+) frames, (?<exceptions>\d+) exceptions, (?<nan>\d+) frames with NaN, (?<scenes>\d+) of (?<count>\d+) scenes visited in \d+ loads, \d+ button presses, (?<cards>\d+) advert cards, (?<ended>\d+) attempts ended, (?<over>\d+) undecided after 15 s \(longest [0-9.]+ s\), (?<out>\d+) left[^(\n]*(\(not visited: (?<missed>[^)]*)\))?")]
    private static partial Regex Report();

    [Fact]
    public async Task A_hundred_thousand_random_frames_over_every_scene_throw_nothing_and_make_no_NaN()
    {
        Figures[] runs = await Runs.Value;
        string all = string.Join("\n", runs.Select(r => r.Output));

        Assert.Equal(Shards * (long)FramesPerShard, runs.Sum(r => r.Frames));
        Assert.True(runs.All(r => r.Exceptions == 0), all);
        Assert.True(runs.All(r => r.NaNFrames == 0), all);
        // The bots got everywhere between them: every registered scene, advert cards, and attempts played out.
        // With 30-odd scenes one shard's 25,000 frames need not reach them all; the four together must.
        Assert.True(runs.All(r => r.Scenes + r.NotVisited.Length == r.SceneCount), all);
        Assert.Empty(runs.Select(r => (IEnumerable<string>)r.NotVisited).Aggregate((a, b) => a.Intersect(b)));
        Assert.True(runs.All(r => r.Scenes >= r.SceneCount * 3 / 4), all);
        Assert.True(runs.Sum(r => r.Cards) > 0, all);
        Assert.True(runs.Sum(r => r.Ended) > 100, all);
    }

    [Fact]
    public async Task Every_attempt_ends_within_fifteen_seconds_and_inside_its_level()
    {
        Figures[] runs = await Runs.Value;
        string all = string.Join("\n", runs.Select(r => r.Output));

        Assert.True(runs.All(r => r.OverLimit == 0), all);
        Assert.True(runs.All(r => r.OutOfBounds == 0), all);
    }
}
