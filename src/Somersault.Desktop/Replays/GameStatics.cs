using Somersault.Stunt;

namespace Somersault.Desktop.Replays;

/// <summary>
/// The game's process-wide state, put aside while a replay plays its level in an engine of its own (that
/// level starts the state afresh) and put back when the viewer returns to the results.
/// </summary>
public sealed record GameStatics(GameMode Mode, float ChapterScore, int[] Barem, int[] FirstStar, int[] SecondStar, int[] ThirdStar,
    int TimesPlayed, int CurrentLevel, bool HasJumpedOnce)
{
    public static GameStatics Save() => new(staticDontDestroy.gState, staticDontDestroy.fullStageScore, [.. staticDontDestroy.barem],
        [.. staticDontDestroy.firstStarFull], [.. staticDontDestroy.secondStarFull], [.. staticDontDestroy.thirdStarFull],
        staticDontDestroy.timesPlayed, staticDontDestroy.currentLevel, staticDontDestroy.hasJumpedOnce);

    public void Restore()
    {
        staticDontDestroy.gState = Mode;
        staticDontDestroy.fullStageScore = ChapterScore;
        staticDontDestroy.barem = [.. Barem];
        staticDontDestroy.firstStarFull = [.. FirstStar];
        staticDontDestroy.secondStarFull = [.. SecondStar];
        staticDontDestroy.thirdStarFull = [.. ThirdStar];
        staticDontDestroy.timesPlayed = TimesPlayed;
        staticDontDestroy.currentLevel = CurrentLevel;
        staticDontDestroy.hasJumpedOnce = HasJumpedOnce;
    }
}
