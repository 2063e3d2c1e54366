using Somersault.Platform;
using Somersault.Progress;
using Somersault.Stunt;

namespace Somersault.Menus;

/// <summary>Loads the scene whose build index the cross-scene state holds as the next level.</summary>
public sealed class NextLevelStarter : Behaviour
{
    public override void OnCreated()
    {
        int next = GameSession.Of(Engine).NextLevel;
        // After the last chapter the next level is past the numbered list (BuildList.PastLastLevel); loading it (or this
        // loader itself) would lead nowhere, so anything but a level or chapter-run scene goes to the selection.
        bool playable = (BuildList.IsLevel(next) || BuildList.IsChapterRunLoader(next)) && Engine.Scenes.Exists(next);
        Engine.Scenes.Load(playable ? next : BuildList.LevelSelection);
    }
}
