/*
 * Encodes a clip in one forward pass: the path overload opens the file and hands it to the stream
 * overload, which checks its arguments, builds the header on the stack and then sends the samples
 * in blocks. Sizes are computed up front from the sample count, so the stream need not be
 * seekable. The stream overload leaves the stream open for its caller.
 */
using System.Buffers.Binary;

namespace Somersault.Desktop.Audio;

/// <summary>Writes mono 16-bit PCM as a canonical 44-byte-header RIFF/WAVE file.</summary>
public static class WavFile
{
    public const int HeaderSize = 44;

    /// <summary>Writes the samples to <paramref name="path"/>, replacing any file there.</summary>
    public static void Write(string path, ReadOnlySpan<short> samples, int sampleRate)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        Write(stream, samples, sampleRate);
    }

    /// <summary>Writes header and samples (little-endian) to <paramref name="stream"/> at its position.</summary>
    public static void Write(Stream stream, ReadOnlySpan<short> samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        const int channels = 1, bitsPerSample = 16, blockAlign = channels * bitsPerSample / 8;
        // Widened to long before multiplying, since a span of more than 1,073,741,823 samples
        // would overflow an int.
        long dataBytes = (long)samples.Length * blockAlign;
        if (dataBytes > uint.MaxValue - (HeaderSize - 8))
            throw new ArgumentException("too many samples for one WAV file", nameof(samples));

        Span<byte> h = stackalloc byte[HeaderSize];
        "RIFF"u8.CopyTo(h);
        // The RIFF size leaves out its own first 8 bytes: 100 samples make 200 data bytes, so 236
        // here and 200 at offset 40.
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], (uint)(HeaderSize - 8 + dataBytes));
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1); // integer PCM
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)sampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], (uint)(sampleRate * blockAlign));
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], blockAlign);
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], bitsPerSample);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], (uint)dataBytes);
        stream.Write(h);

        Span<byte> chunk = stackalloc byte[4096];
        for (int i = 0; i < samples.Length;)
        {
            // A block holds 2048 samples, so 5000 go out as 2048, 2048 and 904; an empty clip
            // writes the header alone.
            int count = Math.Min(chunk.Length / 2, samples.Length - i);
            for (int j = 0; j < count; j++)
                BinaryPrimitives.WriteInt16LittleEndian(chunk[(2 * j)..], samples[i + j]);
            stream.Write(chunk[..(2 * count)]);
            i += count;
        }
    }
}
