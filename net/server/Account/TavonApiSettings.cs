namespace FishTable.Net.Server;

/// <summary>Where the account service lives and how long one check may take.</summary>
public sealed class TavonApiSettings
{
    /// <summary>Scheme, host and port of the account service (a path prefix is allowed too).</summary>
    public string BaseAddress = "http://127.0.0.1:8088";

    /// <summary>Time-out of one account request in milliseconds.</summary>
    public long TimeoutMs = 10_000;
}
