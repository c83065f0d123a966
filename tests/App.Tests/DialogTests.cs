/*
 * Exercises the dialogs, toasts, loading overlay, settings and progress bar of UIController inside
 * a headless shell. Each test calls a method on Ui or clicks a node, then steps the host by a
 * stated time, because most of the results appear only as frames run. It then reads the panels,
 * texts and hook calls. The waits are chosen to fall on either side of a timing boundary, so
 * changing a delay in the UI means working out the sums here again. Some tests also set static
 * state such as CPlayer.roomType, so they put in place the values they rely on first.
 */
using FishTable.App;
using FishTable.AppState;
using FishTable.Engine.Device;
using FishTable.Engine.UI;
using FishTable.Net.Client;

namespace FishTable.Tests;

public sealed class DialogTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets its own shell
    /// here and Dispose tears it down. Nothing set on Ui carries over from one test to the next.
    /// </summary>
    private readonly ShellHost _s = new();

    public void Dispose() => _s.Dispose();

    private UIController Ui => _s.Ui;
    private bool AlertOpen => Ui.alertPanel.ActiveSelf;

    /// <summary>
    /// Clicks the close button and lets a quarter of a second pass so that the panel is hidden.
    /// That 0.25 s counts towards the delay before the next entry of a sequence, so the sums in the
    /// sequence tests must include it.
    /// </summary>
    private void CloseAlert()
    {
        _s.Host.Click(Ui.btnCloseAlert.Node);
        _s.Host.StepSeconds(0.25f);
    }

    [Fact]
    public void AnAlertShowsItsTextAlignedAsAskedAndTheCloseButtonHidesIt()
    {
        Ui.Alert("Mất kết nối tới máy chủ, vui lòng thử lại", false);
        _s.Host.StepSeconds(0.3f);
        Assert.True(AlertOpen);
        Assert.Equal("Mất kết nối tới máy chủ, vui lòng thử lại", Ui.alertText.Text);
        Assert.Equal(TextAnchor.MiddleLeft, Ui.alertText.Alignment);
        // Called while the first alert is still open: the new text and alignment replace the old
        // ones in place, and one close is then enough to hide the panel.
        Ui.Alert("Thứ hai", true);
        Assert.Equal(TextAnchor.MiddleCenter, Ui.alertText.Alignment);
        CloseAlert();
        Assert.False(AlertOpen);
    }

    [Fact]
    public void AnEmptySequenceShowsNothing()
    {
        var list = new List<string>();
        Ui.ShowSequenceMsg(list);
        _s.Host.StepSeconds(1f);
        Assert.False(AlertOpen);
        // The controller keeps the very list it was given, even an empty one, and does not copy
        // it. The sequence tests rely on this when they look at what is left in the list.
        Assert.Same(list, Ui.listMsg);
    }

    [Fact]
    public void ASequenceShowsEachEntryHalfASecondAfterTheLastWasClosed()
    {
        var list = new List<string> { "Một", "Hai", "Ba" };
        Ui.ShowSequenceMsg(list);
        _s.Host.Step();
        Assert.Equal("Một", Ui.alertText.Text);
        foreach (string next in new[] { "Hai", "Ba" })
        {
            CloseAlert();
            Assert.False(AlertOpen);
            // The next entry is due 0.5 s after the close. CloseAlert has used 0.25 s, so 0.2 s
            // more makes 0.45 s and the panel is still hidden; another 0.1 s makes 0.55 s and the
            // entry is up.
            _s.Host.StepSeconds(0.2f);
            Assert.False(AlertOpen);
            _s.Host.StepSeconds(0.1f);
            Assert.True(AlertOpen);
            Assert.Equal(next, Ui.alertText.Text);
        }
        CloseAlert();
        _s.Host.StepSeconds(1f);
        Assert.False(AlertOpen);
        // Entries are taken out of the caller's own list as the sequence goes on, so a finished
        // sequence leaves it empty.
        Assert.Empty(list);
    }

    [Fact]
    public void APlainAlertBetweenSequenceEntriesDoesNotUseUpTheEntryThatWasDue()
    {
        // The timeline is: "Một" is closed, "Hai" appears over a plain alert, another plain alert
        // covers "Hai" and is closed, and "Hai" has to come back. Closing an alert that is not the
        // due entry must not remove that entry.
        Ui.ShowSequenceMsg(["Một", "Hai", "Ba"]);
        CloseAlert();
        // Before "Hai" is due, a plain alert comes in and is closed.
        Ui.Alert("Số dư tài khoản thay đổi", true);
        _s.Host.StepSeconds(0.5f); // the step that was waiting shows "Hai" over it
        Assert.Equal("Hai", Ui.alertText.Text);
        Ui.Alert("Chen ngang", true);
        CloseAlert();
        _s.Host.StepSeconds(0.6f);
        Assert.Equal("Hai", Ui.alertText.Text);
        CloseAlert();
        _s.Host.StepSeconds(0.6f);
        Assert.Equal("Ba", Ui.alertText.Text);
        // The entry on display stays in the list while it is open; just those before it have left.
        // That is why "Ba" is still here although it is already showing.
        Assert.Equal(["Ba"], Ui.listMsg);
    }

    [Fact]
    public void TheLinkAlertOpensItsAddressAndWithoutOneStaysOpen()
    {
        Ui.AlertWithLink("Phiên bản mới", "");
        _s.Host.StepSeconds(0.3f);
        // With an empty address GoToLink neither opens anything nor hides the panel, so the player
        // still sees the message.
        Ui.GoToLink();
        _s.Host.StepSeconds(0.3f);
        Assert.True(Ui.alertPanelLink.ActiveSelf);
        Assert.Empty(_s.Device.OpenedUrls);

        // The second call reuses the panel that is still open and replaces the empty address, so
        // the click now has something to open and closes the panel as well.
        Ui.AlertWithLink("Phiên bản mới", "https://cap-nhat.test/tai");
        _s.Host.Click(Ui.alertPanelLink.FindDeep("BtnLink")!);
        _s.Host.StepSeconds(0.3f);
        Assert.Equal(["https://cap-nhat.test/tai"], _s.Device.OpenedUrls);
        Assert.False(Ui.alertPanelLink.ActiveSelf);
    }

    /// <summary>
    /// The rows fix how a message is split at ";". DeleteAnnounce needs three fields: with two, the
    /// text stays as it was, and with three where a number does not parse, the text changes but the
    /// button stays hidden. 99999999999 fails because it is above the int limit of 2,147,483,647.
    /// AcceptInvite reads its last field, so "Lời mời;x;3" is accepted and "Lời mời;hai" is not.
    /// Kinds are case-sensitive: "quitgame" matches nothing, yet the panel still opens.
    /// </summary>
    public static TheoryData<string, string, string, string[]> Kinds => new()
    {
        // kind, message, text shown ("" = the previous text stays), action buttons shown
        { "QuitGame", "", "Bạn có thực sự muốn thoát?", ["BtnQuitGame"] },
        { "OutOfMoney", "", "Bạn đã hết Gold, nạp thêm để tiếp tục săn cá nhé", ["BtnRecharge"] },
        { "Error", "Server đang bảo trì\nVui lòng thử lại sau", "Server đang bảo trì\nVui lòng thử lại sau", ["BtnError"] },
        { "AFK", "", "Bạn đã không hoạt động trong một thời gian dài, tiếp tục săn cá nhé?", ["BtnContinue", "BtnLobby"] },
        { "ConfirmExchange", "Đổi thẻ 50.000?", "Đổi thẻ 50.000?", ["BtnConfirmExchange"] },
        { "DeleteAnnounce", "Bạn có muốn xóa thông báo này không?;12;1", "Bạn có muốn xóa thông báo này không?", ["BtnDeleteAnnounce"] },
        { "DeleteAnnounce", "Bạn có muốn xóa thông báo này không?;12", "", [] },
        { "DeleteAnnounce", "Xóa?;mười hai;1", "Xóa?", [] },
        { "DeleteAnnounce", "Xóa?;12;99999999999", "Xóa?", [] },
        { "AcceptInvite", "Bạn nhận được lời mời chơi bàn solo mức 5,000;2", "Bạn nhận được lời mời chơi bàn solo mức 5,000", ["BtnAcceptInvite"] },
        { "AcceptInvite", "Lời mời;x;3", "Lời mời", ["BtnAcceptInvite"] },
        { "AcceptInvite", "Lời mời;hai", "Lời mời", [] },
        { "AcceptInvite", "Lời mời", "Lời mời", [] },
        { "FORCE_QUIT", "Bạn có chắc chắn muốn đóng game", "Bạn có chắc chắn muốn đóng game", ["BtnForceQuit"] },
        { "DisconnectIdle", "bất kỳ", "", [] },
        { "ForceQuitAuthen", "bất kỳ", "", [] },
        { "quitgame", "", "", [] },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EachConfirmKindShowsItsTextAndOnlyItsButtonsBesideTheClose(string kind, string msg, string text, string[] buttons)
    {
        // Opens another kind first, so that a known text and a visible BtnError are left behind.
        // The second call must hide that button, and the rows with "" can show that the text was
        // not touched.
        Ui.ShowConfirm("Error", "trước");
        Ui.ShowConfirm(kind, msg);
        _s.Host.StepSeconds(0.3f);
        Assert.True(Ui.confirmPanel.ActiveSelf);
        Assert.Equal(text.Length == 0 ? "trước" : text, Ui.confirmText.Text);
        // The action buttons that are checked for being hidden. A button for a new kind has to be
        // added here, or it could show up beside the wrong dialog unnoticed. The close button is
        // left out because it is checked separately below.
        Button?[] all = [Ui.btnQuitGame, Ui.btnRechargeWhenOutMoney, Ui.btnError, Ui.btnContinue, Ui.btnLobby, Ui.btnConfirmExchange,
            Ui.btnDeleteAnnounce, Ui.btnAcceptInvite, Ui.btnForceQuitPC];
        // Both sides are sorted, so the order in a row does not matter. The names compared are
        // node names, which can differ from the field names: btnRechargeWhenOutMoney sits on the
        // node "BtnRecharge".
        Assert.Equal(buttons.OrderBy(b => b), all.Where(b => b!.Node.ActiveSelf).Select(b => b!.Node.Name).OrderBy(b => b));
        Assert.True(Ui.btnCloseConfirm!.Node.ActiveInHierarchy);
    }

    [Fact]
    public void NumberFieldsOfTheMessagesGoWhereTheDialogsReadThem()
    {
        Ui.ShowConfirm("DeleteAnnounce", "Bạn có muốn xóa thông báo này không?;12;1");
        Assert.Equal((12, 1), (Ui.announceId, Ui.announceType));
        Ui.ShowConfirm("AcceptInvite", "Bạn nhận được lời mời chơi bàn solo mức 5000;9;2");
        // The message carries 9 and 2 after its text, and the last field wins, so the index is 2.
        Assert.Equal(2, Ui.inviteBlindIndex);
        Ui.ShowConfirm("DeleteAnnounce", "Xóa?;x;2");
        // "x" does not parse, so the valid 2 after it is not stored either. Both numbers keep the
        // 12 and 1 of the first message, and no half-updated pair is left.
        Assert.Equal((12, 1), (Ui.announceId, Ui.announceType));
    }

    [Fact]
    public void ClosingTheConfirmStartsTheIdleWatchAgain()
    {
        Ui.ShowConfirm("AFK", "");
        // Each value is set away from what the close should restore, so a field that was forgotten
        // in the reset shows up: 75 must become 0 and 3.5 must become 10.
        Ui.afkTime = 75f;
        Ui.countDownAfkTime = 3.5f;
        Ui.shouldShowConfirmAFK = false;
        Ui.shouldShowCountDownAfk = true;
        Ui.countDownAFKText!.Node.SetActive(true);
        _s.Host.StepSeconds(0.3f);
        _s.Host.Click(Ui.btnCloseConfirm!.Node);
        _s.Host.StepSeconds(0.3f);
        Assert.False(Ui.confirmPanel.ActiveSelf);
        // The comparison with 0 is exact although 0.3 s have run since the click, so it holds just
        // as long as nothing adds to afkTime in that time.
        Assert.Equal((0f, 10f, true, false, false), (Ui.afkTime, Ui.countDownAfkTime, Ui.shouldShowConfirmAFK, Ui.shouldShowCountDownAfk, Ui.countDownAFKText.Node.ActiveSelf));
    }

    [Fact]
    public void TheIdleDialogsButtonsStayOrLeaveTheTable()
    {
        int quits = 0;
        // The hook stands for leaving the table. Continue must close the dialog without calling
        // it, and the lobby button must call it once.
        Ui.quitTable = () => quits++;
        Ui.ShowConfirm("AFK", "");
        _s.Host.StepSeconds(0.3f);
        _s.Host.Click(Ui.btnContinue!.Node);
        _s.Host.StepSeconds(0.3f);
        Assert.Equal(0, quits);
        Assert.False(Ui.confirmPanel.ActiveSelf);
        Ui.ShowConfirm("AFK", "");
        _s.Host.StepSeconds(0.3f);
        _s.Host.Click(Ui.btnLobby!.Node);
        Assert.Equal(1, quits);
    }

    [Fact]
    public void TheErrorButtonGoesBackToTheLobby()
    {
        bool back = false;
        Ui.backToLobby = () => back = true;
        Ui.ShowConfirm("Error", "Vui lòng chỉnh lại giờ trên thiết bị cho đúng");
        _s.Host.StepSeconds(0.3f);
        _s.Host.Click(Ui.btnError!.Node);
        Assert.True(back);
        // Without the hook it asks the loader for the lobby scene.
        Ui.backToLobby = null;
        Ui.ShowConfirm("Error", "x");
        _s.Host.StepSeconds(0.3f);
        Ui.BackToLobby();
        // Just the newest request is compared, so scene loads asked for earlier in the shell's
        // life do not matter.
        Assert.Equal(("scene_lobby", "Lobby"), _s.Loader.Requests[^1]);
    }

    [Fact]
    public void AnInvitationIsAcceptedOnlyWhileALobbyIsThere()
    {
        // roomType is static, so it is set to something other than Solo first; otherwise the
        // change made by accepting could not be told from an old value.
        CPlayer.roomType = CPlayer.RoomType.Freedom;
        Ui.ShowConfirm("AcceptInvite", "Mời;3");
        _s.Host.StepSeconds(0.3f);
        _s.Host.Click(Ui.btnAcceptInvite!.Node);
        _s.Host.StepSeconds(0.3f);
        // With no lobbyPlayGame hook the click has no effect: the dialog stays open and the room
        // type is kept, so the same invitation can still be accepted once a hook is there.
        Assert.True(Ui.confirmPanel.ActiveSelf);
        Assert.Equal(CPlayer.RoomType.Freedom, CPlayer.roomType);

        int played = -1;
        Ui.lobbyPlayGame = i => played = i;
        _s.Host.Click(Ui.btnAcceptInvite.Node);
        _s.Host.StepSeconds(0.3f);
        // The hook gets the index from the message "Mời;3", and the room type has become Solo as
        // well.
        Assert.Equal(3, played);
        Assert.Equal(CPlayer.RoomType.Solo, CPlayer.roomType);
        Assert.False(Ui.confirmPanel.ActiveSelf);
    }

    [Fact]
    public void TheOutOfMoneyPopupOffersTheTopUpAndAClose()
    {
        var topUps = new List<bool>();
        Ui.showAuthen = topUps.Add;
        Ui.ShowOutOfMoney(true);
        _s.Host.StepSeconds(0.3f);
        Assert.Equal(UIController.OutOfMoneyText, _s.Host.LabelText("UIController/OutOfMoneyPanel/Dialog/Message"));
        _s.Host.Click(Ui.outOfMoneyPanel!.FindDeep("BtnTopUp")!);
        _s.Host.StepSeconds(0.3f);
        // The top-up button passes true to showAuthen, once, and closes its own popup.
        Assert.Equal([true], topUps);
        Assert.False(Ui.outOfMoneyPanel.ActiveSelf);
    }

    private float ToastY => Ui.toastPanel!.AnchoredPosition.Y;

    [Theory]
    [InlineData(80f)]
    [InlineData(160f)]
    public void AToastSlidesDownStaysItsTimeAndSlidesBackUp(float height)
    {
        Ui.toastPanel!.SizeDelta = new System.Numerics.Vector2(900, height);
        // The toast's Y while it is hidden; when it is down it sits lower by its own height. For a
        // height of 80 that is 400 hidden and 320 down, for 160 it is 440 and 360. Two heights are
        // tried so that a fixed slide distance would fail.
        float rest = height / 2 + 360;
        Ui.ShowToast("Chào mừng", 2f);
        _s.Host.StepSeconds(0.55f);
        Assert.Equal(ToastState.Down, Ui.toastState);
        Assert.Equal(rest - height, ToastY, 1);
        Ui.ShowToast("Chữ mới", 10f); // only the text changes; its time is not extended
        Assert.Equal("Chữ mới", Ui.toastText!.Text);
        // 2.55 s have now passed since the first call. A slide of about half a second plus the 2 s
        // stay ends at about 2.5 s, so the toast is on its way up. Had the second call's 10 s
        // counted, it would still be down.
        _s.Host.StepSeconds(2f);
        Assert.Equal(ToastState.SlidingUp, Ui.toastState);
        _s.Host.StepSeconds(0.6f);
        Assert.Equal(ToastState.Hidden, Ui.toastState);
        Assert.False(Ui.toastPanel.ActiveSelf);
        // A second full run must end at the same height, which shows that the slide starts again
        // from its hidden position and does not drift.
        Ui.ShowToast("Lần nữa", 1f);
        _s.Host.StepSeconds(0.55f);
        Assert.Equal(ToastState.Down, Ui.toastState);
        Assert.Equal(rest - height, ToastY, 1);
    }

    [Fact]
    public void AToastSentWhileTheLastSlidesUpComesDownAgain()
    {
        Ui.ShowToast("Một", 0.5f);
        // A slide down of about 0.5 s and a stay of 0.5 s end at about 1 s, so at 1.2 s the toast
        // is partly back up.
        _s.Host.StepSeconds(1.2f);
        Assert.Equal(ToastState.SlidingUp, Ui.toastState);
        Ui.ShowToast("Hai", 1f);
        _s.Host.StepSeconds(0.55f);
        Assert.Equal(ToastState.Down, Ui.toastState);
        Assert.Equal("Hai", Ui.toastText!.Text);
        // 1.45 s after the second call, "Hai" is still within its own one-second stay. The rest of
        // the first toast's timing must not cut it short.
        _s.Host.StepSeconds(0.9f);
        Assert.Equal(ToastState.Down, Ui.toastState);
        _s.Host.StepSeconds(0.8f);
        Assert.Equal(ToastState.Hidden, Ui.toastState);
    }

    [Fact]
    public void TheSlotJackpotNewsIsAThreeSecondToastTwoSecondsLater()
    {
        Ui.JackpotSlot("Chúc mừng");
        _s.Host.StepSeconds(1.9f);
        Assert.Equal(ToastState.Hidden, Ui.toastState);
        _s.Host.StepSeconds(0.2f);
        Assert.Equal(ToastState.SlidingDown, Ui.toastState);
        // 5.4 s after the call: 2 s delay, about 0.5 s sliding down and 3 s of rest end at about
        // 5.5 s, so the toast is still down. Half a second later it is sliding up.
        _s.Host.StepSeconds(3.3f);
        Assert.Equal(ToastState.Down, Ui.toastState);
        _s.Host.StepSeconds(0.5f);
        Assert.Equal(ToastState.SlidingUp, Ui.toastState);
    }

    [Theory]
    [InlineData(NetworkReachability.ReachableViaLocalArea, false)]
    [InlineData(NetworkReachability.NotReachable, true)]
    public void TheOverlayHidesAboutATenthAfterHideLoadingAndAlertsOnlyWhenOffline(NetworkReachability net, bool alert)
    {
        _s.Device.Reachability = net;
        Ui.ShowLoading();
        _s.Host.StepSeconds(1f);
        Assert.True(Ui.loadingIcon!.ActiveSelf);
        Ui.HideLoading();
        // HideLoading does not hide at once. The icon is still there after 0.05 s and gone after
        // 0.15 s, and that is also when the offline alert can appear.
        _s.Host.StepSeconds(0.05f);
        Assert.True(Ui.loadingIcon.ActiveSelf);
        _s.Host.StepSeconds(0.1f);
        Assert.False(Ui.loadingIcon.ActiveSelf);
        Assert.Equal(alert, AlertOpen);
        if (alert) Assert.Equal(UIController.NoNetworkText, Ui.alertText.Text);
    }

    [Fact]
    public void AForgottenOverlayGivesUpAfterThirtySecondsAndShowLoadingRestartsTheWait()
    {
        Ui.ShowLoading();
        _s.Host.StepSeconds(20f);
        // Restarts the 30 s limit. 40 s after the first call, but 20 s after this one, the overlay
        // is still up; 10.1 s later the limit has passed. Giving up this way opens no alert.
        Ui.ShowLoading();
        _s.Host.StepSeconds(20f);
        Assert.True(Ui.loadingIcon!.ActiveSelf);
        var spinner = Ui.loadingIcon.GetChild(0);
        Assert.NotEqual(0f, spinner.Rotation);
        _s.Host.StepSeconds(10.1f);
        Assert.False(Ui.loadingIcon.ActiveSelf);
        Assert.False(AlertOpen);
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, true, false)]
    public void TheSettingsTogglesShowTheInverseOfEachSwitchAndAreSetSilently(bool music, bool sound, bool invite)
    {
        var gm = _s.Gm;
        gm.SetMusicEnable(music);
        gm.SetSoundEnable(sound);
        gm.SetInviteEnable(invite);
        int writes = 0;
        // Added after the switches are set and before the panel opens, so a count above zero would
        // mean that opening the panel fired the toggle as if the player had changed it.
        Ui.toggleMusic!.OnValueChanged.AddListener(_ => writes++);
        Ui.ShowSetting(true);
        _s.Host.StepSeconds(0.3f);
        Assert.True(Ui.settingPanel!.ActiveSelf);
        // A toggle that is on means the feature is off, so each one is compared with the negated
        // setting.
        Assert.Equal((!music, !sound, !invite), (Ui.toggleMusic.IsOn, Ui.toggleSound!.IsOn, Ui.toggleInvite!.IsOn));
        Assert.Equal(0, writes);

        _s.Host.Click(Ui.toggleSound.Node);
        Assert.Equal(!sound, gm.GetSoundEnable());
        // The click also writes the switch to the preferences, as 1 for on and 0 for off.
        Assert.Equal(!sound ? 1 : 0, _s.Prefs.GetInt(GM.SOUND));
        _s.Host.Click(Ui.toggleInvite.Node);
        Assert.Equal(!invite, gm.GetInviteEnable());
        Ui.ShowSetting(false);
        _s.Host.StepSeconds(0.3f);
        Assert.False(Ui.settingPanel.ActiveSelf);
    }

    [Fact]
    public void TheClickPlaysOnlyWhileTheSoundSwitchIsOn()
    {
        _s.Gm.SetSoundEnable(true);
        Ui.ShowConfirm("QuitGame", "");
        _s.Host.StepSeconds(0.3f);
        // Counted after the dialog is open, so the difference comes from the close click alone.
        int before = _s.Host.Audio.Played.Count;
        _s.Host.Click(Ui.btnCloseConfirm!.Node);
        Assert.Equal(before + 1, _s.Host.Audio.Played.Count);
        _s.Gm.SetSoundEnable(false);
        Ui.BtnClick();
        Assert.Equal(before + 1, _s.Host.Audio.Played.Count);
    }

    [Fact]
    public void TheDialogsDrawAboveEveryScene()
    {
        _s.Gm.LoadScene("A");
        _s.Host.Step();
        Ui.Alert("Trên cùng", true);
        _s.Host.StepSeconds(0.3f);
        // The raycast returns the node that takes the pointer at that spot, so getting the close
        // button back shows that nothing in the scene lies over it.
        Assert.Same(Ui.btnCloseAlert.Node, _s.Host.Context.Pointer.Raycast(FishTable.Engine.Headless.HeadlessHost.CentreOf(Ui.btnCloseAlert.Node)));
        _s.Gm.LoadScene("B");
        _s.Host.StepSeconds(0.3f);
        Assert.Equal("B", _s.Host.Scene.Name);
        Assert.True(AlertOpen, "a scene change keeps the dialogs");
        // The protocol client reaches the dialogs through this static reference, which must still
        // be the same controller after two scene loads.
        Assert.Same(Ui, ClientScreens.Shared.UI); // the protocol client's pushes reach it
    }

    [Fact]
    public void QuittingClosesTheAccountPanelsThatExist()
    {
        Ui.ShowSetting(true);
        Ui.ShowOutOfMoney(true);
        _s.Host.StepSeconds(0.3f);
        // No frames are run between this call and the checks, so the panels have to be hidden at
        // once and not through a closing animation.
        Ui.HidePopupWhenQuit();
        Assert.False(Ui.settingPanel!.ActiveSelf);
        Assert.False(Ui.outOfMoneyPanel!.ActiveSelf);
    }

    [Fact]
    public void TheProgressBarShowsItsValue()
    {
        Ui.ShowProgress(0.4f);
        Assert.True(Ui.progressPanel!.ActiveSelf);
        Assert.Equal(0.4f, Ui.sliderProgress!.Value, 3);
        Ui.HideProgress();
        Assert.False(Ui.progressPanel.ActiveSelf);
    }
}
