using System.Diagnostics;
using System.Globalization;

namespace Somersault.Desktop.Sim;

/// <summary>
/// One line of progress for a sweep or a map on a terminal: attempts done of the total, the rate and the time
/// left, redrawn in place a few times a second and wiped at the end so the report starts on a clean line. Made
/// with no terminal (the error stream redirected: piped, in a file, in a test) it writes nothing at all.
/// Attempts may finish on several threads at once.
/// </summary>
public sealed class SimProgress
{
    /// <summary>Shortest time between two redraws, s.</summary>
    public const double RedrawSeconds = 0.25;

    private readonly TextWriter? _terminal;
    private readonly string _what;
    private readonly int _total;
    private readonly Func<double> _clock;
    private readonly object _gate = new();
    private readonly double _start;
    private double _lastDrawn = double.NegativeInfinity;
    private int _done;
    private int _width;

    /// <param name="terminal">Where the line goes; null for none.</param>
    /// <param name="what">What is counted ("map", "sweep").</param>
    /// <param name="total">Attempts in all.</param>
    /// <param name="clock">Seconds from any fixed point; the real clock when null.</param>
    public SimProgress(TextWriter? terminal, string what, int total, Func<double>? clock = null)
    {
        _terminal = terminal;
        _what = what;
        _total = total;
        _clock = clock ?? (() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);
        _start = _clock();
    }

    /// <summary>The error stream when it is a terminal, else null: the progress of a run whose output is piped stays quiet.</summary>
    public static TextWriter? TerminalOf(TextWriter error) =>
        ReferenceEquals(error, Console.Error) && !Console.IsErrorRedirected ? error : null;

    /// <summary>One more attempt done.</summary>
    public void Done()
    {
        int done = Interlocked.Increment(ref _done);
        if (_terminal is null) return;
        double now = _clock();
        lock (_gate)
        {
            if (now - _lastDrawn < RedrawSeconds && done < _total) return;
            _lastDrawn = now;
            Draw(Line(done, now - _start));
        }
    }

    /// <summary>Wipes the line.</summary>
    public void Finish()
    {
        if (_terminal is null) return;
        lock (_gate)
        {
            if (_width == 0) return;
            _terminal.Write('\r' + new string(' ', _width) + '\r');
            _terminal.Flush();
            _width = 0;
        }
    }

    /// <summary>"map: 1200/3721 attempts, 96.3/s, 26 s left" after <paramref name="seconds"/> of work.</summary>
    public string Line(int done, double seconds)
    {
        var text = string.Create(CultureInfo.InvariantCulture, $"{_what}: {done}/{_total} attempts");
        if (done <= 0 || seconds <= 0) return text;
        double rate = done / seconds;
        double left = (_total - done) / rate;
        return text + string.Create(CultureInfo.InvariantCulture, $", {rate:0.0}/s, {Duration(left)} left");
    }

    private static string Duration(double seconds) =>
        seconds < 60 ? string.Create(CultureInfo.InvariantCulture, $"{Math.Ceiling(seconds):0} s")
        : string.Create(CultureInfo.InvariantCulture, $"{(int)(seconds / 60)} min {Math.Ceiling(seconds % 60):00} s");

    private void Draw(string line)
    {
        string padded = line.Length < _width ? line + new string(' ', _width - line.Length) : line;
        _width = Math.Max(_width, line.Length);
        _terminal!.Write('\r' + padded);
        _terminal.Flush();
    }
}
