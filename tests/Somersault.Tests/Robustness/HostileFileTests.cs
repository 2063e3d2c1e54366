using Somersault.Desktop.Hosting;
using Somersault.Desktop.Replays;
using Somersault.Desktop.Sim;
using Somersault.Desktop.Ui;
using Somersault.Engine;
using Somersault.Engine.Hosting;
using Somersault.Engine.Settings;
using Somersault.Levels;
using Somersault.Platform;

namespace Somersault.Tests.Robustness;

/// <summary>
/// Every file the game reads, with each kind of hostile thing in its place: the reader gives one message that names
/// the file, never hangs or throws past its own refusal, and nothing earned is lost (the thing is kept aside whole
/// where the reader owns the file, left as it is where the player named it).
/// </summary>
public sealed class HostileFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("somersault-hostile-").FullName;

    public void Dispose()
    {
        HostileFile.ReleasePipes(_folder);
        try { Directory.Delete(_folder, recursive: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>What a reader said, and whether it moved the hostile thing aside (true) or left it in place (false).</summary>
    private sealed record Reader(string FileName, bool SetsAside, Func<string, string, List<string>> Read);

    private static AttemptReplay Attempt(int level) => new()
    {
        Level = level,
        LevelFile = LevelLoader.FileName(level),
        LevelSha256 = new string('b', 64),
        StepSeconds = 0.0146f,
        Steps = [new StepEdge(10, true), new StepEdge(60, false)],
    };

    private static List<string> Lines(StringWriter writer) =>
        writer.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();

    private static readonly Dictionary<string, Reader> Readers = new()
    {
        // Read at every start: the game starts with no bests, and the next attempt is noted in a new file.
        ["bests"] = new("bests.json", true, (folder, _) =>
        {
            var said = new List<string>();
            var shelf = new ReplayShelf(folder, said.Add);
            Assert.Null(shelf.BestOf(2));
            Assert.True(shelf.Keep(Attempt(2), 300, 1));
            Assert.Equal(new PersonalBest(300, 1, 1), new ReplayShelf(folder).BestOf(2));
            return said;
        }),
        // A level's best attempt, read for its ghost when the level starts.
        ["ghost"] = new(Path.Combine("replays", "best-03.json"), false, (_, path) =>
            [Assert.Throws<ReplayFileException>(() => AttemptReplay.Read(path, LevelLoader.DefaultDirectory)).Message]),
        ["sim --replay"] = new("last.json", false, (_, path) =>
        {
            var output = new StringWriter();
            var error = new StringWriter();
            Assert.Equal(2, SimCommand.Run(["--replay", path], output, error));
            Assert.Empty(output.ToString());
            return Lines(error);
        }),
        ["sim --script"] = new("jump.txt", false, (_, path) =>
        {
            var output = new StringWriter();
            var error = new StringWriter();
            Assert.Equal(2, SimCommand.Run(["--level", "0", "--script", path], output, error));
            return Lines(error);
        }),
        // The window says "--script: FILE cannot be read: " and the reason.
        ["window --script"] = new("jump.txt", false, (_, path) =>
        {
            UnreadableFileException e = Assert.Throws<UnreadableFileException>(() => InputScript.Load(path));
            Assert.Equal(path, e.FilePath);
            return [$"{Path.GetFileName(e.FilePath)} cannot be read: {e.Message}"];
        }),
        ["window.json"] = new("window.json", true, (_, path) =>
        {
            var said = new List<string>();
            WindowSettings settings = WindowSettings.Load(path, said.Add);
            Assert.Equal(new WindowSettings().Width, settings.Width);
            settings.Volume = 0.25f;
            settings.Save(said.Add);
            Assert.Equal(0.25f, WindowSettings.Load(path, said.Add).Volume);
            return said;
        }),
        // At the usual place the game owns the file and starts from defaults; progress is saved again at once.
        ["progress.json"] = new("progress.json", true, (_, path) =>
        {
            var log = new EngineLog(null);
            using (var store = new FileSettingsStore(path, log, ownsFile: true))
            {
                store.SetInt("levelReached", 4);
                Assert.True(store.Commit().Saved);
            }
            using (var again = new FileSettingsStore(path, log, ownsFile: true)) Assert.Equal(4, again.GetInt("levelReached"));
            return log.Lines.Select(l => l.Text).ToList();
        }),
        // Named with --settings: refused with one message, left as it is.
        ["--settings"] = new("mine.json", false, (_, path) =>
            [Assert.Throws<SettingsFileRefusedException>(() => new FileSettingsStore(path, new EngineLog(null), ownsFile: false)).Message]),
        // A level file: the selection shows its problem and the game goes on with the other levels.
        ["level"] = new(LevelLoader.FileName(3), false, (folder, _) =>
        {
            string? problem = Somersault.Levels.GameSceneList.ProblemOf(folder, 3);
            Assert.NotNull(problem);
            Assert.Throws<LevelFileException>(() => LevelLoader.Load(LevelLoader.PathOf(folder, 3), 3));
            return [problem];
        }),
        // The bests of the player's own levels, beside bests.json: as bests.json.
        ["own bests"] = new("own-bests.json", true, (folder, _) =>
        {
            var said = new List<string>();
            var shelf = new OwnLevelShelf(folder, said.Add);
            string hash = new('e', 64);
            Assert.Null(shelf.BestOf(hash));
            Assert.True(shelf.Keep(AttemptReplay.OfOwnLevel("mine.json", 0.0146f, [new StepEdge(10, true)], hash), hash, 300, 1));
            Assert.Equal(new PersonalBest(300, 1, 1), new OwnLevelShelf(folder).BestOf(hash));
            return said;
        }),
        // A file dropped on the window: refused with one message, nothing joins the player's levels.
        ["dropped level"] = new("dropped.json", false, (folder, path) =>
        {
            string mine = Path.Combine(folder, "mine");
            ImportedLevel imported = new OwnLevelFolder(mine, new LevelHashes()).Import(path);
            Assert.Null(imported.Path);
            Assert.False(Directory.Exists(mine));
            return [imported.Message];
        }),
        // A file in the player's levels folder: its tile says it cannot be played, and the page lists the rest.
        ["my levels page"] = new(Path.Combine("levels", "mine.json"), false, (folder, _) =>
        {
            string levels = Path.Combine(folder, "levels");
            System.IO.File.WriteAllText(Path.Combine(levels, "good.json"), System.IO.File.ReadAllText(LevelLoader.PathOf(LevelLoader.DefaultDirectory, 0)));
            IReadOnlyList<Somersault.Menus.OwnLevelEntry> listed = new OwnLevelFolder(levels, new LevelHashes()).List(_ => null, _ => { });
            Assert.Equal(2, listed.Count);
            Assert.Null(listed[0].Problem);
            return [listed[1].Problem!];
        }),
        ["font cache"] = new(new FontAtlasCache("/", "/no/such/font.ttf", 32, [65]).FilePath.TrimStart('/'), false, (folder, _) =>
        {
            var said = new List<string>();
            Assert.Null(new FontAtlasCache(folder, "/no/such/font.ttf", 32, [65]).TryLoad(said.Add));
            return said;
        }),
    };

    public static TheoryData<string, Hostile> Cases()
    {
        var data = new TheoryData<string, Hostile>();
        foreach (string reader in Readers.Keys)
            foreach (Hostile kind in Enum.GetValues<Hostile>())
                data.Add(reader, kind);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_hostile_file_costs_one_message_and_nothing_earned(string readerName, Hostile kind)
    {
        if (OperatingSystem.IsWindows()) return;
        Reader reader = Readers[readerName];
        string path = Path.Combine(_folder, reader.FileName);
        HostileFile.Make(path, kind);

        // On a thread of its own with a deadline: a reader that waits on a pipe fails the case instead of hanging the run.
        Task<List<string>> reading = Task.Run(() => reader.Read(_folder, path));
        if (await Task.WhenAny(reading, Task.Delay(TimeSpan.FromSeconds(30))) != reading)
        {
            HostileFile.ReleasePipes(_folder);
            Assert.Fail($"{readerName} with {kind}: still reading after 30 s");
        }
        List<string> said = await reading;

        Assert.True(said.Count == 1, $"{readerName} with {kind} said {said.Count} things:\n" + string.Join("\n", said));
        string message = said[0];
        Assert.Contains(Path.GetFileName(path), message);
        Assert.DoesNotContain("   at ", message);

        // Nothing the player had is gone: a reader that owns the file moved it aside whole; any other left it in place.
        string[] aside = Directory.GetFileSystemEntries(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".*",
                new EnumerationOptions { MatchType = MatchType.Simple })
            .Where(p => !p.EndsWith(".loop", StringComparison.Ordinal) && !p.EndsWith(".lock", StringComparison.Ordinal)).ToArray();
        if (reader.SetsAside)
        {
            string kept = Assert.Single(aside);
            Assert.Equal(kind, HostileFile.KindAt(kept));
            Assert.Contains(Path.GetFileName(kept), message);
        }
        else
        {
            Assert.Empty(aside);
            Assert.Equal(kind, HostileFile.KindAt(path));
        }
    }

    /// <summary>Each writer that writes through a temporary removes what a killed run of it left, when it next starts.</summary>
    [Theory]
    [InlineData("bests.json")]
    [InlineData("own-bests.json")]
    [InlineData("window.json")]
    [InlineData("progress.json")]
    [InlineData("font cache")]
    public void A_temporary_left_by_a_killed_writer_is_removed_at_the_next_start(string writer)
    {
        var cache = new FontAtlasCache(_folder, "/no/such/font.ttf", 32, [65]);
        string name = writer == "font cache" ? Path.GetFileName(cache.FilePath) : writer;
        string stale = Path.Combine(_folder, name + ".tmp-999999-7");
        string other = Path.Combine(_folder, "notes.json.tmp-999999-7");
        File.WriteAllText(stale, "{");
        File.WriteAllText(other, "{");

        switch (writer)
        {
            case "bests.json": _ = new ReplayShelf(_folder); break;
            case "own-bests.json": _ = new OwnLevelShelf(_folder); break;
            case "window.json": WindowSettings.Load(Path.Combine(_folder, name), _ => { }); break;
            case "progress.json": new FileSettingsStore(Path.Combine(_folder, name), new EngineLog(null), ownsFile: true).Dispose(); break;
            case "font cache": cache.TryLoad(_ => { }); break;
        }

        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(other));
    }
}
