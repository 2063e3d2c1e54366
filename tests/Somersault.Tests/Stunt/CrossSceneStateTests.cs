using Somersault.Engine;
using Somersault.Engine.Hosting;
using Somersault.Platform;
using Somersault.Stunt;
using Somersault.Tests.Engine;
using Somersault.Tests.Support;

namespace Somersault.Tests.Stunt;

[Collection(GameStaticsCollection.Name)]
public sealed class CrossSceneStateTests
{
    public CrossSceneStateTests() => staticDontDestroy.ResetProcessState();

    private static HeadlessHost TwoScenes(Action<GameEngine> first) =>
        EngineFixture.Host(r => r.Register(0, "start", first).Register(1, "selection", e => e.CreateObject("scenery")));

    [Fact]
    public void Creation_starts_mode_score_and_tables_afresh_but_leaves_the_counters()
    {
        staticDontDestroy.gState = GameMode.ChapterRun;
        staticDontDestroy.fullStageScore = 1234.5f;
        staticDontDestroy.barem[2] = -1;
        int[] oldTable = staticDontDestroy.thirdStarFull;
        staticDontDestroy.timesPlayed = 3;
        staticDontDestroy.currentLevel = 9;

        using HeadlessHost host = EngineFixture.Started(e => e.CreateObject("state").AddComponent<staticDontDestroy>());

        Assert.Equal(GameMode.Unset, staticDontDestroy.gState);
        Assert.Equal(0f, staticDontDestroy.fullStageScore);
        Assert.Equal([1500, 3300, 3200, 3500], staticDontDestroy.barem);
        Assert.Equal([1000, 2300, 2300, 2400], staticDontDestroy.firstStarFull);
        Assert.Equal([1250, 2900, 2900, 3000], staticDontDestroy.secondStarFull);
        Assert.Equal([1500, 3300, 3200, 3500], staticDontDestroy.thirdStarFull);
        Assert.NotSame(oldTable, staticDontDestroy.thirdStarFull);
        Assert.Equal(3, staticDontDestroy.timesPlayed);
        Assert.Equal(9, staticDontDestroy.currentLevel);
    }

    [Fact]
    public void A_fresh_process_entering_the_tutorial_sees_the_start_values()
    {
        using HeadlessHost host = EngineFixture.Started(e => e.CreateObject("state").AddComponent<staticDontDestroy>());

        Assert.Equal(GameMode.Unset, staticDontDestroy.gState);
        Assert.Equal(0f, staticDontDestroy.fullStageScore);
        Assert.Equal(0, staticDontDestroy.timesPlayed);
        Assert.Equal(0, staticDontDestroy.currentLevel);
    }

    [Fact]
    public void The_state_object_outlives_scene_loads_and_the_fields_keep_their_values()
    {
        using HeadlessHost host = TwoScenes(e => e.CreateObject("state").AddComponent<staticDontDestroy>());
        host.Start(0);
        IGameObject state = host.Engine.Find("state")!;
        state.GetComponent<staticDontDestroy>()!.setState(GameMode.Reserved);
        staticDontDestroy.fullStageScore = 800f;

        host.Engine.Scenes.Load(1);
        host.RunFrame(0.02f);

        Assert.Equal("selection", host.Engine.Scenes.ActiveName);
        Assert.True(state.IsAlive);
        Assert.Same(state, host.Engine.Find("state"));
        Assert.Equal(GameMode.Reserved, staticDontDestroy.gState);
        Assert.Equal(800f, staticDontDestroy.fullStageScore);
    }
}
