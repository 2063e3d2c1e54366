/*
 * Feeds damaged level texts to the loader and compares the reported lines with exact expected
 * ones. Most tests edit a parsed copy of the shipped slot 0 level, turn it back into text and pass
 * it through ProblemsOf, which also insists that no level came out. Syntax errors come from a
 * table of raw texts instead, and one oversized text checks that the report stays short and quick.
 * The last two tests go beyond the loader: one runs the level command on a file in a temporary
 * folder, the other checks the canonical formatter's schema line. The expected lists are compared
 * in order, so changing the wording or the order of the loader's checks breaks them.
 */
using System.Text.Json.Nodes;
using Somersault.Desktop.Sim;
using Somersault.Levels;

namespace Somersault.Tests.Levels;

/// <summary>A broken level file is reported whole: every problem with its field, a misspelt key with the key it may mean, broken JSON with where and what was expected.</summary>
public sealed class LevelProblemsTests
{
    /// <summary>
    /// Handed to the loader beside the text as a label, which comes back as the prefix of each
    /// reported line.
    /// </summary>
    private const string Name = "levels/level-00.json";

    /// <summary>
    /// Reads and parses the file anew on each call, so a test may change its tree without touching
    /// another's.
    /// </summary>
    private static JsonNode Valid() => JsonNode.Parse(File.ReadAllText(LevelLoader.PathOf(LevelLoader.DefaultDirectory, 0)))!;

    private static string[] ProblemsOf(JsonNode json) => ProblemsOf(json.ToJsonString());

    /// <summary>
    /// Only for texts that must fail: a text that loads stops at the null check before its lines
    /// are compared.
    /// </summary>
    private static string[] ProblemsOf(string text)
    {
        LevelLoadResult result = LevelLoader.TryParse(text, Name, 0);
        Assert.Null(result.Level);
        return [.. result.Lines];
    }

    [Fact]
    public void Every_problem_of_a_file_is_reported_at_once_and_thrown_as_one_message()
    {
        JsonNode j = Valid();
        j["ragdoll"]!["pinWeight"] = 1.5;
        j["player"]!["restSeconds"] = 0.05;
        j["platform"]!["position"] = new JsonArray(1e7, 0, -1e7);
        // Three edits give four lines, because position has two elements out of range; the middle
        // one, 0, is within it and adds none.
        string[] expected =
        [
            $"{Name}: $.platform.position[0]: must be in -10000..10000 (the world's extent, m or degrees), got 10000000",
            $"{Name}: $.platform.position[2]: must be in -10000..10000 (the world's extent, m or degrees), got -10000000",
            $"{Name}: $.player.restSeconds: must be in 0.2..30, got 0.05",
            $"{Name}: $.ragdoll.pinWeight: must be in 0..1, got 1.5",
        ];
        Assert.Equal(expected, ProblemsOf(j));

        // Parse throws where TryParse returns a result. The exception joins the same lines with
        // "\n", and its Field is the path of the first problem.
        var e = Assert.Throws<LevelFileException>(() => LevelLoader.Parse(j.ToJsonString(), Name, 0));
        Assert.Equal(string.Join("\n", expected), e.Message);
        Assert.Equal(("$.platform.position[0]", 4), (e.Field, e.Problems.Count));
        // The unedited level loads without a problem, so the four above come from the edits alone.
        Assert.True(LevelLoader.TryParse(Valid().ToJsonString(), Name, 0) is { Loaded: true, Problems.Count: 0 });
    }

    [Fact]
    public void A_misspelt_key_names_the_key_it_may_mean_beside_the_missing_one()
    {
        JsonNode j = Valid();
        JsonObject hud = j["hud"]!.AsObject();
        // A JsonNode can have only one parent, so the value is cloned; assigning the attached node
        // itself would throw.
        hud["requiredStr1"] = hud["requiredStar1"]!.DeepClone();
        hud.Remove("requiredStar1");
        JsonObject ragdoll = j["ragdoll"]!.AsObject();
        // Wrong in both case and letter order, yet still close enough for a suggestion, while
        // "colour" below gets none.
        ragdoll["OpenRigthing"] = 3;
        ragdoll["colour"] = new JsonArray(1, 0, 0);
        Assert.Equal(
        [
            // The rule between the first two thresholds waits for a first threshold to compare with.
            $"{Name}: $.ragdoll.OpenRigthing: no such key; did you mean openRighting?",
            $"{Name}: $.ragdoll.colour: no such key",
            $"{Name}: $.hud.requiredStar1: is missing",
            $"{Name}: $.hud.requiredStr1: no such key; did you mean requiredStar1?",
        ], ProblemsOf(j));
    }

    [Fact]
    public void A_field_that_fails_reports_only_itself()
    {
        // A missing section is one problem, not one for each of its fields; a wrong value holds no rule against its neighbours.
        JsonNode j = Valid();
        j.AsObject().Remove("player");
        j["goal"]!["greenGoal"] = "wide";
        j["character"]!["windUp"]!["length"] = -1;
        j["ground"]![0] = 7;
        Assert.Equal(
        [
            $"{Name}: $.character.windUp.length: must be greater than 0, got -1",
            $"{Name}: $.player: is missing",
            $"{Name}: $.goal.greenGoal: must be a number, got the text \"wide\"",
            $"{Name}: $.ground[0]: must be an object, got 7",
        ], ProblemsOf(j));
    }

    /// <summary>
    /// Lines and columns count from 1, and columns count characters, not bytes: in the last row "é"
    /// takes one column, which puts the extra brace at 18. An end of file is placed one past the
    /// last character, as in the row cut short, where the brace is at 11 and the end at 12. Faults
    /// inside a text point at its opening quote. In the nesting row the object is level 1 and the
    /// first bracket, at column 8, level 2, so the bracket at column 71 opens level 65.
    /// </summary>
    public static TheoryData<string, string, string> BrokenJson => new()
    {
        // what, text, what the loader says after "$: is not valid JSON "
        { "empty file", "", "(line 1, column 1): expected '{' to open the level, found the end of the file" },
        { "no comma between fields", "{\n  \"title\": \"a\"\n  \"platform\": {}\n}", "(line 3, column 3): expected ',' or '}' after a value, found '\"'" },
        { "no colon", "{ \"title\" \"a\" }", "(line 1, column 11): expected ':' after the key, found '\"'" },
        { "key without quotes", "{\n  title: \"a\" }", "(line 2, column 3): expected a key in double quotes or '}', found 'title'" },
        { "key without quotes after a comma", "{ \"title\": \"a\", platform: {} }", "(line 1, column 17): expected a key in double quotes after ',', found 'platform'" },
        { "a misspelt literal", "{ \"lastLevelInChapter\": ture }", "(line 1, column 25): expected true, false or null, found 'ture'" },
        { "a word for a value", "{ \"title\": yes }", "(line 1, column 12): expected a value after the key's ':', found 'yes'" },
        { "a number JSON does not write", "{ \"speed\": .5 }", "(line 1, column 12): expected a value after the key's ':', found '.5'" },
        { "a leading zero", "{ \"speed\": 01 }", "(line 1, column 12): expected a number such as 12, -0.5 or 1e3, found '01'" },
        { "an array closed by a brace", "{ \"size\": [1, 2}", "(line 1, column 16): expected ',' or ']' after a value, found '}'" },
        { "cut short", "{\n  \"title\": \"a\",\n  \"goal\": {", "(line 3, column 12): expected a key in double quotes or '}', found the end of the file" },
        { "a text left open", "{ \"title\": \"a,\n  \"goal\": {} }", "(line 1, column 12): expected '\"' to close the text that starts here, before the end of its line" },
        { "an escape JSON does not know", "{ \"title\": \"C:\\levels\" }", "(line 1, column 12): the text that starts here holds a '\\' that starts no escape JSON knows (\\\" \\\\ \\/ \\b \\f \\n \\r \\t \\u)" },
        { "a comment left open", "{ /* tuned", "(line 1, column 3): expected '*/' to close the comment that starts here" },
        { "nested without end", "{ \"a\": " + new string('[', 100_000), "(line 1, column 71): objects and arrays nest more than 64 deep" },
        { "more after the level", "{ \"title\": \"é\" } }", "(line 1, column 18): expected the end of the file after the level's closing '}', found '}'" },
    };

    [Theory]
    [MemberData(nameof(BrokenJson))]
    public void Broken_JSON_says_where_and_what_was_expected(string what, string text, string expected)
    {
        string[] problems = ProblemsOf(text);
        // Exactly one line may come back: broken syntax must not add missing-key problems on top.
        // The row's first value serves only to name it on failure.
        Assert.True(problems is [var only] && only == $"{Name}: $: is not valid JSON {expected}", $"{what}: got {string.Join(" | ", problems)}");
    }

    [Fact]
    public void A_hostile_file_costs_a_short_message()
    {
        // Half a million unknown keys, one of them a megabyte long, and the ten required sections missing: the
        // message lists a few and counts the rest.
        var text = new System.Text.StringBuilder("{ \"").Append('k', 1 << 20).Append("\": 1");
        // The number makes each key distinct, so these are 500,000 separate unknown keys.
        for (int i = 0; i < 500_000; i++) text.Append(", \"k").Append(i).Append("\": 1");
        text.Append(" }");
        var watch = System.Diagnostics.Stopwatch.StartNew();
        LevelLoadResult result = LevelLoader.TryParse(text.ToString(), Name, 0);
        watch.Stop();
        string[] lines = [.. result.Lines];
        // The extra line is the closing one that counts the problems left out.
        Assert.Equal(LevelLoader.MaxListedProblems + 1, lines.Length);
        // The long key alone has 1,048,576 characters, so no line can quote it whole.
        Assert.All(lines, l => Assert.True(l.Length < 200, l));
        // Unknown keys are the 500,000 from the loop plus the long one; with the 10 missing
        // sections that makes 500,011, less those listed.
        Assert.Equal($"{Name}: and {500_001 + 10 - LevelLoader.MaxListedProblems} more problems", lines[^1]);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), $"took {watch.Elapsed}");
    }

    [Fact]
    public void The_level_command_says_every_problem_and_checks_a_slots_file_as_the_game_does()
    {
        string dir = Directory.CreateTempSubdirectory("somersault-problems-").FullName;
        try
        {
            // Named as slot 5's file: the sixth level of a chapter, whose flag must say so.
            string path = Path.Combine(dir, LevelLoader.FileName(5));
            // Slot 0's content under slot 5's name: its flag is false, which brings the second
            // expected problem without an edit. The command gets only the path, so the slot has to
            // come from the file name.
            JsonNode j = Valid();
            j["goal"]!["redGoal"] = -1;
            File.WriteAllText(path, j.ToJsonString());
            var output = new StringWriter();
            var error = new StringWriter();
            Assert.Equal(1, LevelCommand.Run(["--check", path], output, error));
            Assert.Equal(
            [
                $"somersault level: {path}: $.goal.redGoal: must be greater than 0, got -1",
                $"somersault level: {path}: $.hud.lastLevelInChapter: must be true for slot 5, got false",
            ], error.ToString().TrimEnd().Split('\n'));
            // Problems go to the error writer alone, with exit code 1.
            Assert.Equal("", output.ToString());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Formatting_keeps_a_schema_the_designer_named()
    {
        JsonNode j = Valid();
        j["$schema"] = "../../somersault/levels/level.schema.json";
        Assert.StartsWith("{\n  \"$schema\": \"../../somersault/levels/level.schema.json\",\n  \"title\": ", LevelFormat.Canonical(j.ToJsonString(), Name));
        // Without the key, the formatter puts in its default schema name, again ahead of the other
        // fields.
        j.AsObject().Remove("$schema");
        Assert.StartsWith("{\n  \"$schema\": \"level.schema.json\",\n", LevelFormat.Canonical(j.ToJsonString(), Name));
    }
}
