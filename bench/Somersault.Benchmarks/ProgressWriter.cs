using Somersault.Desktop.Scenes;
using Somersault.Engine;
using Somersault.Engine.Hosting;
using Somersault.Engine.Settings;
using Somersault.Hud;
using Somersault.Menus;
using Somersault.Progress;
using Somersault.Stunt;

namespace Somersault.Benchmarks;

/// <summary>
/// The game winning level after level, as fast as it can, on a real progress file: the real level scenes
/// in a headless host with the file store, each win made by the results code itself (a single level at the
/// open slot, or the chapter run on the chapter's last level when the open slot is its run). After the
/// last slot that has a level it starts over. Prints "ready" after its first save; a crash test kills it.
/// <para>
/// Every win raises "levelReached" and sets the open slot's stars in the three arrays; <see cref="StarsFor"/>
/// says how many, so a reader can check that the file holds whole wins only.
/// </para>
/// </summary>
internal static class ProgressWriter
{
    /// <summary>Stars the writer earns at <paramref name="slot"/>.</summary>
    public static int StarsFor(int slot) => LevelId.FromSlot(slot).IsChapterRun ? 3 : 1 + slot % 3;

    public static int Run(string path)
    {
        using var store = new FileSettingsStore(path, new EngineLog(Console.Error), ownsFile: true, writeInBackground: true);
        SceneRegistry registry = GameScenes.Register(new SceneRegistry());
        using var host = new HeadlessHost(registry, new HeadlessOptions { Settings = store, Physics = Somersault.Desktop.Hosting.PhysicsFactory.Maker });
        bool announced = false;
        while (true)
        {
            int open = store.GetInt(ProgressKeys.LevelReached);
            // A chapter run is played from the chapter's last level, which it finishes.
            var id = LevelId.FromSlot(open);
            int scene = (id.IsChapterRun ? id with { Index = BuildList.LevelsPerChapter - 1 } : id).BuildIndex;
            if (open >= BuildList.SlotCount || !registry.TryGet(scene, out _) || !BuildList.IsLevel(scene))
            {
                store.SetInt(ProgressKeys.LevelReached, 0);
                foreach (string key in new[] { ProgressKeys.Star1, ProgressKeys.Star2, ProgressKeys.Star3 })
                    BoolArrayPrefs.Save(store, key, new bool[BuildList.SlotCount]);
            }
            else
            {
                bool run = id.IsChapterRun;
                host.Start(scene);
                // After the start: the first scene of a fresh process creates the cross-scene state afresh, and
                // a chapter run's win taken for a single level's would put the run's stars on its last level.
                GameSession session = GameSession.Of(host.Engine);
                session.Mode = run ? GameMode.ChapterRun : GameMode.SingleLevel;
                session.ChapterScore = run ? 1e7f : 0f;
                HudController hud = host.Engine.FindComponent<HudController>()
                    ?? throw new InvalidOperationException($"scene {scene} has no HUD");
                hud.LevelComplete(StarsFor(open), 1000);
            }
            // The frame's end commits the win.
            host.RunFrame(1f / 60f);
            if (!announced)
            {
                // The first win is on the disk before the test's kills begin.
                store.FinishWrites();
                Console.Out.WriteLine("ready");
                Console.Out.Flush();
                announced = true;
            }
        }
    }
}
