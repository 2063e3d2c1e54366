using System.Text.Json;

namespace Somersault.Desktop.Replays;

/// <summary>A level's personal best: the best score (then stars) of any attempt, and how many attempts there were.</summary>
public readonly record struct PersonalBest(int Score, int Stars, int Attempts)
{
    /// <summary>Better by score, then by stars.</summary>
    public bool IsBeatenBy(int score, int stars) => score > Score || (score == Score && stars > Stars);
}

/// <summary>
/// The player's replays and personal bests, in the data folder of their progress file (see <see cref="FolderFor"/>):
/// replays/last.json is the last attempt, replays/best-NN.json the best one of slot NN, and bests.json beside
/// the replays holds every level's best score, stars and number of attempts. Each file is written whole
/// (a kill leaves the old content or the new); a bests file the game cannot read is kept aside, never overwritten.
/// </summary>
public sealed class ReplayShelf
{
    public const int BestsFormat = 1;

    private readonly Dictionary<int, PersonalBest> _bests = new();
    private readonly Action<string> _warn;

    public ReplayShelf(string folder, Action<string>? warn = null)
    {
        Folder = folder;
        _warn = warn ?? (_ => { });
        Load();
    }

    /// <summary>The data folder the shelf lives in (replays/ and bests.json are inside it).</summary>
    public string Folder { get; }

    public string ReplaysFolder => Path.Combine(Folder, "replays");
    public string LastPath => Path.Combine(ReplaysFolder, "last.json");
    public string BestsPath => Path.Combine(Folder, "bests.json");
    public string BestPath(int level) => Path.Combine(ReplaysFolder, $"best-{level:00}.json");

    /// <summary>
    /// The shelf's folder for a progress file. The usual progress file (<paramref name="namedProgressFile"/> null)
    /// keeps its shelf in the system's data folder; a file the player named keeps its own beside it, named after it
    /// (progress.json's in progress.json.data/), so copies of the game run with different files never share a
    /// bests file. Null when there is no folder to keep it in.
    /// </summary>
    public static string? FolderFor(string? namedProgressFile, Somersault.Engine.Settings.GameFolders folders) =>
        namedProgressFile is null ? folders.Data : Path.GetFullPath(namedProgressFile) + ".data";

    public PersonalBest? BestOf(int level) => _bests.TryGetValue(level, out PersonalBest best) ? best : null;

    /// <summary>
    /// Keeps a finished attempt: it becomes the last attempt, counts as one more attempt of its level, and when it
    /// beats the level's best (by score, then stars) its replay becomes the best one. Returns whether it did.
    /// </summary>
    public bool Keep(AttemptReplay replay, int score, int stars)
    {
        replay.WriteAtomically(LastPath);
        PersonalBest? old = BestOf(replay.Level);
        bool better = old is not { } b || b.IsBeatenBy(score, stars);
        int attempts = (old?.Attempts ?? 0) + 1;
        // The replay goes first: a kill between the two writes leaves a best replay at least as good as the best noted.
        if (better) replay.WriteAtomically(BestPath(replay.Level));
        _bests[replay.Level] = better ? new PersonalBest(score, stars, attempts) : old!.Value with { Attempts = attempts };
        AtomicFile.Write(BestsPath, BestsBytes());
        return better;
    }

    private byte[] BestsBytes()
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("bests", BestsFormat);
            json.WriteStartArray("levels");
            foreach (int level in _bests.Keys.Order())
            {
                PersonalBest b = _bests[level];
                json.WriteStartObject();
                json.WriteNumber("level", level);
                json.WriteNumber("score", b.Score);
                json.WriteNumber("stars", b.Stars);
                json.WriteNumber("attempts", b.Attempts);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }

    private void Load()
    {
        if (!File.Exists(BestsPath)) return;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(BestsPath));
            JsonElement root = doc.RootElement;
            int format = root.GetProperty("bests").GetInt32();
            if (format > BestsFormat) throw new FormatException($"it comes from a newer game (format {format})");
            foreach (JsonElement e in root.GetProperty("levels").EnumerateArray())
            {
                int level = e.GetProperty("level").GetInt32();
                var best = new PersonalBest(e.GetProperty("score").GetInt32(), e.GetProperty("stars").GetInt32(), e.GetProperty("attempts").GetInt32());
                if (level < 0 || level > 27 || best.Stars < 0 || best.Stars > 3 || best.Attempts < 1) throw new FormatException($"level {level} is out of range");
                _bests[level] = best;
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            _bests.Clear();
            // Nothing is lost: the file as it was stays beside the new one the next attempt writes.
            string aside = $"{BestsPath}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
            File.Move(BestsPath, aside, overwrite: true);
            _warn($"Personal bests {BestsPath}: the game could not read it ({e.Message}); the file as it was is kept as {aside}.");
        }
    }
}
