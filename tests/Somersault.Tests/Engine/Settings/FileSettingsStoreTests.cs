/*
 * Exercises FileSettingsStore against real files in a temporary folder: what survives a commit and
 * a reopen, what becomes of a damaged or foreign file, and who may hold the file at a time. xUnit
 * builds a new instance of the class for each test case, so each case works in its own folder,
 * which Dispose removes. Most tests write a raw file or fill a store, open it through Open, and
 * then check the store's values, the engine log and the files left in the folder. An open store
 * holds a lock beside its file, so a test must dispose one store before it can open another on the
 * same path. The last test starts a separate writer process and kills it in the middle of its
 * work.
 */
using System.Diagnostics;
using Somersault.Engine;
using Somersault.Engine.Settings;
using Somersault.Platform;

namespace Somersault.Tests.Engine.Settings;

public sealed class FileSettingsStoreTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "somersault-settings-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// This property hides System.IO.File inside the class, so calls to the real type have to be
    /// written out in full.
    /// </summary>
    private string File => Path.Combine(_folder, "progress.json");

    public FileSettingsStoreTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // A folder that is still in use must not fail a test that has passed, so an IOException is
        // swallowed; other exceptions still surface.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Used both as keys and as values. They cover JSON's own quoting characters, control
    /// characters, text that looks like JSON, and unpaired surrogates, which plain UTF-8 encoding
    /// would replace with U+FFFD, so the store has to write them some other way.
    /// </summary>
    private static readonly string[] OddTexts =
    [
        "", " ", "\"", "\\", "\\\"", "{\"a\":1}", "line\nbreak\r\ttab", "\0nul\u0001\u001f\u007f",
        "ünïcödé ✓ 漢字", "\ud83d\ude00 emoji", "\ud800 lone high", "lone low \udc00", "AhwAAAAAAAAA", "/slash/",
    ];

    /// <summary>
    /// With owns true a broken file is moved aside and the store starts empty; with owns false the
    /// same file is refused with an exception and left in place.
    /// </summary>
    private FileSettingsStore Open(EngineLog log, bool owns = true) => new(File, log, owns);

    [Fact]
    public void OddKeysAndValuesSurviveAReopen()
    {
        var log = new EngineLog(null);
        using (FileSettingsStore store = Open(log))
        {
            for (int i = 0; i < OddTexts.Length; i++)
            {
                // The value is taken three places further on, wrapping round, so key and value
                // differ: the first key gets the fourth text, and index 13 of the 14 gets index 2.
                // The integers run from -7,000,000 to 6,000,039, so both signs are covered.
                store.SetString(OddTexts[i], OddTexts[(i + 3) % OddTexts.Length]);
                store.SetInt("int " + OddTexts[i], i * 1_000_003 - 7_000_000);
            }
            store.SetInt("min", int.MinValue);
            store.SetInt("max", int.MaxValue);
            // A key holds one value of one type: this text replaces the integer set above, and the
            // reopened store must not bring the integer back.
            store.SetString("min", "now a text");
            Assert.True(store.Commit().Saved);
        }

        using FileSettingsStore reopened = Open(log);
        for (int i = 0; i < OddTexts.Length; i++)
        {
            Assert.Equal(OddTexts[(i + 3) % OddTexts.Length], reopened.GetString(OddTexts[i]));
            Assert.Equal(i * 1_000_003 - 7_000_000, reopened.GetInt("int " + OddTexts[i]));
        }
        Assert.Equal(int.MaxValue, reopened.GetInt("max"));
        Assert.Equal("now a text", reopened.GetString("min"));
        // Neither getter fails on a value of the other type. A text that is not a number gives
        // GetInt's fallback, and an integer is not turned into text for GetString.
        Assert.Equal(-1, reopened.GetInt("min", -1));
        Assert.Equal("fallback", reopened.GetString("max", "fallback"));
        Assert.False(reopened.HasKey("absent"));
        // Both stores write to this one log, so an empty log covers the first opening, the commit
        // and the reopening.
        Assert.Empty(log.Lines);
        // No temporary file is left behind by the commit, while the lock file stays on disk next
        // to the progress file.
        Assert.Equal([File, File + ".lock"], Directory.GetFiles(_folder).Order());
    }

    [Fact]
    public void WritesStayInMemoryUntilTheCommitWhichWritesThemAllAtOnce()
    {
        using FileSettingsStore store = Open(new EngineLog(null));
        store.SetInt("levelReached", 4);
        store.SetString("star1", "AhwAAAAAAAAA");

        Assert.False(System.IO.File.Exists(File));
        Assert.True(store.CommitDue);
        Assert.True(store.Commit().Saved);
        // The raw text is checked as well as the values, which pins the layout with one space
        // after the colon.
        string text = System.IO.File.ReadAllText(File);
        Assert.Contains("\"levelReached\": 4", text);
        Assert.Contains("\"star1\": \"AhwAAAAAAAAA\"", text);
        Assert.False(store.CommitDue);
        Assert.False(store.HasUnsavedChanges);

        // Writing a value it already holds changes nothing, so nothing is due.
        store.SetInt("levelReached", 4);
        Assert.False(store.CommitDue);
    }

    // Not a flat JSON object of values: the file as a whole cannot be read.
    public static TheoryData<string> BrokenFiles =>
    [
        "{\"levelReached\": 3", "[1, 2]", "{\"a\": \"\\x\"}", "{} trailing", "\u00ff\u00fe garbage", "just some notes\n", "{\"a\": tru}",
    ];

    /// <summary>
    /// Runs with owns true, so the constructor itself moves the file away, logs the error and goes
    /// on with an empty store.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void ABrokenFileAtTheUsualPlaceIsMovedAsideWithOneErrorAndTheGameStartsFromDefaults(string content)
    {
        System.IO.File.WriteAllText(File, content);
        // Compared as bytes, because the copy set aside has to be the very same file and not a
        // re-encoded one.
        byte[] original = System.IO.File.ReadAllBytes(File);
        var log = new EngineLog(null);

        using (FileSettingsStore store = Open(log))
        {
            LogLine line = Assert.Single(log.Lines);
            Assert.Equal(LogLevel.Error, line.Level);
            Assert.False(store.HasKey("levelReached"));
            string aside = Assert.Single(Directory.GetFiles(_folder, "progress.json.damaged-*"));
            Assert.Contains(Path.GetFileName(aside), line.Text);
            Assert.Equal(original, System.IO.File.ReadAllBytes(aside));
            // The broken file is moved, not copied, so the usual place stays empty until the
            // commit below writes a fresh file there.
            Assert.False(System.IO.File.Exists(File));

            store.SetInt("levelReached", 1);
            Assert.True(store.Commit().Saved);
        }
        using FileSettingsStore reopened = Open(log);
        Assert.Equal(1, reopened.GetInt("levelReached"));
        // The second opening finds a sound file, so the count of set-aside copies stays at one.
        Assert.Single(Directory.GetFiles(_folder, "progress.json.damaged-*"));
    }

    /// <summary>
    /// The extra case is valid JSON with a nested object. In an owned file such a value costs only
    /// its own key, but in a named file it is reason enough to refuse the whole, since the file
    /// probably belongs to another program.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenFiles))]
    [InlineData("{\"name\": \"somersault\", \"dependencies\": {\"a\": \"1.0\"}}")]
    public void ANamedFileThatIsNotAProgressFileIsRefusedAndLeftAsItIs(string content)
    {
        System.IO.File.WriteAllText(File, content);
        byte[] original = System.IO.File.ReadAllBytes(File);

        var error = Assert.Throws<SettingsFileRefusedException>(() => Open(new EngineLog(null), owns: false));

        Assert.False(error.InUse);
        Assert.Contains(File, error.Message);
        Assert.Contains("not a progress file", error.Message);
        Assert.Equal(original, System.IO.File.ReadAllBytes(File));
        // The lock file outlives the refusal, but it is no longer held, as the opening at the end
        // shows.
        Assert.Equal([File, File + ".lock"], Directory.GetFiles(_folder).Order());
        // The refused store let go of the file: a run with another file, or after moving this one, is free to use it.
        System.IO.File.Delete(File);
        Open(new EngineLog(null), owns: false).Dispose();
    }

    /// <summary>
    /// A file with nothing but white space counts as empty and not as broken, so even a named file
    /// (owns false) opens without an exception or a log line.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("  \n")]
    public void AnEmptyFileIsAnEmptyStore(string content)
    {
        System.IO.File.WriteAllText(File, content);
        var log = new EngineLog(null);
        using FileSettingsStore store = Open(log, owns: false);
        Assert.False(store.HasKey("levelReached"));
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// None of these can be held as an int or a text: 3.5 is not whole, 99999999999 is above
    /// int.MaxValue, -2147483649 is one below int.MinValue, and the rest are neither numbers nor
    /// texts. The file around them is still a JSON object, so the other keys load.
    /// </summary>
    [Theory]
    [InlineData("3.5")]
    [InlineData("99999999999")]
    [InlineData("-2147483649")]
    [InlineData("1e300")]
    [InlineData("true")]
    [InlineData("null")]
    [InlineData("{\"x\": [1, {\"y\": null}]}")]
    [InlineData("[]")]
    public void AnOddValueCostsOnlyItsOwnKeyAndTheFileIsKeptAsideBeforeTheFirstCommit(string odd)
    {
        string content = $"{{\"tutorialIsDone\": 1, \"levelReached\": {odd}, \"star1\": \"AhwAAAAAAAAA\"}}";
        System.IO.File.WriteAllText(File, content);
        var log = new EngineLog(null);

        using FileSettingsStore store = Open(log);

        LogLine line = Assert.Single(log.Lines);
        Assert.Contains("\"levelReached\"", line.Text);
        Assert.False(store.HasKey("levelReached"));
        Assert.Equal(1, store.GetInt("tutorialIsDone"));
        Assert.Equal("AhwAAAAAAAAA", store.GetString("star1"));
        // Opening only reads. The file stays as it was, and no copy is made, until a commit is
        // about to overwrite it.
        Assert.Equal(content, System.IO.File.ReadAllText(File));
        Assert.Empty(Directory.GetFiles(_folder, "*.damaged-*"));

        store.SetInt("levelReached", 2);
        Assert.True(store.Commit().Saved);
        string aside = Assert.Single(Directory.GetFiles(_folder, "progress.json.damaged-*"));
        Assert.Equal(content, System.IO.File.ReadAllText(aside));
        Assert.Contains(Path.GetFileName(aside), log.Lines[^1].Text);

        // The copy is made once: a second commit replaces a file the store wrote itself, so there
        // is nothing more to set aside.
        store.SetInt("levelReached", 3);
        Assert.True(store.Commit().Saved);
        Assert.Single(Directory.GetFiles(_folder, "progress.json.damaged-*"));
    }

    /// <summary>
    /// Neither the first value (3) nor the last (9) wins. The doubled key is dropped with one log
    /// line.
    /// </summary>
    [Fact]
    public void AKeyGivenTwiceReadsAsAbsentWhileTheOthersKeepTheirValues()
    {
        System.IO.File.WriteAllText(File, "{\"levelReached\": 3, \"rateUsIsShown\": 1, \"levelReached\": 9}");
        var log = new EngineLog(null);
        using FileSettingsStore store = Open(log);
        Assert.False(store.HasKey("levelReached"));
        Assert.Equal(1, store.GetInt("rateUsIsShown"));
        Assert.Contains("more than once", Assert.Single(log.Lines).Text);
    }

    /// <summary>
    /// A number counts as an integer if its value is whole, however it is written: 5e2 reads as
    /// 500. The texts "seven" and "7.5" give the fallback of -1 with nothing logged, because they
    /// are valid texts, while a bare 7.5 would be an odd value that is logged on opening.
    /// </summary>
    [Theory]
    [InlineData("5", 5)]
    [InlineData("5.0", 5)]
    [InlineData("5e2", 500)]
    [InlineData("-0.0", 0)]
    [InlineData("2147483647.0", int.MaxValue)]
    [InlineData("\"12\"", 12)]
    [InlineData("\"-3\"", -3)]
    [InlineData("\"7.0\"", 7)]
    [InlineData("\"seven\"", -1)]
    [InlineData("\"7.5\"", -1)]
    public void IntegersAlsoReadFromWholeValuedNumbersAndNumericTexts(string stored, int expected)
    {
        System.IO.File.WriteAllText(File, $"{{\"levelReached\": {stored}}}");
        var log = new EngineLog(null);
        using FileSettingsStore store = Open(log);
        Assert.Equal(expected, store.GetInt("levelReached", -1));
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// To the store "not base64!" is a text like any other. Only its user can tell that the value
    /// is damaged, and ReportDamaged passes that on so that the next commit first sets the old file
    /// aside.
    /// </summary>
    [Fact]
    public void ADamagedValueReportedByTheGameIsKeptAsideBeforeTheCommitThatReplacesIt()
    {
        string content = "{\"levelReached\": 2, \"star1\": \"not base64!\"}";
        System.IO.File.WriteAllText(File, content);
        using FileSettingsStore store = Open(new EngineLog(null));

        // The first report of a key returns true and a repeat returns false, so a caller can tell
        // whether the damage is news.
        Assert.True(store.ReportDamaged("star1"));
        Assert.False(store.ReportDamaged("star1"));
        store.SetString("star1", "AhwAAAAAAAAA");
        Assert.True(store.Commit().Saved);

        string aside = Assert.Single(Directory.GetFiles(_folder, "progress.json.damaged-*"));
        Assert.Equal(content, System.IO.File.ReadAllText(aside));
        Assert.Contains("AhwAAAAAAAAA", System.IO.File.ReadAllText(File));
    }

    [Fact]
    public void AFailedCommitKeepsTheValuesInMemoryAndALaterCommitSavesThemAll()
    {
        // A plain file where the folder should be: nothing can be written below it.
        string blocker = Path.Combine(_folder, "not-a-folder");
        System.IO.File.WriteAllText(blocker, "x");
        string file = Path.Combine(blocker, "progress.json");
        // Opening succeeds although the path can't exist; the trouble shows only in the result of
        // Commit, which returns a reason instead of throwing.
        using var store = new FileSettingsStore(file, new EngineLog(null));

        store.SetString("star1", "AhwAAAAAAAAA");
        CommitResult failed = store.Commit();
        // Set between two failed commits, so the later success has to write values from before and
        // after the first failure.
        store.SetInt("levelReached", 1);
        CommitResult failedAgain = store.Commit();

        Assert.False(failed.Saved);
        Assert.False(failedAgain.Saved);
        Assert.Contains("not a folder", failed.Reason);
        Assert.Equal("AhwAAAAAAAAA", store.GetString("star1"));
        Assert.True(store.HasUnsavedChanges);

        System.IO.File.Delete(blocker);
        // Nothing was changed since the last failure, yet this commit writes, because failed
        // values stay marked as unsaved. It also creates the missing folder where the blocker
        // stood.
        Assert.True(store.Commit().Saved);
        using var reopened = new FileSettingsStore(Path.Combine(_folder, "elsewhere.json"), new EngineLog(null));
        string text = System.IO.File.ReadAllText(file);
        Assert.Contains("\"star1\": \"AhwAAAAAAAAA\"", text);
        Assert.Contains("\"levelReached\": 1", text);
    }

    [Fact]
    public void OneRunningCopyHoldsTheFileAndASecondIsRefusedUntilItLetsGo()
    {
        FileSettingsStore first = Open(new EngineLog(null));

        // The lock works between two stores of one process too, so no second process is needed
        // here. InUse tells this refusal from that of a file with the wrong content.
        var error = Assert.Throws<SettingsFileRefusedException>(() => Open(new EngineLog(null)));
        Assert.True(error.InUse);
        Assert.Contains("another copy", error.Message);

        first.Dispose();
        Open(new EngineLog(null)).Dispose();
    }

    /// <summary>A link in the lock's place is removed, never followed: its target is neither made nor touched, and the lock still holds.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALinkInPlaceOfTheLockIsReplacedAndItsTargetLeftAlone(bool targetExists)
    {
        string target = Path.Combine(_folder, "elsewhere", "target.txt");
        // The target's folder exists even when the target does not, so a store that followed the
        // dangling link would be able to create the file and be caught by the check below.
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        if (targetExists) System.IO.File.WriteAllText(target, "not the game's");
        System.IO.File.CreateSymbolicLink(File + ".lock", target);
        var log = new EngineLog(null);

        using (FileSettingsStore first = Open(log))
        {
            // LinkTarget is null for an ordinary file, so this shows that the link itself was
            // replaced.
            Assert.Null(new FileInfo(File + ".lock").LinkTarget);
            Assert.Equal(targetExists, System.IO.File.Exists(target));
            if (targetExists) Assert.Equal("not the game's", System.IO.File.ReadAllText(target));
            Assert.True(Assert.Throws<SettingsFileRefusedException>(() => Open(new EngineLog(null))).InUse);
        }
        Assert.Contains("was a link", Assert.Single(log.Lines).Text);
    }

    [Fact]
    public void AFolderInPlaceOfTheLockRefusesEveryCopyWithAMessageAndIsLeftAlone()
    {
        Directory.CreateDirectory(File + ".lock");
        // Tried twice, because the first refusal must not remove or change the folder in a way
        // that lets the second copy in.
        for (int copy = 0; copy < 2; copy++)
        {
            var error = Assert.Throws<SettingsFileRefusedException>(() => Open(new EngineLog(null)));
            Assert.False(error.InUse);
            Assert.Equal($"{File}.lock is a folder, where the game keeps the lock that stops two copies sharing the progress file {File}; " +
                "remove it, or give this copy its own file with --settings.", error.Message);
        }
        Assert.True(Directory.Exists(File + ".lock"));
    }

    /// <summary>
    /// Thirty times over, a writer is started on the same file, killed after a short random delay,
    /// and the file is then opened and checked. Each round goes on from the file the last one left.
    /// </summary>
    [Fact]
    [Trait("Category", "Slow")]
    public async Task AWriterKilledAtRandomMomentsAlwaysLeavesALoadableFile()
    {
        string writer = WriterAssembly();
        // The fixed seed repeats the delays from run to run; where the writer stands when it is
        // killed still varies.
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
            // The delay must count from the moment the writer is at work, not from process start.
            // A writer that exits early gives null here, and one that hangs ends in a timeout
            // after 20 seconds.
            string? ready = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20));
            if (ready != "ready")
            {
                // Killed first, since reading its error output to the end would otherwise wait for
                // as long as the process runs.
                process.Kill();
                Assert.Fail($"the writer did not start: {ready} {await process.StandardError.ReadToEndAsync()}");
            }
            // The upper bound is exclusive, so the delay is 0 to 24 milliseconds.
            await Task.Delay(random.Next(0, 25));
            process.Kill();
            // The lock is free only once the process is gone, so the store below must not be
            // opened before that.
            await process.WaitForExitAsync();

            var log = new EngineLog(null);
            using var store = new FileSettingsStore(File, log);
            Assert.Empty(log.Lines);
            int counter = store.GetInt("counter");
            string text = store.GetString("text");
            // At least one new commit per round has to be on disk, so a writer that never saves
            // can't pass the test.
            Assert.True(counter >= lastCounter + 1, $"kill {kill}: counter went from {lastCounter} to {counter}");
            // The text is derived from the counter, so a file that mixes values of two commits
            // shows up as a mismatch.
            Assert.True(text == Writer(counter), $"kill {kill}: counter {counter} but text \"{text}\"");
            lastCounter = counter;
        }
        Assert.Empty(Directory.GetFiles(_folder, "*.damaged-*"));
        Assert.Equal([File, File + ".lock"], Directory.GetFiles(_folder).Order());
    }

    /// <summary>
    /// Has to build the same text as the writer process does for a given counter. Quotes, a
    /// backslash, a line break and a lone surrogate make it pass through the escaping on each save.
    /// </summary>
    private static string Writer(int counter) => $"{counter}|\"quoted\" back\\slash\nnew line, ünïcödé \ud83d\ude00 \ud800";

    /// <summary>The benchmarks program (built with the tests), from the same build configuration.</summary>
    internal static string WriterAssembly()
    {
        // The test's output folder ends in configuration and then framework, so its own name and
        // its parent's name give the two parts needed to find the matching build of the writer.
        var baseDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = baseDir.Name;
        string configuration = baseDir.Parent!.Name;
        // Climbs from the output folder until a folder holds the solution file; the writer's path
        // is built from there.
        for (DirectoryInfo? dir = baseDir; dir is not null; dir = dir.Parent)
        {
            if (!System.IO.File.Exists(Path.Combine(dir.FullName, "Somersault.sln"))) continue;
            string bin = Path.Combine(dir.FullName, "bench", "Somersault.Benchmarks", "bin");
            string expected = Path.Combine(bin, configuration, framework, "Somersault.Benchmarks.dll");
            if (System.IO.File.Exists(expected)) return expected;
            // Without a build for the same configuration and framework, the most recently written
            // one is taken. If there is none at all, the search ends at the solution folder and
            // the exception asks for a build.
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
