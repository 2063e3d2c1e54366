using Raylib_cs;

namespace Somersault.Desktop.Ui;

/// <summary>
/// The UI font: DejaVu Sans from the system when present, raylib's built-in font otherwise. Loaded large
/// with mipmaps and trilinear filtering so it stays smooth at every window size.
/// </summary>
public sealed unsafe class FontSet : IDisposable
{
    public const int BaseSize = 72;
    private const string Regular = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const string Bold = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    private readonly bool _owned;

    public FontSet(Action<string> log)
    {
        Font = Raylib.GetFontDefault();
        string? path = File.Exists(Bold) ? Bold : File.Exists(Regular) ? Regular : null;
        if (path is null)
        {
            log("DejaVu Sans not found; using the built-in font");
            return;
        }
        int[] codepoints = Codepoints();
        Font font;
        fixed (int* cps = codepoints)
        {
            byte[] utf8 = System.Text.Encoding.UTF8.GetBytes(path + "\0");
            fixed (byte* file = utf8)
                font = Raylib.LoadFontEx((sbyte*)file, BaseSize, cps, codepoints.Length);
        }
        if (!Raylib.IsFontValid(font))
        {
            log($"the font '{path}' could not be loaded; using the built-in font");
            return;
        }
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        Font = font;
        _owned = true;
    }

    public Font Font { get; }

    public bool IsTrueType => _owned;

    /// <summary>Printable ASCII, Latin-1 letters and the few symbols the game's texts use.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>(256);
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) list.Add(c);
        list.AddRange([0x2605, 0x2606, 0x2022, 0x2013, 0x2014, 0x2019, 0x201C, 0x201D, 0x2026, 0x2190, 0x2192, 0x25B6, 0x2715]);
        return list.ToArray();
    }

    public void Dispose()
    {
        if (_owned) Raylib.UnloadFont(Font);
    }
}
