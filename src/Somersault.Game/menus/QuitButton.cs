using Somersault.Platform;

namespace Somersault.Menus;

/// <summary>A quit button that asks first: the first press changes its caption, a second press within a moment quits.</summary>
public sealed class QuitButton : Behaviour
{
    public const string Caption = "Quit";
    public const string ConfirmCaption = "Really quit?";

    /// <summary>How long the first press waits for the second, s of real time (the selection may be frozen).</summary>
    public float ConfirmFor = 3f;

    /// <summary>Ends the program.</summary>
    public Action? quit;

    /// <summary>The button's caption; shows <see cref="ConfirmCaption"/> while a second press is awaited.</summary>
    public IText? caption;

    private float _left;

    public bool IsAsking => _left > 0f;

    public void pressed()
    {
        if (IsAsking)
        {
            _left = 0f;
            quit?.Invoke();
            return;
        }
        _left = ConfirmFor;
        if (caption is not null) caption.Text = ConfirmCaption;
    }

    public override void OnUpdate()
    {
        if (_left <= 0f) return;
        _left -= Engine.Time.UnscaledDeltaTime;
        if (_left <= 0f && caption is not null) caption.Text = Caption;
    }
}
