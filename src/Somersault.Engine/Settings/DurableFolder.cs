using System.Runtime.InteropServices;

namespace Somersault.Engine.Settings;

/// <summary>Makes a rename inside a folder survive a power cut: the folder's own entry is flushed too.</summary>
public static class DurableFolder
{
    /// <summary>Flushes <paramref name="folder"/>'s entries to disk (nothing on Windows, which has no such call).</summary>
    public static void Flush(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        int fd = open(folder, 0);
        if (fd < 0) return;
        fsync(fd);
        close(fd);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc")]
    private static extern int close(int fd);
}
