using System.Globalization;

namespace Somersault.Engine.Settings;

/// <summary>
/// The game writes a file whole by writing "NAME.tmp-PROCESS-COUNT" beside it and renaming that over NAME; a process
/// killed in between leaves the temporary behind. This removes such leftovers at the next start: only names of
/// that exact pattern for the one file, only in its own folder, only entries that are not folders (a link is removed
/// itself, never followed), and never one whose process is still running (another copy may be about to rename it).
/// </summary>
public static class StaleTemporaries
{
    /// <summary>Removes the leftovers of <paramref name="name"/>'s writes in <paramref name="folder"/>; a folder that cannot be listed is left alone.</summary>
    public static void Remove(string folder, string name)
    {
        try
        {
            if (!Directory.Exists(folder)) return;
            string prefix = name + ".tmp-";
            foreach (string file in Directory.EnumerateFiles(folder, prefix + "*", new EnumerationOptions { RecurseSubdirectories = false, AttributesToSkip = 0 }))
            {
                if (ProcessOf(Path.GetFileName(file), prefix) is not int pid) continue;
                if (pid != Environment.ProcessId && IsRunning(pid)) continue;
                try
                {
                    File.Delete(file);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>The process number of a temporary's name "PREFIX" + "PROCESS-REST", or null when the name is not of that pattern.</summary>
    internal static int? ProcessOf(string fileName, string prefix)
    {
        if (!fileName.StartsWith(prefix, StringComparison.Ordinal)) return null;
        ReadOnlySpan<char> rest = fileName.AsSpan(prefix.Length);
        int dash = rest.IndexOf('-');
        if (dash <= 0 || dash == rest.Length - 1) return null;
        foreach (char c in rest[(dash + 1)..])
            if (!char.IsAsciiLetterOrDigit(c)) return null;
        return int.TryParse(rest[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out int pid) && pid > 0 ? pid : null;
    }

    internal static bool IsRunning(int pid)
    {
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
