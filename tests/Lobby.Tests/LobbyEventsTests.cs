/*
 * Feeds prepared server answers to a rigged lobby and checks the widgets it builds from them.
 * Events of type 1 become banners in the carousel, while types 2 and 3 become tabs of the event
 * panel, type 3 also showing the race board. Answers must be registered before Enter, because the
 * lobby asks for its events as it starts. Run advances frame time for animations and timers, while
 * WallMs is moved separately for the age of the kept board answer. The last class repeats the main
 * paths with pointer clicks instead of direct calls.
 */
using FishTable.App;
using FishTable.AppState;
using FishTable.Engine.Scenes;
using FishTable.Engine.UI;
using FishTable.Game.Lobby;
using FishTable.Json;

namespace FishTable.Tests;

/// <summary>Banners and their carousel, the event panel with its tabs and the race board, hints and the Solo count.</summary>
public sealed class LobbyEventsTests : IDisposable
{
    private readonly LobbyRig _r = new();

    public LobbyEventsTests() => _r.AccountAnswer = LobbyRig.Account(150000);

    public void Dispose() => _r.Dispose();

    private static JSONNode J(string text) => JSONNode.Parse(text)!;

    /// <summary>
    /// The id is repeated in the picture and page addresses, so a test can tell from endUrl which
    /// banner it holds.
    /// </summary>
    private static string Banner(int id) => "{\"EventId\":" + id + ",\"EventType\":1,\"UrlImage\":\"http://pictures.test/b" + id + ".png\",\"JoinEvent\":\"https://example.test/e" + id + "\"}";

    /// <summary>
    /// The detail text is built from the title, so a test that knows the title also knows what
    /// eventDetail must show.
    /// </summary>
    private static string Tab(int id, int type, string title, bool hot = false) =>
        "{\"EventId\":" + id + ",\"EventType\":" + type + ",\"Title\":\"" + title + "\",\"EventInfo\":\"Nội dung " + title + "\",\"IsHot\":" + (hot ? "true" : "false") + "}";

    /// <summary>
    /// With no arguments the answer is an empty but valid list, which is different from the
    /// malformed answers tested further down.
    /// </summary>
    private LobbyController WithEvents(params string[] events)
    {
        _r.Answers["getEvents"] = _ => LobbyRig.Ok(J("[" + string.Join(",", events) + "]"));
        return _r.Enter();
    }

    /// <summary>
    /// The dots are a fixed set of eight nodes that are switched on or off, so the array has the
    /// same length however many banners there are.
    /// </summary>
    private static bool[] DotsShown(LobbyController l) => l.slideCountParent!.Children.Select(d => d.ActiveSelf).ToArray();

    /// <summary>
    /// Gives the index of the first dot with the lit sprite, or -1 when none has it. If both dot
    /// sprites were the same, every dot would match, so the second condition turns that case into
    /// -1 as well.
    /// </summary>
    private static int LitDot(LobbyController l) =>
        l.slideCountParent!.Children.ToList().FindIndex(d => d.Get<Image>()!.Sprite == l.dots[1] && l.dots[1] != l.dots[0]);

    [Fact]
    public void AnEventAndTwoBannersGiveTwoDotsOneTabAndTheBadge()
    {
        var lobby = WithEvents(Tab(10, 2, "Săn rồng", hot: true), Banner(1), Banner(2));
        Assert.Equal(2, lobby.slideCount);
        Assert.Equal(2, lobby.slideImageParent!.ChildCount);
        Assert.Equal([true, true, false, false, false, false, false, false], DotsShown(lobby));
        Assert.Equal(1, lobby.tabsParent!.ChildCount);
        Assert.True(lobby.tabsParent.GetChild(0).Get<EventIngameTab>()!.isHot!.ActiveSelf);
        Assert.True(lobby.showCountEventIngameObj!.ActiveSelf);
        // The badge counts tabs and not banners: one tab and two banners give 1.
        Assert.Equal("1", _r.Host.LabelText(lobby.showCountEventIngameObj.Path));
        Assert.Equal("https://example.test/e1", lobby.slideImageParent.GetChild(0).Get<SlideImage>()!.endUrl);
    }

    [Fact]
    public void TheCarouselMovesOneBannerEveryThreeSecondsAndTheDotFollows()
    {
        var lobby = WithEvents(Banner(1), Banner(2), Banner(3));
        var first = lobby.slideImageParent!.GetChild(0);
        // Just short of the three seconds nothing may have moved; the next half second covers both
        // the start and the end of the slide.
        _r.Run(2.9f);
        Assert.Equal(0, lobby.slideIndex);
        _r.Run(0.5f);
        Assert.Equal(1, lobby.slideIndex);
        // The banner that slid out becomes the last child and the strip returns to its start
        // position, so the carousel can go on without end. Child order therefore changes with
        // time, and child 0 is the first banner only before the first move.
        Assert.Same(first, lobby.slideImageParent.GetChild(2));
        Assert.Equal(lobby.slideScrollStart, lobby.slideImageParent.AnchoredPosition.X, 3);
        Assert.Equal(1, LitDot(lobby));
        // Six more seconds hold two more moves, so the index goes from 1 to 2 and wraps to 0.
        _r.Run(6f);
        Assert.Equal(0, lobby.slideIndex);
        Assert.Equal(0, LitDot(lobby));
    }

    [Fact]
    public void ASingleBannerScrollsOutAndBackAndItsDotStaysLit()
    {
        var lobby = WithEvents(Banner(1));
        // At 3.1 seconds the strip is caught in the middle of its slide; 0.4 seconds later it is
        // back at the start. With one banner the index wraps to itself, which keeps dot 0 lit.
        _r.Run(3.1f);
        Assert.NotEqual(lobby.slideScrollStart, lobby.slideImageParent!.AnchoredPosition.X);
        _r.Run(0.4f);
        Assert.Equal(lobby.slideScrollStart, lobby.slideImageParent.AnchoredPosition.X, 3);
        Assert.Equal(0, LitDot(lobby));
    }

    [Fact]
    public void NoBannerLeavesTheStripAtRestAndTheBadgeHidden()
    {
        var lobby = WithEvents();
        // The rest position is worked out here from the parent's width and not read from
        // slideScrollStart, so the test does not depend on the controller's own value.
        float rest = -0.5f * lobby.slideImageParent!.Parent!.Size.X;
        Assert.Equal(rest, lobby.slideImageParent.AnchoredPosition.X, 3);
        // Seven seconds would be long enough for two moves if the carousel ran without banners.
        _r.Run(7f);
        Assert.Equal(rest, lobby.slideImageParent.AnchoredPosition.X, 3);
        Assert.False(lobby.showCountEventIngameObj!.ActiveSelf);
    }

    [Fact]
    public void MoreBannersThanDotsStillBuildEverything()
    {
        // Eleven banners stand against eight dots, and the tab comes last in the list, so it is
        // built only if running out of dots does not stop the loop.
        var events = Enumerable.Range(1, 11).Select(Banner).Append(Tab(5, 2, "Sau")).ToArray();
        var lobby = WithEvents(events);
        Assert.Equal(11, lobby.slideImageParent!.ChildCount);
        Assert.All(DotsShown(lobby), Assert.True);
        Assert.Equal(1, lobby.tabsParent!.ChildCount);
        // The ninth banner has no dot: the carousel goes on past it with none lit.
        _r.Run(3.3f * 9);
        // After nine moves the tenth banner is in front. Dots cover indexes 0 to 7, so index 9
        // lights none.
        Assert.Equal(9, lobby.slideIndex);
        Assert.Equal(-1, LitDot(lobby));
        // Two more moves take the index from 9 to 10 and then to 0, where a dot exists again.
        _r.Run(3.3f * 2);
        Assert.Equal(0, lobby.slideIndex);
        Assert.Equal(0, LitDot(lobby));
    }

    /// <summary>
    /// The rows are an answer without data, an object where the list should be, list entries that
    /// are not objects, and fields of the wrong type, including a number that cannot be parsed.
    /// </summary>
    [Theory]
    [InlineData("{\"ok\":true}")]
    [InlineData("{\"ok\":true,\"data\":{\"EventType\":1}}")]
    [InlineData("{\"ok\":true,\"data\":[1,\"x\",null,[2]]}")]
    [InlineData("{\"ok\":true,\"data\":[{\"EventType\":\"1\",\"UrlImage\":5,\"JoinEvent\":\"tel:123\"},{\"EventType\":\"zwei\",\"EventId\":\"x\"}]}")]
    public void BadEventListsNeverCrash(string answer)
    {
        _r.Answers["getEvents"] = _ => J(answer);
        var lobby = _r.Enter();
        // Four seconds let the carousel move once over whatever was built; opening and closing the
        // panel then does the same for the tabs.
        _r.Run(4f);
        lobby.ShowEventIngame(true);
        _r.Run(0.5f);
        lobby.ShowEventIngame(false);
        _r.Run(0.5f);
        Assert.Equal(CPlayer.SCENE_LOBBY, _r.Active);
        // A banner may still be built from a bad entry, but its address, such as "tel:123", must
        // be refused by OpenPage.
        foreach (var b in lobby.slideImageParent!.Children) Assert.False(LobbyLinks.OpenPage(b.Get<SlideImage>()!.endUrl));
    }

    [Fact]
    public void ARepeatedEventIdShowsTheLastTexts()
    {
        var lobby = WithEvents(Tab(7, 2, "Cũ"), Tab(7, 2, "Mới"));
        // Texts are looked up by event id, so the later of two events with id 7 supplies both
        // title and detail.
        lobby.ChangeEventIngame(7, 2);
        Assert.Equal("Mới", lobby.eventTitle!.Text);
        Assert.Equal("Nội dung Mới", lobby.eventDetail!.Text);
        // An id that was not in the list leaves the texts as they were.
        lobby.ChangeEventIngame(99, 2);
        Assert.Equal("Mới", lobby.eventTitle.Text);
    }

    [Fact]
    public void OpeningThePanelSelectsTheFirstTabAndTabsAreExclusive()
    {
        var lobby = WithEvents(Tab(10, 2, "Một"), Tab(11, 2, "Hai"), Tab(20, 3, "Đua top"));
        lobby.ShowEventIngame(true);
        _r.Run(0.4f);
        Assert.True(lobby.eventIngamePanel!.ActiveSelf);
        Assert.Equal("Một", lobby.eventTitle!.Text);
        Assert.False(lobby.topCashIn!.ActiveSelf);
        var tabs = lobby.tabsParent!.Children.Select(t => t.Get<Toggle>()!).ToArray();
        _r.Host.Click(tabs[1].Node);
        _r.Run(0.1f);
        Assert.Equal("Hai", lobby.eventTitle.Text);
        Assert.Equal([false, true, false], tabs.Select(t => t.IsOn));
        // The board is asked for only when a tab of type 3 is selected; having one in the list is
        // not enough.
        Assert.Equal(0, _r.Count("topeventcashin"));
    }

    [Fact]
    public void TheRaceBoardAnswerIsKeptForOneMinuteOfWallTime()
    {
        var lobby = WithEvents(Tab(20, 3, "Đua top"), Tab(10, 2, "Khác"));
        lobby.ShowEventIngame(true);
        _r.Run(0.4f);
        Assert.True(lobby.topCashIn!.ActiveSelf);
        // Child 0 of the board is not a result row, so place n is found at child n.
        Assert.Equal(1 + LobbyController.RaceRows, lobby.topCashIn.ChildCount);
        Assert.Equal(1, _r.Count("topeventcashin"));
        Assert.Equal(10, _r.Login.Lobby.Requests.Single(q => q.Route == "topeventcashin").Msg["limit"].AsInt);

        var tabs = lobby.tabsParent!.Children.Select(t => t.Get<Toggle>()!).ToArray();
        // Leaves the race tab and comes back, because selecting a tab that is already on would be
        // no change. The two frames give a request time to be answered.
        void Reselect()
        {
            tabs[1].IsOn = true;
            tabs[0].IsOn = true;
            _r.Host.Step(2);
        }
        // 59 seconds after the first answer it is still reused; with the next 1.5 seconds its age
        // passes 60 and a second request goes out.
        _r.WallMs += 59_000;
        Reselect();
        Assert.Equal(1, _r.Count("topeventcashin"));
        _r.WallMs += 1_500;
        Reselect();
        Assert.Equal(2, _r.Count("topeventcashin"));
    }

    /// <summary>
    /// The index starts at 1, since child 0 is not a row. The texts are read even if their nodes
    /// are hidden, as the place number is behind a medal.
    /// </summary>
    private static string[] Row(LobbyController l, int i)
    {
        var row = l.topCashIn!.GetChild(i).Get<TopCashInRow>()!;
        return [row.sttText.Text, row.nickNameText.Text, row.totalText.Text, row.prizeText.Text];
    }

    [Fact]
    public void TheBoardFillsTenRowsAtMostAndAShorterAnswerLeavesTheRestUntilThePanelCloses()
    {
        // Twelve entries for ten rows: the surplus must be dropped without an error.
        _r.Answers["topeventcashin"] = _ => LobbyRig.Board(12);
        _r.Answers["getEvents"] = _ => LobbyRig.Ok(J("[" + Tab(20, 3, "Đua top") + "]"));
        // The sprites are set on the prefab before the lobby starts, so that the rows made from it
        // carry them.
        var lobby = _r.Enter(l => l.topCashInPrefab!.Get<TopCashInRow>()!.medals =
            [new Engine.Rendering.Sprite("m1", default, 28, 28), new Engine.Rendering.Sprite("m2", default, 28, 28), new Engine.Rendering.Sprite("m3", default, 28, 28)]);
        lobby.ShowEventIngame(true);
        _r.Run(0.4f);
        Assert.All(Enumerable.Range(1, 10), i => Assert.True(lobby.topCashIn!.GetChild(i).ActiveSelf));
        Assert.Equal(["1", "p1", "9,000", "100"], Row(lobby, 1));
        // Totals fall by 100 and prizes by 10 for each place, so place 10 has 9,000 - 900 = 8,100
        // and 100 - 90 = 10.
        Assert.Equal(["10", "p10", "8,100", "10"], Row(lobby, 10));
        var first = lobby.topCashIn!.GetChild(1).Get<TopCashInRow>()!;
        // The first three places show a medal instead of their number; place 4 shows no medal.
        Assert.True(first.medal!.Node.ActiveSelf);
        Assert.False(first.sttText.Node.ActiveSelf);
        Assert.False(lobby.topCashIn.GetChild(4).Get<TopCashInRow>()!.medal!.Node.ActiveSelf);

        // A later, shorter answer (the cache has run out) changes rows 1-3 only.
        var three = LobbyRig.Board(3, "q");
        ((JSONArray)three["prize"]).Remove(2);
        // Handing the answer over directly skips the one-minute reuse. The third prize was
        // removed, so place 3 shows 0, while place 4 keeps p4 from the earlier answer.
        lobby._GetTopCashIn(three);
        Assert.Equal(["3", "q3", "8,800", "0"], Row(lobby, 3));
        Assert.Equal(["4", "p4", "8,700", "70"], Row(lobby, 4));
        Assert.True(lobby.topCashIn.GetChild(10).ActiveSelf);

        // Refused answers change nothing.
        lobby._GetTopCashIn(new JSONClass { ["ok"] = false, ["data"] = LobbyRig.Board(1, "z")["data"] });
        lobby._GetTopCashIn(new JSONArray());
        Assert.Equal(["1", "q1", "9,000", "100"], Row(lobby, 1));

        // Closing the panel is what hides the old rows; child 0 stays on.
        lobby.ShowEventIngame(false);
        _r.Run(0.4f);
        Assert.True(lobby.topCashIn.GetChild(0).ActiveSelf);
        Assert.All(Enumerable.Range(1, 10), i => Assert.False(lobby.topCashIn.GetChild(i).ActiveSelf));
    }

    /// <summary>
    /// The expected text is nickname, total and prize joined by "|", or empty when the row stays
    /// hidden. Numbers and numeric strings are both accepted, an entry that is not an object gives
    /// an empty name and 0, and a prize that is not a list counts as 0.
    /// </summary>
    [Theory]
    [InlineData("{\"ok\":true,\"data\":\"x\"}", "")]
    [InlineData("{\"ok\":true,\"data\":[1,\"a\",null],\"prize\":{\"0\":5}}", "|0|0")]
    [InlineData("{\"ok\":true,\"data\":[{\"nickname\":5,\"total\":\"12\"}],\"prize\":\"no\"}", "5|12|0")]
    [InlineData("{\"ok\":true,\"data\":[{\"nickname\":\"a\",\"total\":3}],\"prize\":[\"40\"]}", "a|3|40")]
    public void MistypedBoardAnswersFillWhatTheyCan(string answer, string firstRow)
    {
        _r.Answers["topeventcashin"] = _ => J(answer);
        var lobby = WithEvents(Tab(20, 3, "Đua top"));
        lobby.ShowEventIngame(true);
        _r.Run(0.4f);
        var row = lobby.topCashIn!.GetChild(1);
        string shown = row.ActiveSelf ? string.Join("|", Row(lobby, 1).Skip(1)) : "";
        Assert.Equal(firstRow, shown);
    }

    [Fact]
    public void OpeningThePanelWithoutEventsSelectsNothing()
    {
        // A lone banner makes no tab, so the panel opens with nothing to select and no board
        // request is sent.
        var lobby = WithEvents(Banner(1));
        lobby.ShowEventIngame(true);
        _r.Run(0.4f);
        Assert.True(lobby.eventIngamePanel!.ActiveSelf);
        Assert.Equal("", lobby.eventTitle!.Text);
        Assert.Equal(0, _r.Count("topeventcashin"));
    }

    /// <summary>
    /// The range depends on the local hour: 19, 20 and 23 draw from 300 up to 349, while 18 and 3
    /// draw from 100 up to 149, as the upper bound of Next is exclusive.
    /// </summary>
    [Theory]
    [InlineData(20, 300, 350)]
    [InlineData(23, 300, 350)]
    [InlineData(19, 300, 350)]
    [InlineData(18, 100, 150)]
    [InlineData(3, 100, 150)]
    public void TheSoloCountIsSeededAndDriftsFromItsStart(int hour, int low, int high)
    {
        var lobby = _r.Enter(l =>
        {
            l.random = new Random(7);
            l.localNow = () => new DateTime(2026, 12, 27, hour, 30, 0, DateTimeKind.Local);
        });
        // The twin has the same seed and must make the same draws in the same order as the lobby.
        // An added, removed or reordered draw in the controller shifts all later values and breaks
        // this test.
        var twin = new Random(7);
        int start = twin.Next(low, high);
        twin.Next(5, 20); // the number first shown, at once replaced by the first drift's count from the start
        Assert.Equal(start, lobby.startPlayer);

        int d = twin.Next(1, 5);
        // The drift is 1 to 4 either way: from 320 with d = 3 the count ends at 323 or 317.
        int end = twin.NextDouble() > 0.5 ? start + d : start - d;
        _r.Run(3.5f);
        Assert.Equal(end.ToString(System.Globalization.CultureInfo.InvariantCulture), lobby.soloCountPlayerText!.Text);
        _r.Run(5f);
        // The value reached becomes the start of the next drift, so the count wanders on instead
        // of returning to the first number.
        Assert.Equal(end, lobby.startPlayer);
    }

    [Fact]
    public void TheHintChainRunsOncePerLobbyAndChangesEveryFiveSeconds()
    {
        var lobby = _r.Enter(l => l.random = new Random(3));
        lobby.ShowFreedom();
        // Kept to compare by reference: showing another room must reuse the running chain, because
        // a second one would change the hint more often than every five seconds.
        var chain = lobby.hintCor;
        Assert.NotNull(chain);
        lobby.ShowRoomParent();
        lobby.ShowSolo();
        Assert.Same(chain, lobby.hintCor);
        var seen = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            seen.Add(lobby.hintText!.Text);
            _r.Run(5f);
        }
        Assert.All(seen, h => Assert.Contains(h, LobbyController.listHint));
        // Only two different hints in six samples are required, since a random choice may repeat
        // itself; the fixed seed keeps the outcome the same on every run.
        Assert.True(seen.Distinct().Count() > 1);
    }

    [Fact]
    public void AnEventPopupClosesItsHolderAndTheParentWithTheLast()
    {
        var host = _r.Host;
        var parent = host.Add(new Node("Popups"));
        Node Holder(string name)
        {
            var holder = new Node(name);
            parent.Add(holder);
            var popup = new Node("Popup");
            holder.Add(popup);
            return holder;
        }
        var a = Holder("A");
        var b = Holder("B");
        var pa = a.GetChild(0).AddBehaviour(new PopupEventItem { eventParent = parent });
        var pb = b.GetChild(0).AddBehaviour(new PopupEventItem { eventParent = parent });
        host.Step();
        // Close switches off the holder, the popup's parent node, and the shared parent goes off
        // only when no holder is left on: A leaves it on because of B, then B turns it off.
        pa.Close();
        Assert.False(a.ActiveSelf);
        Assert.True(parent.ActiveSelf);
        pb.Close();
        Assert.False(parent.ActiveSelf);
    }
}

/// <summary>The scene's widgets reach their operations through the pointer.</summary>
public sealed class LobbySceneClickTests : IDisposable
{
    private readonly LobbyRig _r = new();

    public void Dispose() => _r.Dispose();

    [Fact]
    public void ClicksOpenTheEventPanelABannerAndARoomThenEnterAStake()
    {
        // 20000 is above the 10000 that Freedom asks for stake 2, so the last click can reach the
        // table.
        _r.AccountAnswer = LobbyRig.Account(20000);
        _r.Answers["getEvents"] = _ => LobbyRig.Ok(JSONNode.Parse(
            "[{\"EventType\":1,\"UrlImage\":\"\",\"JoinEvent\":\"https://example.test/join\"},{\"EventType\":1,\"JoinEvent\":\"tel:999\"}]")!);
        var lobby = _r.Enter();
        var host = _r.Host;
        _r.Run(0.5f); // the loading overlay of the scene load goes

        host.Click("Lobby/BtnEvents");
        _r.Run(0.4f);
        Assert.True(lobby.eventIngamePanel!.ActiveSelf);
        host.Click("Lobby/EventPanel/Dialog/BtnClose");
        _r.Run(0.4f);
        Assert.False(lobby.eventIngamePanel.ActiveSelf);

        // This banner has an empty picture address but must still open its page; the exact list
        // also shows that no other page was opened.
        host.Click(lobby.slideImageParent!.GetChild(0));
        Assert.Equal(["https://example.test/join"], _r.Login.Shell.Device.OpenedUrls);

        // The room has to be chosen before the stake, because the need is taken from
        // CPlayer.roomType.
        host.Click("Lobby/RoomChoice/BtnFreedom");
        Assert.Equal(CPlayer.RoomType.Freedom, CPlayer.roomType);
        host.Click("Lobby/FreedomRoom/Stake2");
        _r.Run(0.5f);
        Assert.Equal(CPlayer.SCENE_VAZED, _r.Active);
        Assert.Equal(2, _r.Gm.tableIndex);
    }
}
