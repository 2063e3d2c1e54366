/*
 * Registers the game's scenes over a temporary folder of level files and runs them in a headless
 * host, to check which scenes exist, what they contain, how a broken file is handled and when a
 * file is read again. Each test first puts the files it needs into the folder, then builds its
 * registry or file cache. Levels are opened by build index, which here is the slot plus 2, so slot
 * 0 is scene 2.
 */
using Somersault.Ads;
using Somersault.Desktop.Sim;
using Somersault.Engine;
using Somersault.Engine.Hosting;
using Somersault.Levels;
using Somersault.Menus;
using Somersault.Progress;
using Somersault.Stunt;
using Somersault.Tests.Support;

namespace Somersault.Tests.Levels;

/// <summary>
/// xUnit makes a new instance for each test, so the constructor and Dispose give each test a folder
/// of its own.
/// </summary>
public sealed class SceneListTests : IDisposable
{
    /// <summary>
    /// The GUID keeps tests that run at the same time apart. The folder's name also appears in the
    /// loader's messages, where the broken-file test expects it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "somersault-scenes-" + Guid.NewGuid().ToString("N"));

    public SceneListTests()
    {
        Directory.CreateDirectory(_dir);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Goes through the game's own GameSceneList.Register, with only the folder and menu settings
    /// swapped. The lambda adapts the builder it hands out to the delegate the registry takes.
    /// </summary>
    private static SceneRegistry Registry(string dir, MenuConfig? config = null)
    {
        var registry = new SceneRegistry();
        GameSceneList.Register((i, n, b) => registry.Register(i, n, e => b(e)), config, dir);
        return registry;
    }

    /// <summary>
    /// Puts a shipped level into the test folder, if wanted under another slot. File.Copy throws if
    /// the target slot is already filled.
    /// </summary>
    private void Copy(int fromSlot, int toSlot) =>
        File.Copy(LevelLoader.PathOf(LevelLoader.DefaultDirectory, fromSlot), LevelLoader.PathOf(_dir, toSlot));

    [Fact]
    public void Only_slots_with_a_level_file_exist_beside_the_fixed_scenes()
    {
        Copy(0, 0);
        // Leaves a gap on purpose: slots 0 and 3 are filled, so scenes 2 and 5 must exist, while 3
        // and 4 must not.
        Copy(1, 3);
        using var host = new HeadlessHost(Registry(_dir), LevelSim.HostOptions());
        var scenes = host.Engine.Scenes;
        Assert.True(scenes.Exists(BuildList.StartScene));
        Assert.True(scenes.Exists(BuildList.LevelSelection));
        Assert.True(scenes.Exists(2));
        Assert.False(scenes.Exists(3));
        Assert.False(scenes.Exists(4));
        Assert.True(scenes.Exists(5));
        // The loader scenes must be there whatever level files the folder holds.
        foreach (int loader in new[] { 8, 15, 22, 29 }) Assert.True(scenes.Exists(loader), $"loader {loader}");
        Assert.True(scenes.Registry.TryGet(BuildList.TutorialName, out _));
    }

    [Fact]
    public void A_level_opened_directly_builds_its_scene_and_the_process_objects()
    {
        Copy(0, 0);
        using var host = new HeadlessHost(Registry(_dir), LevelSim.HostOptions());
        host.Start(2);
        GameEngine e = host.Engine;
        Assert.NotNull(e.Find("Canvas"));
        Assert.NotNull(e.FindComponent<StuntController>());
        Assert.NotNull(e.FindComponent<LevelOutcome>());
        Assert.NotNull(e.FindComponent<SessionKeeper>());
        Assert.NotNull(GameSession.Of(e).Advert);
        // Played on its own, the level counts as a single level so its HUD and results work.
        Assert.Equal(GameMode.SingleLevel, GameSession.Of(e).Mode);
        foreach (string name in new[] { "levelCompletePanel", "levelFailedPanel" })
            Assert.False(e.Find(name)!.ActiveSelf, $"{name} should be hidden at the start");

        // Restarting the level keeps one state holder and one advert manager.
        host.Engine.Scenes.Load(2);
        // The load is given one frame to take effect before the objects are counted.
        host.RunFrame(1f / 60f);
        int holders = 0, managers = 0;
        // Goes over all objects because FindComponent returns a single result and would not reveal
        // a duplicate.
        foreach (GameObject obj in e.Objects)
        {
            if (obj.GetComponent<SessionKeeper>() is not null) holders++;
            if (obj.GetComponent<AdManager>() is not null) managers++;
        }
        Assert.Equal(1, holders);
        Assert.Equal(1, managers);
    }

    [Fact]
    public void A_broken_level_file_is_reported_and_leads_back_to_the_selection()
    {
        // Two faults at once, to show that reading does not stop at the first. Replace does
        // nothing if its text is missing, so the first edit is checked below; the second is proved
        // by the totalMass message expected later.
        string text = File.ReadAllText(LevelLoader.PathOf(LevelLoader.DefaultDirectory, 0))
            .Replace("\"redGoal\": 0.2", "\"redGoal\": -1").Replace("\"totalMass\": 0.3", "\"totalMass\": 0");
        Assert.Contains("\"redGoal\": -1", text);
        File.WriteAllText(LevelLoader.PathOf(_dir, 0), text);
        // Gets one entry per call. Both problems are expected in a single entry, split by a line
        // break, with the ragdoll's before the goal's.
        var refused = new List<string>();
        using var host = new HeadlessHost(Registry(_dir, new MenuConfig { LevelRefused = refused.Add }), LevelSim.HostOptions());
        host.Start(2);

        // Nothing of the level was built, and the selection is on its way.
        Assert.Null(host.Engine.Find("Canvas"));
        Assert.Null(host.Engine.FindComponent<StuntController>());
        string errors = string.Join("\n", host.Log.Lines.Where(l => l.Level == Somersault.Engine.LogLevel.Error).Select(l => l.Text));
        // Messages name the file by its folder and file name, not by its full path.
        string file = $"{Path.GetFileName(_dir)}/level-00.json";
        Assert.Contains($"{file}: $.goal.redGoal: must be greater than 0, got -1", errors);
        // The host is told every problem, to show them where the player looks.
        Assert.Equal([$"{file}: $.ragdoll.totalMass: must be in 0.1..200, got 0\n{file}: $.goal.redGoal: must be greater than 0, got -1"], refused);
        // The change to the selection happens in the frame after the refusal, so it needs this
        // frame to show.
        host.RunFrame(1f / 60f);
        Assert.Equal(BuildList.LevelSelection, host.Engine.Scenes.ActiveBuildIndex);
    }

    [Fact]
    public void The_tutorial_is_the_first_level_with_its_controller_held_back()
    {
        // The tutorial has no file of its own here: it is built from slot 0.
        Copy(0, 0);
        using var host = new HeadlessHost(Registry(_dir), LevelSim.HostOptions());
        host.Start(BuildList.TutorialName);
        StuntController player = host.Engine.FindComponent<StuntController>()!;
        Assert.True(player.Setup.Tutorial);
        Assert.NotNull(host.Engine.FindComponent<Somersault.Tutorial.TutorialDirector>());
        // Unlike a level opened directly, which sets SingleLevel, the tutorial leaves the mode
        // unset.
        Assert.Equal(GameMode.Unset, GameSession.Of(host.Engine).Mode);
    }

    [Fact]
    public void Props_get_their_motion_components_and_roles()
    {
        Copy(1, 1);
        using var host = new HeadlessHost(Registry(_dir), LevelSim.HostOptions());
        host.Start(3);
        GameObject prop = host.Engine.Find("prop0")!;
        var spin = prop.GetComponent<Somersault.Props.PropSpinner>()!;
        Assert.Equal(3f, spin.Setup.DegreesPerFrame);
        Assert.Null(prop.GetComponent<Somersault.Platform.ICollider>());
        var before = prop.Transform.Rotation;
        host.RunFrame(1f / 60f);
        host.RunFrame(1f / 60f);
        // Two frames at 3 degrees a frame make 6 degrees. The last argument compares to two
        // decimal places.
        Assert.Equal(6f, Somersault.Platform.MathsUtil.AngleBetween(before, prop.Transform.Rotation), 2);
        Assert.Equal("bumper", host.Engine.Find("bumper0")!.Tag);
        Assert.Equal("ground", host.Engine.Find("ground0")!.Layer);
        Assert.Equal("default", host.Engine.Find("obstacle0")!.Layer);
    }

    /// <summary>A retry builds its level from the file read before while the file is as it was, and from the file as it is once it changed.</summary>
    [Fact]
    public void A_level_file_is_read_again_only_once_it_changed_and_one_that_cannot_be_played_is_never_kept()
    {
        Copy(0, 0);
        string path = LevelLoader.PathOf(_dir, 0);
        var files = new LevelFiles();
        LevelFile first = files.Load(path, 0);
        // The same instance, not just an equal one, shows that the file was not parsed again.
        Assert.Same(first, files.Load(path, 0));

        string text = File.ReadAllText(path);
        File.WriteAllText(path, text.Replace("\"First jump\"", "\"First jump again\"", StringComparison.Ordinal));
        // Moves the write time clearly ahead, so the change shows even if both writes fall within
        // the resolution of the file system's clock.
        File.SetLastWriteTimeUtc(path, File.GetLastWriteTimeUtc(path).AddSeconds(5));
        LevelFile changed = files.Load(path, 0);
        Assert.Equal("First jump again", changed.Title);

        File.WriteAllText(path, "{ broken");
        File.SetLastWriteTimeUtc(path, File.GetLastWriteTimeUtc(path).AddSeconds(10));
        Assert.Throws<LevelFileException>(() => files.Load(path, 0));
        File.Delete(path);
        // A folder in the file's place makes the reading itself fail, not the parsing. Callers
        // must get a LevelFileException for that as well.
        Directory.CreateDirectory(path);
        Assert.Throws<LevelFileException>(() => files.Load(path, 0));
        Directory.Delete(path);
        File.WriteAllText(path, text);
        // The last good load was titled "First jump again", so the old title proves a fresh read
        // after the failures.
        Assert.Equal("First jump", files.Load(path, 0).Title);
    }

    [Fact]
    public void A_retry_builds_its_scene_from_the_file_read_for_the_first()
    {
        Copy(0, 0);
        using var host = new HeadlessHost(Registry(_dir), LevelSim.HostOptions());
        host.Start(BuildList.SlotToBuildIndex(0));
        StuntController first = host.Engine.FindComponent<StuntController>()!;
        host.Engine.Scenes.Load(BuildList.SlotToBuildIndex(0));
        host.RunFrame(1f / 60f);
        StuntController again = host.Engine.FindComponent<StuntController>()!;
        // A new controller shows that the scene really was rebuilt; the shared Tuning instance
        // below shows that it came from the level already parsed.
        Assert.NotSame(first, again);
        Assert.Same(first.Setup.Tuning, again.Setup.Tuning);
    }
}
