using Somersault.Platform;

namespace Somersault.Hud;

/// <summary>The sounds of the game's screens; the hosts' sound banks make the samples under these names.</summary>
public static class UiSounds
{
    /// <summary>A button taking a press.</summary>
    public static readonly SoundClip Click = new("click");

    /// <summary>A star shown on a results panel.</summary>
    public static readonly SoundClip Star = new("star");

    /// <summary>
    /// Makes the object a button that clicks as it takes a press, from the pointer, a key or a
    /// pad alike; a button that is not interactable neither clicks nor acts.
    /// </summary>
    public static IButton AddClickingButton(this IPartFactory parts, Action onPress)
    {
        IAudioSource click = parts.AddAudioSource();
        click.Clip = Click;
        return parts.AddButton(() =>
        {
            click.Play();
            onPress();
        });
    }
}
