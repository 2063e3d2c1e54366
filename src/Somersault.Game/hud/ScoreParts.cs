using System.Globalization;
using Somersault.Platform;
using Somersault.Stunt;

namespace Somersault.Hud;

/// <summary>A results panel's row of the score's parts: "flight 270", "flips 200", "x2".</summary>
public sealed class ScoreParts(UiText flight, UiText flips, UiText multiplier)
{
    /// <summary>The multipliers a landing pays, as the row writes them: x2, x1.5, x1.2, x1 (the pool), x0 (a failure).</summary>
    private static readonly float[] Multipliers = [2f, 1.5f, 1.2f, 1f, 0f];

    private static readonly string[] MultiplierTexts = Array.ConvertAll(Multipliers, m => "x" + m.ToString(CultureInfo.InvariantCulture));

    public UiText Flight { get; } = flight;
    public UiText Flips { get; } = flips;
    public UiText Multiplier { get; } = multiplier;

    /// <summary>Writes <paramref name="call"/>'s parts, without allocating.</summary>
    public void Show(in LandingCall call, Rgba multiplierColor)
    {
        Flight.Set("flight ", call.Flight);
        Flips.Set("flips ", call.Flips);
        Multiplier.Text.Text = MultiplierText(call.Multiplier);
        Multiplier.Text.Color = multiplierColor;
    }

    /// <summary>Shows or hides the row.</summary>
    public void SetActive(bool active)
    {
        Flight.Object.Transform.Parent?.GameObject.SetActive(active);
    }

    /// <summary>"x2" for 2 and so on: prepared for the multipliers a landing pays, made for any other.</summary>
    public static string MultiplierText(float multiplier)
    {
        int i = Array.IndexOf(Multipliers, multiplier);
        return i >= 0 ? MultiplierTexts[i] : "x" + multiplier.ToString(CultureInfo.InvariantCulture);
    }
}
