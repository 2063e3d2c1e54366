namespace Somersault.Desktop.Replays;

/// <summary>
/// The level files' hashes (<see cref="AttemptReplay.HashOf"/>) of one running game, each worked out once per
/// version of its file: the hash reads and parses the whole level, far too much for the frame of a landing or a
/// retry. A file whose size or time has changed since is hashed again. Safe to use from several threads.
/// </summary>
public sealed class LevelHashes
{
    private readonly Dictionary<string, (long Length, DateTime Written, string Hash)> _known = new(StringComparer.Ordinal);

    /// <summary>The hash of the level file at <paramref name="path"/> as it is now.</summary>
    public string Of(string path)
    {
        var file = new FileInfo(path);
        long length = file.Exists ? file.Length : -1;
        DateTime written = file.Exists ? file.LastWriteTimeUtc : default;
        lock (_known)
        {
            if (_known.TryGetValue(path, out var known) && known.Length == length && known.Written == written) return known.Hash;
        }
        string hash = AttemptReplay.HashOf(path);
        lock (_known) _known[path] = (length, written, hash);
        return hash;
    }
}
