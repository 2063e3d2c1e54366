namespace Somersault.Desktop.Audio;

/// <summary>Finds the samples of a clip by name: the game's sound bank first, then the host's own few tones.</summary>
public static class Tones
{
    public const int SampleRate = 44100;

    public static PcmClip? Synthesise(string name) => name switch
    {
        "click" => Click(),
        _ => null,
    };

    /// <summary>A short, soft click: a decaying 1.2 kHz blip.</summary>
    public static PcmClip Click()
    {
        int count = SampleRate * 6 / 100;
        var samples = new short[count];
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)SampleRate;
            float envelope = MathF.Exp(-t * 90f);
            samples[i] = (short)(MathF.Sin(MathF.Tau * 1200f * t) * envelope * 0.6f * short.MaxValue);
        }
        return new PcmClip(samples, SampleRate);
    }
}
