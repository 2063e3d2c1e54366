using Somersault.Platform;
using Somersault.Progress;

namespace Somersault.Menus;

/// <summary>
/// The level selection: gives every level button its slot, state and stars from the saved progress, leafs
/// through the pages, and shows the rate-us prompt once after the last chapter has been finished.
/// </summary>
public sealed class LevelSelectionMenu : Behaviour
{
    /// <summary>The pages in order, each with an animation player holding "goAwayL", "comInL", "goAwayR", "comInR".</summary>
    public IGameObject[] Pages = [];

    /// <summary>One dot per page, used for its position.</summary>
    public IGameObject[] SelectionCircles = [];

    /// <summary>The highlight moved onto the dot of the page on screen.</summary>
    public IGameObject? SelectedCircle;

    /// <summary>The page on screen; during a switch still the page that is leaving.</summary>
    public int CurrentPage { get; private set; }

    /// <summary>Length of one page switch, s of game time.</summary>
    public float PageSwitchSeconds;

    /// <summary>True while a page switch runs; a press meanwhile is ignored.</summary>
    public bool IsSwitching { get; private set; }

    /// <summary>The rate-us prompt, hidden unless shown here.</summary>
    public IGameObject? RateUs;

    /// <summary>The level buttons; entry j is the button of slot j.</summary>
    public LevelSlotButton[] Buttons = [];

    /// <summary>The game's page in the app store, opened by the prompt; only an https address is opened.</summary>
    public string StoreAddress = "";

    /// <summary>The last page index: pages run from 0 to this.</summary>
    public const int LastPage = 4;

    public override void OnStart()
    {
        ISettingsStore settings = Engine.Settings;
        int reached = settings.GetInt(ProgressKeys.LevelReached, 0);
        bool[] star1 = BoolArrayPrefs.Load(Engine, ProgressKeys.Star1);
        bool[] star2 = BoolArrayPrefs.Load(Engine, ProgressKeys.Star2);
        bool[] star3 = BoolArrayPrefs.Load(Engine, ProgressKeys.Star3);

        if (settings.GetInt(ProgressKeys.AllLevelsComplete, 0) == 1 && settings.GetInt(ProgressKeys.RateUsIsShown, 0) == 0)
        {
            ShowRateUs();
            settings.SetInt(ProgressKeys.RateUsIsShown, 1);
        }

        for (int j = 0; j < Buttons.Length; j++)
        {
            LevelSlotButton button = Buttons[j];
            button.LevelNumber = j;
            if (j > reached)
            {
                button.SetState(LevelButtonState.Locked);
            }
            else if (j < reached)
            {
                button.SetState(LevelButtonState.Completed);
                button.UnlockStars(Earned(star1, j), Earned(star2, j), Earned(star3, j));
            }
            else
            {
                button.SetState(LevelButtonState.Unlocked);
            }
        }
        MarkWaysForward(reached);
    }

    /// <summary>
    /// Each page's way forward, which Enter takes before any highlight is shown: the open level where the page
    /// holds it, else the page's first playable tile. A page of locked tiles has none.
    /// </summary>
    private void MarkWaysForward(int reached)
    {
        for (int chapter = 0; chapter < BuildList.ChapterCount; chapter++)
        {
            int first = new LevelId(chapter, 0).Slot, end = Math.Min(first + BuildList.SlotsPerChapter, Buttons.Length);
            int forward = reached >= first && reached < end ? reached : first <= reached ? first : -1;
            if (forward < 0 || forward >= end) continue;
            IButton? face = Buttons[forward].GameObject.GetComponent<IButton>();
            if (face is not null) face.Role = ButtonRole.Submit;
        }
    }

    // A star array cut short or lost outside the game reads as "not earned" past its end.
    private static bool Earned(bool[] stars, int slot) => slot < stars.Length && stars[slot];

    public void NextClicked()
    {
        if (CurrentPage > LastPage - 1 || IsSwitching) return;
        Player(CurrentPage)?.Play("goAwayL");
        StartSequence(SwitchPageForward(PageSwitchSeconds));
        Pages[CurrentPage + 1].SetActive(true);
        Player(CurrentPage + 1)?.Play("comInL");
    }

    public void BackClicked()
    {
        if (CurrentPage < 1 || IsSwitching) return;
        Player(CurrentPage)?.Play("goAwayR");
        StartSequence(SwitchPageBack(PageSwitchSeconds));
        Pages[CurrentPage - 1].SetActive(true);
        Player(CurrentPage - 1)?.Play("comInR");
        Engine.Log.Info("back is clicked");
    }

    public IEnumerator<Wait> SwitchPageForward(float duration)
    {
        IsSwitching = true;
        yield return Wait.Seconds(duration * 0.5f);
        MoveHighlightTo(CurrentPage + 1);
        yield return Wait.Seconds(duration * 0.5f);
        Pages[CurrentPage].SetActive(false);
        CurrentPage++;
        IsSwitching = false;
    }

    public IEnumerator<Wait> SwitchPageBack(float duration)
    {
        IsSwitching = true;
        yield return Wait.Seconds(duration * 0.5f);
        MoveHighlightTo(CurrentPage - 1);
        yield return Wait.Seconds(duration * 0.5f);
        Pages[CurrentPage].SetActive(false);
        CurrentPage--;
        IsSwitching = false;
    }

    public void ShowRateUs() => RateUs?.SetActive(true);

    public void CloseRateUs() => RateUs?.SetActive(false);

    /// <summary>Opens the store page; the prompt stays open and nothing is stored.</summary>
    public void RateUsClicked()
    {
        if (StoreAddress.Length == 0)
        {
            Engine.Log.Error("No store address is configured; the rate button has nothing to open.");
            return;
        }
        if (!IsStoreAddress(StoreAddress))
        {
            Engine.Log.Error("The store address is not an https address: \"" + StoreAddress + "\"");
            return;
        }
        if (!Engine.Urls.Open(StoreAddress))
            Engine.Log.Error("Could not open " + StoreAddress);
    }

    /// <summary>True for an absolute https address with a host.</summary>
    public static bool IsStoreAddress(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out Uri? uri) && uri.Scheme == Uri.UriSchemeHttps && uri.Host.Length > 0;

    private IAnimationPlayer? Player(int page) => Pages[page].GetComponent<IAnimationPlayer>();

    private void MoveHighlightTo(int dot)
    {
        if (SelectedCircle is null) return;
        SelectedCircle.Transform.Position = SelectionCircles[dot].Transform.Position;
    }
}
