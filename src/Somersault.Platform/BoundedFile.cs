using System.IO;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Somersault.Platform;

/// <summary>
/// A file that is there but cannot be read as one of the game's files: a folder, a named pipe, a device, a
/// link to nothing, one the game may not read, or one far larger than such a file is. <see cref="Exception.Message"/>
/// says which in a few words ("it is a named pipe, not a file"), for the reader to put after the file's name.
/// </summary>
public sealed class UnreadableFileException(string path, string reason, Exception? inner = null) : IOException(reason, inner)
{
    /// <summary>The file as it was named.</summary>
    public string FilePath { get; } = path;
}

/// <summary>
/// The one way the game reads a file it keeps or is given: it learns what the name stands for before taking a
/// byte from it (a named pipe is opened without waiting for a writer, and refused like a device or a folder),
/// accepts only a plain file no larger than the caller's limit, and never reads more than one byte past that
/// limit whatever the file claims. Every way of failing is an <see cref="UnreadableFileException"/>, so a reader
/// has one damage path; a name with nothing behind it at all is no failure, just absent.
/// </summary>
public static class BoundedFile
{
    private const int ENOENT = 2, EACCES = 13, EPERM = 1, ENOTDIR = 20, ENXIO = 6;

    private static int Eloop => OperatingSystem.IsMacOS() ? 62 : 40;

    /// <summary>The bytes of the plain file at <paramref name="path"/>, or null when nothing at all is there.</summary>
    /// <param name="limit">The most bytes such a file may hold, far above any real one.</param>
    /// <exception cref="UnreadableFileException">Something is there that is not a readable plain file within the limit.</exception>
    public static byte[]? ReadIfPresent(string path, long limit)
    {
        ArgumentNullException.ThrowIfNull(path);
        // The system's call would stop at a NUL and open another name; .NET's own file calls refuse such a name too.
        if (path.Contains('\0')) throw new ArgumentException("A path holds no NUL character.", nameof(path));
        ArgumentOutOfRangeException.ThrowIfNegative(limit);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(limit, (long)Array.MaxLength);
        using SafeFileHandle? handle = OperatingSystem.IsWindows() ? OpenManaged(path) : OpenUnix(path);
        if (handle is null) return null;
        long length;
        try
        {
            length = RandomAccess.GetLength(handle);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new UnreadableFileException(path, "reading it fails (" + e.Message + ")", e);
        }
        if (length > limit) throw TooLarge(path, limit);
        return ReadBounded(handle, path, length, limit);
    }

    /// <summary>The bytes of the plain file at <paramref name="path"/>; a missing one is unreadable too ("it does not exist").</summary>
    public static byte[] Read(string path, long limit) =>
        ReadIfPresent(path, limit) ?? throw new UnreadableFileException(path, "it does not exist");

    /// <summary>Whether anything at all has this name: a file, a folder, a pipe, a link to nothing.</summary>
    public static bool IsPresent(string path)
    {
        try
        {
            return File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget is not null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>
    /// Renames whatever sits at <paramref name="path"/> (a link itself, never its target) to <paramref name="aside"/>.
    /// Null when it moved; else why not, and nothing was changed. Never throws for a file system that says no.
    /// </summary>
    public static string? TrySetAside(string path, string aside)
    {
        try
        {
            if (Directory.Exists(path) && new FileInfo(path).LinkTarget is null) Directory.Move(path, aside);
            else File.Move(path, aside, overwrite: false);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    /// <summary><paramref name="name"/> when nothing has that name yet, else the first free of name-2, name-3, ...</summary>
    public static string FreeName(string name)
    {
        string free = name;
        for (int n = 2; IsPresent(free); n++) free = $"{name}-{n}";
        return free;
    }

    private static UnreadableFileException TooLarge(string path, long limit) =>
        new(path, $"it is larger than {Size(limit)}, far more than such a file holds");

    private static string Size(long bytes) =>
        bytes >= 1 << 20 && bytes % (1 << 20) == 0 ? $"{bytes >> 20} MB"
        : bytes >= 1 << 10 && bytes % (1 << 10) == 0 ? $"{bytes >> 10} KB"
        : $"{bytes} bytes";

    private static byte[] ReadBounded(SafeFileHandle handle, string path, long length, long limit)
    {
        // The length is only a hint (a file may grow while read): the buffer grows, but never past limit + 1.
        long cap = limit + 1;
        var buffer = new byte[(int)Math.Min(cap, Math.Max(length + 1, 4096))];
        long total = 0;
        try
        {
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (buffer.Length >= cap) break;
                    Array.Resize(ref buffer, (int)Math.Min(cap, Math.Min((long)buffer.Length * 2, Array.MaxLength)));
                }
                int read = RandomAccess.Read(handle, buffer.AsSpan((int)total), total);
                if (read == 0) break;
                total += read;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new UnreadableFileException(path, "reading it fails (" + e.Message + ")", e);
        }
        if (total > limit) throw TooLarge(path, limit);
        return total == buffer.Length ? buffer : buffer.AsSpan(0, (int)total).ToArray();
    }

    private static SafeFileHandle? OpenManaged(string path)
    {
        try
        {
            if (Directory.Exists(path)) throw new UnreadableFileException(path, "it is a folder, not a file");
            SafeFileHandle handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if ((File.GetAttributes(handle) & FileAttributes.Directory) != 0)
            {
                handle.Dispose();
                throw new UnreadableFileException(path, "it is a folder, not a file");
            }
            return handle;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            if (new FileInfo(path).LinkTarget is { } target) throw Dangling(path, target, e);
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            throw new UnreadableFileException(path, "the game has no permission to read it", e);
        }
        catch (Exception e) when (e is IOException and not UnreadableFileException)
        {
            throw new UnreadableFileException(path, "reading it fails (" + e.Message + ")", e);
        }
    }

    private static UnreadableFileException Dangling(string path, string target, Exception? inner = null) =>
        new(path, $"it is a link to {target}, which does not exist", inner);

    private static SafeFileHandle? OpenUnix(string path)
    {
        // Without O_NONBLOCK, opening a named pipe for reading waits for a writer, possibly for ever.
        int flags = OperatingSystem.IsMacOS() ? 0x0004 | 0x20000 | 0x1000000 : 0x800 | 0x100 | 0x80000; // O_RDONLY | O_NONBLOCK | O_NOCTTY | O_CLOEXEC
        int fd = open(path, flags);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno is ENOENT or ENOTDIR)
            {
                string? target = null;
                try { target = new FileInfo(path).LinkTarget; } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                if (target is not null) throw Dangling(path, target);
                return null;
            }
            if (errno is EACCES or EPERM) throw new UnreadableFileException(path, "the game has no permission to read it");
            if (errno == ENXIO) throw new UnreadableFileException(path, "it is a socket or device, not a file");
            if (errno == Eloop) throw new UnreadableFileException(path, "it is a link that leads round in a circle");
            throw new UnreadableFileException(path, "reading it fails (" + Marshal.GetPInvokeErrorMessage(errno) + ")");
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        string? kind = KindProblem(handle);
        if (kind is not null)
        {
            handle.Dispose();
            throw new UnreadableFileException(path, kind);
        }
        return handle;
    }

    /// <summary>Why the open file is not a plain file, or null when it is one (or its kind cannot be learnt here).</summary>
    private static string? KindProblem(SafeFileHandle handle)
    {
        if ((File.GetAttributes(handle) & FileAttributes.Directory) != 0) return "it is a folder, not a file";
        int? mode = FileType(handle);
        return mode switch
        {
            null or 0x8000 => null,
            0x1000 => "it is a named pipe, not a file",
            0x2000 or 0x6000 => "it is a device, not a file",
            0xC000 => "it is a socket, not a file",
            _ => "it is not a plain file",
        };
    }

    /// <summary>The S_IFMT bits of the open file, or null where this system's stat layout is not known (the bounded read still holds).</summary>
    private static int? FileType(SafeFileHandle handle)
    {
        int offset, width;
        if (OperatingSystem.IsLinux()) (offset, width) = (RuntimeInformation.ProcessArchitecture == Architecture.X64 ? 24 : 16, 4);
        else if (OperatingSystem.IsMacOS()) (offset, width) = (4, 2);
        else return null;
        var buffer = new byte[256];
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            if (fstat((int)handle.DangerousGetHandle(), buffer) != 0) return null;
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
        int mode = width == 4 ? BitConverter.ToInt32(buffer, offset) : BitConverter.ToUInt16(buffer, offset);
        return mode & 0xF000;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fstat(int fd, byte[] buffer);
}
