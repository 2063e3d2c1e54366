using System.Buffers.Binary;
using Somersault.Platform;

namespace Somersault.Progress;

/// <summary>
/// Keeps a bool array as one text value of the settings store: Base64 of a type tag (2), the entry
/// count (signed 32-bit, little-endian) and the entries packed eight to a byte, entry i in bit i mod 8
/// (least significant first) of byte 5 + i / 8.
/// </summary>
public static class BoolArrayPrefs
{
    private const byte BoolArrayTag = 2;
    private const int HeaderSize = 5;

    /// <summary>
    /// Largest entry count a stored value may claim. The game stores 28; a damaged header must not make
    /// a read allocate gigabytes, so a larger count reads as a damaged value.
    /// </summary>
    public const int MaxEntries = 1 << 16;

    /// <summary>Stores <paramref name="values"/> under <paramref name="key"/>; false when the store refused the write.</summary>
    public static bool Save(ISettingsStore store, string key, bool[] values)
    {
        int n = values.Length;
        var bytes = new byte[HeaderSize + (n + 7) / 8];
        bytes[0] = BoolArrayTag;
        for (int i = 0; i < n; i++)
        {
            if (values[i]) bytes[HeaderSize + i / 8] |= (byte)(1 << (i % 8));
        }
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(1, 4), n);
        try
        {
            store.SetString(key, Convert.ToBase64String(bytes));
            return true;
        }
        catch (SettingsWriteException)
        {
            return false;
        }
    }

    public static bool Save(IEngine engine, string key, bool[] values) =>
        Save(engine.Settings, key, values);

    /// <summary>
    /// The array stored under <paramref name="key"/>; empty when the key is absent (silently) or when its
    /// value is damaged or not a bool array. A damaged value is reported to the store, which keeps a copy
    /// before it is overwritten, and gets one error line in <paramref name="log"/> the first time it is read
    /// in a run, however many screens read it.
    /// </summary>
    public static bool[] Load(ISettingsStore store, ILog log, string key)
    {
        if (!store.HasKey(key)) return [];

        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(store.GetString(key, ""));
        }
        catch (FormatException)
        {
            return Corrupt(store, log, key);
        }

        if (bytes.Length < HeaderSize) return Corrupt(store, log, key);
        if (bytes[0] != BoolArrayTag)
        {
            if (store.ReportDamaged(key)) log.Error(key + " is not a boolean array");
            return [];
        }

        int n = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(1, 4));
        if (n < 0 || n > MaxEntries) return Corrupt(store, log, key);

        var values = new bool[n];
        for (int i = 0; i < n; i++)
        {
            int at = HeaderSize + i / 8;
            values[i] = at < bytes.Length && (bytes[at] & (1 << (i % 8))) != 0;
        }
        return values;
    }

    public static bool[] Load(IEngine engine, string key) =>
        Load(engine.Settings, engine.Log, key);

    private static bool[] Corrupt(ISettingsStore store, ILog log, string key)
    {
        if (store.ReportDamaged(key)) log.Error("Corrupt preference file for " + key);
        return [];
    }
}
