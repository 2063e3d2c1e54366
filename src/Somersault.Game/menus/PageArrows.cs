using Somersault.Platform;

namespace Somersault.Menus;

/// <summary>
/// Shows the page arrows only where they lead somewhere: no "back" on the first page, no "next" on the last.
/// The selection's own bounds still ignore a press past either end.
/// </summary>
public sealed class PageArrows : Behaviour
{
    public LevelSelectionMenu selection = null!;
    public IGameObject back = null!;
    public IGameObject next = null!;

    private int _shownFor = -1;

    public override void OnStart() => Show();

    public override void OnUpdate()
    {
        if (selection.CurrentPage != _shownFor) Show();
    }

    private void Show()
    {
        _shownFor = selection.CurrentPage;
        back.SetActive(_shownFor > 0);
        next.SetActive(_shownFor < LevelSelectionMenu.LastPage);
    }
}
