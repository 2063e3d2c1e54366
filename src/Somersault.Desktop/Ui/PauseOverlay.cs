using System.Numerics;
using Raylib_cs;
using Somersault.Desktop.Input;
using Somersault.Platform;

namespace Somersault.Desktop.Ui;

/// <summary>What the player chose on the pause overlay.</summary>
public enum PauseChoice
{
    None,
    Resume,
    Restart,
    Settings,
    LevelSelection,
    Quit,
}

/// <summary>Which entries the pause overlay offers: only what fits the scene under it.</summary>
public readonly record struct PauseEntries(bool Restart, bool LevelSelection);

/// <summary>
/// The host's own small pause menu, drawn over the frozen game. Buttons act on release over them; Up and
/// Down move a highlight, Enter takes it, Esc resumes. Quit asks for a second press before it quits.
/// </summary>
internal sealed unsafe class PauseOverlay
{
    private static readonly (PauseChoice Choice, byte[] Label)[] AllEntries =
    [
        (PauseChoice.Resume, "Resume\0"u8.ToArray()),
        (PauseChoice.Restart, "Restart level\0"u8.ToArray()),
        (PauseChoice.Settings, "Settings\0"u8.ToArray()),
        (PauseChoice.LevelSelection, "Level selection\0"u8.ToArray()),
        (PauseChoice.Quit, "Quit\0"u8.ToArray()),
    ];
    private static readonly byte[] Title = "Paused\0"u8.ToArray();
    private static readonly byte[] QuitAgain = "Press again to quit\0"u8.ToArray();

    /// <summary>How long a first press of Quit waits for the second, s of real time.</summary>
    public const double QuitConfirmSeconds = 3.0;

    private readonly Font _font;
    private readonly int[] _shown = new int[AllEntries.Length];
    private int _count;
    private int _pressed = -1;
    private int _focus = -1;
    private double _quitArmedAt = double.NegativeInfinity;

    public PauseOverlay(Font font)
    {
        _font = font;
        Open(new PauseEntries(true, true));
    }

    /// <summary>Labels of the entries on offer, in order; for tests.</summary>
    public IEnumerable<PauseChoice> Choices
    {
        get
        {
            for (int i = 0; i < _count; i++) yield return AllEntries[_shown[i]].Choice;
        }
    }

    /// <summary>Opens the menu afresh with the entries that fit the scene.</summary>
    public void Open(PauseEntries entries)
    {
        _count = 0;
        for (int i = 0; i < AllEntries.Length; i++)
        {
            PauseChoice c = AllEntries[i].Choice;
            if (c == PauseChoice.Restart && !entries.Restart) continue;
            if (c == PauseChoice.LevelSelection && !entries.LevelSelection) continue;
            _shown[_count++] = i;
        }
        Reset();
    }

    public void Reset()
    {
        _pressed = -1;
        _focus = -1;
        _quitArmedAt = double.NegativeInfinity;
    }

    /// <summary>Quit has been pressed once and waits for the second press.</summary>
    public bool QuitArmed(double now) => now - _quitArmedAt < QuitConfirmSeconds;

    private Rectangle ButtonRect(int index, int width, int height)
    {
        float s = UiLayer.Scale(width, height);
        float w = 420f * s, h = 64f * s, step = 78f * s;
        float top = height * 0.5f - (_count * step - 14f * s) * 0.5f + 50f * s;
        return new Rectangle(width * 0.5f - w * 0.5f, top + index * step, w, h);
    }

    /// <summary>Handles this frame's pointer and keys; returns the choice made, if any. <paramref name="now"/> is real time, s.</summary>
    public PauseChoice Handle(bool down, bool up, Vector2 pointer, KeySet keys, int width, int height, double now)
    {
        if (keys.Contains(Key.Escape)) return PauseChoice.Resume;
        if (keys.Contains(Key.Down)) _focus = _focus < 0 ? 0 : (_focus + 1) % _count;
        if (keys.Contains(Key.Up)) _focus = _focus < 0 ? _count - 1 : (_focus + _count - 1) % _count;
        if (keys.Contains(Key.Enter)) return Activate(_focus < 0 ? 0 : _focus, now);

        int over = -1;
        for (int i = 0; i < _count; i++)
            if (Raylib.CheckCollisionPointRec(pointer, ButtonRect(i, width, height))) over = i;
        if (down) _pressed = over;
        if (up)
        {
            int pressed = _pressed;
            _pressed = -1;
            if (pressed >= 0 && pressed == over) return Activate(pressed, now);
        }
        return PauseChoice.None;
    }

    private PauseChoice Activate(int index, double now)
    {
        PauseChoice choice = AllEntries[_shown[index]].Choice;
        if (choice != PauseChoice.Quit) return choice;
        if (QuitArmed(now)) return PauseChoice.Quit;
        _quitArmedAt = now;
        return PauseChoice.None;
    }

    public void Draw(Vector2 pointer, int width, int height, double now)
    {
        float s = UiLayer.Scale(width, height);
        Raylib.DrawRectangle(0, 0, width, height, new Color(10, 14, 30, 170));
        Rectangle first = ButtonRect(0, width, height), last = ButtonRect(_count - 1, width, height);
        var panel = new Rectangle(width * 0.5f - 260f * s, first.Y - 118f * s, 520f * s, last.Y + last.Height - first.Y + 150f * s);
        Raylib.DrawRectangleRounded(panel, 0.12f, 8, new Color(28, 40, 74, 240));
        fixed (byte* title = Title) DrawCentred(title, new Vector2(width * 0.5f, panel.Y + 60f * s), 56f * s, Color.White);
        for (int i = 0; i < _count; i++)
        {
            Rectangle r = ButtonRect(i, width, height);
            bool hovered = Raylib.CheckCollisionPointRec(pointer, r) || i == _focus;
            PauseChoice choice = AllEntries[_shown[i]].Choice;
            var colour = new Color(52, 120, 230, 255);
            if (_pressed == i && hovered)
            {
                colour = Rendering.Convert.Shade(colour, 0.8f);
                r.Y += 3f * s;
            }
            else if (hovered) colour = Rendering.Convert.Shade(colour, 1.15f);
            if (choice == PauseChoice.Quit) colour = Rendering.Convert.Shade(new Color(200, 70, 80, 255), hovered ? 1.1f : 1f);
            Raylib.DrawRectangleRounded(r, 0.3f, 8, colour);
            if (i == _focus) Raylib.DrawRectangleRoundedLinesEx(Grow(r, 5f * s), 0.3f, 8, 3f * s, Color.White);
            byte[] label = choice == PauseChoice.Quit && QuitArmed(now) ? QuitAgain : AllEntries[_shown[i]].Label;
            fixed (byte* text = label) DrawCentred(text, new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f), 32f * s, Color.White);
        }
    }

    internal static Rectangle Grow(Rectangle r, float by) => new(r.X - by, r.Y - by, r.Width + 2f * by, r.Height + 2f * by);

    private void DrawCentred(byte* text, Vector2 centre, float size, Color color)
    {
        Vector2 measured = Raylib.MeasureTextEx(_font, (sbyte*)text, size, 0f);
        Raylib.DrawTextEx(_font, (sbyte*)text, new Vector2(MathF.Round(centre.X - measured.X * 0.5f), MathF.Round(centre.Y - measured.Y * 0.5f)), size, 0f, color);
    }
}
