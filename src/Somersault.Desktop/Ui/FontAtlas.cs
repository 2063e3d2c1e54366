using System.Buffers.Binary;
using System.Text;
using Somersault.Engine.Settings;
using Somersault.Platform;

namespace Somersault.Desktop.Ui;

/// <summary>
/// A packed font: the atlas's pixels (raylib's pixel format; with <see cref="Mipmaps"/> above 1, its smaller
/// copies follow, each half the size of the one before) and where each glyph is in it.
/// </summary>
public sealed class FontAtlas
{
    /// <summary>One glyph: its codepoint, offsets and advance (px at the base size), and its rectangle in the atlas (px).</summary>
    public readonly record struct Glyph(int Value, int OffsetX, int OffsetY, int AdvanceX, float X, float Y, float Width, float Height);

    public required int Width { get; init; }
    public required int Height { get; init; }
    public required int Format { get; init; }
    public int Mipmaps { get; init; } = 1;
    public required byte[] Pixels { get; init; }
    public required Glyph[] Glyphs { get; init; }
}

/// <summary>
/// Keeps a packed font atlas between starts, in one file per font, size and character set. The file's name
/// carries a key of the font file's path, length and modification time, the size and the characters, so a
/// changed font or character set is packed afresh. A file that does not read back whole (cut short, damaged,
/// another version) is reported, packed again and replaced; writing goes through a temporary file so a
/// start that is killed midway leaves no half file behind.
/// </summary>
public sealed class FontAtlasCache
{
    private const uint Magic = 0x41465353; // "SSFA"
    private const int Version = 2;
    private const int MaxSide = 16384;

    private readonly string _folder;
    private readonly string _key;

    public FontAtlasCache(string folder, string fontPath, int baseSize, int[] codepoints)
    {
        _folder = folder;
        var info = new FileInfo(fontPath);
        var key = new StringBuilder();
        key.Append(Path.GetFullPath(fontPath)).Append('|').Append(info.Exists ? info.Length : -1).Append('|')
            .Append(info.Exists ? info.LastWriteTimeUtc.Ticks : 0).Append('|').Append(baseSize).Append('|');
        foreach (int c in codepoints) key.Append(c).Append(',');
        _key = key.ToString();
        FilePath = Path.Combine(folder, $"font-{Fnv(Encoding.UTF8.GetBytes(_key)):x16}.atlas");
    }

    /// <summary>The most bytes a cache file may hold; the game's atlas takes well under 1 MB.</summary>
    public const long MaxFileBytes = 64 << 20;

    /// <summary>The cache file of this font.</summary>
    public string FilePath { get; }

    /// <summary>The atlas kept by an earlier start; null when there is none or it does not read back whole (reported).</summary>
    public FontAtlas? TryLoad(Action<string> log)
    {
        StaleTemporaries.Remove(_folder, Path.GetFileName(FilePath));
        byte[] bytes;
        try
        {
            if (BoundedFile.ReadIfPresent(FilePath, MaxFileBytes) is not { } read) return null;
            bytes = read;
        }
        catch (UnreadableFileException e)
        {
            log($"the font cache '{FilePath}' could not be read ({e.Message}); packing the font again");
            return null;
        }
        FontAtlas? atlas = Decode(bytes, _key);
        if (atlas is null) log($"the font cache '{FilePath}' is damaged or from another version; packing the font again");
        return atlas;
    }

    /// <summary>Keeps the atlas for the next start; a folder that cannot be written is reported and the game goes on.</summary>
    public void Save(FontAtlas atlas, Action<string> log)
    {
        try
        {
            Somersault.Engine.Settings.AtomicFile.Write(FilePath, Encode(atlas, _key));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"the font cache '{FilePath}' could not be written ({e.Message}); the font will be packed again next time");
        }
    }

    internal static byte[] Encode(FontAtlas atlas, string key)
    {
        byte[] keyBytes = Encoding.UTF8.GetBytes(key);
        int length = 4 * 9 + keyBytes.Length + atlas.Pixels.Length + atlas.Glyphs.Length * 32 + 8;
        var bytes = new byte[length];
        var w = new Writer(bytes);
        w.Int((int)Magic); w.Int(Version); w.Int(keyBytes.Length); w.Bytes(keyBytes);
        w.Int(atlas.Width); w.Int(atlas.Height); w.Int(atlas.Format); w.Int(atlas.Mipmaps); w.Int(atlas.Pixels.Length); w.Bytes(atlas.Pixels);
        w.Int(atlas.Glyphs.Length);
        foreach (FontAtlas.Glyph g in atlas.Glyphs)
        {
            w.Int(g.Value); w.Int(g.OffsetX); w.Int(g.OffsetY); w.Int(g.AdvanceX);
            w.Float(g.X); w.Float(g.Y); w.Float(g.Width); w.Float(g.Height);
        }
        BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(w.At), Fnv(bytes.AsSpan(0, w.At)));
        return bytes;
    }

    internal static FontAtlas? Decode(byte[] bytes, string key)
    {
        if (bytes.Length < 8 + 4 * 7) return null;
        int body = bytes.Length - 8;
        if (BinaryPrimitives.ReadUInt64LittleEndian(bytes.AsSpan(body)) != Fnv(bytes.AsSpan(0, body))) return null;
        var r = new Reader(bytes, body);
        if (r.Int() != (int)Magic || r.Int() != Version) return null;
        int keyLength = r.Int();
        if (keyLength < 0 || !r.Has(keyLength) || Encoding.UTF8.GetString(r.Bytes(keyLength)) != key) return null;
        int width = r.Int(), height = r.Int(), format = r.Int(), mipmaps = r.Int(), pixels = r.Int();
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide || mipmaps < 1 || mipmaps > 15 || pixels <= 0 || !r.Has(pixels)) return null;
        byte[] data = r.Bytes(pixels);
        int count = r.Int();
        if (count <= 0 || !r.Has((long)count * 32)) return null;
        var glyphs = new FontAtlas.Glyph[count];
        for (int i = 0; i < count; i++)
            glyphs[i] = new FontAtlas.Glyph(r.Int(), r.Int(), r.Int(), r.Int(), r.Float(), r.Float(), r.Float(), r.Float());
        if (r.At != body) return null;
        return new FontAtlas { Width = width, Height = height, Format = format, Mipmaps = mipmaps, Pixels = data, Glyphs = glyphs };
    }

    private static ulong Fnv(ReadOnlySpan<byte> data)
    {
        ulong h = 14695981039346656037UL;
        foreach (byte b in data)
        {
            h ^= b;
            h *= 1099511628211UL;
        }
        return h;
    }

    private ref struct Writer(byte[] bytes)
    {
        private readonly byte[] _bytes = bytes;
        public int At;
        public void Int(int v) { BinaryPrimitives.WriteInt32LittleEndian(_bytes.AsSpan(At), v); At += 4; }
        public void Float(float v) { BinaryPrimitives.WriteSingleLittleEndian(_bytes.AsSpan(At), v); At += 4; }
        public void Bytes(byte[] v) { v.CopyTo(_bytes, At); At += v.Length; }
    }

    private ref struct Reader(byte[] bytes, int end)
    {
        private readonly byte[] _bytes = bytes;
        private readonly int _end = end;
        public int At;
        public readonly bool Has(long n) => n >= 0 && At + n <= _end;
        public int Int() { if (!Has(4)) { At = _end + 1; return 0; } int v = BinaryPrimitives.ReadInt32LittleEndian(_bytes.AsSpan(At)); At += 4; return v; }
        public float Float() { if (!Has(4)) { At = _end + 1; return 0; } float v = BinaryPrimitives.ReadSingleLittleEndian(_bytes.AsSpan(At)); At += 4; return v; }
        public byte[] Bytes(int n) { byte[] v = _bytes.AsSpan(At, n).ToArray(); At += n; return v; }
    }
}
