using Somersault.Platform;
using Somersault.Progress;
using Somersault.Stunt;

namespace Somersault.Menus;

/// <summary>What a level button shows and whether a press does anything.</summary>
public enum LevelButtonState
{
    /// <summary>Above the reached slot: the lock shows, a press does nothing.</summary>
    Locked = 0,
    /// <summary>The reached slot: playable, no stars.</summary>
    Unlocked = 1,
    /// <summary>Below the reached slot: playable, earned stars shown.</summary>
    Completed = 2,
}

/// <summary>
/// One button of the level selection, standing for one slot. Its children are addressed by position:
/// 0..2 the star holders (each with its filled star as first child), 3 the lock overlay, 4 the number label
/// (a text whose first child is a second text showing the same number).
/// </summary>
public sealed class LevelSlotButton : Behaviour
{
    private const int LockChild = 3;
    private const int LabelChild = 4;

    public LevelButtonState State { get; private set; }

    /// <summary>The slot, 0..27.</summary>
    public int LevelNumber;

    public void SetLevelNumber(int number) => LevelNumber = number;

    public void SetState(LevelButtonState newState)
    {
        State = newState;

        // C#'s remainder keeps the dividend's sign, so a negative slot never shows a number either.
        int n = (LevelNumber + 1) % BuildList.SlotsPerChapter;
        if (n != 0)
        {
            ITransform label = Transform.GetChild(LabelChild);
            label.GetChild(0).GameObject.GetComponent<IText>()?.SetText("", n);
            label.GameObject.GetComponent<IText>()?.SetText("", n);
        }

        if (newState == LevelButtonState.Locked)
        {
            Child(LockChild).SetActive(true);
        }
        else if (newState == LevelButtonState.Unlocked || newState == LevelButtonState.Completed)
        {
            FilledStar(1).SetActive(false);
            FilledStar(2).SetActive(false);
            FilledStar(0).SetActive(false);
            Child(LockChild).SetActive(false);
        }
    }

    public void SetState(LevelButtonState newState, bool secondStar, bool thirdStar)
    {
        SetState(newState);
        Engine.Log.Info("star2 should be : " + secondStar + "   star3 should be :" + thirdStar);
        ITransform lockOverlay = Transform.GetChild(LockChild);
        if (secondStar) lockOverlay.GetChild(1).GameObject.SetActive(true);
        if (thirdStar) lockOverlay.GetChild(2).GameObject.SetActive(true);
    }

    public void UnlockStars(bool firstStar, bool secondStar, bool thirdStar)
    {
        FilledStar(0).SetActive(firstStar);
        FilledStar(1).SetActive(secondStar);
        FilledStar(2).SetActive(thirdStar);
    }

    /// <summary>Starts the slot's scene as a single level; a locked button does nothing.</summary>
    public void LoadLevel()
    {
        if (State == LevelButtonState.Locked) return;
        int buildIndex = LevelId.FromSlot(LevelNumber).BuildIndex;
        GameSession session = GameSession.Of(Engine);
        session.Mode = GameMode.SingleLevel;
        session.NextLevel = buildIndex;
        Engine.Scenes.Load(buildIndex);
    }

    /// <summary>Loads the slot's scene after a short beat, whatever the state and without touching the mode.</summary>
    public IEnumerator<Wait> LoadAfterPause()
    {
        yield return Wait.Seconds(0.3f);
        Engine.Scenes.Load(LevelId.FromSlot(LevelNumber).BuildIndex);
    }

    private IGameObject Child(int index) => Transform.GetChild(index).GameObject;

    private IGameObject FilledStar(int star) => Transform.GetChild(star).GetChild(0).GameObject;
}
