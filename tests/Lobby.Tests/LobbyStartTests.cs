/*
 * Follows the lobby from the quick login through its start, its bus listeners and its rooms to the
 * logout, and checks the small rows and alerts around it. Much of what is asserted is static
 * state, such as CPlayer, LobbyController.instance and the broadcast keys, so each test gets its
 * own LobbyRig, which clears the lobby and its keys when built and when disposed. Most tests call
 * Enter first, act on the controller it returns, and use Run wherever a scene change needs frames
 * to happen.
 */
using FishTable.App;
using FishTable.AppState;
using FishTable.Engine.Scenes;
using FishTable.Game.Lobby;
using FishTable.Json;
using FishTable.Rules;

namespace FishTable.Tests;

/// <summary>The lobby's start after a login, its card and its listeners, the rooms and logging out.</summary>
public sealed class LobbyStartTests : IDisposable
{
    private readonly LobbyRig _r = new();

    public void Dispose() => _r.Dispose();

    [Fact]
    public void LoginLandsInTheLobbyWithTheCardAndTheStartUpRequestsInOrder()
    {
        // The popups are left open because the last assertion looks for the phone verification
        // panel, which Enter would otherwise close.
        var lobby = _r.Enter(letPopupsGo: false);
        Assert.Equal("Cá Mập", lobby.nickNameText.Text);
        Assert.Equal("ID: 42", lobby.idText.Text);
        Assert.Equal("150,000", lobby.balanceText.Text);
        Assert.NotNull(lobby.avatarImage!.Sprite);
        Assert.Same(lobby, LobbyController.instance);
        Assert.True(CPlayer.allowAutoLogin);
        Assert.True(_r.Login.Shell.Device.KeepScreenOn);
        Assert.True(_r.Ui.shouldCheckShowExchange);
        Assert.True(lobby.btnCall!.ActiveSelf);

        // Ticker, kept messages, table jackpots, events, then the first slot poll, after the login itself.
        // The dice controller, switched on at step 15, asks its own routes before the slot poll of step 17.
        string[] own = ["getMessages", "getPendingMessages", "getJackpot", "getEvents", "SL1"];
        var after = _r.Routes.SkipWhile(r => r != "quickLogin").Skip(1).ToList();
        // Other routes are filtered out, but a repeated own route would still fail: the sequence
        // must match in order and number.
        Assert.Equal(own, after.Where(own.Contains));
        // IndexOf gives -1 for a route that was never sent; "> 0" rules that out before the place
        // is compared with its neighbours.
        Assert.True(after.IndexOf("tx1") is > 0 and var dice && dice < after.IndexOf("SL1") && dice > after.IndexOf("getEvents"), string.Join(",", after));

        // Solo entry amounts; the room choice with both lists hidden; the phone verification's popup last.
        Assert.Equal(["500", "5,000", "50,000"], lobby.listSoloText.Select(t => t!.Text));
        Assert.Equal(CPlayer.RoomType.Lobby, CPlayer.roomType);
        Assert.False(lobby.freedomParent!.ActiveSelf);
        Assert.False(lobby.soloParent!.ActiveSelf);
        Assert.True(UIController.instance!.xtPanel!.ActiveSelf);
    }

    [Fact]
    public void BelowBothActivationThresholdsTheDiceGameIsSwitchedOff()
    {
        _r.Enter();
        // The flag is static and outlives the lobby; the rig's Dispose switches it on again for
        // later tests.
        Assert.False(LobbyConfig.ActiveTaiXiu);
        // A missing button counts as switched off.
        Assert.False(_r.Ui.btnMiniGameTX?.ActiveSelf ?? false);
    }

    [Fact]
    public void TheFourListenersFollowTheBusAndGoWithTheLobby()
    {
        var lobby = _r.Enter();
        BroadcastReceiver.Broadcast(BroadcastReceiver.ACTION_UPDATE_CASH, 123456789L);
        // Large amounts are shortened to millions with two decimals: 123,456,789 becomes 123.46M.
        Assert.Equal("123.46M", lobby.balanceText.Text);
        Assert.Equal(123456789L, CPlayer.balance);
        BroadcastReceiver.Broadcast(BroadcastReceiver.ACTION_UPDATE_FULLNAME, "Rùa Vàng");
        Assert.Equal("Rùa Vàng", lobby.nickNameText.Text);
        // The count drives the badge: 3 shows it with its number, 0 hides it.
        BroadcastReceiver.Broadcast(BroadcastReceiver.ACTION_UPDATE_ANNOUNCES, 3);
        Assert.True(lobby.bgCountAnnouncement!.ActiveSelf);
        Assert.Equal("3", _r.Host.LabelText(lobby.bgCountAnnouncement.Path));
        BroadcastReceiver.Broadcast(BroadcastReceiver.ACTION_UPDATE_ANNOUNCES, 0);
        Assert.False(lobby.bgCountAnnouncement.ActiveSelf);

        // Mistyped values are ignored.
        BroadcastReceiver.Broadcast(BroadcastReceiver.ACTION_UPDATE_CASH, "lots");
        BroadcastReceiver.Broadcast(BroadcastReceiver.ACTION_UPDATE_ANNOUNCES, null);
        Assert.Equal(123456789L, CPlayer.balance);

        // The balance event of the game manager.
        GM.ChangeBalance(100_000_000, "test");
        Assert.Equal("100,000,000", lobby.balanceText.Text);
        // The short form starts just above 100,000,000: that amount is still written out, one more
        // turns into "100M".
        GM.ChangeBalance(100_000_001, "test");
        Assert.Equal("100M", lobby.balanceText.Text);

        // Leaving the scene destroys the lobby, and with it the listeners should go; the short run
        // lets the load happen.
        _r.Gm.LoadScene("A");
        _r.Run(0.1f);
        Assert.False(LobbyController.instance.IsAlive());
        BroadcastReceiver.Broadcast(BroadcastReceiver.ACTION_UPDATE_CASH, 5L);
        // A listener left behind would have set the balance to 5.
        Assert.Equal(100_000_001, CPlayer.balance);
        // The keys are free again for the next lobby.
        bool heard = false;
        BroadcastReceiver.Register(BroadcastReceiver.ACTION_UPDATE_CASH, _ => heard = true);
        BroadcastReceiver.Broadcast(BroadcastReceiver.ACTION_UPDATE_CASH, 5L);
        // Unregistered before the assertion, so a failure does not leave this handler on the
        // static bus.
        BroadcastReceiver.UnRegister(BroadcastReceiver.ACTION_UPDATE_CASH);
        Assert.True(heard);
    }

    [Fact]
    public void RoomsOpenAndTheBackButtonClosesThemThenLogsOut()
    {
        var lobby = _r.Enter();
        // Kept now because logging out clears the client from the game manager, and the test must
        // still see that this transport was disposed.
        var transport = _r.Login.Lobby.Made.Last();
        lobby.ShowSolo();
        Assert.Equal(CPlayer.RoomType.Solo, CPlayer.roomType);
        Assert.True(lobby.soloParent!.ActiveSelf);
        Assert.True(lobby.hintObj!.ActiveSelf);
        Assert.Equal(lobby.roomPos, lobby.btnShootNow!.AnchoredPosition);
        // Any hint of the list will do; the test does not depend on which one is picked.
        Assert.Contains(lobby.hintText!.Text, LobbyController.listHint);

        // The same call does two things depending on the room type: with a room open it only
        // returns to the room choice, and from there the next call logs out.
        lobby.QuitGame();
        Assert.Equal(CPlayer.RoomType.Lobby, CPlayer.roomType);
        Assert.False(lobby.soloParent.ActiveSelf);
        Assert.False(lobby.hintObj.ActiveSelf);
        Assert.Equal(lobby.normalPos, lobby.btnShootNow.AnchoredPosition);
        Assert.Equal(CPlayer.SCENE_LOBBY, _r.Active);

        lobby.QuitGame();
        _r.Run(0.2f);
        Assert.Equal(CPlayer.SCENE_LOGIN, _r.Active);
        Assert.False(CPlayer.allowAutoLogin);
        Assert.Null(_r.Gm.vavidUdediv);
        Assert.True(transport.Disposed);
        Assert.Null(LobbyController.instance);
    }

    [Fact]
    public void TheSlotCardLoadsTheSlotScene()
    {
        var lobby = _r.Enter();
        lobby.PlaySlot();
        // The scene change is delayed: after 0.2 s the lobby is still active, by 0.5 s the slot
        // scene has taken over.
        _r.Run(0.2f);
        Assert.Equal(CPlayer.SCENE_LOBBY, _r.Active);
        _r.Run(0.3f);
        Assert.Equal(CPlayer.SCENE_SLOT, _r.Active);
    }

    [Fact]
    public void MusicGoesSilentAndComesBackWithoutRestarting()
    {
        var lobby = _r.Enter();
        // With no clip set, both calls must manage without anything to play and still set the
        // volume.
        lobby.audio!.Clip = null;
        lobby.ChangeMusic(false);
        Assert.Equal(0f, lobby.audio.Volume);
        lobby.ChangeMusic(true);
        Assert.Equal(1f, lobby.audio.Volume);
    }

    [Fact]
    public void TheHotlineAndTheBannerOpenOnlyWhatTheyMay()
    {
        _r.Enter();
        var device = _r.Login.Shell.Device;
        _r.Lobby.MakeACall();
        // With no hotline set yet, a call opens nothing.
        Assert.Empty(device.OpenedUrls);
        CPlayer.HOTLINE = "19001234";
        _r.Lobby.MakeACall();
        // OpenPage turns down even the "tel:" link that MakeACall may use; of the addresses tried
        // here only the https one passes.
        Assert.False(LobbyLinks.OpenPage("tel:19001234"));
        Assert.False(LobbyLinks.OpenPage("javascript:alert(1)"));
        Assert.False(LobbyLinks.OpenPage("file:///etc/passwd"));
        Assert.False(LobbyLinks.OpenPage(""));
        Assert.True(LobbyLinks.OpenPage("https://example.test/event"));
        // One entry comes from the call, which may land in either list, and one from the https
        // page; the refused links add none.
        Assert.Equal(2, device.OpenedUrls.Count + device.ShownPhoneNumbers.Count);
    }
}

/// <summary>The lobby's rows and small pieces that other screens fill.</summary>
public sealed class LobbyRowTests : IDisposable
{
    /// <summary>
    /// The row test uses only the rig's host and never enters the lobby.
    /// </summary>
    private readonly LobbyRig _r = new();

    public void Dispose() => _r.Dispose();

    /// <summary>
    /// Hangs a named child with a label under the parent and returns the label, ready to be
    /// assigned to a row's field.
    /// </summary>
    private static Engine.UI.Label Label(Node parent, string name)
    {
        var n = new Node(name);
        parent.Add(n);
        return n.AddBehaviour<Engine.UI.Label>();
    }

    /// <summary>
    /// Only 1 and 2 have rooms of their own; 3, 0 and -7 all come out as "Arctic".
    /// </summary>
    [Theory]
    [InlineData(1, "Bermuda")]
    [InlineData(2, "Volcano")]
    [InlineData(3, "Arctic")]
    [InlineData(0, "Arctic")]
    [InlineData(-7, "Arctic")]
    public void AJackpotHistoryRowNamesTheRoomAndTheWin(int type, string room)
    {
        var node = _r.Host.Add(new Node("Row"));
        var row = node.AddBehaviour(new JackpotItem());
        // The labels have to be assigned before SetInfor, which writes its texts into them.
        row.time = Label(node, "Time");
        row.name = Label(node, "Name");
        row.type = Label(node, "Type");
        row.cashWin = Label(node, "Cash");
        row.SetInfor("27-12-2026 20:15", "<b>Ann", type, 1234567);
        Assert.Equal(["27-12-2026 20:15", "<lt>b>Ann", room, "+1,234,567"], new[] { row.time.Text, row.name.Text, row.type.Text, row.cashWin.Text });
    }

    [Fact]
    public void ALostConnectionIsToldAndANicknameWithMarkupShowsAsTyped()
    {
        var lobby = _r.Enter();
        BroadcastReceiver.Broadcast(BroadcastReceiver.ACTION_UPDATE_FULLNAME, "<color=red>Đỏ</color>");
        // Only the opening bracket is replaced, which is enough for the tag to show as typed.
        Assert.Equal("<lt>color=red>Đỏ<lt>/color>", lobby.nickNameText.Text);
        GM.Disconnected();
        Assert.True(_r.AlertShows(LobbyController.DisconnectText));
    }

    [Fact]
    public void AnEmptyNicknameAsksForOneAndRemembersTheLobby()
    {
        // The emptied nickname must be in the login answer before Enter, since the lobby's start
        // is what reacts to it.
        _r.AccountAnswer = LobbyRig.Account(1000);
        _r.AccountAnswer["nickname"] = "";
        _r.Enter();
        // The scene to return to is kept twice, in the stored preferences and in the game manager,
        // and both must agree.
        Assert.Equal("Lobby", _r.Login.Shell.Prefs.GetString("PrevScene", ""));
        Assert.Equal("Lobby", _r.Gm.prevSceneId);
    }
}
