namespace FishTable.AssetTool.Sound;

/// <summary>16-bit PCM WAV from float samples in [-1, 1].</summary>
public static class WavWriter
{
    public static byte[] Write(float[] samples, int sampleRate, int channels = 1)
    {
        int dataBytes = samples.Length * 2;
        var buf = new byte[44 + dataBytes];
        var w = new BinaryWriter(new MemoryStream(buf));
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(sampleRate);
        w.Write(sampleRate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (float f in samples)
        {
            float c = float.IsFinite(f) ? Math.Clamp(f, -1f, 1f) : 0f;
            w.Write((short)MathF.Round(c * 32767f));
        }
        w.Flush();
        return buf;
    }
}
