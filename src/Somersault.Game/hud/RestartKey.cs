using Somersault.Platform;

namespace Somersault.Hud;

/// <summary>
/// The R key restarts the attempt at any moment, in the air as on a results panel: the same restart press as
/// the panels' RETRY (advert, play count, a chapter run from its first level). One press per scene.
/// </summary>
public sealed class RestartKey : Behaviour
{
    public HudController? canvas;

    private bool _pressed;

    public override void OnUpdate()
    {
        if (_pressed || canvas is null || !Engine.Input.KeyDown(Key.R)) return;
        _pressed = true;
        canvas.restartClicked();
    }
}
