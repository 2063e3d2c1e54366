using System.Globalization;
using Somersault.Platform;

namespace Somersault.Engine.Parts;

/// <summary>Placement of a UI object; the renderer lays it out.</summary>
public sealed class UiRectPart(UiRect rect) : IUiRect
{
    public UiRect Rect { get; set; } = rect;
}

/// <summary>
/// An on-screen text. Characters live in a reused buffer: <see cref="SetText"/> formats into it without
/// allocating, and <see cref="Version"/> changes whenever the characters do, so a renderer can cache.
/// </summary>
public sealed class TextPart : IText
{
    private char[] _buffer;
    private int _length;
    private string? _cached;

    public TextPart(string text, float fontSize, Rgba color, TextAlign align)
    {
        text ??= "";
        // Room for a prefix of up to 21 characters and any number, so setting one in play never grows it.
        _buffer = new char[Math.Max(32, text.Length)];
        text.CopyTo(_buffer);
        _length = text.Length;
        _cached = text;
        FontSize = fontSize;
        Color = color;
        Align = align;
    }

    /// <summary>The characters as a string; made (once per change) only when read after <see cref="SetText"/>.</summary>
    public string Text
    {
        get => _cached ??= new string(_buffer, 0, _length);
        set
        {
            value ??= "";
            if (value.AsSpan().SequenceEqual(Chars)) return;
            EnsureCapacity(value.Length);
            value.CopyTo(_buffer);
            _length = value.Length;
            _cached = value;
            Version++;
        }
    }

    public void SetText(string prefix, int number)
    {
        prefix ??= "";
        EnsureCapacity(prefix.Length + 11);
        Span<char> scratch = stackalloc char[prefix.Length + 11 <= 256 ? prefix.Length + 11 : 0];
        if (scratch.Length == 0)
        {
            // An unusually long prefix: format in place, accepting the change check is skipped.
            prefix.CopyTo(_buffer);
            number.TryFormat(_buffer.AsSpan(prefix.Length), out int w, default, CultureInfo.InvariantCulture);
            _length = prefix.Length + w;
            _cached = null;
            Version++;
            return;
        }
        prefix.CopyTo(scratch);
        number.TryFormat(scratch[prefix.Length..], out int written, default, CultureInfo.InvariantCulture);
        ReadOnlySpan<char> result = scratch[..(prefix.Length + written)];
        if (result.SequenceEqual(Chars)) return;
        result.CopyTo(_buffer);
        _length = result.Length;
        _cached = null;
        Version++;
    }

    public ReadOnlySpan<char> Chars => _buffer.AsSpan(0, _length);

    /// <summary>Changes each time the characters change.</summary>
    public int Version { get; private set; }

    public Rgba Color { get; set; }

    /// <summary>Reference pixels.</summary>
    public float FontSize { get; set; }

    public TextAlign Align { get; set; }

    private void EnsureCapacity(int length)
    {
        if (_buffer.Length < length) Array.Resize(ref _buffer, Math.Max(length, _buffer.Length * 2));
    }
}

/// <summary>A coloured image filled from the left by <see cref="FillAmount"/>.</summary>
public sealed class ImagePart(Rgba color, ImageShape shape) : IImage
{
    private float _fill = 1f;

    public Rgba Color { get; set; } = color;
    public ImageShape Shape { get; set; } = shape;

    /// <summary>0..1; values outside are clamped, NaN reads as 0.</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}

/// <summary>A fade over an object's UI subtree; the renderer multiplies it into every alpha below.</summary>
public sealed class UiGroupPart : IUiGroup
{
    private float _alpha = 1f;

    /// <summary>0..1; values outside are clamped, NaN reads as 0.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}

/// <summary>A UI button. The host sets hover and press state from the pointer and calls <see cref="Press"/> on a click.</summary>
public sealed class ButtonPart(Action onPress) : IButton
{
    private readonly Action _onPress = onPress ?? throw new ArgumentNullException(nameof(onPress));

    public bool Interactable { get; set; } = true;

    public ButtonRole Role { get; set; }

    /// <summary>Calls the bound operation when <see cref="Interactable"/>; otherwise does nothing.</summary>
    public void Press()
    {
        if (!Interactable) return;
        PressCount++;
        _onPress();
    }

    /// <summary>Presses that reached the bound operation.</summary>
    public int PressCount { get; private set; }

    public bool IsHovered { get; set; }
    public bool IsPressed { get; set; }
}
