namespace Somersault.Desktop.Audio;

/// <summary>Simple measurements of a clip, for checking the synthesised sounds without listening.</summary>
public static class SoundMeasure
{
    /// <summary>Largest absolute sample as a fraction of full scale (0 to ~1).</summary>
    public static double Peak(ReadOnlySpan<short> s)
    {
        int max = 0;
        foreach (short v in s)
            max = Math.Max(max, Math.Abs((int)v));
        return max / (double)short.MaxValue;
    }

    /// <summary>Root mean square as a fraction of full scale.</summary>
    public static double Rms(ReadOnlySpan<short> s)
    {
        if (s.IsEmpty)
            return 0;
        double sum = 0;
        foreach (short v in s)
            sum += (double)v * v;
        return Math.Sqrt(sum / s.Length) / short.MaxValue;
    }

    /// <summary>Sign changes per second.</summary>
    public static double ZeroCrossingRate(ReadOnlySpan<short> s, int sampleRate)
    {
        if (s.Length < 2)
            return 0;
        int crossings = 0;
        for (int i = 1; i < s.Length; i++)
            if ((s[i - 1] < 0) != (s[i] < 0))
                crossings++;
        return crossings * (double)sampleRate / (s.Length - 1);
    }

    /// <summary>
    /// Amplitude-weighted mean frequency (Hz) of the whole clip's spectrum: where its "brightness" sits. Meant for
    /// clips that fade in and out; a hard edge spreads energy up the spectrum and reads brighter than it sounds.
    /// </summary>
    public static double SpectralCentroid(ReadOnlySpan<short> s, int sampleRate)
    {
        int n = 1;
        while (n < s.Length)
            n <<= 1;
        var re = new double[n];
        var im = new double[n];
        for (int i = 0; i < s.Length; i++)
            re[i] = s[i];
        Fft(re, im);
        double weighted = 0, total = 0;
        for (int k = 1; k < n / 2; k++)
        {
            double mag = Math.Sqrt(re[k] * re[k] + im[k] * im[k]);
            weighted += mag * k * sampleRate / (double)n;
            total += mag;
        }
        return total > 0 ? weighted / total : 0;
    }

    /// <summary>Time (s) from the start until the clip's running energy reaches the given fraction of its total.</summary>
    public static double EnergyTime(ReadOnlySpan<short> s, int sampleRate, double fraction)
    {
        double total = 0;
        foreach (short v in s)
            total += (double)v * v;
        double run = 0;
        for (int i = 0; i < s.Length; i++)
        {
            run += (double)s[i] * s[i];
            if (run >= fraction * total)
                return i / (double)sampleRate;
        }
        return s.Length / (double)sampleRate;
    }

    // In-place iterative radix-2 FFT; the length must be a power of two.
    private static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
                j ^= bit;
            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * Math.PI / len;
            double wr = Math.Cos(ang), wi = Math.Sin(ang);
            for (int i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (int k = 0; k < len / 2; k++)
                {
                    int a = i + k, b = a + len / 2;
                    double tr = re[b] * cr - im[b] * ci, ti = re[b] * ci + im[b] * cr;
                    re[b] = re[a] - tr; im[b] = im[a] - ti;
                    re[a] += tr; im[a] += ti;
                    (cr, ci) = (cr * wr - ci * wi, cr * wi + ci * wr);
                }
            }
        }
    }
}
