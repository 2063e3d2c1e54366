using System.Text;
using Somersault.Desktop.Replays;
using Somersault.Engine.Settings;
using Somersault.Levels;
using Somersault.Menus;
using Somersault.Platform;

namespace Somersault.Desktop.Hosting;

/// <summary>What opening a level file from elsewhere came to: the file in the player's folder, or why not.</summary>
public readonly record struct ImportedLevel(string? Path, string? Title, string Message);

/// <summary>
/// The folder of the player's own level files: what their page lists, and a level file from elsewhere (dropped on
/// the window) taken in. Every file is read as the game reads a level, through the same loader and its ranges, so a
/// file that is anything else (a folder, a pipe, a device, a link to nothing, a giant, broken JSON) costs its one
/// message and nothing more.
/// </summary>
public sealed class OwnLevelFolder(string folder, LevelHashes hashes)
{
    /// <summary>The most files the page lists; the rest are left out, in name order.</summary>
    public const int MaxListed = 200;

    public string Folder { get; } = folder;

    /// <summary>The level files of the folder in name order, each with its title (or its problem) and, from <paramref name="bestOf"/>, its best.</summary>
    public IReadOnlyList<OwnLevelEntry> List(Func<string, PersonalBest?> bestOf, Action<string> log)
    {
        var entries = new List<OwnLevelEntry>();
        string[] names;
        try
        {
            // Every entry of a level file's name, whatever it is: one that is not a level file shows as its problem.
            names = Directory.Exists(Folder) ? Directory.GetFileSystemEntries(Folder, "*.json", new EnumerationOptions { MatchType = MatchType.Simple }) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"Your levels folder {Folder} cannot be read: {e.Message}");
            return entries;
        }
        Array.Sort(names, StringComparer.OrdinalIgnoreCase);
        foreach (string path in names.Take(MaxListed))
        {
            string name = Path.GetFileName(path);
            try
            {
                LevelFile level = LevelLoader.Load(path);
                PersonalBest? best = bestOf(hashes.Of(path));
                entries.Add(new OwnLevelEntry(path, level.Title, best?.Score, best?.Stars ?? 0, null));
            }
            catch (LevelFileException e)
            {
                entries.Add(new OwnLevelEntry(path, name, null, 0, e.Message));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                entries.Add(new OwnLevelEntry(path, name, null, 0, $"{name}: the file cannot be read: {e.Message}"));
            }
        }
        return entries;
    }

    /// <summary>
    /// Takes in the level file at <paramref name="source"/>: read once, checked by the level loader, and only then
    /// written whole into the folder under its own name (or the next free "name-2.json" when another level has it). The
    /// same level already there (by its canonical hash) is not copied again.
    /// </summary>
    public ImportedLevel Import(string source)
    {
        string name = Path.GetFileName(source);
        string text;
        LevelFile level;
        try
        {
            text = LevelLoader.ReadText(source);
            level = LevelLoader.Parse(text, LevelLoader.DisplayName(source));
        }
        catch (LevelFileException e)
        {
            return new ImportedLevel(null, null, $"This level can't be added: {e.Message}");
        }
        name = PlainName(name);
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        string hash = AttemptReplay.HashOfText(text, name);
        string stem = Path.GetFileNameWithoutExtension(name);
        try
        {
            for (int n = 1; n < 1000; n++)
            {
                string target = Path.Combine(Folder, n == 1 ? name : $"{stem}-{n}.json");
                if (BoundedFile.IsPresent(target))
                {
                    if (SameLevel(target, hash)) return new ImportedLevel(target, level.Title, $"\"{level.Title}\" is in My levels already");
                    continue;
                }
                AtomicFile.Write(target, bytes);
                return new ImportedLevel(target, level.Title, $"\"{level.Title}\" is added to My levels");
            }
            return new ImportedLevel(null, level.Title, $"This level can't be added: {Folder} holds too many files named {name}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new ImportedLevel(null, level.Title, $"This level can't be added to {Folder}: {e.Message}");
        }
    }

    /// <summary>The most characters of a title that go into a file name made from it.</summary>
    public const int MaxNameLength = 40;

    /// <summary>
    /// A path in <paramref name="folder"/> that nothing holds yet (no file, folder or link), named from the level's
    /// title: "Over the wall" gives over-the-wall.json, then over-the-wall-2.json; a title with no letter or digit
    /// gives level.json. Null when a thousand such names are taken.
    /// </summary>
    public static string? FreePath(string folder, string title)
    {
        var stem = new StringBuilder();
        foreach (char c in title.Trim().ToLowerInvariant())
        {
            if (stem.Length >= MaxNameLength) break;
            if (char.IsLetterOrDigit(c)) stem.Append(c);
            else if (stem.Length > 0 && stem[^1] != '-') stem.Append('-');
        }
        string name = stem.ToString().TrimEnd('-');
        if (name.Length == 0) name = "level";
        for (int n = 1; n < 1000; n++)
        {
            string path = Path.Combine(folder, n == 1 ? name + ".json" : $"{name}-{n}.json");
            if (!Path.Exists(path) && !IsLink(path)) return path;
        }
        return null;
    }

    /// <summary>Whether a link stands at <paramref name="path"/>, even one that leads nowhere.</summary>
    private static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget is not null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    /// <summary>A name the folder keeps a level by: the file's own when it is a plain .json name, else its stem made plain.</summary>
    internal static string PlainName(string name)
    {
        if (AttemptReplay.IsPlainLevelFileName(name)) return name;
        var stem = new StringBuilder();
        foreach (char c in Path.GetFileNameWithoutExtension(name).TrimStart('.'))
            stem.Append(char.IsControl(c) || c is '/' or '\\' or ':' ? '-' : c);
        string plain = (stem.Length > 0 ? stem.ToString() : "level") + ".json";
        return AttemptReplay.IsPlainLevelFileName(plain) ? plain : "level.json";
    }

    private bool SameLevel(string path, string hash)
    {
        try
        {
            return hashes.Of(path) == hash;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
