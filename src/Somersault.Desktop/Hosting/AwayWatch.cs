namespace Somersault.Desktop.Hosting;

/// <summary>
/// Notices the player leaving the window: minimised, hidden or no longer focused. Leaving while something runs
/// (a level, the tutorial, a replay) pauses the game once, and it stays paused for the player to come back to.
/// Runs a tool drives (a script, a set number of frames, screenshots) and hidden windows play on: nobody is
/// there to leave.
/// </summary>
internal sealed class AwayWatch(bool watching)
{
    private bool _away;

    /// <summary>
    /// Takes the window's state this frame; true when the game should pause now: the player has just left, the
    /// game is not paused already, and <paramref name="running"/> says something would go on without them.
    /// </summary>
    public bool Left(bool minimised, bool hidden, bool focused, bool paused, Func<bool> running)
    {
        bool away = watching && (minimised || hidden || !focused);
        bool left = away && !_away;
        _away = away;
        return left && !paused && running();
    }
}
