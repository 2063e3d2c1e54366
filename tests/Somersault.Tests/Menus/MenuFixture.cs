/*
 * Builds hosts for the menu tests and reads what a level button shows. Host registers the scenes
 * without starting any, and Selection goes on to start the level selection and run one frame. The
 * extension methods rely on the button's child order: 0 to 2 are the stars, 3 the lock and 4 the
 * label.
 */
using Somersault.Ads;
using Somersault.Engine;
using Somersault.Engine.Hosting;
using Somersault.Engine.Settings;
using Somersault.Menus;
using Somersault.Platform;
using Somersault.Progress;
using Somersault.Stunt;

namespace Somersault.Tests.Menus;

/// <summary>The menu scenes as the game registers them, with empty stand-ins for the levels and the tutorial.</summary>
internal static class MenuFixture
{
    public const string LevelMarker = "Level scene";

    /// <summary>
    /// The caller owns the returned host and disposes it. levelExists takes a build index, and a
    /// level it rejects stays unregistered, as if its scene were missing; null registers them all.
    /// </summary>
    public static HeadlessHost Host(MemorySettingsStore store, MenuConfig? config = null, Func<int, bool>? levelExists = null)
    {
        var registry = new SceneRegistry();
        foreach (MenuScenes.Scene scene in MenuScenes.All(config ?? MenuConfig.Default))
            registry.Register(scene.BuildIndex, scene.Name, e => scene.Build(e));
        // Slot 0 has build index 2. The chapter run loaders inside this range fail IsLevel and are
        // skipped.
        for (int b = 2; b <= BuildList.LastLevel; b++)
        {
            if (BuildList.IsLevel(b) && (levelExists?.Invoke(b) ?? true))
                registry.Register(b, BuildList.SceneName(b), e => e.CreateObject(LevelMarker));
        }
        registry.Register(BuildList.Tutorial, BuildList.TutorialName, e => e.CreateObject("Tutorial scene"));
        return new HeadlessHost(registry, new HeadlessOptions { Settings = store });
    }

    /// <summary>The level selection, started and through its first frame.</summary>
    public static (HeadlessHost Host, LevelSelectionMenu Selection) Selection(MemorySettingsStore store, MenuConfig? config = null,
        Func<int, bool>? levelExists = null)
    {
        HeadlessHost host = Host(store, config, levelExists);
        host.Start(BuildList.LevelSelection);
        host.RunFrame(Frame);
        return (host, host.Engine.FindComponent<LevelSelectionMenu>()!);
    }

    /// <summary>A frame length that adds up exactly in binary.</summary>
    public const float Frame = 0.125f;

    public static IGameObject Child(this LevelSlotButton button, int index) => button.Transform.GetChild(index).GameObject;

    /// <summary>
    /// The star object holds the earned image as its first child, and that child's own active flag
    /// is what is read.
    /// </summary>
    public static bool StarShown(this LevelSlotButton button, int star) =>
        button.Transform.GetChild(star).GetChild(0).GameObject.ActiveSelf;

    public static string Label(this LevelSlotButton button) => button.Child(4).GetComponent<IText>()!.Text;

    public static string LabelFace(this LevelSlotButton button) =>
        button.Transform.GetChild(4).GetChild(0).GameObject.GetComponent<IText>()!.Text;

    /// <summary>
    /// Compares whole lines, including case and spacing, at any log level.
    /// </summary>
    public static bool Logged(this HeadlessHost host, string text)
    {
        foreach (LogLine line in host.Log.Lines)
            if (line.Text == text) return true;
        return false;
    }
}
