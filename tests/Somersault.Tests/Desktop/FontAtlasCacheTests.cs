/*
 * Saves a small made-up font atlas through FontAtlasCache and checks what TryLoad gives back from
 * an intact, absent, damaged, outdated or unwritable cache. xUnit builds a new instance for each
 * test case, so the temporary folder, font file and log start fresh and Dispose removes the
 * folder. The log separates the two kinds of miss: a missing or outdated atlas returns null
 * silently, while damage or a failed write must leave a message.
 */
using Somersault.Desktop.Ui;

namespace Somersault.Tests.Desktop;

/// <summary>The packed font kept between starts: it reads back as written, and anything else is packed again.</summary>
public sealed class FontAtlasCacheTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("somersault-font-").FullName;
    private readonly string _font;
    private readonly List<string> _log = new();

    public FontAtlasCacheTests()
    {
        _font = Path.Combine(_folder, "face.ttf");
        File.WriteAllBytes(_font, [1, 2, 3, 4]);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static FontAtlas Atlas()
    {
        // Two bytes for each of the 64 x 32 pixels. The cast wraps, so index 37 (259) stores 3,
        // and 256 different values pass before the pattern repeats.
        var pixels = new byte[64 * 32 * 2];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i * 7);
        // The negative and fractional glyph values would not survive being stored as unsigned or
        // whole numbers.
        return new FontAtlas
        {
            Width = 64, Height = 32, Format = 2, Pixels = pixels,
            Glyphs = [new FontAtlas.Glyph(65, 1, 50, 40, 4f, 4f, 30f, 52f), new FontAtlas.Glyph(0x2605, -2, 8, 61, 38f, 4f, 20.5f, 20f)],
        };
    }

    /// <summary>
    /// Each call makes a new cache object over the same paths, so a load after a save has to come
    /// from disk, as on a later start.
    /// </summary>
    private FontAtlasCache Cache(int[]? codepoints = null) =>
        new(Path.Combine(_folder, "cache"), _font, 72, codepoints ?? [65, 0x2605]);

    [Fact]
    public void An_atlas_reads_back_as_it_was_written()
    {
        FontAtlas atlas = Atlas();
        Cache().Save(atlas, _log.Add);

        FontAtlas back = Cache().TryLoad(_log.Add) ?? throw new Xunit.Sdk.XunitException($"no atlas read back: {string.Join("; ", _log)}");

        Assert.Equal((atlas.Width, atlas.Height, atlas.Format), (back.Width, back.Height, back.Format));
        Assert.Equal(atlas.Pixels, back.Pixels);
        Assert.Equal(atlas.Glyphs, back.Glyphs);
        Assert.Empty(_log);
        // Only Save creates this folder, and GetFiles throws if it is missing.
        Assert.Empty(Directory.GetFiles(Path.Combine(_folder, "cache"), "*.tmp"));
    }

    [Fact]
    public void No_file_yet_is_no_atlas_and_nothing_to_report()
    {
        Assert.Null(Cache().TryLoad(_log.Add));
        Assert.Empty(_log);
    }

    [Theory]
    [InlineData("cut short")]
    [InlineData("one pixel changed")]
    [InlineData("empty")]
    [InlineData("not an atlas")]
    public void A_damaged_file_is_reported_and_not_used(string damage)
    {
        FontAtlasCache cache = Cache();
        cache.Save(Atlas(), _log.Add);
        byte[] bytes = File.ReadAllBytes(cache.FilePath);
        byte[] damaged = damage switch
        {
            "cut short" => bytes[..(bytes.Length / 2)],
            "one pixel changed" => Flip(bytes, 200),
            "empty" => [],
            _ => "{\"levelReached\": 4}"u8.ToArray(),
        };
        // Overwrites the file behind the same cache object, so TryLoad must read it again.
        File.WriteAllBytes(cache.FilePath, damaged);

        Assert.Null(cache.TryLoad(_log.Add));
        Assert.Contains(_log, m => m.Contains("damaged", StringComparison.Ordinal));
    }

    [Fact]
    public void Another_character_set_or_a_changed_font_file_does_not_use_the_kept_atlas()
    {
        Cache().Save(Atlas(), _log.Add);
        // Same number of characters as the saved set, so a count alone could not tell them apart.
        Assert.Null(Cache([65, 66]).TryLoad(_log.Add));

        File.WriteAllBytes(_font, [1, 2, 3, 4, 5]);
        Assert.Null(Cache().TryLoad(_log.Add));
        Assert.Empty(_log);
    }

    [Fact]
    public void A_cache_folder_that_cannot_be_written_is_reported_and_the_game_goes_on()
    {
        // A plain file where the folder should be.
        File.WriteAllText(Path.Combine(_folder, "cache"), "x");
        // An exception escaping Save would fail the test here; the failure must arrive through the
        // log.
        Cache().Save(Atlas(), _log.Add);
        Assert.Contains(_log, m => m.Contains("could not be written", StringComparison.Ordinal));
        Assert.Null(Cache().TryLoad(_log.Add));
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        byte[] copy = (byte[])bytes.Clone();
        // Toggling one bit always changes the byte (0x07 becomes 0x17) and keeps the file's
        // length.
        copy[at] ^= 0x10;
        return copy;
    }
}
