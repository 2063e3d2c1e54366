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
            Environment.SetEnvironmentVariable("SOMERSAULT_SETTINGS", "/tmp/from-env.json");
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", "/tmp/xdg");
            Assert.Equal("/tmp/given.json", FileSettingsStore.ResolvePath("/tmp/given.json"));
            Assert.Equal("/tmp/from-env.json", FileSettingsStore.ResolvePath(null));
            Environment.SetEnvironmentVariable("SOMERSAULT_SETTINGS", null);
            Assert.Equal("/tmp/xdg/somersault/progress.json", FileSettingsStore.ResolvePath(null));
            Assert.Equal("/tmp/xdg/somersault/window.json", Somersault.Desktop.Hosting.WindowSettings.DefaultPath());
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            foreach (string? xdg in new[] { null, "relative/config" })
            {
                Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", xdg);
                Assert.Equal(Path.Combine(home, ".config", "somersault", "progress.json"), FileSettingsStore.ResolvePath(""));
                Assert.Equal(Path.Combine(home, ".config", "somersault", "window.json"), Somersault.Desktop.Hosting.WindowSettings.DefaultPath());
            }
        }
        finally
        {
            Environment.SetEnvironmentVariable("SOMERSAULT_SETTINGS", oldSettings);
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", oldXdg);
        }
    }


    [Fact]
    public void TheReplayFolderFollowsXdgDataHomeWhenItIsAbsolute()
    {
        string? old = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/tmp/data");
            Assert.Equal("/tmp/data/somersault", Somersault.Desktop.Replays.ReplayShelf.DefaultFolder());
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            foreach (string? data in new[] { null, "relative/data" })
            {
                Environment.SetEnvironmentVariable("XDG_DATA_HOME", data);
                Assert.Equal(Path.Combine(home, ".local", "share", "somersault"), Somersault.Desktop.Replays.ReplayShelf.DefaultFolder());
            }
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", old);
        }
    }

}
