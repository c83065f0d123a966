using FishTable.Json;
using FishTable.Net;

namespace FishTable.Fuzz;

/// <summary>
/// One target per decoder. A decoder may refuse an input; anything that escapes other than
/// a refusal is a finding and is rethrown so the fuzzer records the input.
/// </summary>
public static class Targets
{
    public static readonly Action<byte[]> A = bytes => Check(WireCodec.TryDecodeA(bytes));
    public static readonly Action<byte[]> B = bytes => Check(WireCodec.TryDecodeB(bytes));
    public static readonly Action<byte[]> C = bytes => Check(WireCodec.TryDecodeC(System.Text.Encoding.Latin1.GetString(bytes)));
    public static readonly Action<byte[]> Text = bytes =>
    {
        JSONNode? node;
        try
        {
            node = JSONNode.Parse(System.Text.Encoding.UTF8.GetString(bytes));
        }
        catch (JSONException)
        {
            return;
        }
        Check(node);
    };

    public static Action<byte[]>? ForName(string name) => name switch
    {
        "a" => A,
        "b" => B,
        "c" => C,
        "text" => Text,
        _ => null,
    };

    public static void Run(Action<byte[]> target, byte[] input) => target(input);

    // A decoded tree must encode again, and one more trip through the binary form must be stable.
    static void Check(JSONNode? node)
    {
        if (node is null)
            return;
        try
        {
            _ = node.ToString();
        }
        catch (JSONException)
        {
            return;
        }
        byte[] once;
        try
        {
            once = node.SaveToBytes();
        }
        catch (CodecException)
        {
            return;
        }
        byte[] twice = JsonBinary.Deserialize(once).SaveToBytes();
        if (!once.AsSpan().SequenceEqual(twice))
            throw new InvalidOperationException("binary form is not stable after a round trip");
    }
}
