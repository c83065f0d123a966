/*
 * Turns the fields of the four login requests into a Plan for StartLogin's pool-thread work. Each
 * route method checks its fields first and returns either a malformed plan carrying only an err,
 * or a plan whose delegate does the store work. RunLogin asks the throttle between the two steps,
 * so a throttled attempt never reaches the delegate. The delegate ends in a refusal that counts as
 * a failed login or in Verified, which turns away a locked account without counting it.
 */
using System.Text.RegularExpressions;
using FishTable.Json;
using FishTable.Net.Server;

namespace FishTable.LocalServer.Lobby;

// "quickLogin", "login", "register" and "loginFb": each field checked, then the database work.
public sealed partial class LobbyRouter
{
    public const int MaxDeviceIdLength = 128;
    public const int MaxLoginNameLength = UserNames.MaxLength;
    /// <summary>
    /// Wider than the 32 characters registration allows: login applies this cap but not the
    /// registration pattern.
    /// </summary>
    public const int MaxLoginPasswordLength = 256;
    const int MaxShortText = 16;
    const int MaxAppIdLength = 128;
    const int MaxProviderLength = 64;
    const int MaxFullNameLength = 100;
    const int MaxAvatarLength = 512;
    const int MaxFacebookIdLength = 32;
    const int MaxTokenLength = 256;

    /// <summary>Names a player may register: 6 to 25 of letters, digits, '.', '_' and '-', not ending in '.' or '-'.</summary>
    [GeneratedRegex(@"^[A-Za-z0-9._\-]{5,24}[A-Za-z0-9_]$")]
    private static partial Regex RegisterName();

    /// <summary>Passwords a player may register: 6 to 32 printable ASCII characters.</summary>
    [GeneratedRegex(@"^[\x20-\x7E]{6,32}$")]
    private static partial Regex RegisterPassword();

    /// <summary>Registration's own rules for a name and a password (the answer's −1 when they fail).</summary>
    public static bool IsValidRegistration(string userName, string password) =>
        RegisterName().IsMatch(userName) && RegisterPassword().IsMatch(password)
        && !string.Equals(userName, password, StringComparison.OrdinalIgnoreCase);

    /// <summary>The fields every login route but "login" carries; false when one is malformed.</summary>
    static bool DeviceFields(JSONClass msg, out string deviceId)
    {
        // Folding null into "" lets the length test below refuse a malformed and an empty id
        // alike, and callers never see a null deviceId.
        deviceId = RequestFields.Text(msg, "deviceId", MaxDeviceIdLength) ?? "";
        return deviceId.Length > 0
            && RequestFields.Text(msg, "platform", MaxShortText, required: false) != null
            && RequestFields.Text(msg, "language", MaxShortText, required: false) != null
            && RequestFields.Text(msg, "appId", MaxAppIdLength, required: false) != null
            && RequestFields.Text(msg, "cp", MaxProviderLength, required: false) != null
            && (!msg.HasKey("vcode") || RequestFields.Int(msg, "vcode") != null);
    }

    /// <summary>
    /// The null throttle key leaves no account to count against, so failures here count for the
    /// address alone.
    /// </summary>
    Plan QuickLogin(JSONClass msg)
    {
        if (!DeviceFields(msg, out string deviceId)) return Plan.Malformed(ErrRefused);
        return new Plan(0, null, () =>
        {
            QuickLoginResult? q = store.QuickLogin(deviceId);
            return q == null ? Outcome.Fail(ErrRefused, true) : Verified(q.Account.Id);
        });
    }

    Plan Login(JSONClass msg)
    {
        string? userName = RequestFields.Text(msg, "username", MaxLoginNameLength);
        string? password = RequestFields.Text(msg, "password", MaxLoginPasswordLength);
        // These optional fields are checked for form only; unlike in DeviceFields, an empty
        // deviceId does not refuse the request.
        if (userName == null || password == null
            || RequestFields.Text(msg, "deviceId", MaxDeviceIdLength, required: false) == null
            || RequestFields.Text(msg, "appId", MaxAppIdLength, required: false) == null
            || (msg.HasKey("vcode") && RequestFields.Int(msg, "vcode") == null))
            return Plan.Malformed(ErrRefused);
        // The prefix keeps names apart from Facebook ids. The throttle lowercases its keys, so
        // "Bob" and "bob" share one count.
        return new Plan(0, "name:" + userName, () =>
        {
            Account? a = store.VerifyLogin(userName, password);
            return a == null ? Outcome.Fail(ErrRefused, true) : Verified(a.Id);
        });
    }

    Plan Register(JSONClass msg)
    {
        string? userName = RequestFields.Text(msg, "username", MaxLoginNameLength);
        string? password = RequestFields.Text(msg, "password", MaxLoginPasswordLength);
        // The null tests must precede IsValidRegistration, since Regex.IsMatch throws on null.
        if (!DeviceFields(msg, out string deviceId) || userName == null || password == null || !IsValidRegistration(userName, password))
            return Plan.Malformed((int)RegisterError.BadInput);
        return new Plan(0, null, () =>
        {
            // Read when the delegate runs, so the day is that of the store call. At 61,200,000 ms
            // (17:00 UTC) the 7-hour offset gives 86,400,000, so day 1, which starts at
            // 61,200,000.
            long day = VietnamDay(settings.NowMs());
            RegisterResult r = store.Register(userName, password, deviceId, VietnamDayStartMs(day),
                settings.MaxRegistrationsPerDevice, settings.MaxRegistrationsPerDay);
            return r.Account == null ? Outcome.Fail((int)r.Error, true) : Verified(r.Account.Id);
        });
    }

    Plan LoginFacebook(JSONClass msg)
    {
        string? facebookId = RequestFields.Text(msg, "facebookID", MaxFacebookIdLength);
        string? fullName = RequestFields.Text(msg, "fullname", MaxFullNameLength, required: false);
        string? avatar = RequestFields.Text(msg, "avatar", MaxAvatarLength, required: false);
        string? token = RequestFields.Text(msg, "accessToken", MaxTokenLength);
        if (!DeviceFields(msg, out _) || facebookId == null || !facebookId.All(char.IsAsciiDigit) || fullName == null
            || avatar == null || token == null)
            return Plan.Malformed(ErrRefused);
        // An unusable avatar does not refuse the login; it is replaced by "".
        string picture = IsWebAddress(avatar) ? avatar : "";
        // Keyed by the id the client claims, because the throttle is asked before the token is
        // verified.
        return new Plan(0, "fb:" + facebookId, () =>
        {
            // The token must be Facebook's for this very id: a client cannot log in as another profile.
            FakeFacebook.Profile? who = Facebook.Verify(token);
            if (who == null || who.Id != facebookId) return Outcome.Fail(ErrRefused, true);
            // The name comes from the verified profile; the request's fullname is only checked.
            QuickLoginResult fb = store.FacebookLogin(who.Id, who.Name, picture);
            return Verified(fb.Account.Id);
        });
    }

    static bool IsWebAddress(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}
