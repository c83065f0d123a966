using System.Text;
using FishTable.Json;
using K4os.Compression.LZ4;

namespace FishTable.Net.Tests;

/// <summary>
/// The chunk writer of encoding A as it was before the push path learned to reuse its compressor:
/// one LZ4 block per chunk from the library's own one-shot encoder, stored when it does not shrink.
/// Kept frozen as the reference the encoder is compared against, byte for byte.
/// </summary>
static class ReferenceChunks
{
    const int BlockSize = 1 << 20;

    public static byte[] Encode(ReadOnlySpan<byte> input)
    {
        var output = new List<byte>(input.Length + 16);
        for (int offset = 0; offset < input.Length; offset += BlockSize)
        {
            ReadOnlySpan<byte> chunk = input.Slice(offset, Math.Min(BlockSize, input.Length - offset));
            byte[] target = new byte[chunk.Length];
            int packed = chunk.Length == 0 ? 0 : LZ4Codec.Encode(chunk, target, LZ4Level.L00_FAST);
            if (packed > 0 && packed < chunk.Length)
            {
                Leb(output, 1);
                Leb(output, (ulong)chunk.Length);
                Leb(output, (ulong)packed);
                output.AddRange(target.AsSpan(0, packed).ToArray());
            }
            else
            {
                Leb(output, 0);
                Leb(output, (ulong)chunk.Length);
                output.AddRange(chunk.ToArray());
            }
        }
        return output.ToArray();
    }

    static void Leb(List<byte> output, ulong v)
    {
        while (v >= 0x80)
        {
            output.Add((byte)(v | 0x80));
            v >>= 7;
        }
        output.Add((byte)v);
    }
}

/// <summary>
/// The compact text form as the tree printed it before number leaves learned to make their text
/// late, read from every leaf's text: the reference encoding B is compared against.
/// </summary>
static class ReferenceText
{
    public static string Compact(JSONNode? node)
    {
        var sb = new StringBuilder();
        Write(sb, node);
        return sb.ToString();
    }

    // An if-chain: the tree converts to text implicitly, which a switch would switch on.
    static void Write(StringBuilder sb, JSONNode? node)
    {
        if (node is JSONData data)
        {
            if (data.IsString)
                sb.Append('"').Append(Escape(data.Value)).Append('"');
            else
                sb.Append(Escape(data.Value));
        }
        else if (node is JSONArray arr)
        {
            sb.Append('[');
            for (int i = 0; i < arr.Count; i++)
            {
                if (i > 0)
                    sb.Append(',');
                Write(sb, arr[i]);
            }
            sb.Append(']');
        }
        else if (node is JSONClass obj)
        {
            sb.Append('{');
            bool first = true;
            foreach (KeyValuePair<string, JSONNode> kv in obj)
            {
                if (!first)
                    sb.Append(',');
                first = false;
                sb.Append('"').Append(Escape(kv.Key)).Append("\":");
                Write(sb, kv.Value);
            }
            sb.Append('}');
        }
        else if (node is JSONLazyCreator lazy)
        {
            Write(sb, lazy.Attached);
        }
        else if (node is not null)
        {
            sb.Append("JSONNode");
        }
    }

    static string Escape(string text) => text
        .Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal)
        .Replace("\b", "\\b", StringComparison.Ordinal).Replace("\t", "\\t", StringComparison.Ordinal)
        .Replace("\n", "\\n", StringComparison.Ordinal).Replace("\f", "\\f", StringComparison.Ordinal)
        .Replace("\r", "\\r", StringComparison.Ordinal);
}
