using Somersault.Platform;

namespace Somersault.Hud;

/// <summary>A chapter run's summary on its results panel: each level's score in a row, the total above it.</summary>
public sealed class RunScores(UiText[] places)
{
    /// <summary>One text for each level of the chapter, left to right.</summary>
    public IReadOnlyList<UiText> Places { get; } = places;

    /// <summary>Banks <paramref name="score"/> at <paramref name="place"/>; the first level's clears the rest of a run before it.</summary>
    public static void Record(int[] scores, int place, int score)
    {
        if (place < 0 || place >= scores.Length) return;
        if (place == 0) Array.Clear(scores);
        scores[place] = score;
    }

    /// <summary>Writes the levels' scores, without allocating, and shows the row.</summary>
    public void Show(int[] scores)
    {
        for (int i = 0; i < Places.Count; i++) Places[i].Set(i == 0 ? "" : "+ ", i < scores.Length ? scores[i] : 0);
        SetActive(true);
    }

    public void SetActive(bool active)
    {
        if (Places.Count > 0) Places[0].Object.Transform.Parent?.GameObject.SetActive(active);
    }
}
