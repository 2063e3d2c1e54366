using System.Text.Json;
using Somersault.Engine.Settings;
using Somersault.Platform;
using Somersault.Progress;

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
/// the replays holds every level's best score, stars and number of attempts, and in a part of its own each chapter
/// run's best total, stars and number of runs. Each file is written whole
/// (a kill leaves the old content or the new); a bests file the game cannot read is kept aside, never overwritten.
/// <para>
/// Made to write in the background, <see cref="Keep"/> notes the attempt in memory and the same writes happen
/// on the shelf's own writer thread, in order; attempts kept while it is busy are written together. Their
/// failures and warnings come back through <see cref="TakeFinished"/>; <see cref="FinishWrites"/> and
/// <see cref="Dispose"/> wait for the writer.
/// </para>
/// </summary>
public sealed class ReplayShelf : IDisposable
{
    public const int BestsFormat = 1;

    private readonly Dictionary<int, PersonalBest> _bests = new();
    private readonly Dictionary<int, PersonalBest> _runs = new();
    private readonly Action<string> _warn;
    private bool _bestsBlocked;
    private bool _oddEntries;
    private readonly ShelfWriter<Batch> _writes;
    private readonly Dictionary<int, AttemptReplay> _keptBests = new();
    /// <summary>What the last kept attempt found, so that its result can still turn (see <see cref="Keep"/>).</summary>
    private (int Level, PersonalBest? Before, AttemptReplay? KeptBefore, bool BecameBest, Batch Batch)? _lastKept;
    /// <summary>The writer's own: each level's best replay file as it was before the writer last replaced it (null: there was none).</summary>
    private readonly Dictionary<int, byte[]?> _replacedBests = new();

    /// <param name="writeInBackground">Whether kept attempts are written on the shelf's own thread rather than in the caller's.</param>
    public ReplayShelf(string folder, Action<string>? warn = null, bool writeInBackground = false)
    {
        Folder = folder;
        _warn = warn ?? (_ => { });
        _writes = new ShelfWriter<Batch>("replay shelf writer", writeInBackground, Write, _warn);
        Load();
    }

    /// <summary>What one or more kept attempts still have to write, in the order they are written.</summary>
    private sealed class Batch
    {
        public AttemptReplay? Last;
        /// <summary>Best replays whose earlier file had no best noted for it, to be kept aside before it is replaced.</summary>
        public readonly HashSet<int> Unnoted = new();
        public readonly Dictionary<int, AttemptReplay> Best = new();
        /// <summary>Levels whose best replay goes back to the file the writer last replaced (a best that turned out not to be one).</summary>
        public readonly HashSet<int> RestoreBest = new();
        public bool OddFileAside;
        /// <summary>The bests to write, or null when the bests file is never written over.</summary>
        public Dictionary<int, PersonalBest>? Bests;
        /// <summary>The chapter runs' bests, written with <see cref="Bests"/>.</summary>
        public Dictionary<int, PersonalBest>? Runs;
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
    public static string? FolderFor(string? namedProgressFile, Somersault.Engine.Settings.GameFolders folders)
    {
        if (namedProgressFile is null) return folders.Data;
        string named = Path.GetFullPath(namedProgressFile);
        // The usual file, named by its full path, is still the usual file.
        if (folders.Config is { } config && Path.GetFullPath(Path.Combine(config, "progress.json")) == named)
            return folders.Data;
        return named + ".data";
    }

    /// <summary>The best replay of <paramref name="level"/> this shelf was given since it opened, whether or not it is on the disk yet.</summary>
    public AttemptReplay? KeptBest(int level) => _keptBests.GetValueOrDefault(level);

    public PersonalBest? BestOf(int level) => _bests.TryGetValue(level, out PersonalBest best) ? best : null;

    /// <summary>The best of the chapter run of <paramref name="chapter"/> (0..3): the run's total and stars, and how many runs were finished.</summary>
    public PersonalBest? RunBestOf(int chapter) => _runs.TryGetValue(chapter, out PersonalBest best) ? best : null;

    /// <summary>
    /// Keeps a finished chapter run (its total and stars) beside the levels' bests, in the bests file's part of
    /// its own: one more run of the chapter, the best when it beats the best run. Returns whether it did. A run
    /// keeps no replay and leaves the last attempt as it is.
    /// </summary>
    /// <exception cref="IOException">Writing in place, the write failed; the best is noted in memory all the same.</exception>
    public bool KeepRun(int chapter, int score, int stars)
    {
        bool better = false;
        Batch batch;
        lock (_writes.Gate)
        {
            batch = NextBatch();
            if (!_bestsBlocked)
            {
                (better, _runs[chapter]) = Counted(RunBestOf(chapter), score, stars);
                batch.OddFileAside |= _oddEntries;
                _oddEntries = false;
                Snapshot(batch);
            }
            if (Post(batch)) return better;
        }
        WriteInPlace(batch);
        return better;
    }

    /// <summary>One more attempt against <paramref name="old"/>: whether it is the new best, and the best with the count (which stops at its largest value rather than wrap).</summary>
    private static (bool Better, PersonalBest Best) Counted(PersonalBest? old, int score, int stars)
    {
        int count = (old?.Attempts ?? 0) is int n && n < int.MaxValue ? n + 1 : int.MaxValue;
        bool better = old is not { } b || b.IsBeatenBy(score, stars);
        return (better, better ? new PersonalBest(score, stars, count) : old!.Value with { Attempts = count });
    }

    /// <summary>Under the gate: the batch a change joins, the one the writer has not begun yet or a new one.</summary>
    private Batch NextBatch() => _writes.Next();

    /// <summary>Under the gate: hands the batch to the writer; false when the shelf writes in place (the caller writes it, outside the gate).</summary>
    private bool Post(Batch batch) => _writes.Post(batch);

    private void Snapshot(Batch batch)
    {
        batch.Bests = new Dictionary<int, PersonalBest>(_bests);
        batch.Runs = new Dictionary<int, PersonalBest>(_runs);
    }

    /// <summary>
    /// Keeps a finished attempt: it becomes the last attempt, counts as one more attempt of its level, and when it
    /// beats the level's best (by score, then stars) its replay becomes the best one. Returns whether it did.
    /// <para>
    /// With <paramref name="turned"/>, the attempt kept last has a new result (a won landing turned into a crash):
    /// it counts no further attempt, and it stands against the best as it was before that attempt, so a best it no
    /// longer beats is the best again, with its replay.
    /// </para>
    /// </summary>
    /// <exception cref="IOException">Writing in place, a write failed; the bests are noted in memory all the same.</exception>
    public bool Keep(AttemptReplay replay, int score, int stars, bool turned = false)
    {
        if (turned && _lastKept is { } last && last.Level == replay.Level) return Revise(replay, score, stars, last);
        bool better = false;
        Batch batch;
        lock (_writes.Gate)
        {
            // Attempts kept while the writer has not begun the last batch join it: each of its writes holds the latest.
            batch = NextBatch();
            batch.Last = replay;
            // A bests file that could be neither read nor moved aside is never written over, nor are the best replays it speaks for.
            if (!_bestsBlocked)
            {
                PersonalBest? old = BestOf(replay.Level);
                (better, PersonalBest counted) = Counted(old, score, stars);
                if (old is null) batch.Unnoted.Add(replay.Level);
                _lastKept = (replay.Level, old, _keptBests.GetValueOrDefault(replay.Level), better, batch);
                if (better)
                {
                    batch.Best[replay.Level] = replay;
                    batch.RestoreBest.Remove(replay.Level);
                    _keptBests[replay.Level] = replay;
                }
                _bests[replay.Level] = counted;
                batch.OddFileAside |= _oddEntries;
                _oddEntries = false;
                Snapshot(batch);
            }
            if (Post(batch)) return better;
        }
        WriteInPlace(batch);
        return better;
    }

    private void WriteInPlace(Batch batch) => _writes.WriteInPlace(batch);

    private bool Revise(AttemptReplay replay, int score, int stars, (int Level, PersonalBest? Before, AttemptReplay? KeptBefore, bool BecameBest, Batch Batch) last)
    {
        int level = replay.Level;
        bool better;
        Batch batch;
        lock (_writes.Gate)
        {
            batch = NextBatch();
            batch.Last = replay;
            if (_bestsBlocked || BestOf(level) is not { } now) better = false;
            else
            {
                better = last.Before is not { } b || b.IsBeatenBy(score, stars);
                if (better)
                {
                    _bests[level] = new PersonalBest(score, stars, now.Attempts);
                    batch.Best[level] = replay;
                    batch.RestoreBest.Remove(level);
                    _keptBests[level] = replay;
                }
                else
                {
                    _bests[level] = last.Before!.Value with { Attempts = now.Attempts };
                    if (last.BecameBest)
                    {
                        if (last.KeptBefore is { } before)
                        {
                            batch.Best[level] = before;
                            _keptBests[level] = before;
                        }
                        else
                        {
                            _keptBests.Remove(level);
                            // Not written yet: nothing to put back. Written: the file it replaced goes back.
                            if (!(ReferenceEquals(batch, last.Batch) && batch.Best.Remove(level))) batch.RestoreBest.Add(level);
                        }
                    }
                }
                Snapshot(batch);
            }
            _lastKept = last with { BecameBest = better, Batch = batch };
            if (Post(batch)) return better;
        }
        WriteInPlace(batch);
        return better;
    }

    /// <summary>
    /// Writing in the background: the warnings of the writes finished since the last call go to the shelf's warning,
    /// and the failure of the last of them is returned (null when it succeeded or none finished).
    /// </summary>
    public Exception? TakeFinished() => _writes.TakeFinished();

    /// <summary>Waits until every attempt kept so far is written; at once when the shelf writes in place.</summary>
    public void FinishWrites() => _writes.FinishWrites();

    /// <summary>Waits for the writer and ends its thread.</summary>
    public void Dispose() => _writes.Dispose();

    /// <summary>
    /// A batch's writes. A replay that cannot be written (a folder in its place, say) costs the replay, never the
    /// best it earned: the bests are written all the same, and the first such failure is thrown once they are.
    /// </summary>
    private void Write(Batch batch, List<string> notes)
    {
        Exception? failed = batch.Last is null ? null : TryWrite(batch.Last, LastPath);
        if (batch.Bests is null) Rethrow(failed);
        // A best replay the bests do not speak for (their file was damaged) may be better than this attempt: it is kept aside.
        foreach (int level in batch.Unnoted) KeepUnnotedBestAside(level, notes);
        // The replays go first: a kill between the writes leaves a best replay at least as good as the best noted.
        foreach (int level in batch.RestoreBest) failed ??= RestoreReplacedBest(level);
        foreach ((int level, AttemptReplay best) in batch.Best)
        {
            _replacedBests[level] = ReadBestIfAny(level);
            failed ??= TryWrite(best, BestPath(level));
        }
        if (batch.OddFileAside) KeepOddFileAside(notes);
        if (batch.Bests is not null) AtomicFile.Write(BestsPath, BestsBytes(batch.Bests, batch.Runs));
        Rethrow(failed);
    }

    private byte[]? ReadBestIfAny(int level)
    {
        try
        {
            return BoundedFile.ReadIfPresent(BestPath(level), AttemptReplay.MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The best replay file as it was before the writer last replaced it; removed when there was none.</summary>
    private Exception? RestoreReplacedBest(int level)
    {
        try
        {
            if (_replacedBests.GetValueOrDefault(level) is { } bytes) AtomicFile.Write(BestPath(level), bytes);
            else if (File.Exists(BestPath(level))) File.Delete(BestPath(level));
            _replacedBests.Remove(level);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e;
        }
    }

    internal static Exception? TryWrite(AttemptReplay replay, string path)
    {
        try
        {
            replay.WriteAtomically(path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e;
        }
    }

    internal static void Rethrow(Exception? failed)
    {
        if (failed is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failed);
    }

    private static byte[] BestsBytes(Dictionary<int, PersonalBest> bests, Dictionary<int, PersonalBest>? runs)
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("bests", BestsFormat);
            Entries(json, "levels", "level", "attempts", bests);
            // The chapter runs, a part of their own that a game from before them passes over.
            if (runs is { Count: > 0 }) Entries(json, "runs", "chapter", "runs", runs);
            json.WriteEndObject();
        }
        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }

    private static void Entries(Utf8JsonWriter json, string part, string key, string count, Dictionary<int, PersonalBest> bests)
    {
        json.WriteStartArray(part);
        foreach (int id in bests.Keys.Order())
        {
            PersonalBest b = bests[id];
            json.WriteStartObject();
            json.WriteNumber(key, id);
            json.WriteNumber("score", b.Score);
            json.WriteNumber("stars", b.Stars);
            json.WriteNumber(count, b.Attempts);
            json.WriteEndObject();
        }
        json.WriteEndArray();
    }

    /// <summary>The most bytes a bests file may hold; 28 levels take about 2 KB.</summary>
    public const long MaxBestsBytes = 1 << 20;

    private void Load()
    {
        RemoveStaleTemporaries();
        byte[]? bytes;
        try
        {
            bytes = BoundedFile.ReadIfPresent(BestsPath, MaxBestsBytes);
        }
        catch (UnreadableFileException e)
        {
            SetAside(e.Message);
            return;
        }
        if (bytes is null) return;
        try
        {
            ReadBests(bytes);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            _bests.Clear();
            _runs.Clear();
            SetAside(e.Message);
        }
    }

    /// <summary>
    /// Reads the levels of a bests file. The file's frame (its format, the list) must be whole; one level's odd
    /// entry costs only that level, with one warning, and the file as it was is kept aside before it is next written.
    /// </summary>
    private void ReadBests(byte[] bytes)
    {
        using JsonDocument doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowDuplicateProperties = false });
        JsonElement root = doc.RootElement;
        int format = root.GetProperty("bests").GetInt32();
        if (format > BestsFormat) throw new FormatException($"it comes from a newer game (format {format})");
        var odd = new List<string>();
        int index = 0;
        foreach (JsonElement e in root.GetProperty("levels").EnumerateArray())
        {
            if (Entry(e) is { } entry && !_bests.ContainsKey(entry.Level)) _bests[entry.Level] = entry.Best;
            else odd.Add($"entry {index}");
            index++;
        }
        ReadRuns(root, odd);
        if (odd.Count == 0) return;
        _oddEntries = true;
        _warn($"Personal bests {BestsPath}: {string.Join(", ", odd)} could not be read and {(odd.Count == 1 ? "is" : "are")} left out; " +
            "the file as it was is kept aside when the next attempt is noted.");
    }

    private static (int Level, PersonalBest Best)? Entry(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object
            || !Int(e, "level", out int level) || !Int(e, "score", out int score) || !Int(e, "stars", out int stars) || !Int(e, "attempts", out int attempts))
            return null;
        if (level < 0 || level > 27 || stars < 0 || stars > 3 || attempts < 1) return null;
        return (level, new PersonalBest(score, stars, attempts));
    }

    private static bool Int(JsonElement o, string name, out int value)
    {
        value = 0;
        return o.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out value);
    }

    /// <summary>The chapter runs' part, when the file has one (a file from before the runs kept bests has none); an odd entry costs only its run.</summary>
    private void ReadRuns(JsonElement root, List<string> odd)
    {
        if (!root.TryGetProperty("runs", out JsonElement runs)) return;
        if (runs.ValueKind != JsonValueKind.Array)
        {
            odd.Add("the chapter runs");
            return;
        }
        int index = 0;
        foreach (JsonElement e in runs.EnumerateArray())
        {
            if (e.ValueKind == JsonValueKind.Object && Int(e, "chapter", out int chapter) && Int(e, "score", out int score)
                && Int(e, "stars", out int stars) && Int(e, "runs", out int count)
                && chapter is >= 0 and < BuildList.ChapterCount && stars is >= 0 and <= 3 && count >= 1 && !_runs.ContainsKey(chapter))
                _runs[chapter] = new PersonalBest(score, stars, count);
            else odd.Add($"run {index}");
            index++;
        }
    }

    /// <summary>The bests file cannot be read at all: it goes aside whole, and when even that fails it is never written over this run.</summary>
    private void SetAside(string reason)
    {
        string aside = AsideName();
        string? failed = BoundedFile.TrySetAside(BestsPath, aside);
        if (failed is null)
        {
            _warn($"Personal bests {BestsPath}: the game could not read it ({reason}); the file as it was is kept as {aside}.");
            return;
        }
        _bestsBlocked = true;
        _warn($"Personal bests {BestsPath}: the game could not read it ({reason}) nor move it aside ({failed}); " +
            "the game goes on without bests, and notes none this run.");
    }

    private string AsideName() => BoundedFile.FreeName($"{BestsPath}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}");

    private void KeepUnnotedBestAside(int level, List<string> notes)
    {
        string path = BestPath(level);
        if (!BoundedFile.IsPresent(path)) return;
        string aside = BoundedFile.FreeName($"{path}.unnoted-{DateTime.UtcNow:yyyyMMddHHmmss}");
        string? failed = BoundedFile.TrySetAside(path, aside);
        notes.Add(failed is null
            ? $"The best replay {path} had no best noted for it; it is kept as {aside}."
            : $"The best replay {path} had no best noted for it and could not be kept aside ({failed}); the new best replaces it.");
    }

    /// <summary>Keeps the bests file as it was beside the new one, once, before a file with odd entries is first written over.</summary>
    private void KeepOddFileAside(List<string> notes) => KeepCopyAside(BestsPath, "Personal bests", notes);

    /// <summary>Keeps a copy of the bests file at <paramref name="path"/> beside it (<paramref name="what"/> names it in the note).</summary>
    internal static void KeepCopyAside(string path, string what, List<string> notes)
    {
        string aside = BoundedFile.FreeName($"{path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}");
        try
        {
            byte[] old = BoundedFile.Read(path, MaxBestsBytes);
            using var copy = new FileStream(aside, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            copy.Write(old);
            notes.Add($"{what} {path}: the file as it was is kept as {aside}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            notes.Add($"{what} {path}: the file as it was could not be kept aside ({e.Message}).");
        }
    }

    /// <summary>
    /// A writer killed between writing a temporary file and renaming it leaves the temporary behind: the shelf's own
    /// (a name it writes, then ".tmp-", the process and a count), plain files only, in its own two folders.
    /// </summary>
    private void RemoveStaleTemporaries()
    {
        StaleTemporaries.Remove(Folder, "bests.json");
        StaleTemporaries.Remove(ReplaysFolder, "last.json");
        for (int level = 0; level < 28; level++) StaleTemporaries.Remove(ReplaysFolder, Path.GetFileName(BestPath(level)));
    }
}
