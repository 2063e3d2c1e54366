using Somersault.Platform;

namespace Somersault.Engine.Settings;

/// <summary>A settings store in memory, for tests and headless runs; it can be told to refuse commits.</summary>
public sealed class MemorySettingsStore : SettingsStoreBase
{
    private readonly Dictionary<string, SettingValue> _values = new(StringComparer.Ordinal);
    private Dictionary<string, SettingValue> _committed = new(StringComparer.Ordinal);

    /// <summary>Commits fail with this reason while it is not null; the values stay in memory.</summary>
    public string? RefuseWrites { get; set; }

    /// <summary>Writes that changed a value so far.</summary>
    public int WriteCount { get; private set; }

    /// <summary>Commits that reached the store so far.</summary>
    public int CommitCount { get; private set; }

    /// <summary>The values as the game sees them.</summary>
    public IReadOnlyDictionary<string, SettingValue> Values => _values;

    /// <summary>The values as of the last commit that was saved: what a restart would find.</summary>
    public IReadOnlyDictionary<string, SettingValue> Committed => _committed;

    protected override Dictionary<string, SettingValue> Entries => _values;

    protected override void Persist(IReadOnlyDictionary<string, SettingValue> values)
    {
        if (RefuseWrites is { } reason) throw new SettingsWriteException(reason);
        _committed = new Dictionary<string, SettingValue>(values, StringComparer.Ordinal);
        CommitCount++;
    }

    protected override void OnChanged() => WriteCount++;
}

/// <summary>A stored setting: an integer or a text.</summary>
public readonly record struct SettingValue(bool IsInt, int Int, string? Text)
{
    public static SettingValue Of(int value) => new(true, value, null);
    public static SettingValue Of(string value) => new(false, 0, value);
}
