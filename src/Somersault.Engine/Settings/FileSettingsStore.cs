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
/// Made to write in the background, a commit copies the values and the same write happens on the store's own
/// writer thread, which always writes the latest copy; <see cref="SettingsStoreBase.TakeFinishedWrite"/> gives
/// its outcome, and <see cref="FinishWrites"/> and <see cref="Dispose"/> wait for it.
/// </para>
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
    private readonly LatestStateWriter<Dictionary<string, SettingValue>>? _writer;
    private readonly object _asideGate = new();
    private FileStream? _lock;
    private string? _asideNote;

    /// <param name="path">The file; null or empty for <see cref="ResolvePath"/>'s choice.</param>
    /// <param name="log">Where unreadable values and damaged files are reported.</param>
    /// <param name="ownsFile">
    /// Whether the store may move a damaged file aside; by default only a file at the usual place, which the
    /// game made. A file the player named is never renamed.
    /// </param>
    /// <param name="writeInBackground">Whether commits are written on the store's own thread rather than in the caller's.</param>
    /// <exception cref="SettingsFileRefusedException">Another copy holds the file, or a named file is not a progress file.</exception>
    public FileSettingsStore(string? path, ILog log, bool? ownsFile = null, bool writeInBackground = false)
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
        if (writeInBackground) _writer = new LatestStateWriter<Dictionary<string, SettingValue>>("progress writer", WriteFile);
    }

    /// <summary>The most bytes a progress file may hold; the game writes a few hundred.</summary>
    public const long MaxFileBytes = 1 << 20;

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

    /// <summary>Waits for the write under way, then releases the lock; the store is not to be used afterwards.</summary>
    public void Dispose()
    {
        _writer?.Dispose();
        LogAsideNote();
        _lock?.Dispose();
        _lock = null;
    }

    public override bool WritesInBackground => _writer is not null;

    public override void FinishWrites()
    {
        _writer?.Drain();
        LogAsideNote();
    }

    protected override bool TakeBackgroundOutcome(out Exception? failure)
    {
        failure = null;
        if (_writer is null || !_writer.TakeOutcome(out failure)) return false;
        LogAsideNote();
        return true;
    }

    protected override void Persist(IReadOnlyDictionary<string, SettingValue> values)
    {
        if (_blockedReason is not null) throw new SettingsWriteException(_blockedReason);
        if (_writer is not null)
        {
            _writer.Post(new Dictionary<string, SettingValue>(values, StringComparer.Ordinal));
            return;
        }
        WriteFile(values);
        LogAsideNote();
    }

    /// <summary>The write itself, on the caller's thread or the writer's.</summary>
    private void WriteFile(IReadOnlyDictionary<string, SettingValue> values)
    {
        string folder = System.IO.Path.GetDirectoryName(Path)!;
        if (!Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder);
            // The new folder's own entry must reach the disk too.
            string? parent = System.IO.Path.GetDirectoryName(folder);
            if (parent is not null) DurableFolder.Flush(parent);
        }
        string? keepAsideReason;
        lock (_asideGate) keepAsideReason = _keepAsideReason;
        if (keepAsideReason is not null && File.Exists(Path))
        {
            // Nothing the game could not read is lost: the file as it was stays beside the new one.
            string aside = AsideName();
            byte[] old = BoundedFile.Read(Path, MaxFileBytes);
            using (var copy = new FileStream(aside, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                copy.Write(old);
                copy.Flush(flushToDisk: true);
            }
            lock (_asideGate) _asideNote = $"Saved progress {Path}: {keepAsideReason}; the file as it was is kept as {aside}.";
        }
        lock (_asideGate)
        {
            // A value found damaged while this write was under way is kept aside by the next one.
            if (ReferenceEquals(_keepAsideReason, keepAsideReason)) _keepAsideReason = null;
        }

        AtomicFile.Write(Path, Encoding.ASCII.GetBytes(SettingsFile.Write(values)));
    }

    protected override void OnDamaged(string key)
    {
        lock (_asideGate) _keepAsideReason ??= $"the game could not read the value of \"{key}\"";
    }

    /// <summary>Logs, on the caller's thread, that a write kept the old file aside.</summary>
    private void LogAsideNote()
    {
        string? note;
        lock (_asideGate)
        {
            note = _asideNote;
            _asideNote = null;
        }
        if (note is not null) _log.Error(note);
    }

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
            // The lock is made exclusively at its own name (which never follows a link); one left by an earlier
            // run is opened only as it is, never created through a link. A link in its place is removed, not followed.
            for (int attempt = 0; attempt < 4; attempt++)
            {
                try
                {
                    return new FileStream(LockPath, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None);
                }
                catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException && BoundedFile.IsPresent(LockPath))
                {
                    // Something has the lock's name already.
                }
                var info = new FileInfo(LockPath);
                if (info.LinkTarget is not null)
                {
                    _log.Error($"The lock file {LockPath} was a link (to {info.LinkTarget}); it is removed and made again as a plain file.");
                    File.Delete(LockPath);
                    continue;
                }
                if (Directory.Exists(LockPath))
                {
                    throw new SettingsFileRefusedException(
                        $"{LockPath} is a folder, where the game keeps the lock that stops two copies sharing the progress file {Path}; " +
                        "remove it, or give this copy its own file with --settings.", inUse: false);
                }
                try
                {
                    var held = new FileStream(LockPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
                    if (new FileInfo(LockPath).LinkTarget is null) return held;
                    // Swapped for a link while it was opened: what was opened is not the lock's own file.
                    held.Dispose();
                }
                catch (FileNotFoundException)
                {
                    // Gone since: it is made afresh.
                }
            }
            // Something keeps swapping links into the lock's place: the game runs without the lock rather than follow one.
            return null;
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
            if (BoundedFile.ReadIfPresent(Path, MaxFileBytes) is not { } bytes) return new Dictionary<string, SettingValue>(StringComparer.Ordinal);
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
        if (BoundedFile.TrySetAside(Path, aside) is not { } failed)
        {
            _log.Error($"Saved progress {Path} could not be read ({reason}); it was kept as {aside} and the game starts from defaults.");
        }
        else
        {
            blockedReason = $"{Path} could not be read and could not be moved aside, so it is not overwritten";
            _log.Error($"Saved progress {Path} could not be read ({reason}) nor moved aside ({failed}); the game starts from defaults and saves nothing this run.");
        }
        return new Dictionary<string, SettingValue>(StringComparer.Ordinal);
    }

    private string AsideName()
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        string aside = $"{Path}.damaged-{stamp}";
        return BoundedFile.FreeName(aside);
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
                if (_lock is null && dash > 0 && int.TryParse(rest.AsSpan(0, dash), out int pid) && pid != Environment.ProcessId && StaleTemporaries.IsRunning(pid))
                    continue;
                TryDelete(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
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
