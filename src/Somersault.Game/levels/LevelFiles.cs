using System.IO;

namespace Somersault.Levels;

/// <summary>
/// The level files one set of scene builders has read, each kept while its file stays as it was (the same size
/// and time of writing): a retry builds its scene again without reading and parsing the file again, the most
/// of what a retry cost. A file changed since is read again; one that cannot be played is never kept.
/// </summary>
public sealed class LevelFiles
{
    private readonly Dictionary<string, (long Length, DateTime Written, int? Slot, LevelFile File)> _known = new(StringComparer.Ordinal);

    /// <summary>The file at <paramref name="path"/> as <see cref="LevelLoader.Load"/> reads it now.</summary>
    /// <exception cref="LevelFileException">The file cannot be played.</exception>
    public LevelFile Load(string path, int? slot)
    {
        // Looked at before it is read: a file written meanwhile is taken for changed next time.
        var info = new FileInfo(path);
        bool plain = info.Exists && (info.Attributes & (FileAttributes.Directory | FileAttributes.Device | FileAttributes.ReparsePoint)) == 0;
        long length = plain ? info.Length : -1;
        DateTime written = plain ? info.LastWriteTimeUtc : default;
        if (plain && _known.TryGetValue(path, out var known) && known.Length == length && known.Written == written && known.Slot == slot)
            return known.File;
        LevelFile file = LevelLoader.Load(path, slot);
        if (plain) _known[path] = (length, written, slot, file);
        else _known.Remove(path);
        return file;
    }
}
