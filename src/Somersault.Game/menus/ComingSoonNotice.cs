using Somersault.Platform;

namespace Somersault.Menus;

/// <summary>A short notice for a slot whose scene is not in the game yet; hides itself after a moment of real time.</summary>
public sealed class ComingSoonNotice : Behaviour
{
    /// <summary>How long the notice stays, s of real time (it must also go away while the game is frozen).</summary>
    public float ShowFor = 1.6f;

    private float _left;

    public bool IsShowing => GameObject.ActiveSelf;

    public void Show()
    {
        _left = ShowFor;
        GameObject.SetActive(true);
    }

    /// <summary>Shows <paramref name="text"/> in place of the notice's own.</summary>
    public void Show(string text)
    {
        IText? label = GameObject.GetComponent<IText>();
        if (label is not null) label.Text = text;
        Show();
    }

    public override void OnUpdate()
    {
        _left -= Engine.Time.UnscaledDeltaTime;
        if (_left <= 0f) GameObject.SetActive(false);
    }
}
