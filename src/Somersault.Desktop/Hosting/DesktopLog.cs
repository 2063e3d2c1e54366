using System.Globalization;
using System.Text;
using Somersault.Platform;

namespace Somersault.Desktop.Hosting;

/// <summary>
/// The window game's log. Every line goes to the log file; the console gets what the player must know (errors:
/// progress that cannot be saved, a file that was refused) and, with --verbose, the rest too.
/// </summary>
public sealed class DesktopLog : ILog, IDisposable
{
    private readonly TextWriter _console;
    private readonly bool _verbose;
    private readonly LogFile? _file;
    private bool _toldOfFile;

    public DesktopLog(TextWriter console, bool verbose, LogFile? file)
    {
        _console = console;
        _verbose = verbose;
        _file = file;
    }

    /// <summary>The log file, or null when there is none.</summary>
    public string? FilePath => _file?.Path;

    public void Info(string message)
    {
        ToFile("info", message);
        if (_verbose) _console.WriteLine(message);
    }

    public void Error(string message)
    {
        ToFile("error", message);
        _console.WriteLine("error: " + message);
    }

    private void ToFile(string level, string message)
    {
        if (_file is null || _file.Write(level, message) || _toldOfFile) return;
        // Said once: the game goes on without its log.
        _toldOfFile = true;
        _console.WriteLine($"somersault: the log file {_file.Path} cannot be written ({_file.Problem}); the game goes on without it.");
    }

    /// <summary>Writes an error the game did not expect, whole, to the log file; false when there is no file to take it.</summary>
    public bool Failed(string what, Exception? error) => _file?.Write("fatal", $"{what}: {error}") ?? false;

    public void Dispose() => _file?.Dispose();
}

/// <summary>
/// A log file that stays small: once it passes <see cref="MaxBytes"/> it becomes the one older file kept
/// (name.1, replacing the one before) and a new file is begun. A write that fails is dropped and the file is
/// given up for the rest of the run: the game never stops for its log.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const long DefaultMaxBytes = 1 << 20;

    private readonly long _maxBytes;
    private readonly Lock _gate = new();
    private FileStream? _stream;
    private bool _broken;

    public LogFile(string path, long maxBytes = DefaultMaxBytes)
    {
        Path = path;
        _maxBytes = maxBytes;
    }

    public string Path { get; }

    /// <summary>Why the file was given up, once it was.</summary>
    public string? Problem { get; private set; }

    /// <summary>The older file, kept when this one grew too large.</summary>
    public string OlderPath => Path + ".1";

    /// <summary>Appends one line stamped with the time; false when it could not be written.</summary>
    public bool Write(string level, string message)
    {
        lock (_gate) return WriteLine(level, message);
    }

    private bool WriteLine(string level, string message)
    {
        if (_broken) return false;
        try
        {
            byte[] line = Encoding.UTF8.GetBytes(
                $"{DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture)} [{Environment.ProcessId}] {level}: {message}\n");
            _stream ??= Open();
            if (_stream.Length > 0 && _stream.Length + line.Length > _maxBytes)
            {
                _stream.Dispose();
                File.Move(Path, OlderPath, overwrite: true);
                _stream = Open();
            }
            _stream.Write(line);
            _stream.Flush();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            _broken = true;
            Problem = Somersault.Engine.Settings.GameFolders.FileInTheWay(System.IO.Path.GetDirectoryName(Path)!) ?? e.Message;
            _stream?.Dispose();
            _stream = null;
            return false;
        }
    }

    private FileStream Open()
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        return new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
    }

    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
    }
}
