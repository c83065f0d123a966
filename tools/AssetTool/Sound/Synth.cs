namespace FishTable.AssetTool.Sound;

/// <summary>The game's sound effects and music loop, synthesized from code.</summary>
public static partial class Synth
{
    public const int Rate = 22050;

    /// <summary>Small deterministic noise source (xorshift32).</summary>
    private struct Noise(uint seed)
    {
        private uint _s = seed == 0 ? 1u : seed;
        public float Next()
        {
            _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
            return (_s / (float)uint.MaxValue) * 2f - 1f;
        }
    }

    private static int Len(float seconds) => (int)(seconds * Rate);

    /// <summary>A short soft tick for buttons.</summary>
    public static float[] Click()
    {
        var s = new float[Len(0.06f)];
        var n = new Noise(7);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Exp(-t * 90f);
            s[i] = env * (0.55f * MathF.Sin(2f * MathF.PI * 1750f * t) + 0.25f * MathF.Sin(2f * MathF.PI * 3500f * t))
                 + 0.15f * n.Next() * MathF.Exp(-t * 400f);
        }
        return s;
    }

    /// <summary>A gun shot: noise burst over a falling tone.</summary>
    public static float[] Shot()
    {
        var s = new float[Len(0.25f)];
        var n = new Noise(11);
        float phase = 0f, lp = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float freq = 900f * MathF.Exp(-t * 14f) + 90f;
            phase += 2f * MathF.PI * freq / Rate;
            lp += (n.Next() - lp) * 0.35f;
            float env = MathF.Exp(-t * 18f);
            s[i] = env * (0.5f * MathF.Sin(phase) + 0.6f * lp * MathF.Exp(-t * 30f));
        }
        Fade(s, 0.005f, 0.02f);
        return s;
    }

    /// <summary>A coin: two bright bell notes.</summary>
    public static float[] Coin()
    {
        var s = new float[Len(0.45f)];
        Bell(s, 0f, 987.77f, 0.4f);   // B5
        Bell(s, 0.08f, 1318.5f, 0.45f); // E6
        Fade(s, 0.002f, 0.03f);
        return s;
    }

    private static void Bell(float[] s, float start, float freq, float amp)
    {
        int from = Len(start);
        for (int i = from; i < s.Length; i++)
        {
            float t = (i - from) / (float)Rate;
            float env = MathF.Exp(-t * 9f) * MathF.Min(1f, t * 400f);
            s[i] += amp * env * (MathF.Sin(2f * MathF.PI * freq * t) + 0.3f * MathF.Sin(2f * MathF.PI * freq * 2.76f * t));
        }
    }

    /// <summary>
    /// An 8-bar loop at 120 beats a minute (16 s): a pad on the chords, a bass and an arpeggio.
    /// Every note ends inside the loop, so the loop joins without a click.
    /// </summary>
    public static float[] MusicLoop()
    {
        const float beat = 0.5f;
        int bars = 8;
        var s = new float[Len(bars * 4 * beat)];
        // Chord roots in semitones from A3 (220 Hz): Am F C G, twice.
        int[] roots = [0, -4, 3, -2, 0, -4, 3, -2];
        bool[] minor = [true, false, false, false, true, false, false, false];
        for (int bar = 0; bar < bars; bar++)
        {
            float t0 = bar * 4 * beat;
            int r = roots[bar];
            int third = minor[bar] ? 3 : 4;
            int[] chord = [r, r + third, r + 7];
            foreach (int semi in chord) Pad(s, t0, 4 * beat, Note(semi), 0.07f);
            for (int b = 0; b < 4; b++) Pluck(s, t0 + b * beat, beat * 0.9f, Note(r - 12), 0.22f);
            int[] arp = [chord[0] + 12, chord[1] + 12, chord[2] + 12, chord[1] + 12];
            for (int k = 0; k < 8; k++) Pluck(s, t0 + k * beat / 2, beat * 0.45f, Note(arp[k % 4]), 0.09f);
        }
        Normalize(s, 0.8f);
        return s;
    }

    private static float Note(int semitonesFromA3) => 220f * MathF.Pow(2f, semitonesFromA3 / 12f);

    private static void Pad(float[] s, float start, float dur, float freq, float amp)
    {
        int from = Len(start), count = Len(dur);
        for (int i = 0; i < count && from + i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Min(1f, t / 0.3f) * MathF.Min(1f, (dur - t) / 0.3f);
            float v = MathF.Sin(2f * MathF.PI * freq * t) + 0.5f * MathF.Sin(2f * MathF.PI * freq * 1.003f * 2f * t);
            s[from + i] += amp * env * v;
        }
    }

    private static void Pluck(float[] s, float start, float dur, float freq, float amp)
    {
        int from = Len(start), count = Len(dur);
        for (int i = 0; i < count && from + i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Exp(-t * 6f) * MathF.Min(1f, t * 300f) * MathF.Min(1f, (dur - t) * 60f);
            float v = MathF.Sin(2f * MathF.PI * freq * t) + 0.35f * MathF.Sin(4f * MathF.PI * freq * t);
            s[from + i] += amp * env * v;
        }
    }

    private static void Fade(float[] s, float inSeconds, float outSeconds)
    {
        int a = Math.Max(1, Len(inSeconds)), b = Math.Max(1, Len(outSeconds));
        for (int i = 0; i < a && i < s.Length; i++) s[i] *= i / (float)a;
        for (int i = 0; i < b && i < s.Length; i++) s[s.Length - 1 - i] *= i / (float)b;
    }

    private static void Normalize(float[] s, float peak)
    {
        float max = 0f;
        foreach (float v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max <= 0f) return;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }
}
