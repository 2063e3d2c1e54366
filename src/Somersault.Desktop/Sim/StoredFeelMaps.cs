using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Somersault.Desktop.Replays;
using Somersault.Engine.Settings;
using Somersault.Levels;

namespace Somersault.Desktop.Sim;

/// <summary>One level's stored maps, with what they were played on: the level file's hash and the pose its known-good attempt ends in.</summary>
/// <param name="Pose">The final pose of the level's known-good attempt (<see cref="SimOutcome.Pose"/>): what the physics made of it.</param>
/// <param name="Maps">The maps of <see cref="StoredFeelMaps.Grids"/>, in that order.</param>
/// <param name="StepMs">The level's physics step in real time the maps were played on, ms.</param>
public sealed record StoredLevelMaps(int Slot, string LevelSha256, string Pose, IReadOnlyList<FeelMap> Maps, double StepMs);

/// <summary>A stored map that does not match the level files or the game as they are, or a damaged store.</summary>
public sealed class StoredFeelMapsException(string message) : Exception(message);

/// <summary>
/// The feel test's maps of every level, played once by scripts/feel-map.sh and kept in docs/feel-maps.json, so
/// the test need not play thousands of attempts on every run. Each level's entry names what its maps were played
/// on, the level file (its hash, as a replay names it) and the physics (the exact pose the level's known-good
/// attempt ends in), and the file is sealed by a hash of its content. <see cref="Check"/> holds the store to the
/// level files and the game as they are now, and plays a sample of its cells again, each of which must match:
/// a level or the physics changed since, or a hand-edited map, fails.
/// </summary>
public sealed class StoredFeelMaps
{
    public const int Format = 2;

    /// <summary>Where the store is kept, from the repository's root.</summary>
    public const string RelativePath = "docs/feel-maps.json";

    /// <summary>The document written from the same maps, from the repository's root.</summary>
    public const string DocumentPath = "docs/feel.md";

    /// <summary>What to run when the store no longer matches.</summary>
    public const string Remedy = "play the maps again with `bash scripts/feel-map.sh` (it writes docs/feel.md and docs/feel-maps.json)";

    public StoredFeelMaps(IReadOnlyList<StoredLevelMaps> levels) => Levels = levels;

    public IReadOnlyList<StoredLevelMaps> Levels { get; }

    /// <summary>
    /// The map the feel test and the feel document judge a level on, round its known-good input: one attempt
    /// a physics step (<paramref name="stepMs"/>, in real time) over ±240 ms on both axes, the input's own resolution.
    /// </summary>
    public static MapGrid[] Grids(Solution s, double stepMs) =>
        [MapGrid.OnSteps(s.Press, s.Release, s.FlipStart, s.FlipEnd, stepMs, stepMs)];

    /// <summary>The levels of <paramref name="levelsDirectory"/> that give a known-good input, by slot.</summary>
    public static SortedDictionary<int, (string Path, Solution Solution)> SolvedLevels(string levelsDirectory)
    {
        var levels = new SortedDictionary<int, (string, Solution)>();
        foreach (string path in Directory.GetFiles(levelsDirectory, "level-*.json"))
        {
            if (!int.TryParse(Path.GetFileNameWithoutExtension(path)["level-".Length..], NumberStyles.None, CultureInfo.InvariantCulture, out int slot)) continue;
            if (LevelLoader.Load(path, slot).Solution is { } s) levels[slot] = (path, s);
        }
        return levels;
    }

    /// <summary>
    /// Plays every map of every solved level of <paramref name="levelsDirectory"/> on <paramref name="threads"/>
    /// threads of this process.
    /// </summary>
    public static StoredFeelMaps Play(string levelsDirectory, int threads, TextWriter? progress = null)
    {
        var levels = new List<StoredLevelMaps>();
        foreach ((int slot, (string path, Solution s)) in SolvedLevels(levelsDirectory))
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            var level = new SimOptions { Level = slot, LevelsDirectory = levelsDirectory };
            double step = LevelSim.RealStepMs(level);
            var maps = new List<FeelMap>();
            foreach (MapGrid grid in Grids(s, step)) maps.Add(MapRunner.RunOnThreads(level, grid, threads));
            string pose = LevelSim.Run(Solved(level, s)).Pose;
            levels.Add(new StoredLevelMaps(slot, AttemptReplay.HashOf(path), pose, maps, step));
            MapFigures f = maps[0].Figures;
            progress?.WriteLine(FormattableString.Invariant(
                $"level {slot}: {watch.Elapsed.TotalSeconds:0.0} s, one star {FeelTargets.Percent(f.OneStarChance)}, three {FeelTargets.Percent(f.ThreeStarChance)}, windows {f.ReleaseWindowMs:0} x {f.LetGoWindowMs:0} ms"));
        }
        return new StoredFeelMaps(levels);
    }

    /// <summary>
    /// A short hash of the physics the maps were played with: the exact pose every level's known-good attempt
    /// ends in. Any change of the physics, the stunt or a level's known-good attempt changes it.
    /// </summary>
    public string PhysicsFingerprint()
    {
        var text = new StringBuilder();
        foreach (StoredLevelMaps level in Levels) text.Append(CultureInfo.InvariantCulture, $"{level.Slot}|{level.Pose}\n");
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())))[..16];
    }

    /// <summary>The seal over the store's content, which the feel document names as the maps it was written from.</summary>
    public string SealText() => Seal(Levels);

    private static SimOptions Solved(SimOptions level, Solution s) =>
        MapGrid.AttemptOf(level, s.Press, s.Release, s.FlipStart, s.FlipEnd);

    // ---- the file ----

    public byte[] ToBytes()
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("format", Format);
            json.WriteString("note", "Written by bash scripts/feel-map.sh; do not edit (the seal and the feel test refuse an edited file).");
            json.WriteString("seal", Seal(Levels));
            json.WriteStartArray("levels");
            foreach (StoredLevelMaps level in Levels)
            {
                json.WriteStartObject();
                json.WriteNumber("slot", level.Slot);
                json.WriteString("levelSha256", level.LevelSha256);
                json.WriteString("pose", level.Pose);
                json.WriteNumber("stepMs", level.StepMs);
                json.WriteStartArray("maps");
                foreach (FeelMap map in level.Maps)
                {
                    json.WriteStartObject();
                    json.WriteNumber("stepMs", map.Grid.StepMs);
                    json.WriteNumber("spanMs", map.Grid.SpanMs);
                    json.WriteStartArray("rows");
                    for (int r = 0; r < map.Grid.Size; r++) json.WriteStringValue(RowText(map, r));
                    json.WriteEndArray();
                    json.WriteString("withoutFlip", Cells(map.WithoutFlip ?? []));
                    json.WriteEndObject();
                }
                json.WriteEndArray();
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }

    public void Write(string path) => AtomicFile.Write(path, ToBytes());

    /// <summary>
    /// Reads a store. The maps are laid on the grids the level files of <paramref name="levelsDirectory"/> give
    /// them; a level the folder no longer solves keeps its entry with no maps, for <see cref="Check"/> to name.
    /// A damaged file, or one whose seal does not match its content, throws <see cref="StoredFeelMapsException"/>.
    /// </summary>
    public static StoredFeelMaps Read(string path, string levelsDirectory)
    {
        string name = Path.GetFileName(path);
        if (!File.Exists(path)) throw new StoredFeelMapsException($"there is no {name}: {Remedy}.");
        SortedDictionary<int, (string Path, Solution Solution)> solved = SolvedLevels(levelsDirectory);
        var levels = new List<StoredLevelMaps>();
        string seal;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(path));
            JsonElement root = doc.RootElement;
            if (root.GetProperty("format").GetInt32() != Format) throw new StoredFeelMapsException($"{name} is of another format: {Remedy}.");
            seal = root.GetProperty("seal").GetString() ?? "";
            foreach (JsonElement level in root.GetProperty("levels").EnumerateArray())
            {
                int slot = level.GetProperty("slot").GetInt32();
                double stepMs = level.GetProperty("stepMs").GetDouble();
                var maps = new List<FeelMap>();
                if (solved.TryGetValue(slot, out var known))
                {
                    MapGrid[] grids = Grids(known.Solution, stepMs);
                    int i = 0;
                    foreach (JsonElement map in level.GetProperty("maps").EnumerateArray())
                    {
                        if (i >= grids.Length) throw new StoredFeelMapsException($"{name}: level {slot} has more maps than the test plays: {Remedy}.");
                        MapGrid grid = grids[i++];
                        if (map.GetProperty("stepMs").GetDouble() != grid.StepMs || map.GetProperty("spanMs").GetDouble() != grid.SpanMs)
                            throw new StoredFeelMapsException($"{name}: level {slot}'s maps were played on other grids: {Remedy}.");
                        maps.Add(ParseMap(grid, map, $"{name}: level {slot}"));
                    }
                    if (i != grids.Length) throw new StoredFeelMapsException($"{name}: level {slot} lacks maps: {Remedy}.");
                }
                levels.Add(new StoredLevelMaps(slot, level.GetProperty("levelSha256").GetString() ?? "", level.GetProperty("pose").GetString() ?? "", maps, stepMs));
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new StoredFeelMapsException($"{name} is damaged ({e.Message}): {Remedy}.");
        }
        var stored = new StoredFeelMaps(levels);
        // Maps of levels the folder no longer solves cannot be laid on a grid; the seal covers what could.
        if (levels.TrueForAll(l => l.Maps.Count > 0) && Seal(levels) != seal)
            throw new StoredFeelMapsException($"{name} has been edited by hand (its seal does not match its content): {Remedy}.");
        return stored;
    }

    private static FeelMap ParseMap(MapGrid grid, JsonElement map, string where)
    {
        var rows = new List<string>();
        foreach (JsonElement row in map.GetProperty("rows").EnumerateArray()) rows.Add(row.GetString() ?? "");
        if (rows.Count != grid.Size) throw new StoredFeelMapsException($"{where}: a {grid.Size} x {grid.Size} map with {rows.Count} rows: {Remedy}.");
        var cells = new MapCell[grid.Size, grid.Size];
        for (int r = 0; r < grid.Size; r++)
        {
            MapCell[] row = ParseCells(rows[r], grid.Size, where);
            for (int c = 0; c < grid.Size; c++) cells[r, c] = row[c];
        }
        return new FeelMap(grid, cells, ParseCells(map.GetProperty("withoutFlip").GetString() ?? "", grid.Size, where));
    }

    /// <summary>A cell as its zone's symbol, its stars and its turns: "R3" + "1".</summary>
    private static string Cell(MapCell cell) => string.Create(CultureInfo.InvariantCulture, $"{cell.Symbol}{cell.Stars}{cell.Turns}");

    private static string Cells(IEnumerable<MapCell> cells) => string.Join(' ', cells.Select(Cell));

    private static string RowText(FeelMap map, int row) => Cells(Enumerable.Range(0, map.Grid.Size).Select(c => map.Cells[row, c]));

    private static MapCell[] ParseCells(string text, int count, string where)
    {
        string[] words = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length != count) throw new StoredFeelMapsException($"{where}: a row of {words.Length} cells where the grid has {count}: {Remedy}.");
        var cells = new MapCell[count];
        for (int i = 0; i < count; i++)
        {
            string w = words[i];
            SimZone? zone = null;
            foreach (SimZone z in Enum.GetValues<SimZone>())
                if (w.Length > 0 && FeelMap.Symbol(z) == w[0]) zone = z;
            if (zone is null || w.Length < 3 || w[1] is < '0' or > '9'
                || !int.TryParse(w.AsSpan(2), NumberStyles.None, CultureInfo.InvariantCulture, out int turns))
                throw new StoredFeelMapsException($"{where}: '{w}' is not a map cell: {Remedy}.");
            cells[i] = new MapCell(zone.Value, w[1] - '0', turns);
        }
        return cells;
    }

    /// <summary>A hash of everything the store holds, lowercase hex.</summary>
    private static string Seal(IReadOnlyList<StoredLevelMaps> levels)
    {
        var text = new StringBuilder();
        foreach (StoredLevelMaps level in levels)
        {
            text.Append(CultureInfo.InvariantCulture, $"{level.Slot}|{level.LevelSha256}|{level.Pose}|{level.StepMs:R}\n");
            foreach (FeelMap map in level.Maps)
            {
                text.Append(CultureInfo.InvariantCulture, $"{map.Grid.StepMs:R}|{map.Grid.SpanMs:R}\n");
                for (int r = 0; r < map.Grid.Size; r++) text.Append(RowText(map, r)).Append('\n');
                text.Append(Cells(map.WithoutFlip ?? [])).Append('\n');
            }
        }
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }

    // ---- the document written from the store ----

    /// <summary>
    /// The lines the feel document carries to name what it was made from, each a line of its own: the physics
    /// fingerprint and the store's seal, then each level file's hash.
    /// </summary>
    public List<string> DocumentLines()
    {
        var lines = new List<string>
        {
            $"Physics fingerprint `{PhysicsFingerprint()}` (the poses the known-good attempts end in); the maps are those of `{RelativePath}`, sealed `{SealText()}`.",
            "",
            "| level | file | SHA-256 |",
            "|---|---|---|",
        };
        foreach (StoredLevelMaps level in Levels)
            lines.Add($"| {level.Slot} | {LevelLoader.FileName(level.Slot)} | `{level.LevelSha256}` |");
        return lines;
    }

    /// <summary>
    /// What the feel document <paramref name="text"/> lacks of <see cref="DocumentLines"/>: a document written from
    /// other maps, other level files or other physics than the store's names them, one line each.
    /// </summary>
    public List<string> DocumentProblems(string text)
    {
        var have = new HashSet<string>(text.Replace("\r\n", "\n").Split('\n'));
        var problems = new List<string>();
        foreach (string line in DocumentLines())
            if (line.Length > 0 && !line.StartsWith("|-", StringComparison.Ordinal) && !have.Contains(line))
                problems.Add($"{DocumentPath} was not written from these maps: it lacks the line \"{line}\"");
        return problems;
    }

    // ---- holding the store to the game ----

    /// <summary>A cell to play again: map <see cref="Map"/> of the level, <see cref="Row"/> -1 for the map's release with no flip press.</summary>
    public readonly record struct SampleCell(int Slot, int Map, int Row, int Column);

    /// <summary>
    /// <paramref name="perMap"/> cells of each map picked by <paramref name="seed"/>, and one release of each map
    /// played with no flip press.
    /// </summary>
    public List<SampleCell> Sample(int seed, int perMap)
    {
        var random = new Random(seed);
        var sample = new List<SampleCell>();
        foreach (StoredLevelMaps level in Levels)
        {
            for (int m = 0; m < level.Maps.Count; m++)
            {
                int size = level.Maps[m].Grid.Size;
                for (int k = 0; k < perMap; k++) sample.Add(new SampleCell(level.Slot, m, random.Next(size), random.Next(size)));
                sample.Add(new SampleCell(level.Slot, m, -1, random.Next(size)));
            }
        }
        return sample;
    }

    /// <summary>
    /// What does not match the level files of <paramref name="levelsDirectory"/> and the game as they are, one line
    /// each, empty when all does: the levels stored against those solved, each level's hash, the pose its
    /// known-good attempt ends in, and every cell of <paramref name="sample"/> played again on <paramref name="threads"/> threads.
    /// </summary>
    public List<string> Check(string levelsDirectory, IReadOnlyList<SampleCell> sample, int threads)
    {
        var problems = new List<string>();
        SortedDictionary<int, (string Path, Solution Solution)> solved = SolvedLevels(levelsDirectory);
        var stored = new Dictionary<int, StoredLevelMaps>();
        foreach (StoredLevelMaps level in Levels)
        {
            stored[level.Slot] = level;
            if (!solved.ContainsKey(level.Slot)) problems.Add($"level {level.Slot} has stored maps but no level file with a known-good input");
        }
        foreach (int slot in solved.Keys)
            if (!stored.ContainsKey(slot)) problems.Add($"level {slot} has no stored maps");

        var attempts = new List<SimOptions>();
        var expected = new List<(string What, Func<SimOutcome, string?> Differs)>();
        var current = new HashSet<int>();
        foreach ((int slot, (string path, Solution s)) in solved)
        {
            if (!stored.TryGetValue(slot, out StoredLevelMaps? level)) continue;
            if (AttemptReplay.HashOf(path) != level.LevelSha256)
            {
                problems.Add($"level {slot}'s file has changed since its maps were played");
                continue;
            }
            var options = new SimOptions { Level = slot, LevelsDirectory = levelsDirectory };
            if (LevelSim.RealStepMs(options) is var step && step != level.StepMs)
            {
                problems.Add(FormattableString.Invariant($"level {slot}'s maps were played on physics steps of {level.StepMs} ms, and it steps {step} ms now"));
                continue;
            }
            current.Add(slot);
            attempts.Add(Solved(options, s));
            expected.Add(($"level {slot}'s known-good attempt", o => o.Pose == level.Pose ? null : "ends in another pose: the physics has changed since the maps were played"));
        }
        foreach (SampleCell cell in sample)
        {
            if (!current.Contains(cell.Slot) || cell.Map >= stored[cell.Slot].Maps.Count) continue;
            StoredLevelMaps level = stored[cell.Slot];
            FeelMap map = level.Maps[cell.Map];
            var options = new SimOptions { Level = cell.Slot, LevelsDirectory = levelsDirectory };
            MapCell want = cell.Row < 0 ? map.WithoutFlip![cell.Column] : map.Cells[cell.Row, cell.Column];
            attempts.Add(cell.Row < 0 ? map.Grid.AttemptWithoutFlip(options, cell.Column) : map.Grid.Attempt(options, cell.Row, cell.Column));
            string where = cell.Row < 0 ? $"column {cell.Column} without a flip press" : $"row {cell.Row}, column {cell.Column}";
            expected.Add(($"level {cell.Slot}, map {cell.Map + 1}, {where}", o =>
            {
                var got = new MapCell(o.Zone, o.Stars, o.Flips);
                return got == want ? null : $"is stored as {Cell(want)} and plays as {Cell(got)}";
            }));
        }
        SimOutcome[] outcomes = MapRunner.PlayOnThreads(attempts.ToArray(), threads, a => LevelSim.Run(a));
        for (int i = 0; i < outcomes.Length; i++)
            if (expected[i].Differs(outcomes[i]) is { } differs) problems.Add($"{expected[i].What} {differs}");
        return problems;
    }
}
