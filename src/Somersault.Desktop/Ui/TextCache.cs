using System.Text;

namespace Somersault.Desktop.Ui;

/// <summary>Width of characters at font size 1, for laying out lines without raylib's measuring calls.</summary>
internal interface IGlyphMetrics
{
    /// <summary>Advance of <paramref name="c"/> at font size 1, spacing included.</summary>
    float Advance(char c);
}

/// <summary>
/// One on-screen text prepared for drawing: its characters broken into lines that fit the box, each line
/// as null-terminated UTF-8 bytes. A text that needs several lines is broken into lines of even length (the
/// narrowest width that keeps as few lines), so no line is left with a lone last word. Rebuilt only when the characters or the box width change, so a text that
/// stays the same is drawn every frame with no allocation and no encoding.
/// </summary>
internal sealed class TextCache
{
    private char[] _chars = new char[32];
    private int _length = -1;
    private float _wrapWidth = -1f;
    private int[] _lineStart = new int[4];
    private float[] _lineWidth = new float[4];

    public byte[] Utf8 { get; private set; } = new byte[64];

    /// <summary>The UI frame that last drew this text.</summary>
    public long LastDrawn { get; set; }
    public int LineCount { get; private set; }
    public int LineStart(int line) => _lineStart[line];

    /// <summary>Width of a line at font size 1.</summary>
    public float LineWidth(int line) => _lineWidth[line];

    public ReadOnlySpan<char> Chars => _chars.AsSpan(0, Math.Max(0, _length));

    /// <summary>Forgets the text, keeping the room it had, so the cache can serve another.</summary>
    public void Clear()
    {
        _length = -1;
        _wrapWidth = -1f;
        LineCount = 0;
        LastDrawn = 0;
    }

    /// <summary>
    /// Brings the lines up to date for <paramref name="text"/> in a box <paramref name="wrapWidth"/> wide at
    /// font size 1 (infinity: no wrapping). True when anything was rebuilt.
    /// </summary>
    public bool Update(ReadOnlySpan<char> text, float wrapWidth, IGlyphMetrics metrics)
    {
        bool sameText = _length == text.Length && text.SequenceEqual(_chars.AsSpan(0, _length));
        // A box that changed by under half a percent keeps its lines: resizes should not re-wrap every frame.
        bool sameWidth = _wrapWidth == wrapWidth
            || (float.IsFinite(wrapWidth) && float.IsFinite(_wrapWidth) && MathF.Abs(wrapWidth - _wrapWidth) <= _wrapWidth * 0.005f);
        if (sameText && sameWidth) return false;
        if (!sameText)
        {
            if (_chars.Length < text.Length) _chars = new char[Math.Max(text.Length, _chars.Length * 2)];
            text.CopyTo(_chars);
            _length = text.Length;
        }
        _wrapWidth = wrapWidth;
        Build(metrics);
        return true;
    }

    private void Build(IGlyphMetrics metrics)
    {
        ReadOnlySpan<char> text = _chars.AsSpan(0, _length);
        int needed = Encoding.UTF8.GetMaxByteCount(text.Length) + text.Length + 1;
        if (Utf8.Length < needed) Utf8 = new byte[Math.Max(needed, Utf8.Length * 2)];
        float width = BalancedWidth(text, metrics);
        LineCount = 0;
        int bytes = 0;
        int start = 0;
        while (start <= text.Length)
        {
            int end = LineEnd(text, start, width, metrics, out int next);
            ReadOnlySpan<char> line = text[start..end];
            AddLine(bytes, Width(line, metrics));
            bytes += Encoding.UTF8.GetBytes(line, Utf8.AsSpan(bytes));
            Utf8[bytes++] = 0;
            if (next > text.Length) break;
            start = next;
        }
    }

    /// <summary>The narrowest wrap width, up to the box's, at which the text takes no more lines than at the box's.</summary>
    private float BalancedWidth(ReadOnlySpan<char> text, IGlyphMetrics metrics)
    {
        if (!float.IsFinite(_wrapWidth)) return _wrapWidth;
        int lines = CountLines(text, _wrapWidth, metrics);
        if (lines < 2) return _wrapWidth;
        float narrow = 0f, wide = _wrapWidth;
        for (int i = 0; i < 16 && wide - narrow > wide * 0.002f; i++)
        {
            float mid = (narrow + wide) * 0.5f;
            if (CountLines(text, mid, metrics) <= lines) wide = mid;
            else narrow = mid;
        }
        return wide;
    }

    private static int CountLines(ReadOnlySpan<char> text, float width, IGlyphMetrics metrics)
    {
        int count = 0;
        int start = 0;
        while (start <= text.Length)
        {
            LineEnd(text, start, width, metrics, out int next);
            count++;
            if (next > text.Length) break;
            start = next;
        }
        return count;
    }

    /// <summary>End of the line starting at <paramref name="start"/>, breaking at a newline or at the last space that fits.</summary>
    private static int LineEnd(ReadOnlySpan<char> text, int start, float wrapWidth, IGlyphMetrics metrics, out int next)
    {
        float width = 0f;
        int lastSpace = -1;
        for (int i = start; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\n')
            {
                next = i + 1;
                return i;
            }
            if (c == ' ') lastSpace = i;
            width += metrics.Advance(c);
            if (width > wrapWidth && i > start)
            {
                if (lastSpace > start)
                {
                    next = lastSpace + 1;
                    return lastSpace;
                }
                next = i;
                return i;
            }
        }
        next = text.Length + 1;
        return text.Length;
    }

    private static float Width(ReadOnlySpan<char> line, IGlyphMetrics metrics)
    {
        float width = 0f;
        foreach (char c in line) width += metrics.Advance(c);
        return width;
    }

    private void AddLine(int start, float width)
    {
        if (LineCount == _lineStart.Length)
        {
            Array.Resize(ref _lineStart, LineCount * 2);
            Array.Resize(ref _lineWidth, LineCount * 2);
        }
        _lineStart[LineCount] = start;
        _lineWidth[LineCount] = width;
        LineCount++;
    }
}
