/*
 * Checks how file locations are chosen from an argument, environment variables and the user's
 * folders, and how the home folder is found without HOME. Two tests change variables of the whole
 * process, so they restore the old values in a finally block, and the class sits in an xUnit
 * collection, whose tests don't run in parallel with one another. The other test passes its own
 * lookup function and leaves the process alone.
 */
using Somersault.Desktop.Hosting;
using Somersault.Desktop.Replays;
using Somersault.Engine.Settings;
using Somersault.Tests.Support;

namespace Somersault.Tests.Engine.Settings;

/// <summary>Where the game keeps its files, from the command line, SOMERSAULT_SETTINGS and the XDG folders.</summary>
[Collection(ProcessEnvironmentCollection.Name)]
public sealed class FolderEnvironmentTests
{
    [Fact]
    public void ThePathComesFromTheArgumentThenTheEnvironmentThenTheConfigFolder()
    {
        string? oldSettings = Environment.GetEnvironmentVariable("SOMERSAULT_SETTINGS");
        string? oldXdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        try
        {
            // Both variables are set at once, so each answer below also shows which source wins.
            Environment.SetEnvironmentVariable("SOMERSAULT_SETTINGS", "/tmp/from-env.json");
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", "/tmp/xdg");
            Assert.Equal("/tmp/given.json", FileSettingsStore.ResolvePath("/tmp/given.json"));
            Assert.Equal("/tmp/from-env.json", FileSettingsStore.ResolvePath(null));
            // An empty argument counts as none given.
            Assert.Equal("/tmp/from-env.json", FileSettingsStore.NamedPath(""));
            Environment.SetEnvironmentVariable("SOMERSAULT_SETTINGS", null);
            Assert.Null(FileSettingsStore.NamedPath(null));
            Assert.Equal("/tmp/xdg/somersault/progress.json", FileSettingsStore.ResolvePath(null));
            Assert.Equal("/tmp/xdg/somersault/window.json", WindowSettings.DefaultPath(GameFolders.ForThisSystem()));
        }
        finally
        {
            Environment.SetEnvironmentVariable("SOMERSAULT_SETTINGS", oldSettings);
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", oldXdg);
        }
    }

    [Fact]
    public void Without_a_config_folder_nothing_falls_back_to_the_current_directory()
    {
        GameFolders none = GameFolders.For(DesktopSystem.Linux, _ => null, home: null);
        Assert.Null(FileSettingsStore.ResolvePath(null, none));
        Assert.Null(WindowSettings.DefaultPath(none));
        Assert.Null(ReplayShelf.FolderFor(null, none));
        // A path given outright needs no folder, so it still works.
        Assert.Equal("/tmp/mine.json", FileSettingsStore.ResolvePath("/tmp/mine.json", none));
    }

    [Fact]
    public void Without_HOME_the_account_database_gives_this_account_its_home()
    {
        if (!OperatingSystem.IsLinux()) return;
        string uid = GetUid().ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Fields are separated by colons: the third is the user id and the sixth the home, as in
        // ann:x:1000:1000::/home/ann:/bin/sh.
        string[]? entry = File.ReadAllLines("/etc/passwd").Select(l => l.Split(':')).FirstOrDefault(f => f.Length > 5 && f[2] == uid);
        // An account can come from elsewhere than this file; then there is nothing to compare
        // with.
        if (entry is null) return;
        string? saved = Environment.GetEnvironmentVariable("HOME");
        try
        {
            Environment.SetEnvironmentVariable("HOME", null);
            Assert.Equal(entry[5], AccountHome.Find(out string? problem));
            Assert.Null(problem);
        }
        finally
        {
            Environment.SetEnvironmentVariable("HOME", saved);
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "getuid")]
    private static extern uint GetUid();
}
