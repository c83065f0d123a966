/*
 * Turns each saved input into a test case and feeds it to the decoder named by its folder. An
 * input passes if it is refused with null, or if it decodes to a tree that the encoders can write
 * out again.
 */
using FishTable.Json;

namespace FishTable.Net.Tests;

/// <summary>Replays the saved fuzzing corpus (tools/Fuzz/corpus/TARGET/*) through its decoder.</summary>
public class CorpusReplayTests
{
    static string Root => Path.Combine(AppContext.BaseDirectory, "corpus");

    public static TheoryData<string, string> Inputs()
    {
        var data = new TheoryData<string, string>();
        foreach (string target in new[] { "a", "b", "c", "text" })
        {
            string dir = Path.Combine(Root, target);
            // A missing folder yields no cases here; CorpusIsThere is the test that fails for it.
            if (!Directory.Exists(dir))
                continue;
            // Ordinal sorting keeps the case order independent of the machine's culture.
            foreach (string file in Directory.EnumerateFiles(dir).OrderBy(f => f, StringComparer.Ordinal))
                data.Add(target, Path.GetFileName(file));
        }
        return data;
    }

    [Fact]
    public void CorpusIsThere()
    {
        foreach (string target in new[] { "a", "b", "c", "text" })
            Assert.NotEmpty(Directory.EnumerateFiles(Path.Combine(Root, target)));
    }

    [Theory]
    [MemberData(nameof(Inputs))]
    public void InputDecodesOrIsRefusedAndDecodedTreesAreStable(string target, string file)
    {
        byte[] input = File.ReadAllBytes(Path.Combine(Root, target, file));
        // Latin-1 maps each byte to one character, so arbitrary bytes reach decoder C unchanged.
        JSONNode? node = target switch
        {
            "a" => WireCodec.TryDecodeA(input),
            "b" => WireCodec.TryDecodeB(input),
            "c" => WireCodec.TryDecodeC(System.Text.Encoding.Latin1.GetString(input)),
            _ => ParseOrNull(System.Text.Encoding.UTF8.GetString(input)),
        };
        if (node is null)
            return;
        byte[] once = node.SaveToBytes();
        // The input itself isn't compared, since decoding may normalise it, for example by merging
        // repeated keys. From the first re-encoding on, the bytes must stay the same.
        byte[] twice = JsonBinary.Deserialize(once).SaveToBytes();
        Assert.Equal(once, twice);
        Buffer b = node.SaveToOriginalLz4();
        b.Free();
    }

    static JSONNode? ParseOrNull(string text)
    {
        try
        {
            return JSONNode.Parse(text);
        }
        catch (JSONException)
        {
            // Only JSONException counts as a refusal; another exception escapes and fails the
            // test.
            return null;
        }
    }
}
