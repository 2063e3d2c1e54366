namespace Somersault.Hud;

/// <summary>What the results panels' buttons do; the level's HUD controller does it.</summary>
public interface IHudButtons
{
    /// <summary>NEXT: the next level.</summary>
    void NextLevel();

    /// <summary>CHAPTER RUN: the chapter from its first level, score at 0.</summary>
    void PlayChapterRun();

    /// <summary>NEXT CHAPTER: the next chapter's first level.</summary>
    void NextChapter();

    /// <summary>RETRY: the level again, or a chapter run from its first level.</summary>
    void Restart();

    /// <summary>MENU: the level selection.</summary>
    void BackToSelection();
}
