namespace Salvo.Engine.Audio;

/// <summary>RIFF/WAVE encoding of rendered clips, for audio devices that read files and for listening to recipes.</summary>
public static class Wav
{
    /// <summary>16-bit PCM, mono.</summary>
    public static byte[] Encode16(ReadOnlySpan<float> samples, int rate = AudioClip.SampleRate)
    {
        int data = samples.Length * 2;
        var bytes = new byte[44 + data];
        var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(data);
        foreach (var s in samples) w.Write((short)MathF.Round(Math.Clamp(s, -1f, 1f) * 32767f));
        w.Flush();
        return bytes;
    }
}
