/*
 * Paints the boxes that DrawObject has already placed in window pixels, an element's image first
 * and its text over it. Image colour passes through group alpha and then the button's state, and
 * the shape decides whether a partial fill narrows the box or is cut by a scissor. Text goes
 * through a TextCache kept per IText in the dictionary that Draw prunes, so line breaking and
 * drawing share one prepared UTF-8 buffer.
 */
using System.Numerics;
using Raylib_cs;
using Somersault.Desktop.Rendering;
using Somersault.Platform;

namespace Somersault.Desktop.Ui;

/// <summary>Painting one element: its image in its shape, its text in prepared lines.</summary>
internal sealed unsafe partial class UiLayer
{
    private static void DrawImage(IImage image, Rectangle rect, float scale, IButton? button, bool pressed, bool hovered, float alpha)
    {
        if (rect.Width <= 0f || rect.Height <= 0f) return;
        Color color = image.Color.ToColor();
        if (alpha < 1f) color = Rendering.Convert.WithAlpha(color, alpha);
        if (button is not null)
        {
            // Disabled wins over pressed, and pressed over hovered, so one tint applies at a time.
            if (!button.Interactable) color = Rendering.Convert.WithAlpha(Rendering.Convert.Shade(color, 0.7f), 0.75f);
            else if (pressed) color = Rendering.Convert.Shade(color, 0.8f);
            else if (hovered) color = Rendering.Convert.Shade(color, 1.12f);
        }
        if (color.A == 0) return;
        float fill = Math.Clamp(image.FillAmount, 0f, 1f);
        if (fill <= 0f) return;
        ImageShape shape = image.Shape;
        // These two cases need no scissor. A partly filled rounded box falls through, so its
        // corners keep the full box's shape.
        switch (shape)
        {
            case ImageShape.Rectangle:
                Raylib.DrawRectangleRec(rect with { Width = rect.Width * fill }, color);
                return;
            case ImageShape.RoundedRectangle when fill >= 1f:
                Raylib.DrawRectangleRounded(rect, Roundness(rect, scale), 8, color);
                return;
        }
        bool clip = fill < 1f;
        // The scissor takes whole pixels. The extra row covers the fraction cut from rect.Y: at Y
        // 10.6 and height 20 it spans 10 to 31, past the bottom edge at 30.6.
        if (clip) Raylib.BeginScissorMode((int)rect.X, (int)rect.Y, (int)MathF.Ceiling(rect.Width * fill), (int)MathF.Ceiling(rect.Height) + 1);
        switch (shape)
        {
            case ImageShape.RoundedRectangle:
                Raylib.DrawRectangleRounded(rect, Roundness(rect, scale), 8, color);
                break;
            case ImageShape.Circle:
                Raylib.DrawCircleV(new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f), MathF.Min(rect.Width, rect.Height) / 2f, color);
                break;
            case ImageShape.Star:
                Painter.Star(rect, color);
                break;
            case ImageShape.Padlock:
                Painter.Padlock(rect, color);
                break;
        }
        if (clip) Raylib.EndScissorMode();
    }

    // Corners of about 16 reference pixels whatever the box size; raylib wants a fraction of the shorter side.
    private static float Roundness(Rectangle rect, float scale) =>
        Math.Clamp(2f * CornerRadius * scale / MathF.Max(1f, MathF.Min(rect.Width, rect.Height)), 0f, 1f);

    /// <summary>
    /// At scale 1 a 200x64 box gets roundness 2 * 16 / 64 = 0.5; a shorter side of 32 or less gives
    /// 1, fully round ends.
    /// </summary>
    private const float CornerRadius = 16f;

    /// <summary>Texts at least this big (reference pixels) are drawn with a drop shadow.</summary>
    private const float ShadowMinSize = 30f;

    private void DrawText(IText text, Rectangle rect, float scale, float alpha)
    {
        float size = text.FontSize * scale;
        if (size < 1f) return;
        if (!_texts.TryGetValue(text, out TextCache? cache))
        {
            if (!_spareTexts.TryPop(out cache)) cache = new TextCache();
            _texts.Add(text, cache);
        }
        // Stamped before the alpha test, so a text that is laid out but invisible keeps its cache
        // from being pruned.
        cache.LastDrawn = _frame;
        // Wrap width is in multiples of the font size, as Advance is: 620 pixels at size 32 gives
        // 19.375. A box without width never wraps.
        float wrap = rect.Width > 1f ? rect.Width / size : float.PositiveInfinity;
        cache.Update(text.Chars, wrap, this);
        Color color = text.Color.ToColor();
        if (alpha < 1f) color = Rendering.Convert.WithAlpha(color, alpha);
        if (color.A == 0) return;
        float lineHeight = size * 1.15f;
        // Centres the block of lines, then the glyphs within a line: height 100, size 20 and two
        // lines give 27 + 1.5 = 28.5 below the top.
        float y = rect.Y + (rect.Height - lineHeight * cache.LineCount) * 0.5f + (lineHeight - size) * 0.5f;
        float spacing = _spacing * size;
        // The shadow fades with the text; the default's zero alpha skips it below.
        Color shadow = size >= ShadowMinSize * scale ? new Color((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.35f)) : default;
        var shadowOffset = new Vector2(0f, MathF.Max(1f, MathF.Round(size * 0.05f)));
        fixed (byte* bytes = cache.Utf8)
        {
            for (int line = 0; line < cache.LineCount; line++, y += lineHeight)
            {
                float w = cache.LineWidth(line) * size;
                float x = text.Align switch
                {
                    TextAlign.Left => rect.X,
                    TextAlign.Right => rect.X + rect.Width - w,
                    _ => rect.X + (rect.Width - w) * 0.5f,
                };
                // Only the drawn position is rounded; y keeps its fraction, so line spacing
                // gathers no error.
                var at = new Vector2(MathF.Round(x), MathF.Round(y));
                // Large texts get a soft drop shadow so they read over the bright sky and grass.
                if (shadow.A > 0) Raylib.DrawTextEx(_font, (sbyte*)(bytes + cache.LineStart(line)), at + shadowOffset, size, spacing, shadow);
                Raylib.DrawTextEx(_font, (sbyte*)(bytes + cache.LineStart(line)), at, size, spacing, color);
            }
        }
    }
}
