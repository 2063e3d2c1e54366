using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Somersault.Engine;
using Somersault.Levels;

namespace Somersault.Desktop.Replays;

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
/// {"replay":1,"game":"1.0.0","level":3,"levelFile":"level-03.json","levelSha256":"9f…","stepSeconds":0.0146,
///  "steps":"d10 u76 d81 u104"}
/// </code>
/// <c>replay</c> is the format (a newer one is refused, never guessed at); <c>steps</c> lists the changes in
/// order, <c>d</c> for down and <c>u</c> for up, each with its scene step index (two may share a step).
/// </remarks>
public sealed record AttemptReplay
{
    /// <summary>The format this game writes and the newest it reads.</summary>
    public const int Format = 1;

    public required int Level { get; init; }

    /// <summary>The level file's name (level-NN.json).</summary>
    public required string LevelFile { get; init; }

    /// <summary>SHA-256 of the level file's bytes, lowercase hex.</summary>
    public required string LevelSha256 { get; init; }

    /// <summary>Physics step length the attempt ran at, s of game time.</summary>
    public required float StepSeconds { get; init; }

    /// <summary>The game's version that recorded it (for the player's information; the level hash decides).</summary>
    public string Game { get; init; } = GameVersion;

    public required IReadOnlyList<StepEdge> Steps { get; init; }

    public static string GameVersion { get; } =
        typeof(LevelFile).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? "0";

    /// <summary>
    /// SHA-256 of a level file's canonical text, lowercase hex: what the level holds, not how its file is laid
    /// out, so tidying a file with `somersault level --format` keeps the replays recorded on it. A file the
    /// canonical writer refuses (it does not load, or holds comments) is hashed as its bytes.
    /// </summary>
    public static string HashOf(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        try
        {
            bytes = Encoding.UTF8.GetBytes(LevelFormat.Canonical(Encoding.UTF8.GetString(bytes), Path.GetFileName(path)));
        }
        catch (Exception e) when (e is LevelFileException or InvalidOperationException or DecoderFallbackException)
        {
        }
        return Convert.ToHexStringLower(SHA256.HashData(bytes));
    }

    /// <summary>SHA-256 of a file's bytes, lowercase hex: how replays named their level before the canonical hash.</summary>
    private static string BytesHashOf(string path) => Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(path)));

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
            json.WriteNumber("replay", Format);
            json.WriteString("game", Game);
            json.WriteNumber("level", Level);
            json.WriteString("levelFile", LevelFile);
            json.WriteString("levelSha256", LevelSha256);
            json.WriteNumber("stepSeconds", StepSeconds);
            json.WriteString("steps", steps.ToString());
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
    public static AttemptReplay Read(string path, string levelsDirectory, string? levelSha256 = null)
    {
        string name = Path.GetFileName(path);
        if (!File.Exists(path)) throw new ReplayFileException($"no replay file '{path}'.");
        AttemptReplay replay = Parse(File.ReadAllBytes(path), name);
        string levelPath = LevelLoader.PathOf(levelsDirectory, replay.Level);
        if (!File.Exists(levelPath))
            throw new ReplayFileException($"{name}: level {replay.Level} has no level file here ({replay.LevelFile}).");
        if ((levelSha256 ?? HashOf(levelPath)) != replay.LevelSha256 && BytesHashOf(levelPath) != replay.LevelSha256)
            throw new ReplayFileException($"{name} was recorded against another {replay.LevelFile}: the level has changed since, so the jump would not go the same way.");
        if (replay.StepSeconds != Somersault.Stunt.playerController.PhysicsStep)
            throw new ReplayFileException($"{name} was recorded with physics steps of {replay.StepSeconds} s, and this game steps " +
                $"{Somersault.Stunt.playerController.PhysicsStep} s: it would not go the same way.");
        return replay;
    }

    /// <summary>Parses a replay's bytes; <paramref name="name"/> names it in the message.</summary>
    public static AttemptReplay Parse(byte[] bytes, string name)
    {
        string damaged = $"{name} is damaged or cut short: it is not a replay this game can read.";
        try
        {
            using JsonDocument doc = JsonDocument.Parse(bytes);
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("replay", out JsonElement format)
                || !format.TryGetInt32(out int version) || version < 1)
                throw new ReplayFileException(damaged);
            if (version > Format)
                throw new ReplayFileException($"{name} comes from a newer game (replay format {version}; this one reads format {Format}).");

            int level = root.GetProperty("level").GetInt32();
            string levelFile = root.GetProperty("levelFile").GetString() ?? throw new ReplayFileException(damaged);
            string hash = root.GetProperty("levelSha256").GetString() ?? throw new ReplayFileException(damaged);
            float step = root.GetProperty("stepSeconds").GetSingle();
            string game = root.TryGetProperty("game", out JsonElement g) && g.ValueKind == JsonValueKind.String ? g.GetString()! : "?";
            string steps = root.GetProperty("steps").GetString() ?? throw new ReplayFileException(damaged);
            if (level < 0 || level > 27 || levelFile != LevelLoader.FileName(level) || hash.Length != 64 || !(step > 0f) || !float.IsFinite(step))
                throw new ReplayFileException(damaged);

            var edges = new List<StepEdge>();
            long last = -1;
            bool held = false;
            foreach (string word in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                bool down = word[0] == 'd';
                if ((word[0] != 'd' && word[0] != 'u') || down == held
                    || !long.TryParse(word.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out long at) || at < last)
                    throw new ReplayFileException(damaged);
                edges.Add(new StepEdge(at, down));
                held = down;
                last = at;
            }
            return new AttemptReplay { Level = level, LevelFile = levelFile, LevelSha256 = hash, StepSeconds = step, Game = game, Steps = edges };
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

/// <summary>Whole-file writes that a kill or a power cut cannot leave half done.</summary>
public static class AtomicFile
{
    private static int _counter;

    public static void Write(string path, byte[] bytes)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        string temp = $"{path}.tmp-{Environment.ProcessId}-{Interlocked.Increment(ref _counter)}";
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { }
            throw;
        }
        Somersault.Engine.Settings.DurableFolder.Flush(folder);
    }

}
