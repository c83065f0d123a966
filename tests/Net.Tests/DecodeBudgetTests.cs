/*
 * Checks that decoding stops at the limits of a DecodeBudget, one on nodes and one on decoded
 * bytes, in each of the encodings A, B and C. Envelope builds a message whose node count is known,
 * Encoded turns it into wire bytes, and the tests decode those bytes at a limit that fits and at
 * one that does not. The last theory checks TextNodes.Within, which bounds the node count of JSON
 * text, against the real count that Nodes finds by trial.
 */
using FishTable.Json;

namespace FishTable.Net.Tests;

public class DecodeBudgetTests
{
    // {data: {a: [0 × n]}, route: "ping", msgId: 1}: 5 nodes besides the n elements.
    static JSONClass Envelope(int elements)
    {
        var zeros = new JSONArray();
        for (int i = 0; i < elements; i++)
            zeros.Add(new JSONData(0));
        return new JSONClass { ["data"] = new JSONClass { ["a"] = zeros }, ["route"] = "ping", ["msgId"] = 1 };
    }

    /// <summary>
    /// Encoding C yields text, so its characters become the bytes. A and B yield a Buffer that has
    /// to be freed, so its span is copied out before the finally block runs.
    /// </summary>
    static byte[] Encoded(JSONNode node, WireEncoding encoding)
    {
        if (encoding == WireEncoding.C)
            return System.Text.Encoding.ASCII.GetBytes(WireCodec.EncodeC(node));
        Buffer b = WireCodec.Encode(node, encoding);
        try
        {
            return b.Span.ToArray();
        }
        finally
        {
            b.Free();
        }
    }

    public static TheoryData<WireEncoding> Encodings => new() { WireEncoding.A, WireEncoding.B, WireEncoding.C };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void A_message_decodes_within_its_node_count_and_fails_one_below(WireEncoding encoding)
    {
        byte[] bytes = Encoded(Envelope(100), encoding);
        const int nodes = 105;

        JSONNode? node = WireCodec.TryDecode(bytes, encoding, new DecodeBudget(nodes, int.MaxValue), out int decoded, out string? error);
        Assert.NotNull(node);
        Assert.Null(error);
        Assert.True(decoded > 0);
        Assert.Equal(100, node!["data"]["a"].Count);
        // Decoded within a budget or without one, the tree is the same.
        Assert.Equal(WireCodec.TryDecode(bytes, encoding)!.ToString(), node.ToString());

        Assert.Null(WireCodec.TryDecode(bytes, encoding, new DecodeBudget(nodes - 1, int.MaxValue), out _, out error));
        Assert.Equal(JsonBinary.TooManyNodesError, error);
    }

    [Theory]
    [MemberData(nameof(Encodings))]
    public void A_message_larger_decoded_than_its_byte_budget_fails(WireEncoding encoding)
    {
        byte[] bytes = Encoded(Envelope(20_000), encoding);
        // The zeros shrink under compression in A and B. C is base64 of the binary form, at two
        // bytes per zero, so it is far above 10,000 bytes already on the wire.
        Assert.True(bytes.Length < 10_000 || encoding == WireEncoding.C);

        Assert.Null(WireCodec.TryDecode(bytes, encoding, new DecodeBudget(int.MaxValue, 10_000), out _, out string? error));
        Assert.NotNull(error);
        Assert.NotNull(WireCodec.TryDecode(bytes, encoding, new DecodeBudget(int.MaxValue, 200_000), out int decoded, out _));
        Assert.True(decoded > 10_000);
    }

    [Fact]
    public void Encoding_A_knows_the_decoded_size_of_a_bomb_before_decompressing_it()
    {
        // 300,000 elements in about 2.4 KB: refused from the chunk headers alone.
        byte[] bomb = Encoded(Envelope(300_000), WireEncoding.A);
        Assert.True(bomb.Length < 4_000, bomb.Length.ToString());
        // The binary form is about 600,000 bytes against a limit of 65,536. The node limit of 256
        // is exceeded too, so the size message shows which check came first.
        Assert.Null(WireCodec.TryDecodeA(bomb, new DecodeBudget(256, 64 * 1024), out int decoded, out string? error));
        Assert.Equal(0, decoded);
        Assert.StartsWith("Message is larger than", error);
    }

    /// <summary>
    /// Raises the node limit from 0 until the decode succeeds; the first limit accepted is the
    /// count. For {"a":1} the limits 0 and 1 fail and 2 succeeds. The form must be valid, or the
    /// loop has no end.
    /// </summary>
    static int Nodes(JSONNode node)
    {
        byte[] form = JsonBinary.SerializeToArray(node);
        int n = 0;
        while (JsonBinary.TryDeserialize(form, n, out _) is null)
            n++;
        return n;
    }

    [Theory]
    [InlineData("{\"a\":1}", 2, 2)]
    [InlineData("[1,2,3]", 4, 4)]
    [InlineData("{\"t\":\"a,b,[c]{d}\"}", 2, 2)]        // brackets and commas inside quotes make no node
    [InlineData("{\"t\":\"q\\\",[[[[\"}", 2, 2)]       // an escaped quote does not end the text
    [InlineData("[[],[],{}]", 4, 4)]                     // closing a container makes no leaf
    [InlineData("{\"a\":\"\",\"b\":1}", 2, 3)]             // an empty text, which this parser drops, is counted
    [InlineData("{\"a\":1,2}", 2, 3)]                     // a member without a name is counted: an upper bound
    public void The_text_count_bounds_the_nodes_the_parser_makes(string text, int parsedNodes, int bound)
    {
        Assert.Equal(parsedNodes, Nodes(JSONNode.Parse(text)!));
        byte[] utf8 = System.Text.Encoding.UTF8.GetBytes(text);
        // Passing at bound and failing one below pins the count exactly, not just as an upper
        // limit.
        Assert.True(TextNodes.Within(utf8, bound));
        Assert.False(TextNodes.Within(utf8, bound - 1));
    }
}
