namespace FishTable.Engine.Platform;

/// <summary>
/// The code points the UI font must carry: printable ASCII, Latin-1, every precomposed Vietnamese
/// letter in both cases, the combining tone marks, and the punctuation the game's texts use.
/// </summary>
public static class VietnameseCharset
{
    private static readonly int[] s_codePoints = Build();

    public static IReadOnlyList<int> CodePoints => s_codePoints;

    /// <summary>A fresh copy, for APIs that want an array they may keep.</summary>
    public static int[] ToArray() => (int[])s_codePoints.Clone();

    private static int[] Build()
    {
        var set = new SortedSet<int>();
        for (int c = 0x20; c <= 0x7E; c++) set.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) set.Add(c);
        // Ă ă Đ đ Ĩ ĩ Ũ ũ Ơ ơ Ư ư
        foreach (int c in new[] { 0x102, 0x103, 0x110, 0x111, 0x128, 0x129, 0x168, 0x169, 0x1A0, 0x1A1, 0x1AF, 0x1B0 }) set.Add(c);
        // Latin Extended Additional: Ạ (U+1EA0) to ỹ (U+1EF9)
        for (int c = 0x1EA0; c <= 0x1EF9; c++) set.Add(c);
        // Combining grave, acute, tilde, hook above, dot below (decomposed input)
        foreach (int c in new[] { 0x300, 0x301, 0x303, 0x309, 0x323 }) set.Add(c);
        // – — ‘ ’ “ ” • … ₫ €
        foreach (int c in new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AB, 0x20AC }) set.Add(c);
        return set.ToArray();
    }
}
