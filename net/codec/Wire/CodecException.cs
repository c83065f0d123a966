namespace FishTable.Net;

/// <summary>A message that cannot be encoded or decoded. Transports drop such messages.</summary>
public sealed class CodecException : Exception
{
    public CodecException(string message) : base(message) { }
}
