/*
 * Writes a fixed 44-byte header followed by the samples as little-endian 16-bit integers. The
 * allocating overload sizes its array with Size16 and passes it to the span overload, which does
 * all the writing.
 */
using System.Buffers.Binary;

namespace Salvo.Engine.Audio;

/// <summary>RIFF/WAVE encoding of rendered clips, for audio devices that read files and for listening to recipes.</summary>
public static class Wav
{
    public static int Size16(int samples) => 44 + samples * 2;

    /// <summary>16-bit PCM, mono.</summary>
    public static byte[] Encode16(ReadOnlySpan<float> samples, int rate = AudioClip.SampleRate)
    {
        var bytes = new byte[Size16(samples.Length)];
        Encode16(samples, bytes, rate);
        return bytes;
    }

    /// <summary>16-bit PCM, mono, into <paramref name="dest"/> of <see cref="Size16"/> bytes.</summary>
    public static void Encode16(ReadOnlySpan<float> samples, Span<byte> dest, int rate = AudioClip.SampleRate)
    {
        int data = samples.Length * 2;
        // Checked before anything is written, so a short destination is left untouched; in a
        // longer one, the bytes past the end keep their values.
        if (dest.Length < 44 + data) throw new ArgumentException("destination too small", nameof(dest));
        "RIFF"u8.CopyTo(dest);
        // Counts what follows this field: the whole size less the first 8 bytes.
        BinaryPrimitives.WriteInt32LittleEndian(dest[4..], 36 + data);
        "WAVEfmt "u8.CopyTo(dest[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(dest[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(dest[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(dest[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(dest[24..], rate);
        // Bytes per second: two per sample, one channel.
        BinaryPrimitives.WriteInt32LittleEndian(dest[28..], rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(dest[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(dest[34..], 16);
        "data"u8.CopyTo(dest[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(dest[40..], data);
        var pcm = dest[44..];
        // Clamped first, as a value beyond full scale would not fit a short. Both extremes map
        // evenly, to -32767 and 32767.
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(pcm[(2 * i)..], (short)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * 32767f));
    }
}
