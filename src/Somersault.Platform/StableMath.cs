using System.Numerics;
using System.Runtime.CompilerServices;

namespace Somersault.Platform;

/// <summary>
/// The maths that decides an attempt, computed the same to the bit on every system. The runtime's
/// <see cref="Math"/> and <see cref="MathF"/> hand exp and the trigonometry to the system's C library, and
/// some System.Numerics helpers (Lerp, the matrix inverse) fuse multiply-adds only where the processor has
/// them, so the same input could land a few millimetres apart on another machine. Everything here is built
/// from +, −, ×, ÷ and square roots, which IEEE 754 rounds exactly alike everywhere, plus integer work:
/// argument reduction and polynomials, within about one unit in the last place of the system's results
/// (the float forms are computed in double and rounded once, so they are almost always correctly rounded).
/// Anything that reaches the physics or the score uses these; drawing and sound may use the system's.
/// </summary>
public static class StableMath
{
    private const double PiHi = 3.141592653589793, PiLo = 1.2246467991473532e-16;
    private const double HalfPiHi = 1.5707963267948966, HalfPiLo = 6.123233995736766e-17;
    private const double QuarterPi = 0.7853981633974483;
    private const double TwoOverPi = 0.6366197723675814;

    // π/2 in four parts, the first three of 33 bits, so k × part is exact for k below 2^20.
    private const double HalfPi1 = 1.5707963267341256, HalfPi2 = 6.077100506303966e-11,
        HalfPi3 = 2.0222662487111665e-21, HalfPi4 = 8.4784276603689e-32;

    // Above this the reduction works from the bits of 2/π instead (k × part would no longer be exact).
    private const double LargeArgument = 1647099.3291652855; // 2^20 × π/2

    /// <summary>The binary fraction of 2/π, 64 bits a word, enough for any finite double.</summary>
    private static ReadOnlySpan<ulong> TwoOverPiBits =>
    [
        0xA2F9836E4E441529UL, 0xFC2757D1F534DDC0UL, 0xDB6295993C439041UL, 0xFE5163ABDEBBC561UL,
        0xB7246E3A424DD2E0UL, 0x06492EEA09D1921CUL, 0xFE1DEB1CB129A73EUL, 0xE88235F52EBB4484UL,
        0xE99C7026B45F7E41UL, 0x3991D639835339F4UL, 0x9C845F8BBDF9283BUL, 0x1FF897FFDE05980FUL,
        0xEF2F118B5A0A6D1FUL, 0x6D367ECF27CB09B7UL, 0x4F463F669E5FEA2DUL, 0x7527BAC7EBE5F17BUL,
        0x3D0739F78A5292EAUL, 0x6BFB5FB11F8D5D08UL, 0x56033046FC7B6BABUL, 0xF0CFBC209AF4361DUL,
    ];

    // atan(i/8) for i = 0..8, each as a value and the rest below its last bit.
    private static ReadOnlySpan<double> AtanEighthsHi =>
    [
        0.0, 0.12435499454676144, 0.24497866312686414, 0.35877067027057225, 0.4636476090008061,
        0.5585993153435624, 0.6435011087932844, 0.7188299996216245, 0.7853981633974483,
    ];

    private static ReadOnlySpan<double> AtanEighthsLo =>
    [
        0.0, -3.1253241424539383e-18, 1.0698755618734451e-17, -2.4623815582638635e-17, 2.2698777452961687e-17,
        -5.4556305485916264e-18, 1.5834785051444286e-17, -2.1478388444456983e-17, 3.061616997868383e-17,
    ];

    // ln 2 split so that k × Ln2Hi is exact for any exponent k.
    private const double Ln2Hi = 0.6931471806019545, Ln2Lo = -4.2009150726810846e-11;
    private const double InvLn2 = 1.4426950408889634;
    private const double ExpOverflow = 709.782712893384, ExpUnderflow = -745.1332191019412;

    public static float Sin(float x) => (float)Sin((double)x);
    public static float Cos(float x) => (float)Cos((double)x);
    public static float Tan(float x) => (float)Tan((double)x);
    public static float Asin(float x) => (float)Asin((double)x);
    public static float Acos(float x) => (float)Acos((double)x);
    public static float Atan(float x) => (float)Atan((double)x);
    public static float Atan2(float y, float x) => (float)Atan2((double)y, (double)x);
    public static float Exp(float x) => (float)Exp((double)x);

    public static (float Sin, float Cos) SinCos(float x)
    {
        (double s, double c) = SinCos((double)x);
        return ((float)s, (float)c);
    }

    public static double Sin(double x)
    {
        if (!double.IsFinite(x)) return double.NaN;
        int k = Reduce(Math.Abs(x), out double hi, out double lo);
        double s = (k & 1) == 0 ? SinKernel(hi, lo) : CosKernel(hi, lo);
        if ((k & 2) != 0) s = -s;
        return x < 0 || (x == 0 && double.IsNegative(x)) ? -s : s;
    }

    public static double Cos(double x)
    {
        if (!double.IsFinite(x)) return double.NaN;
        int k = Reduce(Math.Abs(x), out double hi, out double lo);
        double c = (k & 1) == 0 ? CosKernel(hi, lo) : -SinKernel(hi, lo);
        return (k & 2) != 0 ? -c : c;
    }

    public static (double Sin, double Cos) SinCos(double x)
    {
        if (!double.IsFinite(x)) return (double.NaN, double.NaN);
        int k = Reduce(Math.Abs(x), out double hi, out double lo);
        double s = SinKernel(hi, lo), c = CosKernel(hi, lo);
        if ((k & 1) != 0) (s, c) = (c, -s);
        if ((k & 2) != 0) (s, c) = (-s, -c);
        return (x < 0 || (x == 0 && double.IsNegative(x)) ? -s : s, c);
    }

    public static double Tan(double x)
    {
        (double s, double c) = SinCos(x);
        return s / c;
    }

    public static double Atan(double x)
    {
        if (double.IsNaN(x)) return x;
        double a = Math.Abs(x);
        double r = a <= 1.0 ? AtanUnit(a) : HalfPiHi - (AtanUnit(1.0 / a) - HalfPiLo);
        return x < 0 || (x == 0 && double.IsNegative(x)) ? -r : r;
    }

    /// <summary>The angle of (x, y) in (−π, π], with the C library's rules for zeros, infinities and NaN.</summary>
    public static double Atan2(double y, double x)
    {
        if (double.IsNaN(x) || double.IsNaN(y)) return double.NaN;
        bool negativeY = double.IsNegative(y);
        double r;
        if (y == 0)
        {
            // atan2(±0, +0 or x > 0) = ±0; atan2(±0, −0 or x < 0) = ±π.
            if (!double.IsNegative(x)) return y;
            r = PiHi;
        }
        else if (x == 0) r = HalfPiHi;
        else if (double.IsInfinity(x))
        {
            if (double.IsInfinity(y)) r = x > 0 ? QuarterPi : 2.356194490192345;
            else r = x > 0 ? 0.0 : PiHi;
        }
        else if (double.IsInfinity(y)) r = HalfPiHi;
        else if (Math.Abs(y) <= Math.Abs(x))
        {
            double a = AtanUnit(Math.Abs(y) / Math.Abs(x));
            r = x > 0 ? a : PiHi - (a - PiLo);
        }
        else
        {
            // Steeper than 45°: from the angle to the y axis, so no quotient overflows and π/2 keeps its low part.
            double a = AtanUnit(Math.Abs(x) / Math.Abs(y));
            r = x > 0 ? HalfPiHi - (a - HalfPiLo) : HalfPiHi + (a + HalfPiLo);
        }
        return negativeY ? -r : r;
    }

    public static double Asin(double x)
    {
        if (!(Math.Abs(x) <= 1.0)) return double.NaN;
        return Atan2(x, Math.Sqrt((1.0 - x) * (1.0 + x)));
    }

    public static double Acos(double x)
    {
        if (!(Math.Abs(x) <= 1.0)) return double.NaN;
        return Atan2(Math.Sqrt((1.0 - x) * (1.0 + x)), x);
    }

    public static double Exp(double x)
    {
        if (double.IsNaN(x)) return x;
        if (x > ExpOverflow) return double.PositiveInfinity;
        if (x < ExpUnderflow) return 0.0;
        // x = k ln 2 + r with |r| ≤ ln 2 / 2, r = hi − lo carried in two parts.
        double k = Math.Round(x * InvLn2);
        double hi = x - k * Ln2Hi, lo = k * Ln2Lo;
        double r = hi - lo;
        double r2 = r * r;
        // e^r − 1 − r by its series to r^13 / 13! (the next term is below 2^−57 on this range).
        double q = 1.0 / 6227020800.0;
        q = q * r + 1.0 / 479001600.0;
        q = q * r + 1.0 / 39916800.0;
        q = q * r + 1.0 / 3628800.0;
        q = q * r + 1.0 / 362880.0;
        q = q * r + 1.0 / 40320.0;
        q = q * r + 1.0 / 5040.0;
        q = q * r + 1.0 / 720.0;
        q = q * r + 1.0 / 120.0;
        q = q * r + 1.0 / 24.0;
        q = q * r + 1.0 / 6.0;
        q = q * r + 0.5;
        // 1 + hi exactly as a sum and its error, so only the last addition rounds.
        TwoSum(1.0, hi, out double one, out double error);
        double y = one + (error + (r2 * q - lo));
        return ScaleByPowerOfTwo(y, (int)k);
    }

    /// <summary>y × 2^k, also where the result is subnormal or 2^k itself is not a double.</summary>
    private static double ScaleByPowerOfTwo(double y, int k)
    {
        if (k > 1023) return y * 2.0 * PowerOfTwo(k - 1);
        if (k < -1022) return y * PowerOfTwo(k + 1000) * PowerOfTwo(-1000);
        return y * PowerOfTwo(k);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double PowerOfTwo(int k) => BitConverter.Int64BitsToDouble((long)(k + 1023) << 52);

    /// <summary>
    /// Reduces a ≥ 0 to hi + lo in about [−π/4, π/4] and the quarter turns k (mod 4) taken off:
    /// a = k π/2 + hi + lo.
    /// </summary>
    private static int Reduce(double a, out double hi, out double lo)
    {
        if (a <= QuarterPi)
        {
            hi = a;
            lo = 0.0;
            return 0;
        }
        if (a >= LargeArgument) return ReduceLarge(a, out hi, out lo);
        double k = Math.Round(a * TwoOverPi);
        double t = a - k * HalfPi1; // exact: k × HalfPi1 is a double and within a factor 2 of a
        TwoSum(t, -(k * HalfPi2), out hi, out lo);
        TwoSum(hi, -(k * HalfPi3), out hi, out double lo3);
        lo += lo3 - k * HalfPi4;
        FastTwoSum(hi, lo, out hi, out lo);
        return (int)k & 3;
    }

    /// <summary>
    /// The reduction of a large argument from enough bits of 2/π: a = m 2^q with an integer m of 53
    /// bits, and a × 2/π mod 4 is m times the 192 bits of 2/π from the one weighing 2^(1−q) on, mod 4.
    /// </summary>
    private static int ReduceLarge(double a, out double hi, out double lo)
    {
        long bits = BitConverter.DoubleToInt64Bits(a);
        int q = (int)(bits >> 52) - 1075;
        ulong m = ((ulong)bits & 0xF_FFFF_FFFF_FFFFUL) | (1UL << 52);
        // 0-based position in the table of the bit weighing 2^(1−q): a bit j places after the point is j − 1.
        int first = q - 2;
        ulong c0 = TableBits(first), c1 = TableBits(first + 64), c2 = TableBits(first + 128);

        // m × (c0 c1 c2) mod 2^192, as three words r0 r1 r2 (r0 the top); it is a × 2/π mod 4 in units of 2^−190.
        ulong h2 = Math.BigMul(m, c2, out ulong r2);
        ulong h1 = Math.BigMul(m, c1, out ulong l1);
        ulong r1 = l1 + h2;
        ulong carry = r1 < l1 ? 1UL : 0UL;
        ulong r0 = m * c0 + h1 + carry;

        int k = (int)(r0 >> 62);
        bool negative = (r0 & (1UL << 61)) != 0;
        if (negative)
        {
            // The fraction is at least a half: take the next quarter turn and keep the (negative) rest.
            k = (k + 1) & 3;
            r2 = ~r2 + 1;
            ulong borrow2 = r2 == 0 ? 1UL : 0UL;
            r1 = ~r1 + borrow2;
            ulong borrow1 = borrow2 == 1 && r1 == 0 ? 1UL : 0UL;
            r0 = ~r0 + borrow1;
        }
        r0 &= (1UL << 62) - 1;

        // The fraction (r0 r1 r2) × 2^−190 as a double-double f, then × π/2.
        int exponent = -62;
        if (r0 == 0)
        {
            (r0, r1, r2) = (r1, r2, 0UL);
            exponent -= 64;
            if (r0 == 0)
            {
                (r0, r1) = (r1, 0UL);
                exponent -= 64;
            }
        }
        if (r0 == 0)
        {
            hi = 0.0;
            lo = 0.0;
            return k;
        }
        int shift = System.Numerics.BitOperations.LeadingZeroCount(r0);
        ulong top = shift == 0 ? r0 : (r0 << shift) | (r1 >> (64 - shift));
        ulong next = shift == 0 ? r1 : (r1 << shift) | (r2 >> (64 - shift));
        double scale = PowerOfTwo(exponent - shift);
        double fHi = (double)(top & ~0x7FFUL) * scale;
        double fLo = ((double)(top & 0x7FFUL) + (double)next * (1.0 / 18446744073709551616.0)) * scale;

        TwoProduct(fHi, HalfPiHi, out double p, out double e);
        e += fHi * HalfPiLo + fLo * HalfPiHi;
        FastTwoSum(p, e, out hi, out lo);
        if (negative)
        {
            hi = -hi;
            lo = -lo;
        }
        return k;
    }

    /// <summary>64 bits of 2/π's fraction from 0-based bit <paramref name="start"/> on; bits before the point are 0.</summary>
    private static ulong TableBits(int start)
    {
        ReadOnlySpan<ulong> table = TwoOverPiBits;
        if (start <= -64) return 0UL;
        if (start < 0) return table[0] >> -start;
        int word = start >> 6, offset = start & 63;
        ulong high = word < table.Length ? table[word] : 0UL;
        if (offset == 0) return high;
        ulong low = word + 1 < table.Length ? table[word + 1] : 0UL;
        return (high << offset) | (low >> (64 - offset));
    }

    /// <summary>sin(hi + lo) for |hi + lo| ≤ about π/4, |lo| below hi's last bit.</summary>
    private static double SinKernel(double hi, double lo)
    {
        double z = hi * hi;
        // sin x = x − x³/3! + … + x^17/17!; the first left out is below 2^−62 of the result here.
        double p = 1.0 / 355687428096000.0;
        p = p * z - 1.0 / 1307674368000.0;
        p = p * z + 1.0 / 6227020800.0;
        p = p * z - 1.0 / 39916800.0;
        p = p * z + 1.0 / 362880.0;
        p = p * z - 1.0 / 5040.0;
        p = p * z + 1.0 / 120.0;
        p = p * z - 1.0 / 6.0;
        return hi + (hi * z * p + lo * (1.0 - 0.5 * z));
    }

    /// <summary>cos(hi + lo) for |hi + lo| ≤ about π/4.</summary>
    private static double CosKernel(double hi, double lo)
    {
        double z = hi * hi;
        // cos x = 1 − x²/2 + x⁴ × (1/4! − x²/6! + … + x^14/18!).
        double p = 1.0 / 6402373705728000.0;
        p = p * z - 1.0 / 20922789888000.0;
        p = p * z + 1.0 / 87178291200.0;
        p = p * z - 1.0 / 479001600.0;
        p = p * z + 1.0 / 3628800.0;
        p = p * z - 1.0 / 40320.0;
        p = p * z + 1.0 / 720.0;
        p = p * z - 1.0 / 24.0;
        p = -p;
        double half = 0.5 * z;
        double w = 1.0 - half;
        // (1 − w) − half is the rounding error of w, exactly.
        return w + (((1.0 - w) - half) + (z * z * p - hi * lo));
    }

    /// <summary>atan a for 0 ≤ a ≤ 1: from the nearest eighth c, atan a = atan c + atan((a − c) / (1 + a c)).</summary>
    private static double AtanUnit(double a)
    {
        int i = (int)(a * 8.0 + 0.5);
        double c = i * 0.125;
        // a − c is exact: within a factor 2 of each other whenever i ≥ 1.
        double u = i == 0 ? a : (a - c) / (1.0 + a * c);
        double u2 = u * u;
        // atan u = u − u³/3 + … − u^15/15, |u| ≤ 1/16: the next term is below 2^−60 of u.
        double p = -1.0 / 15.0;
        p = p * u2 + 1.0 / 13.0;
        p = p * u2 - 1.0 / 11.0;
        p = p * u2 + 1.0 / 9.0;
        p = p * u2 - 1.0 / 7.0;
        p = p * u2 + 1.0 / 5.0;
        p = p * u2 - 1.0 / 3.0;
        double tail = u * u2 * p;
        if (i == 0) return u + tail;
        return AtanEighthsHi[i] + (u + (tail + AtanEighthsLo[i]));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void TwoSum(double a, double b, out double sum, out double error)
    {
        sum = a + b;
        double bb = sum - a;
        error = (a - (sum - bb)) + (b - bb);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void FastTwoSum(double a, double b, out double sum, out double error)
    {
        sum = a + b;
        error = b - (sum - a);
    }

    /// <summary>a × b = product + error exactly, by Dekker's splitting (no fused multiply-add).</summary>
    private static void TwoProduct(double a, double b, out double product, out double error)
    {
        product = a * b;
        Split(a, out double aHi, out double aLo);
        Split(b, out double bHi, out double bLo);
        error = ((aHi * bHi - product) + aHi * bLo + aLo * bHi) + aLo * bLo;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Split(double a, out double hi, out double lo)
    {
        double t = 134217729.0 * a; // 2^27 + 1
        hi = t - (t - a);
        lo = a - hi;
    }

    // Rotations and blends in the same forms as System.Numerics', with the trigonometry above.

    /// <summary>The rotation by <paramref name="radians"/> about the unit <paramref name="axis"/>.</summary>
    public static Quaternion FromAxisAngle(Vector3 axis, float radians)
    {
        (double s, double c) = SinCos(radians * 0.5);
        float sf = (float)s;
        return new Quaternion(axis.X * sf, axis.Y * sf, axis.Z * sf, (float)c);
    }

    /// <summary>Roll about Z first, then pitch about X, then yaw about Y.</summary>
    public static Quaternion FromYawPitchRoll(float yaw, float pitch, float roll)
    {
        (double sr, double cr) = SinCos(roll * 0.5);
        (double sp, double cp) = SinCos(pitch * 0.5);
        (double sy, double cy) = SinCos(yaw * 0.5);
        return new Quaternion(
            (float)(cy * sp * cr + sy * cp * sr),
            (float)(sy * cp * cr - cy * sp * sr),
            (float)(cy * cp * sr - sy * sp * cr),
            (float)(cy * cp * cr + sy * sp * sr));
    }

    /// <summary>The spherical blend from <paramref name="a"/> to <paramref name="b"/> the short way round.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t)
    {
        float cosOmega = a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W;
        bool flip = cosOmega < 0f;
        if (flip) cosOmega = -cosOmega;
        float s1, s2;
        if (cosOmega > 1f - 1e-6f)
        {
            // Too close to tell the arc from the chord.
            s1 = 1f - t;
            s2 = t;
        }
        else
        {
            double omega = Acos((double)cosOmega);
            double inverseSin = 1.0 / Sin(omega);
            s1 = (float)(Sin((1.0 - t) * omega) * inverseSin);
            s2 = (float)(Sin(t * omega) * inverseSin);
        }
        if (flip) s2 = -s2;
        return new Quaternion(a.X * s1 + b.X * s2, a.Y * s1 + b.Y * s2, a.Z * s1 + b.Z * s2, a.W * s1 + b.W * s2);
    }

    /// <summary>a + (b − a) t by separate multiplies and adds, whatever the processor offers.</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) =>
        new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t);
}
