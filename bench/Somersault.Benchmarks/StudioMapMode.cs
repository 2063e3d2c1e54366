using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Somersault.Desktop.Sim;
using Somersault.Desktop.Studio;
using Somersault.Levels;

namespace Somersault.Benchmarks;

/// <summary>
/// The studio's live map against `sim --map` on the same grid, in the same run: from an edit (the level's text
/// parsed again) to the coarse figures and to the full 25 × 25 map, on 15 and on 8 threads, and the same grid
/// played by the program's `sim --map --map-threads N` in a process of its own, start-up included. The studio's
/// full map must come out cell for cell as sim's does.
/// </summary>
internal static class StudioMapMode
{
    public static int Run(string[] args)
    {
        int slot = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1;
        int rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3;
        string path = LevelLoader.PathOf(LevelLoader.DefaultDirectory, slot);
        string text = File.ReadAllText(path);
        string program = Path.Combine(AppContext.BaseDirectory, "somersault.dll");
        // The game as scripts/play.sh publishes it (compiled ahead of time), when it has been.
        string? published = Path.Combine(StartupBench.Root(), "out", "game", "somersault");
        if (!File.Exists(published)) published = null;
        MapGrid grid = MapJob.GridFor(LevelLoader.Parse(text, path, slot), slot);
        Console.WriteLine(FormattableString.Invariant($"level {slot}: {grid.Size} x {grid.Size} cells {grid.StepMs:0.###} ms apart and {grid.Size} releases without a flip press; {Environment.ProcessorCount} cores"));
        Console.WriteLine("threads  round  edit to coarse figures  edit to full map   sim --map (process)  published sim --map  same cells");
        bool allSame = true;
        foreach (int threads in new[] { 15, 8 })
        {
            for (int round = 1; round <= rounds; round++)
            {
                var clock = Stopwatch.StartNew();
                LevelFile level = LevelLoader.Parse(text, path, slot);
                var job = new MapJob(level, slot, MapJob.GridFor(level, slot), threads).Start();
                double coarse = -1;
                while (!job.Stopped)
                {
                    if (coarse < 0 && job.Coarse is not null) coarse = clock.Elapsed.TotalSeconds;
                    Thread.Sleep(1);
                }
                if (job.Failure is { } failure) throw failure;
                double full = clock.Elapsed.TotalSeconds;
                if (coarse < 0) coarse = full;

                (double simSeconds, string[] simRows) = SimMap(program, slot, threads, viaHost: true);
                bool same = Same(job.Full!, simRows);
                string publishedSeconds = "-";
                if (published is not null)
                {
                    (double seconds, string[] rows) = SimMap(published, slot, threads, viaHost: false);
                    publishedSeconds = FormattableString.Invariant($"{seconds:0.000} s");
                    same &= Same(job.Full!, rows);
                }
                allSame &= same;
                Console.WriteLine(FormattableString.Invariant(
                    $"{threads,7}  {round,5}  {coarse,18:0.000} s  {full,13:0.000} s  {simSeconds,15:0.000} s  {publishedSeconds,17}     {(same ? "yes" : "NO")}"));
            }
        }
        return allSame ? 0 : 1;
    }

    private static bool Same(FeelMap map, string[] rows)
    {
        bool same = rows.Length == map.Grid.Size;
        for (int r = 0; r < map.Grid.Size && same; r++) same = map.Row(r) == rows[r];
        return same;
    }

    private static (double Seconds, string[] Rows) SimMap(string program, int slot, int threads, bool viaHost)
    {
        var info = new ProcessStartInfo(viaHost ? Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet" : program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // sim's own grid is the studio's: one physics step apart over ±240 ms.
        if (viaHost) info.ArgumentList.Add(program);
        foreach (string a in new[] { "sim", "--level", slot.ToString(CultureInfo.InvariantCulture), "--map", "--json",
                     "--map-threads", threads.ToString(CultureInfo.InvariantCulture) })
            info.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using Process process = Process.Start(info)!;
        Task<string> error = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        double seconds = clock.Elapsed.TotalSeconds;
        if (process.ExitCode != 0) throw new InvalidOperationException($"sim --map failed ({process.ExitCode}): {error.Result}");
        using JsonDocument json = JsonDocument.Parse(output);
        var rows = new List<string>();
        foreach (JsonElement row in json.RootElement.GetProperty("rows").EnumerateArray()) rows.Add(row.GetString()!);
        return (seconds, rows.ToArray());
    }
}
