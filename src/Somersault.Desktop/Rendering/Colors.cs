using System.Numerics;
using Raylib_cs;
using Somersault.Platform;

namespace Somersault.Desktop.Rendering;

/// <summary>The one place that turns the game's colours and maths into raylib's.</summary>
internal static class Convert
{
    public static Color ToColor(this Rgba c) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));

    public static Vector3 Rgb(this Rgba c) => new(c.R, c.G, c.B);

    /// <summary>Scales the colour's brightness, keeping alpha: above 1 lighter, below darker.</summary>
    public static Color Shade(Color c, float factor)
    {
        static byte Scale(byte v, float f) => f >= 1f
            ? (byte)Math.Min(255f, v + (255 - v) * (f - 1f))
            : (byte)(v * f);
        return new Color(Scale(c.R, factor), Scale(c.G, factor), Scale(c.B, factor), c.A);
    }

    public static Color WithAlpha(Color c, float alpha) => new(c.R, c.G, c.B, (byte)(c.A * Math.Clamp(alpha, 0f, 1f)));

    /// <summary>System.Numerics keeps row vectors, raylib column vectors: the same transform is the transpose.</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);
}
