namespace FishTable.App;

/// <summary>
/// The addresses and ids the login screens use: the Facebook stand-in of the local game server, the host its
/// pictures come from, and the push service's application id. The launcher aims them at its own server.
/// </summary>
public sealed class LoginSettings
{
    public const string LocalServer = "http://127.0.0.1:8088";

    /// <summary>The settings the login scene reads; replaced by the launcher and by tests.</summary>
    public static LoginSettings Current = new();

    /// <summary>The Facebook stand-in: "{base}/token?name=…" issues a test user's token, "{base}/me" reads it back.</summary>
    public string FacebookBase = LocalServer + "/facebook";

    /// <summary>Public profile pictures: "{host}/{id}/picture?width=200&amp;height=200".</summary>
    public string PictureHost = LocalServer + "/facebook";

    /// <summary>The push service's application id.</summary>
    public string PushAppId = "6f0c2a4e-9b1d-4c57-8e3a-2d7f5b9c1e08";

    public static LoginSettings ForServer(string baseAddress)
    {
        string b = baseAddress.TrimEnd('/');
        return new LoginSettings { FacebookBase = b + "/facebook", PictureHost = b + "/facebook" };
    }
}
