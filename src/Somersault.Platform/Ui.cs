using System.Numerics;

namespace Somersault.Platform;

/// <summary>
/// Placement of a UI object in its parent's rectangle (the window for a root). Units are reference
/// pixels of a 1280x720 screen, scaled to the window. The object's local position (x, y; y down) offsets
/// the anchor point; its local scale scales the element around its pivot.
/// </summary>
public readonly record struct UiRect(Vector2 Anchor, Vector2 Size)
{
    /// <summary>Point of the element (0..1 of its size) placed on the anchor.</summary>
    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);

    /// <summary>Fill the parent's rectangle, ignoring <see cref="Size"/>.</summary>
    public bool Stretch { get; init; }

    /// <summary>
    /// Draw order of a root element: roots are drawn (and take the pointer) from low to high, in creation
    /// order within one value. Ignored below the root.
    /// </summary>
    public int Order { get; init; }

    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 TopLeft = new(0f, 0f);
    public static readonly Vector2 Top = new(0.5f, 0f);
    public static readonly Vector2 TopRight = new(1f, 0f);
    public static readonly Vector2 Bottom = new(0.5f, 1f);
    public static readonly Vector2 BottomLeft = new(0f, 1f);
    public static readonly Vector2 BottomRight = new(1f, 1f);
}

public interface IUiRect
{
    UiRect Rect { get; set; }
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>An on-screen text: a string and a colour.</summary>
public interface IText
{
    string Text { get; set; }

    /// <summary>Sets the text to <paramref name="prefix"/> followed by <paramref name="number"/> in decimal without allocating.</summary>
    void SetText(string prefix, int number);

    /// <summary>The current characters, without allocating.</summary>
    ReadOnlySpan<char> Chars { get; }

    Rgba Color { get; set; }

    /// <summary>Reference pixels.</summary>
    float FontSize { get; set; }

    TextAlign Align { get; set; }
}

public enum ImageShape
{
    Rectangle,
    RoundedRectangle,
    Circle,
    Star,
    Padlock,
}

/// <summary>An image with a colour and a fill fraction (filled from the left).</summary>
public interface IImage
{
    Rgba Color { get; set; }
    ImageShape Shape { get; set; }

    /// <summary>0..1; values outside are clamped.</summary>
    float FillAmount { get; set; }
}

/// <summary>
/// Fades an object together with everything under it: each image and text in the subtree is drawn with
/// its own alpha times <see cref="Alpha"/> (and the alphas of any groups above it).
/// </summary>
public interface IUiGroup
{
    /// <summary>0 (invisible) .. 1 (as drawn without the group); values outside are clamped.</summary>
    float Alpha { get; set; }
}

/// <summary>What a button means to a keyboard or gamepad: Enter takes the shown <see cref="Submit"/> button, Esc the shown <see cref="Cancel"/> one.</summary>
public enum ButtonRole
{
    None,
    /// <summary>The way forward of a panel or prompt.</summary>
    Submit,
    /// <summary>The way back (or out) of a screen or prompt.</summary>
    Cancel,
}

/// <summary>A button bound to an operation.</summary>
public interface IButton
{
    bool Interactable { get; set; }

    /// <summary>What the button means to a keyboard; <see cref="ButtonRole.None"/> unless the scene says.</summary>
    ButtonRole Role { get; set; }

    /// <summary>Presses the button as a click would.</summary>
    void Press();

    /// <summary>The pointer is over the button (set by the host).</summary>
    bool IsHovered { get; }

    /// <summary>The pointer is holding the button down (set by the host).</summary>
    bool IsPressed { get; }
}
