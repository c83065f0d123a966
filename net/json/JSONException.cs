namespace FishTable.Json;

/// <summary>Raised by the text parser, by index access on an object and by printers refusing a too deep tree.</summary>
public sealed class JSONException : Exception
{
    public JSONException(string message) : base(message)
    {
    }
}
