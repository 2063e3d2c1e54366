/*
 * Judges the generated sound clips by measuring their samples, so nothing has to be heard. Theory
 * data feeds the catalogue's names, alone or paired with four sample rates, into
 * SoundBank.Generate, and SoundMeasure turns the samples into peaks and spectral centroids that
 * are held against limits. One test scans the game's assembly by reflection, so that the catalogue
 * and the clips the game names stay the same set. The last test gives SoundMeasure a sine whose
 * answers are known, because the limits elsewhere mean something only if the measures read
 * correctly.
 */
using Somersault.Desktop.Audio;

namespace Somersault.Tests.Audio;

public class SoundBankTests
{
    /// <summary>
    /// Turns shares of full scale into sample values: 0.005 of it is about 164 steps of 32767.
    /// </summary>
    private const double FullScale = short.MaxValue;

    public static TheoryData<string, int> ClipsAtRates()
    {
        var data = new TheoryData<string, int>();
        foreach (string name in SoundBank.Names)
            foreach (int rate in new[] { 8000, 22050, 44100, 48000 })
                data.Add(name, rate);
        return data;
    }

    public static TheoryData<string> Clips() => new(SoundBank.Names);

    [Theory]
    [MemberData(nameof(ClipsAtRates))]
    public void Clip_is_audible_unclipped_and_silent_at_both_ends(string name, int rate)
    {
        short[] s = SoundBank.Generate(name, rate);

        Assert.NotEmpty(s);
        double peak = SoundMeasure.Peak(s);
        // The floor fails a clip that came out almost silent; the ceiling keeps a tenth of full
        // scale free as headroom.
        Assert.True(peak <= 0.9 && peak >= 0.25, $"{name} at {rate} Hz: peak {peak:F3} of full scale, expected 0.25 to 0.9");

        Assert.True(Math.Abs(s[0]) <= 0.005 * FullScale && Math.Abs(s[^1]) <= 0.005 * FullScale,
            $"{name} at {rate} Hz: first sample {s[0]}, last {s[^1]}; a clip must start and stop near silence");
        // Integer division gives 1 sample at 8000 Hz, 4 at 22050, 8 at 44100 and 9 at 48000; Max
        // would keep the slices below from being empty at a rate under 5000.
        int edge = Math.Max(1, rate / 5000); // 0.2 ms
        double head = SoundMeasure.Peak(s.AsSpan(0, edge)), tail = SoundMeasure.Peak(s.AsSpan(s.Length - edge));
        Assert.True(head <= 0.05, $"{name} at {rate} Hz starts abruptly: {head:F3} of full scale in its first 0.2 ms");
        Assert.True(tail <= 0.05, $"{name} at {rate} Hz stops abruptly: {tail:F3} of full scale in its last 0.2 ms");
    }

    [Theory]
    [MemberData(nameof(ClipsAtRates))]
    public void Clip_lasts_the_same_time_at_any_rate(string name, int rate)
    {
        double seconds = SoundBank.Generate(name, 44100).Length / 44100.0;
        int length = SoundBank.Generate(name, rate).Length;
        // One sample either way allows for rounding a duration to whole samples: a clip of 0.1 s
        // may hold 799 to 801 samples at 8000 Hz.
        Assert.InRange(length, seconds * rate - 1, seconds * rate + 1);
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Clip_is_the_same_on_every_call_whatever_was_made_before(string name)
    {
        short[] first = SoundBank.Generate(name);
        // Making other clips in between would change the second result if the generator carried
        // state, such as a running random sequence, from call to call.
        foreach (string other in SoundBank.Hits)
            SoundBank.Generate(other);
        short[] again = SoundBank.Generate(name);
        Assert.Equal(first, again);
    }

    [Fact]
    public void Crash_hits_differ_clearly_in_brightness()
    {
        var centroids = new double[SoundBank.Hits.Count];
        // The rate given to the measure has to match the default rate Generate uses, or the
        // centroids come out in the wrong Hz.
        for (int i = 0; i < centroids.Length; i++)
            centroids[i] = SoundMeasure.SpectralCentroid(SoundBank.Generate(SoundBank.Hits[i]), 44100);

        // With no hits or just one, the pair loops below would compare nothing and pass.
        Assert.True(centroids.Length >= 3, $"{centroids.Length} crash sounds, expected at least 3");
        for (int i = 0; i < centroids.Length; i++)
            for (int j = i + 1; j < centroids.Length; j++)
            {
                // Larger over smaller makes the ratio at least 1 whichever clip is brighter: 1000
                // Hz against 1250 Hz gives 1.25 and fails, against 1400 Hz 1.4 and passes.
                double ratio = Math.Max(centroids[i], centroids[j]) / Math.Min(centroids[i], centroids[j]);
                Assert.True(ratio >= 1.3,
                    $"{SoundBank.Hits[i]} centroid {centroids[i]:F0} Hz vs {SoundBank.Hits[j]} {centroids[j]:F0} Hz: too alike");
            }
    }

    [Fact]
    public void Catalogue_names_are_unique_and_include_the_hits()
    {
        Assert.Equal(SoundBank.Names.Count, SoundBank.Names.Distinct().Count());
        Assert.All(SoundBank.Hits, h => Assert.Contains(h, SoundBank.Names));
    }

    [Fact]
    public void The_game_names_every_clip_the_bank_makes_and_no_other()
    {
        var named = new List<(string Where, string Clip)>();
        // HudController serves only to pick the assembly. A clip is found here if it sits in a
        // public static field; one kept in a property or a private field is missed, and its name
        // would then be reported as unused.
        foreach (Type type in typeof(Somersault.Hud.HudController).Assembly.GetTypes())
            foreach (System.Reflection.FieldInfo field in type.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static))
                if (field.GetValue(null) is Somersault.Platform.SoundClip clip) named.Add((type.Name + "." + field.Name, clip.Name));

        var unknown = named.Where(n => !SoundBank.Names.Contains(n.Clip)).Select(n => $"{n.Where} = \"{n.Clip}\"").ToList();
        Assert.True(unknown.Count == 0, "Clips the bank does not make: " + string.Join(", ", unknown));
        var unused = SoundBank.Names.Where(name => !named.Any(n => n.Clip == name)).ToList();
        Assert.True(unused.Count == 0, "Clips the bank makes for nothing in the game: " + string.Join(", ", unused));
    }

    [Fact]
    public void Unknown_name_or_rate_is_refused_with_a_clear_message()
    {
        var e = Assert.Throws<ArgumentException>(() => SoundBank.Generate("boing"));
        Assert.Contains("\"boing\"", e.Message);
        // Finding a valid name in the message as well shows that it tells the caller what may be
        // asked for.
        Assert.Contains(SoundBank.Jump, e.Message);

        Assert.Throws<ArgumentOutOfRangeException>(() => SoundBank.Generate(SoundBank.Jump, 0));
        // One below 8000, the lowest rate the clip tests use, so the lower limit is pinned
        // exactly.
        Assert.Throws<ArgumentOutOfRangeException>(() => SoundBank.Generate(SoundBank.Jump, 7999));
        Assert.Throws<ArgumentOutOfRangeException>(() => SoundBank.Generate(SoundBank.Jump, 192001));
    }

    [Fact]
    public void Measures_read_a_known_tone_correctly()
    {
        // A 1 kHz sine at half scale, faded in and out over 5 ms like every clip: peak 0.5, RMS about 0.5/√2,
        // 2000 crossings a second, centroid at 1 kHz.
        const int rate = 44100, fade = rate / 200;
        var s = new short[rate / 2];
        for (int i = 0; i < s.Length; i++)
        {
            // The fade is 220 samples long, so the gain climbs from 0 to 1 over the first 220,
            // stays there, and returns to 0 on the last sample.
            double gain = Math.Min(1, Math.Min(i, s.Length - 1 - i) / (double)fade);
            s[i] = (short)Math.Round(gain * 0.5 * FullScale * Math.Sin(2 * Math.PI * 1000 * i / rate));
        }

        Assert.InRange(SoundMeasure.Peak(s), 0.499, 0.501);
        // The two fades take about 1.3% of the energy, which lowers the RMS from 0.3536 to about
        // 0.351; the range has room for that and little more.
        Assert.InRange(SoundMeasure.Rms(s), 0.35, 0.356);
        Assert.InRange(SoundMeasure.ZeroCrossingRate(s, rate), 1990, 2010);
        Assert.InRange(SoundMeasure.SpectralCentroid(s, rate), 900, 1100);
    }
}
