using System.Collections.Generic;
using Somersault.Platform;
using Somersault.Progress;
using Somersault.Stunt;

namespace Somersault.Hud;

/// <summary>
/// Where a level leads: the next level, a restart, the next chapter, the chapter run and back to the
/// selection, with the advert pacing between them, and a chapter run's hand-over to its next level.
/// Timed steps are handed to <paramref name="start"/>, which runs them on the level's clock.
/// </summary>
/// <remarks>
/// Pacing: every press that leaves a level shows the advert loaded for it and counts a play (the first
/// level's presses never count). Past <see cref="PlaysBeforeDelayedLoad"/> counted plays, the next load waits
/// <see cref="DelayedLoadFirstWait"/> + <see cref="DelayedLoadSecondWait"/> s of game time and restarts the count.
/// </remarks>
public sealed class LevelFlow(IScenes scenes, IGameRun run, Action<IEnumerator<Wait>> start)
{
    public const int PlaysBeforeDelayedLoad = 3;
    public const float DelayedLoadFirstWait = 0.25f;
    public const float DelayedLoadSecondWait = 0.1f;

    /// <summary>Seconds of game time before a chapter run moves on to its next level.</summary>
    public const float ChapterRunHandOver = 2f;

    /// <summary>The level, from the scene's build index.</summary>
    public LevelId Level { get; } = LevelId.FromBuildIndex(scenes.ActiveBuildIndex);

    /// <summary>The level's slot of the saved progress.</summary>
    public int Slot => Level.Slot;

    /// <summary>Chapter run: banks <paramref name="levelScore"/> after the hand-over and loads the chapter's next level.</summary>
    public void HandOver(Func<int> levelScore) => start(LoadAfter(ChapterRunHandOver, levelScore));

    /// <summary>After <paramref name="delay"/> s of game time, banks the level's score and loads the next level.</summary>
    public IEnumerator<Wait> LoadAfter(float delay, Func<int> levelScore)
    {
        yield return Wait.Seconds(delay);
        int score = levelScore();
        run.ChapterScore += score;
        RunScores.Record(run.RunLevelScores, Level.Index, score);
        scenes.Load(LevelId.FromBuildIndex(scenes.ActiveBuildIndex).Next.BuildIndex);
    }

    /// <summary>Next level button: shows the advert, counts the play, loads the next build index.</summary>
    public void NextLevel()
    {
        run.ShowAdvert();
        CountPlay();
        int next = LevelId.FromBuildIndex(scenes.ActiveBuildIndex).Next.BuildIndex;
        run.NextLevel = next;
        if (run.TimesPlayed <= PlaysBeforeDelayedLoad) scenes.Load(next);
        else start(DelayedLoad(next));
    }

    /// <summary>Restart button: the level again, or in a chapter run the chapter's first level with the score cleared.</summary>
    public void Restart()
    {
        run.ShowAdvert();
        CountPlay();
        switch (run.Mode)
        {
            case GameMode.SingleLevel:
            {
                string scene = scenes.ActiveName;
                if (run.TimesPlayed <= PlaysBeforeDelayedLoad) scenes.Load(scene);
                else start(DelayedLoad(scene));
                break;
            }
            case GameMode.ChapterRun:
            {
                int first = LevelId.FromBuildIndex(scenes.ActiveBuildIndex).FirstOfChapter.BuildIndex;
                run.ChapterScore = 0f;
                if (run.TimesPlayed <= PlaysBeforeDelayedLoad) scenes.Load(first);
                else start(DelayedLoad(first));
                break;
            }
        }
    }

    /// <summary>Next chapter button on a chapter's last level: the next chapter's first level, skipping the run.</summary>
    public void NextChapter()
    {
        int b = scenes.ActiveBuildIndex;
        if (b == BuildList.LastLevel)
        {
            // Past the last chapter: a build index beyond every slot, and back to the selection.
            run.NextLevel = BuildList.PastLastLevel;
            run.Mode = GameMode.SingleLevel;
            scenes.Load(BuildList.LevelSelection);
            return;
        }
        int next = LevelId.FromBuildIndex(b).FirstOfNextChapter.BuildIndex;
        run.NextLevel = next;
        run.Mode = GameMode.SingleLevel;
        start(DelayedLoad(next));
    }

    /// <summary>Chapter run button on a chapter's last level: the chapter from its first level, score at 0.</summary>
    public void ChapterRun()
    {
        run.Mode = GameMode.ChapterRun;
        run.ChapterScore = 0f;
        scenes.Load(LevelId.FromBuildIndex(scenes.ActiveBuildIndex).FirstOfChapter.BuildIndex);
    }

    /// <summary>Back button: the level selection.</summary>
    public void Back() => scenes.Load(BuildList.LevelSelection);

    /// <summary>Waits <paramref name="firstWait"/> then <paramref name="secondWait"/> s of game time, restarts the play count and loads the scene.</summary>
    public IEnumerator<Wait> LoadAfterWaits(float firstWait, float secondWait, string sceneName)
    {
        yield return Wait.Seconds(firstWait);
        yield return Wait.Seconds(secondWait);
        run.TimesPlayed = 0;
        scenes.Load(sceneName);
    }

    /// <inheritdoc cref="LoadAfterWaits(float, float, string)"/>
    public IEnumerator<Wait> LoadAfterWaits(float firstWait, float secondWait, int sceneIndex)
    {
        yield return Wait.Seconds(firstWait);
        yield return Wait.Seconds(secondWait);
        run.TimesPlayed = 0;
        scenes.Load(sceneIndex);
    }

    private IEnumerator<Wait> DelayedLoad(string sceneName) => LoadAfterWaits(DelayedLoadFirstWait, DelayedLoadSecondWait, sceneName);

    private IEnumerator<Wait> DelayedLoad(int sceneIndex) => LoadAfterWaits(DelayedLoadFirstWait, DelayedLoadSecondWait, sceneIndex);

    private void CountPlay()
    {
        // The first level never counts towards the delayed load.
        if (Slot != 0) run.TimesPlayed++;
    }
}
