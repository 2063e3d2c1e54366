namespace Somersault.Desktop.Audio;

/// <summary>Seeded white noise (SplitMix64), so a clip comes out the same on every start.</summary>
internal struct Noise
{
    private ulong _state;
    private readonly double _whiteGain;

    /// <summary>
    /// White noise from <see cref="White"/> is scaled with the sample rate so that filtered noise keeps the same
    /// level, and so the same balance against tones, at any rate (its power per hertz stays put).
    /// </summary>
    public Noise(ulong seed, int sampleRate)
    {
        _state = seed;
        _whiteGain = Math.Sqrt(sampleRate / 44100.0);
    }

    /// <summary>Next uniform value in [0, 1).</summary>
    public double NextUnit()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (z >> 11) * (1.0 / (1UL << 53));
    }

    /// <summary>Next white-noise sample: uniform in [-1, 1) at 44100 Hz, scaled by the rate otherwise.</summary>
    public double White() => (NextUnit() * 2.0 - 1.0) * _whiteGain;

    public double Range(double min, double max) => min + (max - min) * NextUnit();
}

/// <summary>
/// Two-pole state-variable filter (trapezoidal form): stays stable when its cutoff is swept every sample,
/// which the whooshes and the splash rely on.
/// </summary>
internal struct Svf
{
    private double _ic1, _ic2;
    private double _a1, _a2, _a3, _k;
    private readonly double _sampleRate;

    public Svf(double sampleRate, double cutoff, double q)
    {
        _sampleRate = sampleRate;
        _ic1 = _ic2 = 0;
        _a1 = _a2 = _a3 = _k = 0;
        Tune(cutoff, q);
    }

    public double Low { get; private set; }
    public double Band { get; private set; }
    public double High { get; private set; }

    /// <summary>Sets cutoff (Hz, kept below Nyquist) and resonance Q (&gt; 0).</summary>
    public void Tune(double cutoff, double q)
    {
        double fc = Math.Clamp(cutoff, 10.0, 0.45 * _sampleRate);
        double g = Math.Tan(Math.PI * fc / _sampleRate);
        _k = 1.0 / q;
        _a1 = 1.0 / (1.0 + g * (g + _k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    public void Process(double x)
    {
        double v3 = x - _ic2;
        double v1 = _a1 * _ic1 + _a2 * v3;
        double v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2 * v1 - _ic1;
        _ic2 = 2 * v2 - _ic2;
        Low = v2;
        Band = v1;
        High = x - _k * v1 - v2;
    }

    public double LowPass(double x) { Process(x); return Low; }
    public double BandPass(double x) { Process(x); return Band; }
    public double HighPass(double x) { Process(x); return High; }
}

internal static class Synth
{
    public const double Tau = 2 * Math.PI;

    public static int Samples(double seconds, int sampleRate) => Math.Max(1, (int)Math.Round(seconds * sampleRate));

    /// <summary>0 to 1 with zero slope at both ends.</summary>
    public static double Smooth(double x)
    {
        x = Math.Clamp(x, 0, 1);
        return x * x * (3 - 2 * x);
    }

    /// <summary>Exponential glide from <paramref name="from"/> to <paramref name="to"/> as x goes 0 to 1.</summary>
    public static double Glide(double from, double to, double x) => from * Math.Pow(to / from, Math.Clamp(x, 0, 1));

    /// <summary>
    /// Adds a decaying sine starting at <paramref name="start"/> s, rising over <paramref name="attack"/> s (a
    /// sudden start of a high partial is heard as a click); partials above Nyquist are skipped.
    /// </summary>
    public static void AddPartial(float[] buf, int sampleRate, double start, double freq, double amp, double decay,
        double phase = 0, double attack = 0.0015)
    {
        if (freq >= 0.45 * sampleRate)
            return;
        int first = Math.Max(0, (int)(start * sampleRate));
        int attackSamples = Math.Max(1, (int)(attack * sampleRate));
        // A rotating phasor and a per-sample decay factor: no trig or exp per sample.
        double w = Tau * freq / sampleRate, cw = Math.Cos(w), sw = Math.Sin(w);
        double re = Math.Cos(phase), im = Math.Sin(phase);
        double a = amp, fall = Math.Exp(-1.0 / (decay * sampleRate));
        for (int i = first, k = 0; i < buf.Length && a >= 1e-5; i++, k++)
        {
            double ramp = k < attackSamples ? k / (double)attackSamples : 1;
            buf[i] += (float)(a * ramp * im);
            (re, im) = (re * cw - im * sw, re * sw + im * cw);
            a *= fall;
        }
    }

    /// <summary>
    /// Turns a synthesised buffer into the clip: raised-cosine fades at both ends (no click when the clip starts or
    /// stops), then scales so the loudest sample sits at <paramref name="peak"/> of full scale, then quantises.
    /// </summary>
    public static short[] Finish(float[] buf, int sampleRate, double peak, double fadeInMs, double fadeOutMs)
    {
        int n = buf.Length;
        int fadeIn = Math.Min(n, Math.Max(2, (int)(fadeInMs * 0.001 * sampleRate)));
        int fadeOut = Math.Min(n, Math.Max(2, (int)(fadeOutMs * 0.001 * sampleRate)));
        for (int i = 0; i < fadeIn; i++)
            buf[i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / fadeIn));
        for (int i = 0; i < fadeOut; i++)
            buf[n - 1 - i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / fadeOut));

        double max = 0;
        for (int i = 0; i < n; i++)
            max = Math.Max(max, Math.Abs(buf[i]));
        double scale = max > 0 ? peak * short.MaxValue / max : 0;

        var pcm = new short[n];
        for (int i = 0; i < n; i++)
            pcm[i] = (short)Math.Round(buf[i] * scale);
        return pcm;
    }
}
