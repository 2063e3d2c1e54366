using System.Text.Json;
using Somersault.Engine.Settings;
using Somersault.Platform;

namespace Somersault.Desktop.Replays;

/// <summary>
/// The personal bests and best replays of levels that are not the game's own slots: the player's own level files,
/// and a slot played from a file other than the one the game ships. Each is kept by its level file's canonical hash
/// (<see cref="AttemptReplay.HashOf"/>), so a copy of the file anywhere, or the same file tidied, finds its best, and
/// an edited file starts afresh. They live beside the replay shelf in the same data folder, in a file of their own
/// (own-bests.json, replays/own-HASH.json): bests.json holds the game's slots only, as it always has.
/// <para>
/// Each file is written whole; a bests file the game cannot read is kept aside, never overwritten. Made to write in the
/// background, <see cref="Keep"/> notes the attempt in memory and the writes happen on a thread of the shelf's own.
/// </para>
/// </summary>
public sealed class OwnLevelShelf : IDisposable
{
    public const int BestsFormat = 1;

    /// <summary>The most levels the file keeps: far more than a player makes, and the file stays small.</summary>
    public const int MaxLevels = 4096;

    private readonly Dictionary<string, PersonalBest> _bests = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AttemptReplay> _keptBests = new(StringComparer.Ordinal);
    private readonly Action<string> _warn;
    private bool _blocked;
    private bool _oddEntries;
    private readonly ShelfWriter<Batch> _writes;

    public OwnLevelShelf(string folder, Action<string>? warn = null, bool writeInBackground = false)
    {
        Folder = folder;
        _warn = warn ?? (_ => { });
        _writes = new ShelfWriter<Batch>("own level shelf writer", writeInBackground, Write, _warn);
        StaleTemporaries.Remove(Folder, Path.GetFileName(BestsPath));
        Load();
        // A writer killed between a temporary and its rename leaves the temporary: those of the bests it knows go.
        foreach (string hash in _bests.Keys) StaleTemporaries.Remove(Path.GetDirectoryName(BestPath(hash))!, Path.GetFileName(BestPath(hash)));
    }

    private sealed class Batch
    {
        public readonly Dictionary<string, AttemptReplay> Best = new(StringComparer.Ordinal);
        public Dictionary<string, PersonalBest> Bests = null!;
        public bool OddFileAside;
    }

    public string Folder { get; }
    public string BestsPath => Path.Combine(Folder, "own-bests.json");
    public string BestPath(string hash) => Path.Combine(Folder, "replays", $"own-{hash}.json");

    public PersonalBest? BestOf(string hash) => _bests.TryGetValue(hash, out PersonalBest best) ? best : null;

    /// <summary>The best replay of the level kept since the shelf opened, whether or not it is on the disk yet.</summary>
    public AttemptReplay? KeptBest(string hash) => _keptBests.GetValueOrDefault(hash);

    /// <summary>
    /// Keeps a finished attempt at the level of canonical hash <paramref name="hash"/>: one more attempt, and when it
    /// beats the level's best (by score, then stars) its replay becomes the best one. Returns whether it did.
    /// </summary>
    /// <exception cref="IOException">Writing in place, a write failed; the best is noted in memory all the same.</exception>
    public bool Keep(AttemptReplay replay, string hash, int score, int stars)
    {
        Batch batch;
        bool better;
        lock (_writes.Gate)
        {
            // A bests file that could be neither read nor moved aside is never written over.
            if (_blocked) return false;
            batch = _writes.Next();
            PersonalBest? old = BestOf(hash);
            if (old is null && _bests.Count >= MaxLevels) return false;
            better = old is not { } b || b.IsBeatenBy(score, stars);
            int attempts = (old?.Attempts ?? 0) is int n && n < int.MaxValue ? n + 1 : int.MaxValue;
            if (better)
            {
                batch.Best[hash] = replay;
                _keptBests[hash] = replay;
            }
            _bests[hash] = better ? new PersonalBest(score, stars, attempts) : old!.Value with { Attempts = attempts };
            batch.Bests = new Dictionary<string, PersonalBest>(_bests, StringComparer.Ordinal);
            batch.OddFileAside |= _oddEntries;
            _oddEntries = false;
            if (_writes.Post(batch)) return better;
        }
        _writes.WriteInPlace(batch);
        return better;
    }

    /// <summary>Writing in the background: the warnings since the last call go out, and the last write's failure is returned.</summary>
    public Exception? TakeFinished() => _writes.TakeFinished();

    public void FinishWrites() => _writes.FinishWrites();

    public void Dispose() => _writes.Dispose();

    /// <summary>The best replays first, then the bests: a kill between them leaves a replay at least as good as the best noted.</summary>
    private void Write(Batch batch, List<string> notes)
    {
        Exception? failed = null;
        foreach ((string hash, AttemptReplay best) in batch.Best) failed ??= ReplayShelf.TryWrite(best, BestPath(hash));
        if (batch.OddFileAside) ReplayShelf.KeepCopyAside(BestsPath, "Personal bests of your own levels", notes);
        AtomicFile.Write(BestsPath, BestsBytes(batch.Bests));
        ReplayShelf.Rethrow(failed);
    }

    private static byte[] BestsBytes(Dictionary<string, PersonalBest> bests)
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("ownBests", BestsFormat);
            json.WriteStartArray("levels");
            foreach (string hash in bests.Keys.Order(StringComparer.Ordinal))
            {
                PersonalBest b = bests[hash];
                json.WriteStartObject();
                json.WriteString("sha256", hash);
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
        byte[]? bytes;
        try
        {
            bytes = BoundedFile.ReadIfPresent(BestsPath, ReplayShelf.MaxBestsBytes);
        }
        catch (UnreadableFileException e)
        {
            SetAside(e.Message);
            return;
        }
        if (bytes is null) return;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowDuplicateProperties = false });
            int format = doc.RootElement.GetProperty("ownBests").GetInt32();
            if (format > BestsFormat) throw new FormatException($"it comes from a newer game (format {format})");
            int index = 0, odd = 0;
            foreach (JsonElement e in doc.RootElement.GetProperty("levels").EnumerateArray())
            {
                if (Entry(e) is { } entry && !_bests.ContainsKey(entry.Hash) && _bests.Count < MaxLevels) _bests[entry.Hash] = entry.Best;
                else odd++;
                index++;
            }
            if (odd == 0) return;
            _oddEntries = true;
            _warn($"Personal bests of your own levels {BestsPath}: {odd} of its {index} entries could not be read and are left out; " +
                "the file as it was is kept aside when the next attempt is noted.");
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            _bests.Clear();
            SetAside(e.Message);
        }
    }

    private static (string Hash, PersonalBest Best)? Entry(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("sha256", out JsonElement h) || h.ValueKind != JsonValueKind.String)
            return null;
        string hash = h.GetString()!;
        if (hash.Length != 64 || !hash.All(char.IsAsciiHexDigitLower)) return null;
        if (!Int(e, "score", out int score) || !Int(e, "stars", out int stars) || !Int(e, "attempts", out int attempts)
            || stars is < 0 or > 3 || attempts < 1)
            return null;
        return (hash, new PersonalBest(score, stars, attempts));

        static bool Int(JsonElement o, string name, out int value)
        {
            value = 0;
            return o.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out value);
        }
    }

    private void SetAside(string reason)
    {
        string aside = BoundedFile.FreeName($"{BestsPath}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}");
        string? failed = BoundedFile.TrySetAside(BestsPath, aside);
        if (failed is null)
        {
            _warn($"Personal bests of your own levels {BestsPath}: the game could not read it ({reason}); the file as it was is kept as {aside}.");
            return;
        }
        _blocked = true;
        _warn($"Personal bests of your own levels {BestsPath}: the game could not read it ({reason}) nor move it aside ({failed}); " +
            "the game goes on without them, and notes none this run.");
    }
}
