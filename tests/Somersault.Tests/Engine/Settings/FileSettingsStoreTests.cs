using System.Diagnostics;
using Somersault.Engine;
using Somersault.Engine.Settings;
using Somersault.Platform;

namespace Somersault.Tests.Engine.Settings;

public sealed class FileSettingsStoreTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "somersault-settings-" + Guid.NewGuid().ToString("N"));
    private string File => Path.Combine(_folder, "progress.json");

    public FileSettingsStoreTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private static readonly string[] OddTexts =
    [
        "", " ", "\"", "\\", "\\\"", "{\"a\":1}", "line\nbreak\r\ttab", "\0nul\u0001\u001f\u007f",
        "ünïcödé ✓ 漢字", "\ud83d\ude00 emoji", "\ud800 lone high", "lone low \udc00", "AhwAAAAAAAAA", "/slash/",
    ];

    [Fact]
    public void OddKeysAndValuesSurviveAReopen()
    {
        var log = new EngineLog(null);
        var store = new FileSettingsStore(File, log);
        for (int i = 0; i < OddTexts.Length; i++)
        {
            store.SetString(OddTexts[i], OddTexts[(i + 3) % OddTexts.Length]);
            store.SetInt("int " + OddTexts[i], i * 1_000_003 - 7_000_000);
        }
        store.SetInt("min", int.MinValue);
        store.SetInt("max", int.MaxValue);
        store.SetString("min", "now a text");

        var reopened = new FileSettingsStore(File, log);
        for (int i = 0; i < OddTexts.Length; i++)
        {
            Assert.Equal(OddTexts[(i + 3) % OddTexts.Length], reopened.GetString(OddTexts[i]));
            Assert.Equal(i * 1_000_003 - 7_000_000, reopened.GetInt("int " + OddTexts[i]));
        }
        Assert.Equal(int.MaxValue, reopened.GetInt("max"));
        Assert.Equal("now a text", reopened.GetString("min"));
        Assert.Equal(-1, reopened.GetInt("min", -1));
        Assert.Equal("fallback", reopened.GetString("max", "fallback"));
        Assert.False(reopened.HasKey("absent"));
        Assert.Empty(log.Lines);
        Assert.Single(Directory.GetFiles(_folder));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"levelReached\": 3")]
    [InlineData("{\"levelReached\": 3.5}")]
    [InlineData("{\"levelReached\": 99999999999}")]
    [InlineData("{\"a\": 1, \"a\": 2}")]
    [InlineData("[1, 2]")]
    [InlineData("{\"a\": true}")]
    [InlineData("{\"a\": \"\\x\"}")]
    [InlineData("{} trailing")]
    [InlineData("\u00ff\u00fe garbage")]
    public void ADamagedFileIsKeptAsideWithOneErrorAndTheGameStartsFromDefaults(string content)
    {
        System.IO.File.WriteAllText(File, content);
        byte[] original = System.IO.File.ReadAllBytes(File);
        var log = new EngineLog(null);

        var store = new FileSettingsStore(File, log);

        LogLine line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.False(store.HasKey("levelReached"));
        string aside = Assert.Single(Directory.GetFiles(_folder, "progress.json.damaged-*"));
        Assert.Contains(Path.GetFileName(aside), line.Text);
        Assert.Equal(original, System.IO.File.ReadAllBytes(aside));
        Assert.False(System.IO.File.Exists(File));

        store.SetInt("levelReached", 1);
        Assert.Equal(1, new FileSettingsStore(File, log).GetInt("levelReached"));
        Assert.Equal(original, System.IO.File.ReadAllBytes(aside));
    }

    [Fact]
    public void AFailedWriteThrowsAndTheStoreKeepsWhatTheDiskHolds()
    {
        // A plain file where the folder should be: nothing can be written below it.
        string blocker = Path.Combine(_folder, "not-a-folder");
        System.IO.File.WriteAllText(blocker, "x");
        var store = new FileSettingsStore(Path.Combine(blocker, "progress.json"), new EngineLog(null));

        var error = Assert.Throws<SettingsWriteException>(() => store.SetString("star1", "AhwAAAAAAAAA"));
        Assert.Contains("progress.json", error.Message);
        Assert.False(store.HasKey("star1"));
    }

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
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", null);
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(Path.Combine(home, ".config", "somersault", "progress.json"), FileSettingsStore.ResolvePath(""));
        }
        finally
        {
            Environment.SetEnvironmentVariable("SOMERSAULT_SETTINGS", oldSettings);
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", oldXdg);
        }
    }

    [Fact]
    public async Task AWriterKilledAtRandomMomentsAlwaysLeavesALoadableFile()
    {
        string writer = WriterAssembly();
        var random = new Random(20261229);
        int lastCounter = 0;
        for (int kill = 0; kill < 30; kill++)
        {
            using var process = Process.Start(new ProcessStartInfo("dotnet", [writer, "settings-writer", File])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            })!;
            string? ready = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20));
            if (ready != "ready")
            {
                process.Kill();
                Assert.Fail($"the writer did not start: {ready} {await process.StandardError.ReadToEndAsync()}");
            }
            await Task.Delay(random.Next(0, 25));
            process.Kill();
            await process.WaitForExitAsync();

            var log = new EngineLog(null);
            var store = new FileSettingsStore(File, log);
            Assert.Empty(log.Lines);
            int counter = store.GetInt("counter");
            string text = store.GetString("text");
            Assert.True(counter >= lastCounter + 1, $"kill {kill}: counter went from {lastCounter} to {counter}");
            Assert.True(text == Writer(counter) || text == Writer(counter + 1),
                $"kill {kill}: counter {counter} but text \"{text}\"");
            lastCounter = counter;
        }
        Assert.Empty(Directory.GetFiles(_folder, "*.damaged-*"));
        Assert.Single(Directory.GetFiles(_folder));
    }

    private static string Writer(int counter) => $"{counter}|\"quoted\" back\\slash\nnew line, ünïcödé \ud83d\ude00 \ud800";

    /// <summary>The benchmarks program (built with the tests), from the same build configuration.</summary>
    private static string WriterAssembly()
    {
        var baseDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = baseDir.Name;
        string configuration = baseDir.Parent!.Name;
        for (DirectoryInfo? dir = baseDir; dir is not null; dir = dir.Parent)
        {
            if (!System.IO.File.Exists(Path.Combine(dir.FullName, "Somersault.sln"))) continue;
            string bin = Path.Combine(dir.FullName, "bench", "Somersault.Benchmarks", "bin");
            string expected = Path.Combine(bin, configuration, framework, "Somersault.Benchmarks.dll");
            if (System.IO.File.Exists(expected)) return expected;
            string? any = Directory.Exists(bin)
                ? Directory.GetFiles(bin, "Somersault.Benchmarks.dll", SearchOption.AllDirectories)
                    .OrderByDescending(System.IO.File.GetLastWriteTimeUtc).FirstOrDefault()
                : null;
            if (any is not null) return any;
            break;
        }
        throw new FileNotFoundException($"Somersault.Benchmarks.dll was not found above {baseDir.FullName}; build the solution first.");
    }
}
