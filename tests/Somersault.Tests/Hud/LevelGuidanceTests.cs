/*
 * Plays shipped levels frame by frame in a headless host and checks the level banner, the control
 * hint and the R key. Level registers the game's scenes and starts one; each test then feeds
 * pointer or key input through RunFrame and RunSeconds and looks objects up by name. State kept
 * across a scene load, such as the play count, is checked after a reload in the same host.
 */
using Somersault.Desktop.Sim;
using Somersault.Engine;
using Somersault.Engine.Hosting;
using Somersault.Hud;
using Somersault.Levels;
using Somersault.Platform;
using Somersault.Stunt;
using Somersault.Tests.Support;

namespace Somersault.Tests.Hud;

/// <summary>A shipped level's own guidance and keys, headless with real physics.</summary>
public sealed class LevelGuidanceTests
{
    /// <summary>
    /// Slots count from 0 while level scenes start at build index 2, hence the offset. One frame
    /// has already run when the host is returned, and the caller has to dispose of it.
    /// </summary>
    private static HeadlessHost Level(int slot)
    {
        var registry = new SceneRegistry();
        GameSceneList.Register((i, n, b) => registry.Register(i, n, e => b(e)), null, LevelLoader.DefaultDirectory);
        var host = new HeadlessHost(registry, LevelSim.HostOptions());
        host.Start(slot + 2);
        host.RunFrame(1f / 60f);
        return host;
    }

    /// <summary>
    /// Hidden objects are found as well, which is what lets a test read ActiveSelf as false.
    /// </summary>
    private static IGameObject Find(HeadlessHost host, string name) => host.Engine.Find(name)!;

    [Fact]
    public void The_first_level_names_itself_and_tells_the_controls_until_the_jump()
    {
        using HeadlessHost host = Level(0);
        IGameObject banner = Find(host, "levelBanner"), hint = Find(host, "controlHint");
        Assert.True(banner.ActiveSelf);
        Assert.Equal("Chapter 1 · level 1", banner.Transform.Find("heading")!.GameObject.GetComponent<IText>()!.Text);
        Assert.Equal("First jump", banner.Transform.Find("title")!.GameObject.GetComponent<IText>()!.Text);
        IText line = hint.Transform.Find("text")!.GameObject.GetComponent<IText>()!;
        Assert.True(hint.ActiveSelf);
        Assert.Equal(LevelGuide.WindUpText, line.Text);

        // Holding the pointer winds up the jump, so the hint moves on from winding up to jumping.
        host.RunFrame(1f / 60f, pointerHeld: true);
        Assert.Equal(LevelGuide.JumpText, line.Text);
        // The first press sends the title into its fade.
        for (int i = 0; i < 60; i++) host.RunFrame(1f / 60f, pointerHeld: true);
        Assert.False(banner.ActiveSelf);
        Assert.True(hint.ActiveSelf);
        // A frame without the pointer held is the release that jumps, and only then does the hint
        // go away.
        host.RunFrame(1f / 60f);
        Assert.False(hint.ActiveSelf);

        // Once jumped, the line is done for this run of the game: a retry names the level only.
        host.Engine.Scenes.Load(2);
        host.RunFrame(1f / 60f);
        host.RunFrame(1f / 60f);
        // Both objects are looked up again because the reload built the level anew; the earlier
        // variables belong to the scene before it.
        Assert.True(Find(host, "levelBanner").ActiveSelf);
        Assert.False(Find(host, "controlHint").ActiveSelf);
    }

    [Fact]
    public void Later_levels_name_themselves_but_leave_the_controls_to_the_player()
    {
        using HeadlessHost host = Level(2);
        Assert.True(Find(host, "levelBanner").ActiveSelf);
        Assert.False(Find(host, "controlHint").ActiveSelf);
    }

    /// <summary>
    /// Holding for 1.2 s and letting go puts the player in the air. The state is checked before R
    /// is pressed, so the test cannot pass on a player still standing.
    /// </summary>
    [Fact]
    public void R_in_the_air_is_a_restart_press_that_counts_a_play_and_reloads_the_level()
    {
        using HeadlessHost host = Level(1);
        StuntController before = host.Engine.FindComponent<StuntController>()!;
        host.RunFrame(1f / 60f, pointerHeld: true);
        host.RunSeconds(1.2f, pointerHeld: true);
        host.RunSeconds(0.6f);
        Assert.Equal(PlayerState.Airborne, before.GetState());

        host.RunFrame(1f / 60f, key: Key.R);
        host.RunFrame(1f / 60f);

        StuntController after = host.Engine.FindComponent<StuntController>()!;
        // A different controller object shows that the scene was rebuilt, not that the old player
        // was put back on its feet. The count is read from the session, which outlives the reload.
        Assert.NotSame(before, after);
        Assert.Equal(PlayerState.Standing, after.GetState());
        Assert.Equal(1, GameSession.Of(host.Engine).TimesPlayed);
    }
}
