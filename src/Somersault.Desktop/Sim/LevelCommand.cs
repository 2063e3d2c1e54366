using System.Text;
using Somersault.Levels;

namespace Somersault.Desktop.Sim;

/// <summary>
/// `somersault level --format FILE...` rewrites level files in the one form the repository keeps them in
/// (<see cref="LevelFormat"/>); `--check FILE...` only says which ones are not in it. A file that does not
/// load is named with the loader's message and left untouched.
/// </summary>
public static class LevelCommand
{
    public const string Usage = """
        usage: somersault level --format FILE...   rewrite level files in the canonical form
               somersault level --check FILE...    list the files that are not in it (exit code 1 if any)
        """;

    /// <summary>The command that puts the file at <paramref name="path"/> right, as messages quote it.</summary>
    public static string FixCommand(string path) => $"somersault level --format {path}";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length < 2 || args[0] is not ("--format" or "--check"))
        {
            if (args is ["--help" or "-h"])
            {
                output.WriteLine(Usage);
                return 0;
            }
            error.WriteLine(Usage);
            return Hosting.DesktopCommandLine.UsageError;
        }
        bool write = args[0] == "--format";
        int failed = 0, unformatted = 0;
        foreach (string path in args[1..])
        {
            // levels/*.json takes in the schema beside the levels.
            if (Path.GetFileName(path) == LevelFormat.SchemaReference)
            {
                error.WriteLine($"somersault level: {path} is the levels' schema, not a level; left as it is");
                continue;
            }
            try
            {
                byte[] canonical = Encoding.UTF8.GetBytes(LevelFormat.Canonical(LevelLoader.ReadText(path), path, SlotOf(path)));
                if (Somersault.Platform.BoundedFile.Read(path, LevelLoader.MaxFileBytes).AsSpan().SequenceEqual(canonical)) continue;
                if (!write)
                {
                    unformatted++;
                    output.WriteLine($"{path}: not in the canonical form; run: {FixCommand(path)}");
                    continue;
                }
                Replace(path, canonical);
                output.WriteLine($"formatted {path}");
            }
            catch (LevelFileException e)
            {
                failed++;
                foreach (string line in e.Lines) error.WriteLine($"somersault level: {line}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                failed++;
                error.WriteLine($"somersault level: {e.Message}");
            }
        }
        return failed > 0 || unformatted > 0 ? 1 : 0;
    }

    /// <summary>
    /// The slot a file named as the game names a slot's file (level-03.json) is checked against, as the game
    /// checks it: the chapter-end flag must fit it. Any other name is a level of its own, with no slot.
    /// </summary>
    public static int? SlotOf(string path)
    {
        string name = Path.GetFileName(path);
        for (int slot = 0; slot < Progress.BuildList.SlotCount; slot++)
        {
            if (name == LevelLoader.FileName(slot)) return slot;
        }
        return null;
    }

    /// <summary>Writes beside the file and moves over it, so a stop half-way leaves the old file whole.</summary>
    private static void Replace(string path, byte[] bytes)
    {
        string temporary = path + ".formatting";
        try
        {
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temporary)) File.Delete(temporary);
        }
    }
}
