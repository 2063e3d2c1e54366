/*
 * An in-memory settings store and a log for tests. Ints and strings share one dictionary, so
 * writing either type under a key replaces whatever was there.
 */
using Somersault.Platform;

namespace Somersault.Tests.Support;

/// <summary>A settings store in memory that can be told to refuse writes.</summary>
internal sealed class MemoryStore : ISettingsStore
{
    private readonly Dictionary<string, object> _values = new();

    public bool RefuseWrites { get; set; }

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>
    /// A key that holds a string gives the default here even though HasKey returns true; GetString
    /// treats a stored int the same way.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public void SetInt(string key, int value)
    {
        // Thrown before the assignment, so a refused write leaves the earlier value readable.
        if (RefuseWrites) throw new SettingsWriteException("store is read-only");
        _values[key] = value;
    }

    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetString(string key, string value)
    {
        if (RefuseWrites) throw new SettingsWriteException("store is read-only");
        _values[key] = value;
    }
}

/// <summary>A log that keeps its lines.</summary>
internal sealed class RecordingLog : ILog
{
    public List<string> Infos { get; } = [];
    public List<string> Errors { get; } = [];
    public void Info(string message) => Infos.Add(message);
    public void Error(string message) => Errors.Add(message);
}
