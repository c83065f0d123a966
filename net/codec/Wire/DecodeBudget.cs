namespace FishTable.Net;

/// <summary>
/// What decoding one received message may cost: at most MaxNodes nodes in its tree and at most
/// MaxDecodedBytes bytes once decompressed. A message over either is undecodable.
/// </summary>
public readonly record struct DecodeBudget(int MaxNodes, int MaxDecodedBytes)
{
    /// <summary>No bound beyond the encodings' own caps.</summary>
    public static readonly DecodeBudget Unbounded = new(int.MaxValue, int.MaxValue);
}
