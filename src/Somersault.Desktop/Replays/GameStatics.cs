using Somersault.Stunt;

namespace Somersault.Desktop.Replays;

/// <summary>
/// The game's process-wide state, put aside while a replay or a ghost plays its level in an engine of its own
/// (that level starts the state afresh) and put back for the player's game. The tables are kept by reference:
/// a level starting afresh makes new ones rather than changing these. Saving and restoring allocate nothing.
/// </summary>
public readonly record struct GameStatics(GameMode Mode, float ChapterScore, int[] Barem, int[] FirstStar, int[] SecondStar, int[] ThirdStar,
    int TimesPlayed, int CurrentLevel, bool HasJumpedOnce)
{
    public static GameStatics Save() => new(staticDontDestroy.gState, staticDontDestroy.fullStageScore, staticDontDestroy.barem,
        staticDontDestroy.firstStarFull, staticDontDestroy.secondStarFull, staticDontDestroy.thirdStarFull,
        staticDontDestroy.timesPlayed, staticDontDestroy.currentLevel, staticDontDestroy.hasJumpedOnce);

    public void Restore()
    {
        staticDontDestroy.gState = Mode;
        staticDontDestroy.fullStageScore = ChapterScore;
        staticDontDestroy.barem = Barem;
        staticDontDestroy.firstStarFull = FirstStar;
        staticDontDestroy.secondStarFull = SecondStar;
        staticDontDestroy.thirdStarFull = ThirdStar;
        staticDontDestroy.timesPlayed = TimesPlayed;
        staticDontDestroy.currentLevel = CurrentLevel;
        staticDontDestroy.hasJumpedOnce = HasJumpedOnce;
    }
}
