using System.Numerics;
using System.Text;
using Raylib_cs;
using Somersault.Desktop.Hosting;
using Somersault.Desktop.Input;
using Somersault.Platform;

namespace Somersault.Desktop.Ui;

/// <summary>A line of the settings screen.</summary>
public enum SettingsRow
{
    Volume,
    Music,
    Sound,
    FullScreen,
    Shadows,
    Vsync,
    SlowMotion,
    Ghost,
    Colours,
    Back,
}

/// <summary>
/// The host's settings screen, over the frozen game: volume, the music's volume, sound, full screen, shadow quality, vsync, slow motion,
/// the ghost and the zones' colours.
/// Every change is made on the <see cref="WindowSettings"/> at once and reported through
/// <see cref="Changed"/>, so the host applies it and saves. Up and Down pick a line, Left and Right change
/// it, Enter switches it (or goes back), Esc goes back; a click on a value steps it, on its left half down.
/// </summary>
internal sealed unsafe class SettingsScreen
{
    private static readonly SettingsRow[] Rows = Enum.GetValues<SettingsRow>();
    private static readonly byte[][] Labels =
        [Z("Volume"), Z("Music"), Z("Sound"), Z("Full screen"), Z("Shadows"), Z("Vsync"), Z("Slow motion"), Z("Ghost"), Z("Zone colours"), Z("Back")];
    private static readonly byte[] Title = Z("Settings");
    private static readonly byte[] VersionLine = Z("Version " + Hosting.AppVersion.Text);
    private static readonly byte[] On = Z("On"), Off = Z("Off");
    private static readonly byte[] StandardColours = Z("Standard"), ColourBlindColours = Z("Colour-blind");
    private static readonly byte[][] Percent = MakePercent();

    /// <summary>The shadow qualities offered, by map size: off, then low to high, then the machine's own choice.</summary>
    public static readonly (int Size, byte[] Label)[] ShadowSteps =
        [(0, Z("Off")), (512, Z("Low")), (1024, Z("Medium")), (2048, Z("High")), (WindowSettings.AutoShadows, Z("Auto"))];

    public const float VolumeStep = 0.1f;

    private readonly Font _font;
    private readonly WindowSettings _settings;
    private int _focus;
    private int _pressed = -1;

    public SettingsScreen(Font font, WindowSettings settings)
    {
        _font = font;
        _settings = settings;
    }

    public bool IsOpen { get; private set; }

    /// <summary>Called with the line whose setting just changed.</summary>
    public event Action<SettingsRow>? Changed;

    public void Open()
    {
        IsOpen = true;
        _focus = 0;
        _pressed = -1;
    }

    public void Close() => IsOpen = false;

    private static byte[] Z(string s) => Encoding.UTF8.GetBytes(s + "\0");

    private static byte[][] MakePercent()
    {
        var values = new byte[101][];
        for (int i = 0; i <= 100; i++) values[i] = Z(i + "%");
        return values;
    }

    /// <summary>Handles this frame's keys and pointer; closes the screen on Back or Esc.</summary>
    public void Handle(bool down, bool up, Vector2 pointer, KeySet keys, int width, int height)
    {
        if (!IsOpen) return;
        if (keys.Contains(Key.Escape))
        {
            Close();
            return;
        }
        if (keys.Contains(Key.Down)) _focus = (_focus + 1) % Rows.Length;
        if (keys.Contains(Key.Up)) _focus = (_focus + Rows.Length - 1) % Rows.Length;
        if (keys.Contains(Key.Left)) Step(Rows[_focus], -1);
        if (keys.Contains(Key.Right)) Step(Rows[_focus], +1);
        if (keys.Contains(Key.Enter))
        {
            if (Rows[_focus] == SettingsRow.Back) Close();
            else Step(Rows[_focus], +1);
        }

        int over = -1;
        for (int i = 0; i < Rows.Length; i++)
            if (Raylib.CheckCollisionPointRec(pointer, RowRect(i, width, height))) over = i;
        if (down) _pressed = over;
        if (up)
        {
            int pressed = _pressed;
            _pressed = -1;
            if (pressed >= 0 && pressed == over)
            {
                _focus = pressed;
                if (Rows[pressed] == SettingsRow.Back) Close();
                else
                {
                    Rectangle r = RowRect(pressed, width, height);
                    // The value sits on the right half: its left part steps down, its right part up.
                    Step(Rows[pressed], pointer.X < r.X + r.Width * 0.75f ? -1 : +1);
                }
            }
        }
    }

    /// <summary>Moves a setting one step (toggles switch whatever the direction).</summary>
    public void Step(SettingsRow row, int direction)
    {
        switch (row)
        {
            case SettingsRow.Volume:
                _settings.Volume = Stepped(_settings.Volume, direction);
                break;
            case SettingsRow.Music:
                _settings.MusicVolume = Stepped(_settings.MusicVolume, direction);
                break;
            case SettingsRow.Sound:
                _settings.Muted = !_settings.Muted;
                break;
            case SettingsRow.FullScreen:
                _settings.Fullscreen = !_settings.Fullscreen;
                break;
            case SettingsRow.Shadows:
            {
                int i = ShadowIndex(_settings.ShadowMapSize);
                _settings.ShadowMapSize = ShadowSteps[(i + direction + ShadowSteps.Length) % ShadowSteps.Length].Size;
                break;
            }
            case SettingsRow.Vsync:
                _settings.Vsync = !_settings.Vsync;
                break;
            case SettingsRow.SlowMotion:
                _settings.SlowMotion = !_settings.SlowMotion;
                break;
            case SettingsRow.Ghost:
                _settings.Ghost = !_settings.Ghost;
                break;
            case SettingsRow.Colours:
                _settings.ColourBlind = !_settings.ColourBlind;
                break;
            default:
                return;
        }
        Changed?.Invoke(row);
    }

    /// <summary>A volume one step up or down, in whole percent, kept to 0 to 100%.</summary>
    private static float Stepped(float volume, int direction)
    {
        int percent = (int)MathF.Round(volume * 100f) + direction * (int)(VolumeStep * 100f);
        return Math.Clamp(percent, 0, 100) / 100f;
    }

    /// <summary>The step of <paramref name="size"/>, or the nearest below it for a size set by hand.</summary>
    public static int ShadowIndex(int size)
    {
        if (size == WindowSettings.AutoShadows) return ShadowSteps.Length - 1;
        int best = 0;
        for (int i = 0; i < ShadowSteps.Length - 1; i++)
            if (ShadowSteps[i].Size <= size) best = i;
        return best;
    }

    private static Rectangle RowRect(int index, int width, int height)
    {
        float s = UiLayer.Scale(width, height);
        // Nine lines fit a 720-pixel screen at this pitch, the title above them.
        float w = 640f * s, h = 50f * s, step = 56f * s;
        float top = height * 0.5f - (Rows.Length * step) * 0.5f + 40f * s;
        return new Rectangle(width * 0.5f - w * 0.5f, top + index * step, w, h);
    }

    private byte[] Value(SettingsRow row) => row switch
    {
        SettingsRow.Volume => Percent[Math.Clamp((int)MathF.Round(_settings.Volume * 100f), 0, 100)],
        SettingsRow.Music => Percent[Math.Clamp((int)MathF.Round(_settings.MusicVolume * 100f), 0, 100)],
        SettingsRow.Sound => _settings.Muted ? Off : On,
        SettingsRow.FullScreen => _settings.Fullscreen ? On : Off,
        SettingsRow.Shadows => ShadowSteps[ShadowIndex(_settings.ShadowMapSize)].Label,
        SettingsRow.Vsync => _settings.Vsync ? On : Off,
        SettingsRow.SlowMotion => _settings.SlowMotion ? On : Off,
        SettingsRow.Ghost => _settings.Ghost ? On : Off,
        SettingsRow.Colours => _settings.ColourBlind ? ColourBlindColours : StandardColours,
        _ => Off,
    };

    public void Draw(Vector2 pointer, int width, int height)
    {
        if (!IsOpen) return;
        float s = UiLayer.Scale(width, height);
        Raylib.DrawRectangle(0, 0, width, height, new Color(10, 14, 30, 190));
        Rectangle first = RowRect(0, width, height), last = RowRect(Rows.Length - 1, width, height);
        var panel = new Rectangle(width * 0.5f - 360f * s, first.Y - 110f * s, 720f * s, last.Y + last.Height - first.Y + 140f * s);
        Raylib.DrawRectangleRounded(panel, 0.1f, 8, new Color(28, 40, 74, 245));
        fixed (byte* title = Title) Draw(title, new Vector2(width * 0.5f, panel.Y + 56f * s), 52f * s, Color.White, 0.5f);
        for (int i = 0; i < Rows.Length; i++)
        {
            Rectangle r = RowRect(i, width, height);
            bool hot = i == _focus || Raylib.CheckCollisionPointRec(pointer, r);
            SettingsRow row = Rows[i];
            Color face = row == SettingsRow.Back ? new Color(52, 120, 230, 255) : new Color(44, 60, 102, 255);
            if (hot) face = Rendering.Convert.Shade(face, 1.18f);
            Raylib.DrawRectangleRounded(r, 0.3f, 8, face);
            if (i == _focus) Raylib.DrawRectangleRoundedLinesEx(PauseOverlay.Grow(r, 4f * s), 0.3f, 8, 3f * s, Color.White);
            float mid = r.Y + r.Height * 0.5f;
            if (row == SettingsRow.Back)
            {
                fixed (byte* label = Labels[i]) Draw(label, new Vector2(r.X + r.Width * 0.5f, mid), 32f * s, Color.White, 0.5f);
                continue;
            }
            fixed (byte* label = Labels[i]) Draw(label, new Vector2(r.X + 28f * s, mid), 32f * s, Color.White, 0f);
            var accent = new Color(255, 200, 70, 255);
            fixed (byte* left = "<\0"u8) Draw(left, new Vector2(r.X + r.Width * 0.56f, mid), 32f * s, accent, 0.5f);
            fixed (byte* right = ">\0"u8) Draw(right, new Vector2(r.X + r.Width - 30f * s, mid), 32f * s, accent, 0.5f);
            fixed (byte* value = Value(row)) Draw(value, new Vector2(r.X + r.Width * 0.78f, mid), 32f * s, Color.White, 0.5f);
        }
        fixed (byte* version = VersionLine)
            Draw(version, new Vector2(panel.X + panel.Width - 24f * s, panel.Y + panel.Height - 18f * s), 18f * s, new Color(150, 165, 200, 255), 1f);
    }

    /// <summary>Draws a line of text vertically centred on <paramref name="at"/>, <paramref name="align"/> of its width left of it.</summary>
    private void Draw(byte* text, Vector2 at, float size, Color color, float align)
    {
        Vector2 measured = Raylib.MeasureTextEx(_font, (sbyte*)text, size, 0f);
        Raylib.DrawTextEx(_font, (sbyte*)text, new Vector2(MathF.Round(at.X - measured.X * align), MathF.Round(at.Y - measured.Y * 0.5f)), size, 0f, color);
    }
}
