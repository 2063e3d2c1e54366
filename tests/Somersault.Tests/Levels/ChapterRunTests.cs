using Somersault.Desktop.Sim;
using Somersault.Engine.Hosting;
using Somersault.Engine.Settings;
using Somersault.Levels;
using Somersault.Menus;
using Somersault.Progress;
using Somersault.Stunt;
using Somersault.Tests.Support;

namespace Somersault.Tests.Levels;

/// <summary>
/// A chapter run played with every level's known-good input earns the chapter's three stars, and the thresholds
/// the results panel judges by are the ones the chapter bar draws.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class ChapterRunTests
{
    /// <summary>Chapters whose six level files are all there.</summary>
    private static List<int> Built()
    {
        var chapters = new List<int>();
        for (int c = 0; c < BuildList.ChapterCount; c++)
        {
            bool all = true;
            for (int i = 0; i < BuildList.LevelsPerChapter; i++)
                all &= File.Exists(LevelLoader.PathOf(LevelLoader.DefaultDirectory, c * BuildList.SlotsPerChapter + i));
            if (all) chapters.Add(c);
        }
        return chapters;
    }

    public static TheoryData<int> BuiltChapters() => new(Built());

    private static LevelFile Level(int slot) => LevelLoader.Load(LevelLoader.PathOf(LevelLoader.DefaultDirectory, slot), slot);

    [Fact]
    public void The_first_three_chapters_are_built()
    {
        Assert.Equal(new[] { 0, 1, 2 }, Built().Where(c => c < 3));
    }

    [Theory]
    [MemberData(nameof(BuiltChapters))]
    public void Every_level_of_a_chapter_judges_its_run_by_the_thresholds_its_bar_shows(int chapter)
    {
        staticDontDestroy.ResetProcessState();
        for (int i = 0; i < BuildList.LevelsPerChapter; i++)
        {
            HudSetup hud = Level(chapter * BuildList.SlotsPerChapter + i).Hud;
            Assert.Equal(
                (staticDontDestroy.firstStarFull[chapter], staticDontDestroy.secondStarFull[chapter], staticDontDestroy.thirdStarFull[chapter]),
                (hud.chapterRequiredStar1, hud.chapterRequiredStar2, hud.chapterRequiredStar3));
        }
        // The bar is full at the third star's threshold.
        Assert.Equal(staticDontDestroy.thirdStarFull[chapter], staticDontDestroy.barem[chapter]);
    }

    [Theory]
    [MemberData(nameof(BuiltChapters))]
    public void A_run_of_known_good_inputs_earns_the_chapter_s_three_stars(int chapter)
    {
        staticDontDestroy.ResetProcessState();
        Somersault.Ads.AdManager.ForgetInstance();
        var progress = new MemorySettingsStore();
        progress.SetInt(ProgressKeys.TutorialIsDone, 1);
        LevelScene? scene = null;
        using var host = new HeadlessHost(LevelSim.Registry(null, s => scene = s), LevelSim.HostOptions(progress));
        host.Start(BuildList.StartScene);
        Assert.True(host.RunUntil(() => host.Engine.Scenes.ActiveBuildIndex == BuildList.LevelSelection, 1f));
        host.Engine.Scenes.Load(BuildList.LoaderOfChapter(chapter));
        int first = BuildList.FirstLevelOfChapter(chapter);
        Assert.True(host.RunUntil(() => host.Engine.Scenes.ActiveBuildIndex == first, 1f));

        var scores = new List<int>();
        for (int i = 0; i < BuildList.LevelsPerChapter; i++)
        {
            int slot = chapter * BuildList.SlotsPerChapter + i;
            Assert.Equal(BuildList.SlotToBuildIndex(slot), host.Engine.Scenes.ActiveBuildIndex);
            Solution s = Level(slot).Solution!;
            var options = new SimOptions
            {
                Level = slot,
                Press = s.press,
                Release = s.release,
                FlipStart = s.flipStart,
                FlipEnd = s.flipEnd,
                Events = SimOptions.Script(s.press, s.release, s.flipStart, s.flipEnd),
                MaxSeconds = 8,
            };
            SimOutcome o = LevelSim.Play(host, scene!, options);
            // A run shows no panel before its last level, so the landing is read from its outcome and its flips.
            Assert.True(o.Flips >= 1 && o.Status == LevelStatus.Won, $"slot {slot}: {o.Status} with {o.Flips} flips ({o.Cause})");
            scores.Add((int)staticDontDestroy.fullStageScore);
            if (i == BuildList.LevelsPerChapter - 1) break;
            scene = null;
            Assert.True(host.RunUntil(() => host.Engine.Scenes.ActiveBuildIndex == BuildList.SlotToBuildIndex(slot + 1), 6f),
                $"slot {slot} did not hand over to the next level");
        }

        int third = Level(chapter * BuildList.SlotsPerChapter + BuildList.LevelsPerChapter - 1).Hud.chapterRequiredStar3;
        int total = (int)staticDontDestroy.fullStageScore;
        Assert.True(total > third, $"chapter {chapter + 1} run total {total} (running totals {string.Join(", ", scores)}) is not above {third}");
        int runSlot = chapter * BuildList.SlotsPerChapter + BuildList.LevelsPerChapter;
        Assert.True(BoolArrayPrefs.loadBoolArray(host.Engine, ProgressKeys.Star3)[runSlot], "the run's third star was not recorded");
    }
}
