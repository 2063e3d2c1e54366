using Somersault.Platform;
using Somersault.Progress;

namespace Somersault.Menus;

/// <summary>
/// The start scene's router: a returning player goes to the level selection, a first-time player gets
/// fresh all-false star arrays and the tutorial.
/// </summary>
public sealed class StartMenuRouter : Behaviour
{
    public override void OnCreated() => Route();

    /// <summary>Bound to the play button: routes again.</summary>
    public void PlayButtonClicked() => Route();

    private void Route()
    {
        if (Engine.Settings.GetInt(ProgressKeys.TutorialIsDone, 0) != 0)
        {
            Engine.Scenes.Load(BuildList.LevelSelection);
            return;
        }
        BoolArrayPrefs.Save(Engine, ProgressKeys.Star1, new bool[BuildList.SlotCount]);
        BoolArrayPrefs.Save(Engine, ProgressKeys.Star2, new bool[BuildList.SlotCount]);
        BoolArrayPrefs.Save(Engine, ProgressKeys.Star3, new bool[BuildList.SlotCount]);
        Engine.Scenes.Load(BuildList.TutorialName);
    }
}
