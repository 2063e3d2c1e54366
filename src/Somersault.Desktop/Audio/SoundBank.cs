namespace Somersault.Desktop.Audio;

/// <summary>
/// The game's sounds, synthesised in memory when the game starts, so no audio file ships with it.
/// Each clip is mono 16-bit PCM, peaks at or below 0.9 of full scale and fades in and out over a few
/// milliseconds. The same name and sample rate always give the same samples.
/// </summary>
public static class SoundBank
{
    /// <summary>Rising whoosh as the character leaves the platform (~0.35 s).</summary>
    public const string Jump = "jump";
    /// <summary>Feet coming down on a landing zone: a low thud (~0.3 s; played pitched up 1.5 to 2x).</summary>
    public const string Land = "land";
    /// <summary>Crash: a dull body thud (~0.45 s).</summary>
    public const string Hit1 = "hit1";
    /// <summary>Crash: a short mid-range smack (~0.25 s).</summary>
    public const string Hit2 = "hit2";
    /// <summary>Crash: a bright metallic clang with a rattle (~0.6 s).</summary>
    public const string Hit3 = "hit3";
    /// <summary>Crowd cheer with applause (~1.5 s).</summary>
    public const string Cheer = "cheer";
    /// <summary>Bright rising arpeggio ending on a held chord (~1.3 s).</summary>
    public const string Fanfare = "fanfare";
    /// <summary>Soft button click (~40 ms).</summary>
    public const string Click = "click";
    /// <summary>Woody tick for each completed turn in the air (~80 ms).</summary>
    public const string Flip = "flip";
    /// <summary>Entering the pool: a splash with bubbles (~0.8 s).</summary>
    public const string Splash = "splash";
    /// <summary>Chime for each star shown on the results panel (~0.7 s).</summary>
    public const string Star = "star";

    /// <summary>Every clip name, in a fixed order.</summary>
    public static IReadOnlyList<string> Names { get; } =
        [Jump, Land, Hit1, Hit2, Hit3, Cheer, Fanfare, Click, Flip, Splash, Star];

    /// <summary>The crash sounds, one of which a crash picks at random.</summary>
    public static IReadOnlyList<string> Hits { get; } = [Hit1, Hit2, Hit3];

    public const int MinSampleRate = 8000;
    public const int MaxSampleRate = 192000;

    /// <summary>Synthesises the named clip as mono 16-bit PCM at <paramref name="sampleRate"/> Hz.</summary>
    /// <exception cref="ArgumentException">The name is not one of <see cref="Names"/>.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The rate is outside 8000 to 192000 Hz.</exception>
    public static short[] Generate(string name, int sampleRate = 44100)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (sampleRate < MinSampleRate || sampleRate > MaxSampleRate)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate,
                $"sample rate must be {MinSampleRate} to {MaxSampleRate} Hz");
        return name switch
        {
            Jump => MakeJump(sampleRate),
            Land => MakeLand(sampleRate),
            Hit1 => MakeHitThud(sampleRate),
            Hit2 => MakeHitSmack(sampleRate),
            Hit3 => MakeHitClang(sampleRate),
            Cheer => MakeCheer(sampleRate),
            Fanfare => MakeFanfare(sampleRate),
            Click => MakeClick(sampleRate),
            Flip => MakeFlip(sampleRate),
            Splash => MakeSplash(sampleRate),
            Star => MakeStar(sampleRate),
            _ => throw new ArgumentException(
                $"unknown sound \"{name}\"; known sounds: {string.Join(", ", Names)}", nameof(name)),
        };
    }

    // Band-passed noise whose centre sweeps up, with a faint rising tone under it so it reads as "up".
    private static short[] MakeJump(int sr)
    {
        const double length = 0.35, attack = 0.13, sweep = 0.28;
        var buf = new float[Synth.Samples(length, sr)];
        var noise = new Noise(0x1001, sr);
        var band = new Svf(sr, 300, 2.2);
        double phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)sr;
            band.Tune(Synth.Glide(300, 2600, t / sweep), 2.2);
            double env = t < attack ? Synth.Smooth(t / attack) : Math.Exp(-(t - attack) / 0.1);
            phase += Synth.Tau * Synth.Glide(180, 520, t / sweep) / sr;
            buf[i] = (float)(env * (band.BandPass(noise.White()) + 0.06 * Math.Sin(phase)));
        }
        return Synth.Finish(buf, sr, 0.8, 3, 20);
    }

    // A sine dropping from 140 to 45 Hz for the weight, a short low noise burst for the contact.
    private static short[] MakeLand(int sr)
    {
        const double length = 0.3;
        var buf = new float[Synth.Samples(length, sr)];
        var noise = new Noise(0x1002, sr);
        var low = new Svf(sr, 900, 0.7);
        double phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)sr;
            phase += Synth.Tau * (45 + 95 * Math.Exp(-t / 0.04)) / sr;
            double body = (Math.Sin(phase) + 0.3 * Math.Sin(2 * phase)) * Math.Exp(-t / 0.09);
            double contact = 0.6 * low.LowPass(noise.White()) * Math.Exp(-t / 0.012);
            buf[i] = (float)(body + contact);
        }
        return Synth.Finish(buf, sr, 0.85, 1.5, 20);
    }

    // Dark and heavy: low-passed noise, a falling sub tone, a little crunch on top.
    private static short[] MakeHitThud(int sr)
    {
        const double length = 0.45;
        var buf = new float[Synth.Samples(length, sr)];
        var noise = new Noise(0x1003, sr);
        var dark = new Svf(sr, 350, 0.7);
        var crunch = new Svf(sr, 1200, 0.9);
        double phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)sr;
            phase += Synth.Tau * (38 + 57 * Math.Exp(-t / 0.05)) / sr;
            double n = noise.White();
            buf[i] = (float)(
                3.0 * dark.LowPass(n) * Math.Exp(-t / 0.07)
                + 0.8 * Math.Sin(phase) * Math.Exp(-t / 0.15)
                + 0.5 * crunch.LowPass(n) * Math.Exp(-t / 0.02));
        }
        return Synth.Finish(buf, sr, 0.88, 1.5, 30);
    }

    // Short and mid-range: two noise bands around 1.6 and 3.2 kHz over a quick 210 Hz knock.
    private static short[] MakeHitSmack(int sr)
    {
        const double length = 0.25;
        var buf = new float[Synth.Samples(length, sr)];
        var noise = new Noise(0x1004, sr);
        var mid = new Svf(sr, 1600, 2.0);
        var upper = new Svf(sr, 3200, 3.0);
        double w = Synth.Tau * 210 / sr;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)sr;
            double n = noise.White();
            double knock = (Math.Sin(w * i) + 0.3 * Math.Sin(3 * w * i)) * Math.Exp(-t / 0.05);
            buf[i] = (float)(
                1.6 * mid.BandPass(n) * Math.Exp(-t / 0.035)
                + 0.8 * upper.BandPass(n) * Math.Exp(-t / 0.02)
                + 0.35 * knock);
        }
        return Synth.Finish(buf, sr, 0.85, 1, 20);
    }

    // Bright and long: inharmonic metal partials, a hiss of impact and three smaller bounces.
    private static short[] MakeHitClang(int sr)
    {
        const double length = 0.6;
        var buf = new float[Synth.Samples(length, sr)];
        var noise = new Noise(0x1005, sr);
        ReadOnlySpan<double> freqs = [620, 1450, 2390, 3710, 5230];
        ReadOnlySpan<double> amps = [0.5, 0.4, 0.35, 0.25, 0.15];
        ReadOnlySpan<double> decays = [0.25, 0.18, 0.12, 0.08, 0.05];
        ReadOnlySpan<double> bounceAt = [0, 0.09, 0.17, 0.24];
        ReadOnlySpan<double> bounceGain = [1, 0.45, 0.28, 0.16];
        for (int b = 0; b < bounceAt.Length; b++)
            for (int p = 0; p < freqs.Length; p++)
                Synth.AddPartial(buf, sr, bounceAt[b], freqs[p] * (1 + 0.004 * b), amps[p] * bounceGain[b], decays[p],
                    noise.Range(0, Synth.Tau), attack: 0.0003);
        var hiss = new Svf(sr, 2500, 0.8);
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)sr, env = 0;
            for (int b = 0; b < bounceAt.Length; b++)
                if (t >= bounceAt[b])
                    env += bounceGain[b] * Math.Exp(-(t - bounceAt[b]) / 0.015);
            buf[i] += (float)(0.8 * env * hiss.HighPass(noise.White()));
        }
        return Synth.Finish(buf, sr, 0.8, 1, 40);
    }

    // A crowd: formant-like noise bands whose loudness wanders like many voices, scattered claps,
    // and a few voices gliding up in a "whoo".
    private static short[] MakeCheer(int sr)
    {
        const double length = 1.5;
        int n = Synth.Samples(length, sr);
        var buf = new float[n];
        var noise = new Noise(0x1006, sr);

        ReadOnlySpan<double> centres = [380, 720, 1150, 1850, 2700];
        ReadOnlySpan<double> gains = [1.0, 0.9, 0.7, 0.45, 0.3];
        for (int b = 0; b < centres.Length; b++)
        {
            // The band's loudness drifts between random levels eight times a second, like voices coming and going.
            var band = new Svf(sr, centres[b], 3.5);
            double from = noise.Range(0.2, 1.2), to = noise.Range(0.2, 1.2);
            int span = sr / 8;
            for (int i = 0; i < n; i++)
            {
                if (i > 0 && i % span == 0)
                    (from, to) = (to, noise.Range(0.2, 1.2));
                double mod = from + (to - from) * Synth.Smooth((i % span) / (double)span);
                buf[i] += (float)(gains[b] * mod * band.BandPass(noise.White()));
            }
        }

        var claps = new float[n];
        for (int c = 0; c < 55; c++)
        {
            int start = (int)(noise.Range(0.04, 1.25) * sr);
            double amp = noise.Range(0.3, 1.0);
            int len = Math.Min(n - start, (int)(0.03 * sr));
            for (int i = 0; i < len; i++)
                claps[start + i] += (float)(amp * noise.White() * Math.Exp(-i / (0.007 * sr)));
        }
        var clapBand = new Svf(sr, 1900, 1.1);
        for (int i = 0; i < n; i++)
            buf[i] += (float)(0.9 * clapBand.BandPass(claps[i]));

        for (int v = 0; v < 3; v++)
        {
            double start = noise.Range(0.05, 0.35), dur = noise.Range(0.55, 0.8);
            double f0 = noise.Range(330, 460), phase = 0;
            for (int i = (int)(start * sr); i < n; i++)
            {
                double x = (i / (double)sr - start) / dur;
                if (x >= 1)
                    break;
                double f = Synth.Glide(f0, f0 * 1.5, Synth.Smooth(x * 1.6)) * (1 + 0.012 * Math.Sin(Synth.Tau * 5.5 * x * dur));
                phase += Synth.Tau * f / sr;
                double env = Math.Sin(Math.PI * x);
                buf[i] += (float)(0.05 * env * env * (Math.Sin(phase) + 0.3 * Math.Sin(2 * phase)));
            }
        }

        for (int i = 0; i < n; i++)
        {
            double t = i / (double)sr;
            double env = Synth.Smooth(t / 0.25) * (t < 0.9 ? 1 : 0.5 + 0.5 * Math.Cos(Math.PI * (t - 0.9) / (length - 0.9)));
            buf[i] *= (float)env;
        }
        return Synth.Finish(buf, sr, 0.8, 5, 30);
    }

    // C-E-G-C rising, every note ringing on into a held chord; slightly detuned pairs and an opening
    // brightness give it a brassy shine, a late vibrato keeps the chord alive.
    private static short[] MakeFanfare(int sr)
    {
        const double length = 1.3, step = 0.11, releaseAt = 0.95;
        var buf = new float[Synth.Samples(length, sr)];
        ReadOnlySpan<double> notes = [523.25, 659.26, 783.99, 1046.50];
        for (int k = 0; k < notes.Length; k++)
        {
            double start = k * step;
            double level = k == notes.Length - 1 ? 0.32 : 0.24;
            for (int d = -1; d <= 1; d += 2)
            {
                double f = notes[k] * Math.Pow(2, d * 4 / 1200.0);
                double brightFall = Math.Exp(-1.0 / (0.09 * sr)), levelFall = Math.Exp(-1.0 / (0.08 * sr));
                double brightExtra = 1, levelExtra = 1;
                // The fundamental as a rotating phasor; its step is re-aimed every 16 samples for the vibrato.
                double c = 1, s = 0, stepC = 1, stepS = 0;
                int first = (int)(start * sr);
                for (int i = first; i < buf.Length; i++, brightExtra *= brightFall, levelExtra *= levelFall)
                {
                    double t = i / (double)sr, tn = (i - first) / (double)sr;
                    if (((i - first) & 15) == 0)
                    {
                        double vib = t > 0.45 ? 1 + 0.004 * Math.Sin(Synth.Tau * 5 * (t - 0.45)) : 1;
                        double w = Synth.Tau * f * vib / sr, norm = 1 / Math.Sqrt(c * c + s * s);
                        (stepC, stepS, c, s) = (Math.Cos(w), Math.Sin(w), c * norm, s * norm);
                    }
                    (c, s) = (c * stepC - s * stepS, c * stepS + s * stepC);

                    // sin(h·φ) for the harmonics by the Chebyshev recurrence from cos φ and sin φ.
                    double bright = 0.35 + 0.65 * brightExtra;
                    double sum = 0, h = 1, prev = 0, cur = s;
                    for (int harm = 1; harm <= 10 && f * harm < 0.45 * sr; harm++, h *= bright)
                    {
                        sum += h / harm * cur;
                        (prev, cur) = (cur, 2 * c * cur - prev);
                    }
                    double env = Math.Min(1, tn / 0.012) * (0.6 + 0.4 * levelExtra);
                    if (t > releaseAt)
                        env *= 0.5 + 0.5 * Math.Cos(Math.PI * (t - releaseAt) / (length - releaseAt));
                    buf[i] += (float)(level * env * sum);
                }
            }
        }
        return Synth.Finish(buf, sr, 0.8, 2, 30);
    }

    private static short[] MakeClick(int sr)
    {
        const double length = 0.04;
        var buf = new float[Synth.Samples(length, sr)];
        var noise = new Noise(0x1008, sr);
        var tick = new Svf(sr, 3000, 1.5);
        double w = Synth.Tau * 1500 / sr;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)sr;
            buf[i] = (float)(Math.Sin(w * i) * Math.Exp(-t / 0.006) + 0.5 * tick.BandPass(noise.White()) * Math.Exp(-t / 0.002));
        }
        return Synth.Finish(buf, sr, 0.45, 1.5, 8);
    }

    private static short[] MakeFlip(int sr)
    {
        const double length = 0.08;
        var buf = new float[Synth.Samples(length, sr)];
        var noise = new Noise(0x1009, sr);
        var knock = new Svf(sr, 2500, 3.0);
        double phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)sr;
            phase += Synth.Tau * (760 + 120 * Math.Exp(-t / 0.01)) / sr;
            buf[i] = (float)(
                Math.Sin(phase) * Math.Exp(-t / 0.015)
                + 0.3 * Math.Sin(2 * phase) * Math.Exp(-t / 0.008)
                + 0.8 * knock.BandPass(noise.White()) * Math.Exp(-t / 0.004));
        }
        return Synth.Finish(buf, sr, 0.55, 1.5, 10);
    }

    // The body of water closing (noise whose brightness falls), spray hiss, then rising bubble chirps.
    private static short[] MakeSplash(int sr)
    {
        const double length = 0.8;
        var buf = new float[Synth.Samples(length, sr)];
        var noise = new Noise(0x100A, sr);
        var body = new Svf(sr, 6000, 0.8);
        var spray = new Svf(sr, 3000, 0.7);
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)sr;
            body.Tune(Synth.Glide(6000, 900, t / 0.35), 0.8);
            double n = noise.White();
            buf[i] = (float)(
                Math.Min(1, t / 0.006) * Math.Exp(-t / 0.12) * body.LowPass(n)
                + 0.14 * Math.Exp(-t / 0.2) * spray.HighPass(noise.White()));
        }
        for (int b = 0; b < 18; b++)
        {
            double start = noise.Range(0.05, 0.65), f0 = noise.Range(500, 1400);
            double decay = noise.Range(0.012, 0.03), amp = noise.Range(0.15, 0.35) * (1 - start);
            int first = (int)(start * sr), phaseIndex = 0;
            double phase = 0;
            for (int i = first; i < buf.Length; i++, phaseIndex++)
            {
                double tb = phaseIndex / (double)sr;
                double a = amp * Math.Exp(-tb / decay);
                if (tb > 5 * decay)
                    break;
                // A bubble's note rises as it shrinks: here by about half again over its short life.
                phase += Synth.Tau * f0 * (1 + 0.15 * tb / decay) / sr;
                buf[i] += (float)(a * Math.Min(1, tb / 0.002) * Math.Sin(phase));
            }
        }
        return Synth.Finish(buf, sr, 0.85, 2, 40);
    }

    // A small bell (inharmonic partials) and a second one a fifth above, just after it.
    private static short[] MakeStar(int sr)
    {
        const double length = 0.7;
        var buf = new float[Synth.Samples(length, sr)];
        ReadOnlySpan<double> ratios = [1, 2.0, 2.76, 5.4];
        ReadOnlySpan<double> amps = [1, 0.35, 0.4, 0.1];
        ReadOnlySpan<double> decays = [0.3, 0.22, 0.14, 0.06];
        for (int p = 0; p < ratios.Length; p++)
        {
            Synth.AddPartial(buf, sr, 0, 1568 * ratios[p], amps[p], decays[p]);
            Synth.AddPartial(buf, sr, 0.06, 2349 * ratios[p], 0.6 * amps[p], decays[p]);
        }
        return Synth.Finish(buf, sr, 0.7, 2, 60);
    }
}
