using System.Globalization;
using System.Numerics;
using Somersault.Platform;
using Somersault.Progress;
using Somersault.Stunt;

namespace Somersault.Hud;

/// <summary>
/// Beside a single level's results panels: tells the host each result (for the personal bests and the replay
/// shelf), shows the level's best ("Best: 552") on the panel that opens, and offers the last attempt again
/// with a REPLAY button. On a chapter run's last level the run's total and stars are told under the run's slot,
/// with the run's best and no REPLAY. It only reads the panels; what they show and what the game saves stays theirs.
/// </summary>
public sealed class AttemptResults : Behaviour
{
    /// <summary>The objects of a level's results panels that the results are read from.</summary>
    public sealed record Panels(
        IGameObject Canvas,
        IGameObject Complete,
        IGameObject Failed,
        IText CompleteScore,
        IText FailedScore,
        IGameObject Star1,
        IGameObject Star2,
        IGameObject Star3);

    /// <summary>What the host offers beside a single level's results; each is optional.</summary>
    /// <param name="BestScore">A slot's personal best score, or null when it has none.</param>
    /// <param name="AttemptResult">Told each result (slot, score, stars), again when it turns.</param>
    /// <param name="ReplayLast">Plays the last attempt again; the panels show REPLAY only when given.</param>
    public sealed record Hooks(Func<int, int?>? BestScore, Action<int, int, int>? AttemptResult, Action? ReplayLast);

    public const string ReplayButtonName = "replayButton";

    private static readonly Rgba ReplayColor = new(0.36f, 0.4f, 0.62f);
    private static readonly Rgba BestColor = new(1f, 0.83f, 0.3f);

    private Panels _hud = null!;
    private Hooks _config = null!;
    private int _slot;
    /// <summary>The slot the results are told for: the level's, or in a chapter run the run's (-1 before the chapter's last level).</summary>
    private int _reportedSlot;
    private GameMode _mode;
    private int? _bestBefore;
    private IGameObject? _completeBest, _failedBest;
    private IGameObject? _reported;
    private IGameObject? _completeReplay, _failedReplay;

    /// <summary>The text of a personal best.</summary>
    public static string BestText(int score) => "Best: " + score.ToString(CultureInfo.InvariantCulture);

    public static AttemptResults Attach(IEngine engine, Panels hud, int slot, Hooks config)
    {
        AttemptResults results = hud.Canvas.AddComponent<AttemptResults>();
        results._hud = hud;
        results._config = config;
        results._slot = slot;
        // The mode the level is played in, as it was built: leaving a chapter run's panel for the next chapter
        // turns the session's mode while the panel still shows the run's total.
        results._mode = GameSession.Of(engine).Mode;
        LevelId next = LevelId.FromSlot(slot).Next;
        results._reportedSlot = results._mode == GameMode.ChapterRun ? (next.IsChapterRun ? next.Slot : -1) : slot;
        results._bestBefore = results._reportedSlot >= 0 ? config.BestScore?.Invoke(results._reportedSlot) : null;
        // Between the story and the buttons on either panel.
        results._completeBest = Label(engine, hud.Complete, new Vector2(0, 110));
        results._failedBest = Label(engine, hud.Failed, new Vector2(0, 96));
        if (config.ReplayLast is { } replay)
        {
            // Beside MENU on the complete panel; under the failed panel, which has no room left inside.
            results._completeReplay = ReplayButton(engine, hud.Complete, new Vector2(158, 234), replay);
            results._failedReplay = ReplayButton(engine, hud.Failed, new Vector2(0, 246), replay);
        }
        return results;
    }

    private static int Number(ReadOnlySpan<char> chars)
    {
        int value = 0;
        bool negative = false;
        foreach (char c in chars)
        {
            if (c == '-' && value == 0) negative = true;
            else if (c >= '0' && c <= '9') value = value * 10 + (c - '0');
        }
        return negative ? -value : value;
    }

    private static IGameObject Label(IEngine engine, IGameObject panel, Vector2 offset)
    {
        IGameObject obj = engine.CreateObject("bestScore", panel);
        obj.Parts.AddUiRect(new UiRect(UiRect.Center, new Vector2(300, 30)));
        obj.Transform.LocalPosition = new Vector3(offset, 0f);
        obj.Parts.AddText("", 24, BestColor);
        obj.SetActive(false);
        return obj;
    }

    private static IGameObject ReplayButton(IEngine engine, IGameObject panel, Vector2 offset, Action replay)
    {
        var size = new Vector2(112, 52);
        IGameObject obj = engine.CreateObject(ReplayButtonName, panel);
        obj.Parts.AddUiRect(new UiRect(UiRect.Center, size));
        obj.Transform.LocalPosition = new Vector3(offset, 0f);
        obj.Parts.AddImage(ReplayColor, ImageShape.RoundedRectangle);
        obj.Parts.AddClickingButton(replay);
        IGameObject label = engine.CreateObject("label", obj);
        label.Parts.AddUiRect(new UiRect(UiRect.Center, size));
        label.Parts.AddText("REPLAY", 22, Rgba.White);
        return obj;
    }

    public override void OnLateUpdate()
    {
        if (_mode == GameMode.ChapterRun)
        {
            // A chapter run's results are the run's, not one attempt's: nothing to replay.
            if (_completeReplay is { ActiveSelf: true }) _completeReplay.SetActive(false);
            if (_failedReplay is { ActiveSelf: true }) _failedReplay.SetActive(false);
        }
        else if (_mode != GameMode.SingleLevel) return;
        if (_reportedSlot < 0) return;
        IGameObject complete = _hud.Complete, failed = _hud.Failed;
        IGameObject? open = failed.ActiveSelf ? failed : complete.ActiveSelf ? complete : null;
        if (open is null || ReferenceEquals(open, _reported)) return;
        _reported = open;

        // The panel shows the final score at once (the count-up is the running score's).
        int score = Number(ReferenceEquals(open, complete) ? _hud.CompleteScore.Chars : _hud.FailedScore.Chars);
        int stars = ReferenceEquals(open, complete)
            ? (_hud.Star1.ActiveSelf ? 1 : 0) + (_hud.Star2.ActiveSelf ? 1 : 0) + (_hud.Star3.ActiveSelf ? 1 : 0)
            : 0;
        _config.AttemptResult?.Invoke(_reportedSlot, score, stars);

        if (_config.BestScore is null) return;
        IGameObject? label = ReferenceEquals(open, complete) ? _completeBest : _failedBest;
        if (label?.GetComponent<IText>() is not { } text) return;
        text.SetText("Best: ", _bestBefore is int before ? Math.Max(before, score) : score);
        label.SetActive(true);
    }
}
