using System.Numerics;
using Raylib_cs;

namespace Somersault.Desktop.Ui;

/// <summary>A short line the host shows over everything for a moment ("Sound off"), then fades.</summary>
internal sealed unsafe class Notice
{
    public static readonly byte[] SoundOff = "Sound off\0"u8.ToArray();
    public static readonly byte[] SoundOn = "Sound on\0"u8.ToArray();
    public static readonly byte[] GhostOn = "Ghost on: your best jump joins the next attempt\0"u8.ToArray();
    public static readonly byte[] GhostOff = "Ghost off\0"u8.ToArray();

    /// <summary>How long a notice stays, s of host time; the last quarter fades.</summary>
    public const double Seconds = 1.5;

    /// <summary>How long a message the player must read stays (a level that cannot be added, say).</summary>
    public const double MessageSeconds = 6;

    private readonly Font _font;
    private byte[]? _text;
    private double _shownAt;
    private double _seconds = Seconds;

    public Notice(Font font) => _font = font;

    public void Show(byte[] text, double now)
    {
        _text = text;
        _shownAt = now;
        _seconds = Seconds;
    }

    /// <summary>Shows a text made at the moment, for <paramref name="seconds"/>; one that is too wide for the window is drawn smaller.</summary>
    public void Show(string text, double now, double seconds)
    {
        _text = System.Text.Encoding.UTF8.GetBytes(text + "\0");
        _shownAt = now;
        _seconds = seconds;
    }

    public void Draw(int width, int height, double now)
    {
        if (_text is null) return;
        double age = now - _shownAt;
        if (age >= _seconds)
        {
            _text = null;
            return;
        }
        float alpha = age < _seconds * 0.75 ? 1f : (float)((_seconds - age) / (_seconds * 0.25));
        float s = UiLayer.Scale(width, height);
        float size = 36f * s;
        fixed (byte* text = _text)
        {
            Vector2 measured = Raylib.MeasureTextEx(_font, (sbyte*)text, size, 0f);
            float room = width - 80f * s;
            if (measured.X > room && measured.X > 0f)
            {
                size = MathF.Max(12f, size * room / measured.X);
                measured = Raylib.MeasureTextEx(_font, (sbyte*)text, size, 0f);
            }
            var box = new Rectangle(width * 0.5f - measured.X * 0.5f - 28f * s, height * 0.78f - 34f * s, measured.X + 56f * s, 68f * s);
            Raylib.DrawRectangleRounded(box, 0.5f, 8, new Color((byte)10, (byte)14, (byte)30, (byte)(200 * alpha)));
            Raylib.DrawTextEx(_font, (sbyte*)text, new Vector2(MathF.Round(box.X + 28f * s), MathF.Round(box.Y + (box.Height - measured.Y) * 0.5f)),
                size, 0f, new Color((byte)255, (byte)255, (byte)255, (byte)(255 * alpha)));
        }
    }
}
