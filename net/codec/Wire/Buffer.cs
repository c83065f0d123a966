namespace FishTable.Net;

/// <summary>
/// One encoded message: ByteBuffer[Start, Start + Length). The array comes from
/// <see cref="BufferPool"/>; whoever holds the buffer frees it once the bytes have left.
/// </summary>
public readonly record struct Buffer(byte[] ByteBuffer, int Start, int Length)
{
    public ReadOnlySpan<byte> Span => new(ByteBuffer, Start, Length);

    /// <summary>Hands the array back to the pool. Neither this value nor a copy may be used afterwards.</summary>
    public void Free() => BufferPool.Free(ByteBuffer);
}
