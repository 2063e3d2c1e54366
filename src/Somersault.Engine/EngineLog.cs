using Somersault.Platform;

namespace Somersault.Engine;

public enum LogLevel
{
    Info,
    Error,
}

/// <summary>One line of the engine log.</summary>
public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The engine log: keeps its lines (the last <see cref="MaxLines"/>) for tests and tools and echoes them
/// to a writer (standard error unless told otherwise).
/// </summary>
public sealed class EngineLog : ILog
{
    public const int MaxLines = 10_000;
    private readonly List<LogLine> _lines = new();
    private readonly TextWriter? _echo;

    /// <summary>A log echoing to standard error.</summary>
    public EngineLog() : this(Console.Error) { }

    /// <param name="echo">Where each line is also written; null to keep lines only.</param>
    public EngineLog(TextWriter? echo) => _echo = echo;

    public IReadOnlyList<LogLine> Lines => _lines;

    public void Info(string message) => Add(LogLevel.Info, message);
    public void Error(string message) => Add(LogLevel.Error, message);

    /// <summary>How many lines of the level are kept.</summary>
    public int Count(LogLevel level)
    {
        int n = 0;
        foreach (LogLine line in _lines)
            if (line.Level == level) n++;
        return n;
    }

    private void Add(LogLevel level, string message)
    {
        if (_lines.Count == MaxLines) _lines.RemoveAt(0);
        _lines.Add(new LogLine(level, message));
        _echo?.WriteLine(level == LogLevel.Error ? "error: " + message : message);
    }
}
