using Somersault.Platform;
using Somersault.Progress;
using Somersault.Stunt;

namespace Somersault.Menus;

/// <summary>The chapter-run loader: turns the next scenes into a chapter run from the chapter's first level.</summary>
public sealed class ChapterRunLoader : Behaviour
{
    public override void OnCreated()
    {
        GameSession session = GameSession.Of(Engine);
        session.Mode = GameMode.ChapterRun;
        int loader = session.NextLevel;
        // Every way into a loader sets the next level to the loader first. A loader opened any other way
        // (a host's scene option) still knows which chapter it belongs to.
        if (!BuildList.IsChapterRunLoader(loader) && BuildList.IsChapterRunLoader(Engine.Scenes.ActiveBuildIndex))
            loader = Engine.Scenes.ActiveBuildIndex;
        Engine.Scenes.Load(LevelId.FromBuildIndex(loader).FirstOfChapter.BuildIndex);
        session.ChapterScore = 0f;
    }
}
