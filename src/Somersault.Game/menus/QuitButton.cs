using Somersault.Platform;

namespace Somersault.Menus;

/// <summary>A quit button that asks first: the first press changes its caption, and the question waits for the player: a second press quits.</summary>
public sealed class QuitButton : Behaviour
{
    public const string Caption = "Quit";
    public const string ConfirmCaption = "Really quit?";

    /// <summary>How long the first press waits for the second, s of real time (the selection may be frozen): as long as it takes.</summary>
    public float ConfirmFor = float.PositiveInfinity;

    private Action? _quit;
    private IText? _label;
    private float _left;

    public bool IsAsking => _left > 0f;

    /// <summary>
    /// Gives the button what ends the program and its caption text, which shows <see cref="ConfirmCaption"/>
    /// while a second press is awaited.
    /// </summary>
    public void Configure(Action quit, IText? label)
    {
        _quit = quit;
        _label = label;
    }

    public void Press()
    {
        if (IsAsking)
        {
            _left = 0f;
            _quit?.Invoke();
            return;
        }
        _left = ConfirmFor;
        if (_label is not null) _label.Text = ConfirmCaption;
    }

    public override void OnUpdate()
    {
        if (_left <= 0f) return;
        _left -= Engine.Time.UnscaledDeltaTime;
        if (_left <= 0f && _label is not null) _label.Text = Caption;
    }
}
