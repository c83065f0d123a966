namespace FishTable.AssetTool.Sound;

/// <summary>The dice game's sounds: the dice rattling under the shaken bowl, a chip laid down, a win.</summary>
public static partial class Synth
{
    /// <summary>About one second of dice knocking on wood inside the bowl, the knocks thinning out towards the end.</summary>
    public static float[] DiceShake()
    {
        var s = new float[Len(1.0f)];
        var n = new Noise(61);
        int at = 0, k = 0;
        while (at < s.Length - Len(0.05f))
        {
            float pitch = 900f + 700f * ((k * 37) % 11) / 10f;
            Knock(s, at, pitch, 0.35f + 0.25f * ((k * 17) % 5) / 4f, ref n);
            float gap = 0.035f + 0.03f * ((k * 13) % 7) / 6f + 0.06f * at / s.Length;
            at += Len(gap);
            k++;
        }
        Fade(s, 0.002f, 0.05f);
        Normalize(s, 0.8f);
        return s;
    }

    private static void Knock(float[] s, int from, float freq, float amp, ref Noise n)
    {
        int count = Len(0.05f);
        for (int i = 0; i < count && from + i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Exp(-t * 120f);
            s[from + i] += amp * env * (0.7f * MathF.Sin(2f * MathF.PI * freq * t) + 0.5f * n.Next() * MathF.Exp(-t * 300f));
        }
    }

    /// <summary>A chip laid on the felt: a short clack with a ring.</summary>
    public static float[] Chip()
    {
        var s = new float[Len(0.16f)];
        var n = new Noise(67);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            s[i] = MathF.Exp(-t * 60f) * (0.6f * MathF.Sin(2f * MathF.PI * 2400f * t) + 0.3f * MathF.Sin(2f * MathF.PI * 3900f * t))
                 + 0.4f * n.Next() * MathF.Exp(-t * 250f);
        }
        Fade(s, 0.001f, 0.02f);
        Normalize(s, 0.7f);
        return s;
    }

    /// <summary>A win: a rising major arpeggio of bells.</summary>
    public static float[] DiceWin()
    {
        var s = new float[Len(0.9f)];
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        for (int i = 0; i < notes.Length; i++) Bell(s, i * 0.09f, notes[i], 0.35f);
        Fade(s, 0.002f, 0.05f);
        Normalize(s, 0.8f);
        return s;
    }
}
