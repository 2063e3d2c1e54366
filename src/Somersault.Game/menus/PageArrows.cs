using Somersault.Platform;

namespace Somersault.Menus;

/// <summary>
/// Shows the page arrows only where they lead somewhere: no "back" on the first page, no "next" on the last.
/// The selection's own bounds still ignore a press past either end.
/// </summary>
public sealed class PageArrows : Behaviour
{
    private LevelSelectionMenu? _selection;
    private IGameObject? _back, _next;
    private int _shownFor = -1;

    /// <summary>Gives the arrows the selection they follow and their two buttons, before the scene starts.</summary>
    public void Configure(LevelSelectionMenu selection, IGameObject back, IGameObject next)
    {
        _selection = selection;
        _back = back;
        _next = next;
    }

    public override void OnStart() => Show();

    public override void OnUpdate()
    {
        if (_selection is not null && _selection.CurrentPage != _shownFor) Show();
    }

    private void Show()
    {
        if (_selection is null) return;
        _shownFor = _selection.CurrentPage;
        _back?.SetActive(_shownFor > 0);
        _next?.SetActive(_shownFor < LevelSelectionMenu.LastPage);
    }
}
