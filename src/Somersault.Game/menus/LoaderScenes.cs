using System.Numerics;
using Somersault.Platform;

namespace Somersault.Menus;

/// <summary>Builds the scenes that only route: the four chapter-run loaders and the next-level loader.</summary>
public static class LoaderScenes
{
    /// <summary>A chapter-run loader (build index 8, 15, 22 or 29).</summary>
    public static ChapterRunLoader BuildChapterRunLoader(IEngine engine)
    {
        Backdrop(engine, "Chapter run");
        return engine.CreateObject("FullStageLoader").AddComponent<ChapterRunLoader>();
    }

    /// <summary>The loader of the level held as the next one in the cross-scene state.</summary>
    public static NextLevelStarter BuildNextLevelLoader(IEngine engine)
    {
        Backdrop(engine, "Loading");
        return engine.CreateObject("NextLevelLoader").AddComponent<NextLevelStarter>();
    }

    // The loaders leave after one frame; a plain card keeps that frame from flashing an empty window.
    private static void Backdrop(IEngine engine, string caption)
    {
        IGameObject canvas = MenuUi.Fill(engine, "LoaderCanvas", null);
        canvas.Parts.AddImage(MenuUi.Backdrop);
        MenuUi.Label(engine, "Caption", canvas, caption, 56f, UiRect.Center, new Vector2(800f, 100f), color: MenuUi.Accent);
    }
}
