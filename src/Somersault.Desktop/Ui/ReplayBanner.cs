using System.Numerics;
using Raylib_cs;

namespace Somersault.Desktop.Ui;

/// <summary>
/// The line at the bottom of the screen while a replay plays: its speed, and whether it is paused; above it, once
/// the replay's result is in, the line saying it ends otherwise than it was recorded, when it does.
/// </summary>
internal sealed unsafe class ReplayBanner(Font font)
{
    private static readonly byte[][] Playing = ["REPLAY\0"u8.ToArray(), "REPLAY  x0.5\0"u8.ToArray(), "REPLAY  x0.25\0"u8.ToArray()];
    private static readonly byte[][] Paused =
        ["REPLAY  paused  (arrows: one step)\0"u8.ToArray(), "REPLAY  x0.5  paused  (arrows: one step)\0"u8.ToArray(), "REPLAY  x0.25  paused  (arrows: one step)\0"u8.ToArray()];

    public void Draw(int width, int height, float speed, bool paused, byte[]? apart = null)
    {
        int index = speed >= 1f ? 0 : speed >= 0.5f ? 1 : 2;
        float s = UiLayer.Scale(width, height);
        // Bottom left, clear of the score at the top and the results panel at the right.
        Line(paused ? Paused[index] : Playing[index], 30f * s, height - 72f * s, 54f * s, 22f * s,
            new Color((byte)10, (byte)14, (byte)30, (byte)190), Color.White, s);
        if (apart is not null)
            Line(apart, 22f * s, height - 120f * s, 40f * s, 18f * s, new Color((byte)60, (byte)24, (byte)16, (byte)200),
                new Color((byte)255, (byte)214, (byte)170, (byte)255), s);
    }

    /// <summary>One line of text (zero-terminated) in a rounded box at the left edge, its top at <paramref name="y"/>.</summary>
    private void Line(byte[] line, float size, float y, float boxHeight, float padding, Color back, Color color, float s)
    {
        fixed (byte* text = line)
        {
            Vector2 measured = Raylib.MeasureTextEx(font, (sbyte*)text, size, 0f);
            var box = new Rectangle(18f * s, y, measured.X + 2f * padding, boxHeight);
            Raylib.DrawRectangleRounded(box, 0.5f, 8, back);
            Raylib.DrawTextEx(font, (sbyte*)text, new Vector2(MathF.Round(box.X + padding), MathF.Round(box.Y + (box.Height - measured.Y) * 0.5f)),
                size, 0f, color);
        }
    }
}
