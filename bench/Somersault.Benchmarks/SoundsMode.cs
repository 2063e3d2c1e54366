using System.Diagnostics;
using Somersault.Desktop.Audio;

namespace Somersault.Benchmarks;

/// <summary>
/// `sounds OUTDIR`: writes every synthesised clip as OUTDIR/NAME.wav and prints a table of measurements
/// (length, peak, RMS, zero crossings, spectral centroid, time to 90% of the energy) plus how long synthesising them all takes at start.
/// </summary>
public static class SoundsMode
{
    public const int SampleRate = 44100;

    public static int Run(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: Somersault.Benchmarks sounds OUTDIR");
            return 2;
        }
        string dir = args[0];
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"sounds: cannot create \"{dir}\": {e.Message}");
            return 1;
        }

        // The first pass warms up the JIT; the second is what a start costs.
        foreach (string name in SoundBank.Names)
            SoundBank.Generate(name, SampleRate);
        var clips = new short[SoundBank.Names.Count][];
        var costs = new double[clips.Length];
        double total = 0;
        for (int i = 0; i < clips.Length; i++)
        {
            long start = Stopwatch.GetTimestamp();
            clips[i] = SoundBank.Generate(SoundBank.Names[i], SampleRate);
            costs[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            total += costs[i];
        }

        Console.WriteLine($"{"clip",-8} {"ms",6} {"peak",6} {"rms",6} {"zcr/s",7} {"centroid",9} {"t90 ms",7} {"synth ms",9}");
        for (int i = 0; i < clips.Length; i++)
        {
            string name = SoundBank.Names[i];
            short[] s = clips[i];
            string path = Path.Combine(dir, name + ".wav");
            try
            {
                WavFile.Write(path, s, SampleRate);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"sounds: cannot write \"{path}\": {e.Message}");
                return 1;
            }
            Console.WriteLine($"{name,-8} {1000.0 * s.Length / SampleRate,6:F0} {SoundMeasure.Peak(s),6:F3} " +
                $"{SoundMeasure.Rms(s),6:F3} {SoundMeasure.ZeroCrossingRate(s, SampleRate),7:F0} " +
                $"{SoundMeasure.SpectralCentroid(s, SampleRate),9:F0} " +
                $"{1000 * SoundMeasure.EnergyTime(s, SampleRate, 0.9),7:F0} {costs[i],9:F2}");
        }
        Console.WriteLine($"synthesised {clips.Length} clips in {total:F1} ms");
        return 0;
    }
}
