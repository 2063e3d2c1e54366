using Somersault.Desktop.Replays;
using Somersault.Engine;
using Somersault.Progress;

namespace Somersault.Desktop.Hosting;

/// <summary>
/// The player's single-level results, kept on the replay shelf the moment the results panel reports them: the
/// personal best, the best replay and the last attempt are on their way to the disk with the win, and the next
/// scene (a retry) already sees the new best. A result that turns (a won landing's other foot coming down badly)
/// is kept again as the same attempt's. A chapter run's result (reported under the run's slot) is the run's
/// own best, beside the levels'. A level whose best is kept by its file's hash (the player's own, or a slot's file
/// that is not the game's) goes to the own-level shelf, never under a slot.
/// </summary>
/// <param name="record">The attempt the engine's level has played so far, as a replay; throws an IOException when its file cannot be read.</param>
/// <param name="ownKey">The hash to keep a replay's best under, or null when it is kept under its slot.</param>
internal sealed class AttemptKeeper(ReplayShelf? shelf, OwnLevelShelf? ownShelf, Action<string> error,
    Func<GameEngine, int, AttemptReplay> record, Func<AttemptReplay, string?> ownKey)
{
    private AttemptReplay? _current;

    /// <summary>The last attempt reported, for REPLAY on its panel; null before the first.</summary>
    public AttemptReplay? Last { get; private set; }

    /// <summary>A scene started or started again (a retry): the next result is a new attempt's.</summary>
    public void NewScene() => _current = null;

    /// <summary>A slot's personal best score (a chapter run's slot: the run's best total), or null when it has none.</summary>
    public int? BestScore(int slot) =>
        LevelId.FromSlot(slot) is { IsChapterRun: true } run ? shelf?.RunBestOf(run.Chapter)?.Score : shelf?.BestOf(slot)?.Score;

    /// <summary>A result from the results panel of the level <paramref name="engine"/> plays; the replay is what its physics steps took so far.</summary>
    public void Result(GameEngine engine, int slot, int score, int stars)
    {
        if (LevelId.FromSlot(slot) is { IsChapterRun: true } run)
        {
            KeepRun(run.Chapter, score, stars);
            return;
        }
        bool turned = _current is { } same && same.Level == slot;
        AttemptReplay replay;
        if (turned) replay = _current!;
        else
        {
            try
            {
                replay = record(engine, slot);
            }
            catch (IOException e)
            {
                error($"The attempt could not be recorded: {e.Message}");
                return;
            }
        }
        replay = replay with { Outcome = new ReplayOutcome { Score = score, Stars = stars } };
        Last = replay;
        _current = replay;
        if (shelf is null) return;
        try
        {
            if (ownKey(replay) is { } hash)
            {
                // The own-level shelf counts each result it is given as an attempt: a turned one is not given again.
                if (!turned) ownShelf?.Keep(replay, hash, score, stars);
            }
            else shelf.Keep(replay, score, stars, turned);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error($"The attempt could not be kept on the replay shelf {shelf.Folder}: {e.Message}");
        }
    }

    /// <summary>A chapter run's total and stars, from the run's panel on the chapter's last level: the run's own best, never the level's.</summary>
    private void KeepRun(int chapter, int score, int stars)
    {
        if (shelf is null) return;
        try
        {
            shelf.KeepRun(chapter, score, stars);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error($"The chapter run could not be kept in the bests {shelf.BestsPath}: {e.Message}");
        }
    }
}
