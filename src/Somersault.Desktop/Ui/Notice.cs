using System.Numerics;
using Raylib_cs;

namespace Somersault.Desktop.Ui;

/// <summary>
/// A short line the host shows over everything for a moment ("Sound off"), then fades; or, for a level that
/// cannot be played, a few lines saying why, left up long enough to read.
/// </summary>
internal sealed unsafe class Notice
{
    public static readonly byte[] SoundOff = "Sound off\0"u8.ToArray();
    public static readonly byte[] SoundOn = "Sound on\0"u8.ToArray();
    public static readonly byte[] GhostOn = "Ghost on: your best jump joins the next attempt\0"u8.ToArray();
    public static readonly byte[] GhostOff = "Ghost off\0"u8.ToArray();

    /// <summary>How long a notice stays, s of host time; the last quarter fades.</summary>
    public const double Seconds = 1.5;

    /// <summary>How long a level's problems stay, s of host time.</summary>
    public const double ProblemSeconds = 8;

    /// <summary>The most of a level's problems listed; a last line counts the rest.</summary>
    public const int MaxProblemLines = 4;

    public const string CannotPlayHeading = "This level can't be played. What is wrong with its file:";

    /// <summary>The heading of a level file's problems when the studio cannot open it.</summary>
    public const string CannotOpenHeading = "This level can't be opened in the studio. What is wrong with its file:";

    /// <summary>How long a message the player must read stays (a level that cannot be added, say).</summary>
    public const double MessageSeconds = 6;

    private readonly Font _font;
    private byte[]? _text;
    private byte[][]? _lines;
    private double _shownAt;
    private double _seconds = Seconds;

    public Notice(Font font) => _font = font;

    public void Show(byte[] text, double now)
    {
        _text = text;
        _lines = null;
        _shownAt = now;
        _seconds = Seconds;
    }

    /// <summary>Shows why a level cannot be played: <paramref name="problems"/> holds one problem a line, as the loader says them.</summary>
    public void ShowProblems(string problems, double now, string heading = CannotPlayHeading)
    {
        _lines = [.. ProblemLines(problems, heading).Select(l => System.Text.Encoding.UTF8.GetBytes(l + "\0"))];
        _text = null;
        _shownAt = now;
        _seconds = ProblemSeconds;
    }

    /// <summary>The lines a level's problems are shown in: a heading, the first few, and how many more the log holds.</summary>
    public static List<string> ProblemLines(string problems, string heading = CannotPlayHeading)
    {
        string[] all = problems.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var lines = new List<string> { heading };
        int shown = all.Length <= MaxProblemLines ? all.Length : MaxProblemLines - 1;
        lines.AddRange(all.Take(shown));
        if (shown < all.Length) lines.Add($"... {all.Length - shown} more lines in the log");
        return lines;
    }

    /// <summary>Shows a text made at the moment, for <paramref name="seconds"/>; one that is too wide for the window is drawn smaller.</summary>
    public void Show(string text, double now, double seconds)
    {
        _text = System.Text.Encoding.UTF8.GetBytes(text + "\0");
        _lines = null;
        _shownAt = now;
        _seconds = seconds;
    }

    public void Draw(int width, int height, double now)
    {
        if (_text is null && _lines is null) return;
        double age = now - _shownAt;
        if (age >= _seconds)
        {
            _text = null;
            _lines = null;
            return;
        }
        float alpha = age < _seconds * 0.75 ? 1f : (float)((_seconds - age) / (_seconds * 0.25));
        if (_lines is not null)
        {
            DrawLines(_lines, width, height, alpha);
            return;
        }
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

    /// <summary>The lines left-aligned on one dark box in the lower part of the window, the font shrunk until the widest fits.</summary>
    private void DrawLines(byte[][] lines, int width, int height, float alpha)
    {
        float s = UiLayer.Scale(width, height);
        float size = 26f * s, pad = 24f * s;
        float widest = 0f;
        foreach (byte[] line in lines) widest = MathF.Max(widest, Measure(line, size));
        float room = width * 0.94f - 2f * pad;
        if (widest > room)
        {
            size *= room / widest;
            widest = room;
        }
        float lineHeight = size * 1.3f;
        float boxHeight = lines.Length * lineHeight + 2f * pad;
        var box = new Rectangle(width * 0.5f - widest * 0.5f - pad, MathF.Min(height * 0.62f, height - boxHeight - 20f * s), widest + 2f * pad, boxHeight);
        Raylib.DrawRectangleRounded(box, 0.12f, 8, new Color((byte)30, (byte)10, (byte)14, (byte)(240 * alpha)));
        for (int i = 0; i < lines.Length; i++)
        {
            var colour = i == 0 ? new Color((byte)255, (byte)190, (byte)120, (byte)(255 * alpha)) : new Color((byte)255, (byte)255, (byte)255, (byte)(255 * alpha));
            fixed (byte* text = lines[i])
                Raylib.DrawTextEx(_font, (sbyte*)text, new Vector2(MathF.Round(box.X + pad), MathF.Round(box.Y + pad + i * lineHeight)), size, 0f, colour);
        }
    }

    private float Measure(byte[] line, float size)
    {
        fixed (byte* text = line) return Raylib.MeasureTextEx(_font, (sbyte*)text, size, 0f).X;
    }
}
