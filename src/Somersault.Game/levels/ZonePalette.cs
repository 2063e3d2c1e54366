using Somersault.Platform;

namespace Somersault.Levels;

/// <summary>
/// The colours of the goal's zones, kept apart by lightness as well as by hue (the yellow light, the green
/// between, the red dark), in the standard palette or in one for colour-blind players, whose red and green
/// are a dark vermilion and a bluish green that no common colour blindness confuses. The zones are marked
/// too, whatever the palette: one, two and three stripes, as many as their stars. The player's choice is
/// read every frame, so a change on the settings screen shows at once.
/// </summary>
public sealed class ZonePalette : Behaviour
{
    /// <summary>The zones' colours: red, green, yellow.</summary>
    public readonly record struct Colours(Rgba Red, Rgba Green, Rgba Yellow);

    public static readonly Colours Standard = new(new Rgba(0.72f, 0.1f, 0.12f), new Rgba(0.25f, 0.78f, 0.6f), new Rgba(1f, 0.96f, 0.6f));

    public static readonly Colours ColourBlind = new(new Rgba(0.62f, 0.22f, 0f), new Rgba(0f, 0.55f, 0.62f), new Rgba(0.98f, 0.93f, 0.55f));

    private IShape? _red, _green, _yellow;
    private Func<bool>? _colourBlind;
    private bool? _shown;

    /// <summary>The palette's colours for the player's choice.</summary>
    public static Colours For(bool colourBlind) => colourBlind ? ColourBlind : Standard;

    /// <summary>Gives the palette the zones' shapes and the player's choice (standard when null).</summary>
    public void Configure(IShape? red, IShape? green, IShape? yellow, Func<bool>? colourBlind)
    {
        _red = red;
        _green = green;
        _yellow = yellow;
        _colourBlind = colourBlind;
        Apply();
    }

    public override void OnUpdate() => Apply();

    private void Apply()
    {
        bool colourBlind = _colourBlind?.Invoke() ?? false;
        if (_shown == colourBlind) return;
        _shown = colourBlind;
        Colours c = For(colourBlind);
        if (_red is not null) _red.Color = c.Red;
        if (_green is not null) _green.Color = c.Green;
        if (_yellow is not null) _yellow.Color = c.Yellow;
    }
}
