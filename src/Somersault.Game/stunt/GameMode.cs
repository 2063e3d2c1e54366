namespace Somersault.Stunt;

/// <summary>How levels are being played; held in <see cref="GameSession.Mode"/>.</summary>
public enum GameMode : int
{
    /// <summary>No level mode chosen yet (a fresh process, the tutorial).</summary>
    Unset = 0,

    /// <summary>Only ever stored through <see cref="SessionKeeper.SetState"/>; read as <see cref="Unset"/>.</summary>
    Reserved = 1,

    /// <summary>One level played on its own.</summary>
    SingleLevel = 2,

    /// <summary>The levels of a chapter played in a row, their scores added up.</summary>
    ChapterRun = 3,
}

/// <summary>Outcome of the current attempt; held in <see cref="LevelOutcome.Status"/>.</summary>
public enum LevelStatus : int
{
    Playing = 0,
    Won = 1,
    Lost = 2,
}

/// <summary>Where the player is in a jump.</summary>
public enum PlayerState : int
{
    Standing = 0,
    Airborne = 1,
    Finished = 2,
}
