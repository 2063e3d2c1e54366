namespace Somersault.Engine.Settings;

/// <summary>Whole-file writes that a kill or a power cut cannot leave half done.</summary>
public static class AtomicFile
{
    private static int _counter;

    /// <summary>
    /// Writes <paramref name="bytes"/> to a temporary "PATH.tmp-PROCESS-COUNT" made exclusively (whatever sits at a
    /// name, a planted link among them, is never opened), flushes it to disk, renames it over the file and flushes
    /// the folder. A failure leaves the old file whole and throws.
    /// </summary>
    public static void Write(string path, byte[] bytes)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        string temp = $"{path}.tmp-{Environment.ProcessId}-{Interlocked.Increment(ref _counter)}";
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
        DurableFolder.Flush(folder);
    }
}
