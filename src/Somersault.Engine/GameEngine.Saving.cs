using Somersault.Engine.Settings;

namespace Somersault.Engine;

/// <summary>Saving the settings: the commit that ends a frame, the last try when the engine ends, and the notice a failed save shows.</summary>
public sealed partial class GameEngine
{
    /// <summary>
    /// Tries once more to save settings an earlier commit could not, then disposes the physics module; the
    /// engine is not to be used afterwards.
    /// </summary>
    public void Dispose()
    {
        if (_store is not null)
        {
            // A write still under way on the store's own thread is waited for; one that failed is tried once more.
            _store.FinishWrites();
            if (_store.TakeFinishedWrite() is { } finished) Report(finished);
            if (_store.HasUnsavedChanges)
            {
                CommitSettings(force: true);
                _store.FinishWrites();
                if (_store.TakeFinishedWrite() is { } last) Report(last);
            }
        }
        Physics?.Dispose();
    }

    /// <summary>
    /// Commits the settings changed since the last commit as one write. A failure is logged once, the values
    /// stay in memory, and the player is told by the save notice; the next change tries again with everything.
    /// </summary>
    private void CommitSettings(bool force = false)
    {
        if (_store is null) return;
        // A write an earlier frame handed to the store's own thread has finished: the player hears how it went.
        if (_store.TakeFinishedWrite() is { } finished) Report(finished);
        if (!(_store.CommitDue || force)) return;
        CommitResult result = _store.Commit();
        // Handed to the store's own thread, the write is reported once it has finished.
        if (!result.Saved || !_store.WritesInBackground) Report(result);
    }

    private void Report(CommitResult result)
    {
        if (result.Saved)
        {
            _saveNotice.Saved();
            return;
        }
        string detail = result.Detail is { } d && d != result.Reason ? $" ({d})" : "";
        Log.Error($"{SaveNotice.Prefix}{result.Reason}{detail}. What was earned stays in memory until the game closes.");
        _saveNotice.Show(this, result.Reason!, _time.UnscaledTime);
    }

    /// <summary>After a scene is built: the save notice goes back on top of the new scene's UI.</summary>
    internal void SceneBuilt()
    {
        GameObject? notice = _saveNotice.Root;
        if (notice is null || !notice.IsAlive) return;
        _objects.Remove(notice);
        _objects.Add(notice);
    }
}
