/*
 * Sends account-screen requests straight to the routes through an AccountRig, then reads the
 * account store to see what was really saved. Each test builds its own rig, so accounts, clock and
 * throttles start fresh. The theories take their rows from the TheoryData properties, where err 0
 * stands for success and another number is the code the reply must carry. A last theory sends the
 * same junk messages to every listed route and checks that the account comes out unchanged.
 */
using FishTable.Json;
using FishTable.LocalServer;
using FishTable.LocalServer.Accounts;

namespace FishTable.Tests;

/// <summary>Nickname, password, avatar and feedback, and bad input on every account-screen route.</summary>
public class ProfileRouteTests
{
    /// <summary>
    /// Each row runs against three accounts: the caller hoanganh, thuylinh with nickname
    /// thuylinh01, and matran without a nickname. Length is accepted at 6 and 20 and refused at 5
    /// and 21.
    /// </summary>
    public static TheoryData<string, int> Nicknames => new()
    {
        // the new nickname, err (0: saved)
        { "Cuong99", 0 },
        { "abcdef", 0 },
        { "abcde", 1 },                        // 5
        { "abcdefghij0123456789", 0 },         // 20
        { "abcdefghij0123456789x", 1 },        // 21
        { "cuong 99", 1 },
        { "Cường99", 1 },
        { "cuong_99", 1 },
        { "HOANGANH", 3 },                     // the own user name, case aside
        { "ThuyLinh01", 4 },                   // another's nickname, case aside
        { "MATRAN", 4 },                       // another's user name (it has no nickname, so that is its shown name)
    };

    [Theory]
    [MemberData(nameof(Nicknames))]
    public void Update_nickname_checks_the_name_and_keeps_nicknames_unique(string nickname, int err)
    {
        using var rig = new AccountRig();
        long me = rig.NewAccount("hoanganh");
        rig.NewAccount("thuylinh", nickname: "thuylinh01");
        rig.NewAccount("matran");
        JSONClass a = rig.Ask("updateNickname", me, new JSONClass { ["nickname"] = nickname });
        Assert.Equal(err == 0, a["ok"].AsBool);
        if (err != 0) Assert.Equal(err, a["err"].AsInt);
        // The caller starts without a nickname, so an empty one after a refusal proves that
        // nothing was written.
        Assert.Equal(err == 0 ? nickname : "", rig.Store.GetAccount(me)!.Nickname);
    }

    [Fact]
    public void A_nickname_is_kept_again_by_its_own_account_and_a_missing_field_is_err_1()
    {
        using var rig = new AccountRig();
        long me = rig.NewAccount("hoanganh", nickname: "CaMap01");
        // Differs from the stored CaMap01 in case alone. The uniqueness check must leave out the
        // caller's own account, or this would be refused as taken.
        Assert.True(rig.Ask("updateNickname", me, new JSONClass { ["nickname"] = "camap01" })["ok"].AsBool);
        Assert.Equal(1, rig.Ask("updateNickname", me, new JSONClass())["err"].AsInt);
        // A field of the wrong type gets the same code as a missing one.
        Assert.Equal(1, rig.Ask("updateNickname", me, new JSONClass { ["nickname"] = new JSONArray() })["err"].AsInt);
    }

    /// <summary>
    /// The rig's accounts have the password Matkhau123, so rows with another old password must stop
    /// at err 1. The new ones of 5 and 21 characters fall outside the length limits.
    /// </summary>
    public static TheoryData<string, string, int> Passwords => new()
    {
        // old, new, err (0: changed)
        { "Matkhau123", "MoiMoi456", 0 },
        { "Matkhau124", "MoiMoi456", 1 },
        { "", "MoiMoi456", 1 },
        { "Matkhau123", "12345", 2 },
        { "Matkhau123", "123456789012345678901", 2 },
        { "Matkhau123", "camap01", 3 },   // the nickname, case aside
    };

    [Theory]
    [MemberData(nameof(Passwords))]
    public void Change_password_checks_the_old_one_against_its_hash_and_the_new_ones_rules(string oldPass, string newPass, int err)
    {
        using var rig = new AccountRig();
        long me = rig.NewAccount("hoanganh", nickname: "CaMap01");
        // Issued before the change, so the test can tell whether a session from that time survives
        // it.
        string before = rig.Store.IssueSessionSecret(me)!;
        JSONClass a = rig.Ask("changePassword", me, new JSONClass { ["oldPass"] = oldPass, ["newPass"] = newPass });
        Assert.Equal(err == 0, a["ok"].AsBool);
        if (err != 0)
        {
            Assert.Equal(err, a["err"].AsInt);
            // A refused change must leave both ways in working: the old password and the secret
            // handed out earlier.
            Assert.NotNull(rig.Store.VerifyLogin("hoanganh", "Matkhau123"));
            Assert.NotNull(rig.Store.VerifySessionSecret("hoanganh", before));
            return;
        }
        // The reply's "password" is a fresh session secret, not the password that was typed. A
        // client has to take it over, because the change ends the earlier secret, as the next
        // checks show.
        string secret = a["password"].Value;
        Assert.NotNull(rig.Store.VerifySessionSecret("hoanganh", secret));
        Assert.Null(rig.Store.VerifySessionSecret("hoanganh", before));
        Assert.NotNull(rig.Store.VerifyLogin("hoanganh", newPass));
        Assert.Null(rig.Store.VerifyLogin("hoanganh", oldPass));
    }

    [Fact]
    public void A_quick_account_has_no_password_to_change_and_wrong_old_passwords_are_throttled_like_logins()
    {
        using var rig = new AccountRig();
        // An account made by a device login has no password, so no old password can match and the
        // route answers with a code of its own.
        long quick = rig.Store.QuickLogin("device-1")!.Account.Id;
        Assert.Equal(AccountScreenRoutes.ErrNoPassword,
            rig.Ask("changePassword", quick, new JSONClass { ["oldPass"] = "whatever", ["newPass"] = "MoiMoi456" })["err"].AsInt);

        long me = rig.NewAccount("hoanganh");
        var wrong = new JSONClass { ["oldPass"] = "doan-sai", ["newPass"] = "MoiMoi456" };
        for (int i = 0; i < 5; i++) Assert.Equal(1, rig.Ask("changePassword", me, wrong)["err"].AsInt);
        var right = new JSONClass { ["oldPass"] = "Matkhau123", ["newPass"] = "MoiMoi456" };
        // After five wrong tries even the right password is refused, so the throttle is consulted
        // before the password can succeed.
        Assert.Equal(AccountScreenRoutes.ErrThrottled, rig.Ask("changePassword", me, right)["err"].AsInt);
        // Moves the rig's clock on by 300,000 ms, five minutes, after which the same request goes
        // through.
        rig.Now += 5 * 60_000;
        Assert.True(rig.Ask("changePassword", me, right)["ok"].AsBool);
    }

    /// <summary>
    /// Avatars are numbers sent as text: 0 and 7 are the accepted ends, 8 and -1 lie just outside.
    /// A missing or empty avatar or a web address is refused as well.
    /// </summary>
    public static TheoryData<JSONClass, bool> Profiles => new()
    {
        { new JSONClass { ["avatar"] = "0", ["phone"] = "" }, true },
        { new JSONClass { ["avatar"] = "7", ["phone"] = "0912345678" }, true },
        { new JSONClass { ["avatar"] = "8", ["phone"] = "" }, false },
        { new JSONClass { ["avatar"] = "", ["phone"] = "" }, false },
        { new JSONClass { ["avatar"] = "-1", ["phone"] = "" }, false },
        { new JSONClass { ["avatar"] = "https://example.com/a.png" }, false },
        { new JSONClass { ["phone"] = "0912345678" }, false },
    };

    [Theory]
    [MemberData(nameof(Profiles))]
    public void Update_profile_takes_avatars_0_to_7_and_never_stores_the_phone(JSONClass msg, bool ok)
    {
        using var rig = new AccountRig();
        long me = rig.NewAccount("hoanganh");
        Assert.Equal(ok, rig.Ask("updateProfile", me, msg)["ok"].AsBool);
        AccountProfile p = rig.Store.GetProfile(me)!;
        // A refused update leaves the avatar empty, as it was on the new account.
        Assert.Equal(ok ? msg["avatar"].Value : "", p.Account.Avatar);
        // Holds for the accepted row with 0912345678 too: the phone may be sent but is dropped.
        Assert.Equal("", p.Phone);
    }

    [Fact]
    public void Feedback_is_trimmed_1_to_1000_characters_one_per_30_seconds_kept_as_plain_text()
    {
        using var rig = new AccountRig();
        long me = rig.NewAccount("hoanganh");
        JSONClass F(JSONNode content) => rig.Ask("feedback", me, new JSONClass { ["content"] = content });

        // Blank text trims to nothing, 1,001 characters is one too many, an object is not text,
        // and a NUL character is refused.
        Assert.Equal(1, F("   ")["err"].AsInt);
        Assert.Equal(1, F(new string('a', 1001))["err"].AsInt);
        Assert.Equal(1, F(new JSONClass())["err"].AsInt);
        Assert.Equal(1, F("a\u0000b")["err"].AsInt);
        // Accepted at the same instant as the four refusals above, so a refused message does not
        // start the 30-second wait.
        Assert.True(F("  <script>alert(1)</script>\nHay lắm!  ")["ok"].AsBool);
        Assert.Equal(2, F("lần nữa")["err"].AsInt);
        rig.Now += 29_999;
        Assert.Equal(2, F("lần nữa")["err"].AsInt);
        // Brings the wait to exactly 30,000 ms. The refusal at 29,999 ms did not restart it, or
        // this message would fail too.
        rig.Now += 1;
        Assert.True(F(new string('b', 1000))["ok"].AsBool);
        // The outer spaces are gone while the markup and the inner line break are kept as sent,
        // oldest message first.
        Assert.Equal(["<script>alert(1)</script>\nHay lắm!", new string('b', 1000)], rig.Store.FeedbackOf(me));
    }

    /// <summary>
    /// Built from the routes' own list, so a route added there is run through the junk test without
    /// a change here.
    /// </summary>
    public static TheoryData<string> Routes => new(AccountScreenRoutes.Routes);

    /// <summary>
    /// Wrong types, numbers too large for a long, a 100,000-character password, a lone surrogate
    /// and a NUL. The last entry pairs limit 50 with int.MaxValue, a product that does not fit in
    /// an int.
    /// </summary>
    static readonly JSONClass[] Junk =
    [
        new(),
        new() { ["Id"] = new JSONClass(), ["limit"] = new JSONArray(), ["index"] = "-", ["nickname"] = 5, ["content"] = new JSONArray() },
        new() { ["Id"] = "99999999999999999999", ["limit"] = "1e9", ["index"] = int.MaxValue, ["oldPass"] = new string('x', 100_000),
            ["newPass"] = "\ud800abcdef", ["avatar"] = "\u0000", ["phone"] = new JSONClass() },
        new() { ["limit"] = 50, ["index"] = int.MaxValue },
    ];

    [Theory]
    [MemberData(nameof(Routes))]
    public void Every_route_refuses_a_connection_without_an_account_and_answers_mistyped_fields_without_a_crash(string route)
    {
        using var rig = new AccountRig();
        long me = rig.NewAccount("hoanganh");
        long cash = rig.Cash(me);
        // A null account id stands for a connection that has not logged in. The fields are well
        // formed, so the refusal can come from the missing login alone.
        JSONClass anonymous = rig.Ask(route, null, new JSONClass { ["Id"] = 1, ["limit"] = 10, ["index"] = 0 });
        Assert.Equal((false, AccountScreenRoutes.ErrNotLoggedIn), (anonymous["ok"].AsBool, anonymous["err"].AsInt));
        foreach (JSONClass msg in Junk)
        {
            JSONClass a = rig.Ask(route, me, msg);
            // Whether a route accepts or refuses junk is left open, since some ignore fields they
            // do not use. It must answer in the usual shape.
            Assert.True(a.HasKey("ok"));
        }
        // Checked after all the junk messages, so a change made by any one of them shows here.
        Assert.Equal(cash, rig.Cash(me));
        Assert.Equal("", rig.Store.GetAccount(me)!.Nickname);
        Assert.NotNull(rig.Store.VerifyLogin("hoanganh", "Matkhau123"));
    }
}
