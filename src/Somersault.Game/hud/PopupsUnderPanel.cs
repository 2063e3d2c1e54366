using Somersault.Platform;

namespace Somersault.Hud;

/// <summary>Takes the HUD's popups away once a panel opens over them, so none is left cut off at the panel's edge.</summary>
public sealed class PopupsUnderPanel : Behaviour
{
    public IGameObject? Panel;
    public IGameObject?[] Popups = [];

    public override void OnLateUpdate()
    {
        if (Panel is not { ActiveInHierarchy: true }) return;
        foreach (IGameObject? popup in Popups)
            if (popup is { ActiveSelf: true }) popup.SetActive(false);
    }
}
