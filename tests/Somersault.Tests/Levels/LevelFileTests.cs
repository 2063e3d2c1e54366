/*
 * Holds the level loader to two promises: the level files in the default folder load and agree
 * with one another, and a damaged level is refused with one exact message giving the file, the
 * JSON path and the reason. Most damage starts from Valid(), a fresh tree of slot 0's file, which
 * a test edits, turns back into text and hands to LevelLoader.Parse; damage to bytes, syntax or
 * the file itself goes through LevelLoader.Load in a temporary folder. Expected values and
 * messages quote numbers of slot 0's file, so retuning that level can fail tests here.
 */
using System.Text.Json.Nodes;
using Somersault.Hud;
using Somersault.Levels;

namespace Somersault.Tests.Levels;

public sealed class LevelFileTests
{
    private static string LevelsDirectory => LevelLoader.DefaultDirectory;

    /// <summary>
    /// Parses the file anew on a call, because a JsonNode tree is mutable: a shared one would carry
    /// one case's damage into the next. The file must itself load, or a broken-file case would
    /// report that fault in place of its own.
    /// </summary>
    private static JsonNode Valid() =>
        JsonNode.Parse(File.ReadAllText(LevelLoader.PathOf(LevelsDirectory, 0)))!;

    /// <summary>
    /// Loading is itself a check, since the loader throws on a bad field. The flag belongs to slots
    /// with remainder 5 when divided by 7: slot 12 gives 12 % 7 = 5 and must have it set, slot 7
    /// gives 0 and must not.
    /// </summary>
    [Fact]
    public void Every_shipped_level_file_loads_and_its_chapter_flag_fits_its_slot()
    {
        // The dash in the pattern keeps level.schema.json out, which is no level and has no slot
        // number.
        string[] files = Directory.GetFiles(LevelsDirectory, "level-*.json");
        // Without a least count, an empty folder would run the loop zero times and pass.
        Assert.True(files.Length >= 3, $"expected at least 3 level files in {LevelsDirectory}, found {files.Length}");
        foreach (string path in files)
        {
            // The slot comes from the name: level-05 leaves 05, which parses to 5. A tail that is
            // not a number throws here and fails the test.
            int slot = int.Parse(Path.GetFileNameWithoutExtension(path)["level-".Length..]);
            LevelFile level = LevelLoader.Load(path, slot);
            Assert.True(level.Goal.RedReach < level.Goal.GreenReach && level.Goal.GreenReach < level.Goal.YellowReach);
            Assert.Equal(slot % 7 == 5, level.Hud.LastLevelInChapter);
        }
    }

    [Fact]
    public void The_levels_of_a_chapter_share_its_chapter_run_thresholds()
    {
        // Whichever of a chapter's levels a run ends on judges the run, so they must all judge it alike.
        var byChapter = new Dictionary<int, (int, int, int)>();
        foreach (string path in Directory.GetFiles(LevelsDirectory, "level-*.json"))
        {
            int slot = int.Parse(Path.GetFileNameWithoutExtension(path)["level-".Length..]);
            HudSetup hud = LevelLoader.Load(path, slot).Hud;
            var thresholds = (hud.ChapterOneStarTotal, hud.ChapterTwoStarTotal, hud.ChapterThreeStarTotal);
            // Whole division puts seven slots in a chapter: 0 to 6 give 0, 7 to 13 give 1.
            int chapter = slot / 7;
            // The first file met for a chapter sets the thresholds its others are held to.
            // GetFiles promises no order, so the message may name either of two differing files,
            // but whether the test passes does not depend on it.
            if (byChapter.TryGetValue(chapter, out var first)) Assert.True(first == thresholds, $"{Path.GetFileName(path)}: {thresholds} against {first}");
            else byChapter[chapter] = thresholds;
        }
    }

    [Fact]
    public void The_file_is_read_into_its_fields()
    {
        // The path is only a label: Parse works on the text it is given and keeps the name as
        // Source.
        LevelFile level = LevelLoader.Parse(Valid().ToJsonString(), "levels/level-00.json", 0);
        Assert.Equal("levels/level-00.json", level.Source);
        Assert.Equal(0.2f, level.Goal.RedReach);
        Assert.Equal(4, level.Character.WindUp.Keys.Count);
        Assert.Equal(0.3f, level.Ragdoll.TotalMass);
        // A level without a pool gives null, whereas a list without entries gives an empty
        // collection that can be walked without a null check.
        Assert.Null(level.Pool);
        Assert.Empty(level.Obstacles);
    }

    /// <summary>
    /// A row is the case's name, the damage done to a valid tree, and the message expected after
    /// the file's name. The damage must trip just the check it aims at: kickDeley is added beside
    /// kickDelay, so nothing is missing. Two size rows show the order of checks: 1e15 fails the
    /// world's range at its own element, size[1], while 5000 passes that range (up to 10000) and
    /// fails the block's limit of 2000, reported for the size as a whole.
    /// </summary>
    public static TheoryData<string, Action<JsonNode>, string> BrokenFiles => new()
    {
        { "missing field", j => j["goal"]!.AsObject().Remove("redGoal"), "$.goal.redGoal: is missing" },
        { "missing section", j => j.AsObject().Remove("camera"), "$.camera: is missing" },
        { "wrong type", j => j["player"]!["kickDelay"] = "soon", "$.player.kickDelay: must be a number, got the text \"soon\"" },
        { "out of range", j => j["ragdoll"]!["pinWeight"] = 1.5, "$.ragdoll.pinWeight: must be in 0..1, got 1.5" },
        { "not positive", j => j["camera"]!["speed"] = 0, "$.camera.speed: must be greater than 0, got 0" },
        { "green inside red", j => j["goal"]!["greenGoal"] = 0.1, "$.goal.greenGoal: must be greater than redGoal (0.2), got 0.1" },
        { "yellow equal to green", j => j["goal"]!["yellowGoal"] = 0.3, "$.goal.yellowGoal: must be greater than greenGoal (0.3), got 0.3" },
        { "misspelt field beside the right one", j => j["player"]!["kickDeley"] = 0.1, "$.player.kickDeley: no such key; did you mean kickDelay?" },
        { "unknown key", j => j["camera"]!["zoom"] = 2, "$.camera.zoom: no such key" },
        { "short vector", j => j["platform"]!["size"] = new JsonArray(1, 2), "$.platform.size: must be an array of 3 numbers [x, y, z], got an array of 2" },
        { "flat block", j => j["ground"]![0]!["size"] = new JsonArray(4, 0, 4), "$.ground[0].size: every extent must be in 0.001..2000 (a block's size, m), got [4, 0, 4]" },
        { "block too big for the physics", j => j["ground"]![0]!["size"] = new JsonArray(4, 1e15, 4), "$.ground[0].size[1]: must be in -10000..10000 (the world's extent, m or degrees), got 1000000000000000" },
        { "block beyond the largest", j => j["ground"]![0]!["size"] = new JsonArray(4, 5000, 4), "$.ground[0].size: every extent must be in 0.001..2000 (a block's size, m), got [4, 5000, 4]" },
        { "position off the world", j => j["platform"]!["position"]![2] = -1e7, "$.platform.position[2]: must be in -10000..10000 (the world's extent, m or degrees), got -10000000" },
        { "righting out of range", j => j["ragdoll"]!["openRighting"] = -1, "$.ragdoll.openRighting: must be in 0..1000, got -1" },
        { "rest too short to tell from a flight", j => j["player"]!["restSeconds"] = 0.05, "$.player.restSeconds: must be in 0.2..30, got 0.05" },
        { "empty label", j => j["ground"]![0]!["label"] = "", "$.ground[0].label: must not be empty" },
        { "feather-light ragdoll", j => j["ragdoll"]!["totalMass"] = 1e-30, "$.ragdoll.totalMass: must be in 0.1..200, got 1E-30" },
        { "goal zone beyond reach", j => j["goal"]!["yellowGoal"] = 5e6, "$.goal.yellowGoal: must be in 0..1000, got 5000000" },
        { "long bad text cut short", j => j["platform"]!["size"] = new string('x', 5000), "$.platform.size: must be an array of 3 numbers [x, y, z], got the text \"xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx...\"" },
        { "colour out of range", j => j["hud"]!["redColor"]![1] = 2, "$.hud.redColor[1]: must be in 0..1, got 2" },
        { "keys out of order", j => j["character"]!["windUp"]!["keys"]![2]!["time"] = 0.2, "$.character.windUp.keys[2].time: must be later than the key before it (0.3), got 0.2" },
        { "key after the clip", j => j["character"]!["windUp"]!["keys"]![3]!["time"] = 2, "$.character.windUp.keys[3].time: must be in 0..1.8, got 2" },
        { "no ground", j => j["ground"] = new JsonArray(), "$.ground: must hold at least 1 entry, got 0" },
        { "stars not rising", j => j["hud"]!["requiredStar3"] = 100, "$.hud.requiredStar3: must be at least requiredStar2 (400), got 100" },
        { "fractional star score", j => j["hud"]!["requiredStar1"] = 1.5, "$.hud.requiredStar1: must be a whole number, got 1.5" },
        { "bad shape", j => j["platform"]!["shape"] = "cone", "$.platform.shape: must be \"box\" or \"sphere\", got \"cone\"" },
        { "pool surface above its water", j => j["pool"] = JsonNode.Parse("""{"position":[0,0.5,5],"size":[3,1,3],"surfaceHeight":2}"""), "$.pool.surfaceHeight: must lie within the water volume (0..1), got 2" },
        { "solution released before its press", j => j["solution"]!["release"] = 0.1, "$.solution.release: must come after press (0.2), got 0.1" },
        { "prop without a role", j => j["props"] = JsonNode.Parse("""[{"block":{"position":[0,1,5],"size":[1,1,1]}}]"""), "$.props[0].role: is missing" },
        // Every entry of a list is work on every physics step: each list has a range like any number.
        { "ground repeated without end", j => j["ground"] = Copies(j["ground"]![0]!, 2000), "$.ground: must hold at most 32 entries, got 2000" },
        { "one obstacle too many", j => j["obstacles"] = Copies(j["ground"]![0]!, 33), "$.obstacles: must hold at most 32 entries, got 33" },
        { "one bumper too many", j => j["bumpers"] = Copies(j["ground"]![0]!, 33), "$.bumpers: must hold at most 32 entries, got 33" },
        { "one prop too many", j => j["props"] = Copies(JsonNode.Parse("""{"role":"decor","block":{"position":[0,1,5],"size":[1,1,1]}}""")!, 257), "$.props: must hold at most 256 entries, got 257" },
        { "one wind-up key too many", j => j["character"]!["windUp"]!["keys"] = KeysOf(33), "$.character.windUp.keys: must hold at most 32 entries, got 33" },
    };

    /// <summary>
    /// A JsonNode can have only one parent, so adding the item itself twice would throw. Cloning
    /// also lets the item come from the very list that the caller then replaces.
    /// </summary>
    private static JsonArray Copies(JsonNode item, int count) => new(Enumerable.Range(0, count).Select(_ => item.DeepClone()).ToArray());

    /// <summary>
    /// Times rise by 0.05 from 0, so 33 keys end at 32 * 0.05 = 1.6, in order and inside the clip's
    /// 1.8, and only their number can be at fault. The invariant culture keeps the decimal point; a
    /// comma would break the JSON.
    /// </summary>
    private static JsonArray KeysOf(int count) =>
        new(Enumerable.Range(0, count).Select(i => JsonNode.Parse($$"""{"time":{{(i * 0.05).ToString(System.Globalization.CultureInfo.InvariantCulture)}},"rotation":[0,0,0]}""")).ToArray());

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_fails_with_one_message_naming_file_and_field(string name, Action<JsonNode> breakIt, string expected)
    {
        JsonNode json = Valid();
        breakIt(json);
        string text = json.ToJsonString();
        // Throws accepts exactly this type, so a parser's or a null reference's exception escaping
        // the loader fails the case.
        var e = Assert.Throws<LevelFileException>(() => LevelLoader.Parse(text, "levels/level-00.json", 0));
        // The whole message is compared, so a second complaint or a wrong path fails too.
        // Assert.True lets the failure carry the case's name.
        Assert.True(e.Message == "levels/level-00.json: " + expected, $"{name}: got \"{e.Message}\"");
    }

    /// <summary>
    /// The other side of the one-too-many rows: a list exactly at its limit must still load, so a
    /// limit off by one shows in one test or the other.
    /// </summary>
    [Fact]
    public void Every_list_at_its_longest_loads()
    {
        JsonNode json = Valid();
        json["ground"] = Copies(json["ground"]![0]!, LevelLoader.MaxBlocks);
        json["obstacles"] = Copies(json["ground"]![0]!, LevelLoader.MaxBlocks);
        json["bumpers"] = Copies(json["ground"]![0]!, LevelLoader.MaxBlocks);
        json["props"] = Copies(JsonNode.Parse("""{"role":"decor","block":{"position":[0,1,5],"size":[1,1,1]}}""")!, LevelLoader.MaxProps);
        // 32 keys end at 31 * 0.05 = 1.55, within the clip. Their count is not asserted below;
        // loading without an exception is the check.
        json["character"]!["windUp"]!["keys"] = KeysOf(LevelLoader.MaxKeys);
        LevelFile level = LevelLoader.Parse(json.ToJsonString(), "levels/level-00.json", 0);
        // The counts are written out and not taken from the constants, so a changed limit fails
        // here.
        Assert.Equal((32, 32, 32, 256), (level.Ground.Count, level.Obstacles.Count, level.Bumpers.Count, level.Props.Count));
    }

    [Fact]
    public void A_key_given_twice_is_an_error_naming_it()
    {
        // A JSON tree cannot hold a key twice, so the second is spliced into the text, ahead of
        // the file's own value.
        string text = Valid().ToJsonString().Replace("\"redGoal\":", "\"redGoal\": 0.1, \"redGoal\":");
        var e = Assert.Throws<LevelFileException>(() => LevelLoader.Parse(text, "levels/level-00.json", 0));
        Assert.Equal("levels/level-00.json: $.goal.redGoal: appears more than once", e.Message);
    }

    [Fact]
    public void Bytes_that_are_not_UTF8_are_reported_with_their_offset()
    {
        string dir = Directory.CreateTempSubdirectory("somersault-levels-").FullName;
        try
        {
            // The title gets an é, which UTF-8 stores as the bytes C3 A9. It goes in after
            // serialising, because ToJsonString would escape it to ASCII; for the same reason the
            // first C3 found is this one.
            byte[] good = System.Text.Encoding.UTF8.GetBytes(Valid().ToJsonString().Replace("\"title\":\"", "\"title\":\"\u00e9"));
            int at = Array.IndexOf(good, (byte)0xC3);
            // 0x28 is no continuation byte (those run from 0x80 to 0xBF), so the sequence is
            // broken, and the offset expected is that of its lead byte C3, not of the byte changed
            // here.
            good[at + 1] = 0x28;
            string path = LevelLoader.PathOf(dir, 0);
            File.WriteAllBytes(path, good);
            var e = Assert.Throws<LevelFileException>(() => LevelLoader.Load(path, 0));
            Assert.EndsWith($"level-00.json: $: is not valid UTF-8 text (at byte {at})", e.Message);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_chapter_end_flag_must_fit_the_slot()
    {
        // Slot 0's file has the flag false, which fits 0 but not 5, as 5 % 7 = 5.
        string text = Valid().ToJsonString();
        var e = Assert.Throws<LevelFileException>(() => LevelLoader.Parse(text, "levels/level-05.json", 5));
        Assert.Equal("levels/level-05.json: $.hud.lastLevelInChapter: must be true for slot 5, got false", e.Message);
        // Without a slot (a file opened by path) the flag is the designer's.
        LevelLoader.Parse(text, "elsewhere.json");
    }

    [Fact]
    public void Unreadable_files_name_the_file_and_say_why()
    {
        // The unique name keeps runs apart, and it shows in the messages, which give the last
        // folder and the file name instead of the full path.
        string dir = Path.Combine(Path.GetTempPath(), "somersault-levels-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string missing = Path.Combine(dir, "level-09.json");
            var e1 = Assert.Throws<LevelFileException>(() => LevelLoader.Load(missing, 9));
            Assert.Equal($"{Path.GetFileName(dir)}/level-09.json: $: the file does not exist", e1.Message);

            string bad = Path.Combine(dir, "level-01.json");
            // The text is sound up to its fourth line, where the third brace closes nothing. Only
            // the line is pinned; the rest of the parser's position is left open.
            File.WriteAllText(bad, "{\n  \"title\": \"x\",\n  \"platform\": {\n}}}");
            var e2 = Assert.Throws<LevelFileException>(() => LevelLoader.Load(bad, 1));
            Assert.StartsWith($"{Path.GetFileName(dir)}/level-01.json: $: is not valid JSON (line 4", e2.Message);

            // Valid JSON of the wrong kind: the fault is at the root, so the path is $ alone.
            File.WriteAllText(bad, "[1, 2]");
            var e3 = Assert.Throws<LevelFileException>(() => LevelLoader.Load(bad, 1));
            Assert.Equal($"{Path.GetFileName(dir)}/level-01.json: $: must be an object, got an array of 2", e3.Message);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
