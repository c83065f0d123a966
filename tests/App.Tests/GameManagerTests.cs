/*
 * Exercises the GM behaviour and the shell around it on a headless host whose frames advance only
 * when a test steps them. A fresh ShellHost per test supplies the preferences, UI, scene loader
 * and device that the assertions look into. Timed work such as count-ups, popups, delays and
 * toasts is started first, then checked just before and just after its due time by stepping less
 * or more. Server traffic is imitated by ScriptedTransport, whose queued pushes travel through the
 * manager's own per-frame poll. CPlayer fields and GM events are static, so tests that set them
 * generally put them back before they end.
 */
using System.Globalization;
using System.Numerics;
using FishTable.App;
using FishTable.AppState;
using FishTable.Engine.Scenes;
using FishTable.Engine.Storage;
using FishTable.Engine.UI;
using FishTable.Json;
using FishTable.Net;
using FishTable.Net.Client;

namespace FishTable.Tests;

public sealed class GameManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so each theory row gets its
    /// own host, and Dispose tears it down afterwards.
    /// </summary>
    private readonly ShellHost _s = new();

    public void Dispose() => _s.Dispose();

    public static TheoryData<string, int?, bool, int> Switches => new()
    {
        // key, stored value (null: missing), read as, stored afterwards
        { GM.SOUND, null, true, 1 },
        { GM.SOUND, 1, true, 1 },
        { GM.SOUND, 0, false, 0 },
        { GM.SOUND, 2, false, 2 },
        { GM.MUSIC, null, true, 1 },
        { GM.MUSIC, -1, false, -1 },
        { GM.INVITE, null, true, 1 },
        { GM.INVITE, 0, false, 0 },
    };

    /// <summary>
    /// Only a stored 1 reads as on: 2 and -1 read as off and stay stored unchanged. A missing key
    /// reads as on, and the getter itself stores the 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Switches))]
    public void SwitchesReadOnOnlyForOneAndAMissingOneIsWrittenOn(string key, int? stored, bool on, int after)
    {
        // Null skips the write, so the getter meets a key that does not exist, which is a
        // different case from a stored 0.
        if (stored is int v) _s.Prefs.SetInt(key, v);
        // The last arm serves GM.INVITE, so a new key in Switches needs its own arm or it would be
        // read through the invite getter.
        bool read = key switch
        {
            GM.SOUND => _s.Gm.GetSoundEnable(),
            GM.MUSIC => _s.Gm.GetMusicEnable(),
            _ => _s.Gm.GetInviteEnable(),
        };
        Assert.Equal(on, read);
        // The int.MinValue default exposes a key that is still missing, because no row expects
        // that value.
        Assert.Equal(after, _s.Prefs.GetInt(key, int.MinValue));
    }

    /// <summary>
    /// Unlike the switches above, these getters return a default without storing it. After a set,
    /// the value is available both in this run and in the preference file.
    /// </summary>
    [Fact]
    public void ResumeStateReadsThePreferenceWhenThereIsOneElseTheKeptValue()
    {
        var gm = _s.Gm;
        Assert.Equal(1, gm.GetPrevTableIndex());
        Assert.Equal("", gm.GetPrevSceneId());
        Assert.Equal(0, gm.GetPrevTableId());
        Assert.Equal(0, gm.GetPrevRoomType());
        Assert.False(gm.GetPrevAutoShoot());
        Assert.Equal(0, gm.GetSoloRemainTime());
        Assert.Equal(0, gm.GetPopupGuideCount());
        Assert.False(_s.Prefs.HasKey(gm.PREV_TABLE_INDEX)); // a getter never writes

        gm.SetPrevSceneId(CPlayer.SCENE_VAZED);
        gm.SetPrevTableIndex(3);
        gm.SetPrevAutoShoot(true);
        gm.SetPrevRoomType(1);
        gm.SetFocusGuideCount(4);
        Assert.Equal(("VazEd", 3, true, 1, 4), (gm.GetPrevSceneId(), gm.GetPrevTableIndex(), gm.GetPrevAutoShoot(), gm.GetPrevRoomType(), gm.GetFocusGuideCount()));

        // Another run reads them back from the file.
        var again = new Preferences(_s.Prefs.FilePath);
        // A second Preferences on the same path sees only what reached the disk, so the setters'
        // values must be in the file by now. The bool is stored as the integer 1.
        Assert.Equal("VazEd", again.GetString("PrevScene"));
        Assert.Equal(3, again.GetInt("PrevTableIndex"));
        Assert.Equal(1, again.GetInt("PrevAutoShoot"));

        // A preference written by another part (the lobby writes "PrevScene" itself) wins over the kept copy.
        _s.Prefs.SetInt(gm.PREV_TABLE, 77);
        // The getter has to come first: the assertion after it shows that the kept field holds the
        // preference's 77 once the getter has run.
        Assert.Equal(77, gm.GetPrevTableId());
        Assert.Equal(77, gm.prevTableId);
    }

    /// <summary>
    /// Port 0 is the special case: it resets CPlayer.port from 1234 to 0, while 8890 leaves 1234
    /// alone. The manager's own previous port takes the given value in both rows.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(8890, 1234)]
    public void PortZeroAlsoClearsThePlayersPort(int port, int playerPortAfter)
    {
        CPlayer.port = 1234;
        _s.Gm.SetPrevPort(port);
        Assert.Equal(playerPortAfter, CPlayer.port);
        Assert.Equal(port, _s.Gm.GetPrevPort());
    }

    [Fact]
    public void TheLobbyPortIsOneOfTheFour()
    {
        // Checks membership and not one value, so a manager that picks any of the four ports
        // passes.
        Assert.Contains(_s.Gm.port, new[] { 8886, 8887, 8888, 8889 });
        Assert.Equal(8888, _s.Gm.portSolo);
    }

    /// <summary>
    /// Builds a label plus a log of its texts. The Watch looks after each frame's updates and adds
    /// an entry only when the text differs from the last one, so Shown counts distinct steps and
    /// not frames. Its first entry is whatever the label held on the first frame, possibly an empty
    /// text.
    /// </summary>
    private (Label Label, List<string> Shown) CountingLabel()
    {
        var n = _s.Host.Add(new Node("Count"));
        var label = n.AddBehaviour<Label>();
        var shown = new List<string>();
        n.AddBehaviour(new Watch(() => { if (shown.Count == 0 || shown[^1] != label.Text) shown.Add(label.Text); }));
        return (label, shown);
    }

    [Fact]
    public void ACountUpShowsWholeNumbersAndEndsWithTheGroupedTarget()
    {
        // The expected commas depend on the current culture, so it is pinned for the length of the
        // test.
        using var culture = new CultureScope("en-US");
        var (label, shown) = CountingLabel();
        _s.Gm.StartRoutine(_s.Gm.TweenTextValue(label, 0, 1_000_000, 1f, 0f, false));
        // Half of the one-second count must not show the target yet. The next 0.6 s brings the
        // total to 1.1 s, which leaves a margin of 0.1 s for frame rounding.
        _s.Host.StepSeconds(0.5f);
        Assert.NotEqual("1,000,000", label.Text);
        _s.Host.StepSeconds(0.6f);
        Assert.Equal("1,000,000", label.Text);
        Assert.True(shown.Count > 20, "the count shows many steps: " + shown.Count);
        Assert.All(shown, t => Assert.DoesNotContain(".", t));
        // Drops an empty starting text, which would not parse. Comparing the list with its sorted
        // copy then proves that the count never runs backwards.
        var numbers = shown.Where(t => t.Length > 0).Select(t => long.Parse(t, NumberStyles.AllowThousands, CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(numbers.OrderBy(x => x), numbers);
    }

    /// <summary>
    /// Both check times are measured from the start, so the second step covers only their
    /// difference. In the last row the end is due at 0.5 + 1 = 1.5 s and is checked at 1.45 s and
    /// 1.6 s.
    /// </summary>
    [Theory]
    [InlineData(2f, 0f, 1.9f, 2.1f)]
    [InlineData(0.5f, 0f, 0.45f, 0.6f)]   // a short count runs on to its target
    [InlineData(1f, 0.5f, 1.45f, 1.6f)]   // after its delay
    public void ACountUpReachesItsTargetWhenItsTimeIsUp(float tweenTime, float delay, float before, float after)
    {
        using var culture = new CultureScope("en-US");
        var (label, _) = CountingLabel();
        _s.Gm.StartRoutine(_s.Gm.TweenTextValue(label, 100, 5_000, tweenTime, delay, false));
        _s.Host.StepSeconds(before);
        Assert.NotEqual("5,000", label.Text);
        _s.Host.StepSeconds(after - before);
        Assert.Equal("5,000", label.Text);
    }

    /// <summary>
    /// No frame is stepped here, so the target must be written while StartRoutine is still running.
    /// NaN needs a row of its own because each ordered comparison with it is false, and a plain "at
    /// most zero" test would let it through. The final true argument gives the short form, 2.5M
    /// instead of 2,500,000.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void ACountUpOfNoTimeWritesItsTargetAtOnce(float tweenTime)
    {
        using var culture = new CultureScope("en-US");
        var (label, _) = CountingLabel();
        _s.Gm.StartRoutine(_s.Gm.TweenTextValue(label, 0, 2_500_000, tweenTime, 0f, true));
        Assert.Equal("2.5M", label.Text);
    }

    /// <summary>
    /// The label is destroyed three frames into a 0.5 s count. The following second is more than
    /// the count needs, so the routine must be done by then and must not have failed on the missing
    /// label.
    /// </summary>
    [Fact]
    public void ACountUpWhoseLabelIsGoneRunsToItsEndWithoutWriting()
    {
        var (label, _) = CountingLabel();
        var routine = _s.Gm.StartRoutine(_s.Gm.TweenTextValue(label, 0, 100, 0.5f, 0f, false));
        _s.Host.Step(3);
        label.Node.Destroy();
        _s.Host.StepSeconds(1f);
        Assert.True(routine.IsDone);
    }

    /// <summary>
    /// The popup acts on two nodes: the dialog is scaled, while its parent panel is switched on and
    /// off. The scale runs from 0.8 to about 1.2 and then to 1, and hiding brings it back to 0.8
    /// before the panel goes inactive.
    /// </summary>
    [Fact]
    public void APopupGrowsPastItsSizeSettlesAndCallsBackAsTheSecondStepStarts()
    {
        var panel = _s.Host.Add(new Node("Panel"));
        var dialog = panel.Add(new Node("Dialog"));
        panel.SetActive(false);
        bool called = false;
        GM.PopupShow(dialog, () => called = true);
        Assert.True(panel.ActiveSelf);
        // Read before any frame is stepped, so PopupShow must set the starting scale and activate
        // the panel itself; otherwise the dialog could be drawn at full size first.
        Assert.Equal(0.8f, dialog.Scale.X, 3);
        _s.Host.StepSeconds(0.1f);
        Assert.True(dialog.Scale.X > 1.15f, "grown to 1.2: " + dialog.Scale.X);
        // The callback belongs to the start of the settling step, so one frame past the 0.1 s
        // growth is enough and the dialog need not have reached scale 1.
        _s.Host.Step();
        Assert.True(called);
        _s.Host.StepSeconds(0.2f);
        Assert.Equal(1f, dialog.Scale.X, 3);
        GM.PopupHide(dialog, null);
        _s.Host.StepSeconds(0.3f);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(0.8f, dialog.Scale.X, 2);
    }

    /// <summary>
    /// A new show must cancel a close that is still running, together with its callback. If the old
    /// close lived on, it would deactivate the panel under the new dialog and raise closed to 1.
    /// </summary>
    [Fact]
    public void ADialogShownWhileTheLastOneStillClosesStaysOpen()
    {
        var panel = _s.Host.Add(new Node("Panel"));
        var dialog = panel.Add(new Node("Dialog"));
        int closed = 0;
        GM.PopupShow(dialog, null);
        _s.Host.StepSeconds(0.3f);
        GM.PopupHide(dialog, () => closed++);
        _s.Host.StepSeconds(0.12f); // the close is half way
        GM.PopupShow(dialog, null);
        // One second is far longer than the rest of the old close, so a close that survived would
        // have shown its effect by now.
        _s.Host.StepSeconds(1f);
        Assert.True(panel.ActiveSelf, "the newer dialog was hidden by the older close");
        Assert.Equal(0, closed);
        Assert.Equal(1f, dialog.Scale.X, 3);
    }

    /// <summary>A transport whose pushes the test queues; they arrive when the client polls it.</summary>
    private sealed class ScriptedTransport : NetworkClient
    {
        public readonly Queue<(string Route, JSONClass Data)> Pushes = new();
        public int Polls;
        public bool Disposed;

        public override bool Connected => !Disposed;
        public override void Dispose() => Disposed = true;

        public override void Update()
        {
            // One poll drains the whole queue, so pushes queued together arrive in the same frame
            // and in order. With no OnPush subscriber they are dequeued and lost.
            Polls++;
            while (Pushes.TryDequeue(out var p)) OnPush?.Invoke(p.Route, p.Data);
        }

        /// <summary>
        /// Requests are swallowed and their callbacks are never called, so code under test sees
        /// only the pushes that a test queues.
        /// </summary>
        public override void Request(string route, JSONNode? msg, Action<JSONClass?>? cb) { }
        public override void Notify(string route, JSONNode? msg) { }
        protected override Action<JSONClass?>? TakeCallback(int msgId) => null;
    }

    /// <summary>
    /// Covers ownership of the client: the manager polls it once a frame, five polls for five
    /// frames, and disposes it when its own node is destroyed.
    /// </summary>
    [Fact]
    public void TheManagerPumpsItsProtocolClientEveryFrameAndASecondManagerLeavesItAlone()
    {
        var transport = new ScriptedTransport();
        var gm = _s.Gm;
        gm.vavidUdediv = new VavIdUdediv(transport);
        _s.Host.Step(5);
        Assert.Equal(5, transport.Polls);

        // A second GM must remove its own node and leave the static instance, the shared screen
        // reference and the transport as they were.
        var copy = new Node("GM copy");
        copy.AddBehaviour(new GM { prefs = _s.Prefs });
        _s.Host.Add(copy);
        _s.Host.Step();
        Assert.True(copy.IsDestroyed);
        Assert.Same(gm, GM.instance);
        Assert.Same(gm, ClientScreens.Shared.GM);
        Assert.False(transport.Disposed);

        // Destroying the real manager has to dispose the transport and clear both static
        // references, or later code would reach a dead manager.
        gm.Node.Destroy();
        _s.Host.Step();
        Assert.True(transport.Disposed);
        Assert.Null(GM.instance);
        Assert.Null(ClientScreens.Shared.GM);
    }

    [Fact]
    public void PushesReachTheShellThroughTheManagersPump()
    {
        using var culture = new CultureScope("en-US");
        var transport = new ScriptedTransport();
        _s.Gm.vavidUdediv = new VavIdUdediv(transport);
        CPlayer.id = 42;
        CPlayer.balance = 1_000;
        var seen = new List<long>();
        // Kept in a variable so that the same delegate can be removed in the finally block.
        GM.BalanceChange handler = (amount, _) => { seen.Add(amount); return true; };
        GM.balanceChange += handler;
        try
        {
            var cash = new JSONClass();
            cash["userid"] = "42";
            cash["changeCash"] = "500";
            cash["reason"] = "Nạp thẻ";
            transport.Pushes.Enqueue(("reloadCash", cash));
            var jackpot = new JSONClass();
            jackpot["nickname"] = "Tí";
            jackpot["value"] = "2000000";
            jackpot["blind"] = "3";
            transport.Pushes.Enqueue(("onSlotJp", jackpot));
            // Both pushes go out on the first poll; the remaining frames give the alert time to
            // appear.
            _s.Host.StepSeconds(0.3f);
            // The handler receives the new total, 1,000 + 500 = 1,500, and not the change of 500.
            // The single entry also shows that the jackpot push raises no balance event.
            Assert.Equal([1_500L], seen);
            Assert.True(_s.Ui.alertPanel.ActiveSelf);
            Assert.Equal("Số dư tài khoản thay đổi 500\nLý do: Nạp thẻ", _s.Ui.alertText.Text);
            _s.Host.StepSeconds(2f);
            Assert.Equal(ToastState.SlidingDown, _s.Ui.toastState);
            Assert.Contains("2,000,000", _s.Ui.toastText!.Text);
        }
        finally
        {
            // The event and the CPlayer fields are static, so they are restored even when an
            // assertion fails; otherwise they would leak into the next test.
            GM.balanceChange -= handler;
            CPlayer.id = 0;
            CPlayer.balance = 0;
        }
    }

    /// <summary>
    /// The check hangs on the return of focus, so a frame is stepped without focus and another one
    /// with it. The flag decides whether the callback runs: once when set, not at all when clear.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void ComingBackToTheGameRunsThePhoneCheckOnlyAfterTheVerificationPage(bool clicked, int checks)
    {
        int ran = 0;
        _s.Gm.phoneCheck = () => ran++;
        CPlayer.isClickAuthen = clicked;
        _s.Host.Input.HasFocus = false;
        _s.Host.Step();
        _s.Host.Input.HasFocus = true;
        _s.Host.Step();
        CPlayer.isClickAuthen = false;
        Assert.Equal(checks, ran);
    }

    /// <summary>
    /// Known scene names map to a lower-case bundle name with underscores, as LoginForm gives
    /// scene_login_form. Other names ask with an empty bundle. Single also fails if the loader is
    /// asked twice.
    /// </summary>
    [Theory]
    [InlineData("Login", "scene_login")]
    [InlineData("LoginForm", "scene_login_form")]
    [InlineData("Lobby", "scene_lobby")]
    [InlineData("VazEd", "scene_vazed")]
    [InlineData("Slot", "scene_slot")]
    [InlineData("MainMenu", "")]
    [InlineData("A", "")]
    public void LoadSceneAsksTheLoaderForTheScenesBundle(string scene, string bundle)
    {
        _s.Gm.LoadScene(scene);
        Assert.Equal((bundle, scene), _s.Loader.Requests.Single());
    }

    /// <summary>
    /// The overlay has to go away on both outcomes. If it stayed after a failed load, it would
    /// cover a scene that is still running.
    /// </summary>
    [Fact]
    public void LoadSceneShowsTheOverlayUntilTheSceneIsOpen()
    {
        _s.Gm.LoadScene("B");
        Assert.True(_s.Ui.loadingIcon!.ActiveSelf);
        _s.Host.Step();
        Assert.Equal("B", _s.Host.Scene.Name);
        _s.Host.StepSeconds(0.2f);
        Assert.False(_s.Ui.loadingIcon.ActiveSelf);
        Assert.Empty(_s.Device.OpenedUrls);

        // A scene nobody registered: the overlay goes at once and the log says why.
        _s.Gm.LoadScene("Lobby");
        _s.Host.StepSeconds(0.2f);
        Assert.False(_s.Ui.loadingIcon.ActiveSelf);
        Assert.Contains(_s.Host.Context.Log.Entries, e => e.Message.Contains("\"Lobby\" did not open", StringComparison.Ordinal));
    }

    /// <summary>
    /// Raising the event with no handler must not throw, and a removed handler must hear nothing
    /// more, so only the middle of the three calls is seen. The delayed call is due at 0.5 s and is
    /// checked at 0.45 s and 0.55 s.
    /// </summary>
    [Fact]
    public void BalanceEventsReachEveryHandlerAndDelayedCallsRunOnTime()
    {
        var seen = new List<(long, string)>();
        GM.BalanceChange handler = (a, r) => { seen.Add((a, r)); return true; };
        GM.ChangeBalance(5, "none yet");
        GM.balanceChange += handler;
        GM.ChangeBalance(1_500, "Nạp thẻ");
        GM.balanceChange -= handler;
        GM.ChangeBalance(9, "gone");
        Assert.Equal([(1_500L, "Nạp thẻ")], seen);

        bool ran = false;
        _s.Gm.Delay(0.5f, () => ran = true);
        _s.Host.StepSeconds(0.45f);
        Assert.False(ran);
        _s.Host.StepSeconds(0.1f);
        Assert.True(ran);
    }

    /// <summary>
    /// The Vietnamese row pins the encoding: its letters lie outside ASCII, so hashing other bytes
    /// than UTF-8 would change the digest, while the first row would not notice.
    /// </summary>
    [Theory]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("Bắn cá", "cda0e13c7a964cf231ef708af2f5441e")]
    public void Md5IsThirtyTwoLowerCaseDigitsOfTheUtf8Bytes(string input, string digest)
    {
        Assert.Equal(digest, GM.GetMd5Hash(input));
    }

    /// <summary>
    /// An empty text passes, since it holds no character that is not a digit. The Arabic-Indic row
    /// fails even though char.IsDigit accepts those characters, so that method cannot serve as the
    /// test.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("0123456789", true)]
    [InlineData("12a", false)]
    [InlineData("-1", false)]
    [InlineData("١٢", false)]
    public void CheckisNumberWantsAsciiDigitsOnly(string text, bool digits) => Assert.Equal(digits, GM.CheckisNumber(text));
}

/// <summary>Runs an action every frame (after updates).</summary>
internal sealed class Watch(Action each) : Behaviour
{
    protected override void LateUpdate() => each();
}
