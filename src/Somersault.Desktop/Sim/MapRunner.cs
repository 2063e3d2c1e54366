using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Somersault.Desktop.Sim;

/// <summary>
/// Plays every cell of a map: on threads of this process, one after another, or spread over worker processes.
/// Threads are safe because each attempt plays its own engine and game session, and the physics library keeps no shared
/// state a single-threaded world steps through (its scratch lists and solvers are per thread; what it shares,
/// the id counter and the constraint type table, it guards). A worker is this program again
/// (`sim --map-worker`), fed one attempt per line.
/// </summary>
public static class MapRunner
{
    /// <summary>The hidden first argument after `sim` that turns the program into a map worker.</summary>
    public const string WorkerFlag = "--map-worker";

    /// <summary>
    /// Plays the grid for the level and folder of <paramref name="level"/>. <paramref name="workers"/> 1 plays
    /// every attempt here, one after another; more start that many worker processes (never more than cells).
    /// <paramref name="done"/> is called as each attempt finishes, from any thread.
    /// </summary>
    public static FeelMap Run(SimOptions level, MapGrid grid, int workers, Action? done = null)
    {
        SimOptions[] attempts = Attempts(level, grid);
        MapCell[] results;
        if (workers <= 1)
        {
            results = new MapCell[attempts.Length];
            for (int k = 0; k < attempts.Length; k++)
            {
                results[k] = Play(attempts[k]);
                done?.Invoke();
            }
        }
        else
        {
            results = RunWorkers(level, attempts, Math.Min(workers, attempts.Length), done);
        }
        return Map(grid, results);
    }

    /// <summary>How many attempts a map of <paramref name="grid"/> plays: every cell, then each column's release with no flip press.</summary>
    public static int AttemptCount(MapGrid grid) => grid.Size * grid.Size + grid.Size;

    /// <summary>Every cell row by row, then each column's release with no flip press.</summary>
    private static SimOptions[] Attempts(SimOptions level, MapGrid grid)
    {
        int size = grid.Size;
        var attempts = new SimOptions[AttemptCount(grid)];
        for (int k = 0; k < size * size; k++) attempts[k] = grid.Attempt(level, k / size, k % size);
        for (int c = 0; c < size; c++) attempts[size * size + c] = grid.AttemptWithoutFlip(level, c);
        return attempts;
    }

    private static FeelMap Map(MapGrid grid, MapCell[] results)
    {
        int size = grid.Size;
        var cells = new MapCell[size, size];
        for (int k = 0; k < size * size; k++) cells[k / size, k % size] = results[k];
        return new FeelMap(grid, cells, results[(size * size)..]);
    }

    /// <summary>
    /// Plays the grid on <paramref name="threads"/> threads of this process, each taking the next attempt as it
    /// finishes the last. <paramref name="done"/> is called as each attempt finishes, from any of them.
    /// </summary>
    public static FeelMap RunOnThreads(SimOptions level, MapGrid grid, int threads, Action? done = null) =>
        Map(grid, PlayOnThreads(Attempts(level, grid), threads, a => Play(a), done));

    /// <summary>Plays every attempt with <paramref name="play"/> on up to <paramref name="threads"/> threads; the first failure is thrown.</summary>
    public static T[] PlayOnThreads<T>(SimOptions[] attempts, int threads, Func<SimOptions, T> play, Action? done = null)
    {
        var results = new T[attempts.Length];
        int next = -1;
        Exception? failure = null;
        var pool = new Thread[Math.Clamp(threads, 1, Math.Max(1, attempts.Length))];
        for (int i = 0; i < pool.Length; i++)
        {
            pool[i] = new Thread(() =>
            {
                try
                {
                    for (int k = Interlocked.Increment(ref next); k < attempts.Length && Volatile.Read(ref failure) is null; k = Interlocked.Increment(ref next))
                    {
                        results[k] = play(attempts[k]);
                        done?.Invoke();
                    }
                }
                catch (Exception e)
                {
                    Interlocked.CompareExchange(ref failure, e, null);
                }
            })
            { IsBackground = true, Name = $"map {i}" };
            pool[i].Start();
        }
        foreach (Thread t in pool) t.Join();
        if (failure is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        return results;
    }

    /// <summary>One attempt as a map cell.</summary>
    public static MapCell Play(SimOptions attempt)
    {
        SimOutcome o = LevelSim.Run(attempt);
        return new MapCell(o.Zone, o.Stars, o.Flips);
    }

    // ---- the parent's side ----

    private static MapCell[] RunWorkers(SimOptions level, SimOptions[] attempts, int workers, Action? done)
    {
        var results = new MapCell[attempts.Length];
        int next = -1;
        string? failure = null;
        var processes = new List<Worker>();
        try
        {
            for (int i = 0; i < workers; i++) processes.Add(Worker.Start(level));
            var tasks = new Task[processes.Count];
            for (int i = 0; i < tasks.Length; i++)
            {
                Worker worker = processes[i];
                tasks[i] = Task.Factory.StartNew(() =>
                {
                    try
                    {
                        // Each worker takes the next attempt as soon as it has answered the last one.
                        for (int k = Interlocked.Increment(ref next); k < attempts.Length && Volatile.Read(ref failure) is null; k = Interlocked.Increment(ref next))
                        {
                            results[k] = worker.Ask(attempts[k]);
                            done?.Invoke();
                        }
                        worker.Process.StandardInput.Close();
                    }
                    catch (Exception e) when (e is IOException or InvalidDataException)
                    {
                        Interlocked.CompareExchange(ref failure, e.Message, null);
                    }
                }, TaskCreationOptions.LongRunning);
            }
            Task.WaitAll(tasks);
            foreach (Worker worker in processes)
            {
                if (!worker.Process.WaitForExit(TimeSpan.FromSeconds(30)) && failure is null) failure = "a map worker did not stop after its last attempt";
            }
            if (failure is not null) throw new MapWorkerException(failure);
            return results;
        }
        finally
        {
            foreach (Worker worker in processes) worker.Dispose();
        }
    }

    /// <summary>One worker process and what it has written to its standard error.</summary>
    private sealed class Worker : IDisposable
    {
        private readonly StringBuilder _errors = new();

        private Worker(Process process) => Process = process;

        public Process Process { get; }

        public static Worker Start(SimOptions level)
        {
            string program = typeof(MapRunner).Assembly.Location;
            string? self = Environment.ProcessPath;
            string name = Path.GetFileNameWithoutExtension(self ?? "");
            ProcessStartInfo info;
            if (self is not null && name == Path.GetFileNameWithoutExtension(program))
            {
                // Started through its own launcher: start the workers the same way.
                info = new ProcessStartInfo(self);
            }
            else
            {
                string host = name == "dotnet" ? self! : Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
                info = new ProcessStartInfo(host);
                info.ArgumentList.Add(program);
            }
            info.UseShellExecute = false;
            info.RedirectStandardInput = true;
            info.RedirectStandardOutput = true;
            info.RedirectStandardError = true;
            info.StandardInputEncoding = new UTF8Encoding(false);
            foreach (string arg in new[] { "sim", WorkerFlag, "--level", level.Level.ToString(CultureInfo.InvariantCulture),
                         "--levels", Path.GetFullPath(level.LevelsDirectory ?? Levels.LevelLoader.DefaultDirectory) })
                info.ArgumentList.Add(arg);
            var worker = new Worker(new Process { StartInfo = info });
            worker.Process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is null) return;
                lock (worker._errors) worker._errors.AppendLine(e.Data);
            };
            worker.Process.Start();
            worker.Process.BeginErrorReadLine();
            return worker;
        }

        public MapCell Ask(SimOptions attempt)
        {
            Process.StandardInput.WriteLine(JobLine(attempt));
            Process.StandardInput.Flush();
            while (true)
            {
                string? line = Process.StandardOutput.ReadLine();
                if (line is null)
                {
                    Process.WaitForExit(5000);
                    string said;
                    lock (_errors) said = _errors.ToString().Trim();
                    throw new InvalidDataException("a map worker stopped before answering" + (said.Length > 0 ? ": " + said : "."));
                }
                // Anything else a worker prints is not an answer.
                if (line.StartsWith(AnswerMark, StringComparison.Ordinal)) return ParseAnswer(line);
            }
        }

        public void Dispose()
        {
            if (!Process.HasExited) Process.Kill();
            Process.Dispose();
        }
    }

    // ---- the protocol: one attempt per line in, one answer per line out ----

    private const string AnswerMark = "= ";

    /// <summary>
    /// "PRESS RELEASE FLIPSTART FLIPEND": seconds, written so they read back to the same doubles; "-" for both
    /// flip times when the attempt has no flip press.
    /// </summary>
    public static string JobLine(SimOptions attempt) => string.Join(' ',
        R(attempt.Press), R(attempt.Release!.Value), R(attempt.FlipStart), R(attempt.FlipEnd));

    private const string NoTime = "-";

    private static string R(double? value) => value is double v ? v.ToString("R", CultureInfo.InvariantCulture) : NoTime;

    /// <summary>"= ZONE STARS TURNS".</summary>
    public static string AnswerLine(MapCell cell) =>
        $"{AnswerMark}{cell.Zone} {cell.Stars.ToString(CultureInfo.InvariantCulture)} {cell.Turns.ToString(CultureInfo.InvariantCulture)}";

    private static MapCell ParseAnswer(string line)
    {
        string[] words = line[AnswerMark.Length..].Split(' ');
        if (words.Length == 3 && Enum.TryParse(words[0], out SimZone zone) && int.TryParse(words[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int stars)
            && int.TryParse(words[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int turns))
            return new MapCell(zone, stars, turns);
        throw new InvalidDataException($"a map worker gave an answer that is not one: '{line}'");
    }

    // ---- the worker's side ----

    /// <summary>
    /// A worker: `sim --map-worker --level N --levels DIR`, then one job line per attempt on standard input
    /// (see <see cref="JobLine"/>), one answer line each on standard output; it ends when the input does.
    /// </summary>
    public static int Serve(string[] args, TextReader input, TextWriter output, TextWriter error)
    {
        int i = Array.IndexOf(args, "--level"), d = Array.IndexOf(args, "--levels");
        if (i < 0 || i + 1 >= args.Length || d < 0 || d + 1 >= args.Length
            || !int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int slot))
        {
            error.WriteLine("somersault sim --map-worker wants --level N --levels DIR (it is started by sim --map)");
            return SimCommandLine.UsageError;
        }
        var level = new SimOptions { Level = slot, LevelsDirectory = args[d + 1] };
        for (string? line = input.ReadLine(); line is not null; line = input.ReadLine())
        {
            if (line.Length == 0) continue;
            string[] t = line.Split(' ');
            bool noFlip = t.Length == 4 && t[2] == NoTime && t[3] == NoTime;
            double flipStart = 0, flipEnd = 0;
            if (t.Length != 4 || !TryTime(t[0], out double press) || !TryTime(t[1], out double release)
                || (!noFlip && (!TryTime(t[2], out flipStart) || !TryTime(t[3], out flipEnd))))
            {
                error.WriteLine($"somersault sim --map-worker: not an attempt: '{line}'");
                return SimCommandLine.UsageError;
            }
            output.WriteLine(AnswerLine(Play(noFlip ? MapGrid.AttemptOf(level, press, release, null, null) : MapGrid.AttemptOf(level, press, release, flipStart, flipEnd))));
            output.Flush();
        }
        return 0;
    }

    private static bool TryTime(string text, out double value) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);
}

/// <summary>A worker process failed; the message says what it wrote.</summary>
public sealed class MapWorkerException(string message) : Exception(message);
