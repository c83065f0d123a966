/*
 * Tests the free Gold panel with its daily check-in, advertisements and app install offers. The
 * calendar is read from a manual clock fixed at noon on the tenth of a 31-day month, while
 * cool-downs and animations follow the time that the rig runs. A test prepares the server's
 * answers, opens the panel with ShowFree(true), which loads the days and the last advertisement
 * views, then acts and checks labels, balance and requests. The rig is built on first use, so a
 * test that needs another phone number must build it before it touches M or Ui.
 */
using FishTable.App;
using FishTable.AppState;
using FishTable.Json;
using FishTable.Rules;

namespace FishTable.Tests;

public sealed class FreeGoldScreenTests : IDisposable
{
    // 2027-03-10 12:00 in Vietnam (05:00 UTC).
    private static readonly long Tenth = new DateTimeOffset(2027, 3, 10, 5, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();

    private MoneyRig? _m;
    /// <summary>
    /// Stays at the same moment however long a test runs the rig, so the current day cannot change
    /// halfway through.
    /// </summary>
    private readonly ManualClock _clock = new(Tenth);

    /// <summary>
    /// Builds the rig with a phone number unless Make has already run. Ui goes through here too, so
    /// calling Make after Ui would replace a rig that is already in use.
    /// </summary>
    private MoneyRig M => _m ??= Make("0912345678");

    /// <summary>
    /// Sets the static clock and the two gaps between advertisements, which are 10 s for kind 0 and
    /// 20 s for kind 1. The cool-down sums below depend on these.
    /// </summary>
    private MoneyRig Make(string phone)
    {
        _m = new MoneyRig(phone);
        TimeUtil.Clock = _clock;
        Config.TimeBetweenVideoAdsMs0 = 10_000;
        Config.TimeBetweenVideoAdsMs1 = 20_000;
        return _m;
    }

    public void Dispose() => _m?.Dispose();

    private UIController Ui => M.Ui;

    /// <summary>
    /// Writes the marks as a JSON array with the first day in front: Days(2, 0, 1) gives "[2,0,1]".
    /// </summary>
    private static string Days(params int[] marks) => "[" + string.Join(",", marks) + "]";

    [Fact]
    public void WithoutAPhoneFreeGoldOpensThePhoneVerificationInstead()
    {
        Make("");
        Ui.ShowFree(true);
        M.Run(0.3f);
        Assert.False(Ui.freePanel!.ActiveSelf);
        // The check for a phone comes before any loading, so not even the advertisement times are
        // asked for.
        Assert.Equal(0, M.Count("lastTimeViewAds"));
        Assert.True(Ui.xtPanel!.ActiveSelf);
    }

    [Fact]
    public void AnEmptyMonthOnTheTenthShowsNineMissedDaysAndEnablesCheckIn()
    {
        M.Answers["getDailyStatus"] = _ => MoneyRig.Json("""{"ok":true,"data":{"dayGold":0,"dayItem":[]}}""");
        Ui.ShowFree(true);
        M.Run(0.3f);
        Assert.True(Ui.freePanel!.ActiveSelf);
        Assert.True(Ui.dailyPanel!.ActiveSelf);
        Assert.Equal(1, M.Count("lastTimeViewAds"));
        Assert.Equal(10, Ui.Today);
        Assert.Equal(31, Ui.DayButtons.Count);
        Assert.Equal("Ngày 31", Ui.DayButtons[30].dayText!.Text);
        // The nine buttons are days 1 to 9. An empty dayItem counts as no mark for each day, so
        // past days are missed. The tenth itself still looks like a future day until the player
        // checks in.
        Assert.All(Ui.DayButtons.Take(9), d => Assert.Equal(DayLook.Missed, d.look));
        Assert.All(Ui.DayButtons.Skip(9), d => Assert.Equal(DayLook.Future, d.look));
        Assert.True(Ui.btnBaodanh!.Interactable);
    }

    [Fact]
    public void TodaysMarkDisablesCheckInAndPastAndFutureMarksReadTheirOwnWay()
    {
        // The marks run from day 1. Day 1 has a 2, day 10, which is today, has a 1, and day 11 has
        // a 2. The same 2 reads as attended on a past day and as nothing yet on a future one.
        M.Answers["getDailyStatus"] = _ => MoneyRig.Json("""{"ok":true,"data":{"dayGold":3,"dayItem":""" + Days(2, 0, 1, 0, 0, 0, 0, 0, 0, 1, 2) + "}}");
        Ui.ShowFree(true);
        M.Run(0.3f);
        Assert.Equal(DayLook.Attended, Ui.DayButtons[0].look); // a past 2
        Assert.Equal(DayLook.Missed, Ui.DayButtons[1].look);
        Assert.Equal(DayLook.Attended, Ui.DayButtons[9].look); // today
        Assert.Equal(DayLook.Future, Ui.DayButtons[10].look); // a future 2
        Assert.False(Ui.btnBaodanh!.Interactable);
        // The bar takes its value from dayGold, not from counting the marks.
        Assert.Equal(3f, Ui.dailyProgressSlider!.Value);
    }

    [Fact]
    public void MilestonesAreLabelledByDayAndTheLastAsTheWholeMonth()
    {
        var data = new JSONArray();
        // Days 7, 14 and 31 get a full entry of three numbers. Day 20 has just two and must not
        // become a milestone, and neither must the days of zeros.
        for (int d = 1; d <= 31; d++) data.Add(JSONNode.Parse(d is 7 or 14 or 31 ? "[1, 1, " + d * 1000 + "]" : d == 20 ? "[1, 1]" : "[0, 0, 0]")!);
        M.Answers["getFreeGoldList"] = _ => new JSONClass { ["ok"] = true, ["data"] = data };
        M.Answers["getDailyStatus"] = _ => MoneyRig.Json("""{"ok":true,"data":{"dayGold":8,"dayItem":[1,1,1,1,1,1,1,1]}}""");
        // Set before the panel opens, so the checks below can tell by identity which markers were
        // given the open chest.
        Ui.chestSliderOpen = Engine.Rendering.Sprite.FromPng("open", ShellHost.Png(46, 40), M.R.Shell.Host.Graphics);
        Ui.ShowFree(true);
        M.Run(0.3f);
        Assert.Equal([7, 14, 31], Ui.listBonusDay);
        Assert.Equal(["7n", "14n", "Cả tháng"], Ui.Markers.Select(m => m.Node.Parent!.GetInChildren<Engine.UI.Label>(true)!.Text));
        // dayGold is 8, so the milestone of day 7 is reached and shows the open chest, while that
        // of day 14 is not.
        Assert.Same(Ui.chestSliderOpen, Ui.Markers[0].Sprite);
        Assert.NotSame(Ui.chestSliderOpen, Ui.Markers[1].Sprite);
    }

    /// <summary>
    /// Each row is an answer, the alert, the toast, whether today gets marked, and the balance
    /// afterwards. An add of 0 drops the Gold from the text and leaves the balance alone although
    /// cash is 0. A refusal without err means already checked in, so today is marked; with err 2
    /// the player can try again. An empty answer is treated as a success with zero items.
    /// </summary>
    public static TheoryData<string, string, string, bool, long> CheckIns => new()
    {
        { """{"ok":true,"add":5000,"cash":155000,"rf":1,"sn":2,"day":4}""", "Chúc mừng bạn đã báo danh thành công, bạn nhận được 5,000 Gold, item bắn nhanh 1, item ngắm bắn 2", "", true, 155000 },
        { """{"ok":true,"add":0,"cash":0,"rf":2,"sn":1,"day":4}""", "Chúc mừng bạn đã báo danh thành công, bạn nhận được 2 item bắn nhanh, 1 item ngắm bắn", "", true, 150000 },
        { """{"ok":false,"add":-1,"cash":-1,"rf":0,"sn":0,"day":3}""", "", MoneyTexts.CheckedInToday, true, 150000 },
        { """{"ok":false,"err":2,"add":-1,"cash":0}""", "", MoneyTexts.TryLater, false, 150000 },
        { """{}""", "Chúc mừng bạn đã báo danh thành công, bạn nhận được 0 item bắn nhanh, 0 item ngắm bắn", "", true, 150000 },
    };

    [Theory]
    [MemberData(nameof(CheckIns))]
    public void ACheckInAnswerShowsItsMessageAndMarksTodayUnlessRefused(string answer, string alert, string toast, bool marked, long balance)
    {
        M.Answers["getDailyStatus"] = _ => MoneyRig.Json("""{"ok":true,"data":{"dayGold":3,"dayItem":[]}}""");
        M.Answers["getDailyItems"] = _ => MoneyRig.Json(answer);
        Ui.ShowFree(true);
        M.Run(0.3f);
        M.R.Shell.Host.Click(Ui.btnBaodanh!.Node);
        M.Run(0.3f);
        Assert.Equal(alert, M.AlertText);
        Assert.Equal(toast, M.ToastText);
        Assert.Equal(marked ? DayLook.Attended : DayLook.Future, Ui.DayButtons[9].look);
        Assert.Equal(!marked, Ui.btnBaodanh.Interactable);
        Assert.Equal(balance, CPlayer.balance);
        // A changed balance is announced with four events, an unchanged one with none.
        Assert.Equal(balance != 150000 ? 4 : 0, M.Events.Count);
    }

    [Fact]
    public void TheCoolDownsComeFromTheServersLastViewsAndCountDownInRealTime()
    {
        // 3.5 s of the 10 s gap have passed, leaving 6.5 s, which the panel keeps as 6 whole
        // seconds. After 0.05 s a little under 6 is left, and the toast rounds that down to 5s.
        // The -1 stands for a kind that was never viewed.
        M.Answers["lastTimeViewAds"] = _ => new JSONClass { ["ok"] = true, ["data"] = new JSONClass { ["time0"] = Tenth - 3_500, ["time1"] = -1 } };
        Ui.ShowFree(true);
        M.Run(0.05f);
        Assert.InRange(Ui.timeReward, 5.9f, 6f);
        Ui.toggleAds!.IsOn = true;
        Ui.ShowRewardVideo();
        Assert.Equal("Bạn vừa xem quảng cáo, vui lòng đợi <color=yellow>5s</color> để tiếp tục xem", M.ToastText);
        Assert.Equal(0, Ui.adType);
        Assert.False(Ui.Node.FindDeep("AdPanel")!.ActiveSelf);

        // Kind 1 was never viewed: its advertisement shows at once.
        Ui.ShowBannerAd();
        Assert.Equal(1, Ui.adType);
        Assert.True(Ui.Node.FindDeep("AdPanel")!.ActiveSelf);

        // Runs the rest of the wait in long frames of a tenth of a second. The cool-down must
        // shrink by the time passed and not by a fixed amount per frame.
        M.R.Shell.Host.FrameSeconds = 1f / 10f;
        M.Run(6f);
        Assert.True(Ui.timeReward <= 0f);
    }

    /// <summary>
    /// Reads a static instance, so the rig must have been built before this is used.
    /// </summary>
    private DesktopAdService Ads => (DesktopAdService)AdsController.instance!.service!;

    [Theory]
    [InlineData(0, "BtnSkip", 0)]      // a skipped rewarded video earns nothing
    [InlineData(0, "BtnClose", 1)]
    [InlineData(1, "BtnSkip", 1)]      // a skipped second placement counts like a finished one
    [InlineData(1, "BtnClose", 1)]
    public void AnAdvertisementThatRanToItsEndOrASkippedBannerIsReported(int kind, string button, int reports)
    {
        M.Answers["viewAds"] = _ => MoneyRig.Json("""{"ok":true,"add":500,"cash":150500,"count":1}""");
        Ui.ShowFree(true);
        M.Run(0.3f);
        if (kind == 0) Ui.ShowRewardVideo();
        else Ui.ShowBannerAd();
        // The close button needs the advertisement to run to its end, which 5.2 s cover. After 1 s
        // it is still playing and offers the skip button.
        M.Run(button == "BtnClose" ? 5.2f : 1f);
        var panel = Ui.Node.FindDeep("AdPanel")!;
        Assert.True(panel.FindDeep(button)!.ActiveSelf);
        M.R.Shell.Host.Click(panel.FindDeep(button)!);
        M.Run(0.3f);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(reports, M.Count("viewAds"));
        if (reports == 0) return;
        Assert.Equal(kind, M.Last("viewAds")["type"].AsInt);
        Assert.True(M.AlertShows("Bạn vừa được cộng 500 Gold"));
        Assert.Equal(150500, CPlayer.balance);
        // The cool-down starts again from the full gap of its kind. The 0.5 allows for the 0.3 s
        // run since the click.
        Assert.Equal(kind == 0 ? 10f : 20f, kind == 0 ? Ui.timeReward : Ui.timeBanner, 0.5f);
    }

    [Fact]
    public void APlacementNotReadyOrFailingShowsNothingAndEarnsNothing()
    {
        M.Answers["viewAds"] = _ => MoneyRig.Json("""{"ok":true,"add":500,"cash":150500}""");
        Ui.ShowFree(true);
        M.Run(0.3f);
        // "video" is the placement behind ShowBannerAd and "rewardedVideo" the one behind
        // ShowRewardVideo. The first is tried as not ready, the second as ready but failing when
        // shown.
        Ads.SetReady("video", false);
        Ui.ShowBannerAd();
        Assert.False(Ui.Node.FindDeep("AdPanel")!.ActiveSelf);
        Ads.SetFailing("rewardedVideo", true);
        Ui.ShowRewardVideo();
        M.Run(0.3f);
        Assert.False(Ui.Node.FindDeep("AdPanel")!.ActiveSelf);
        Assert.Equal(0, M.Count("viewAds"));
        Assert.False(Ui.alertPanel.ActiveSelf);
    }

    [Fact]
    public void ARefusedRewardChangesNothing()
    {
        M.Answers["viewAds"] = _ => MoneyRig.Json("""{"ok":false,"err":2}""");
        // VideoFinished uses the kind stored here, normally set by showing an advertisement, so it
        // is set by hand.
        Ui.adType = 0;
        Ui.VideoFinished();
        M.Run(0.2f);
        Assert.False(Ui.alertPanel.ActiveSelf);
        Assert.Equal(150000, CPlayer.balance);
        // A refused report starts no cool-down, so the player can watch again at once.
        Assert.True(Ui.timeReward <= 0f);
    }

    [Fact]
    public void TheInstallOffersFillTheRowsAndAFailedRequestSaysWhy()
    {
        // The address and its answer must be in place before the install tab is opened, because
        // opening the tab sends the request.
        CPlayer.urlListAppInstall = "http://apps.test/install/apps.json";
        M.R.Shell.Web.Respond(CPlayer.urlListAppInstall, """{"ok":true,"data":[{"appName":"Cờ Tướng Làng","slogan":"Đánh cờ","imageUrl":"","url":"https://example.com/apps/1"},{"appName":"B","slogan":"b","imageUrl":"","url":"u"}]}""");
        Ui.ShowFree(true);
        M.Run(0.3f);
        Ui.toggleInstall!.IsOn = true;
        M.Run(0.3f);
        Assert.True(Ui.installPanel!.ActiveSelf);
        var first = Ui.installParent!.GetChild(0).Get<InstallAppItem>()!;
        Assert.Equal("Cờ Tướng Làng", first.appNametext!.Text);
        Assert.True(Ui.installParent.GetChild(1).ActiveSelf);
        // Two offers came back, so the third row, which exists already, has to stay hidden.
        Assert.False(Ui.installParent.GetChild(2).ActiveSelf);
        first.GoTo();
        Assert.Contains("https://example.com/apps/1", M.R.Shell.Device.OpenedUrls);

        M.R.Shell.Web.Fail(CPlayer.urlListAppInstall, "connection refused");
        // Leaving the tab and coming back sends the request again, this time into the failure. The
        // reason is added to the end of the general error text.
        Ui.toggleDaily!.IsOn = true;
        Ui.toggleInstall.IsOn = true;
        M.Run(0.3f);
        Assert.True(M.AlertShows("Có lỗi xảy ra, vui lòng thử lại sau connection refused"));
    }
}
