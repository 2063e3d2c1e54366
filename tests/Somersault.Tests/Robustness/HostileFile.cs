using System.Runtime.InteropServices;

namespace Somersault.Tests.Robustness;

/// <summary>The kinds of thing that can sit where the game expects one of its files.</summary>
public enum Hostile
{
    /// <summary>A symbolic link to a name that does not exist.</summary>
    BrokenLink,

    /// <summary>A file the game may not read: mode 000, or for root (whom permissions do not stop) a link that loops.</summary>
    Unreadable,

    /// <summary>A link to /dev/zero: a file without end.</summary>
    Device,

    /// <summary>A named pipe with no writer: opening it for reading the usual way waits for ever.</summary>
    Pipe,

    /// <summary>A folder with the file's name.</summary>
    Folder,

    /// <summary>A plain file of 1 GB (sparse), far beyond any limit.</summary>
    Oversized,
}

/// <summary>Makes hostile files, and frees whatever a faulty reader left waiting on a pipe.</summary>
public static class HostileFile
{
    public const long OversizedBytes = 1L << 30;

    public static bool IsRoot => !OperatingSystem.IsWindows() && geteuid() == 0;

    public static void Make(string path, Hostile kind)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (kind)
        {
            case Hostile.BrokenLink:
                File.CreateSymbolicLink(path, Path.Combine(Path.GetDirectoryName(path)!, "nothing-here", "gone.json"));
                break;
            case Hostile.Unreadable when IsRoot:
                File.CreateSymbolicLink(path, path + ".loop");
                File.CreateSymbolicLink(path + ".loop", path);
                break;
            case Hostile.Unreadable when !OperatingSystem.IsWindows():
                File.WriteAllText(path, "{}");
                File.SetUnixFileMode(path, UnixFileMode.None);
                break;
            case Hostile.Device:
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case Hostile.Pipe:
                if (mkfifo(path, 0b110_110_110) != 0) throw new IOException($"mkfifo {path}: error {Marshal.GetLastPInvokeError()}");
                break;
            case Hostile.Folder:
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside.json"), "{}");
                break;
            case Hostile.Oversized:
                using (var stream = new FileStream(path, FileMode.CreateNew))
                {
                    stream.Write("{\"a\":"u8);
                    stream.SetLength(OversizedBytes);
                }
                break;
        }
    }

    /// <summary>The kind of entry at <paramref name="path"/> now, without following a link; null when nothing is there.</summary>
    public static Hostile? KindAt(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget is { } target)
            return target == "/dev/zero" ? Hostile.Device : File.Exists(target) || new FileInfo(target).LinkTarget is not null ? Hostile.Unreadable : Hostile.BrokenLink;
        if (Directory.Exists(path)) return Hostile.Folder;
        if (!info.Exists) return null;
        if (info.Length == OversizedBytes) return Hostile.Oversized;
        if ((info.UnixFileMode & (UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead)) == 0) return Hostile.Unreadable;
        return IsPipe(path) ? Hostile.Pipe : null;
    }

    /// <summary>Opens every pipe in <paramref name="folder"/> for writing and closes it: a reader stuck on one gets its end.</summary>
    public static void ReleasePipes(string folder)
    {
        if (!Directory.Exists(folder)) return;
        foreach (string path in Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories))
        {
            if (!IsPipe(path)) continue;
            int fd = open(path, 0x1 | 0x800); // O_WRONLY | O_NONBLOCK: fails at once when no reader waits
            if (fd >= 0) close(fd);
        }
    }

    private static bool IsPipe(string path)
    {
        var info = new FileInfo(path);
        // A pipe is the one kind here that is neither a link, a folder nor a plain file a stat sees a length for, and
        // it cannot be told apart from a plain file by .NET's attributes: ask the file system what it is.
        return info.Exists && info.LinkTarget is null && KindOf(path) == 0x1000;
    }

    private static int KindOf(string path)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("stat", ["-c", "%f", path]) { RedirectStandardOutput = true, UseShellExecute = false };
        using var p = System.Diagnostics.Process.Start(psi)!;
        string hex = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        return int.TryParse(hex, System.Globalization.NumberStyles.HexNumber, null, out int mode) ? mode & 0xF000 : 0;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc")]
    private static extern int close(int fd);

    [DllImport("libc")]
    private static extern uint geteuid();
}
