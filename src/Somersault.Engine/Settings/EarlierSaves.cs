namespace Somersault.Engine.Settings;

/// <summary>
/// Brings the saves of earlier versions across to this system's own folders, once. On Windows and macOS the
/// game used to keep them in the Linux layout under the home (.config/somersault, .local/share/somersault).
/// <para>
/// The move is made so that nothing is ever lost: the files are copied into a folder of their own beside the
/// new one and flushed, that folder is renamed into place in one step, and only then are the old files
/// removed. A new folder that already holds files is never written over (the old files stay where they are,
/// with one line in the log), and when anything fails the copy is dropped, the old files stay, and this run
/// keeps using them; the next start tries again.
/// </para>
/// </summary>
public static class EarlierSaves
{
    /// <summary>The name of the folder the copies are gathered in before it is renamed into place.</summary>
    public const string GatheringSuffix = ".moving";

    /// <summary>
    /// Moves what <paramref name="earlier"/> holds into <paramref name="now"/>'s save folder and returns the folders
    /// to use this run: <paramref name="now"/>, or its cache and logs with the earlier save folders when the saves
    /// could not be moved.
    /// </summary>
    public static GameFolders MoveAcross(GameFolders now, GameFolders earlier, Action<string> log)
    {
        if (now.Problem is not null || now.Config is not { } target || now.Data != target) return now;
        List<string> sources = [];
        foreach (string? folder in new[] { earlier.Config, earlier.Data })
        {
            if (folder is null || sources.Contains(folder) || SameFolder(folder, target)) continue;
            if (Directory.Exists(folder) && Movable(folder).Any()) sources.Add(folder);
        }
        if (sources.Count == 0) return now;
        GameFolders stayBehind = now with { Config = earlier.Config, Data = earlier.Data };

        if (Directory.Exists(target) && Directory.EnumerateFileSystemEntries(target).Any())
        {
            log($"Saves of an earlier version are left in {string.Join(" and ", sources)}: {target} already holds saves, which are kept.");
            return now;
        }
        if (earlier.Config is { } config && HeldByAnotherCopy(Path.Combine(config, "progress.json.lock")))
        {
            log($"Saves of an earlier version in {config} are in use by another copy of the game; they are moved at a later start.");
            return stayBehind;
        }

        string gathering = target.TrimEnd(Path.DirectorySeparatorChar) + GatheringSuffix;
        var copied = new List<string>();
        string parent = Path.GetDirectoryName(target)!;
        try
        {
            // A gathering folder left by a start that was stopped holds only copies.
            if (Directory.Exists(gathering)) Directory.Delete(gathering, recursive: true);
            Directory.CreateDirectory(gathering);
            foreach (string source in sources)
            {
                foreach (string entry in Movable(source))
                    CopyInto(entry, Path.Combine(gathering, Path.GetFileName(entry)), copied);
            }
            DurableFolder.Flush(gathering);
            if (Directory.Exists(target)) Directory.Delete(target);
            Directory.CreateDirectory(parent);
            // The one step that puts the saves in place: before it the new folder is not there, after it is whole.
            Directory.Move(gathering, target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDeleteTree(gathering);
            log($"Saves of an earlier version could not be moved from {string.Join(" and ", sources)} to {target} ({e.Message}); they stay where they are and are used from there.");
            return stayBehind;
        }

        DurableFolder.Flush(parent);
        int left = 0;
        foreach (string file in copied)
        {
            try
            {
                File.Delete(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                left++;
            }
        }
        foreach (string source in sources) RemoveEmptyFolders(source, withStaleLocks: true);
        log(left == 0
            ? $"Saves of an earlier version were moved from {string.Join(" and ", sources)} to {target}."
            : $"Saves of an earlier version were copied from {string.Join(" and ", sources)} to {target}; {left} old file(s) could not be removed and stay behind.");
        return now;
    }

    /// <summary>The entries of an earlier folder worth moving: everything but lock files and unfinished temporary files.</summary>
    private static IEnumerable<string> Movable(string folder) =>
        Directory.EnumerateFileSystemEntries(folder).Where(entry =>
        {
            string name = Path.GetFileName(entry);
            return !name.EndsWith(".lock", StringComparison.Ordinal) && !name.Contains(".tmp-", StringComparison.Ordinal);
        });

    private static void CopyInto(string from, string to, List<string> copied)
    {
        var info = new FileInfo(from);
        if (info.LinkTarget is not null) throw new IOException($"{from} is a link; it is not followed");
        if (info.Attributes.HasFlag(FileAttributes.Directory))
        {
            Directory.CreateDirectory(to);
            foreach (string entry in Directory.EnumerateFileSystemEntries(from))
                CopyInto(entry, Path.Combine(to, Path.GetFileName(entry)), copied);
            DurableFolder.Flush(to);
            return;
        }
        using (var source = new FileStream(from, FileMode.Open, FileAccess.Read, FileShare.Read))
        using (var copy = new FileStream(to, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        {
            source.CopyTo(copy);
            copy.Flush(flushToDisk: true);
        }
        File.SetLastWriteTimeUtc(to, info.LastWriteTimeUtc);
        copied.Add(from);
    }

    private static bool HeldByAnotherCopy(string lockPath)
    {
        if (!File.Exists(lockPath)) return false;
        try
        {
            using var held = new FileStream(lockPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            return false;
        }
        catch (IOException)
        {
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool SameFolder(string a, string b) =>
        string.Equals(Path.GetFullPath(a).TrimEnd(Path.DirectorySeparatorChar), Path.GetFullPath(b).TrimEnd(Path.DirectorySeparatorChar),
            OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase);

    private static void RemoveEmptyFolders(string folder, bool withStaleLocks = false)
    {
        try
        {
            // The earlier lock was free a moment ago, and nothing is left for it to guard.
            if (withStaleLocks)
                foreach (string stale in Directory.EnumerateFiles(folder, "*.lock")) TryDelete(stale);
            foreach (string sub in Directory.EnumerateDirectories(folder)) RemoveEmptyFolders(sub);
            if (!Directory.EnumerateFileSystemEntries(folder).Any()) Directory.Delete(folder);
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

    private static void TryDeleteTree(string folder)
    {
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
