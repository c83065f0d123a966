/*
 * Builds the profile popup, the nickname dialog and the three panels of the phone verification,
 * and defines the behaviour that lays out the avatar grid. The builders store inputs, labels and
 * panels in UIController fields, and the buttons call controller methods that work on them. The
 * profile's pages lie on top of each other, with the base info page showing first. Avatar cells
 * come from a hidden template whose GridPlace sets the position when a cell is enabled.
 */
using System.Numerics;
using FishTable.Engine.Scenes;
using FishTable.Engine.UI;
using static FishTable.App.ShellWidgets;

namespace FishTable.App;

// The profile popup with its three pages, the nickname dialog, the phone verification and its two confirms.
public static partial class AccountPanels
{
    public const string ProfileTitle = "Thông tin tài khoản";
    public const string InfoPageText = "Thông tin";
    public const string PassPageText = "Đổi mật khẩu";
    public const string AvatarPageText = "Ảnh đại diện";
    public const string VerifyText = "Xác thực";
    /// <summary>
    /// Shared by four places: the buttons of the password page and the nickname dialog, and the
    /// titles of the quit and answer dialogs.
    /// </summary>
    public const string ConfirmText = "Xác nhận";
    public const string SaveText = "Lưu";
    /// <summary>
    /// Also the placeholder of the nickname field.
    /// </summary>
    public const string NicknameTitle = "Tên hiển thị";
    public const string NicknameAsk = "Chọn tên hiển thị của bạn (6 - 20 chữ cái hoặc chữ số)";
    public const string VerifyTitle = "Xác thực tài khoản";
    public const string VerifyNowText = "Xác thực ngay";
    public const string QuitVerifyText = "Bạn đang xác thực số điện thoại. Bạn có chắc muốn thoát?";
    public const string QuitText = "Thoát";
    public const string StayText = "Ở lại";
    public const string AnswerText = "Trả lời";

    private static void BuildProfile(UIController ui, Node root, Art art)
    {
        ui.infoPanel = DimPanel(root, "InfoPanel", art.Shell("white"));
        var d = Dialog(ui.infoPanel, art, LargeDialog, ProfileTitle);
        Close(d, art, () => ui.ShowPopupPlayerProfile(false));
        var side = Place(d, "Side", new Vector2(-380, 0), new Vector2(240, 500));
        Picture(side, art["side"]);
        // Button positions are relative to the side column at x -380, so this one lies at (-380,
        // 150) in the dialog, as Places has it under profileInfo.
        Button(side, "BtnInfo", new Vector2(0, 150), new Vector2(210, 64), art.Shell("button_blue"), InfoPageText, ui.ShowBaseInfo, 24);
        Button(side, "BtnPass", new Vector2(0, 70), new Vector2(210, 64), art.Shell("button_blue"), PassPageText, ui.ShowChangePass, 24);
        Button(side, "BtnAvatar", new Vector2(0, -10), new Vector2(210, 64), art.Shell("button_blue"), AvatarPageText, ui.ShowChangeAvatar, 24);

        // One size for the three pages. Centred at x 130 they span -220 to 480, clear of the side
        // column, which ends at -260.
        var page = new Vector2(700, 500);
        ui.baseInfoPanel = Place(d, "BaseInfo", new Vector2(130, -20), page);
        var face = Place(ui.baseInfoPanel, "Avatar", new Vector2(-210, 90), new Vector2(170, 170));
        ui.myAvatarImage = Picture(face, null);
        ui.myName = Caption(ui.baseInfoPanel, "Name", new Vector2(110, 150), new Vector2(420, 48), "", 32, TextAnchor.MiddleLeft, Gold);
        ui.myId = Caption(ui.baseInfoPanel, "Id", new Vector2(110, 95), new Vector2(420, 40), "", 26, TextAnchor.MiddleLeft);
        ui.myBalance = Caption(ui.baseInfoPanel, "Balance", new Vector2(110, 45), new Vector2(420, 40), "", 26, TextAnchor.MiddleLeft, Gold);
        Caption(ui.baseInfoPanel, "PhoneLabel", new Vector2(-180, -70), new Vector2(220, 40), "Số điện thoại:", 24, TextAnchor.MiddleLeft, Pale);
        ui.myPhone = Caption(ui.baseInfoPanel, "Phone", new Vector2(100, -70), new Vector2(320, 40), "", 26, TextAnchor.MiddleLeft);
        // Keeps the node, not the Button. In the dialog it lies at (130, -20 - 160) = (130, -180),
        // the profileVerify entry of Places.
        ui.btnAuthen = Button(ui.baseInfoPanel, "BtnAuthen", new Vector2(0, -160), ButtonSize, art.Shell("button_green"), VerifyText, () => ui.ShowXT(true)).Node;

        ui.changePassPanel = Place(d, "ChangePass", new Vector2(130, -20), page);
        // No limit is passed for these fields, so each takes Field's default of 32 characters.
        // ChangePass gets no arguments; the typed text is reached through the fields stored here.
        ui.oldPassInput = Field(ui.changePassPanel, "OldPass", new Vector2(0, 150), new Vector2(460, 56), "Mật khẩu cũ", InputContent.Password, art);
        ui.newPassInput = Field(ui.changePassPanel, "NewPass", new Vector2(0, 70), new Vector2(460, 56), "Mật khẩu mới", InputContent.Password, art);
        ui.confirmNewPassInput = Field(ui.changePassPanel, "ConfirmPass", new Vector2(0, -10), new Vector2(460, 56), "Nhập lại mật khẩu mới", InputContent.Password, art);
        Button(ui.changePassPanel, "BtnChangePass", new Vector2(0, -120), ButtonSize, art.Shell("button_green"), ConfirmText, ui.ChangePass);

        ui.changeAvatarPanel = Place(d, "ChangeAvatar", new Vector2(130, -20), page);
        ui.avatarUpdateParent = Place(ui.changeAvatarPanel, "Avatars", Vector2.Zero, page);
        // Without this setting, pressing the chosen avatar again could leave the group with none
        // selected.
        ui.avatarUpdateParent.AddBehaviour(new ToggleGroup { AllowSwitchOff = false });
        var holder = Place(d, "Templates", Vector2.Zero, Vector2.Zero);
        var choice = Place(holder, "AvatarChoice", Vector2.Zero, new Vector2(130, 130));
        // The slot picture takes the raycasts for the whole cell and is the toggle's target
        // graphic; the avatar and the ring inside it are plain pictures.
        var box = Picture(choice, art["avatar_slot"], raycast: true);
        var img = Place(choice, "Avatar", Vector2.Zero, new Vector2(112, 112));
        var ring = new Node("Checkmark");
        ring.Stretch();
        Picture(ring, art["avatar_ring"]);
        choice.Add(ring);
        choice.AddBehaviour<UIButtonClick>();
        var toggle = choice.AddBehaviour(new Toggle { Checkmark = ring, TargetGraphic = box, Colors = Tints });
        choice.AddBehaviour(new UpdateAvatar { avatar = Picture(img, null), toggle = toggle });
        // Four cells 150 apart from x -225 end at 225, centred on the page. Index 5 lands at (-75,
        // -20), which with the page's offset (130, -20) gives (55, -40), the profileAvatar5 entry
        // of Places.
        choice.AddBehaviour(new GridPlace { columns = 4, cell = new Vector2(150, 150), origin = new Vector2(-225, 130) });
        choice.SetActive(false);
        ui.avatarTogglePrefab = choice;
        // The button's top edge is at y -158, so two rows of avatars fit above it; a third would
        // be centred at -170 and run into it.
        Button(ui.changeAvatarPanel, "BtnSaveAvatar", new Vector2(0, -190), ButtonSize, art.Shell("button_green"), SaveText, ui.UpdateProfile);
        // The pages share one rectangle, so all but the base info start hidden.
        ui.changePassPanel.SetActive(false);
        ui.changeAvatarPanel.SetActive(false);
    }

    private static void BuildNickname(UIController ui, Node root, Art art)
    {
        ui.changeNickNamePanel = DimPanel(root, "ChangeNickNamePanel", art.Shell("white"));
        var d = Dialog(ui.changeNickNamePanel, art, SmallDialog, NicknameTitle);
        Close(d, art, () => ui.ShowChangeNickName(false));
        Caption(d, "Ask", new Vector2(0, 75), new Vector2(560, 50), NicknameAsk, 24);
        ui.nicknameInput = Field(d, "Nickname", new Vector2(0, 0), new Vector2(460, 56), NicknameTitle, InputContent.Standard, art);
        Button(d, "BtnConfirm", new Vector2(0, -120), ButtonSize, art.Shell("button_green"), ConfirmText, ui.UpdateNickName);
    }

    private static void BuildVerification(UIController ui, Node root, Art art)
    {
        var white = art.Shell("white");
        ui.xtPanel = DimPanel(root, "XtPanel", white);
        var d = Dialog(ui.xtPanel, art, SmallDialog, VerifyTitle);
        Close(d, art, () => ui.ShowXT(false));
        var rewards = Place(d, "Rewards", new Vector2(0, 30), new Vector2(540, 160));
        Picture(rewards, art["note"]);
        // Left empty here: ShowXT(true) writes the rewards text each time before it shows the
        // panel.
        ui.txtXacthuc = Caption(rewards, "Text", Vector2.Zero, new Vector2(500, 140), "", 26, TextAnchor.MiddleLeft);
        // This is the ShowXT overload without parameters, as a button handler takes none; it is
        // not the ShowXT(bool) that opens and closes this panel.
        Button(d, "BtnVerify", new Vector2(0, -125), new Vector2(240, 64), art.Shell("button_green"), VerifyNowText, ui.ShowXT);

        ui.quitXtPanel = DimPanel(root, "QuitXtPanel", white);
        // Has no corner close, unlike the other dialogs here, so the player answers with one of
        // its two buttons. Staying hides just this question.
        var q = Dialog(ui.quitXtPanel, art, SmallDialog, ConfirmText);
        Caption(q, "Text", new Vector2(0, 20), new Vector2(540, 150), QuitVerifyText, 28);
        Button(q, "BtnQuit", new Vector2(-120, -125), ButtonSize, art.Shell("button_red"), QuitText, ui.ForceQuitWhenXt);
        Button(q, "BtnStay", new Vector2(120, -125), ButtonSize, art.Shell("button_blue"), StayText, () => Popup.Hide(ui.quitXtPanel));

        ui.authenticPanel = DimPanel(root, "AuthenticPanel", white);
        var a = Dialog(ui.authenticPanel, art, SmallDialog, ConfirmText);
        Close(a, art, ui.HideAuthen);
        // Starts empty; the controller holds the label so that the question can be set later.
        ui.questionText = Caption(a, "Question", new Vector2(0, 70), new Vector2(540, 80), "", 28);
        ui.answerInput = Field(a, "Answer", new Vector2(0, -10), new Vector2(420, 56), AnswerText, InputContent.Standard, art);
        Button(a, "BtnAnswer", new Vector2(0, -120), ButtonSize, art.Shell("button_green"), AnswerText, ui.Authen);
    }
}

/// <summary>Places a copy of a grid cell template by its sibling index: a row of <see cref="columns"/>, then the next.</summary>
public sealed class GridPlace : Behaviour
{
    public int columns = 4;
    public Vector2 cell = new(150, 150);
    /// <summary>
    /// Centre of the first cell, as an offset from the node's anchor.
    /// </summary>
    public Vector2 origin;

    /// <summary>
    /// The position is worked out on enable, so a copy needs its parent and sibling index before it
    /// is switched on. Reordering siblings later moves nothing until they are enabled again.
    /// </summary>
    protected override void OnEnable()
    {
        int i = Node.SiblingIndex;
        // Zero or negative columns count as one, which avoids a division by zero and stacks the
        // cells in a single column.
        int c = columns > 0 ? columns : 1;
        // The remainder gives the column and the whole quotient the row; y is negated because it
        // points up and rows run downwards.
        Node.AnchoredPosition = origin + new Vector2(i % c * cell.X, -(i / c) * cell.Y);
    }
}
