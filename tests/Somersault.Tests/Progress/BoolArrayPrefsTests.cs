/*
 * Pins down how boolean arrays are kept as text in a settings store, and what a reader gets when
 * that text is damaged. A stored value is Base64 of a tag byte 2, a four-byte count and the
 * entries packed as bits. The tests either save an array and inspect the raw bytes, or plant
 * hand-made bytes and load them. Both routes share one in-memory store and one log, so a test can
 * check the result together with the messages it caused.
 */
using Somersault.Engine;
using Somersault.Engine.Settings;
using Somersault.Progress;

namespace Somersault.Tests.Progress;

public sealed class BoolArrayPrefsTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the store and log start
    /// empty and nothing carries over.
    /// </summary>
    private readonly MemorySettingsStore _store = new();
    private readonly EngineLog _log = new(echo: null);

    /// <summary>
    /// Rebuilt from the log at each read, so it shows the errors logged up to that moment.
    /// </summary>
    private List<string> Errors => Lines(LogLevel.Error);

    private List<string> Lines(LogLevel level)
    {
        var lines = new List<string>();
        foreach (LogLine line in _log.Lines)
            if (line.Level == level) lines.Add(line.Text);
        return lines;
    }

    /// <summary>
    /// Bypasses the loader to show the exact layout; a round trip alone would miss a format change
    /// made to both saving and loading.
    /// </summary>
    private byte[] StoredBytes(string key) => Convert.FromBase64String(_store.GetString(key));

    private bool[] Load(string key) => BoolArrayPrefs.Load(_store, _log, key);

    [Fact]
    public void All_false_slots_are_stored_as_the_known_twelve_characters_and_read_back()
    {
        Assert.True(BoolArrayPrefs.Save(_store, ProgressKeys.Star1, new bool[BuildList.SlotCount]));

        // 28 entries need 4 bytes, and with the 5-byte header that makes 9, which Base64 writes as
        // 12 characters without padding.
        Assert.Equal("AhwAAAAAAAAA", _store.GetString(ProgressKeys.Star1));
        Assert.Equal(new bool[28], Load(ProgressKeys.Star1));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Entries_pack_eight_to_a_byte_lowest_bit_first()
    {
        var values = new bool[28];
        values[0] = values[9] = values[27] = true;
        BoolArrayPrefs.Save(_store, "k", values);

        // Entry i sits in entry byte i / 8 at bit i % 8: entry 0 gives 0x01 in the first, 9 gives
        // 0x02 in the second, and 27 gives 0x08 in the fourth.
        Assert.Equal(new byte[] { 2, 28, 0, 0, 0, 0x01, 0x02, 0x00, 0x08 }, StoredBytes("k"));
        Assert.Equal(values, Load("k"));
    }

    [Fact]
    public void Entry_eight_is_bit_zero_of_the_second_entry_byte()
    {
        var values = new bool[9];
        values[8] = true;
        BoolArrayPrefs.Save(_store, "k", values);

        // Nine entries spill into a second byte, which is kept whole although only one of its bits
        // is used.
        Assert.Equal(new byte[] { 2, 9, 0, 0, 0, 0x00, 0x01 }, StoredBytes("k"));
    }

    [Fact]
    public void An_empty_array_is_the_bare_header_and_reads_back_silently()
    {
        BoolArrayPrefs.Save(_store, "k", []);

        Assert.Equal(new byte[] { 2, 0, 0, 0, 0 }, StoredBytes("k"));
        Assert.Empty(Load("k"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_count_is_little_endian()
    {
        BoolArrayPrefs.Save(_store, "k", new bool[300]);

        // 300 is 0x012C, so the low byte 0x2C comes first. The slice drops the 38 entry bytes that
        // follow the header.
        Assert.Equal(new byte[] { 2, 0x2C, 0x01, 0, 0 }, StoredBytes("k")[..5]);
        Assert.Equal(300, Load("k").Length);
    }

    [Fact]
    public void A_fresh_store_reads_empty_arrays_and_zero_integers_without_a_message()
    {
        // A key that was never saved is a normal first run, not damage, so it must not log
        // anything.
        foreach (var key in new[] { ProgressKeys.Star1, ProgressKeys.Star2, ProgressKeys.Star3 })
            Assert.Empty(Load(key));
        foreach (var key in new[] { ProgressKeys.TutorialIsDone, ProgressKeys.LevelReached, ProgressKeys.AllLevelsComplete, ProgressKeys.RateUsIsShown })
            Assert.Equal(0, _store.GetInt(key));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void The_keys_are_the_saved_names()
    {
        // Saved progress is found by these strings; a renamed key would read like a fresh store
        // and the player's progress would seem lost.
        Assert.Equal(
            new[] { "tutorialIsDone", "levelReached", "allLevelsComplete", "rateUsIsShown", "star1", "star2", "star3" },
            new[] { ProgressKeys.TutorialIsDone, ProgressKeys.LevelReached, ProgressKeys.AllLevelsComplete, ProgressKeys.RateUsIsShown, ProgressKeys.Star1, ProgressKeys.Star2, ProgressKeys.Star3 });
    }

    /// <summary>
    /// The count is read as a signed number, so four 0xFF bytes mean -1. The last row is complete
    /// in length and wrong only in its tag, which earns a different message from the corrupt ones.
    /// </summary>
    public static TheoryData<string, string, string> DamagedValues => new()
    {
        // stored text, why, expected error line (key "star2")
        { Convert.ToBase64String(new byte[] { 2, 28, 0, 0 }), "four bytes", "Corrupt preference file for star2" },
        { "", "empty text", "Corrupt preference file for star2" },
        { "not base64!", "not Base64", "Corrupt preference file for star2" },
        { Convert.ToBase64String(new byte[] { 2, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF }), "count -1", "Corrupt preference file for star2" },
        { Convert.ToBase64String(new byte[] { 2, 0xFF, 0xFF, 0xFF, 0x7F }), "count 2^31-1", "Corrupt preference file for star2" },
        { Convert.ToBase64String(new byte[] { 1, 28, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0x0F }), "tag 1", "star2 is not a boolean array" },
    };

    [Theory]
    [MemberData(nameof(DamagedValues))]
    public void A_damaged_value_reads_as_empty_after_one_error_line(string stored, string why, string error)
    {
        _store.SetString(ProgressKeys.Star2, stored);

        Assert.True(Load(ProgressKeys.Star2).Length == 0, why);
        // Compares the whole log, so a second line or one at another level fails too.
        Assert.Equal([new LogLine(LogLevel.Error, error)], _log.Lines);
    }

    [Fact]
    public void A_count_larger_than_the_stored_bits_pads_with_false()
    {
        // The count asks for 12 entries but one byte holds only 8: those come out true and the
        // missing 4 false, with no error.
        _store.SetString("k", Convert.ToBase64String(new byte[] { 2, 12, 0, 0, 0, 0xFF }));

        var values = Load("k");

        Assert.Equal(12, values.Length);
        Assert.All(values[..8], Assert.True);
        Assert.All(values[8..], Assert.False);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_count_smaller_than_the_stored_bits_keeps_only_the_first_entries()
    {
        // Read from the lowest bit, 1111_1010 starts 0, 1, 0; the remaining bits and the extra
        // byte are ignored.
        _store.SetString("k", Convert.ToBase64String(new byte[] { 2, 3, 0, 0, 0, 0b1111_1010, 0xFF }));

        Assert.Equal(new[] { false, true, false }, Load("k"));
    }

    [Fact]
    public void The_largest_allowed_count_still_reads()
    {
        var header = new byte[5];
        header[0] = 2;
        BitConverter.TryWriteBytes(header.AsSpan(1), BoolArrayPrefs.MaxEntries);
        // Only the header is stored, so the entries are all padding and the test needs no large
        // text.
        _store.SetString("k", Convert.ToBase64String(header));

        Assert.Equal(BoolArrayPrefs.MaxEntries, Load("k").Length);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_store_that_cannot_commit_still_holds_the_array_for_the_rest_of_the_run()
    {
        _store.RefuseWrites = "the disk is full";

        // Saving reports success because the value reaches the store's memory; the refusal shows
        // only at Commit, which leaves the committed data empty.
        Assert.True(BoolArrayPrefs.Save(_store, "k", [true, false]));
        Assert.Equal(new[] { true, false }, Load("k"));
        Assert.False(_store.Commit().Saved);
        Assert.Empty(_store.Committed);
    }

    [Fact]
    public void A_damaged_value_is_logged_once_however_often_it_is_read_and_again_when_it_changes()
    {
        _store.SetString("k", "AQ==");

        Assert.Empty(Load("k"));
        // The second read of the same damaged text still returns empty but adds no line, so
        // repeated reads don't flood the log.
        Assert.Empty(Load("k"));
        Assert.Equal(["Corrupt preference file for k"], Errors);

        // A different damaged value under the same key is reported afresh. This one has a full
        // header with tag 1, hence the other message.
        _store.SetString("k", Convert.ToBase64String(new byte[] { 1, 0, 0, 0, 0 }));
        Assert.Empty(Load("k"));
        Assert.Empty(Load("k"));
        Assert.Equal(["Corrupt preference file for k", "k is not a boolean array"], Errors);
    }
}
