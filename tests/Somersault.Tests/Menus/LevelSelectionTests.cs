/*
 * Checks the level selection screen as a whole: button states, stars, labels, totals, the rating
 * prompt, page switching and the notices for levels that cannot be opened. A test usually fills a
 * MemorySettingsStore through Progress, builds the screen with MenuFixture.Selection, acts by
 * button name or by calling the menu, and steps time with RunFrame or RunFor. The store must be
 * filled before the screen is built, because the buttons take their state from it then. Slots
 * count from 0 in groups of seven, six levels and then a chapter run, and a slot's build index is
 * the slot plus 2.
 */
using Somersault.Engine;
using Somersault.Engine.Hosting;
using Somersault.Engine.Settings;
using Somersault.Menus;
using Somersault.Platform;
using Somersault.Progress;
using Somersault.Stunt;
using Somersault.Tests.Support;

namespace Somersault.Tests.Menus;

public sealed class LevelSelectionTests
{
    /// <summary>
    /// Builds a store that holds just what is passed in. A negative reached value leaves the key
    /// unset, as for a new player, and a null array leaves its key missing, which differs from an
    /// empty array that is saved with no entries.
    /// </summary>
    private static MemorySettingsStore Progress(int reached, bool[]? star1 = null, bool[]? star2 = null, bool[]? star3 = null)
    {
        var store = new MemorySettingsStore();
        if (reached >= 0) store.SetInt(ProgressKeys.LevelReached, reached);
        if (star1 is not null) BoolArrayPrefs.Save(store, ProgressKeys.Star1, star1);
        if (star2 is not null) BoolArrayPrefs.Save(store, ProgressKeys.Star2, star2);
        if (star3 is not null) BoolArrayPrefs.Save(store, ProgressKeys.Star3, star3);
        return store;
    }

    /// <summary>
    /// Gives a full-length array with true at the listed slots; a slot outside 0 to 27 would throw
    /// here. With no arguments it is a complete array of unearned stars.
    /// </summary>
    private static bool[] Slots(params int[] earned)
    {
        var values = new bool[BuildList.SlotCount];
        foreach (int s in earned) values[s] = true;
        return values;
    }

    /// <summary>
    /// With 6 stored, slots 0 to 5 are completed, 6 is open and 7 to 27 are locked. With 28 stored,
    /// one past the last slot, no button is open and all are completed.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)] // no saved progress at all
    [InlineData(0, 0)]
    [InlineData(6, 6)]
    [InlineData(28, 28)]
    public void Buttons_below_the_reached_slot_are_completed_the_reached_one_open_the_rest_locked(int stored, int reached)
    {
        var (host, selection) = MenuFixture.Selection(Progress(stored));
        using var _ = host;

        Assert.Equal(BuildList.SlotCount, selection.Buttons.Length);
        for (int j = 0; j < BuildList.SlotCount; j++)
        {
            LevelSlotButton button = selection.Buttons[j];
            var expected = j < reached ? LevelButtonState.Completed : j == reached ? LevelButtonState.Unlocked : LevelButtonState.Locked;
            // The message names the slot, which a bare equality check inside the loop would not
            // tell.
            Assert.True(expected == button.State, $"slot {j}: expected {expected}, was {button.State}");
            Assert.Equal(j, button.LevelNumber);
            Assert.Equal(expected == LevelButtonState.Locked, button.Child(3).ActiveSelf);
        }
        // Holds even for the row with 28 stored, because the prompt depends on AllLevelsComplete,
        // which this store lacks, and not on the slot reached.
        Assert.False(selection.RateUs!.ActiveSelf);
    }

    [Fact]
    public void A_personal_best_shows_on_its_button_and_the_locks_and_stars_stay_where_they_were()
    {
        // Slot 1 is completed but has no score, so it shows that a null score leaves the button
        // without a best text, while slot 2 shows one although it is merely open.
        var config = new MenuConfig { BestScore = slot => slot switch { 0 => 552, 2 => 87, _ => null } };
        var (host, selection) = MenuFixture.Selection(Progress(2, Slots(0, 1), Slots(0)), config);
        using var _ = host;

        for (int j = 0; j < 4; j++)
        {
            LevelSlotButton button = selection.Buttons[j];
            ITransform? best = button.Transform.Find("Best");
            string? shown = best?.GameObject.GetComponent<IText>()?.Text;
            Assert.Equal(j switch { 0 => "Best: 552", 2 => "Best: 87", _ => null }, shown);
            Assert.Equal(j > 2, button.Child(3).ActiveSelf);
            Assert.Equal((j <= 1, j == 0), (button.StarShown(0), button.StarShown(1)));
            Assert.Equal((j + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), button.Label());
        }
    }

    [Fact]
    public void Completed_buttons_show_exactly_their_earned_stars()
    {
        // Slot 7 has its third star set in the data but lies above the reached slot 6, so its
        // empty row below comes from the button's state and not from the array.
        var (host, selection) = MenuFixture.Selection(Progress(6, Slots(0, 1, 2, 3, 4, 5, 9), Slots(1, 2), Slots(2, 7)));
        using var _ = host;

        bool[][] shown = new bool[8][];
        for (int j = 0; j < 8; j++)
            shown[j] = [selection.Buttons[j].StarShown(0), selection.Buttons[j].StarShown(1), selection.Buttons[j].StarShown(2)];

        Assert.Equal([true, false, false], shown[0]);
        Assert.Equal([true, true, false], shown[1]);
        Assert.Equal([true, true, true], shown[2]);
        Assert.Equal([true, false, false], shown[5]);
        // The open slot and the locked ones show none, whatever the arrays say.
        Assert.Equal([false, false, false], shown[6]);
        Assert.Equal([false, false, false], shown[7]);
    }

    [Fact]
    public void Star_arrays_cut_short_or_missing_read_as_unearned_past_their_end()
    {
        // The first array ends after slot 2, so slot 3 reads as unearned although the player has
        // completed it. Slot 9 stays Completed, which shows that the state comes from LevelReached
        // and not from the stars.
        var store = Progress(10, star1: [true, true, true], star2: []);
        store.SetString(ProgressKeys.Star3, "AQ=="); // damaged: too short for its header
        var (host, selection) = MenuFixture.Selection(store);
        using var _ = host;

        Assert.True(selection.Buttons[2].StarShown(0));
        Assert.False(selection.Buttons[3].StarShown(0));
        Assert.False(selection.Buttons[9].StarShown(0));
        Assert.Equal(LevelButtonState.Completed, selection.Buttons[9].State);
        Assert.True(host.Logged("Corrupt preference file for star3"));
    }

    [Fact]
    public void The_totals_page_counts_stars_levels_and_chapter_runs()
    {
        // Stars: four in the first array and one in the second make 5, out of 28 slots times 3 =
        // 84; the star on the chapter run in slot 6 counts too. Levels: slots 0 to 7 are
        // completed, less the run in slot 6, which gives 7 of 4 x 6 = 24. That one run is the 1 of
        // 4.
        var (host, _) = MenuFixture.Selection(Progress(8, Slots(0, 1, 6, 7), Slots(0), Slots()));
        using var __ = host;

        Assert.Equal("Stars earned: 5 of 84", Text(host, "Stars"));
        Assert.Equal("Levels completed: 7 of 24", Text(host, "Levels"));
        Assert.Equal("Chapter runs completed: 1 of 4", Text(host, "Runs"));
    }

    private static string Text(HeadlessHost host, string name) => host.Engine.Find(name)!.GetComponent<IText>()!.Text;

    /// <summary>
    /// The prompt needs AllLevelsComplete to be exactly 1, so 2 does not show it, and RateUsIsShown
    /// to be still 0.
    /// </summary>
    [Theory]
    [InlineData(1, 0, true)]
    [InlineData(1, 1, false)]
    [InlineData(2, 0, false)]
    [InlineData(0, 0, false)]
    public void The_rate_prompt_shows_once_after_the_last_chapter(int allComplete, int shownBefore, bool shows)
    {
        var store = Progress(28);
        store.SetInt(ProgressKeys.AllLevelsComplete, allComplete);
        store.SetInt(ProgressKeys.RateUsIsShown, shownBefore);
        var (host, selection) = MenuFixture.Selection(store);
        using var _ = host;

        Assert.Equal(shows, selection.RateUs!.ActiveSelf);
        // Showing the prompt records it in the store at once, without waiting for the player to
        // answer; when it stays hidden the stored value is left alone.
        Assert.Equal(shows ? 1 : shownBefore, store.GetInt(ProgressKeys.RateUsIsShown));

        // The next visit never shows it.
        host.Engine.Scenes.Load(BuildList.LevelSelection);
        // The menu is looked up again afterwards because the reload builds a new screen; the
        // earlier selection variable belongs to the old one.
        host.RunFrame(MenuFixture.Frame);
        host.RunFrame(MenuFixture.Frame);
        Assert.False(host.Engine.FindComponent<LevelSelectionMenu>()!.RateUs!.ActiveSelf);
    }

    [Fact]
    public void The_rate_prompt_with_a_store_that_refuses_writes_shows_and_the_screen_goes_on()
    {
        var store = Progress(28);
        store.SetInt(ProgressKeys.AllLevelsComplete, 1);
        // Set after the two values above, so that they are stored normally and the refusal first
        // meets the prompt's own write. The value still reads back as 1 and the save notice
        // appears, so a failed write does not stop the screen.
        store.RefuseWrites = "no permission to write in /config";

        var (host, selection) = MenuFixture.Selection(store);
        using var _ = host;

        Assert.True(selection.RateUs!.ActiveSelf);
        Assert.Equal(1, store.GetInt(ProgressKeys.RateUsIsShown));
        Assert.True(host.Engine.SaveNoticeObject!.ActiveSelf);
        host.PressButton("CloseButton");
        Assert.False(selection.RateUs.ActiveSelf);
    }

    [Fact]
    public void A_damaged_star_array_is_logged_once_though_the_screen_reads_it_twice()
    {
        var store = Progress(3);
        store.SetString(ProgressKeys.Star2, "AQID");

        var (host, _) = MenuFixture.Selection(store);
        using var _ = host;
        // Loads the scene a second time on the same host. The log covers both visits, so the exact
        // one-element comparison below fails if either a second read or a second visit reports the
        // damage again.
        host.Engine.Scenes.Load(BuildList.LevelSelection);
        host.RunFrame(MenuFixture.Frame);

        Assert.Equal(["Corrupt preference file for star2"],
            host.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text));
    }

    [Theory]
    [InlineData("https://store.example/somersault", true)]
    [InlineData("http://store.example/somersault", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("", false)]
    public void Rating_opens_only_an_https_store_address_and_leaves_the_prompt_open(string address, bool opens)
    {
        var store = Progress(28);
        store.SetInt(ProgressKeys.AllLevelsComplete, 1);
        var (host, selection) = MenuFixture.Selection(store, new MenuConfig { StoreAddress = address });
        using var _ = host;
        // Counted after the screen is up, because showing the prompt has itself written to the
        // store. From here on, pressing the rate button must add no write.
        int writes = store.WriteCount;

        host.PressButton("RateButton");

        Assert.Equal(opens ? [address] : [], host.Urls.Opened);
        // A refused address leaves an error in the log, while an accepted one leaves none.
        Assert.Equal(!opens, host.Log.Count(LogLevel.Error) > 0);
        Assert.True(selection.RateUs!.ActiveSelf);
        Assert.Equal(writes, store.WriteCount);

        host.PressButton("CloseButton");
        Assert.False(selection.RateUs.ActiveSelf);
    }

    [Fact]
    public void Pages_stay_within_the_first_and_the_last()
    {
        var (host, selection) = MenuFixture.Selection(Progress(0));
        using var _ = host;

        // The arrows show only where they lead; the operations themselves still ignore a press past an end.
        Assert.False(host.Engine.Find("BackButton")!.ActiveSelf);
        Assert.True(host.Engine.Find("NextButton")!.ActiveSelf);
        // Called directly because the hidden arrow is no way to test the guard. The log line is
        // written when a back press is accepted, so its absence shows that the press was dropped.
        selection.BackClicked();
        Assert.False(selection.IsSwitching);
        Assert.False(host.Logged("back is clicked"));

        for (int page = 1; page <= 4; page++)
        {
            host.PressButton("NextButton");
            // One frame more than the switch lasts, so that it has ended and the next press in the
            // loop is not ignored as coming during a switch.
            RunFor(host, selection.PageSwitchSeconds + MenuFixture.Frame);
            Assert.Equal(page, selection.CurrentPage);
        }
        Assert.False(host.Engine.Find("NextButton")!.ActiveSelf);
        Assert.True(host.Engine.Find("BackButton")!.ActiveSelf);
        selection.NextClicked();
        Assert.False(selection.IsSwitching);
        Assert.Equal(4, selection.CurrentPage);
        Assert.True(selection.Pages[4].ActiveSelf);
        Assert.False(selection.Pages[3].ActiveSelf);

        host.PressButton("BackButton");
        Assert.True(host.Logged("back is clicked"));
        RunFor(host, selection.PageSwitchSeconds + MenuFixture.Frame);
        Assert.Equal(3, selection.CurrentPage);
        Assert.Equal(selection.SelectionCircles[3].Transform.Position, selection.SelectedCircle!.Transform.Position);
    }

    [Fact]
    public void A_second_press_during_a_switch_is_ignored()
    {
        var (host, selection) = MenuFixture.Selection(Progress(0));
        using var _ = host;

        // The extra presses come one frame into the switch. Three seconds is then long enough for
        // a queued switch to show itself, so ending on page 1 proves that the presses were dropped
        // and not postponed.
        selection.NextClicked();
        host.RunFrame(MenuFixture.Frame);
        selection.NextClicked();
        selection.BackClicked();
        RunFor(host, 3f);

        Assert.Equal(1, selection.CurrentPage);
        Assert.False(selection.Pages[2].ActiveSelf);
        Assert.False(host.Logged("back is clicked"));
    }

    [Fact]
    public void The_highlight_moves_halfway_through_a_switch_and_the_old_page_goes_at_its_end()
    {
        var (host, selection) = MenuFixture.Selection(Progress(0));
        using var _ = host;
        // A switch of one second puts the halfway point at 0.5 s. The checks fall at 0.375 s,
        // 0.625 s and 1.125 s: before the middle, after it, and past the end.
        selection.PageSwitchSeconds = 1f;
        var dot0 = selection.SelectionCircles[0].Transform.Position;
        var dot1 = selection.SelectionCircles[1].Transform.Position;
        // If the two dots shared a position, the highlight checks below would pass without the
        // highlight moving.
        Assert.NotEqual(dot0, dot1);

        selection.NextClicked();
        Assert.True(selection.IsSwitching);
        Assert.True(selection.Pages[1].ActiveSelf);
        Assert.Equal("goAwayL", selection.Pages[0].GetComponent<IAnimationPlayer>()!.CurrentClip);
        Assert.Equal("comInL", selection.Pages[1].GetComponent<IAnimationPlayer>()!.CurrentClip);

        RunFor(host, 0.375f);
        Assert.Equal(dot0, selection.SelectedCircle!.Transform.Position);
        RunFor(host, 0.25f);
        Assert.Equal(dot1, selection.SelectedCircle.Transform.Position);
        Assert.True(selection.Pages[0].ActiveSelf);
        // CurrentPage still names the old page after the highlight has moved; it changes when the
        // switch ends, together with hiding that page.
        Assert.Equal(0, selection.CurrentPage);

        RunFor(host, 0.5f);
        Assert.False(selection.Pages[0].ActiveSelf);
        Assert.Equal(1, selection.CurrentPage);
        Assert.False(selection.IsSwitching);
    }

    [Fact]
    public void Chapter_run_labels_keep_their_own_text_and_level_labels_count_one_to_six()
    {
        var (host, selection) = MenuFixture.Selection(Progress(28));
        using var _ = host;

        // Chapter runs sit at chapter * 7 + 6. The levels count as slot % 7 + 1, so slot 23 gives
        // 2 + 1 = 3. Label and face are separate text objects and have to agree.
        foreach (int slot in new[] { 6, 13, 20, 27 })
        {
            Assert.Equal("Chapter run", selection.Buttons[slot].Label());
            Assert.Equal("Chapter run", selection.Buttons[slot].LabelFace());
        }
        Assert.Equal("1", selection.Buttons[7].Label());
        Assert.Equal("6", selection.Buttons[12].LabelFace());
        Assert.Equal("3", selection.Buttons[23].Label());
    }

    [Fact]
    public void A_locked_press_does_nothing()
    {
        var (host, _) = MenuFixture.Selection(Progress(0));
        using var __ = host;
        // An arbitrary value that the press must leave in place; a press that got through would
        // replace it with slot 1's build index, 3.
        GameSession.Of(host.Engine).NextLevel = 17;

        host.PressButton("Level1");
        host.RunFrame(MenuFixture.Frame);

        Assert.Equal(BuildList.LevelSelection, host.Engine.Scenes.ActiveBuildIndex);
        Assert.Equal(GameMode.Unset, GameSession.Of(host.Engine).Mode);
        Assert.Equal(17, GameSession.Of(host.Engine).NextLevel);
    }

    [Fact]
    public void A_level_whose_file_is_broken_says_it_cannot_be_played_and_stays_in_the_selection()
    {
        // Slot 1's level (and with it nothing else) has a file the game cannot read.
        var refused = new List<string>();
        // The problem is looked up by slot, not by build index. Slot 1's scene is still registered
        // here, so it is the reported problem that stops the load, and Level2 below shows that
        // other slots are unaffected.
        var config = new MenuConfig
        {
            LevelProblem = slot => slot == 1 ? "levels/level-01.json: $.goal.redGoal: must be a number" : null, LevelRefused = refused.Add,
        };
        var (host, _) = MenuFixture.Selection(Progress(28), config);
        using var __ = host;
        var notice = host.Engine.Find("ComingSoon")!;

        host.PressButton("Level1");
        host.RunFrame(MenuFixture.Frame);
        Assert.True(notice.ActiveSelf);
        Assert.Equal(LevelSelectionScene.CannotPlayText, notice.GetComponent<IText>()!.Text);
        Assert.Equal(BuildList.LevelSelection, host.Engine.Scenes.ActiveBuildIndex);
        Assert.True(host.Logged("The level cannot be played: levels/level-01.json: $.goal.redGoal: must be a number"));
        // The host is told the problem, to show it where the player looks.
        Assert.Equal(["levels/level-01.json: $.goal.redGoal: must be a number"], refused);

        host.PressButton("Level2");
        host.RunFrame(MenuFixture.Frame);
        Assert.Equal(BuildList.SlotToBuildIndex(2), host.Engine.Scenes.ActiveBuildIndex);
    }

    [Fact]
    public void A_playable_slot_whose_scene_is_missing_says_it_is_coming_soon()
    {
        // Here the numbers are build indexes: 3 is slot 1, and 9 is slot 7, the first level of the
        // second chapter. The run in slot 13 has its own loader scene at 15, yet it is not ready
        // because it would lead to 9.
        var (host, selection) = MenuFixture.Selection(Progress(28), levelExists: b => b != 3 && b != 9);
        using var _ = host;
        var notice = host.Engine.Find("ComingSoon")!;
        Assert.False(notice.ActiveSelf);

        host.PressButton("Level1");
        Assert.True(notice.ActiveSelf);
        Assert.Equal(LevelSelectionScene.ComingSoonText, notice.GetComponent<IText>()!.Text);
        // A chapter run whose first level is missing is not ready either.
        Assert.False(LevelSelectionScene.SceneReady(host.Engine.Scenes, 13));
        // A requested load would take effect in this frame, so staying in the selection shows that
        // none was asked for. A missing scene is an expected case and logs no error.
        host.RunFrame(MenuFixture.Frame);
        Assert.Equal(BuildList.LevelSelection, host.Engine.Scenes.ActiveBuildIndex);
        Assert.Equal(0, host.Log.Count(LogLevel.Error));

        // The notice goes away on its own, even with the game frozen.
        host.Engine.Time.TimeScale = 0f;
        RunFor(host, 2f);
        Assert.False(notice.ActiveSelf);
    }

    /// <summary>
    /// Steps whole frames until at least the given time has passed, rounding up: 0.3 s would take
    /// three frames of 0.125 s. The sum has no rounding error because the frame length is exact in
    /// binary.
    /// </summary>
    private static void RunFor(HeadlessHost host, float seconds)
    {
        for (float t = 0f; t < seconds; t += MenuFixture.Frame) host.RunFrame(MenuFixture.Frame);
    }
}
