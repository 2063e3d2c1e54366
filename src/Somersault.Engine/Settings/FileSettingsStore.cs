using System.Runtime.InteropServices;
using System.Text;
using Somersault.Platform;

namespace Somersault.Engine.Settings;

/// <summary>The settings file cannot be used at all: another copy of the game holds it, or it is not a progress file.</summary>
public sealed class SettingsFileRefusedException(string message, bool inUse) : Exception(message)
{
    /// <summary>True when another running copy of the game holds the file.</summary>
    public bool InUse { get; } = inUse;
}

/// <summary>
/// The settings store kept in one file. A commit replaces the file atomically (a temporary file in the
/// same folder, flushed to disk, renamed over the old one, then the folder flushed), so a crash or a
/// killed process leaves either the old or the new contents. One running copy of the game holds a file
/// at a time: a lock file beside it says so, and a second copy is refused.
/// <para>
/// Reading is forgiving value by value: a value the store cannot hold (3.5, true, null, a number beyond
/// 32 bits, a nested object, a key given twice) reads as absent with one line in the log, and the file as
/// it was is copied aside before the first commit replaces it. A file that is not a flat JSON object at all
/// is moved aside when it sits at the usual place, and refused (left untouched) when the player named it.
/// </para>
/// </summary>
public sealed class FileSettingsStore : SettingsStoreBase, IDisposable
{
    private readonly Dictionary<string, SettingValue> _values;
    private readonly ILog _log;
    private readonly string? _blockedReason;
    private readonly bool _ownsFile;
    private string? _keepAsideReason;
    private FileStream? _lock;
    private int _tempCounter;

    /// <param name="path">The file; null or empty for <see cref="ResolvePath"/>'s choice.</param>
    /// <param name="log">Where unreadable values and damaged files are reported.</param>
    /// <param name="ownsFile">
    /// Whether the store may move a damaged file aside; by default only a file at the usual place, which the
    /// game made. A file the player named is never renamed.
    /// </param>
    /// <exception cref="SettingsFileRefusedException">Another copy holds the file, or a named file is not a progress file.</exception>
    public FileSettingsStore(string? path, ILog log, bool? ownsFile = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        _ownsFile = ownsFile ?? NamedPath(path) is null;
        Path = System.IO.Path.GetFullPath(ResolvePath(path));
        _lock = TakeLock();
        try
        {
            _values = Load(out _blockedReason);
        }
        catch
        {
            Dispose();
            throw;
        }
        RemoveStaleTemporaries();
    }

    /// <summary>The file in use.</summary>
    public string Path { get; }

    /// <summary>The lock file beside <see cref="Path"/> that marks the file as held by a running copy of the game.</summary>
    public string LockPath => Path + ".lock";

    /// <summary>
    /// The settings file: <paramref name="given"/> if not empty, else the environment variable
    /// SOMERSAULT_SETTINGS, else progress.json in this system's <see cref="GameFolders.Config"/>.
    /// </summary>
    /// <exception cref="SettingsFileRefusedException">No file was named and the system gives no folder to keep one in.</exception>
    public static string ResolvePath(string? given) =>
        ResolvePath(given, GameFolders.ForThisSystem())
        ?? throw new SettingsFileRefusedException($"progress cannot be kept: {GameFolders.ForThisSystem().Problem}", inUse: false);

    /// <summary>As <see cref="ResolvePath(string?)"/> with the given folders; null when no file was named and they have no config folder.</summary>
    public static string? ResolvePath(string? given, GameFolders folders) =>
        NamedPath(given) ?? (folders.Config is { } config ? System.IO.Path.Combine(config, "progress.json") : null);

    /// <summary>The progress file the player named: <paramref name="given"/> if not empty, else SOMERSAULT_SETTINGS; null for the usual one.</summary>
    public static string? NamedPath(string? given)
    {
        if (!string.IsNullOrEmpty(given)) return given;
        string? fromEnv = Environment.GetEnvironmentVariable("SOMERSAULT_SETTINGS");
        return string.IsNullOrEmpty(fromEnv) ? null : fromEnv;
    }

    protected override Dictionary<string, SettingValue> Entries => _values;

    /// <summary>Releases the lock; the store is not to be used afterwards.</summary>
    public void Dispose()
    {
        _lock?.Dispose();
        _lock = null;
    }

    protected override void Persist(IReadOnlyDictionary<string, SettingValue> values)
    {
        if (_blockedReason is not null) throw new SettingsWriteException(_blockedReason);
        string folder = System.IO.Path.GetDirectoryName(Path)!;
        if (!Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder);
            // The new folder's own entry must reach the disk too.
            string? parent = System.IO.Path.GetDirectoryName(folder);
            if (parent is not null) DurableFolder.Flush(parent);
        }
        if (_keepAsideReason is not null && File.Exists(Path))
        {
            // Nothing the game could not read is lost: the file as it was stays beside the new one.
            string aside = AsideName();
            byte[] old = File.ReadAllBytes(Path);
            using (var copy = new FileStream(aside, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                copy.Write(old);
                copy.Flush(flushToDisk: true);
            }
            _log.Error($"Saved progress {Path}: {_keepAsideReason}; the file as it was is kept as {aside}.");
        }
        _keepAsideReason = null;

        byte[] bytes = Encoding.ASCII.GetBytes(SettingsFile.Write(values));
        string temp = $"{Path}.tmp-{Environment.ProcessId}-{++_tempCounter}";
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, Path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        DurableFolder.Flush(folder);
    }

    protected override void OnDamaged(string key) =>
        _keepAsideReason ??= $"the game could not read the value of \"{key}\"";

    protected override string Describe(Exception e)
    {
        string folder = System.IO.Path.GetDirectoryName(Path)!;
        if (e is UnauthorizedAccessException) return $"no permission to write in {folder}";
        if (e is SettingsWriteException) return e.Message;
        for (string? up = folder; !string.IsNullOrEmpty(up); up = System.IO.Path.GetDirectoryName(up))
        {
            if (File.Exists(up)) return $"{up} is a file, not a folder";
        }
        return e.HResult switch
        {
            28 => "the disk is full",
            30 => "the disk is read-only",
            122 => "the disk quota is used up",
            _ => e.Message,
        };
    }

    private FileStream? TakeLock()
    {
        try
        {
            string folder = System.IO.Path.GetDirectoryName(Path)!;
            Directory.CreateDirectory(folder);
            return new FileStream(LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (e.HResult == 11 || e.HResult == unchecked((int)0x80070020))
        {
            throw new SettingsFileRefusedException(
                $"another copy of Somersault is already running with the progress file {Path}; close it first, " +
                "or give this one its own file with --settings.", inUse: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder the game cannot write in: there is nothing to protect, and every commit will say why it failed.
            return null;
        }
    }

    private Dictionary<string, SettingValue> Load(out string? blockedReason)
    {
        blockedReason = null;
        string reason;
        try
        {
            if (!File.Exists(Path)) return new Dictionary<string, SettingValue>(StringComparer.Ordinal);
            byte[] bytes = File.ReadAllBytes(Path);
            string text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
            if (text.AsSpan().Trim().IsEmpty) return new Dictionary<string, SettingValue>(StringComparer.Ordinal);
            SettingsFile.Contents contents = SettingsFile.Read(text);
            if (contents.Nested && !_ownsFile) throw new FormatException("it holds nested objects or arrays");
            foreach (string problem in contents.Problems)
                _log.Error($"Saved progress {Path}: {problem}; it reads as absent.");
            if (contents.Problems.Count > 0) _keepAsideReason = "some values could not be read";
            return contents.Values;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException)
        {
            reason = e.Message;
        }

        if (!_ownsFile)
        {
            throw new SettingsFileRefusedException(
                $"{Path} is not a progress file ({reason}); it is left as it is. Move it away or name another file.", inUse: false);
        }

        string aside = AsideName();
        try
        {
            File.Move(Path, aside);
            _log.Error($"Saved progress {Path} could not be read ({reason}); it was kept as {aside} and the game starts from defaults.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            blockedReason = $"{Path} could not be read and could not be moved aside, so it is not overwritten";
            _log.Error($"Saved progress {Path} could not be read ({reason}) nor moved aside ({e.Message}); the game starts from defaults and saves nothing this run.");
        }
        return new Dictionary<string, SettingValue>(StringComparer.Ordinal);
    }

    private string AsideName()
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        string aside = $"{Path}.damaged-{stamp}";
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++)
            aside = $"{Path}.damaged-{stamp}-{n}";
        return aside;
    }

    private void RemoveStaleTemporaries()
    {
        // A process killed between writing and renaming leaves its temporary file behind.
        try
        {
            string folder = System.IO.Path.GetDirectoryName(Path)!;
            if (!Directory.Exists(folder)) return;
            string prefix = System.IO.Path.GetFileName(Path) + ".tmp-";
            foreach (string file in Directory.EnumerateFiles(folder, prefix + "*"))
            {
                // Without the lock (a folder we cannot write in) another running copy may be about to rename its own.
                string rest = System.IO.Path.GetFileName(file)[prefix.Length..];
                int dash = rest.IndexOf('-');
                if (_lock is null && dash > 0 && int.TryParse(rest.AsSpan(0, dash), out int pid) && pid != Environment.ProcessId && IsRunning(pid))
                    continue;
                TryDelete(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

}
