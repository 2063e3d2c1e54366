using System.Diagnostics;
using Somersault.Desktop.Audio;

namespace Somersault.Benchmarks;

/// <summary>
/// `music OUTDIR`: writes each chapter's loop, sting and the ambience beds as OUTDIR/NAME.wav, and a minute of
/// each chapter as the window mixes it (beds on, a wind-up ducking the loop, a sting) as OUTDIR/mix-N.wav; prints
/// each one's peak, RMS, the jump across its seam against its largest step inside, the effects' RMS beside them,
/// and how long making them all takes.
/// </summary>
public static class MusicMode
{
    public static int Run(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: Somersault.Benchmarks music OUTDIR");
            return 2;
        }
        string dir = args[0];
        Directory.CreateDirectory(dir);
        int rate = Tones.SampleRate;
        // The first pass warms up the JIT; the second is what a start costs.
        MusicTracks.Synthesise(rate);
        long start = Stopwatch.GetTimestamp();
        MusicTracks tracks = MusicTracks.Synthesise(rate);
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;

        var pieces = new List<(string Name, short[] Samples, bool Loops)>();
        for (int c = 0; c < MusicBank.Chapters; c++) pieces.Add(($"loop-{c + 1}", tracks.Loops[c], true));
        pieces.Add(("wind", tracks.Wind, true));
        pieces.Add(("water", tracks.Water, true));
        for (int c = 0; c < MusicBank.Chapters; c++) pieces.Add(($"sting-{c + 1}", tracks.Stings[c], false));
        for (int c = 0; c < MusicBank.Chapters; c++) pieces.Add(($"mix-{c + 1}", Mix(tracks, c, rate), false));

        Console.WriteLine($"{"piece",-8} {"s",6} {"peak",6} {"rms",6} {"centroid",9} {"seam",7} {"step max",9}");
        foreach (var (name, s, loops) in pieces)
        {
            WavFile.Write(Path.Combine(dir, name + ".wav"), s, rate);
            string seam = loops ? $"{SeamJump(s),7:F4}" : $"{"-",7}";
            Console.WriteLine($"{name,-8} {s.Length / (double)rate,6:F1} {SoundMeasure.Peak(s),6:F3} {SoundMeasure.Rms(s),6:F3} " +
                $"{SoundMeasure.SpectralCentroid(s, rate),9:F0} {seam} {LargestStep(s),9:F4}");
        }
        foreach (string name in SoundBank.Names)
        {
            short[] s = SoundBank.Generate(name, rate);
            Console.WriteLine($"{name,-8} {s.Length / (double)rate,6:F1} {SoundMeasure.Peak(s),6:F3} {SoundMeasure.Rms(s),6:F3}   (effect)");
        }
        Console.WriteLine($"made the music ({MusicBank.Chapters} loops and stings, 2 beds) in {ms:F0} ms");
        return 0;
    }

    /// <summary>The step from a loop's last sample to its first, as a fraction of full scale.</summary>
    public static double SeamJump(ReadOnlySpan<short> s) => Math.Abs(s[0] - s[^1]) / (double)short.MaxValue;

    /// <summary>The largest step between neighbouring samples inside, as a fraction of full scale.</summary>
    public static double LargestStep(ReadOnlySpan<short> s)
    {
        int max = 0;
        for (int i = 1; i < s.Length; i++) max = Math.Max(max, Math.Abs(s[i] - s[i - 1]));
        return max / (double)short.MaxValue;
    }

    /// <summary>A minute of the chapter through the mixer: every bed at full, a wind-up at 20 s, a sting at 40 s.</summary>
    private static short[] Mix(MusicTracks tracks, int chapter, int rate)
    {
        var mixer = new MusicMixer(rate) { Tracks = tracks, Chapter = chapter, Volume = 1f, Wind = 1f, Water = 1f };
        var out_ = new short[60 * rate];
        const int chunk = RaylibMusic.ChunkFrames;
        for (int at = 0; at < out_.Length; at += chunk)
        {
            double t = at / (double)rate;
            mixer.Ducked = t >= 20 && t < 23;
            if (t >= 40 && t < 40 + chunk / (double)rate) mixer.PlaySting();
            mixer.Fill(out_.AsSpan(at, Math.Min(chunk, out_.Length - at)));
        }
        return out_;
    }
}
