using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Somersault.Engine;
using Somersault.Engine.Settings;
using Somersault.Levels;
using Somersault.Platform;

namespace Somersault.Desktop.Replays;

/// <summary>
/// Where a replay's level file is: the slots' folder, and for one of the player's own levels their folder (where the file
/// is found by the name the replay gives) or the very file.
/// </summary>
public sealed record LevelPlaces(string Slots, string? OwnFolder = null, string? OwnFile = null);

/// <summary>A replay file the game will not play, with the one message that says why.</summary>
public sealed class ReplayFileException(string message) : Exception(message);

/// <summary>
/// One attempt kept as its input: every pointer change with the index of the physics step of the level
/// scene it took effect on, and what the steps depend on (the level file's content, the step length).
/// Played back by feeding each change at a moment inside its step, it is the same attempt bit for bit.
/// </summary>
/// <remarks>
/// The file is a small JSON object, a few hundred bytes:
/// <code>
/// {"replay":2,"game":"1.0.0","rules":2,"level":3,"levelFile":"level-03.json","levelSha256":"9f…","stepSeconds":0.0146,
///  "steps":"d10 u76 d81 u104","outcome":{"score":544,"stars":3,"zone":"red","pose":"bd26…"}}
/// </code>
/// <c>replay</c> is the format (a newer one is refused, never guessed at); <c>steps</c> lists the changes in
/// order, <c>d</c> for down and <c>u</c> for up, each with its scene step index (two may share a step);
/// <c>rules</c> and <c>outcome</c> say how the attempt ended where it was recorded, so a replay played to
/// another end can say so. Format 1 files have neither and still play. An attempt at one of the player's own
/// levels is written in format 3, without <c>level</c>: its <c>levelFile</c> is the name of its file in the
/// player's levels folder, and the hash says which version of it (slot levels keep format 2, for older games).
/// </remarks>
public sealed record AttemptReplay
{
    /// <summary>The newest format this game reads: the one it writes for the player's own levels.</summary>
    public const int Format = 3;

    /// <summary>The format written for the game's own slots, which games before the player's own levels read too.</summary>
    public const int SlotFormat = 2;

    /// <summary>The <see cref="Level"/> of an attempt at one of the player's own levels, which has no slot.</summary>
    public const int OwnLevel = -1;

    /// <summary>
    /// The version of the game's rules: bumped with every change that plays some input to another outcome
    /// (the physics, the scoring, the maths under them). 1 is every game before the game's own maths; 3 scores
    /// every failure nothing.
    /// </summary>
    public const int RulesVersion = 3;

    /// <summary>The slot, or <see cref="OwnLevel"/> for one of the player's own levels.</summary>
    public required int Level { get; init; }

    public bool IsOwnLevel => Level == OwnLevel;

    /// <summary>The level file's name (level-NN.json, or the name of the player's own file).</summary>
    public required string LevelFile { get; init; }

    /// <summary>SHA-256 of the level file's bytes, lowercase hex.</summary>
    public required string LevelSha256 { get; init; }

    /// <summary>Physics step length the attempt ran at, s of game time.</summary>
    public required float StepSeconds { get; init; }

    /// <summary>The game's version that recorded it (for the player's information; the level hash decides).</summary>
    public string Game { get; init; } = GameVersion;

    public required IReadOnlyList<StepEdge> Steps { get; init; }

    /// <summary>The rules the attempt was recorded under (1 for a file that does not say).</summary>
    public int Rules { get; init; } = RulesVersion;

    /// <summary>How the attempt ended where it was recorded; null when the file does not say.</summary>
    public ReplayOutcome? Outcome { get; init; }

    public static string GameVersion { get; } = Hosting.AppVersion.Text.Split('+')[0];

    /// <summary>
    /// SHA-256 of a level file's canonical text, lowercase hex: what the level holds, not how its file is laid
    /// out nor where its "$schema" points, so tidying a file with `somersault level --format` keeps the replays
    /// recorded on it. A file the
    /// canonical writer refuses (it does not load, or holds comments) is hashed as its bytes.
    /// </summary>
    public static string HashOf(string path)
    {
        byte[] bytes = LevelBytes(path);
        return Canonical(bytes, Encoding.UTF8.GetString(bytes), Path.GetFileName(path));
    }

    /// <summary>The hash <see cref="HashOf"/> gives a file holding <paramref name="text"/>, named <paramref name="name"/>.</summary>
    public static string HashOfText(string text, string name) => Canonical(Encoding.UTF8.GetBytes(text), text, name);

    private static string Canonical(byte[] bytes, string text, string name)
    {
        try
        {
            bytes = Encoding.UTF8.GetBytes(LevelFormat.CanonicalContent(text, name));
        }
        catch (Exception e) when (e is LevelFileException or InvalidOperationException or DecoderFallbackException)
        {
        }
        return Convert.ToHexStringLower(SHA256.HashData(bytes));
    }

    /// <summary>SHA-256 of a file's bytes, lowercase hex: how replays named their level before the canonical hash.</summary>
    private static string BytesHashOf(string path) => Convert.ToHexStringLower(SHA256.HashData(LevelBytes(path)));

    /// <summary>A level file's bytes, read as the loader reads them; a file it cannot read is an <see cref="IOException"/>.</summary>
    private static byte[] LevelBytes(string path) => BoundedFile.Read(path, LevelLoader.MaxFileBytes);

    /// <summary>The most bytes a replay file may hold; the longest attempt a replay may hold writes about 120 KB.</summary>
    public const long MaxFileBytes = 1 << 20;

    /// <summary>
    /// The latest step a replay's first change may come on: a day of game time waiting on the platform. Far past
    /// any real wait, and it keeps step numbers small.
    /// </summary>
    public static readonly long MaxFirstStep = (long)Math.Ceiling(24 * 3600 / (double)Somersault.Stunt.StuntController.PhysicsStep);

    /// <summary>
    /// The most steps from a replay's first change to its last: 120 s of game time, twice the longest flight a
    /// level may allow (its air time is capped at 60 s at most) with the wind-up and the settling on top many times over.
    /// </summary>
    public static readonly long MaxSpanSteps = (long)Math.Ceiling(120 / (double)Somersault.Stunt.StuntController.PhysicsStep);

    /// <summary>
    /// The replay of the attempt a level scene has taken so far. <paramref name="levelSha256"/> is the level file's
    /// hash when the caller already has it (see <see cref="LevelHashes"/>); else it is worked out here.
    /// </summary>
    public static AttemptReplay Of(int level, string levelsDirectory, float stepSeconds, IReadOnlyList<StepEdge> edges, string? levelSha256 = null) => new()
    {
        Level = level,
        LevelFile = LevelLoader.FileName(level),
        LevelSha256 = levelSha256 ?? HashOf(LevelLoader.PathOf(levelsDirectory, level)),
        StepSeconds = stepSeconds,
        Steps = edges.ToArray(),
    };

    /// <summary>The replay of an attempt at the player's own level in the file at <paramref name="levelPath"/>.</summary>
    public static AttemptReplay OfOwnLevel(string levelPath, float stepSeconds, IReadOnlyList<StepEdge> edges, string? levelSha256 = null) => new()
    {
        Level = OwnLevel,
        LevelFile = Path.GetFileName(levelPath),
        LevelSha256 = levelSha256 ?? HashOf(levelPath),
        StepSeconds = stepSeconds,
        Steps = edges.ToArray(),
    };

    /// <summary>
    /// Whether <paramref name="name"/> may stand for a level file in a folder: a plain .json name, no folder in it,
    /// nothing a system would read otherwise.
    /// </summary>
    public static bool IsPlainLevelFileName(string name) =>
        name.Length is > 5 and <= 255 && name.EndsWith(".json", StringComparison.Ordinal) && !name.StartsWith('.')
        && name.IndexOfAny(['/', '\\', ':']) < 0 && !name.Any(char.IsControl);

    public byte[] ToBytes()
    {
        var steps = new StringBuilder();
        foreach (StepEdge e in Steps)
        {
            if (steps.Length > 0) steps.Append(' ');
            steps.Append(e.Down ? 'd' : 'u').Append(e.Step.ToString(CultureInfo.InvariantCulture));
        }
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream))
        {
            json.WriteStartObject();
            json.WriteNumber("replay", IsOwnLevel ? Format : SlotFormat);
            json.WriteString("game", Game);
            json.WriteNumber("rules", Rules);
            if (!IsOwnLevel) json.WriteNumber("level", Level);
            json.WriteString("levelFile", LevelFile);
            json.WriteString("levelSha256", LevelSha256);
            json.WriteNumber("stepSeconds", StepSeconds);
            json.WriteString("steps", steps.ToString());
            Outcome?.Write(json);
            json.WriteEndObject();
        }
        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }

    /// <summary>
    /// Reads a replay file and checks it against the level file it names in <paramref name="levelsDirectory"/>.
    /// Anything it cannot play as recorded (missing, damaged or cut short, a newer format, another level file)
    /// throws <see cref="ReplayFileException"/> with one message. <paramref name="levelSha256"/> is the level
    /// file's hash when the caller already has it; else it is worked out here.
    /// </summary>
    public static AttemptReplay Read(string path, string levelsDirectory, string? levelSha256 = null) =>
        Read(path, new LevelPlaces(levelsDirectory), levelSha256);

    /// <summary>As <see cref="Read(string, string, string?)"/>, finding a replay of one of the player's own levels where <paramref name="places"/> say.</summary>
    public static AttemptReplay Read(string path, LevelPlaces places, string? levelSha256 = null)
    {
        string levelsDirectory = places.Slots;
        string? ownLevelsDirectory = places.OwnFolder;
        string? ownLevelFile = places.OwnFile;
        string name = Path.GetFileName(path);
        byte[]? bytes;
        try
        {
            bytes = BoundedFile.ReadIfPresent(path, MaxFileBytes);
        }
        catch (UnreadableFileException e)
        {
            throw new ReplayFileException($"{name} cannot be read: {e.Message}.");
        }
        if (bytes is null) throw new ReplayFileException($"no replay file '{path}'.");
        AttemptReplay replay = Parse(bytes, name);
        string? levelPath = !replay.IsOwnLevel ? LevelLoader.PathOf(levelsDirectory, replay.Level)
            : ownLevelFile ?? (ownLevelsDirectory is null ? null : Path.Combine(ownLevelsDirectory, replay.LevelFile));
        if (levelPath is null || !BoundedFile.IsPresent(levelPath))
            throw new ReplayFileException(replay.IsOwnLevel
                ? $"{name}: its level file {replay.LevelFile} is not here{(ownLevelsDirectory is null || ownLevelFile is not null ? "" : $" (in {ownLevelsDirectory})")}."
                : $"{name}: level {replay.Level} has no level file here ({replay.LevelFile}).");
        bool sameLevel;
        try
        {
            sameLevel = (levelSha256 ?? HashOf(levelPath)) == replay.LevelSha256 || BytesHashOf(levelPath) == replay.LevelSha256;
        }
        catch (UnreadableFileException e)
        {
            throw new ReplayFileException($"{name}: its level file {replay.LevelFile} cannot be read: {e.Message}.");
        }
        if (!sameLevel)
            throw new ReplayFileException($"{name} was recorded against another {replay.LevelFile}: the level has changed since, so the jump would not go the same way.");
        if (replay.StepSeconds != Somersault.Stunt.StuntController.PhysicsStep)
            throw new ReplayFileException($"{name} was recorded with physics steps of {replay.StepSeconds} s, and this game steps " +
                $"{Somersault.Stunt.StuntController.PhysicsStep} s: it would not go the same way.");
        return replay;
    }

    /// <summary>Parses a replay's bytes; <paramref name="name"/> names it in the message.</summary>
    public static AttemptReplay Parse(byte[] bytes, string name)
    {
        string damaged = $"{name} is damaged or cut short: it is not a replay this game can read.";
        try
        {
            // A key given twice would leave the file's meaning to whichever copy a reader takes: refused.
            using JsonDocument doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowDuplicateProperties = false });
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("replay", out JsonElement format)
                || !format.TryGetInt32(out int version) || version < 1)
                throw new ReplayFileException(damaged);
            if (version > Format)
                throw new ReplayFileException($"{name} comes from a newer game (replay format {version}; this one reads format {Format}).");

            // Format 3 leaves the slot out for the player's own levels.
            bool own = version >= 3 && !root.TryGetProperty("level", out _);
            int level = own ? OwnLevel : root.GetProperty("level").GetInt32();
            string levelFile = root.GetProperty("levelFile").GetString() ?? throw new ReplayFileException(damaged);
            string hash = root.GetProperty("levelSha256").GetString() ?? throw new ReplayFileException(damaged);
            float step = root.GetProperty("stepSeconds").GetSingle();
            string game = root.TryGetProperty("game", out JsonElement g) && g.ValueKind == JsonValueKind.String ? g.GetString()! : "?";
            string steps = root.GetProperty("steps").GetString() ?? throw new ReplayFileException(damaged);
            int rules = version >= 2 ? root.GetProperty("rules").GetInt32() : 1;
            ReplayOutcome? outcome = version >= 2 && root.TryGetProperty("outcome", out JsonElement o) ? ReplayOutcome.Read(o) : null;
            if (rules < 1 || (outcome is not null && !outcome.IsValid)) throw new ReplayFileException(damaged);
            bool fileFits = own ? IsPlainLevelFileName(levelFile) : level is >= 0 and <= 27 && levelFile == LevelLoader.FileName(level);
            if (!fileFits || hash.Length != 64 || !(step > 0f) || !float.IsFinite(step))
                throw new ReplayFileException(damaged);

            var edges = new List<StepEdge>();
            long last = -1;
            bool held = false;
            ReadOnlySpan<char> all = steps;
            foreach (Range range in all.Split(' '))
            {
                ReadOnlySpan<char> word = all[range];
                if (word.IsEmpty) continue;
                bool down = word[0] == 'd';
                if ((word[0] != 'd' && word[0] != 'u') || down == held
                    || !long.TryParse(word[1..], NumberStyles.None, CultureInfo.InvariantCulture, out long at) || at < last)
                    throw new ReplayFileException(damaged);
                if (edges.Count == 0 && at > MaxFirstStep)
                    throw new ReplayFileException($"{name} starts its attempt at step {at}, past the latest a replay may start on ({MaxFirstStep}, a day of waiting).");
                if (edges.Count > 0 && at - edges[0].Step > MaxSpanSteps)
                    throw new ReplayFileException($"{name} lasts {at - edges[0].Step} steps, longer than any attempt can ({MaxSpanSteps} steps, 120 s).");
                // A press and a release may share a step; more changes than that are no player's.
                if (edges.Count + 1 > 2 * (at - (edges.Count > 0 ? edges[0].Step : at) + 1))
                    throw new ReplayFileException($"{name} holds more changes than its steps allow (two a step at most).");
                edges.Add(new StepEdge(at, down));
                held = down;
                last = at;
            }
            return new AttemptReplay
            {
                Level = level, LevelFile = levelFile, LevelSha256 = hash, StepSeconds = step, Game = game, Steps = edges,
                Rules = rules, Outcome = outcome,
            };
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new ReplayFileException(damaged);
        }
    }

    /// <summary>
    /// Writes the replay to <paramref name="path"/> atomically: a reader (or a restart after a kill during the
    /// write) finds the old file or the new one, whole, never a mix.
    /// </summary>
    public void WriteAtomically(string path) => AtomicFile.Write(path, ToBytes());
}

/// <summary>
/// How a recorded attempt ended: its score and stars, and where <c>sim</c> recorded it also the zone and the
/// pelvis's pose bits as <c>sim</c> prints them (the window's results panel knows neither).
/// </summary>
public sealed record ReplayOutcome
{
    public const string Prefix = "recorded with another version or on another system; ";

    private static readonly string[] Zones = ["none", "red", "green", "yellow", "pool", "miss", "crash"];

    public required int Score { get; init; }

    public required int Stars { get; init; }

    /// <summary>red, green, yellow, pool, miss, crash or none, as <c>sim</c> names them; null when not known.</summary>
    public string? Zone { get; init; }

    /// <summary>The pelvis's position and rotation bits as <c>sim</c> prints them (56 hex digits); null when not known.</summary>
    public string? Pose { get; init; }

    public bool IsValid => Stars is >= 0 and <= 3 && (Zone is null || Zones.Contains(Zone))
        && (Pose is null || (Pose.Length == 56 && Pose.All(char.IsAsciiHexDigitLower)));

    /// <summary>
    /// One line saying how the attempt ends <paramref name="here"/> against how it was recorded, or null when
    /// it ends the same. Zone and pose are compared only when both sides know them.
    /// </summary>
    public static string? Difference(ReplayOutcome recorded, ReplayOutcome here)
    {
        bool zones = recorded.Zone is not null && here.Zone is not null;
        if ((zones && recorded.Zone != here.Zone) || recorded.Stars != here.Stars)
            return Prefix + $"it ends {Describe(here, zones)} here, not {Describe(recorded, zones)}";
        if (recorded.Score != here.Score)
        {
            int apart = Math.Abs(recorded.Score - here.Score);
            return Prefix + string.Create(CultureInfo.InvariantCulture, $"it ends {apart} point{(apart == 1 ? "" : "s")} apart here");
        }
        if (recorded.Pose is not null && here.Pose is not null && recorded.Pose != here.Pose)
            return Prefix + "it ends with the same score here, the body a little apart";
        return null;
    }

    private static string Describe(ReplayOutcome o, bool withZone)
    {
        string stars = o.Stars switch { 0 => "no stars", 1 => "1 star", _ => string.Create(CultureInfo.InvariantCulture, $"{o.Stars} stars") };
        return (withZone ? o.Zone : null) switch
        {
            "red" or "green" or "yellow" => $"in the {o.Zone} zone with {stars}",
            "pool" => $"in the pool with {stars}",
            "miss" => "in a miss",
            "crash" => "in a crash",
            "none" => "undecided",
            _ => "with " + stars,
        };
    }

    internal void Write(Utf8JsonWriter json)
    {
        json.WriteStartObject("outcome");
        json.WriteNumber("score", Score);
        json.WriteNumber("stars", Stars);
        if (Zone is not null) json.WriteString("zone", Zone);
        if (Pose is not null) json.WriteString("pose", Pose);
        json.WriteEndObject();
    }

    internal static ReplayOutcome Read(JsonElement o) => new()
    {
        Score = o.GetProperty("score").GetInt32(),
        Stars = o.GetProperty("stars").GetInt32(),
        Zone = o.TryGetProperty("zone", out JsonElement z) ? z.GetString() ?? throw new FormatException() : null,
        Pose = o.TryGetProperty("pose", out JsonElement p) ? p.GetString() ?? throw new FormatException() : null,
    };
}
