using System.Globalization;
using Somersault.Platform;

namespace Somersault.Engine.Settings;

/// <summary>What a commit of the settings store came to.</summary>
/// <param name="Reason">Why it failed, short enough to show the player.</param>
/// <param name="Detail">The failure as the system gave it, for the log.</param>
public readonly record struct CommitResult(bool Saved, string? Reason, string? Detail)
{
    public static CommitResult Ok => new(true, null, null);
    public static CommitResult Failed(string reason, string detail) => new(false, reason, detail);
}

/// <summary>
/// The in-memory side every settings store shares: reads and writes work on the values held in memory, and
/// <see cref="Commit"/> hands all of them to the store's <see cref="Persist"/> in one go. The engine calls
/// <see cref="Commit"/> at the end of every frame in which a value changed, so the values one frame
/// changes reach the disk together or not at all.
/// </summary>
public abstract class SettingsStoreBase : ISettingsStore
{
    private readonly Dictionary<string, SettingValue> _reportedDamaged = new(StringComparer.Ordinal);
    private bool _changedSinceAttempt;

    /// <summary>The values as they stand, by key.</summary>
    protected abstract Dictionary<string, SettingValue> Entries { get; }

    /// <summary>True while a value changed since the last commit that was saved.</summary>
    public bool HasUnsavedChanges { get; private set; }

    /// <summary>True when a value changed since the last commit was tried (saved or not).</summary>
    public bool CommitDue => _changedSinceAttempt;

    public bool HasKey(string key) => Entries.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0)
    {
        if (!Entries.TryGetValue(key, out SettingValue v)) return defaultValue;
        if (v.IsInt) return v.Int;
        return TryWholeNumber(v.Text!, out int n) ? n : defaultValue;
    }

    public string GetString(string key, string defaultValue = "") =>
        Entries.TryGetValue(key, out SettingValue v) && !v.IsInt ? v.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, SettingValue.Of(value));

    public void SetString(string key, string value) => Set(key, SettingValue.Of(value ?? ""));

    public bool ReportDamaged(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!Entries.TryGetValue(key, out SettingValue value)) return false;
        if (_reportedDamaged.TryGetValue(key, out SettingValue reported) && reported == value) return false;
        _reportedDamaged[key] = value;
        OnDamaged(key);
        return true;
    }

    /// <summary>
    /// Writes out every value held in memory as one atomic change. Values stay in memory whatever happens;
    /// a failure gives its reason and the values are offered again at the next commit.
    /// </summary>
    public CommitResult Commit()
    {
        _changedSinceAttempt = false;
        if (!HasUnsavedChanges) return CommitResult.Ok;
        try
        {
            Persist(Entries);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or SettingsWriteException)
        {
            return CommitResult.Failed(Describe(e), e.Message);
        }
        HasUnsavedChanges = false;
        return CommitResult.Ok;
    }

    /// <summary>
    /// What a write the store finished on its own thread since the last call came to, for a store that writes
    /// there (see <see cref="Persist"/>); null when none finished. A failure leaves the values unsaved, so the
    /// next commit offers them again.
    /// </summary>
    public CommitResult? TakeFinishedWrite()
    {
        if (!TakeBackgroundOutcome(out Exception? failure)) return null;
        if (failure is null) return CommitResult.Ok;
        HasUnsavedChanges = true;
        if (failure is not (IOException or UnauthorizedAccessException or NotSupportedException or SettingsWriteException))
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        return CommitResult.Failed(Describe(failure), failure.Message);
    }

    /// <summary>True when a commit's write happens on the store's own thread and is reported by <see cref="TakeFinishedWrite"/>.</summary>
    public virtual bool WritesInBackground => false;

    /// <summary>Waits until every write handed to the store's own thread is done; at once for a store that writes in place.</summary>
    public virtual void FinishWrites()
    {
    }

    /// <summary>A store that writes on its own thread gives the outcome of its last finished write (see <see cref="TakeFinishedWrite"/>).</summary>
    protected virtual bool TakeBackgroundOutcome(out Exception? failure)
    {
        failure = null;
        return false;
    }

    /// <summary>
    /// Makes <paramref name="values"/> the stored contents, all or nothing; throws an I/O failure when it cannot.
    /// A store may instead take a copy of them and write it on a thread of its own, giving the outcome later.
    /// </summary>
    protected abstract void Persist(IReadOnlyDictionary<string, SettingValue> values);

    /// <summary>A reader found the value under <paramref name="key"/> damaged (see <see cref="ReportDamaged"/>).</summary>
    protected virtual void OnDamaged(string key)
    {
    }

    /// <summary>A short reason for the player, from a failure of <see cref="Persist"/>.</summary>
    protected virtual string Describe(Exception e) => e.Message;

    private void Set(string key, SettingValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Entries.TryGetValue(key, out SettingValue old) && old == value) return;
        Entries[key] = value;
        HasUnsavedChanges = true;
        _changedSinceAttempt = true;
        OnChanged();
    }

    /// <summary>Called after a write changed a value.</summary>
    protected virtual void OnChanged()
    {
    }

    /// <summary>A text that holds a whole 32-bit number ("12", "-3", "5.0"), as kept by hand or by other tools.</summary>
    internal static bool TryWholeNumber(string text, out int value)
    {
        if (int.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
                CultureInfo.InvariantCulture, out value))
            return true;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d)
            && double.IsFinite(d) && Math.Floor(d) == d && d >= int.MinValue && d <= int.MaxValue)
        {
            value = (int)d;
            return true;
        }
        value = 0;
        return false;
    }
}
