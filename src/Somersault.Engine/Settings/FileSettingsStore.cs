using System.Runtime.InteropServices;
using System.Text;
using Somersault.Platform;

namespace Somersault.Engine.Settings;

/// <summary>
/// The settings store kept in one file. Every write replaces the file atomically (a temporary file in
/// the same folder, flushed to disk, renamed over the old one, then the folder flushed), so a crash or a
/// killed process leaves either the old or the new contents. A damaged file is kept aside under a new
/// name, one error goes to the log, and the game starts from defaults.
/// </summary>
public sealed class FileSettingsStore : SettingsStoreBase
{
    private readonly Dictionary<string, SettingValue> _values;
    private readonly ILog _log;
    private readonly string? _blockedReason;
    private bool _fileMatches;
    private int _tempCounter;

    /// <param name="path">The file; null for <see cref="ResolvePath"/>'s choice.</param>
    /// <param name="log">Where a damaged file is reported.</param>
    public FileSettingsStore(string? path, ILog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        Path = System.IO.Path.GetFullPath(ResolvePath(path));
        _values = Load(out _fileMatches, out _blockedReason);
        RemoveStaleTemporaries();
    }

    /// <summary>The file in use.</summary>
    public string Path { get; }

    /// <summary>
    /// The settings file: <paramref name="given"/> if not empty, else the environment variable
    /// SOMERSAULT_SETTINGS, else $XDG_CONFIG_HOME (or ~/.config) /somersault/progress.json.
    /// </summary>
    public static string ResolvePath(string? given)
    {
        if (!string.IsNullOrEmpty(given)) return given;
        string? fromEnv = Environment.GetEnvironmentVariable("SOMERSAULT_SETTINGS");
        if (!string.IsNullOrEmpty(fromEnv)) return fromEnv;
        string? config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) || !System.IO.Path.IsPathRooted(config))
            config = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return System.IO.Path.Combine(config, "somersault", "progress.json");
    }

    protected override Dictionary<string, SettingValue> Entries => _values;

    protected override void Set(string key, SettingValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_blockedReason is not null) throw new SettingsWriteException(_blockedReason);
        bool had = _values.TryGetValue(key, out SettingValue old);
        if (had && old == value && _fileMatches) return;
        _values[key] = value;
        try
        {
            Save();
            _fileMatches = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // The store keeps what the disk still holds.
            if (had) _values[key] = old;
            else _values.Remove(key);
            throw new SettingsWriteException($"Could not save settings to {Path}: {e.Message}", e);
        }
    }

    private void Save()
    {
        string folder = System.IO.Path.GetDirectoryName(Path)!;
        if (!Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder);
            // The new folder's own entry must reach the disk too.
            string? parent = System.IO.Path.GetDirectoryName(folder);
            if (parent is not null) FlushFolder(parent);
        }
        byte[] bytes = Encoding.ASCII.GetBytes(SettingsFile.Write(_values));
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
        FlushFolder(folder);
    }

    private Dictionary<string, SettingValue> Load(out bool fileMatches, out string? blockedReason)
    {
        fileMatches = false;
        blockedReason = null;
        string reason;
        try
        {
            if (!File.Exists(Path)) return new Dictionary<string, SettingValue>(StringComparer.Ordinal);
            byte[] bytes = File.ReadAllBytes(Path);
            string text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
            Dictionary<string, SettingValue> values = SettingsFile.Read(text);
            fileMatches = true;
            return values;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException)
        {
            reason = e.Message;
        }

        string aside = $"{Path}.damaged-{DateTime.UtcNow:yyyyMMdd'T'HHmmss'Z'}";
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++)
            aside = $"{Path}.damaged-{DateTime.UtcNow:yyyyMMdd'T'HHmmss'Z'}-{n}";
        try
        {
            File.Move(Path, aside);
            _log.Error($"Saved progress {Path} could not be read ({reason}); it was kept as {aside} and the game starts from defaults.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            blockedReason = $"Saved progress {Path} could not be read and could not be moved aside, so it is not overwritten.";
            _log.Error($"Saved progress {Path} could not be read ({reason}) nor moved aside ({e.Message}); the game starts from defaults and saves nothing this run.");
        }
        return new Dictionary<string, SettingValue>(StringComparer.Ordinal);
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
                // Another running copy of the game may be about to rename its own.
                string rest = System.IO.Path.GetFileName(file)[prefix.Length..];
                int dash = rest.IndexOf('-');
                if (dash > 0 && int.TryParse(rest.AsSpan(0, dash), out int pid) && pid != Environment.ProcessId && IsRunning(pid))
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

    private static void FlushFolder(string folder)
    {
        // The rename is only durable once the folder's entry is on disk. Windows has no such call.
        if (OperatingSystem.IsWindows()) return;
        int fd = open(folder, 0);
        if (fd < 0) return;
        fsync(fd);
        close(fd);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc")]
    private static extern int close(int fd);
}
