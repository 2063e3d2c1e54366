/*
 * Compares StableMath with the system's maths in three ways: random samples over ranges with an
 * allowed error, fixed edge cases compared to the bit, and quaternion builders compared by
 * component. The tables of functions pair each StableMath function with the system's under a name,
 * and the range and edge tables refer to them by that name, so a new row needs a name that is
 * listed there. Errors are counted in ulps, the steps between neighbouring floating-point numbers,
 * by the two UlpsApart helpers at the end.
 */
using System.Numerics;
using Somersault.Platform;

namespace Somersault.Tests.Engine;

/// <summary>
/// The game's own maths against the system's: the same values within a unit or two in the last place over
/// every range the game could hand it, and the C library's answers at the edges (zeros, infinities, NaN,
/// subnormals, huge arguments).
/// </summary>
public class StableMathTests
{
    /// <summary>
    /// The delegate type picks the double overload of each function. Atan2 takes two arguments, so
    /// its x is derived from y to fit the table: y = 1 gives x = 0.5, and y = 2 gives x = -2.5.
    /// </summary>
    private static readonly Dictionary<string, (Func<double, double> Ours, Func<double, double> System)> Doubles = new()
    {
        ["sin"] = (StableMath.Sin, Math.Sin),
        ["cos"] = (StableMath.Cos, Math.Cos),
        ["tan"] = (StableMath.Tan, Math.Tan),
        ["asin"] = (StableMath.Asin, Math.Asin),
        ["acos"] = (StableMath.Acos, Math.Acos),
        ["atan"] = (StableMath.Atan, Math.Atan),
        ["exp"] = (StableMath.Exp, Math.Exp),
        ["sincos.sin"] = (x => StableMath.SinCos(x).Sin, Math.Sin),
        ["sincos.cos"] = (x => StableMath.SinCos(x).Cos, Math.Cos),
        // Both signs of y, and x through zero to negative: every quadrant.
        ["atan2"] = (y => StableMath.Atan2(y, 1.5 - y * y), y => Math.Atan2(y, 1.5 - y * y)),
    };

    /// <summary>
    /// The same names bound to the float overloads, which are compared with MathF and not with
    /// rounded double results.
    /// </summary>
    private static readonly Dictionary<string, (Func<float, float> Ours, Func<float, float> System)> Floats = new()
    {
        ["sin"] = (StableMath.Sin, MathF.Sin),
        ["cos"] = (StableMath.Cos, MathF.Cos),
        ["tan"] = (StableMath.Tan, MathF.Tan),
        ["asin"] = (StableMath.Asin, MathF.Asin),
        ["acos"] = (StableMath.Acos, MathF.Acos),
        ["atan"] = (StableMath.Atan, MathF.Atan),
        ["exp"] = (StableMath.Exp, MathF.Exp),
        ["sincos.sin"] = (x => StableMath.SinCos(x).Sin, MathF.Sin),
        ["sincos.cos"] = (x => StableMath.SinCos(x).Cos, MathF.Cos),
        ["atan2"] = (y => StableMath.Atan2(y, 0.25f - y), y => MathF.Atan2(y, 0.25f - y)),
    };

    /// <summary>Function, range, whether the range is sampled by magnitude (both signs), and the ulps allowed.</summary>
    public static TheoryData<string, double, double, bool, int> DoubleRanges() => new()
    {
        { "sin", -7, 7, false, 1 },
        { "sin", 1e-300, 1e-4, true, 1 },
        { "sin", 1e3, 1.6e6, true, 1 },         // the three-part reduction's whole reach
        { "sin", 1.6e6, 1e300, true, 1 },       // reduced from the bits of 2/π
        { "cos", -7, 7, false, 1 },
        { "cos", 1e3, 1e300, true, 1 },
        { "sincos.sin", -1e4, 1e4, false, 1 },
        { "sincos.cos", 1e5, 1e200, true, 1 },
        { "tan", -7, 7, false, 2 },
        { "tan", 1e3, 1e300, true, 2 },
        { "asin", -1, 1, false, 2 },
        { "acos", -1, 1, false, 2 },
        { "acos", 0.999, 1, false, 2 },         // near 0: cancellation in 1 − x
        { "acos", -1, -0.999, false, 2 },       // near π
        { "atan", -3, 3, false, 1 },
        { "atan", 1e-300, 1e300, true, 1 },
        { "atan2", -4, 4, false, 2 },
        { "exp", -745, 709.78, false, 1 },      // to the edges of overflow and of the subnormals
        { "exp", -1, 1, false, 1 },
        { "exp", 1e-300, 1e-3, true, 1 },
    };

    /// <summary>
    /// Name, range and the by-magnitude flag as for the doubles. There is no column for ulps,
    /// because one is the limit for every float function. A range sampled by magnitude must start
    /// above zero, since its logarithm is taken.
    /// </summary>
    public static TheoryData<string, float, float, bool> FloatRanges() => new()
    {
        { "sin", -10f, 10f, false },
        { "sin", 1e-30f, 1f, true },
        { "sin", 1e2f, 3e38f, true },
        { "cos", -100f, 100f, false },
        { "cos", 1e5f, 3e38f, true },
        { "sincos.sin", -1e3f, 1e3f, false },
        { "sincos.cos", -1e3f, 1e3f, false },
        { "tan", -10f, 10f, false },
        { "asin", -1f, 1f, false },
        { "acos", -1f, 1f, false },
        { "atan", 1e-30f, 1e30f, true },
        { "atan2", -3f, 3f, false },
        { "exp", -104f, 88.7f, false },
        { "exp", 1e-30f, 1e-2f, true },
    };

    [Theory]
    [MemberData(nameof(DoubleRanges))]
    public void Doubles_stay_within_their_ulps_of_the_systems(string name, double from, double to, bool byMagnitude, int ulps)
    {
        (Func<double, double> ours, Func<double, double> system) = Doubles[name];
        // The seed comes from the name's length and the size of the range's end, so a failure
        // repeats on the next run; a string's hash code would differ from process to process. For
        // sin up to 7 it is 3 * 1000 + 0.
        var random = new Random(name.Length * 1000 + (int)Math.Log10(Math.Abs(to) + 1));
        for (int i = 0; i < 20_000; i++)
        {
            // Sampling by magnitude draws the logarithm evenly, so each power of ten gets the same
            // share, and then picks a sign. Between 1e-300 and 1e300 a draw of 0.5 gives about 1,
            // where even sampling would hardly ever leave the largest numbers.
            double x = byMagnitude
                ? Math.Exp(Math.Log(from) + (Math.Log(to) - Math.Log(from)) * random.NextDouble()) * (random.Next(2) == 0 ? 1 : -1)
                : from + (to - from) * random.NextDouble();
            long apart = UlpsApart(ours(x), system(x));
            Assert.True(apart <= ulps, $"{name}({x:R}) = {ours(x):R}, the system's {system(x):R}: {apart} ulps apart");
        }
    }

    [Theory]
    [MemberData(nameof(FloatRanges))]
    public void Floats_stay_within_one_ulp_of_the_systems(string name, float from, float to, bool byMagnitude)
    {
        (Func<float, float> ours, Func<float, float> system) = Floats[name];
        var random = new Random(name.Length * 7 + (int)Math.Log10(Math.Abs(to) + 1));
        for (int i = 0; i < 20_000; i++)
        {
            // Worked out in double and rounded to float at the end, so the ends of wide ranges
            // don't overflow on the way.
            float x = byMagnitude
                ? (float)(Math.Exp(Math.Log(from) + (Math.Log(to) - Math.Log(from)) * random.NextDouble()) * (random.Next(2) == 0 ? 1 : -1))
                : (float)(from + (to - from) * random.NextDouble());
            // Both results are floats, so the distance is counted in float steps, which are far
            // coarser than those of double.
            long apart = UlpsApart(ours(x), system(x));
            Assert.True(apart <= 1, $"{name}({x:R}) = {ours(x):R}, the system's {system(x):R}: {apart} ulps apart");
        }
    }

    private const double Inf = double.PositiveInfinity, Nan = double.NaN;

    /// <summary>The edges, where the answer is the C library's to the bit (the sign of a zero included).</summary>
    public static TheoryData<string, double, double> Edges() => new()
    {
        { "sin", 0.0, 0.0 }, { "sin", -0.0, -0.0 }, { "sin", Inf, Nan }, { "sin", -Inf, Nan }, { "sin", Nan, Nan },
        { "sin", double.Epsilon, double.Epsilon }, { "sin", -2.2250738585072014e-308, -2.2250738585072014e-308 },
        { "sin", Math.PI, 1.2246467991473532e-16 }, { "sin", -Math.PI, -1.2246467991473532e-16 }, { "sin", Math.PI / 2, 1.0 },
        { "cos", 0.0, 1.0 }, { "cos", -0.0, 1.0 }, { "cos", Inf, Nan }, { "cos", Nan, Nan }, { "cos", Math.PI, -1.0 },
        { "cos", double.Epsilon, 1.0 },
        { "tan", 0.0, 0.0 }, { "tan", -0.0, -0.0 }, { "tan", Inf, Nan },
        { "asin", 1.0, Math.PI / 2 }, { "asin", -1.0, -Math.PI / 2 }, { "asin", -0.0, -0.0 }, { "asin", 1.0000000000000002, Nan },
        { "asin", -Inf, Nan }, { "asin", double.Epsilon, double.Epsilon },
        { "acos", 1.0, 0.0 }, { "acos", -1.0, Math.PI }, { "acos", 0.0, Math.PI / 2 }, { "acos", -1.0000000000000002, Nan }, { "acos", Nan, Nan },
        { "atan", Inf, Math.PI / 2 }, { "atan", -Inf, -Math.PI / 2 }, { "atan", -0.0, -0.0 }, { "atan", 1.0, Math.PI / 4 },
        { "atan", double.Epsilon, double.Epsilon }, { "atan", double.MaxValue, Math.PI / 2 }, { "atan", Nan, Nan },
        { "exp", 0.0, 1.0 }, { "exp", -0.0, 1.0 }, { "exp", Inf, Inf }, { "exp", -Inf, 0.0 }, { "exp", Nan, Nan },
        { "exp", 710.0, Inf }, { "exp", -746.0, 0.0 }, { "exp", double.Epsilon, 1.0 }, { "exp", 1.0, Math.E },
        // Huge arguments, against the true values: the last is within 2^-61 of a multiple of π/2, where the
        // reduction needs all its bits (the C library here is 8 ulps off on it).
        { "sin", 1e22, -0.8522008497671888 }, { "sin", double.MaxValue, 0.004961954789184062 },
        { "cos", 5.319372648326541e+255, -4.687165924254628e-19 }, { "sin", 5.319372648326541e+255, 1.0 },
    };

    [Theory]
    [MemberData(nameof(Edges))]
    public void Edges_give_the_c_librarys_answers(string name, double x, double expected)
    {
        // Only the game's function is called. The expected value comes from the table, so an error
        // in the system's library can't hide or cause a failure.
        double actual = Doubles[name].Ours(x);

        // Compared by bits because == takes 0.0 and -0.0 as equal. NaN has many bit patterns, so
        // any NaN will do where one is expected.
        Assert.True(BitConverter.DoubleToInt64Bits(actual) == BitConverter.DoubleToInt64Bits(expected)
                    || (double.IsNaN(expected) && double.IsNaN(actual)),
            $"{name}({x:R}) = {actual:R}, not {expected:R}");
    }

    [Fact]
    public void Atan2_follows_the_c_librarys_rules_for_zeros_infinities_and_nan()
    {
        // Each value is paired with each, 81 pairs in all. Cast to float for the second check,
        // 1e-310 becomes 0 and -3e300 becomes negative infinity, so the float version sees more
        // zeros and infinities.
        double[] values = [0.0, -0.0, 1.0, -1.0, 1e-310, -3e300, Inf, -Inf, Nan];
        foreach (double y in values)
        foreach (double x in values)
        {
            double ours = StableMath.Atan2(y, x), system = Math.Atan2(y, x);
            // Zero ulps means the same bits or NaN on both sides, so a zero with the wrong sign
            // fails here.
            Assert.True(UlpsApart(ours, system) == 0, $"atan2({y:R}, {x:R}) = {ours:R}, the system's {system:R}");
            Assert.True(UlpsApart(StableMath.Atan2((float)y, (float)x), MathF.Atan2((float)y, (float)x)) == 0, $"atan2f({y:R}, {x:R})");
        }
    }

    /// <summary>Axis-angle rotations, yaw-pitch-roll and slerp as System.Numerics builds them.</summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0.3f)]
    [InlineData(1.2f, -0.4f, 2.9f, 0.5f)]
    [InlineData(-3.1f, 1.5707964f, 0.01f, 0.9f)]
    [InlineData(3.1415927f, -3.1415927f, 6.2831855f, 0f)]
    [InlineData(40f, -25f, 100f, 1f)]
    public void Rotations_match_the_systems_builders(float yaw, float pitch, float roll, float t)
    {
        AssertClose(Quaternion.CreateFromYawPitchRoll(yaw, pitch, roll), StableMath.FromYawPitchRoll(yaw, pitch, roll));
        // The fixed 1 in the middle keeps the vector from being zero, which couldn't be
        // normalised; the rotation formula needs an axis of length one.
        Vector3 axis = Vector3.Normalize(new Vector3(pitch, 1f, roll));
        AssertClose(Quaternion.CreateFromAxisAngle(axis, yaw), StableMath.FromAxisAngle(axis, yaw));

        // Both ends of the blend come from the system's builder, so a difference below can only
        // come from Slerp.
        Quaternion a = Quaternion.CreateFromYawPitchRoll(yaw, pitch, roll);
        Quaternion b = Quaternion.CreateFromYawPitchRoll(roll, yaw, pitch);
        AssertClose(Quaternion.Slerp(a, b, t), StableMath.Slerp(a, b, t));
        // The other hemisphere's copy of b is the same rotation: the blend goes the short way to it too.
        AssertClose(Quaternion.Slerp(a, -b, t), StableMath.Slerp(a, -b, t));
        // Nearly equal: the chord, never a division by a vanishing sine.
        Quaternion near = Quaternion.Normalize(a + new Quaternion(1e-5f, 0f, 0f, 0f));
        AssertClose(Quaternion.Slerp(a, near, t), StableMath.Slerp(a, near, t));
    }

    /// <summary>
    /// Compares component by component, so a quaternion with all signs turned fails although it is
    /// the same rotation. A NaN in any component fails too: Max passes it on, and no comparison
    /// with NaN is true. The limit is about two and a half float steps at 1.
    /// </summary>
    private static void AssertClose(Quaternion expected, Quaternion actual)
    {
        float off = MathF.Max(MathF.Max(MathF.Abs(expected.X - actual.X), MathF.Abs(expected.Y - actual.Y)),
            MathF.Max(MathF.Abs(expected.Z - actual.Z), MathF.Abs(expected.W - actual.W)));
        Assert.True(off <= 3e-7f, $"{actual} is {off} from {expected}");
    }

    /// <summary>
    /// Counts the representable doubles between two values. Two NaNs are 0 apart and a NaN and a
    /// number are as far apart as possible, so no limit lets a lone NaN through.
    /// </summary>
    private static long UlpsApart(double a, double b)
    {
        if (double.IsNaN(a) || double.IsNaN(b)) return double.IsNaN(a) && double.IsNaN(b) ? 0 : long.MaxValue;
        if (a == b) return BitConverter.DoubleToInt64Bits(a) == BitConverter.DoubleToInt64Bits(b) ? 0 : 1; // ±0
        return Math.Abs(Ordered(BitConverter.DoubleToInt64Bits(a)) - Ordered(BitConverter.DoubleToInt64Bits(b)));

        // The bits of positive doubles rise with their value, but those of negative ones run the
        // other way. Taking them from long.MinValue puts all on one line: -0.0 becomes 0 and the
        // smallest negative number -1, so the smallest numbers of either sign are 2 apart.
        static long Ordered(long bits) => bits < 0 ? long.MinValue - bits : bits;
    }

    /// <summary>
    /// Follows the double version step by step, with a wrong sign of zero again counted as 1.
    /// </summary>
    private static long UlpsApart(float a, float b)
    {
        if (float.IsNaN(a) || float.IsNaN(b)) return float.IsNaN(a) && float.IsNaN(b) ? 0 : long.MaxValue;
        if (a == b) return BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b) ? 0 : 1;
        return Math.Abs(Ordered(BitConverter.SingleToInt32Bits(a)) - Ordered(BitConverter.SingleToInt32Bits(b)));

        // Widened to long before subtracting, since the distance between large floats of opposite
        // sign doesn't fit in an int.
        static long Ordered(int bits) => bits < 0 ? int.MinValue - (long)bits : bits;
    }
}
