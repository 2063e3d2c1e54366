using Somersault.Platform;

namespace Somersault.Hud;

/// <summary>
/// An on-screen text together with the object it sits on, so the HUD can both write the text and
/// show, hide or animate its object.
/// </summary>
public sealed class UiText
{
    public UiText(IGameObject obj, IText text)
    {
        Object = obj;
        Text = text;
    }

    public IGameObject Object { get; }
    public IText Text { get; }

    /// <summary>The text on <paramref name="obj"/>; null when it has none.</summary>
    public static UiText? Of(IGameObject? obj) =>
        obj?.GetComponent<IText>() is { } text ? new UiText(obj, text) : null;

    /// <summary>Sets the text to <paramref name="prefix"/> followed by <paramref name="number"/>, without allocating.</summary>
    public void Set(string prefix, int number) => Text.SetText(prefix, number);

    public void SetActive(bool active) => Object.SetActive(active);

    /// <summary>Plays the default clip of the object's animation player, if it has one.</summary>
    public void PlayDefaultAnimation() => Object.GetComponent<IAnimationPlayer>()?.Play();
}
