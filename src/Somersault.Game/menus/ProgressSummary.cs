/*
 * Turns the saved reached slot and the three star arrays into three lines of totals, once, in
 * OnStart. The text fields must be set before then; a null one is skipped.
 */
using Somersault.Platform;
using Somersault.Progress;

namespace Somersault.Menus;

/// <summary>The selection's last page: the player's totals, read from the saved progress when the scene starts.</summary>
public sealed class ProgressSummary : Behaviour
{
    public IText? StarsText;
    public IText? LevelsText;
    public IText? RunsText;

    public const int MaxStars = BuildList.SlotCount * 3;

    public override void OnStart()
    {
        // Slots below the reached one count as completed. The clamp keeps a saved value outside
        // 0..28 from sending the loop past the last slot.
        int reached = Math.Clamp(Engine.Settings.GetInt(ProgressKeys.LevelReached, 0), 0, BuildList.SlotCount);
        int stars = Count(BoolArrayPrefs.Load(Engine, ProgressKeys.Star1))
            + Count(BoolArrayPrefs.Load(Engine, ProgressKeys.Star2))
            + Count(BoolArrayPrefs.Load(Engine, ProgressKeys.Star3));
        int runs = 0;
        // A completed slot is either a run or a level, so levels are the remainder: reached 9
        // includes one run, slot 6, leaving 8 levels.
        for (int slot = 0; slot < reached; slot++)
            if (LevelId.FromSlot(slot).IsChapterRun) runs++;

        if (StarsText is not null) StarsText.Text = "Stars earned: " + stars + " of " + MaxStars;
        if (LevelsText is not null)
            LevelsText.Text = "Levels completed: " + (reached - runs) + " of " + BuildList.ChapterCount * BuildList.LevelsPerChapter;
        if (RunsText is not null) RunsText.Text = "Chapter runs completed: " + runs + " of " + BuildList.ChapterCount;
    }

    /// <summary>Earned entries among the 28 slots; a longer array's extra entries are not slots.</summary>
    private static int Count(bool[] stars)
    {
        int count = 0;
        // A shorter array is read only to its end, its missing slots counting as unearned.
        int n = Math.Min(stars.Length, BuildList.SlotCount);
        for (int i = 0; i < n; i++)
            if (stars[i]) count++;
        return count;
    }
}
