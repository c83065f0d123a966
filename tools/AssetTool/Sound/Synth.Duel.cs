namespace FishTable.AssetTool.Sound;

/// <summary>The duel's and the HUD's sounds: the count-down tick, the versus hit, win and lose, the bomb, a player leaving, and two music loops.</summary>
public static partial class Synth
{
    /// <summary>The count-down's tick: one clear bell.</summary>
    public static float[] Ting()
    {
        var s = new float[Len(0.5f)];
        Bell(s, 0f, 1760f, 0.5f);
        Fade(s, 0.002f, 0.05f);
        Normalize(s, 0.75f);
        return s;
    }

    /// <summary>The versus banner: a falling whoosh into a deep hit with a bright crash.</summary>
    public static float[] Versus()
    {
        var s = new float[Len(1.2f)];
        var n = new Noise(77);
        float phase = 0f, lp = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            lp += (n.Next() - lp) * (t < 0.35f ? 0.05f + t : 0.6f);
            float whoosh = t < 0.35f ? lp * (t / 0.35f) * 0.6f : 0f;
            float hitT = t - 0.35f;
            float hit = 0f;
            if (hitT >= 0f)
            {
                phase += 2f * MathF.PI * (60f + 140f * MathF.Exp(-hitT * 12f)) / Rate;
                hit = MathF.Exp(-hitT * 4f) * (0.9f * MathF.Sin(phase) + 0.35f * lp * MathF.Exp(-hitT * 6f));
            }

            s[i] = whoosh + hit;
        }

        Fade(s, 0.005f, 0.1f);
        Normalize(s, 0.85f);
        return s;
    }

    /// <summary>The win: a rising major arpeggio ending on a held chord.</summary>
    public static float[] SoloWin()
    {
        var s = new float[Len(2.2f)];
        int[] notes = [3, 7, 10, 15];
        for (int i = 0; i < notes.Length; i++) Pluck(s, i * 0.14f, 0.6f, Note(notes[i] + 12), 0.3f);
        foreach (int semi in new[] { 3, 7, 10 }) Pad(s, 0.56f, 1.6f, Note(semi + 12), 0.12f);
        Bell(s, 0.56f, Note(27), 0.15f);
        Fade(s, 0.003f, 0.2f);
        Normalize(s, 0.8f);
        return s;
    }

    /// <summary>The loss: three falling notes, soft and low.</summary>
    public static float[] SoloLose()
    {
        var s = new float[Len(1.8f)];
        int[] notes = [7, 3, -2];
        for (int i = 0; i < notes.Length; i++) Pluck(s, i * 0.3f, 0.8f, Note(notes[i]), 0.3f);
        Pad(s, 0.6f, 1.2f, Note(-14), 0.1f);
        Fade(s, 0.003f, 0.2f);
        Normalize(s, 0.7f);
        return s;
    }

    /// <summary>The bomb: a crack, a deep boom and a rumble dying away.</summary>
    public static float[] BombExplosion()
    {
        var s = new float[Len(1.6f)];
        var n = new Noise(91);
        float lp = 0f, phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            lp += (n.Next() - lp) * (0.5f * MathF.Exp(-t * 3f) + 0.02f);
            phase += 2f * MathF.PI * (45f + 90f * MathF.Exp(-t * 8f)) / Rate;
            float crack = n.Next() * MathF.Exp(-t * 60f) * 0.6f;
            s[i] = crack + MathF.Exp(-t * 2.6f) * (0.8f * MathF.Sin(phase) + 0.9f * lp);
        }

        Fade(s, 0.001f, 0.2f);
        Normalize(s, 0.9f);
        return s;
    }

    /// <summary>A player leaving: two soft notes going down.</summary>
    public static float[] Leave()
    {
        var s = new float[Len(0.6f)];
        Pluck(s, 0f, 0.3f, Note(19), 0.3f);
        Pluck(s, 0.14f, 0.4f, Note(12), 0.3f);
        Fade(s, 0.002f, 0.05f);
        Normalize(s, 0.6f);
        return s;
    }

    /// <summary>The table's calm loop: 8 bars at 100 beats a minute, pads and a slow arpeggio in D major.</summary>
    public static float[] TableMusic() => Loop(100f, [5, 0, 2, -3], [false, false, true, false], 0.08f, 0.0f);

    /// <summary>The duel's loop: 8 bars at 140 beats a minute in E minor, with a driving bass and a pulse.</summary>
    public static float[] DuelMusic() => Loop(140f, [7, 3, 10, 5], [true, false, false, false], 0.06f, 0.18f);

    private static float[] Loop(float bpm, int[] roots, bool[] minor, float pad, float drive)
    {
        float beat = 60f / bpm;
        const int bars = 8;
        var s = new float[Len(bars * 4 * beat)];
        for (int bar = 0; bar < bars; bar++)
        {
            float t0 = bar * 4 * beat;
            int r = roots[bar % roots.Length] - 12;
            int third = minor[bar % minor.Length] ? 3 : 4;
            int[] chord = [r, r + third, r + 7];
            foreach (int semi in chord) Pad(s, t0, 4 * beat, Note(semi + 12), pad);
            int steps = drive > 0 ? 8 : 4;
            for (int b = 0; b < steps; b++) Pluck(s, t0 + b * 4 * beat / steps, beat * 0.4f, Note(r - 12), drive > 0 ? drive : 0.2f);
            int[] arp = [chord[0] + 24, chord[1] + 24, chord[2] + 24, chord[1] + 24];
            for (int k = 0; k < 8; k++) Pluck(s, t0 + k * beat / 2, beat * 0.45f, Note(arp[k % 4]), 0.07f);
        }

        Normalize(s, 0.75f);
        return s;
    }
}
