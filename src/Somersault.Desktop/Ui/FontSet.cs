using Raylib_cs;

namespace Somersault.Desktop.Ui;

/// <summary>
/// The UI font: DejaVu Sans, shipped in fonts/ beside the program (never a system font, which differs from
/// machine to machine or is missing), raylib's built-in font when that folder is damaged. Loaded large
/// with mipmaps and trilinear filtering so it stays smooth at every window size. Rasterising and packing
/// the glyphs takes a good part of start-up, so the packed atlas is kept in the user's cache folder (see
/// <see cref="FontAtlasCache"/>) and the next start loads it back as it was.
/// </summary>
public sealed unsafe class FontSet : IDisposable
{
    public const int BaseSize = 72;

    /// <summary>Blank pixels around each glyph in the atlas, as raylib packs its own fonts.</summary>
    public const int GlyphPadding = 4;

    /// <summary>The folder of the fonts that ship with the game.</summary>
    public static string FontFolder => Path.Combine(AppContext.BaseDirectory, "fonts");

    private static string Regular => Path.Combine(FontFolder, "DejaVuSans.ttf");
    private static string Bold => Path.Combine(FontFolder, "DejaVuSans-Bold.ttf");

    private readonly bool _owned;

    /// <param name="log">Where a missing font or a rebuilt cache is reported.</param>
    /// <param name="cacheFolder">The atlas cache's folder; null to pack the font afresh and keep nothing.</param>
    public FontSet(Action<string> log, string? cacheFolder)
    {
        Font = Raylib.GetFontDefault();
        string? path = File.Exists(Bold) ? Bold : File.Exists(Regular) ? Regular : null;
        if (path is null)
        {
            log($"the game's font is missing from {FontFolder}; using the built-in font");
            return;
        }
        int[] codepoints = Codepoints();
        FontAtlasCache? cache = cacheFolder is null ? null : new FontAtlasCache(cacheFolder, path, BaseSize, codepoints);
        FontAtlas? atlas = cache?.TryLoad(log);
        if (atlas is not null && !Fits(atlas))
        {
            log($"the font cache '{cache!.FilePath}' does not describe a whole atlas; packing the font again");
            atlas = null;
        }
        bool built = atlas is null;
        atlas ??= Rasterise(path, codepoints);
        if (atlas is null)
        {
            log($"the font '{path}' could not be loaded; using the built-in font");
            return;
        }
        Font font = ToFont(atlas);
        if (!Raylib.IsFontValid(font))
        {
            log($"the font '{path}' could not be loaded; using the built-in font");
            return;
        }
        // The graphics driver makes the smaller copies; on a software renderer that is a good part of
        // start-up, so the copies it made are read back once and kept with the atlas.
        if (font.Texture.Mipmaps <= 1)
        {
            Raylib.GenTextureMipmaps(ref font.Texture);
            if (built) atlas = WithMipmaps(atlas, font.Texture) ?? atlas;
        }
        if (built) cache?.Save(atlas, log);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        Font = font;
        _owned = true;
    }

    /// <summary>Whether the pixels are exactly the atlas and its smaller copies, so the upload reads no further.</summary>
    private static bool Fits(FontAtlas atlas)
    {
        if (!Enum.IsDefined((PixelFormat)atlas.Format) || atlas.Format >= (int)PixelFormat.CompressedDxt1Rgb) return false;
        long total = 0;
        for (int level = 0, w = atlas.Width, h = atlas.Height; level < atlas.Mipmaps; level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            total += Raylib.GetPixelDataSize(w, h, (PixelFormat)atlas.Format);
        return total == atlas.Pixels.Length;
    }

    private const uint GlTexture2D = 0x0DE1, GlRg = 0x8227, GlUnsignedByte = 0x1401, GlPackAlignment = 0x0D05;

    /// <summary>The atlas with the texture's smaller copies appended, as read back from the driver; null when they cannot be.</summary>
    private static FontAtlas? WithMipmaps(FontAtlas atlas, Texture2D texture)
    {
        // Only the two-channel atlas raylib packs is read back; any other keeps its copies made afresh.
        if (atlas.Format != (int)PixelFormat.UncompressedGrayAlpha || texture.Mipmaps <= 1) return null;
        var sizes = new int[texture.Mipmaps];
        int total = 0;
        for (int level = 0, w = atlas.Width, h = atlas.Height; level < sizes.Length; level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            sizes[level] = Raylib.GetPixelDataSize(w, h, PixelFormat.UncompressedGrayAlpha);
            total += sizes[level];
        }
        if (sizes[0] != atlas.Pixels.Length) return null;
        var pixels = new byte[total];
        atlas.Pixels.CopyTo(pixels, 0);
        try
        {
            glBindTexture(GlTexture2D, texture.Id);
            glPixelStorei(GlPackAlignment, 1);
            fixed (byte* all = pixels)
            {
                int at = sizes[0];
                for (int level = 1; level < sizes.Length; level++)
                {
                    glGetTexImage(GlTexture2D, level, GlRg, GlUnsignedByte, all + at);
                    at += sizes[level];
                }
            }
            glPixelStorei(GlPackAlignment, 4);
            glBindTexture(GlTexture2D, 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        return new FontAtlas { Width = atlas.Width, Height = atlas.Height, Format = atlas.Format, Mipmaps = sizes.Length, Pixels = pixels, Glyphs = atlas.Glyphs };
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern void glBindTexture(uint target, uint texture);

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern void glPixelStorei(uint name, int value);

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern void glGetTexImage(uint target, int level, uint format, uint type, byte* pixels);

    public Font Font { get; }

    public bool IsTrueType => _owned;

    /// <summary>Printable ASCII, Latin-1 letters and the few symbols the game's texts use.</summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>(256);
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) list.Add(c);
        list.AddRange([0x2605, 0x2606, 0x2022, 0x2013, 0x2014, 0x2019, 0x201C, 0x201D, 0x2026, 0x2190, 0x2192, 0x25B6, 0x2715]);
        return list.ToArray();
    }

    /// <summary>Rasterises and packs the glyphs as raylib's own font loader does; null when the file is no font.</summary>
    internal static FontAtlas? Rasterise(string path, int[] codepoints)
    {
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, file.Length, BaseSize, cps, codepoints.Length, FontType.Default);
        if (glyphs is null) return null;
        Rectangle* recs = null;
        Image image = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, BaseSize, GlyphPadding, 0);
        try
        {
            if (image.Data is null || recs is null) return null;
            var result = new FontAtlas
            {
                Width = image.Width,
                Height = image.Height,
                Format = (int)image.Format,
                Pixels = new byte[Raylib.GetPixelDataSize(image.Width, image.Height, image.Format)],
                Glyphs = new FontAtlas.Glyph[codepoints.Length],
            };
            new ReadOnlySpan<byte>(image.Data, result.Pixels.Length).CopyTo(result.Pixels);
            for (int i = 0; i < codepoints.Length; i++)
            {
                GlyphInfo g = glyphs[i];
                Rectangle r = recs[i];
                result.Glyphs[i] = new FontAtlas.Glyph(g.Value, g.OffsetX, g.OffsetY, g.AdvanceX, r.X, r.Y, r.Width, r.Height);
            }
            return result;
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            if (recs is not null) Raylib.MemFree(recs);
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// The font raylib draws with, its arrays in raylib's memory so that <see cref="Raylib.UnloadFont"/> frees
    /// them. Glyphs carry no image of their own: drawing reads the atlas texture.
    /// </summary>
    private static Font ToFont(FontAtlas atlas)
    {
        int count = atlas.Glyphs.Length;
        var font = new Font
        {
            BaseSize = BaseSize,
            GlyphCount = count,
            GlyphPadding = GlyphPadding,
            Glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(count * sizeof(GlyphInfo))),
            Recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle))),
        };
        for (int i = 0; i < count; i++)
        {
            FontAtlas.Glyph g = atlas.Glyphs[i];
            font.Glyphs[i] = new GlyphInfo { Value = g.Value, OffsetX = g.OffsetX, OffsetY = g.OffsetY, AdvanceX = g.AdvanceX };
            font.Recs[i] = new Rectangle(g.X, g.Y, g.Width, g.Height);
        }
        var image = new Image
        {
            Width = atlas.Width,
            Height = atlas.Height,
            Mipmaps = atlas.Mipmaps,
            Format = (PixelFormat)atlas.Format,
            Data = Raylib.MemAlloc((uint)atlas.Pixels.Length),
        };
        atlas.Pixels.CopyTo(new Span<byte>(image.Data, atlas.Pixels.Length));
        font.Texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        return font;
    }

    public void Dispose()
    {
        if (_owned) Raylib.UnloadFont(Font);
    }
}
