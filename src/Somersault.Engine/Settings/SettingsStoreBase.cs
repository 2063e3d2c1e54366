using Somersault.Platform;

namespace Somersault.Engine.Settings;

/// <summary>The reads every settings store shares; each store decides how a write is kept.</summary>
public abstract class SettingsStoreBase : ISettingsStore
{
    /// <summary>The values as they stand, by key.</summary>
    protected abstract Dictionary<string, SettingValue> Entries { get; }

    public bool HasKey(string key) => Entries.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        Entries.TryGetValue(key, out SettingValue v) && v.IsInt ? v.Int : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        Entries.TryGetValue(key, out SettingValue v) && !v.IsInt ? v.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, SettingValue.Of(value));

    public void SetString(string key, string value) => Set(key, SettingValue.Of(value ?? ""));

    /// <summary>Stores one value; throws <see cref="SettingsWriteException"/> when it cannot be kept.</summary>
    protected abstract void Set(string key, SettingValue value);
}
