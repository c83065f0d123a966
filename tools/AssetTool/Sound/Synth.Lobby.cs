namespace FishTable.AssetTool.Sound;

public static partial class Synth
{
    /// <summary>
    /// The lobby's loop: 8 bars at 96 beats a minute (20 s), a calm pad on C, A minor, F and G with a soft
    /// bass and a slow bell melody above it. Every note ends inside the loop, so it joins without a click.
    /// </summary>
    public static float[] LobbyLoop()
    {
        const float beat = 0.625f;
        const int bars = 8;
        var s = new float[Len(bars * 4 * beat)];
        // Chord roots in semitones from A3 (220 Hz): C Am F G, twice; the melody walks the chords' tones.
        int[] roots = [3, 0, -4, -2, 3, 0, -4, -2];
        bool[] minor = [false, true, false, false, false, true, false, false];
        int[] melody = [19, 15, 12, 15, 16, 12, 19, 17, 15, 12, 8, 12, 14, 17, 19, 14];
        for (int bar = 0; bar < bars; bar++)
        {
            float t0 = bar * 4 * beat;
            int r = roots[bar];
            int third = minor[bar] ? 3 : 4;
            foreach (int semi in new[] { r, r + third, r + 7 }) Pad(s, t0, 4 * beat, Note(semi), 0.06f);
            Pluck(s, t0, beat * 1.8f, Note(r - 12), 0.2f);
            Pluck(s, t0 + 2 * beat, beat * 1.8f, Note(r - 5), 0.16f);
            Pluck(s, t0, beat * 1.9f, Note(melody[(bar * 2) % melody.Length]), 0.1f);
            Pluck(s, t0 + 2 * beat, beat * 1.9f, Note(melody[(bar * 2 + 1) % melody.Length]), 0.1f);
        }
        Normalize(s, 0.7f);
        return s;
    }
}
