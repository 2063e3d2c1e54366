/*
 * Checks LevelFormat, which rewrites a level's text in one canonical layout, and the level command
 * that applies it to files. Most tests take Untidy(), a copy of slot 0's level full of needless
 * text, change it, and compare the formatted result with three demands: it holds the expected
 * text, it loads to the same values, and formatting it again changes nothing. The number tests
 * carry the second demand, since a written float must read back to the same bits. The level files
 * of the checkout are held to the same form, byte for byte.
 */
using System.Text.Json.Nodes;
using Somersault.Desktop.Sim;
using Somersault.Levels;

namespace Somersault.Tests.Levels;

public sealed class LevelFormatTests
{
    /// <summary>
    /// Only a label that the loader and formatter put in front of their messages; the tests that
    /// use it pass the text itself.
    /// </summary>
    private const string Name = "levels/level-00.json";

    /// <summary>The first level as it was kept before the format was fixed: one number per line, every default spelt out, float noise.</summary>
    private static JsonNode Untidy()
    {
        JsonNode j = JsonNode.Parse(File.ReadAllText(LevelLoader.PathOf(LevelLoader.DefaultDirectory, 0)))!;
        // Without the key the formatter has to supply the schema line itself, which the tests then
        // look for at the top.
        j.AsObject().Remove(LevelLoader.SchemaKey);
        j["character"]!["rotation"] = new JsonArray(0, 0, 0);
        j["goal"]!["width"] = 6;
        // Differs from 3.15 by far less than a float can tell, so both narrow to the same float
        // and the formatter writes 3.15.
        j["goal"]!["position"]![2] = 3.1499999999999995;
        j["bumpers"] = new JsonArray();
        j["ragdoll"]!["pinWeight"] = 1.0;
        j["camera"]!["fieldOfView"] = 60;
        return j;
    }

    /// <summary>The repository's levels/ folder (the copies beside the tests when run outside a checkout).</summary>
    internal static string SourceLevels()
    {
        // Climbs from the test binaries towards the root until a folder holds the solution file,
        // which marks the top of the checkout. Parent is null above the root, which ends the loop
        // and leads to the fallback.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Somersault.sln"))) return Path.Combine(dir.FullName, "levels");
        }
        return LevelLoader.DefaultDirectory;
    }

    [Fact]
    public void Every_level_file_in_the_repository_is_in_the_canonical_form()
    {
        var wrong = new List<string>();
        // The ordinal sort keeps the failure's list in the same order on different machines.
        foreach (string path in Directory.GetFiles(SourceLevels(), "*.json").Order(StringComparer.Ordinal))
        {
            // The schema lies in the same folder and matches the pattern, but it is no level and
            // would be refused by the loader.
            if (Path.GetFileName(path) == LevelFormat.SchemaReference) continue;
            string name = "levels/" + Path.GetFileName(path);
            byte[] bytes = File.ReadAllBytes(path);
            // Canonical loads the level as well, so a file that does not load ends the test with
            // the loader's message and is not listed as untidy.
            string canonical = LevelFormat.Canonical(LevelLoader.ReadText(path), name);
            // Bytes, not text: a byte order mark or a CR before each line end is another form too.
            if (bytes.AsSpan().SequenceEqual(System.Text.Encoding.UTF8.GetBytes(canonical))) continue;
            string[] have = System.Text.Encoding.UTF8.GetString(bytes).Split('\n'), want = canonical.Split('\n');
            int line = Enumerable.Range(0, Math.Min(have.Length, want.Length)).FirstOrDefault(i => have[i] != want[i], Math.Min(have.Length, want.Length));
            wrong.Add($"{name} (line {line + 1})");
        }
        // Cuts the line note off again, from the first space on, so the paths can be pasted into
        // the command. This relies on file names without spaces.
        string files = string.Join(" ", wrong.ConvertAll(w => w[..w.IndexOf(' ')]));
        Assert.True(wrong.Count == 0,
            $"not in the canonical form: {string.Join(", ", wrong)}. Run `somersault level --format {files}` "
            + $"(from a checkout: dotnet run --project src/Somersault.Desktop -- level --format {files}).");
    }

    private static string Indented(JsonNode j) => j.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true });

    /// <summary>
    /// Gives no slot, so the chapter-end flag is not checked against one.
    /// </summary>
    private static LevelFile Load(string json) => LevelLoader.Parse(json, Name);

    /// <summary>
    /// The change is applied on top of Untidy(), so the rows that change nothing test what it
    /// already holds. The rule behind the rows is that text goes only if its absence loads the
    /// same: an alpha of 1 is dropped but 0.999 stays, an empty scenery goes but an empty
    /// ResetPosition stays, because its presence alone means a reset, and -0 stays because it is
    /// not the default 0. JsonNode.Parse("3.0") is used because a parsed number keeps its written
    /// form.
    /// </summary>
    public static TheoryData<string, Action<JsonNode>, string, string?> Rewrites => new()
    {
        // name, change to the untidy file, text the formatted file holds, text it must not hold
        { "float noise", _ => { }, "\"position\": [0, 0, 3.15]", "3.1499999999999995" },
        { "defaults written out", _ => { }, "\"ragdoll\": { \"totalMass\"", "\"width\"" },
        { "an empty optional list", _ => { }, "\"ground\"", "\"bumpers\"" },
        { "a zero rotation", _ => { }, "\"character\": {\n    \"position\": [0, 10, 0.95],\n    \"windUp\"", null },
        { "a whole float", j => j["player"]!["landingKick"] = JsonNode.Parse("3.0"), "\"landingKick\": 3,", "3.0" },
        { "an opaque alpha", j => j["sky"]!["top"] = new JsonArray(0.3, 0.55, 0.85, 1), "\"top\": [0.3, 0.55, 0.85]", "0.85, 1]" },
        { "an alpha kept", j => j["sky"]!["top"] = new JsonArray(0.3, 0.55, 0.85, 0.999), "\"top\": [0.3, 0.55, 0.85, 0.999]", null },
        { "a null optional field", j => j["goal"]!["width"] = null, "\"goal\"", "null" },
        { "an empty optional section that means its defaults", j => j["scenery"] = new JsonObject(), "\"sky\"", "\"scenery\"" },
        { "a default shape", j => j["platform"]!["shape"] = "box", "\"platform\"", "\"box\"" },
        { "a shape that is not the default", j => j["platform"]!["shape"] = "sphere", "\"shape\": \"sphere\"", null },
        { "minus zero is not the default zero", j => j["character"]!["rotation"] = JsonNode.Parse("[-0.0, 0, 0]"), "\"rotation\": [-0, 0, 0]", null },
        { "an empty reset still resets at its default distance", j => j["props"] = JsonNode.Parse("""[{"role":"decor","block":{"position":[0,1,5],"size":[1,1,1]},"ResetPosition":{}}]"""), "\"ResetPosition\": {}", null },
        { "a default seed in a section that has more", j => j["scenery"] = JsonNode.Parse("""{"seed":1,"hills":[0.5,0.5,0.5]}"""), "\"scenery\": { \"hills\": [0.5, 0.5, 0.5] }", "\"seed\"" },
        { "a label kept as written", j => j["ground"]![0]!["label"] = "the \"lawn\" é", "\"label\": \"the \\\"lawn\\\" é\"", null },
    };

    [Theory]
    [MemberData(nameof(Rewrites))]
    public void Formatting_tidies_the_text_and_keeps_every_value_the_game_sees(string name, Action<JsonNode> change, string holds, string? lacks)
    {
        JsonNode j = Untidy();
        change(j);
        string before = Indented(j);
        string formatted = LevelFormat.Canonical(before, Name);

        Assert.True(formatted.Contains(holds, StringComparison.Ordinal), $"{name}: expected {holds} in\n{formatted}");
        if (lacks is not null) Assert.False(formatted.Contains(lacks, StringComparison.Ordinal), $"{name}: expected no {lacks} in\n{formatted}");
        // Null means that no value differs. Both texts go through the real loader, so a default
        // wrongly dropped or a digit lost shows up here, with the path of the field.
        Assert.Null(LevelValues.FirstDifference(Load(before), Load(formatted)));
        Assert.StartsWith("{\n  \"$schema\": \"level.schema.json\",\n  \"title\": ", formatted);
        // A second pass must return its input unchanged, or a file just formatted would still fail
        // the canonical check.
        Assert.Equal(formatted, LevelFormat.Canonical(formatted, Name));
    }

    /// <summary>
    /// Null stands for a file without the key, which gets the default reference; a written one
    /// comes back unchanged, relative path or web address alike.
    /// </summary>
    [Theory]
    [InlineData(null, "level.schema.json")]
    [InlineData("level.schema.json", "level.schema.json")]
    [InlineData("../../game/levels/level.schema.json", "../../game/levels/level.schema.json")]
    [InlineData("https://example.org/somersault/level.schema.json", "https://example.org/somersault/level.schema.json")]
    public void A_schema_the_designer_wrote_is_kept_and_never_makes_it_another_level(string? written, string kept)
    {
        JsonNode j = Untidy();
        if (written is not null) j[LevelLoader.SchemaKey] = written;
        string formatted = LevelFormat.Canonical(Indented(j), Name);
        Assert.StartsWith($"{{\n  \"$schema\": \"{kept}\",\n  \"title\": ", formatted);
        Assert.Equal(formatted, LevelFormat.Canonical(formatted, Name));
        // What the level holds is the same wherever its schema is.
        Assert.Equal(LevelFormat.CanonicalContent(Indented(Untidy()), Name), LevelFormat.CanonicalContent(formatted, Name));
    }

    [Fact]
    public void The_layout_is_one_line_per_small_object_and_nested_objects_open_up()
    {
        string formatted = LevelFormat.Canonical(Indented(Untidy()), Name);
        string[] lines = formatted.Split('\n');
        Assert.All(lines, l => Assert.True(l.Length <= LevelFormat.LineWidth, $"line over {LevelFormat.LineWidth} columns: {l}"));
        // The array is searched for a whole equal line, not a part of one, so the indentation is
        // pinned too: eight spaces for a key of the wind-up, two for a top-level section.
        Assert.Contains("        { \"time\": 0.3, \"rotation\": [-8, 0, 0] },", lines);
        Assert.Contains("  \"character\": {", lines);
        Assert.Contains("  \"player\": {", lines);
        // Trailing commas and a byte order mark are read, and written away.
        string loose = "\uFEFF" + formatted.Replace("\"title\": \"", "\"title\":\"").Replace("]\n  },\n  \"player\"", "],\n  },\n  \"player\"");
        Assert.Equal(formatted, LevelFormat.Canonical(loose.TrimStart('\uFEFF'), Name));
    }

    [Fact]
    public void A_file_that_does_not_load_or_holds_comments_is_refused_with_the_loaders_message()
    {
        JsonNode j = Untidy();
        j["player"]!["kickDeley"] = 0.1;
        var unknown = Assert.Throws<LevelFileException>(() => LevelFormat.Canonical(Indented(j), Name));
        Assert.Equal($"{Name}: $.player.kickDeley: no such key; did you mean kickDelay?", unknown.Message);

        // A JSON tree has no place for a comment, so it is put into the text, on a line of its own
        // before the player section.
        string commented = Indented(Untidy()).Replace("\"player\": {", "// tuned by hand\n  \"player\": {");
        var comment = Assert.Throws<LevelFileException>(() => LevelFormat.Canonical(commented, Name));
        // FindIndex counts from 0 and the message from 1, hence the added 1.
        int line = Array.FindIndex(commented.Split('\n'), l => l.Contains("// tuned")) + 1;
        Assert.Equal($"{Name}: $: holds a comment (line {line}), which the formatted file has no place for: remove the file's comments and format it again", comment.Message);
        // The game itself still reads a commented file.
        Load(commented);
    }

    /// <summary>
    /// Picks values at the edges of the format: 16777217 is 2^24 + 1, which no float holds, so the
    /// literal is already 16777216; a third needs eight digits; the smallest and largest floats
    /// need an exponent.
    /// </summary>
    public static TheoryData<float, string> Floats => new()
    {
        { 3.15f, "3.15" }, { 0.1f, "0.1" }, { 1f / 3f, "0.33333334" }, { -0f, "-0" }, { 1e-30f, "1E-30" }, { float.Epsilon, "1E-45" },
        { float.MaxValue, "3.4028235E+38" }, { 16777217f, "16777216" }, { 0.0146f, "0.0146" }, { 9999.999f, "9999.999" },
    };

    [Theory]
    [MemberData(nameof(Floats))]
    public void A_number_is_written_as_the_shortest_text_the_loader_reads_back_to_the_same_float(float v, string expected)
    {
        string text = LevelFormat.Number(v);
        Assert.Equal(expected, text);
        // Compares bits because == takes 0 and -0 for equal. The text is parsed as a double and
        // then narrowed, the way the loader does it.
        Assert.Equal(BitConverter.SingleToInt32Bits(v), BitConverter.SingleToInt32Bits((float)double.Parse(text, System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void Any_float_reads_back_from_its_written_text()
    {
        // The loader narrows a double; a seeded sweep of bit patterns looks for a text that narrows the other way.
        var random = new Random(10);
        // The fixed seed gives the same 200,000 patterns on each run, so a failure can be
        // repeated.
        for (int i = 0; i < 200_000; i++)
        {
            // Next() fills the lower 31 bits and is never negative; the second draw, 0 or 1
            // shifted by 31, sets the sign bit, so negative floats are covered too.
            float v = BitConverter.Int32BitsToSingle(random.Next() ^ (random.Next(2) << 31));
            // Patterns with all exponent bits set are infinities or NaN, which JSON has no number
            // for.
            if (!float.IsFinite(v)) continue;
            string text = LevelFormat.Number(v);
            // Rounds twice, first to a double and then to a float, which near the midpoint of two
            // floats can end on the other one.
            float back = (float)double.Parse(text, System.Globalization.CultureInfo.InvariantCulture);
            if (BitConverter.SingleToInt32Bits(back) != BitConverter.SingleToInt32Bits(v))
                Assert.Fail($"{v:R} written as {text} reads back as {back:R}");
        }
    }

    [Fact]
    public void The_value_comparison_finds_a_difference_deep_in_a_list_and_tells_zero_from_minus_zero()
    {
        JsonNode j = Untidy();
        // Two equal props, so the index in the reported path proves which entry was compared.
        j["props"] = JsonNode.Parse("""[{"role":"decor","block":{"position":[0,1,5],"size":[1,1,1]}},{"role":"decor","block":{"position":[0,1,5],"size":[1,1,1]}}]""");
        LevelFile a = Load(Indented(j));
        // The next float above 1 is about 1.00000012, and 1.0000001 is nearer to it than to 1, so
        // this is the smallest step up that a float can show.
        j["props"]![1]!["block"]!["size"]![2] = 1.0000001;
        Assert.Equal("Props[1].Block.Size.Z: 1 against 1.0000001", LevelValues.FirstDifference(a, Load(Indented(j))));
        // Put back to 1 so that the minus zero set next is the only difference from the first
        // load.
        j["props"]![1]!["block"]!["size"]![2] = 1;
        j["props"]![0]!["block"]!["position"]![0] = JsonValue.Create(-0.0);
        Assert.Equal("Props[0].Block.Position.X: 0 against -0", LevelValues.FirstDifference(a, Load(Indented(j))));
    }

    [Fact]
    public void The_command_formats_what_loads_leaves_what_does_not_and_check_names_the_fix()
    {
        string dir = Directory.CreateTempSubdirectory("somersault-format-").FullName;
        try
        {
            string untidy = Path.Combine(dir, "level-00.json"), broken = Path.Combine(dir, "level-01.json");
            File.WriteAllText(untidy, Indented(Untidy()));
            JsonNode b = Untidy();
            b["goal"]!["redGoal"] = "near";
            string brokenText = Indented(b);
            // The broken text is kept in a variable to prove later that the command left the file
            // alone.
            File.WriteAllText(broken, brokenText);

            var output = new StringWriter();
            var error = new StringWriter();
            // A check returns 1 for an untidy file and names the command that mends it, but writes
            // nothing: the next step still finds the file to format.
            Assert.Equal(1, LevelCommand.Run(["--check", untidy], output, error));
            Assert.Equal($"{untidy}: not in the canonical form; run: somersault level --format {untidy}", output.ToString().Trim());

            output = new StringWriter();
            // One file that does not load makes the exit code 1, yet the other is still formatted.
            // The fresh writer keeps the check's output out of the comparison.
            Assert.Equal(1, LevelCommand.Run(["--format", untidy, broken], output, error));
            Assert.Equal($"formatted {untidy}", output.ToString().Trim());
            Assert.Contains("$.goal.redGoal: must be a number, got the text \"near\"", error.ToString());
            Assert.Equal(brokenText, File.ReadAllText(broken));
            // Formatting what is now on disk gives the same text, so the file is in the canonical
            // form.
            Assert.Equal(LevelFormat.Canonical(File.ReadAllText(untidy), untidy), File.ReadAllText(untidy));
            // Exactly the two files remain, so the command left no temporary file behind.
            Assert.Equal([untidy, broken], Directory.GetFiles(dir).Order(StringComparer.Ordinal));

            output = new StringWriter();
            string schema = Path.Combine(dir, LevelFormat.SchemaReference);
            File.WriteAllText(schema, "{}");
            // The schema is passed over with a note and does not count as a failure, so the code
            // is 0. The error writer still holds the earlier messages, hence Contains.
            Assert.Equal(0, LevelCommand.Run(["--check", untidy, schema], output, error));
            Assert.Contains($"{schema} is the levels' schema, not a level; left as it is", error.ToString());
            // A file already in form is reported by no line; the output stays empty over this run
            // and the check before it.
            Assert.Equal(0, LevelCommand.Run(["--format", untidy], output, error));
            Assert.Equal("", output.ToString());
            // A path without --check or --format gives 2, apart from the 1 for a file at fault.
            Assert.Equal(2, LevelCommand.Run([untidy], output, error));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
