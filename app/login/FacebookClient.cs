using System.Collections;
using FishTable.Engine.Web;
using FishTable.Json;
using FishTable.Rules;

namespace FishTable.App;

/// <summary>What a Facebook login gives back: whether the player is in and the access token when so.</summary>
public sealed record FacebookLoginResult(bool LoggedIn, string AccessToken);

/// <summary>
/// The Facebook login client of the login scene. The desktop build talks to the local game server's stand-in:
/// a dialog asks which test user to be, the server issues that user's token, and "/me" reads the profile back.
/// </summary>
public sealed class FacebookClient
{
    /// <summary>Asks the player for a test user's name; null means the player cancelled.</summary>
    public Action<Action<string?>>? askName;

    public IWebClient? web;
    public string baseUrl = LoginSettings.Current.FacebookBase;

    public bool IsInitialized { get; private set; }
    public bool IsLoggedIn => _token.Length > 0;
    public int Logins { get; private set; }

    private string _token = "";

    public void Init(Action onInit)
    {
        IsInitialized = web != null;
        onInit();
    }

    public void ActivateApp()
    {
    }

    /// <summary>
    /// Logs in: the name dialog, then the stand-in's token (<paramref name="named"/> runs once a name is chosen).
    /// A cancel or a failed request is not logged in.
    /// </summary>
    public IEnumerator LogIn(Action<FacebookLoginResult?> done, Action? named = null)
    {
        Logins++;
        string? name = null;
        bool answered = askName == null;
        askName?.Invoke(n => { name = n; answered = true; });
        while (!answered) yield return null;
        if (string.IsNullOrEmpty(name) || web == null)
        {
            done(new FacebookLoginResult(false, ""));
            yield break;
        }
        named?.Invoke();
        var request = web.Get(baseUrl + "/token?name=" + Uri.EscapeDataString(name));
        while (!request.IsDone) yield return null;
        string token = request.IsSuccess ? JsonRead.String(JSONNode.Parse(request.Text), "accessToken") : "";
        _token = token;
        done(new FacebookLoginResult(token.Length > 0, token));
    }

    /// <summary>The Graph "/me" request; <paramref name="done"/> gets the raw answer, "" on any failure.</summary>
    public IEnumerator Me(Action<string> done)
    {
        if (web == null || _token.Length == 0)
        {
            done("");
            yield break;
        }
        var request = web.Get(baseUrl + "/me?access_token=" + Uri.EscapeDataString(_token));
        while (!request.IsDone) yield return null;
        done(request.IsSuccess ? request.Text : "");
    }

    /// <summary>The token of the current login; cleared by <see cref="LogOut"/>.</summary>
    public string AccessToken => _token;

    public void LogOut() => _token = "";
}
