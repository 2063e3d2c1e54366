/*
 * Runs the game's registered scenes in a headless host and reads its audio event log to check
 * which clips were played, in what order and at what pitch. Game prepares the settings and session
 * and starts a scene, and Played filters the log down to one clip's play events. Presses go
 * straight to the button component, and scene changes are observed after a further frame.
 */
using Somersault.Ads;
using Somersault.Desktop.Sim;
using Somersault.Engine;
using Somersault.Engine.Hosting;
using Somersault.Engine.Settings;
using Somersault.Hud;
using Somersault.Levels;
using Somersault.Platform;
using Somersault.Progress;
using Somersault.Stunt;
using Somersault.Tests.Support;

namespace Somersault.Tests.Hud;

/// <summary>The screens' sounds in the game's own scenes: a star's chime on the results, a click on each button.</summary>
public sealed class UiSoundTests
{
    private static HeadlessHost Game(int buildIndex)
    {
        var registry = new SceneRegistry();
        GameSceneList.Register((index, name, build) => registry.Register(index, name, engine => build(engine)));
        var progress = new MemorySettingsStore();
        // Stores the tutorial as done before the host starts, because the scenes see these
        // settings from their first frame.
        progress.SetInt(ProgressKeys.TutorialIsDone, 1);
        var host = new HeadlessHost(registry, LevelSim.HostOptions(progress) with { Session = new GameSession { Mode = GameMode.SingleLevel } });
        host.Start(buildIndex);
        return host;
    }

    private static List<AudioEvent> Played(HeadlessHost host, SoundClip clip) =>
        host.Audio.Events.Where(e => e.Kind == AudioEventKind.Play && e.Clip == clip.Name).ToList();

    [Fact]
    public void A_levels_results_chime_each_star_and_its_buttons_click_once_they_take_presses()
    {
        using HeadlessHost host = Game(BuildList.SlotToBuildIndex(0));
        try
        {
            host.Engine.FindComponent<HudController>()!.LevelComplete(3, 500);
            IButton next = host.Engine.Find("normalNextButton")!.GetComponent<IButton>()!;
            next.Press(); // the panel is still sliding in: the button neither clicks nor acts
            // Sixty frames make one second, long enough for the panel to settle and all three
            // chimes to play.
            for (int i = 0; i < 60; i++) host.RunFrame(1f / 60f);

            List<AudioEvent> chimes = Played(host, UiSounds.Star);
            Assert.Equal(3, chimes.Count);
            Assert.True(chimes[0].Pitch < chimes[1].Pitch && chimes[1].Pitch < chimes[2].Pitch, string.Join(", ", chimes.Select(c => c.Pitch)));
            Assert.True(chimes[0].Frame < chimes[1].Frame && chimes[1].Frame < chimes[2].Frame, "the chimes follow one another");
            Assert.Empty(Played(host, UiSounds.Click));
            Assert.Equal(2, host.Engine.Scenes.ActiveBuildIndex);

            next.Press();
            host.RunFrame(1f / 60f);
            // The log still holds everything since the start, so a single click also confirms that
            // the early press stayed silent.
            Assert.Single(Played(host, UiSounds.Click));
            Assert.Equal(3, host.Engine.Scenes.ActiveBuildIndex);
        }
        finally
        {
        }
    }

    [Fact]
    public void The_selections_buttons_click()
    {
        using HeadlessHost host = Game(BuildList.LevelSelection);
        try
        {
            host.RunFrame(1f / 60f);
            host.Engine.Find("Level0")!.GetComponent<IButton>()!.Press();
            // Checked without running another frame, so the click has to be played within the
            // press itself.
            Assert.Single(Played(host, UiSounds.Click));
        }
        finally
        {
        }
    }
}
