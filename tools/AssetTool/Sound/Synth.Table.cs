namespace FishTable.AssetTool.Sound;

/// <summary>The table's sounds: a shot per gun kind, coins dropping and flying, the gun change, a player joining, a fish dying.</summary>
public static partial class Synth
{
    /// <summary>The shot of gun kind 1–4: the stronger the gun, the deeper the thump and the longer the zing.</summary>
    public static float[] TableShot(int kind)
    {
        if (kind is < 1 or > 4) throw new ArgumentOutOfRangeException(nameof(kind), kind, "gun kinds are 1 to 4");
        var s = new float[Len(0.22f + 0.04f * kind)];
        var n = new Noise((uint)(31 + kind));
        float phase = 0f, zing = 0f, lp = 0f;
        float start = 1000f - kind * 130f, low = 110f - kind * 12f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float freq = start * MathF.Exp(-t * (16f - kind)) + low;
            phase += 2f * MathF.PI * freq / Rate;
            zing += 2f * MathF.PI * (1800f + 500f * kind) * MathF.Exp(-t * 9f) / Rate;
            lp += (n.Next() - lp) * (0.3f + 0.05f * kind);
            float env = MathF.Exp(-t * (20f - kind * 2f));
            s[i] = env * (0.55f * MathF.Sin(phase) + 0.5f * lp * MathF.Exp(-t * 35f))
                 + 0.12f * MathF.Exp(-t * 14f) * MathF.Sin(zing) * (kind - 1) / 3f;
        }
        Fade(s, 0.003f, 0.03f);
        Normalize(s, 0.85f);
        return s;
    }

    /// <summary>Coins landing: four bright clinks close together.</summary>
    public static float[] CoinDrop()
    {
        var s = new float[Len(0.6f)];
        float[] at = [0f, 0.07f, 0.16f, 0.24f];
        float[] pitch = [2093f, 2637f, 2349f, 3136f];
        for (int i = 0; i < at.Length; i++) Bell(s, at[i], pitch[i], 0.3f - i * 0.04f);
        Fade(s, 0.002f, 0.04f);
        Normalize(s, 0.8f);
        return s;
    }

    /// <summary>Coins flying to a gun: a quick rising run of bells.</summary>
    public static float[] CoinFly()
    {
        var s = new float[Len(0.45f)];
        float[] notes = [1318.5f, 1568f, 1975.5f, 2637f];
        for (int i = 0; i < notes.Length; i++) Bell(s, i * 0.05f, notes[i], 0.3f);
        Fade(s, 0.002f, 0.04f);
        Normalize(s, 0.75f);
        return s;
    }

    /// <summary>The gun change: a metal click and a short rising whirr.</summary>
    public static float[] GunChange()
    {
        var s = new float[Len(0.25f)];
        var n = new Noise(53);
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float click = n.Next() * MathF.Exp(-t * 300f) + n.Next() * MathF.Exp(-MathF.Max(0f, t - 0.09f) * 300f) * (t > 0.09f ? 0.8f : 0f);
            phase += 2f * MathF.PI * (300f + 2200f * t) / Rate;
            float whirr = MathF.Sin(phase) * MathF.Sin(MathF.PI * MathF.Min(1f, t / 0.25f)) * 0.35f;
            s[i] = 0.6f * click + whirr;
        }
        Fade(s, 0.001f, 0.02f);
        Normalize(s, 0.8f);
        return s;
    }

    /// <summary>A player sits down: a warm rising chime of three notes.</summary>
    public static float[] Join()
    {
        var s = new float[Len(0.9f)];
        Bell(s, 0f, 659.25f, 0.35f);   // E5
        Bell(s, 0.11f, 830.6f, 0.35f); // G#5
        Bell(s, 0.22f, 987.77f, 0.4f); // B5
        Pad(s, 0f, 0.85f, 329.6f, 0.12f);
        Fade(s, 0.003f, 0.06f);
        Normalize(s, 0.8f);
        return s;
    }

    /// <summary>A fish caught: a falling bloop, bubbles and a soft splash.</summary>
    public static float[] Death()
    {
        var s = new float[Len(0.7f)];
        var n = new Noise(71);
        float phase = 0f, lp = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            phase += 2f * MathF.PI * (520f * MathF.Exp(-t * 5f) + 90f) / Rate;
            lp += (n.Next() - lp) * 0.12f;
            s[i] = 0.55f * MathF.Sin(phase) * MathF.Exp(-t * 6f) + 0.5f * lp * MathF.Exp(-t * 8f);
        }
        // Three bubbles popping on the way up.
        float[] pops = [0.18f, 0.3f, 0.41f];
        foreach (float at in pops)
        {
            int from = Len(at);
            float bp = 0f;
            for (int i = from; i < s.Length && i < from + Len(0.06f); i++)
            {
                float t = (i - from) / (float)Rate;
                bp += 2f * MathF.PI * (700f + 9000f * t) / Rate;
                s[i] += 0.3f * MathF.Sin(bp) * MathF.Exp(-t * 60f);
            }
        }
        Fade(s, 0.002f, 0.05f);
        Normalize(s, 0.8f);
        return s;
    }
}
