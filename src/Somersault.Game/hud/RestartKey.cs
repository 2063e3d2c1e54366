using Somersault.Platform;

namespace Somersault.Hud;

/// <summary>
/// The R key restarts the attempt at any moment, in the air as on a results panel: the same restart press as
/// the panels' RETRY (advert, play count, a chapter run from its first level). One press per scene.
/// </summary>
public sealed class RestartKey : Behaviour
{
    private IHudButtons? _buttons;
    private bool _pressed;

    /// <summary>The restart the key presses; none until given.</summary>
    public void Configure(IHudButtons buttons) => _buttons = buttons;

    public override void OnUpdate()
    {
        if (_pressed || _buttons is null || !Engine.Input.KeyDown(Key.R)) return;
        _pressed = true;
        _buttons.Restart();
    }
}
