/*
 * Checks the rules that turn a system, a variable lookup and a home folder into the game's config,
 * data, cache and log folders. Most tests pass the system and the variables in as arguments, so
 * the Windows and macOS rules are checked on whatever machine runs them. Only the last test
 * touches the disk, in a folder of its own that it removes again.
 */
using Somersault.Engine.Settings;

namespace Somersault.Tests.Engine.Settings;

/// <summary>Each system's folder rules, as a function of the environment and the home folder.</summary>
public sealed class GameFoldersTests
{
    /// <summary>
    /// Turns text such as A=1;B=2 into a lookup that gives null for a name that isn't listed. Each
    /// pair is split at its first equals sign only, and a pair with nothing after it gives an empty
    /// text, which is a different case from an unset variable. A pair without an equals sign, or a
    /// name given twice, makes the helper throw.
    /// </summary>
    private static Func<string, string?> Variables(string vars)
    {
        var table = vars.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(pair => pair.Split('=', 2))
            .ToDictionary(pair => pair[0], pair => pair[1]);
        return name => table.GetValueOrDefault(name);
    }

    /// <summary>
    /// The expected values are config, data, cache and logs in that order, with null for a folder
    /// that can't be known. In the second Windows case APPDATA is relative and so gives way to the
    /// home's AppData\Roaming, while the network path in LOCALAPPDATA is absolute and is used
    /// without its trailing backslash.
    /// </summary>
    [Theory]
    // Linux: the XDG rules, a relative variable ignored, a trailing slash not doubled.
    [InlineData(DesktopSystem.Linux, "", "/home/ann",
        "/home/ann/.config/somersault", "/home/ann/.local/share/somersault", "/home/ann/.cache/somersault", "/home/ann/.local/state/somersault")]
    [InlineData(DesktopSystem.Linux, "XDG_CONFIG_HOME=/c/;XDG_DATA_HOME=/d;XDG_CACHE_HOME=/k;XDG_STATE_HOME=/s", "/home/ann",
        "/c/somersault", "/d/somersault", "/k/somersault", "/s/somersault")]
    [InlineData(DesktopSystem.Linux, "XDG_CONFIG_HOME=conf;XDG_DATA_HOME=./data;XDG_CACHE_HOME=", "/home/ann",
        "/home/ann/.config/somersault", "/home/ann/.local/share/somersault", "/home/ann/.cache/somersault", "/home/ann/.local/state/somersault")]
    // No home: the XDG folders that are set still serve.
    [InlineData(DesktopSystem.Linux, "XDG_CONFIG_HOME=/c;XDG_DATA_HOME=/d", null, "/c/somersault", "/d/somersault", null, null)]
    // Windows: roaming for what is kept, local for the cache and the log; the XDG variables mean nothing there.
    [InlineData(DesktopSystem.Windows, @"APPDATA=C:\Users\Ann\AppData\Roaming;LOCALAPPDATA=C:\Users\Ann\AppData\Local;XDG_CONFIG_HOME=/c", @"C:\Users\Ann",
        @"C:\Users\Ann\AppData\Roaming\Somersault", @"C:\Users\Ann\AppData\Roaming\Somersault", @"C:\Users\Ann\AppData\Local\Somersault", @"C:\Users\Ann\AppData\Local\Somersault")]
    [InlineData(DesktopSystem.Windows, @"APPDATA=AppData;LOCALAPPDATA=\\server\share\ann\", @"D:\Home\Ann\",
        @"D:\Home\Ann\AppData\Roaming\Somersault", @"D:\Home\Ann\AppData\Roaming\Somersault", @"\\server\share\ann\Somersault", @"\\server\share\ann\Somersault")]
    // macOS: the Library folders, whatever the XDG variables say.
    [InlineData(DesktopSystem.MacOS, "XDG_CONFIG_HOME=/c;XDG_CACHE_HOME=/k", "/Users/ann",
        "/Users/ann/Library/Application Support/Somersault", "/Users/ann/Library/Application Support/Somersault",
        "/Users/ann/Library/Caches/Somersault", "/Users/ann/Library/Logs/Somersault")]
    public void Each_system_keeps_its_files_in_its_own_folders(
        DesktopSystem system, string vars, string? home, string? config, string? data, string? cache, string? logs)
    {
        GameFolders folders = GameFolders.For(system, Variables(vars), home);
        Assert.Equal((config, data, cache, logs), (folders.Config, folders.Data, folders.Cache, folders.Logs));
        // The player's own levels are a folder of the data folder, named with the system's separator.
        Assert.Equal(data is null ? null : data + (system == DesktopSystem.Windows ? @"\levels" : "/levels"), folders.Levels);
        // Also holds for the case without a home, where cache and logs are null: only a missing
        // config or data folder counts as a problem.
        Assert.Null(folders.Problem);
    }

    /// <summary>
    /// One known folder is not enough: with only XDG_CONFIG_HOME set and no home, data is still
    /// missing. U+FFFD is the character that decoding puts in place of invalid bytes, so a path
    /// that contains it no longer names the real folder. On Windows /home/ann has no drive or share
    /// and doesn't count as a home.
    /// </summary>
    [Theory]
    [InlineData(DesktopSystem.Linux, "", null, "no home folder")]
    [InlineData(DesktopSystem.Linux, "", "relative/home", "no home folder")]
    [InlineData(DesktopSystem.Linux, "XDG_CONFIG_HOME=/c", null, "no home folder")]
    [InlineData(DesktopSystem.Linux, "", "/home/\uFFFDnn", "home folder's name is not valid UTF-8")]
    [InlineData(DesktopSystem.Linux, "XDG_DATA_HOME=/d\uFFFD", "/home/ann", "XDG_DATA_HOME is not valid UTF-8")]
    [InlineData(DesktopSystem.Windows, "", null, "no home folder")]
    [InlineData(DesktopSystem.Windows, "", "/home/ann", "no home folder")]
    [InlineData(DesktopSystem.MacOS, "", "", "no home folder")]
    public void Without_a_usable_folder_for_saves_the_problem_is_named_and_no_folder_is_made_up(
        DesktopSystem system, string vars, string? home, string problem)
    {
        GameFolders folders = GameFolders.For(system, Variables(vars), home);
        Assert.Contains(problem, folders.Problem);
        Assert.True(folders.Config is null || folders.Data is null);
        // Folders that could still be worked out may be given, such as /c/somersault, but nothing
        // may be built on relative/home.
        foreach (string? folder in new[] { folders.Config, folders.Data, folders.Cache, folders.Logs })
            Assert.True(folder is null || folder.StartsWith('/'), $"{folder} is not absolute");
    }

    [Fact]
    public void A_home_the_account_database_could_not_give_as_text_is_refused_as_such()
    {
        // The last argument is the reason the home lookup gave for its failure. It is reported
        // word for word in place of the general message about a missing home.
        GameFolders folders = GameFolders.For(DesktopSystem.Linux, _ => null, null, "the home folder's name is not valid UTF-8 text");
        Assert.Equal("the home folder's name is not valid UTF-8 text", folders.Problem);
        Assert.Null(folders.Config);
    }

    /// <summary>
    /// Unlike For, Earlier follows the XDG variables on Windows too: E:\conf moves the config
    /// folder there, while data, whose variable is unset, stays under the home.
    /// </summary>
    [Theory]
    [InlineData(DesktopSystem.Windows, "", @"C:\Users\Ann", @"C:\Users\Ann\.config\somersault", @"C:\Users\Ann\.local\share\somersault")]
    [InlineData(DesktopSystem.Windows, @"XDG_CONFIG_HOME=E:\conf", @"C:\Users\Ann", @"E:\conf\somersault", @"C:\Users\Ann\.local\share\somersault")]
    [InlineData(DesktopSystem.MacOS, "", "/Users/ann", "/Users/ann/.config/somersault", "/Users/ann/.local/share/somersault")]
    public void Earlier_versions_kept_the_linux_layout_under_the_home(DesktopSystem system, string vars, string home, string config, string data)
    {
        GameFolders earlier = GameFolders.Earlier(system, Variables(vars), home);
        Assert.Equal((config, data), (earlier.Config, earlier.Data));
    }

    [Fact]
    public void A_file_in_the_way_of_a_folder_is_named()
    {
        string root = Path.Combine(Path.GetTempPath(), $"somersault-way-{Guid.NewGuid():N}");
        Directory.CreateDirectory(root);
        try
        {
            string file = Path.Combine(root, "data");
            File.WriteAllText(file, "");
            // The path asked about lies below the file, and the answer names the file that blocks
            // it, not the folder that was wanted.
            Assert.Equal($"{file} is a file, not a folder", GameFolders.FileInTheWay(Path.Combine(file, "somersault")));
            // Folders that don't exist yet are not in the way, since they can still be created.
            Assert.Null(GameFolders.FileInTheWay(Path.Combine(root, "free", "somersault")));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
