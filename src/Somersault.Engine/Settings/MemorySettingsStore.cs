using Somersault.Platform;

namespace Somersault.Engine.Settings;

/// <summary>A settings store in memory, for tests and headless runs; it can be told to refuse writes.</summary>
public sealed class MemorySettingsStore : SettingsStoreBase
{
    private readonly Dictionary<string, SettingValue> _values = new(StringComparer.Ordinal);

    /// <summary>Writes throw <see cref="SettingsWriteException"/> and change nothing while true.</summary>
    public bool RefuseWrites { get; set; }

    /// <summary>Writes accepted so far.</summary>
    public int WriteCount { get; private set; }

    public IReadOnlyDictionary<string, SettingValue> Values => _values;

    protected override Dictionary<string, SettingValue> Entries => _values;

    protected override void Set(string key, SettingValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (RefuseWrites) throw new SettingsWriteException($"The settings store refused to write \"{key}\".");
        _values[key] = value;
        WriteCount++;
    }
}

/// <summary>A stored setting: an integer or a text.</summary>
public readonly record struct SettingValue(bool IsInt, int Int, string? Text)
{
    public static SettingValue Of(int value) => new(true, value, null);
    public static SettingValue Of(string value) => new(false, 0, value);
}
