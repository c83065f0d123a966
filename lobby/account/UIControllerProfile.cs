using System.Globalization;
using System.Text;
using FishTable.AppState;
using FishTable.Engine.Device;
using FishTable.Engine.Scenes;
using FishTable.Engine.UI;
using FishTable.Json;
using FishTable.Rules;

namespace FishTable.App;

// The profile popup (base information, password change, avatar choice), the nickname dialog, the phone
// verification popup and its quit confirm, and the answer-check popup.
public sealed partial class UIController
{
    public const string NotVerifiedLowerText = "chưa xác thực";
    public const string ProfileErrorText = "Đã xảy ra lỗi, vui lòng thử lại sau";
    public const string ProfileSavedText = "Cập nhật thông tin thành công!";
    public const string ChooseAvatarText = "Vui lòng chọn ảnh đại diện";
    public const string OldPassEmptyText = "Vui lòng nhập mật khẩu cũ";
    public const string NewPassEmptyText = "Vui lòng nhập mật khẩu mới";
    public const string PassMismatchText = "Mật khẩu không trùng khớp";
    public const string PassLengthText = "Mật khẩu có độ dài từ 6 - 20 ký tự";
    public const string PassIsNicknameText = "Mật khẩu không được trùng với Nickname";
    public const string PassChangedText = "Đổi mật khẩu thành công";
    public const string NickEmptyText = "Vui lòng nhập tên hiển thị";
    public const string NickCharactersText = "Tên hiển thị không được chứa ký tự đặc biệt và khoảng trắng";
    public const string NickIsUserNameText = "Tên hiển thị trùng với tên đăng nhập, vui lòng chọn tên khác";
    public const string NickLengthText = "Tên hiển thị chỉ từ 6 - 20 ký tự";
    public const string NickChangedText = "Cập nhật thành công tên hiển thị";
    public const string NickServerLengthText = "Tên hiển thị không được để trống, và có độ dài từ 6 - 20 ký tự";
    public const string NickSystemErrorText = "Lỗi hệ thống, vui lòng thử lại sau";
    public const string NickTakenText = "Tên hiển thị đã tồn tại, vui lòng chọn tên khác";
    public const string WrongAnswerText = "Câu trả lời không đúng, vui lòng trả lời lại";

    public const int AvatarChoices = 8;

    public Image? myAvatarImage;
    public Label? myName, myBalance, myId;
    public Node? baseInfoPanel, changePassPanel, changeAvatarPanel;
    public Node? avatarUpdateParent, avatarTogglePrefab;
    public InputField? oldPassInput, newPassInput, confirmNewPassInput;
    public Node? changeNickNamePanel;
    public InputField? nicknameInput;
    public Node? xtPanel, quitXtPanel;
    public Label? txtXacthuc;
    public Label? questionText;
    public InputField? answerInput;
    public int result;
    public Action? authenCb;

    /// <summary>The lobby's back action (to the room choice, or out to the login); set only while a lobby exists.</summary>
    public Action? lobbyQuitGame;

    /// <summary>True while a lobby is open.</summary>
    public bool LobbyOpen => lobbyPlayGame != null || lobbyQuitGame != null;

    public readonly List<UpdateAvatar> avatarChoices = new();

    private void ShowProfile()
    {
        Popup.Show(infoPanel);
        if (myAvatarImage != null) ImageLoader.instance?.LoadAvatarFromUrl(myAvatarImage, CPlayer.avatar);
        if (myName != null) myName.Text = RichText.Escape(CPlayer.nickName);
        if (myId != null) myId.Text = "ID: " + CPlayer.id.ToString(CultureInfo.InvariantCulture);
        if (myBalance != null) myBalance.Text = StringUtil.FormatNumber(CPlayer.balance) + " " + CPlayer.MONEY;
        bool verified = CPlayer.phoneNumber.Length > 0;
        if (myPhone != null) myPhone.Text = verified ? CPlayer.phoneNumber : NotVerifiedLowerText;
        btnAuthen?.SetActive(!verified);
        if (avatarChoices.Count == 0) MakeAvatarChoices();
        ShowBaseInfo();
    }

    private void MakeAvatarChoices()
    {
        if (avatarTogglePrefab == null || avatarUpdateParent == null) return;
        var group = avatarUpdateParent.Get<ToggleGroup>();
        for (int i = 0; i < AvatarChoices; i++)
        {
            var node = NodeCloner.Instantiate(avatarTogglePrefab, avatarUpdateParent);
            node.Name = "Avatar" + i.ToString(CultureInfo.InvariantCulture);
            node.SetActive(true);
            var choice = node.Get<UpdateAvatar>();
            if (choice == null) continue;
            choice.SetInfo(i);
            if (choice.toggle != null)
            {
                choice.toggle.SetIsOnWithoutNotify(i == avatarId);
                choice.toggle.Group = group;
            }
            avatarChoices.Add(choice);
        }
    }

    public void ShowBaseInfo() => ShowProfilePage(baseInfoPanel);

    public void ShowChangePass() => ShowProfilePage(changePassPanel);

    public void ShowChangeAvatar() => ShowProfilePage(changeAvatarPanel);

    private void ShowProfilePage(Node? page)
    {
        baseInfoPanel?.SetActive(page == baseInfoPanel);
        changePassPanel?.SetActive(page == changePassPanel);
        changeAvatarPanel?.SetActive(page == changeAvatarPanel);
    }

    public void ChooseAvatar(int id) => avatarId = id;

    /// <summary>The save button of the avatar page. Without a choice it says so and sends nothing.</summary>
    public void UpdateProfile()
    {
        if (avatarId < 0)
        {
            ShowToast(ChooseAvatarText, 3f);
            return;
        }
        var client = AccountClient;
        if (client == null) return;
        string avatar = avatarId.ToString(CultureInfo.InvariantCulture);
        client.UpdateProfile("", avatar, answer =>
        {
            if (!JsonRead.Bool(answer, "ok"))
            {
                ShowToast(ProfileErrorText, 3f);
                return;
            }
            ShowToast(ProfileSavedText, 3f);
            ShowPopupPlayerProfile(false);
            CPlayer.avatar = avatar;
            BroadcastReceiver.Broadcast(BroadcastReceiver.ACTION_UPDATE_AVATAR, avatar);
        });
    }

    /// <summary>The local test of a new password, in order; null when it may be sent.</summary>
    public static string? PasswordProblem(string oldPass, string newPass, string confirm, string nickname)
    {
        if (oldPass.Length == 0) return OldPassEmptyText;
        if (newPass.Length == 0) return NewPassEmptyText;
        if (confirm != newPass) return PassMismatchText;
        if (newPass.Length < 6 || newPass.Length > 20) return PassLengthText;
        if (newPass == nickname) return PassIsNicknameText;
        return null;
    }

    /// <summary>The confirm button of the password page.</summary>
    public void ChangePass()
    {
        string oldPass = oldPassInput?.Text ?? "", newPass = newPassInput?.Text ?? "", confirm = confirmNewPassInput?.Text ?? "";
        if (PasswordProblem(oldPass, newPass, confirm, CPlayer.nickName) is { } problem)
        {
            ShowToast(problem, 3f);
            return;
        }
        var client = AccountClient;
        if (client == null) return;
        ShowLoading();
        client.ChangePass(oldPass, newPass, answer =>
        {
            HideLoading();
            if (!JsonRead.Bool(answer, "ok"))
            {
                ShowToast("Lỗi: " + JsonRead.Int(answer, "err").ToString(CultureInfo.InvariantCulture), 3f);
                return;
            }
            ShowToast(PassChangedText, 3f);
            oldPassInput?.SetTextWithoutNotify("");
            newPassInput?.SetTextWithoutNotify("");
            confirmNewPassInput?.SetTextWithoutNotify("");
            string secret = JsonRead.String(answer, "password");
            CPlayer.password = secret;
            KeepNewSecret(secret);
        });
    }

    /// <summary>
    /// The change revoked the secret the kept credentials hold; a user-name login that keeps them keeps the
    /// new one, or the next re-login would fail back to the login screen.
    /// </summary>
    private void KeepNewSecret(string secret)
    {
        var gm = Manager;
        if (gm == null || secret.Length == 0) return;
        if (!gm.prefs.HasKey(GM.LOGIN_TYPE) || gm.prefs.GetInt(GM.LOGIN_TYPE) != GM.KindUserName) return;
        string kept = gm.prefs.GetString(GM.USERNAME);
        if (kept.Length == 0 || gm.StoredPassword().Length == 0) return;
        gm.StoreCredentials(kept, secret);
    }

    /// <summary>The local test of a nickname, in order; null when it may be sent.</summary>
    public static string? NicknameProblem(string nickname, string userName)
    {
        if (nickname.Length == 0) return NickEmptyText;
        foreach (byte b in Encoding.ASCII.GetBytes(nickname))
            if (!(b is >= (byte)'A' and <= (byte)'Z' or >= (byte)'a' and <= (byte)'z' or >= (byte)'0' and <= (byte)'9')) return NickCharactersText;
        if (nickname == userName) return NickIsUserNameText;
        if (nickname.Length < 6 || nickname.Length > 20) return NickLengthText;
        return null;
    }

    /// <summary>The toast of a refused nickname by "err"; null for a code with none.</summary>
    public static string? NicknameErrorText(int err) => err switch
    {
        1 => NickServerLengthText,
        2 => NickSystemErrorText,
        3 => NickIsUserNameText,
        4 => NickTakenText,
        _ => null,
    };

    /// <summary>The confirm button of the nickname dialog.</summary>
    public void UpdateNickName()
    {
        string nickname = nicknameInput?.Text ?? "";
        if (NicknameProblem(nickname, CPlayer.userName) is { } problem)
        {
            ShowToast(problem, 3f);
            return;
        }
        var client = AccountClient;
        if (client == null) return;
        ShowLoading();
        client.UpdateNickname(nickname, answer =>
        {
            HideLoading();
            if (!JsonRead.Bool(answer, "ok"))
            {
                if (NicknameErrorText(JsonRead.Int(answer, "err")) is { } text) ShowToast(text, 3f);
                return;
            }
            ShowChangeNickName(false);
            ShowToast(NickChangedText, 3f);
            CPlayer.nickName = nickname;
            BroadcastReceiver.Broadcast(BroadcastReceiver.ACTION_UPDATE_FULLNAME, nickname);
        });
    }

    /// <summary>What verifying a phone gives, three lines for the verification popup.</summary>
    public static string VerifyRewardsText() =>
        "- Kích hoạt tính năng đập sò\n- Nhận quà báo danh mỗi ngày\n- Nhận ngay <color=yellow>" +
        StringUtil.FormatNumber((long)LobbyConfig.VerifyGiftCash) + " GOLD</color>";

    /// <summary>The verification page of this player: the configured address, "?userId=" and the id.</summary>
    public static string VerifyPageUrl() => CPlayer.urlWebXT + "?userId=" + CPlayer.id.ToString(CultureInfo.InvariantCulture);

    /// <summary>The verify button: the page opens in the browser; coming back to the game checks the phone.</summary>
    public void ShowXT()
    {
        CPlayer.isClickAuthen = true;
        ShowXT(false);
        btnAuthen?.SetActive(false);
        var opened = device.OpenUrl(VerifyPageUrl());
        if (opened is UrlOpenResult.Refused or UrlOpenResult.Failed) Context.Log.Warning($"The verification page was not opened ({opened}); check the start-up configuration's page address.");
    }

    /// <summary>The quit confirm while a verification is under way: only with a lobby.</summary>
    public void ForceQuitWhenXt()
    {
        if (!LobbyOpen) return;
        lobbyQuitGame?.Invoke();
        Popup.Hide(quitXtPanel);
        CPlayer.isClickAuthen = false;
    }

    /// <summary>The word that answers the answer check for a number; empty beyond ten.</summary>
    public static string AnswerWord(int n) => n switch
    {
        0 => "khong",
        1 => "mot",
        2 => "hai",
        3 => "ba",
        4 => "bon",
        5 => "nam",
        6 => "sau",
        7 => "bay",
        8 => "tam",
        9 => "chin",
        10 => "muoi",
        _ => "",
    };

    public void Authen()
    {
        string answer = answerInput?.Text ?? "";
        if (answer.Length == 0) return;
        if (answer.ToLowerInvariant() == AnswerWord(result))
        {
            authenCb?.Invoke();
            Popup.Hide(authenticPanel);
            answerInput?.SetTextWithoutNotify("");
        }
        else ShowToast(WrongAnswerText, 3f);
    }

    public void HideAuthen() => Popup.Hide(authenticPanel);
}
