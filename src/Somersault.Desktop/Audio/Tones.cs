namespace Somersault.Desktop.Audio;

/// <summary>Finds the samples of a clip by name in the game's sound bank.</summary>
public static class Tones
{
    public const int SampleRate = 44100;

    /// <summary>The clip's samples; null for a name the bank does not know.</summary>
    public static PcmClip? Synthesise(string name)
    {
        foreach (string known in SoundBank.Names)
            if (known == name) return new PcmClip(SoundBank.Generate(name, SampleRate), SampleRate);
        return null;
    }

    /// <summary>Every clip of the bank by name, synthesised in one go (the window does this on a thread of its own at start).</summary>
    public static Dictionary<string, PcmClip> SynthesiseAll()
    {
        var clips = new Dictionary<string, PcmClip>(SoundBank.Names.Count, StringComparer.Ordinal);
        foreach (string name in SoundBank.Names) clips[name] = new PcmClip(SoundBank.Generate(name, SampleRate), SampleRate);
        return clips;
    }
}
