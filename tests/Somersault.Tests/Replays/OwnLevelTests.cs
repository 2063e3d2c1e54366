/*
 * Runs the own-level code on real files in a temporary folder, from the shelf, replay format and
 * folder import up to whole scenes on a headless host. The levels are copies of built-in ones
 * under another title, some then broken on purpose. WriteOwn puts such a copy on disk, Attempt
 * makes a short replay for it, and OwnLevelHost builds a host whose session already names the
 * file. Scene tests start the host, press buttons and run a frame before they look at the active
 * scene.
 */
using System.Text.Json;
using Somersault.Desktop.Hosting;
using Somersault.Desktop.Replays;
using Somersault.Desktop.Sim;
using Somersault.Engine;
using Somersault.Engine.Hosting;
using Somersault.Engine.Settings;
using Somersault.Levels;
using Somersault.Menus;
using Somersault.Platform;
using Somersault.Progress;
using Somersault.Stunt;

namespace Somersault.Tests.Replays;

/// <summary>
/// The player's own levels: kept by their file's canonical hash, never under a slot; their replays name their file;
/// a file from elsewhere joins the folder only once the level loader accepts it; and playing one saves no progress.
/// </summary>
public sealed class OwnLevelTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so each gets an empty folder
    /// of its own and names from one never clash with another's.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("somersault-own-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private string Path_(params string[] parts) => Path.Combine([_folder, .. parts]);

    /// <summary>A copy of slot <paramref name="slot"/>'s level under another title: another level by its hash.</summary>
    private static string OwnText(int slot, string title)
    {
        string text = File.ReadAllText(LevelLoader.PathOf(LevelLoader.DefaultDirectory, slot));
        // Finds the first title by its exact spelling, one space after the colon, and swaps the
        // text up to the next quote. The new title goes in as it is, so it must need no JSON
        // escapes.
        int at = text.IndexOf("\"title\": \"", StringComparison.Ordinal) + "\"title\": \"".Length;
        return text[..at] + title + text[text.IndexOf('"', at)..];
    }

    /// <summary>
    /// Writing a name a second time replaces the file. The title decides the hash: two files from
    /// one slot with the same title would count as the same level.
    /// </summary>
    private string WriteOwn(string name, string title, int slot = 3)
    {
        string path = Path_("mine", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, OwnText(slot, title));
        return path;
    }

    /// <summary>
    /// The replay is one press, let go 50 steps later. The press step also serves as a mark: the
    /// bests test uses 10, 20 and 30 to see whose replay was kept.
    /// </summary>
    private static AttemptReplay Attempt(string levelPath, long press) =>
        AttemptReplay.OfOwnLevel(levelPath, 0.0146f, [new StepEdge(press, true), new StepEdge(press + 50, false)]);

    [Fact]
    public void Own_bests_are_kept_by_the_files_hash_and_the_older_bests_file_is_read_and_left_as_it_was()
    {
        // A bests file as every earlier game wrote it.
        string old = """
            {
              "bests": 1,
              "levels": [
                { "level": 0, "score": 544, "stars": 3, "attempts": 7 }
              ]
            }
            """;
        File.WriteAllText(Path_("bests.json"), old);
        string hop = WriteOwn("hop.json", "Hop");
        string hash = AttemptReplay.HashOf(hop);

        var own = new OwnLevelShelf(_folder);
        // Keep answers true only for a new best: 300 is below 578, and an equal 578 with equal
        // stars does not replace the first. The two that lose still count as attempts, hence the 3
        // read back below.
        Assert.True(own.Keep(Attempt(hop, 10), hash, 578, 3));
        Assert.False(own.Keep(Attempt(hop, 20), hash, 300, 1));
        Assert.False(own.Keep(Attempt(hop, 30), hash, 578, 3));

        // The slot's best is the one the old file holds, untouched; the level's best is its own.
        Assert.Equal(old, File.ReadAllText(Path_("bests.json")));
        Assert.Equal(new PersonalBest(544, 3, 7), new ReplayShelf(_folder).BestOf(0));
        var again = new OwnLevelShelf(_folder);
        Assert.Equal(new PersonalBest(578, 3, 3), again.BestOf(hash));
        Assert.Null(again.BestOf(AttemptReplay.HashOf(WriteOwn("other.json", "Other"))));
        AttemptReplay best = AttemptReplay.Read(own.BestPath(hash), new LevelPlaces(LevelLoader.DefaultDirectory, Path_("mine")));
        Assert.Equal((10L, "hop.json", true), (best.Steps[0].Step, best.LevelFile, best.IsOwnLevel));
    }

    [Fact]
    public void An_own_bests_file_with_odd_entries_keeps_the_rest_and_a_copy_of_itself()
    {
        string good = new('a', 64);
        // The second entry has a path where the hash should be; the third has a hash of the right
        // length but 9 stars. Both are dropped and told in one message, while the first is read.
        File.WriteAllText(Path_("own-bests.json"), $$"""
            {"ownBests":1,"levels":[{"sha256":"{{good}}","score":500,"stars":2,"attempts":3},{"sha256":"../x","score":1,"stars":1,"attempts":1},
             {"sha256":"{{new string('c', 64)}}","score":1,"stars":9,"attempts":1}]}
            """);
        var said = new List<string>();
        var shelf = new OwnLevelShelf(_folder, said.Add);
        Assert.Equal(new PersonalBest(500, 2, 3), shelf.BestOf(good));
        Assert.Contains("2 of its 3 entries", Assert.Single(said));
        // A save after such a load must not lose anything: the damaged file stays as a copy, and
        // the good entry is still there for a new shelf.
        shelf.Keep(Attempt(WriteOwn("hop.json", "Hop"), 10), new string('d', 64), 100, 1);
        Assert.Single(Directory.GetFiles(_folder, "own-bests.json.damaged-*"));
        Assert.Equal(new PersonalBest(500, 2, 3), new OwnLevelShelf(_folder).BestOf(good));
    }

    [Fact]
    public void An_own_levels_replay_names_its_file_and_plays_only_on_that_version_of_it()
    {
        string hop = WriteOwn("hop.json", "Hop");
        AttemptReplay made = Attempt(hop, 10);
        string file = Path_("attempt.json");
        made.WriteAtomically(file);
        using (JsonDocument json = JsonDocument.Parse(File.ReadAllBytes(file)))
        {
            Assert.Equal(3, json.RootElement.GetProperty("replay").GetInt32());
            Assert.False(json.RootElement.TryGetProperty("level", out _));
        }

        Assert.Equal(made.Steps, AttemptReplay.Read(file, new LevelPlaces(LevelLoader.DefaultDirectory, Path_("mine"))).Steps);
        // Named where it is, the file plays from anywhere.
        string moved = Path_("elsewhere.json");
        File.Copy(hop, moved);
        // OwnFile points at the level directly. Its name, elsewhere.json, differs from the
        // hop.json in the replay, so the content decides and not the name.
        Assert.True(AttemptReplay.Read(file, new LevelPlaces(LevelLoader.DefaultDirectory, OwnFile: moved)).IsOwnLevel);

        Assert.Contains("its level file hop.json is not here",
            Assert.Throws<ReplayFileException>(() => AttemptReplay.Read(file, new LevelPlaces(LevelLoader.DefaultDirectory, Path_("nowhere")))).Message);
        // The name stays and the title changes, which changes the hash. This must come last, since
        // from here on the replay has no matching level in the folder.
        File.WriteAllText(hop, OwnText(3, "Hop, edited"));
        Assert.Contains("recorded against another hop.json",
            Assert.Throws<ReplayFileException>(() => AttemptReplay.Read(file, new LevelPlaces(LevelLoader.DefaultDirectory, Path_("mine")))).Message);
    }

    [Theory]
    [InlineData("../hop.json")]
    [InlineData("sub/hop.json")]
    [InlineData("sub\\\\hop.json")]
    [InlineData("C:hop.json")]
    [InlineData("hop.txt")]
    [InlineData(".json")]
    [InlineData(".hidden.json")]
    public void A_replay_naming_anything_but_a_plain_level_file_is_refused(string levelFile)
    {
        // The name is pasted into the JSON raw, which is why the backslash row is escaped twice:
        // C# turns four into two, and the JSON reader turns those into one. The other fields are
        // the same in every row, so the rows differ by the name alone.
        string text = $$"""{"replay":3,"game":"1","rules":2,"levelFile":"{{levelFile}}","levelSha256":"{{new string('a', 64)}}","stepSeconds":0.0146,"steps":"d1 u2"}""";
        var e = Assert.Throws<ReplayFileException>(() => AttemptReplay.Parse(System.Text.Encoding.UTF8.GetBytes(text), "x.json"));
        Assert.Contains("damaged", e.Message);
        // Without its slot a replay of the earlier formats is no replay at all.
        text = text.Replace("\"replay\":3", "\"replay\":2").Replace(levelFile, "hop.json");
        Assert.Throws<ReplayFileException>(() => AttemptReplay.Parse(System.Text.Encoding.UTF8.GetBytes(text), "x.json"));
    }

    [Fact]
    public void A_level_file_from_elsewhere_joins_the_folder_once_the_loader_accepts_it()
    {
        string mine = Path_("levels");
        var folder = new OwnLevelFolder(mine, new LevelHashes());
        string hop = Path_("Downloads", "hop.json");
        Directory.CreateDirectory(Path.GetDirectoryName(hop)!);
        File.WriteAllText(hop, OwnText(3, "Hop"));

        ImportedLevel added = folder.Import(hop);
        Assert.Equal((Path.Combine(mine, "hop.json"), "\"Hop\" is added to My levels"), (added.Path, added.Message));
        Assert.Equal(AttemptReplay.HashOf(hop), AttemptReplay.HashOf(added.Path!));
        // The same level again is not copied; another level of the same name gets a name of its own.
        Assert.Equal((added.Path, "\"Hop\" is in My levels already"), (folder.Import(hop).Path, folder.Import(hop).Message));
        // The same source path now holds another level. Its name is taken in the folder by
        // different content, so the copy becomes hop-2.json rather than replacing the first.
        File.WriteAllText(hop, OwnText(4, "Hop too"));
        Assert.Equal(Path.Combine(mine, "hop-2.json"), folder.Import(hop).Path);

        // A file the loader refuses says why in one message and leaves nothing in the folder.
        (string Text, string Said)[] refused =
        [
            (OwnText(3, "Broken")[..400], "is not valid JSON"),
            (OwnText(3, "Far").Replace("\"redGoal\": ", "\"redGoal\": 1e9, \"x\": "), "Downloads/bad.json"),
            ("", "is not valid JSON"),
        ];
        // The first text is cut off after 400 characters and the last is empty. The middle one
        // stays valid JSON: 1e9 becomes redGoal and the old value moves to a new key, so it is the
        // loader's own checks that refuse it.
        foreach ((string text, string said) in refused)
        {
            string bad = Path_("Downloads", "bad.json");
            File.WriteAllText(bad, text);
            ImportedLevel no = folder.Import(bad);
            Assert.Null(no.Path);
            Assert.StartsWith("This level can't be added: ", no.Message);
            Assert.Contains(said, no.Message);
        }
        // Directory.GetFiles promises no order, so the names are sorted. Ordinal order puts the
        // hyphen (45) before the full stop (46), and so hop-2.json comes first.
        Assert.Equal(["hop-2.json", "hop.json"], Directory.GetFiles(mine).Select(Path.GetFileName).Order(StringComparer.Ordinal));

        // The page lists both, in name order, each with its best by hash; a broken file shows as its name and its problem.
        File.WriteAllText(Path.Combine(mine, "a-broken.json"), "{");
        string hopHash = AttemptReplay.HashOf(added.Path!);
        // Only the hash of hop.json has a best, so hop-2.json is listed with no best and 0 stars.
        // The order follows file names, not titles: by title Hop would stand before Hop too.
        IReadOnlyList<OwnLevelEntry> listed = folder.List(hash => hash == hopHash ? new PersonalBest(540, 3, 2) : null, _ => { });
        Assert.Equal(["a-broken.json", "Hop too", "Hop"], listed.Select(e => e.Title));
        Assert.Contains("is not valid JSON", listed[0].Problem);
        Assert.Equal((540, 3), (listed[2].Best, listed[2].Stars));
        Assert.Equal((null, 0, null), (listed[1].Best, listed[1].Stars, listed[1].Problem));
    }

    /// <summary>
    /// Spaces and capitals stay; a missing or different extension becomes .json, a leading dot
    /// goes, and a colon turns into a hyphen. With nothing left before the extension the name falls
    /// back to level.json.
    /// </summary>
    [Theory]
    [InlineData("hop.json", "hop.json")]
    [InlineData("Hop over the wall.json", "Hop over the wall.json")]
    [InlineData("hop.txt", "hop.json")]
    [InlineData("hop", "hop.json")]
    [InlineData(".hidden.json", "hidden.json")]
    [InlineData("a:b.json", "a-b.json")]
    [InlineData(".json", "level.json")]
    public void A_file_taken_in_keeps_a_plain_name_of_its_own(string dropped, string kept) =>
        Assert.Equal(kept, OwnLevelFolder.PlainName(dropped));

    /// <summary>
    /// Letters are lowered, accented ones included, and each run of spaces and punctuation becomes
    /// one hyphen, with none at the ends. The last row shows the limit of 40 characters before the
    /// extension, cut in the middle of "should". The folder is empty, so no number is added.
    /// </summary>
    [Theory]
    [InlineData("Over the wall", "over-the-wall.json")]
    [InlineData("  Hop!  Skip & jump?? ", "hop-skip-jump.json")]
    [InlineData("../../etc/passwd", "etc-passwd.json")]
    [InlineData("Über Größe", "über-größe.json")]
    [InlineData("???", "level.json")]
    [InlineData("A title far longer than any file name should be, on and on", "a-title-far-longer-than-any-file-name-sh.json")]
    public void A_new_level_is_named_from_its_title(string title, string name) =>
        Assert.Equal(Path.Combine(_folder, name), OwnLevelFolder.FreePath(_folder, title));

    [Fact]
    public void A_new_levels_name_passes_over_whatever_holds_one_already()
    {
        File.WriteAllText(Path_("hop.json"), "{}");
        // File.Exists says no for a directory, and the link below leads nowhere, so a check for
        // ordinary files alone could hand out a name that is in use.
        Directory.CreateDirectory(Path_("hop-2.json"));
        File.CreateSymbolicLink(Path_("hop-3.json"), Path_("nowhere"));
        Assert.Equal(Path_("hop-4.json"), OwnLevelFolder.FreePath(_folder, "Hop"));
    }

    /// <summary>The own-level scene on a headless host with a progress store, a level file and the host's hooks.</summary>
    private (HeadlessHost Host, MemorySettingsStore Progress, List<(int Slot, int Score, int Stars)> Results) OwnLevelHost(
        string path, Func<string, int?>? best = null)
    {
        var results = new List<(int, int, int)>();
        var config = new MenuConfig { AttemptResult = (slot, score, stars) => results.Add((slot, score, stars)), OwnLevelBest = best };
        var registry = new SceneRegistry();
        GameSceneList.Register((index, name, build) => registry.Register(index, name, engine => build(engine)), config);
        var progress = new MemorySettingsStore();
        progress.SetInt(ProgressKeys.TutorialIsDone, 1);
        var host = new HeadlessHost(registry, LevelSim.HostOptions(progress));
        // The session must name the file before the own-level scene is built. The host goes back
        // unstarted for that reason, and the caller starts and disposes it.
        GameSession.Of(host.Engine).OwnLevelFile = path;
        return (host, progress, results);
    }

    [Fact]
    public void An_own_level_won_saves_no_progress_and_leads_back_to_its_page()
    {
        string hop = WriteOwn("hop.json", "Hop", slot: 0);
        Solution s = LevelLoader.Load(hop).Solution!;
        (HeadlessHost host, MemorySettingsStore progress, var results) = OwnLevelHost(hop, path => path == hop ? 9999 : null);
        using (host)
        {
            host.Start(BuildList.OwnLevel);
            // Each number is a length of time, not a moment: a hold lasts from its start to its
            // end, and FlipStart is waited from the release on. The last wait of 6 lets the
            // attempt end and the panel open.
            foreach (ScriptFrame frame in InputScript.Parse(
                $"wait {s.Press}\nhold {s.Release - s.Press}\nwait {s.FlipStart}\nhold {s.FlipEnd - s.FlipStart}\nwait 6").Frames)
                host.RunFrame(frame);

            IGameObject complete = host.Engine.Find("levelCompletePanel")!;
            Assert.True(complete.ActiveSelf, "the level was not won");
            (int _, int score, int stars) = Assert.Single(results);
            Assert.True(stars > 0 && score > 0, $"{score} with {stars} stars");
            Assert.Equal("Best: 9999", complete.Transform.Find("bestScore")!.GameObject.GetComponent<IText>()!.Text);
            // Slot 0's progress is as it was: nothing unlocked, no star earned.
            Assert.Equal(0, progress.GetInt(ProgressKeys.LevelReached, 0));
            foreach (string key in new[] { ProgressKeys.Star1, ProgressKeys.Star2, ProgressKeys.Star3 })
                Assert.DoesNotContain(true, BoolArrayPrefs.Load(progress, host.Log, key));
            // No chapter holds it: NEXT is offered, not the chapter run, and it goes to the page of the player's levels.
            Assert.True(complete.Transform.Find("normalNextButton")!.GameObject.ActiveSelf);
            host.PressButton("normalNextButton");
            host.RunFrame(1f / 60f);
            Assert.Equal(BuildList.MyLevels, host.Engine.Scenes.ActiveBuildIndex);
        }
    }

    [Fact]
    public void An_own_level_that_will_not_load_builds_nothing_and_says_why_on_the_page()
    {
        string broken = Path_("mine", "broken.json");
        Directory.CreateDirectory(Path.GetDirectoryName(broken)!);
        // Still valid JSON: -5 becomes redGoal and the old value moves to a new key, so the
        // refusal comes from the loader's checks and not from the parser.
        File.WriteAllText(broken, OwnText(3, "Broken").Replace("\"redGoal\": ", "\"redGoal\": -5, \"x\": "));
        var shown = new List<string>();
        var config = new MenuConfig { ShowMessage = shown.Add };
        var registry = new SceneRegistry();
        GameSceneList.Register((index, name, build) => registry.Register(index, name, engine => build(engine)), config);
        using var host = new HeadlessHost(registry, LevelSim.HostOptions());
        GameSession.Of(host.Engine).OwnLevelFile = broken;
        host.Start(BuildList.OwnLevel);
        host.RunFrame(1f / 60f);

        Assert.Equal(BuildList.MyLevels, host.Engine.Scenes.ActiveBuildIndex);
        string message = Assert.Single(shown);
        Assert.StartsWith(MyLevelsScene.CannotPlayPrefix + "mine/broken.json", message);
    }

    [Fact]
    public void The_page_plays_a_level_from_its_tile_and_a_file_that_cannot_be_played_says_so()
    {
        string hop = WriteOwn("hop.json", "Hop");
        // The entries are made by hand and the tiles follow their order: Tile0 is the bad file,
        // Tile1 the good one. The page goes by this list alone, as bad.json is not even on the
        // disk.
        OwnLevelEntry[] levels = [new(Path_("mine", "bad.json"), "bad.json", null, 0, "mine/bad.json: is not valid JSON (line 1, column 2)"), new(hop, "Hop", 540, 2, null)];
        var edited = new List<string>();
        var config = new MenuConfig { OwnLevels = () => levels, OwnLevelsFolder = Path_("mine"), EditOwnLevel = edited.Add };
        var registry = new SceneRegistry();
        GameSceneList.Register((index, name, build) => registry.Register(index, name, engine => build(engine)), config);
        using var host = new HeadlessHost(registry, LevelSim.HostOptions());
        host.Start(BuildList.MyLevels);
        host.RunFrame(1f / 60f);
        Assert.Equal("Best: 540", host.Engine.Find("Tile1")!.Transform.Find("Best")!.GameObject.GetComponent<IText>()!.Text);

        // Each tile's corner button asks for its file in the studio, a broken one too, and plays nothing.
        foreach (int tile in new[] { 1, 0 })
            host.Engine.Find("Tile" + tile)!.Transform.Find(MyLevelsScene.EditButtonName)!.GameObject.GetComponent<IButton>()!.Press();
        host.RunFrame(1f / 60f);
        Assert.Equal([hop, levels[0].Path], edited);
        Assert.Equal(BuildList.MyLevels, host.Engine.Scenes.ActiveBuildIndex);

        // A level with a problem opens no scene; its problem shows on the page instead.
        host.PressButton("Tile0");
        host.RunFrame(1f / 60f);
        Assert.Equal(BuildList.MyLevels, host.Engine.Scenes.ActiveBuildIndex);
        IGameObject problem = host.Engine.Find("Problem")!;
        Assert.True(problem.ActiveSelf);
        Assert.Equal(MyLevelsScene.CannotPlayPrefix + levels[0].Problem, problem.GetComponent<IText>()!.Text);

        host.PressButton("Tile1");
        host.RunFrame(1f / 60f);
        Assert.Equal((BuildList.OwnLevel, hop, GameMode.SingleLevel),
            (host.Engine.Scenes.ActiveBuildIndex, GameSession.Of(host.Engine).OwnLevelFile, GameSession.Of(host.Engine).Mode));
    }

    [Fact]
    public void The_ghost_of_an_own_level_plays_in_that_file_and_starts_again_only_for_it()
    {
        string hop = WriteOwn("hop.json", "Hop");
        AttemptReplay best = Attempt(hop, 10);
        using GhostRun ghost = GhostRun.Start(best, new EngineLog(null), ownFile: hop)!;
        Assert.Equal("Hop", ghost.Scene.File.Title);
        Assert.True(ghost.Restart(best, hop));
        // The other file exists and is a whole copy of a level, so the answer is false because it
        // is not the file the ghost was started in.
        Assert.False(ghost.Restart(best, WriteOwn("other.json", "Other")));
    }
}
