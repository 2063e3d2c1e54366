using Somersault.Platform;
using Somersault.Progress;

namespace Somersault.Menus;

/// <summary>
/// The menu and loader scenes in build order, for the scene registry. The levels and the tutorial (a level
/// set-up with <c>TutorialScene.BuildOverlay</c> on top) are built elsewhere.
/// </summary>
public static class MenuScenes
{
    public readonly record struct Scene(int BuildIndex, string Name, Action<IEngine> Build);

    public static IReadOnlyList<Scene> All(MenuConfig config)
    {
        var scenes = new List<Scene>
        {
            new(BuildList.StartScene, BuildList.StartSceneName, e => StartScene.Build(e, config)),
            new(BuildList.LevelSelection, BuildList.LevelSelectionName, e => LevelSelectionScene.Build(e, config)),
        };
        for (int chapter = 0; chapter < BuildList.ChapterCount; chapter++)
        {
            int loader = LevelId.ChapterRun(chapter).BuildIndex;
            scenes.Add(new Scene(loader, BuildList.SceneName(loader), e => LoaderScenes.BuildChapterRunLoader(e)));
        }
        scenes.Add(new Scene(BuildList.NextLevelLoader, BuildList.NextLevelLoaderName, e => LoaderScenes.BuildNextLevelLoader(e)));
        return scenes;
    }
}
