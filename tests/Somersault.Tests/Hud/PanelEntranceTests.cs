/*
 * Drives the complete and failed panels of the level at build index 2 through their slide-in,
 * using a headless engine host that advances only when a test runs a frame. A test reads the
 * panel's rest position before reporting a result, then checks position, alpha and button
 * behaviour as time is stepped. The active scene index is the evidence for a press: 2 means it was
 * ignored, 1 means the back button worked. xUnit builds a new instance for each case, so no panel
 * state carries over.
 */
using System.Numerics;
using Somersault.Ads;
using Somersault.Desktop.Sim;
using Somersault.Engine.Hosting;
using Somersault.Levels;
using Somersault.Platform;
using Somersault.Stunt;
using Somersault.Tests.Support;

namespace Somersault.Tests.Hud;

/// <summary>The results panels of a real level's HUD coming on screen beside the landing.</summary>
public sealed class PanelEntranceTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly LevelScene _scene;

    public PanelEntranceTests()
    {
        // The registry callback fills this local while the host starts the scene, so it can be
        // copied to the field only after Start.
        LevelScene? scene = null;
        _host = new HeadlessHost(LevelSim.Registry(null, s => scene = s), LevelSim.HostOptions());
        _host.Start(2);
        _scene = scene!;
    }

    public void Dispose()
    {
        _host.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_panel_is_shown_in_the_same_call_and_takes_presses_once_it_has_slid_into_place(bool won)
    {
        IGameObject panel = won ? _scene.Hud.CompletePanel : _scene.Hud.FailedPanel;
        // Must be read before the result is reported, because the entrance moves the panel at
        // once.
        Vector3 rest = panel.Transform.LocalPosition;
        IUiGroup fade = panel.GetComponent<IUiGroup>()!;
        // The game frozen: the entrance runs on real time all the same.
        _host.Engine.Time.TimeScale = 0f;

        if (won) _scene.HudController.LevelComplete(3, 552);
        else _scene.HudController.LevelFailed(275);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(0f, fade.Alpha);
        Assert.True(panel.Transform.LocalPosition.X >= rest.X + 440f, $"starts at x {panel.Transform.LocalPosition.X}, rests at {rest.X}");

        // Halfway in: on its way, half seen, and a press on its button does nothing yet.
        _host.RunFrame(0.25f);
        float x = panel.Transform.LocalPosition.X;
        Assert.True(x > rest.X && x < rest.X + 440f, $"at x {x} halfway, rests at {rest.X}");
        Assert.InRange(fade.Alpha, 0.1f, 0.99f);
        _host.PressButton("backButton");
        _host.RunFrame(0.01f);
        Assert.Equal(2, _host.Engine.Scenes.ActiveBuildIndex);

        // Brings the time since the report to 0.25 + 0.01 + 0.25 = 0.51 s, by which the slide must
        // have ended exactly at rest.
        _host.RunFrame(0.25f);
        Assert.Equal((rest, 1f), (panel.Transform.LocalPosition, fade.Alpha));
        _host.PressButton("backButton");
        _host.RunFrame(0.01f);
        Assert.Equal(1, _host.Engine.Scenes.ActiveBuildIndex);
    }

    [Fact]
    public void A_second_result_on_a_shown_panel_does_not_send_it_round_again()
    {
        IGameObject panel = _scene.Hud.FailedPanel;
        Vector3 rest = panel.Transform.LocalPosition;
        _scene.HudController.LevelFailed(275);
        _host.RunFrame(0.6f);
        // No frame runs between this report and the check, so a restarted entrance would show up
        // as an offset position and zero alpha.
        _scene.HudController.LevelFailed(275);
        Assert.Equal((rest, 1f), (panel.Transform.LocalPosition, panel.GetComponent<IUiGroup>()!.Alpha));
        _host.PressButton("backButton");
        _host.RunFrame(0.01f);
        Assert.Equal(1, _host.Engine.Scenes.ActiveBuildIndex);
    }
}
