namespace Somersault.Desktop.Audio;

/// <summary>
/// The game's music and ambience, synthesised in memory as the sounds are: a loop for each chapter in its own
/// character, a short sting in its key for a three-star landing, and two ambience beds (wind, water). A loop's
/// notes that ring past its end are folded back onto its start, and a bed's end is crossfaded into its start, so
/// each plays round without a jump at the seam. Every piece is mono 16-bit PCM; a loop sits at
/// <see cref="LoopRms"/>, a bed at <see cref="BedRms"/>, well under the effects, whose peaks are near full scale.
/// The same chapter and sample rate always give the same samples.
/// </summary>
public static class MusicBank
{
    public const int Chapters = 4;

    /// <summary>Loudness of every chapter's loop, as a fraction of full scale.</summary>
    public const double LoopRms = 0.065;

    /// <summary>Loudness of each ambience bed at full strength.</summary>
    public const double BedRms = 0.028;

    /// <summary>Loudness of a sting (it rises over the ducked loop).</summary>
    public const double StingRms = 0.06;

    /// <summary>No piece peaks above this, so a loop, both beds and a sting together stay clear of full scale.</summary>
    public const double MaxPeak = 0.32;

    /// <summary>The chapter's loop: fields in the sun, the harbour, the building site, the rooftops at dusk.</summary>
    /// <exception cref="ArgumentOutOfRangeException">No such chapter, or the rate is outside 8000 to 192000 Hz.</exception>
    public static short[] Loop(int chapter, int sampleRate = Tones.SampleRate)
    {
        CheckRate(sampleRate);
        var piece = Piece.For(chapter);
        var score = new Score(sampleRate, piece.Length, tail: 3.0);
        piece.Write(score, sting: false);
        return score.FoldedLoop(LoopRms);
    }

    /// <summary>The chapter's three-star sting: a short phrase in the loop's key and voice, fading out.</summary>
    public static short[] Sting(int chapter, int sampleRate = Tones.SampleRate)
    {
        CheckRate(sampleRate);
        var piece = Piece.For(chapter);
        var score = new Score(sampleRate, 2.6, tail: 0);
        piece.Write(score, sting: true);
        return score.Clip(StingRms);
    }

    /// <summary>Wind over a height: noise whose band and strength drift in slow gusts (12 s, looping).</summary>
    public static short[] Wind(int sampleRate = Tones.SampleRate)
    {
        CheckRate(sampleRate);
        const double length = 12, overlap = 2;
        int n = Synth.Samples(length + overlap, sampleRate);
        var buf = new float[n];
        var noise = new Noise(0x2001, sampleRate);
        var band = new Svf(sampleRate, 500, 1.2);
        var hiss = new Svf(sampleRate, 2400, 0.7);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)sampleRate;
            // Gusts on periods that divide the loop's length, so the crossfaded end matches the start.
            double gust = 0.55 + 0.25 * Math.Sin(Synth.Tau * t / 6) + 0.15 * Math.Sin(Synth.Tau * t / 4 + 1.3)
                + 0.05 * Math.Sin(Synth.Tau * t / 1.5 + 0.4);
            if ((i & 31) == 0) band.Tune(320 + 420 * gust, 1.4);
            double w = noise.White();
            buf[i] = (float)(gust * (band.BandPass(w) + 0.04 * hiss.HighPass(w)));
        }
        return Crossfaded(buf, sampleRate, length, overlap);
    }

    /// <summary>Water: slow swells of low noise with lapping bubbles over them (12 s, looping).</summary>
    public static short[] Water(int sampleRate = Tones.SampleRate)
    {
        CheckRate(sampleRate);
        const double length = 12, overlap = 2;
        int n = Synth.Samples(length + overlap, sampleRate);
        var buf = new float[n];
        var noise = new Noise(0x2002, sampleRate);
        var low = new Svf(sampleRate, 600, 0.8);
        var spray = new Svf(sampleRate, 3000, 0.7);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)sampleRate;
            double phase = (t % 4) / 4;
            // A wave every four seconds: swelling in, breaking, running back.
            double swell = 0.35 + 0.65 * Math.Pow(Math.Sin(Math.PI * phase), 2) * (0.8 + 0.2 * Math.Sin(Synth.Tau * t / 12));
            double w = noise.White();
            buf[i] = (float)(swell * low.LowPass(w) + 0.07 * swell * swell * spray.BandPass(noise.White()));
        }
        // Lapping: small bubble notes, scattered through the loop and its overlap alike.
        for (int b = 0; b < 90; b++)
        {
            double start = noise.Range(0, length + overlap - 0.1), f0 = noise.Range(300, 900);
            double decay = noise.Range(0.015, 0.04), amp = noise.Range(0.04, 0.12);
            int first = (int)(start * sampleRate);
            double ph = 0;
            for (int i = first, k = 0; i < n && k < 6 * decay * sampleRate; i++, k++)
            {
                double tb = k / (double)sampleRate;
                ph += Synth.Tau * f0 * (1 + 0.2 * tb / decay) / sampleRate;
                buf[i] += (float)(amp * Math.Min(1, tb / 0.003) * Math.Exp(-tb / decay) * Math.Sin(ph));
            }
        }
        return Crossfaded(buf, sampleRate, length, overlap);
    }

    /// <summary>
    /// The loop of a rendered bed: its last <paramref name="overlap"/> seconds faded out over its first ones as
    /// those fade in (equal power, the sum of two unrelated noises keeps its level), so the end runs on into the start.
    /// </summary>
    private static short[] Crossfaded(float[] buf, int sampleRate, double length, double overlap)
    {
        int n = Synth.Samples(length, sampleRate), x = Math.Min(buf.Length - n, Synth.Samples(overlap, sampleRate));
        var loop = new float[n];
        Array.Copy(buf, loop, n);
        for (int i = 0; i < x; i++)
        {
            double a = Math.PI * 0.5 * i / x;
            loop[i] = (float)(buf[i] * Math.Sin(a) + buf[n + i] * Math.Cos(a));
        }
        return Score.Quantise(loop, BedRms);
    }

    private static void CheckRate(int sampleRate)
    {
        if (sampleRate < SoundBank.MinSampleRate || sampleRate > SoundBank.MaxSampleRate)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate,
                $"sample rate must be {SoundBank.MinSampleRate} to {SoundBank.MaxSampleRate} Hz");
    }

    /// <summary>A chapter's piece: its tempo, its chords and how its voices play them.</summary>
    private abstract class Piece
    {
        public abstract double Beat { get; }
        public abstract int BeatsPerBar { get; }
        public virtual int Bars => 8;
        public double Bar => Beat * BeatsPerBar;
        public double Length => Bar * Bars;

        public abstract void Write(Score s, bool sting);

        public static Piece For(int chapter) => chapter switch
        {
            0 => new Fields(),
            1 => new Harbour(),
            2 => new Site(),
            3 => new Dusk(),
            _ => throw new ArgumentOutOfRangeException(nameof(chapter), chapter, $"chapters are 0 to {Chapters - 1}"),
        };
    }

    /// <summary>Chapter 1, green fields and scaffold towers: bright C major, a plucked arpeggio, a whistled tune, a shaker.</summary>
    private sealed class Fields : Piece
    {
        public override double Beat => 60.0 / 112;
        public override int BeatsPerBar => 4;

        // C, G, Am, F, C, G, F, G: each chord as its root (MIDI) and the notes the arpeggio walks.
        private static readonly int[] Roots = [48, 43, 45, 41, 48, 43, 41, 43];
        private static readonly int[][] Arp =
        [
            [60, 64, 67, 72, 76, 72, 67, 64], [59, 62, 67, 71, 74, 71, 67, 62], [57, 60, 64, 69, 72, 69, 64, 60], [57, 60, 65, 69, 72, 69, 65, 60],
            [60, 64, 67, 72, 76, 72, 67, 64], [59, 62, 67, 71, 74, 71, 67, 62], [57, 60, 65, 69, 72, 69, 65, 60], [59, 62, 67, 71, 74, 74, 71, 67],
        ];
        // The tune for bars 5 to 8: (beat, MIDI, beats held).
        private static readonly (double At, int Note, double Hold)[] Tune =
        [
            (16, 79, 1.5), (17.5, 76, 0.5), (18, 74, 1), (19, 72, 1), (20, 74, 2), (22, 79, 2),
            (24, 77, 1.5), (25.5, 76, 0.5), (26, 74, 1), (27, 72, 1), (28, 74, 3.5),
        ];

        public override void Write(Score s, bool sting)
        {
            double b = Beat;
            if (sting)
            {
                int[] up = [72, 76, 79, 84];
                for (int i = 0; i < up.Length; i++) s.Pluck(i * 0.09, Note(up[i]), 0.5, 0.9);
                foreach (int m in new[] { 60, 64, 67, 72 }) s.Pluck(0.4, Note(m), 0.35, 1.4);
                s.Whistle(0.4, Note(88), 0.22, 1.4);
                s.Shaker(0.4, 0.3, 0.08);
                return;
            }
            for (int bar = 0; bar < Bars; bar++)
            {
                double t0 = bar * Bar;
                for (int e = 0; e < 8; e++) s.Pluck(t0 + e * b * 0.5, Note(Arp[bar][e]), e % 2 == 0 ? 0.42 : 0.3, 0.7);
                s.Bass(t0, Note(Roots[bar]), 0.55, b * 1.8);
                s.Bass(t0 + 2 * b, Note(Roots[bar] + 7), 0.4, b * 1.5);
                s.Kick(t0, 0.35);
                s.Kick(t0 + 2 * b, 0.25);
                for (int e = 0; e < 8; e++) s.Shaker(t0 + e * b * 0.5, e % 2 == 1 ? 0.12 : 0.06, 0.05);
            }
            foreach (var (at, note, hold) in Tune) s.Whistle(at * b, Note(note), 0.2, hold * b);
        }
    }

    /// <summary>Chapter 2, the harbour: a lilting D major in six-eight, mallets over a warm pad, a slow bass.</summary>
    private sealed class Harbour : Piece
    {
        public override double Beat => 0.28; // an eighth
        public override int BeatsPerBar => 6;

        // D, Bm, G, A, D, F#m, G, A.
        private static readonly int[] Roots = [38, 47, 43, 45, 38, 42, 43, 45];
        private static readonly int[][] Chords =
        [
            [62, 66, 69], [59, 62, 66], [59, 62, 67], [61, 64, 69], [62, 66, 69], [61, 66, 69], [59, 62, 67], [61, 64, 69],
        ];

        public override void Write(Score s, bool sting)
        {
            double b = Beat;
            if (sting)
            {
                int[] up = [74, 78, 81, 86, 90];
                for (int i = 0; i < up.Length; i++) s.Mallet(i * 0.1, Note(up[i]), 0.45);
                foreach (int m in new[] { 62, 66, 69, 74 }) s.Pad(0.45, Note(m), 0.16, 1.8, 0.08, 0.9);
                s.Mallet(0.5, Note(86), 0.4);
                return;
            }
            for (int bar = 0; bar < Bars; bar++)
            {
                double t0 = bar * Bar;
                int[] c = Chords[bar];
                // Broken chord up and back over the six eighths, an octave up on the top.
                int[] walk = [c[0], c[1], c[2], c[0] + 12, c[2], c[1]];
                for (int e = 0; e < 6; e++) s.Mallet(t0 + e * b, Note(walk[e] + 12), e == 0 ? 0.42 : e == 3 ? 0.34 : 0.24);
                foreach (int m in c) s.Pad(t0, Note(m), 0.1, Bar, 0.35, 0.5);
                s.Bass(t0, Note(Roots[bar]), 0.55, 3 * b);
                s.Bass(t0 + 3 * b, Note(Roots[bar] + 12), 0.3, 2.5 * b);
                s.Tom(t0, 0.22);
            }
        }
    }

    /// <summary>Chapter 3, the building site: a driving E minor, a pulsing bass, clanks of metal on the off-beats, sixteenth hats.</summary>
    private sealed class Site : Piece
    {
        public override double Beat => 60.0 / 126;
        public override int BeatsPerBar => 4;

        // Em, Em, C, D, Em, Em, C, B.
        private static readonly int[] Roots = [40, 40, 36, 38, 40, 40, 36, 35];
        private static readonly int[][] Stabs =
        [
            [64, 67, 71], [64, 67, 71], [64, 67, 72], [62, 66, 69], [64, 67, 71], [64, 67, 71], [64, 67, 72], [63, 66, 71],
        ];

        public override void Write(Score s, bool sting)
        {
            double b = Beat;
            if (sting)
            {
                for (int i = 0; i < 3; i++) s.Clank(i * 0.12, 1 + 0.12 * i, 0.35);
                foreach (int m in new[] { 64, 67, 71, 76 }) s.Stab(0.4, Note(m), 0.3, 1.2);
                s.Bass(0.4, Note(40), 0.6, 1.2);
                s.Kick(0.4, 0.5);
                return;
            }
            for (int bar = 0; bar < Bars; bar++)
            {
                double t0 = bar * Bar;
                for (int e = 0; e < 8; e++)
                    s.PulseBass(t0 + e * b * 0.5, Note(Roots[bar] + (e == 3 || e == 7 ? 12 : 0)), e % 2 == 0 ? 0.5 : 0.36, b * 0.42);
                for (int q = 0; q < 4; q++) s.Kick(t0 + q * b, 0.5);
                s.Clank(t0 + 1.5 * b, 1, 0.16);
                s.Clank(t0 + 3.5 * b, bar % 2 == 0 ? 1.06 : 0.94, 0.14);
                for (int h = 0; h < 16; h++) s.Shaker(t0 + h * b * 0.25, h % 4 == 2 ? 0.1 : 0.05, 0.025);
                foreach (int m in Stabs[bar])
                {
                    s.Stab(t0 + 0.5 * b, Note(m), 0.16, b * 0.3);
                    s.Stab(t0 + 2.75 * b, Note(m), 0.13, b * 0.3);
                }
            }
        }
    }

    /// <summary>Chapter 4, rooftops at dusk: a slow A minor with seventh chords on an electric piano, brushes, a walking bass.</summary>
    private sealed class Dusk : Piece
    {
        public override double Beat => 0.75;
        public override int BeatsPerBar => 4;

        // Am9, D9, Fmaj7, E7, Am9, D9, Dm9, E7: voicings, and the bass's four notes in each bar.
        private static readonly int[][] Voicings =
        [
            [60, 64, 67, 71], [60, 64, 66, 69], [60, 64, 65, 69], [59, 62, 64, 68],
            [60, 64, 67, 71], [60, 64, 66, 69], [60, 64, 65, 69], [59, 62, 64, 68],
        ];
        private static readonly int[][] Walk =
        [
            [45, 48, 52, 49], [50, 54, 57, 51], [41, 45, 48, 46], [40, 44, 47, 44],
            [45, 48, 52, 49], [50, 54, 57, 53], [38, 41, 45, 39], [40, 44, 47, 44],
        ];
        private static readonly (double At, int Note, double Hold)[] Line =
        [
            (1, 76, 1), (2.5, 74, 0.5), (3, 72, 1), (9, 79, 1.5), (10.5, 76, 1.5),
            (17, 76, 1), (18.5, 77, 0.5), (19, 74, 2), (25, 71, 1), (26, 72, 0.5), (26.5, 74, 1.5),
        ];

        public override void Write(Score s, bool sting)
        {
            double b = Beat;
            if (sting)
            {
                int[] up = [69, 72, 76, 79, 83];
                for (int i = 0; i < up.Length; i++) s.EPiano(i * 0.08, Note(up[i]), 0.3, 1.6);
                foreach (int m in new[] { 57, 64, 67, 71, 74 }) s.EPiano(0.5, Note(m), 0.26, 2.0);
                s.Brush(0.5, 0.15);
                return;
            }
            for (int bar = 0; bar < Bars; bar++)
            {
                double t0 = bar * Bar;
                foreach (int m in Voicings[bar])
                {
                    s.EPiano(t0, Note(m), 0.2, 1.8 * b);
                    s.EPiano(t0 + 1.5 * b, Note(m), 0.12, 1.2 * b);
                }
                for (int q = 0; q < 4; q++) s.Bass(t0 + q * b, Note(Walk[bar][q]), q == 0 ? 0.6 : 0.48, b * 0.9);
                s.Brush(t0 + b, 0.14);
                s.Brush(t0 + 3 * b, 0.14);
                // A soft ride on swung eighths.
                for (int q = 0; q < 4; q++)
                {
                    s.Shaker(t0 + q * b, 0.05, 0.09);
                    s.Shaker(t0 + (q + 0.66) * b, 0.035, 0.06);
                }
            }
            foreach (var (at, note, hold) in Line) s.EPiano(at * b, Note(note), 0.24, hold * b + 0.6);
        }
    }

    private static double Note(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>
    /// A piece being written: a buffer as long as the loop and a tail for the notes that ring past its end, and
    /// the voices (each note made afresh, so nothing carries from one note to the next but the buffer).
    /// </summary>
    private sealed class Score(int sampleRate, double length, double tail)
    {
        private readonly int _loop = Synth.Samples(length, sampleRate);
        private readonly float[] _buf = new float[Synth.Samples(length + tail, sampleRate)];
        private readonly int _sr = sampleRate;
        private ulong _seed = 0x3000;

        /// <summary>A plucked string: harmonics that die faster the higher they are.</summary>
        public void Pluck(double at, double f, double amp, double decay)
        {
            for (int k = 1; k <= 6; k++)
                Synth.AddPartial(_buf, _sr, at, f * k * (1 + 0.0007 * k), amp * Math.Pow(k, -1.4), decay / (0.6 + 0.5 * k), attack: 0.002);
        }

        /// <summary>A wooden bar: a fundamental and the bar's high, quickly gone partials.</summary>
        public void Mallet(double at, double f, double amp)
        {
            Synth.AddPartial(_buf, _sr, at, f, amp, 0.45, attack: 0.0015);
            Synth.AddPartial(_buf, _sr, at, f * 3.93, amp * 0.25, 0.07, attack: 0.0008);
            Synth.AddPartial(_buf, _sr, at, f * 9.2, amp * 0.08, 0.02, attack: 0.0005);
        }

        /// <summary>An electric piano: a bell-like strike fading into a round tone, a pair of slightly detuned ones.</summary>
        public void EPiano(double at, double f, double amp, double hold)
        {
            Tone(at, f * 0.9995, amp * 0.5, 0.004, hold, 0.25, vibrato: 0, harmonics: [1, 0.28, 0.06], fall: 1.6);
            Tone(at, f * 1.0005, amp * 0.5, 0.004, hold, 0.25, vibrato: 0, harmonics: [1, 0.28, 0.06], fall: 1.6);
            Synth.AddPartial(_buf, _sr, at, f * 7.1, amp * 0.12, 0.03, attack: 0.0008);
        }

        /// <summary>A soft held chord tone: a few detuned harmonics, slow in and out.</summary>
        public void Pad(double at, double f, double amp, double hold, double attack, double release)
        {
            Tone(at, f * 0.998, amp * 0.5, attack, hold, release, vibrato: 0, harmonics: [1, 0.35, 0.15], fall: 0);
            Tone(at, f * 1.002, amp * 0.5, attack, hold, release, vibrato: 0, harmonics: [1, 0.35, 0.15], fall: 0);
        }

        /// <summary>A whistled note: a near-sine with a little vibrato.</summary>
        public void Whistle(double at, double f, double amp, double hold) =>
            Tone(at, f, amp, 0.04, hold, 0.12, vibrato: 0.006, harmonics: [1, 0.05], fall: 0);

        /// <summary>A round bass note: a sine and its octave, dying away.</summary>
        public void Bass(double at, double f, double amp, double hold) =>
            Tone(at, f, amp, 0.006, hold, 0.08, vibrato: 0, harmonics: [1, 0.35, 0.1], fall: 1.2);

        /// <summary>A pulsing, reedy bass: odd harmonics, short.</summary>
        public void PulseBass(double at, double f, double amp, double hold) =>
            Tone(at, f, amp, 0.004, hold, 0.03, vibrato: 0, harmonics: [1, 0.05, 0.3, 0.03, 0.12], fall: 3);

        /// <summary>A short bright chord note.</summary>
        public void Stab(double at, double f, double amp, double hold) =>
            Tone(at, f, amp, 0.003, hold, 0.06, vibrato: 0, harmonics: [1, 0.5, 0.3, 0.2], fall: 4);

        /// <summary>A soft kick: a sine falling from 120 to 45 Hz.</summary>
        public void Kick(double at, double amp)
        {
            int first = (int)(at * _sr), n = Math.Min(_buf.Length - first, (int)(0.35 * _sr));
            double phase = 0;
            for (int i = 0; i < n; i++)
            {
                double t = i / (double)_sr;
                phase += Synth.Tau * (45 + 75 * Math.Exp(-t / 0.03)) / _sr;
                _buf[first + i] += (float)(amp * Math.Min(1, t / 0.002) * Math.Exp(-t / 0.12) * Math.Sin(phase));
            }
        }

        /// <summary>A low tom, for the harbour's downbeat.</summary>
        public void Tom(double at, double amp)
        {
            int first = (int)(at * _sr), n = Math.Min(_buf.Length - first, (int)(0.5 * _sr));
            double phase = 0;
            for (int i = 0; i < n; i++)
            {
                double t = i / (double)_sr;
                phase += Synth.Tau * (95 + 30 * Math.Exp(-t / 0.05)) / _sr;
                _buf[first + i] += (float)(amp * Math.Min(1, t / 0.003) * Math.Exp(-t / 0.18) * Math.Sin(phase));
            }
        }

        /// <summary>A shaker or hat: a burst of high noise.</summary>
        public void Shaker(double at, double amp, double decay) => NoiseHit(at, amp, decay, 6000, 0.9, high: true, attack: 0.004);

        /// <summary>A brush on a snare: a longer band of noise swept in.</summary>
        public void Brush(double at, double amp) => NoiseHit(at, amp, 0.09, 2800, 0.8, high: false, attack: 0.02);

        /// <summary>A clank of metal on metal: inharmonic partials and a tick of noise.</summary>
        public void Clank(double at, double pitch, double amp)
        {
            ReadOnlySpan<double> ratios = [1, 2.76, 4.1, 5.9];
            ReadOnlySpan<double> amps = [1, 0.6, 0.35, 0.2];
            for (int p = 0; p < ratios.Length; p++)
                Synth.AddPartial(_buf, _sr, at, 540 * pitch * ratios[p], amp * amps[p], 0.12 / (1 + 0.5 * p), attack: 0.0005);
            NoiseHit(at, amp * 0.8, 0.01, 3500, 1.0, high: false, attack: 0.0005);
        }

        private void NoiseHit(double at, double amp, double decay, double centre, double q, bool high, double attack)
        {
            var noise = new Noise(_seed++, _sr);
            var filter = new Svf(_sr, centre, q);
            int first = (int)(at * _sr), n = Math.Min(_buf.Length - first, (int)(6 * decay * _sr + attack * _sr));
            for (int i = 0; i < n; i++)
            {
                double t = i / (double)_sr;
                double env = t < attack ? t / attack : Math.Exp(-(t - attack) / decay);
                double w = noise.White();
                _buf[first + i] += (float)(amp * env * (high ? filter.HighPass(w) : filter.BandPass(w)));
            }
        }

        /// <summary>
        /// A held tone: harmonics with the given weights, a linear attack, an optional fall (per second, 0 holds
        /// level) while held, a raised-cosine release after <paramref name="hold"/> s, an optional vibrato.
        /// </summary>
        private void Tone(double at, double f, double amp, double attack, double hold, double release, double vibrato,
            ReadOnlySpan<double> harmonics, double fall)
        {
            int first = (int)(at * _sr), n = Math.Min(_buf.Length - first, (int)((hold + release) * _sr));
            int attackN = Math.Max(1, (int)(attack * _sr)), holdN = (int)(hold * _sr), releaseN = Math.Max(1, n - holdN);
            double nyquist = 0.45 * _sr;
            // Without vibrato each harmonic is a rotating phasor (no sine per sample); with it, a running phase.
            int count = 0;
            while (count < harmonics.Length && f * (count + 1) * (1 + vibrato) < nyquist) count++;
            Span<double> re = stackalloc double[count], im = stackalloc double[count], cw = stackalloc double[count], sw = stackalloc double[count];
            for (int k = 0; k < count; k++)
            {
                double w = Synth.Tau * f * (k + 1) / _sr;
                (re[k], im[k], cw[k], sw[k]) = (1, 0, Math.Cos(w), Math.Sin(w));
            }
            double phase = 0, falling = 1, fallStep = Math.Exp(-fall / _sr);
            for (int i = 0; i < n; i++)
            {
                double t = i / (double)_sr;
                double env = (i < attackN ? i / (double)attackN : 1) * falling;
                falling *= fallStep;
                if (i >= holdN) env *= 0.5 + 0.5 * Math.Cos(Math.PI * (i - holdN) / releaseN);
                double v = 0;
                if (vibrato > 0)
                {
                    phase += Synth.Tau * f * (1 + vibrato * Math.Sin(Synth.Tau * 5.2 * t) * Math.Min(1, t / 0.3)) / _sr;
                    for (int k = 0; k < count; k++) v += harmonics[k] * Math.Sin((k + 1) * phase);
                }
                else
                {
                    for (int k = 0; k < count; k++)
                    {
                        v += harmonics[k] * im[k];
                        (re[k], im[k]) = (re[k] * cw[k] - im[k] * sw[k], re[k] * sw[k] + im[k] * cw[k]);
                    }
                }
                _buf[first + i] += (float)(amp * env * v);
            }
        }

        /// <summary>The loop: every sample past its end added back where the loop comes round again.</summary>
        public short[] FoldedLoop(double rms)
        {
            for (int i = _loop; i < _buf.Length; i++) _buf[i % _loop] += _buf[i];
            return Quantise(_buf.AsSpan(0, _loop), rms);
        }

        /// <summary>A one-shot: faded at both ends, at <paramref name="rms"/>.</summary>
        public short[] Clip(double rms)
        {
            int fadeIn = Math.Min(_buf.Length, _sr / 500), fadeOut = Math.Min(_buf.Length, _sr / 3);
            for (int i = 0; i < fadeIn; i++) _buf[i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / fadeIn));
            for (int i = 0; i < fadeOut; i++) _buf[^(i + 1)] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / fadeOut));
            return Quantise(_buf, rms);
        }

        /// <summary>Scales to <paramref name="rms"/>, never above <see cref="MaxPeak"/>, and rounds to 16 bits.</summary>
        public static short[] Quantise(ReadOnlySpan<float> buf, double rms)
        {
            double sum = 0, peak = 0;
            for (int i = 0; i < buf.Length; i++)
            {
                sum += (double)buf[i] * buf[i];
                peak = Math.Max(peak, Math.Abs(buf[i]));
            }
            double now = Math.Sqrt(sum / Math.Max(1, buf.Length));
            double scale = now > 0 ? rms / now : 0;
            if (peak * scale > MaxPeak) scale = MaxPeak / peak;
            var pcm = new short[buf.Length];
            for (int i = 0; i < buf.Length; i++) pcm[i] = (short)Math.Round(buf[i] * scale * short.MaxValue);
            return pcm;
        }
    }
}
