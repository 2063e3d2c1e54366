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
    public IGameObject[] panel = [];

    /// <summary>One dot per page, used for its position.</summary>
    public IGameObject[] selectionCircles = [];

    /// <summary>The highlight moved onto the dot of the page on screen.</summary>
    public IGameObject? selectedCircle;

    /// <summary>The page on screen; during a switch still the page that is leaving.</summary>
    public int currentPage;

    /// <summary>Length of one page switch, s of game time.</summary>
    public float desactivateAfter;

    public bool isSwitching;

    /// <summary>The rate-us prompt, hidden unless shown here.</summary>
    public IGameObject? rateUs;

    /// <summary>The level buttons; entry j is the button of slot j.</summary>
    public LevelSlotButton[] buttons = [];

    /// <summary>The game's page in the app store, opened by the prompt; only an https address is opened.</summary>
    public string storeAddress = "";

    /// <summary>The last page index: pages run from 0 to this.</summary>
    public const int LastPage = 4;

    public override void OnStart()
    {
        ISettingsStore settings = Engine.Settings;
        int reached = settings.GetInt(ProgressKeys.LevelReached, 0);
        bool[] star1 = BoolArrayPrefs.loadBoolArray(Engine, ProgressKeys.Star1);
        bool[] star2 = BoolArrayPrefs.loadBoolArray(Engine, ProgressKeys.Star2);
        bool[] star3 = BoolArrayPrefs.loadBoolArray(Engine, ProgressKeys.Star3);

        if (settings.GetInt(ProgressKeys.AllLevelsComplete, 0) == 1 && settings.GetInt(ProgressKeys.RateUsIsShown, 0) == 0)
        {
            showRateUs();
            settings.SetInt(ProgressKeys.RateUsIsShown, 1);
        }

        for (int j = 0; j < buttons.Length; j++)
        {
            LevelSlotButton button = buttons[j];
            button.levelNumber = j;
            if (j > reached)
            {
                button.SetState(LevelButtonState.Locked);
            }
            else if (j < reached)
            {
                button.SetState(LevelButtonState.Completed);
                button.unlockStars(Earned(star1, j), Earned(star2, j), Earned(star3, j));
            }
            else
            {
                button.SetState(LevelButtonState.Unlocked);
                // The open level is the screen's way forward: Enter plays it.
                IButton? face = button.GameObject.GetComponent<IButton>();
                if (face is not null) face.Role = ButtonRole.Submit;
            }
        }
    }

    // A star array cut short or lost outside the game reads as "not earned" past its end.
    private static bool Earned(bool[] stars, int slot) => slot < stars.Length && stars[slot];

    public void nextClicked()
    {
        if (currentPage > LastPage - 1 || isSwitching) return;
        Player(currentPage)?.Play("goAwayL");
        StartSequence(switchPageForward(desactivateAfter));
        panel[currentPage + 1].SetActive(true);
        Player(currentPage + 1)?.Play("comInL");
    }

    public void backClicked()
    {
        if (currentPage < 1 || isSwitching) return;
        Player(currentPage)?.Play("goAwayR");
        StartSequence(switchPageBack(desactivateAfter));
        panel[currentPage - 1].SetActive(true);
        Player(currentPage - 1)?.Play("comInR");
        Engine.Log.Info("back is clicked");
    }

    public IEnumerator<Wait> switchPageForward(float duration)
    {
        isSwitching = true;
        yield return Wait.Seconds(duration * 0.5f);
        MoveHighlightTo(currentPage + 1);
        yield return Wait.Seconds(duration * 0.5f);
        panel[currentPage].SetActive(false);
        currentPage++;
        isSwitching = false;
    }

    public IEnumerator<Wait> switchPageBack(float duration)
    {
        isSwitching = true;
        yield return Wait.Seconds(duration * 0.5f);
        MoveHighlightTo(currentPage - 1);
        yield return Wait.Seconds(duration * 0.5f);
        panel[currentPage].SetActive(false);
        currentPage--;
        isSwitching = false;
    }

    public void showRateUs() => rateUs?.SetActive(true);

    public void closeRateUs() => rateUs?.SetActive(false);

    /// <summary>Opens the store page; the prompt stays open and nothing is stored.</summary>
    public void rateUsClicked()
    {
        if (storeAddress.Length == 0)
        {
            Engine.Log.Error("No store address is configured; the rate button has nothing to open.");
            return;
        }
        if (!IsStoreAddress(storeAddress))
        {
            Engine.Log.Error("The store address is not an https address: \"" + storeAddress + "\"");
            return;
        }
        if (!Engine.Urls.Open(storeAddress))
            Engine.Log.Error("Could not open " + storeAddress);
    }

    /// <summary>True for an absolute https address with a host.</summary>
    public static bool IsStoreAddress(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out Uri? uri) && uri.Scheme == Uri.UriSchemeHttps && uri.Host.Length > 0;

    private IAnimationPlayer? Player(int page) => panel[page].GetComponent<IAnimationPlayer>();

    private void MoveHighlightTo(int dot)
    {
        if (selectedCircle is null) return;
        selectedCircle.Transform.Position = selectionCircles[dot].Transform.Position;
    }
}
