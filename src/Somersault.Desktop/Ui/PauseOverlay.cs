using System.Numerics;
using Raylib_cs;

namespace Somersault.Desktop.Ui;

/// <summary>What the player chose on the pause overlay.</summary>
public enum PauseChoice
{
    None,
    Resume,
    Restart,
    LevelSelection,
    Quit,
}

/// <summary>The host's own small pause menu, drawn over the frozen game. Buttons act on release over them.</summary>
internal sealed unsafe class PauseOverlay
{
    private static readonly (PauseChoice Choice, byte[] Label)[] Entries =
    [
        (PauseChoice.Resume, "Resume\0"u8.ToArray()),
        (PauseChoice.Restart, "Restart level\0"u8.ToArray()),
        (PauseChoice.LevelSelection, "Level selection\0"u8.ToArray()),
        (PauseChoice.Quit, "Quit\0"u8.ToArray()),
    ];
    private static readonly byte[] Title = "Paused\0"u8.ToArray();

    private readonly Font _font;
    private int _pressed = -1;

    public PauseOverlay(Font font) => _font = font;

    public void Reset() => _pressed = -1;

    private static Rectangle ButtonRect(int index, int width, int height)
    {
        float s = UiLayer.Scale(width, height);
        float w = 420f * s, h = 76f * s;
        float top = height * 0.5f - 120f * s;
        return new Rectangle(width * 0.5f - w * 0.5f, top + index * (h + 18f * s), w, h);
    }

    /// <summary>Handles this frame's pointer; returns the choice made on release, if any.</summary>
    public PauseChoice Handle(bool down, bool up, Vector2 pointer, int width, int height)
    {
        int over = -1;
        for (int i = 0; i < Entries.Length; i++)
            if (Raylib.CheckCollisionPointRec(pointer, ButtonRect(i, width, height))) over = i;
        if (down) _pressed = over;
        if (up)
        {
            int pressed = _pressed;
            _pressed = -1;
            if (pressed >= 0 && pressed == over) return Entries[pressed].Choice;
        }
        return PauseChoice.None;
    }

    public void Draw(Vector2 pointer, int width, int height)
    {
        float s = UiLayer.Scale(width, height);
        Raylib.DrawRectangle(0, 0, width, height, new Color(10, 14, 30, 170));
        var panel = new Rectangle(width * 0.5f - 260f * s, height * 0.5f - 250f * s, 520f * s, 500f * s);
        Raylib.DrawRectangleRounded(panel, 0.12f, 8, new Color(28, 40, 74, 240));
        fixed (byte* title = Title) DrawCentred(title, new Vector2(width * 0.5f, panel.Y + 60f * s), 56f * s, Color.White);
        for (int i = 0; i < Entries.Length; i++)
        {
            Rectangle r = ButtonRect(i, width, height);
            bool hovered = Raylib.CheckCollisionPointRec(pointer, r);
            var colour = new Color(52, 120, 230, 255);
            if (_pressed == i && hovered)
            {
                colour = Rendering.Convert.Shade(colour, 0.8f);
                r.Y += 3f * s;
            }
            else if (hovered) colour = Rendering.Convert.Shade(colour, 1.15f);
            if (Entries[i].Choice == PauseChoice.Quit) colour = Rendering.Convert.Shade(new Color(200, 70, 80, 255), hovered ? 1.1f : 1f);
            Raylib.DrawRectangleRounded(r, 0.3f, 8, colour);
            fixed (byte* label = Entries[i].Label) DrawCentred(label, new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f), 34f * s, Color.White);
        }
    }

    private void DrawCentred(byte* text, Vector2 centre, float size, Color color)
    {
        Vector2 measured = Raylib.MeasureTextEx(_font, (sbyte*)text, size, 0f);
        Raylib.DrawTextEx(_font, (sbyte*)text, new Vector2(MathF.Round(centre.X - measured.X * 0.5f), MathF.Round(centre.Y - measured.Y * 0.5f)), size, 0f, color);
    }
}
