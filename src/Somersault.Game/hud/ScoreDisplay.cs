using System.Collections.Generic;
using System.Globalization;
using Somersault.Platform;
using Somersault.Progress;
using Somersault.Stunt;

namespace Somersault.Hud;

/// <summary>
/// The level's score texts: the running score in the air, the flip popup, the landing multiplier and the
/// count-up to the final score; in a chapter run the chapter score, this level's "+" score and the
/// chapter bar with its star marks. Texts a scene leaves unset are skipped.
/// </summary>
public sealed class ScoreDisplay(IGameRun run, ITime time, int slot, HudSetup setup)
{
    public const float CountUpDelay = 1f;
    public const float CountUpDuration = 2f;

    public UiText? FinalScore { get; init; }
    public UiText? CurrentScore { get; init; }

    /// <summary>Chapter run: the chapter score before this level.</summary>
    public UiText? ChapterScore { get; init; }

    /// <summary>Chapter run: this level's score, as "+" and the number.</summary>
    public UiText? LevelScore { get; init; }

    public UiText? Multiplier { get; init; }
    public UiText? FlipScore { get; init; }

    /// <summary>The landing's call, popping up under the score as the body comes down.</summary>
    public UiText? LandingCall { get; init; }

    /// <summary>The chapter progress bar; its first child carries the fill image.</summary>
    public IGameObject? Bar { get; init; }

    public IGameObject? FirstMark { get; init; }
    public IGameObject? SecondMark { get; init; }
    public IGameObject? ThirdMark { get; init; }

    /// <summary>The last running score shown; where the count-up starts.</summary>
    public int ShownScore { get; private set; }

    /// <summary>Chapter run: this level's final score, added to the chapter score when the next level loads.</summary>
    public int LastFinalScore { get; private set; }

    /// <summary>Chapter run: the bar's fill when the scene started.</summary>
    public float BarStart { get; private set; }

    /// <summary>Sets the texts up for the mode the level is played in.</summary>
    public void Start()
    {
        ShownScore = 0;
        switch (run.Mode)
        {
            case GameMode.SingleLevel:
                ChapterScore?.SetActive(false);
                LevelScore?.SetActive(false);
                break;
            case GameMode.ChapterRun:
                StartChapterRun();
                break;
        }
    }

    private void StartChapterRun()
    {
        float chapterScore = run.ChapterScore;
        if (ChapterScore is not null) ChapterScore.Text.Text = chapterScore.ToString(CultureInfo.InvariantCulture);
        Bar?.SetActive(true);

        if (TryBar(out ChapterBar bar))
        {
            BarStart = chapterScore / bar.Full;
            SetBarFill(BarStart);
            int marks = chapterScore > bar.ThirdMark ? 3 : chapterScore > bar.SecondMark ? 2 : chapterScore > bar.FirstMark ? 1 : 0;
            if (marks >= 1) FirstMark?.SetActive(true);
            if (marks >= 2) SecondMark?.SetActive(true);
            if (marks == 3) ThirdMark?.SetActive(true);
        }

        FinalScore?.SetActive(false);
        CurrentScore?.SetActive(false);
    }

    /// <summary>The running score, every frame in the air, and once more as it stood at the end.</summary>
    public void Current(int score)
    {
        switch (run.Mode)
        {
            case GameMode.SingleLevel:
                CurrentScore?.Set("+", score);
                FinalScore?.Set("", score);
                ShownScore = score;
                break;
            case GameMode.ChapterRun:
                LevelScore?.Set("+", score);
                ShownScore = score;
                break;
        }
    }

    /// <summary>A full turn was counted: pops up the flip bonus so far.</summary>
    public void Flip(int flipTotal)
    {
        if (FlipScore is null) return;
        FlipScore.Set("flip +", flipTotal);
        FlipScore.PlayDefaultAnimation();
    }

    /// <summary>Names the landing under the score: the trick and how it came down.</summary>
    public void Call(in LandingCall call)
    {
        if (LandingCall is null) return;
        LandingCall.Text.Text = call.Line;
        LandingCall.SetActive(true);
        LandingCall.PlayDefaultAnimation();
    }

    /// <summary>Hides the flip popup, which stands where a results panel comes to rest.</summary>
    public void HideFlip() => FlipScore?.SetActive(false);

    /// <summary>
    /// The landing's result: shows the multiplier (unless 1) and gives the count-up to run from the shown
    /// score to <paramref name="score"/>, or null when there is nothing to count.
    /// </summary>
    public IEnumerator<Wait>? Final(int score, float multiplier)
    {
        if (Multiplier is not null)
        {
            // The controller passes exactly 2, 1.5, 1.2, 1 or 0, so equality picks the zone's colour.
            if (multiplier == 0f) Multiplier.Text.Color = setup.LostRequiredColor;
            else if (multiplier == 1.2f) Multiplier.Text.Color = setup.YellowColor;
            else if (multiplier == 1.5f) Multiplier.Text.Color = setup.GreenColor;
            else if (multiplier == 2f) Multiplier.Text.Color = setup.RedColor;

            if (multiplier != 1f)
            {
                Multiplier.PlayDefaultAnimation();
                Multiplier.Text.Text = ScoreParts.MultiplierText(multiplier);
            }
        }

        switch (run.Mode)
        {
            case GameMode.SingleLevel:
                return FinalScore is not null ? CountUp(ShownScore, score, FinalScore) : null;
            case GameMode.ChapterRun:
                LastFinalScore = score;
                return LevelScore is not null ? CountUp(ShownScore, score, LevelScore) : null;
            default:
                return null;
        }
    }

    private IEnumerator<Wait> CountUp(int from, int to, UiText text)
    {
        yield return Wait.Seconds(CountUpDelay);
        float current = from;
        float target = to;
        float t = 0f;
        while (true)
        {
            if (t >= CountUpDuration) yield break;
            // Eases from the value shown now, not from the start: fast at first, then settling.
            current += (target - current) * (t / CountUpDuration);
            t += time.DeltaTime;
            switch (run.Mode)
            {
                case GameMode.SingleLevel:
                    text.Set("", (int)current);
                    break;
                case GameMode.ChapterRun:
                    text.Set("+", (int)current);
                    if (TryBar(out ChapterBar bar)) SetBarFill(BarStart + current / bar.Full);
                    break;
            }
            yield return Wait.NextFrame;
        }
    }

    private bool TryBar(out ChapterBar bar)
    {
        if (slot >= 0) return run.TryChapterBar(LevelId.FromSlot(slot).Chapter, out bar);
        bar = default;
        return false;
    }

    private void SetBarFill(float fill)
    {
        if (Bar is null || Bar.Transform.ChildCount == 0) return;
        IImage? image = Bar.Transform.GetChild(0).GameObject.GetComponent<IImage>();
        if (image is not null) image.FillAmount = fill;
    }
}
