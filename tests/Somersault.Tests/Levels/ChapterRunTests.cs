using Somersault.Desktop.Sim;
using Somersault.Engine.Hosting;
using Somersault.Engine.Settings;
using Somersault.Hud;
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
    public void All_four_chapters_are_built()
    {
        Assert.Equal(Enumerable.Range(0, BuildList.ChapterCount), Built());
    }

    [Theory]
    [MemberData(nameof(BuiltChapters))]
    public void Every_level_of_a_chapter_judges_its_run_by_the_thresholds_its_bar_shows(int chapter)
    {
        var session = new GameSession();
        for (int i = 0; i < BuildList.LevelsPerChapter; i++)
        {
            HudSetup hud = Level(chapter * BuildList.SlotsPerChapter + i).Hud;
            Assert.Equal(
                (session.FirstStarFull[chapter], session.SecondStarFull[chapter], session.ThirdStarFull[chapter]),
                (hud.ChapterOneStarTotal, hud.ChapterTwoStarTotal, hud.ChapterThreeStarTotal));
        }
        // The bar is full at the third star's threshold.
        Assert.Equal(session.ThirdStarFull[chapter], session.Barem[chapter]);
    }

    [Theory]
    [MemberData(nameof(BuiltChapters))]
    public void A_run_of_known_good_inputs_earns_the_chapter_s_three_stars(int chapter)
    {
        using var run = new ChapterRun(new MemorySettingsStore());
        run.Play(chapter);
    }

    /// <summary>
    /// The last chapter's run, played from its loader with known-good inputs, finishes the game: it writes
    /// "allLevelsComplete", and the selection it leads back to asks for a rating once and counts every level.
    /// </summary>
    [Fact]
    public void The_last_chapter_s_run_ends_the_game_and_the_selection_then_asks_for_a_rating_once()
    {
        int last = BuildList.ChapterCount - 1;
        var progress = new MemorySettingsStore();
        // Every level and run before the last chapter's run is done.
        progress.SetInt(ProgressKeys.LevelReached, BuildList.ChapterCount * BuildList.SlotsPerChapter - 1);
        using var run = new ChapterRun(progress);
        Assert.Equal(0, progress.GetInt(ProgressKeys.AllLevelsComplete, 0));

        run.Play(last);

        Assert.Equal(BuildList.SlotToBuildIndex(BuildList.ChapterCount * BuildList.SlotsPerChapter - 2), run.Host.Engine.Scenes.ActiveBuildIndex);
        Assert.Equal(1, progress.GetInt(ProgressKeys.AllLevelsComplete, 0));
        HeadlessHost host = run.Host;
        host.RunFrame(1f / 60f);
        host.PressButton("nextStageButton");
        Assert.True(host.RunUntil(() => host.Engine.Scenes.ActiveBuildIndex == BuildList.LevelSelection, 2f), "NEXT CHAPTER on the last run did not lead to the selection");
        host.RunFrame(1f / 60f);
        var selection = host.Engine.FindComponent<LevelSelectionMenu>()!;
        Assert.True(selection.RateUs!.ActiveSelf, "the rating prompt did not show after the last chapter");
        Assert.Equal(1, progress.GetInt(ProgressKeys.RateUsIsShown, 0));
        ProgressSummary summary = host.Engine.FindComponent<ProgressSummary>()!;
        Assert.Equal("Levels completed: 24 of 24", summary.LevelsText!.Text);
        Assert.Equal("Chapter runs completed: 4 of 4", summary.RunsText!.Text);

        host.Engine.Scenes.Load(BuildList.LevelSelection);
        host.RunFrame(1f / 60f);
        host.RunFrame(1f / 60f);
        Assert.False(host.Engine.FindComponent<LevelSelectionMenu>()!.RateUs!.ActiveSelf, "the rating prompt showed a second time");
    }

    /// <summary>A headless game on a progress store, playing chapter runs from the selection with known-good inputs.</summary>
    private sealed class ChapterRun : IDisposable
    {
        private LevelScene? _scene;

        public ChapterRun(MemorySettingsStore progress)
        {
            progress.SetInt(ProgressKeys.TutorialIsDone, 1);
            Host = new HeadlessHost(LevelSim.Registry(null, s => _scene = s), LevelSim.HostOptions(progress));
            Progress = progress;
        }

        public HeadlessHost Host { get; }

        public MemorySettingsStore Progress { get; }

        /// <summary>
        /// Plays the chapter's run to its last landing and checks it earns the run's third star, and that the same
        /// flights landed in the green zone would earn one.
        /// </summary>
        public void Play(int chapter)
        {
            HeadlessHost host = Host;
            host.Start(BuildList.StartScene);
            Assert.True(host.RunUntil(() => host.Engine.Scenes.ActiveBuildIndex == BuildList.LevelSelection, 1f));
            host.Engine.Scenes.Load(LevelId.ChapterRun(chapter).BuildIndex);
            int first = new LevelId(chapter, 0).BuildIndex;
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
                    Press = s.Press,
                    Release = s.Release,
                    FlipStart = s.FlipStart,
                    FlipEnd = s.FlipEnd,
                    Events = SimOptions.Script(s.Press, s.Release, s.FlipStart, s.FlipEnd),
                    MaxSeconds = 8,
                };
                SimOutcome o = LevelSim.Play(host, _scene!, options);
                // A run shows no panel before its last level, so the landing is read from its outcome and its flips.
                Assert.True(o.Flips >= 1 && o.Status == LevelStatus.Won, $"slot {slot}: {o.Status} with {o.Flips} flips ({o.Cause})");
                scores.Add((int)GameSession.Of(host.Engine).ChapterScore);
                if (i == BuildList.LevelsPerChapter - 1) break;
                _scene = null;
                Assert.True(host.RunUntil(() => host.Engine.Scenes.ActiveBuildIndex == BuildList.SlotToBuildIndex(slot + 1), 6f),
                    $"slot {slot} did not hand over to the next level");
            }

            HudSetup hud = Level(chapter * BuildList.SlotsPerChapter + BuildList.LevelsPerChapter - 1).Hud;
            int third = hud.ChapterThreeStarTotal;
            int total = (int)GameSession.Of(host.Engine).ChapterScore;
            Assert.True(total > third, $"chapter {chapter + 1} run total {total} (running totals {string.Join(", ", scores)}) is not above {third}");
            // Every known-good input lands in the red zone (x2); the same flights come down in the green one (x1.5)
            // for a middling player, whose run should earn one chapter star. The first chapter's thresholds are
            // the welcoming ones: any six landings earn all its stars.
            double middling = total * LandingZones.Multiplier(2) / LandingZones.Multiplier(3);
            Assert.True(chapter == 0 || (middling > hud.ChapterOneStarTotal && middling <= hud.ChapterTwoStarTotal),
                $"chapter {chapter + 1}: the best run's flights landed in the green zone total {middling:0}, which should earn one chapter star " +
                $"(above {hud.ChapterOneStarTotal}, not above {hud.ChapterTwoStarTotal}); the best run totals {total}");
            int runSlot = chapter * BuildList.SlotsPerChapter + BuildList.LevelsPerChapter;
            Assert.True(BoolArrayPrefs.Load(host.Engine, ProgressKeys.Star3)[runSlot], "the run's third star was not recorded");
        }

        public void Dispose() => Host.Dispose();
    }
}
