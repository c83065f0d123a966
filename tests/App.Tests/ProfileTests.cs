/*
 * Drives the profile popup, its avatar, password and nickname pages, and the phone verification
 * popups through the UI controller. A test fills the static player data and the input fields,
 * calls the action, lets the rig settle, then checks the request sent, the toast and the panels.
 * Input that fails a local test must stop before the request; a server answer must change the
 * player data only when it is a success. Some changes are also broadcast, which the tests record
 * by registering a receiver.
 */
using FishTable.App;
using FishTable.AppState;
using FishTable.Json;

namespace FishTable.Tests;

/// <summary>
/// xUnit builds a new instance for each case, so the rig is fresh, while the values on CPlayer are
/// static and are set by the tests that depend on them.
/// </summary>
public sealed class ProfileTests : IDisposable
{
    private readonly AccountRig _r = new();

    public void Dispose() => _r.Dispose();

    [Theory]
    [InlineData("", "0912345678", true, "chưa xác thực")]
    [InlineData("0912345678", "0912345678", false, "0912345678")]
    public void TheProfileShowsThePhoneOrTheVerifyButton(string phone, string _, bool button, string label)
    {
        // Set before the popup opens, since opening it is what fills the label and decides whether
        // the verify button shows.
        CPlayer.phoneNumber = phone;
        CPlayer.balance = 1_234_567;
        _r.Ui.ShowPopupPlayerProfile(true);
        _r.Settle();
        Assert.Equal(label, _r.Ui.myPhone!.Text);
        Assert.Equal(button, _r.Ui.btnAuthen!.ActiveSelf);
        Assert.Equal("ID: 42", _r.Ui.myId!.Text);
        Assert.Equal(StringUtil.FormatNumber(1_234_567L) + " Gold", _r.Ui.myBalance!.Text);
        Assert.Equal("CaMap01", _r.Ui.myName!.Text);
        Assert.True(_r.Ui.baseInfoPanel!.ActiveSelf);
        Assert.False(_r.Ui.changePassPanel!.ActiveSelf);
        Assert.Equal(8, _r.Ui.avatarChoices.Count);
        // The ids run from 0 to 7 in list order, so an index into the choices is also the avatar
        // id. The avatar test below relies on this.
        Assert.Equal(Enumerable.Range(0, 8), _r.Ui.avatarChoices.Select(c => c.avatarId));
    }

    [Fact]
    public void SavingTheAvatarPageWithNoneChosenSendsNothing()
    {
        // -1 means that no avatar is chosen; 0 cannot serve, because it is the id of the first
        // picture.
        _r.Ui.avatarId = -1;
        _r.Ui.UpdateProfile();
        _r.Settle();
        Assert.Equal(0, _r.Asked("updateProfile"));
        Assert.True(_r.ToastShows(UIController.ChooseAvatarText));
    }

    [Theory]
    [InlineData(true, UIController.ProfileSavedText)]
    [InlineData(false, UIController.ProfileErrorText)]
    public void AChosenAvatarIsSavedAndTold(bool ok, string toast)
    {
        string told = "";
        // The text stays empty unless the broadcast arrives, which tells a silent refusal from a
        // saved avatar.
        BroadcastReceiver.Register(BroadcastReceiver.ACTION_UPDATE_AVATAR, v => told = (string)v!);
        CPlayer.avatar = "1";
        _r.Ui.avatarId = -1;
        _r.Answer("updateProfile", ok ? AccountRig.Ok() : AccountRig.Refused());
        _r.Ui.ShowPopupPlayerProfile(true);
        _r.Settle();
        _r.Ui.ShowChangeAvatar();
        // Without a quit action set, the page treats the player as not in the lobby, and the click
        // must leave the choice at -1.
        _r.Login.Shell.Host.Click(_r.Ui.avatarChoices[3].Node);
        Assert.Equal(-1, _r.Ui.avatarId); // no lobby: the page does not pick
        // Any delegate will do, as its presence is what lets the page accept a choice.
        _r.Ui.lobbyQuitGame = () => { };
        _r.Login.Shell.Host.Click(_r.Ui.avatarChoices[5].Node);
        Assert.Equal(5, _r.Ui.avatarId);
        _r.Ui.UpdateProfile();
        _r.Settle();

        Assert.Equal("5", _r.LastRequest("updateProfile")["avatar"].Value);
        // The request has a phone field as well, which goes out empty when just the avatar is
        // changed.
        Assert.Equal("", _r.LastRequest("updateProfile")["phone"].Value);
        Assert.True(_r.ToastShows(toast));
        // A refusal keeps avatar 1, sends no broadcast and leaves the panel open for another try.
        // Success does the opposite in all three.
        Assert.Equal(ok ? "5" : "1", CPlayer.avatar);
        Assert.Equal(ok ? "5" : "", told);
        Assert.Equal(!ok, _r.Ui.infoPanel!.ActiveSelf);
    }

    /// <summary>
    /// The rows show the order of the tests: empty fields come before length, since an empty new
    /// password is also too short. The allowed length is 6 to 20, with 5 and 21 refused. The
    /// nickname row needs a name of at least 6 characters, or the length test would answer first,
    /// as it does for CaMap.
    /// </summary>
    public static TheoryData<string, string, string, string?> Passwords => new()
    {
        { "", "abcdef", "abcdef", UIController.OldPassEmptyText },
        { "old123", "", "", UIController.NewPassEmptyText },
        { "old123", "abcdef", "abcdeg", UIController.PassMismatchText },
        { "old123", "abcde", "abcde", UIController.PassLengthText },
        { "old123", new string('a', 21), new string('a', 21), UIController.PassLengthText },
        { "old123", "CaMap", "CaMap", UIController.PassLengthText },
        { "old123", "CaMap01", "CaMap01", UIController.PassIsNicknameText },
        { "old123", "abcdef", "abcdef", null },
        { "old123", new string('a', 20), new string('a', 20), null },
    };

    [Theory]
    [MemberData(nameof(Passwords))]
    public void APasswordIsTestedInOrderBeforeItIsSent(string oldPass, string newPass, string confirm, string? toast)
    {
        // Has to equal the password of the nickname row, or that row would be sent.
        CPlayer.nickName = "CaMap01";
        _r.Ui.oldPassInput!.Text = oldPass;
        _r.Ui.newPassInput!.Text = newPass;
        _r.Ui.confirmNewPassInput!.Text = confirm;
        _r.Ui.ChangePass();
        _r.Settle();
        // A row with a toast must send nothing; a row without one must send exactly one request.
        Assert.Equal(toast == null ? 1 : 0, _r.Asked("changePassword"));
        if (toast != null) Assert.True(_r.ToastShows(toast));
        else
        {
            Assert.Equal(oldPass, _r.LastRequest("changePassword")["oldPass"].Value);
            Assert.Equal(newPass, _r.LastRequest("changePassword")["newPass"].Value);
        }
    }

    /// <summary>
    /// The stored secret is replaced only for a user name login that had kept one. With nothing
    /// kept it stays empty, and a quick login holds on to the secret it was issued.
    /// </summary>
    [Theory]
    [InlineData(GM.KindUserName, true, "n3w-secret")]
    [InlineData(GM.KindUserName, false, "")]
    [InlineData(GM.KindQuick, true, "s3cret-issued")]
    public void AChangedPasswordKeepsTheNewSecretWhenTheCredentialsAreKept(int loginType, bool kept, string storedAfter)
    {
        _r.Gm.prefs.SetInt(GM.LOGIN_TYPE, loginType);
        _r.Gm.StoreCredentials(kept ? "ann_01" : "", kept ? "s3cret-issued" : "");
        // The server answers with a secret that differs from the typed abcdef, so the checks below
        // can tell which of the two is taken over.
        _r.Answer("changePassword", new JSONClass { ["ok"] = true, ["password"] = "n3w-secret" });
        _r.Ui.oldPassInput!.Text = "old123";
        _r.Ui.newPassInput!.Text = "abcdef";
        _r.Ui.confirmNewPassInput!.Text = "abcdef";
        _r.Ui.ChangePass();
        _r.Settle();

        Assert.True(_r.ToastShows(UIController.PassChangedText));
        Assert.Equal("n3w-secret", CPlayer.password);
        Assert.Equal(storedAfter, _r.Gm.StoredPassword());
        // The joined text is empty only when all three inputs were cleared.
        Assert.Equal("", _r.Ui.oldPassInput.Text + _r.Ui.newPassInput.Text + _r.Ui.confirmNewPassInput.Text);
    }

    [Fact]
    public void ARefusedPasswordChangeSaysItsCodeAndKeepsTheSecret()
    {
        // A known value is needed here to show that the refusal left it as it was.
        CPlayer.password = "s3cret-issued";
        _r.Answer("changePassword", FakeLobby.Failure(3));
        _r.Ui.oldPassInput!.Text = "wrong1";
        _r.Ui.newPassInput!.Text = "abcdef";
        _r.Ui.confirmNewPassInput!.Text = "abcdef";
        _r.Ui.ChangePass();
        _r.Settle();
        Assert.True(_r.ToastShows("Lỗi: 3"));
        Assert.Equal("s3cret-issued", CPlayer.password);
        // The loading overlay must go on a refusal as well, or the player could not try again.
        Assert.False(_r.Ui.loadingIcon!.ActiveSelf);
    }

    /// <summary>
    /// The three characters of ab? are also too few, yet the characters toast appears, so that test
    /// runs before the length. Spaces, accents and underscores all fail it. The length limits are 6
    /// and 20, as for passwords.
    /// </summary>
    public static TheoryData<string, string?> Nicknames => new()
    {
        { "", UIController.NickEmptyText },
        { "Ca Map01", UIController.NickCharactersText },
        { "CáMập01", UIController.NickCharactersText },
        { "ab?", UIController.NickCharactersText },
        { "ann_01", UIController.NickCharactersText },
        { "ann001", UIController.NickIsUserNameText },
        { "abcde", UIController.NickLengthText },
        { new string('a', 21), UIController.NickLengthText },
        { "abcdef", null },
        { "Abc123XYZ", null },
    };

    [Theory]
    [MemberData(nameof(Nicknames))]
    public void ANicknameIsTestedInOrderBeforeItIsSent(string nickname, string? toast)
    {
        // The user name consists of letters and digits, because one with an underscore would be
        // stopped by the characters test before being compared.
        CPlayer.userName = "ann001";
        _r.Ui.nicknameInput!.Text = nickname;
        _r.Ui.UpdateNickName();
        _r.Settle();
        Assert.Equal(toast == null ? 1 : 0, _r.Asked("updateNickname"));
        if (toast != null) Assert.True(_r.ToastShows(toast));
        else Assert.Equal(nickname, _r.LastRequest("updateNickname")["nickname"].Value);
    }

    /// <summary>
    /// Code 0 is success, 1 to 4 have their own texts, and an unknown code such as 9 gives no toast
    /// at all.
    /// </summary>
    [Theory]
    [InlineData(0, UIController.NickChangedText)]
    [InlineData(1, UIController.NickServerLengthText)]
    [InlineData(2, UIController.NickSystemErrorText)]
    [InlineData(3, UIController.NickIsUserNameText)]
    [InlineData(4, UIController.NickTakenText)]
    [InlineData(9, null)]
    public void TheNicknameAnswerIsToldByItsCode(int err, string? toast)
    {
        string told = "";
        BroadcastReceiver.Register(BroadcastReceiver.ACTION_UPDATE_FULLNAME, v => told = (string)v!);
        _r.Answer("updateNickname", err == 0 ? AccountRig.Ok() : FakeLobby.Failure(err));
        _r.Ui.ShowChangeNickName(true);
        _r.Settle();
        _r.Ui.nicknameInput!.Text = "NewName7";
        _r.Ui.UpdateNickName();
        _r.Settle();
        if (toast == null) Assert.False(_r.Ui.toastPanel!.ActiveSelf);
        else Assert.True(_r.ToastShows(toast));
        // The unknown code still counts as a failure: the old name stays, nothing is broadcast and
        // the popup remains open.
        Assert.Equal(err == 0 ? "NewName7" : "CaMap01", CPlayer.nickName);
        Assert.Equal(err == 0 ? "NewName7" : "", told);
        Assert.Equal(err != 0, _r.Ui.changeNickNamePanel!.ActiveSelf);
    }

    [Fact]
    public void TheVerificationPopupListsItsRewardsAndOpensThePageOfThisPlayer()
    {
        // This amount is static and shared between tests. It appears in the last reward line and
        // is restored at the end.
        LobbyConfig.VerifyGiftCash = 5000;
        CPlayer.urlWebXT = "http://127.0.0.1:8088/xacthuc";
        _r.Ui.ShowPopupPlayerProfile(true);
        _r.Ui.ShowXT(true);
        _r.Settle();
        Assert.Equal("- Kích hoạt tính năng đập sò\n- Nhận quà báo danh mỗi ngày\n- Nhận ngay <color=yellow>" + StringUtil.FormatNumber(5000L) + " GOLD</color>", _r.Ui.txtXacthuc!.Text);

        _r.Login.Shell.Host.Click(_r.Ui.xtPanel!.FindDeep("BtnVerify")!);
        _r.Settle();
        // The flag marks a player who has left for the page, and regaining the focus later uses it
        // to decide on a phone check.
        Assert.True(CPlayer.isClickAuthen);
        Assert.False(_r.Ui.xtPanel.ActiveSelf);
        Assert.False(_r.Ui.btnAuthen!.ActiveSelf);
        // Exactly one page may open, with the id of this player added to the configured address.
        Assert.Equal("http://127.0.0.1:8088/xacthuc?userId=42", Assert.Single(_r.Login.Shell.Device.OpenedUrls));
        LobbyConfig.RestoreDefaults();
    }

    [Fact]
    public void TheQuitConfirmActsOnlyWithALobby()
    {
        int quits = 0;
        CPlayer.isClickAuthen = true;
        Popup.Show(_r.Ui.quitXtPanel);
        _r.Settle();
        // With no quit action set the call must do nothing, so the waiting flag stays on.
        _r.Ui.ForceQuitWhenXt();
        Assert.True(CPlayer.isClickAuthen);

        _r.Ui.lobbyQuitGame = () => quits++;
        // The same call now quits once, drops the flag and closes the popup.
        _r.Ui.ForceQuitWhenXt();
        _r.Settle();
        Assert.Equal(1, quits);
        Assert.False(CPlayer.isClickAuthen);
        Assert.False(_r.Ui.quitXtPanel!.ActiveSelf);
    }

    /// <summary>
    /// Answers are number words without accents, in any letter case. The word nam is five, so it is
    /// wrong for 4, and 11 is refused although muoimot would be its word.
    /// </summary>
    [Theory]
    [InlineData(3, "BA", true)]
    [InlineData(10, "muoi", true)]
    [InlineData(0, "khong", true)]
    [InlineData(4, "nam", false)]
    [InlineData(11, "muoimot", false)]
    public void TheAnswerCheckWantsTheWordOfItsNumber(int number, string answer, bool right)
    {
        int called = 0;
        // The expected number is set by hand, so the case does not depend on the question the
        // popup would ask.
        _r.Ui.result = number;
        _r.Ui.authenCb = () => called++;
        Popup.Show(_r.Ui.authenticPanel);
        _r.Settle();
        _r.Ui.answerInput!.Text = answer;
        _r.Ui.Authen();
        _r.Settle();
        Assert.Equal(right ? 1 : 0, called);
        // A wrong answer leaves the popup open with a toast; a right one closes it, empties the
        // input and runs the callback once.
        Assert.Equal(!right, _r.Ui.authenticPanel!.ActiveSelf);
        if (!right) Assert.True(_r.ToastShows(UIController.WrongAnswerText));
        else Assert.Equal("", _r.Ui.answerInput.Text);
    }
}
