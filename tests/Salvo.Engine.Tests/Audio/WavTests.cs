/*
 * Encodes five samples with Wav.Encode16 and reads the bytes back at the fixed offsets of a
 * 44-byte WAV header, then checks the data that follows.
 */
using System.Buffers.Binary;
using Salvo.Engine.Audio;

namespace Salvo.Engine.Tests.Audio;

public class WavTests
{
    [Fact]
    public void Encodes_mono_16_bit_pcm_with_a_valid_header()
    {
        var b = Wav.Encode16(new[] { 0f, 0.5f, -1f, 2f, -3f });
        Assert.Equal(44 + 10, b.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal(b.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4)));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(b, 8, 8));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(20)));   // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22)));   // mono
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(34)));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(b, 36, 4));
        Assert.Equal(10, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40)));
        short S(int i) => BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + 2 * i));
        // Samples are scaled by 32767 and rounded, so 0.5 (16383.5) gives 16384. Values outside -1
        // to 1 are clamped first: 2 becomes 32767 and -3 becomes -32767.
        Assert.Equal(new short[] { 0, 16384, -32767, 32767, -32767 }, Enumerable.Range(0, 5).Select(S));
    }
}
