/*
 * Pins the bytes WavFile writes for mono 16-bit sound: a 44-byte header, then the samples,
 * little-endian throughout. The first test writes to memory and reads each header field at its
 * fixed offset. The second uses such a memory image as the expected content of a file written by
 * path, so it leans on the first for the format itself.
 */
using System.Buffers.Binary;
using System.Text;
using Somersault.Desktop.Audio;

namespace Somersault.Tests.Audio;

public class WavFileTests
{
    [Theory]
    [InlineData(0, 22050)]
    [InlineData(3, 44100)]
    [InlineData(5001, 48000)] // more than one write chunk
    public void Header_describes_mono_16_bit_pcm_and_its_sizes(int count, int rate)
    {
        var samples = new short[count];
        // Covers both extremes of a short and small negative values, so a lost sign or swapped
        // bytes show: i = 0, 1, 2 give -32768, 32767, -2.
        for (int i = 0; i < count; i++)
            samples[i] = (short)(i % 3 == 0 ? short.MinValue : i % 3 == 1 ? short.MaxValue : -i);

        var stream = new MemoryStream();
        WavFile.Write(stream, samples, rate);
        byte[] b = stream.ToArray();

        Assert.Equal(44 + 2 * count, b.Length);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(b, 0, 4));
        // The RIFF size leaves out its own tag and size field, 8 bytes: 3 samples give 42 in a
        // file of 50.
        Assert.Equal((uint)(36 + 2 * count), BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(4)));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(b, 8, 8));
        Assert.Equal(16u, BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(16)));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(20)));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(22)));
        Assert.Equal((uint)rate, BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(24)));
        // One channel of two bytes a sample makes the byte rate twice the sample rate, 88200 for
        // 44100 Hz.
        Assert.Equal((uint)(2 * rate), BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(28)));
        Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(32)));
        Assert.Equal(16, BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(34)));
        Assert.Equal("data", Encoding.ASCII.GetString(b, 36, 4));
        Assert.Equal((uint)(2 * count), BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(40)));
        for (int i = 0; i < count; i++)
            Assert.Equal(samples[i], BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + 2 * i)));
    }

    [Fact]
    public void File_holds_the_same_bytes_and_replaces_an_older_longer_one()
    {
        short[] clip = SoundBank.Generate(SoundBank.Click);
        var expected = new MemoryStream();
        WavFile.Write(expected, clip, 44100);

        string path = Path.Combine(Path.GetTempPath(), $"somersault-wav-{Guid.NewGuid():N}.wav");
        try
        {
            // The older file is 1000 bytes longer, so a writer that did not truncate would leave
            // its tail behind and fail the comparison.
            File.WriteAllBytes(path, new byte[expected.Length + 1000]);
            WavFile.Write(path, clip, 44100);
            Assert.Equal(expected.ToArray(), File.ReadAllBytes(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Non_positive_rate_is_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => WavFile.Write(new MemoryStream(), new short[4], 0));
    }
}
