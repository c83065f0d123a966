/*
 * Tests the writer and the parser against each other on random input. One property builds random
 * trees and requires that writing, parsing and writing again gives the same text. The other feeds
 * strings made of JSON's own punctuation to the parser, which may answer with a tree, null or a
 * JSONException but nothing else. The generators leave out content that the parser is known to
 * change, so the first property can ask for exact equality.
 */
using CsCheck;
using FishTable.Json;

namespace FishTable.Tests;

public class PropertyTests
{
    /// <summary>
    /// At least one character, because the parser drops members whose value is empty.
    /// </summary>
    private static readonly Gen<string> Text =
        Gen.Char["abcXYZ019 .,:-+e{}[]\"\\/\t\n\r\b\féĐ\u0001"].Array[1, 8].Select(a => new string(a))
            // A bare text with white space loses it on the way back; such texts are not made by the game.
            .Where(s => JSONNumber.GuessIsString(s) || !s.Any(char.IsWhiteSpace));

    /// <summary>
    /// Names with outer spaces are left out, since the parser trims a name that is stored at a
    /// closing brace.
    /// </summary>
    private static readonly Gen<string> Key =
        Gen.Char["abkXY01_ -é\"\\"].Array[1, 6].Select(a => new string(a)).Where(k => k.Trim() == k);

    /// <summary>
    /// The depth falls by one per level and ends at leaves, so building the generator terminates.
    /// </summary>
    private static Gen<JSONNode> Node(int depth)
    {
        Gen<JSONNode> leaf = Gen.OneOf(
            Text.Select(s => (JSONNode)s),
            Gen.Int.Select(i => (JSONNode)i),
            Gen.Long.Select(l => (JSONNode)l),
            Gen.Bool.Select(b => (JSONNode)b));
        if (depth == 0)
        {
            return leaf;
        }
        Gen<JSONNode> arr = Node(depth - 1).Array[0, 4].Select(items =>
        {
            var a = new JSONArray();
            foreach (JSONNode n in items)
            {
                a.Add(n);
            }
            return (JSONNode)a;
        });
        Gen<JSONNode> obj = Gen.Select(Key, Node(depth - 1)).Array[0, 4].Select(members =>
        {
            var o = new JSONClass();
            foreach ((string k, JSONNode v) in members)
            {
                // Random keys may repeat; the later value then replaces the earlier one.
                o[k] = v;
            }
            return (JSONNode)o;
        });
        return Gen.Frequency((3, leaf), (1, arr), (1, obj));
    }

    /// <summary>
    /// The root is an object since the parser gives null for a bare value.
    /// </summary>
    private static readonly Gen<JSONNode> Root = Gen.OneOf(Node(3).Array[0, 4].Select(items =>
    {
        var o = new JSONClass();
        int i = 0;
        foreach (JSONNode n in items)
        {
            o["m" + i++] = n;
        }
        return (JSONNode)o;
    }));

    [Fact]
    public void Compact_text_round_trips_exactly()
    {
        Root.Sample(tree =>
        {
            string text = tree.ToString();
            JSONNode? back = JSON.Parse(text);
            Assert.NotNull(back);
            Assert.Equal(text, back!.ToString());
        }, seed: "0N0XIzNsQ0O2", iter: 3000);
    }

    [Fact]
    public void Parse_of_any_text_either_gives_a_tree_or_a_parse_error()
    {
        Gen.Char["{}[]\":,\\u0aA9 \t\r\nx-.eE"].Array[0, 40].Select(a => new string(a)).Sample(text =>
        {
            try
            {
                JSONNode? n = JSON.Parse(text);
                if (n is not null)
                {
                    // A tree that came from odd input must also be writable, in both forms.
                    _ = n.ToString();
                    _ = n.ToString("");
                }
            }
            catch (JSONException)
            {
            }
        }, seed: "0N0XIzNsQ0O2", iter: 20000);
    }
}
