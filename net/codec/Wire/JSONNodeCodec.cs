using FishTable.Json;

namespace FishTable.Net;

/// <summary>The codec entry points, on the tree itself.</summary>
public static class JSONNodeCodec
{
    extension(JSONNode node)
    {
        /// <summary>Encoding A into a pooled buffer; the caller frees it.</summary>
        public Buffer SaveToCompressedBuffer() => WireCodec.EncodeA(node);

        /// <summary>Encoding B into a pooled buffer; the caller frees it.</summary>
        public Buffer SaveToOriginalLz4() => WireCodec.EncodeB(node);

        /// <summary>Encoding C.</summary>
        public string SaveToBase64() => WireCodec.EncodeC(node);

        /// <summary>Encoding A as a new exact-size array.</summary>
        public byte[] SaveToCompressedBytes() => ToArray(WireCodec.EncodeA(node));

        /// <summary>Encoding A with the high-compression option (its chunks carry flags bit 1).</summary>
        public byte[] SaveToCompressedBytesHighCompress() => ToArray(WireCodec.EncodeA(node, highCompression: true));

        /// <summary>Encoding A in Base64.</summary>
        public string SaveToCompressedBase64() => Convert.ToBase64String(node.SaveToCompressedBytes());

        /// <summary>The bare binary form as a new array.</summary>
        public byte[] SaveToBytes() => JsonBinary.SerializeToArray(node);

        /// <summary>Writes the binary form into dest; -1 when it does not fit.</summary>
        public int Serialize(Span<byte> dest) => JsonBinary.Serialize(node, dest);
    }

    extension(JSONNode)
    {
        public static JSONNode LoadFromCompressedBytes(byte[] bytes, int offset, int length) =>
            WireCodec.DecodeA(new ReadOnlySpan<byte>(bytes, offset, length));

        public static JSONNode LoadFromOriginalLz4(byte[] bytes, int offset, int length) =>
            WireCodec.DecodeB(new ReadOnlySpan<byte>(bytes, offset, length));

        public static JSONNode LoadFromBase64(string text) => WireCodec.DecodeC(text);

        public static JSONNode LoadFromCompressedBase64(string text)
        {
            byte[] bytes;
            try
            {
                bytes = Convert.FromBase64String(text);
            }
            catch (FormatException)
            {
                throw new CodecException("Invalid Base64 text.");
            }
            return WireCodec.DecodeA(bytes);
        }

        public static JSONNode LoadFromBytes(byte[] bytes) => JsonBinary.Deserialize(bytes);

        public static JSONNode Deserialize(ReadOnlySpan<byte> bytes) => JsonBinary.Deserialize(bytes);
    }

    static byte[] ToArray(Buffer buffer)
    {
        try
        {
            return buffer.Span.ToArray();
        }
        finally
        {
            buffer.Free();
        }
    }
}
