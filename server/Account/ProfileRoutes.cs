using FishTable.Json;
using FishTable.LocalServer.Lobby;
using static FishTable.LocalServer.Accounts.AccountScreenRoutes;

namespace FishTable.LocalServer.Accounts;

/// <summary>"updateNickname", "changePassword", "updateProfile" and "feedback" for the connection's account.</summary>
static class ProfileRoutes
{
    const int MaxFieldLength = 256;

    /// <summary>A nickname the game takes: 6 to 20 ASCII letters and digits.</summary>
    public static bool IsNickname(string? s) =>
        s != null && s.Length is >= MinNameLength and <= MaxNameLength && s.All(char.IsAsciiLetterOrDigit);

    /// <summary>A new password the game takes: 6 to 20 characters (control characters refused by the field reader).</summary>
    public static bool IsNewPassword(string? s) => s != null && s.Length is >= MinNameLength and <= MaxNameLength;

    public static JSONClass UpdateNickname(AccountStore store, long id, JSONClass msg)
    {
        string? nickname = RequestFields.Text(msg, "nickname", MaxFieldLength);
        if (!IsNickname(nickname)) return Fail(ErrNickname);
        return store.SetNickname(id, nickname!) switch
        {
            NicknameChange.Done => Ok(),
            NicknameChange.SameAsUserName => Fail(ErrNicknameUserName),
            NicknameChange.Taken => Fail(ErrNicknameTaken),
            _ => Fail(ErrNicknameStore),
        };
    }

    /// <summary>
    /// A wrong old password counts as a failed login of the account (and of the address), so a logged-in
    /// connection cannot guess the password faster than the login form could.
    /// </summary>
    public static JSONClass ChangePassword(AccountStore store, LoginThrottle throttle, long id, JSONClass msg, string? address)
    {
        string? oldPass = RequestFields.Text(msg, "oldPass", LobbyRouter.MaxLoginPasswordLength);
        string? newPass = RequestFields.Text(msg, "newPass", MaxFieldLength);
        if (store.GetAccount(id) is not Account a) return Fail(ErrNotLoggedIn);
        if (oldPass == null) return Fail(ErrWrongOldPassword);
        if (!IsNewPassword(newPass)) return Fail(ErrPasswordLength);
        string shown = a.Nickname.Length > 0 ? a.Nickname : a.UserName;
        if (string.Equals(newPass, shown, StringComparison.OrdinalIgnoreCase)) return Fail(ErrPasswordIsNickname);

        string key = "name:" + a.UserName;
        if (!throttle.TryBegin(key, address)) return Fail(ErrThrottled);
        var (outcome, secret) = (PasswordChange.NoAccount, (string?)null);
        try
        {
            (outcome, secret) = store.ChangePassword(id, oldPass, newPass!);
        }
        finally
        {
            throttle.End(key, address, failed: outcome == PasswordChange.WrongOldPassword, succeeded: outcome == PasswordChange.Done);
        }
        return outcome switch
        {
            PasswordChange.Done => new JSONClass { ["ok"] = true, ["password"] = new JSONData(secret!, true) },
            PasswordChange.WrongOldPassword => Fail(ErrWrongOldPassword),
            PasswordChange.NoPassword => Fail(ErrNoPassword),
            _ => Fail(ErrNotLoggedIn),
        };
    }

    /// <summary>The avatar "0" to "7"; the "phone" field is ignored (a phone is stored only by the verification page).</summary>
    public static JSONClass UpdateProfile(AccountStore store, long id, JSONClass msg)
    {
        string? avatar = RequestFields.Text(msg, "avatar", 1);
        if (avatar is not { Length: 1 } || avatar[0] < '0' || avatar[0] >= '0' + AvatarCount
            || RequestFields.Text(msg, "phone", MaxFieldLength, required: false) == null)
            return Fail(ErrBadField);
        return store.UpdateProfile(id, nickname: null, avatar) ? Ok() : Fail(ErrNotLoggedIn);
    }

    public static JSONClass Feedback(AccountStore store, long id, JSONClass msg, long gapMs)
    {
        // Line breaks are welcome in a feedback text; other control characters are not.
        if (!msg.HasKey("content") || msg["content"] is not JSONData leaf) return Fail(ErrFeedbackLength);
        string text = leaf.Value.Trim();
        if (text.Length is 0 or > MaxFeedbackLength || text.Any(c => char.IsControl(c) && c is not ('\n' or '\r' or '\t'))
            || !IsWhole(text))
            return Fail(ErrFeedbackLength);
        return store.AddFeedback(id, text, gapMs) ? Ok() : Fail(ErrFeedbackTooSoon);
    }

    // No lone half of a surrogate pair.
    static bool IsWhole(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsLowSurrogate(s[i])) return false;
            if (char.IsHighSurrogate(s[i]))
            {
                if (i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1])) return false;
                i++;
            }
        }
        return true;
    }
}
