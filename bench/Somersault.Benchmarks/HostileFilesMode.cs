/*
 * Runs in two roles chosen by the arguments. The parent lists the cases and starts this same
 * program again for each one through Child, passing "--one", the reader and the kind; that child
 * goes through One, which makes the file, times Read and prints a single line for the parent to
 * show. A reader that refuses a file with its own message has passed: only a hang or a non-zero
 * exit, as from an exception Read does not catch, counts as a failure. The parent returns 1 if any
 * case failed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Somersault.Desktop.Hosting;
using Somersault.Desktop.Replays;
using Somersault.Desktop.Sim;
using Somersault.Desktop.Ui;
using Somersault.Engine;
using Somersault.Engine.Settings;
using Somersault.Levels;
using Somersault.Tests.Robustness;

namespace Somersault.Benchmarks;

/// <summary>
/// What a hostile file costs each reader of the game: every kind of hostile thing in place of every file the game
/// reads, and a replay of ten million changes, each read in a process of its own so that its peak memory is its
/// own. Prints the time, the peak resident memory and what the reader said. A case still reading after a minute
/// (or the seconds given) is reported as hung and killed.
/// </summary>
internal static class HostileFilesMode
{
    /// <summary>
    /// A new name here also needs a case in One, which throws for an unknown reader, and in Read,
    /// which would otherwise do nothing and report "(nothing)".
    /// </summary>
    private static readonly string[] Readers = ["bests", "ghost", "sim --replay", "sim --script", "window.json", "progress.json", "level", "font cache"];

    /// <summary>
    /// Not a member of Hostile, so One must compare against it before calling Enum.Parse.
    /// </summary>
    private const string TenMillion = "ten million changes";

    public static int Run(string[] args)
    {
        // The child's role. Otherwise the first argument, if given, is the patience in seconds,
        // read with a decimal point whatever the system's culture.
        if (args.Length == 3 && args[0] == "--one") return One(args[1], args[2]);
        TimeSpan patience = TimeSpan.FromSeconds(args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 60);

        Console.WriteLine($"{"reader",-14} {"file",-20} {"time ms",8} {"peak MB",8}  said");
        int failures = 0;
        var cases = new List<(string Reader, string Kind)>();
        foreach (string reader in Readers)
            foreach (Hostile kind in Enum.GetValues<Hostile>())
                cases.Add((reader, kind.ToString()));
        cases.Add(("sim --replay", TenMillion));
        cases.Add(("ghost", TenMillion));
        // "parse" is not in Readers, so it runs for this one file only, going straight to
        // AttemptReplay.Parse with the bytes.
        cases.Add(("parse", TenMillion));
        foreach ((string reader, string kind) in cases)
        {
            (string line, bool ok) = Child(reader, kind, patience);
            if (!ok) failures++;
            Console.WriteLine($"{reader,-14} {kind,-20} {line}");
        }
        return failures == 0 ? 0 : 1;
    }

    private static (string Line, bool Ok) Child(string reader, string kind, TimeSpan patience)
    {
        string self = typeof(HostileFilesMode).Assembly.Location;
        string host = Environment.ProcessPath ?? "dotnet";
        var info = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Under the dotnet host the process path is dotnet itself, which needs the assembly as its
        // first argument; a program started by its own executable needs no such argument.
        if (Path.GetFileNameWithoutExtension(host) == "dotnet") info.ArgumentList.Add(self);
        // ArgumentList passes each string as one argument, so "sim --replay" keeps its space and
        // the child sees exactly three arguments after the mode's name.
        foreach (string a in new[] { "hostile-files", "--one", reader, kind }) info.ArgumentList.Add(a);
        using Process process = Process.Start(info)!;
        // Both streams are drained from the start; a child that filled an unread pipe would block
        // on writing and be reported as hung.
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(patience))
        {
            process.Kill(entireProcessTree: true);
            return ($"{"-",8} {"-",8}  HUNG: still reading after {patience.TotalSeconds} s", false);
        }
        string text = output.Result.Trim();
        // Standard output comes first, so the error stream's first line, usually the exception, is
        // shown only when the child printed nothing.
        string first = (text + "\n" + error.Result).Trim().Split('\n')[0];
        return process.ExitCode == 0 ? (text, true) : ($"{"-",8} {"-",8}  FAILED (exit {process.ExitCode}): {first}", false);
    }

    /// <summary>One case, in this process: makes the file, reads it as the game does, and prints time, peak memory and the message.</summary>
    private static int One(string reader, string kind)
    {
        string folder = Directory.CreateTempSubdirectory("somersault-hostile-bench-").FullName;
        try
        {
            // Each name is where its reader looks inside the folder. The font cache builds its own
            // path from the root "/", and the leading slash is trimmed because Path.Combine would
            // drop the folder in front of a rooted path.
            string name = reader switch
            {
                "bests" => "bests.json",
                "ghost" => Path.Combine("replays", "best-03.json"),
                "sim --replay" or "parse" => "last.json",
                "sim --script" => "jump.txt",
                "window.json" => "window.json",
                "progress.json" => "progress.json",
                "level" => LevelLoader.FileName(3),
                "font cache" => new FontAtlasCache("/", "/no/such/font.ttf", 32, [65]).FilePath.TrimStart('/'),
                _ => throw new ArgumentException($"no reader '{reader}'"),
            };
            string path = Path.Combine(folder, name);
            if (kind == TenMillion) WriteTenMillionChanges(path);
            else HostileFile.Make(path, Enum.Parse<Hostile>(kind));

            // Making the file is left out of the time, but the peak memory covers the process from
            // its start.
            var watch = Stopwatch.StartNew();
            string said = Read(reader, folder, path);
            watch.Stop();
            // Line breaks in the message become " | ", so each case stays one row of the parent's
            // table.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{watch.Elapsed.TotalMilliseconds,8:0.0} {PeakMegabytes(),8:0}  {said.ReplaceLineEndings(" | ")}"));
            return 0;
        }
        finally
        {
            HostileFile.ReleasePipes(folder);
            // A folder that cannot be deleted is left behind; an exception escaping here would
            // turn a finished case into a failed one.
            try { Directory.Delete(folder, recursive: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static string Read(string reader, string folder, string path)
    {
        // Collects what the reader reports, whether through a callback, a log or the message of
        // its own exception type. Other exceptions pass through and end the child with an error.
        var said = new List<string>();
        switch (reader)
        {
            case "bests":
                _ = new ReplayShelf(folder, said.Add);
                break;
            case "ghost":
                try { AttemptReplay.Read(path, LevelLoader.DefaultDirectory); }
                catch (ReplayFileException e) { said.Add(e.Message); }
                break;
            case "parse":
                try { AttemptReplay.Parse(File.ReadAllBytes(path), Path.GetFileName(path)); }
                catch (ReplayFileException e) { said.Add(e.Message); }
                break;
            case "sim --replay":
            case "sim --script":
            {
                // The command writes to these instead of the console, keeping the child's output
                // to its one line. Its exit code becomes part of the message and does not fail the
                // case.
                var output = new StringWriter();
                var error = new StringWriter();
                string[] args = reader == "sim --replay" ? ["--replay", path] : ["--level", "0", "--script", path];
                int code = SimCommand.Run(args, output, error);
                said.Add($"exit {code}: {error.ToString().Trim()}");
                break;
            }
            case "window.json":
                WindowSettings.Load(path, said.Add);
                break;
            case "progress.json":
            {
                var log = new EngineLog(null);
                using (new FileSettingsStore(path, log, ownsFile: true)) { }
                said.AddRange(log.Lines.Select(l => l.Text));
                break;
            }
            case "level":
                try { LevelLoader.Load(path, 3); }
                catch (LevelFileException e) { said.Add(e.Message); }
                break;
            case "font cache":
                // Takes the same font, size and characters as the path built in One, so that it
                // looks for the file that was put there.
                new FontAtlasCache(folder, "/no/such/font.ttf", 32, [65]).TryLoad(said.Add);
                break;
        }
        return said.Count == 0 ? "(nothing)" : string.Join(" / ", said);
    }

    /// <summary>A replay of level 0 whose steps hold ten million changes, one a step (about 89 MB).</summary>
    private static void WriteTenMillionChanges(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Streams through a buffer of about a million characters, so the writing does not hold the
        // whole text in memory and swell the peak reported for the reader. No byte order mark is
        // written, so the file begins with the brace.
        using var writer = new StreamWriter(path, false, new UTF8Encoding(false), 1 << 20);
        writer.Write("{\"replay\":1,\"game\":\"1.0.0\",\"level\":0,\"levelFile\":\"level-00.json\",\"levelSha256\":\"");
        // The real hash of level 0's file, so that a comparison with that level does not end the
        // reading before the steps are reached.
        writer.Write(AttemptReplay.HashOf(LevelLoader.PathOf(LevelLoader.DefaultDirectory, 0)));
        writer.Write("\",\"stepSeconds\":0.0146,\"steps\":\"");
        // Gives "d0 u1 d2 u3" and so on. The numbers take 68,888,890 digits, the letters
        // 10,000,000 and the spaces 9,999,999, which makes 88,888,889 bytes.
        for (int i = 0; i < 10_000_000; i++)
        {
            if (i > 0) writer.Write(' ');
            writer.Write(i % 2 == 0 ? 'd' : 'u');
            writer.Write(i.ToString(CultureInfo.InvariantCulture));
        }
        writer.Write("\"}\n");
    }

    /// <summary>The process's peak resident memory so far, MB (VmHWM); 0 where the system does not say.</summary>
    private static double PeakMegabytes()
    {
        try
        {
            // A line such as "VmHWM: 204800 kB" loses its six-character label and its unit, and
            // 204800 / 1024 gives 200. Where the file does not exist, the exception is an
            // IOException and the result is 0.
            foreach (string line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024;
        }
        catch (IOException)
        {
        }
        return 0;
    }
}
