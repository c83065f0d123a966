namespace FishTable.AssetTool.Sound;

/// <summary>The slot machine's sounds: the reels' whirr, a win, a big win, the pot, and its own music loop.</summary>
public static partial class Synth
{
    /// <summary>The reels running: a quick ratchet of clicks over a soft whirr, slowing as the reels stop (2 s).</summary>
    public static float[] SlotSpin()
    {
        var s = new float[Len(2.0f)];
        var n = new Noise(71);
        float next = 0f, lp = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            lp += (n.Next() - lp) * 0.08f;
            s[i] = 0.25f * lp * MathF.Min(1f, t * 20f) * MathF.Max(0f, 1f - t / 2f);
        }
        // Ticks: fast at first, further apart as the reels slow.
        while (next < 1.9f)
        {
            int from = Len(next);
            for (int i = 0; i < Len(0.012f) && from + i < s.Length; i++)
            {
                float t = i / (float)Rate;
                s[from + i] += 0.5f * MathF.Exp(-t * 500f) * MathF.Sin(2f * MathF.PI * 2400f * t);
            }
            next += 0.035f + next * next * 0.03f;
        }
        Fade(s, 0.005f, 0.08f);
        Normalize(s, 0.7f);
        return s;
    }

    /// <summary>A win: a bright rising arpeggio of bells.</summary>
    public static float[] SlotWin()
    {
        var s = new float[Len(0.9f)];
        float[] notes = [1046.5f, 1318.5f, 1568f, 2093f];
        for (int i = 0; i < notes.Length; i++) Bell(s, i * 0.08f, notes[i], 0.32f);
        Fade(s, 0.002f, 0.06f);
        Normalize(s, 0.8f);
        return s;
    }

    /// <summary>A big win: a brass-like fanfare over a shower of coins.</summary>
    public static float[] SlotBigWin()
    {
        var s = new float[Len(2.2f)];
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        float[] at = [0f, 0.15f, 0.3f, 0.5f];
        for (int k = 0; k < notes.Length; k++)
        {
            float dur = k == notes.Length - 1 ? 1.4f : 0.2f;
            int from = Len(at[k]);
            for (int i = 0; i < Len(dur) && from + i < s.Length; i++)
            {
                float t = i / (float)Rate;
                float env = MathF.Min(1f, t * 60f) * MathF.Min(1f, (dur - t) * 8f);
                float f = notes[k];
                s[from + i] += 0.3f * env * (MathF.Sin(2 * MathF.PI * f * t) + 0.5f * MathF.Sin(4 * MathF.PI * f * t) + 0.25f * MathF.Sin(6 * MathF.PI * f * t));
            }
        }
        var n = new Noise(97);
        for (int c = 0; c < 14; c++) Bell(s, 0.5f + c * 0.1f + 0.03f * n.Next(), 2000f + 800f * MathF.Abs(n.Next()), 0.12f);
        Fade(s, 0.003f, 0.1f);
        Normalize(s, 0.85f);
        return s;
    }

    /// <summary>The pot: the big win's fanfare raised an octave with a long bell chord.</summary>
    public static float[] SlotJackpot()
    {
        var fanfare = SlotBigWin();
        var s = new float[Len(3.0f)];
        Array.Copy(fanfare, s, Math.Min(fanfare.Length, s.Length));
        foreach (float f in new[] { 1046.5f, 1318.5f, 1568f }) Bell(s, 1.0f, f, 0.25f);
        foreach (float f in new[] { 2093f, 2637f, 3136f }) Bell(s, 1.6f, f, 0.18f);
        Fade(s, 0.003f, 0.2f);
        Normalize(s, 0.9f);
        return s;
    }

    /// <summary>The slot machine's music: a 16 s loop at 120 beats a minute, lighter and brighter than the lobby's (C G Am F).</summary>
    public static float[] SlotMusic()
    {
        const float beat = 0.5f;
        int bars = 8;
        var s = new float[Len(bars * 4 * beat)];
        int[] roots = [3, -2, 0, -4, 3, -2, 0, -4];
        bool[] minor = [false, false, true, false, false, false, true, false];
        for (int bar = 0; bar < bars; bar++)
        {
            float t0 = bar * 4 * beat;
            int r = roots[bar];
            int[] chord = [r, r + (minor[bar] ? 3 : 4), r + 7];
            foreach (int semi in chord) Pad(s, t0, 4 * beat, Note(semi), 0.05f);
            for (int b = 0; b < 4; b++) Pluck(s, t0 + b * beat, beat * 0.8f, Note(r - 12), b % 2 == 0 ? 0.2f : 0.12f);
            int[] arp = [chord[0] + 12, chord[2] + 12, chord[1] + 24, chord[2] + 12];
            for (int k = 0; k < 8; k++) Pluck(s, t0 + k * beat / 2, beat * 0.4f, Note(arp[k % 4]), 0.08f);
        }
        Normalize(s, 0.7f);
        return s;
    }
}
