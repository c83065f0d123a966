/*
 * Runs the free-gold screen: a monthly attendance calendar, two kinds of advertisement and a list
 * of install offers. Opening the daily page builds the day buttons once and asks for the status
 * and the milestones; their answers mark the days and place the chests, and a check-in updates
 * both. For advertisements, ShowAd tests a cool-down and records the kind in adType, which
 * VideoFinished reports to the server. Install offers are fetched over HTTP into rows that already
 * exist. A per-frame watch also tells the prize exchange when the connection changed.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using FishTable.AppState;
using FishTable.Engine.Rendering;
using FishTable.Engine.Scenes;
using FishTable.Engine.UI;
using FishTable.Json;
using FishTable.Rules;

namespace FishTable.App;

// Free gold: the daily attendance, the rewarded advertisements and the install offers.
public sealed partial class UIController
{
    /// <summary>
    /// The calendar has this many slots in shorter months too. It is also the slider's maximum and
    /// the divisor for marker positions, so the three stay in step.
    /// </summary>
    public const int MonthSlots = 31;

    /// <summary>Vietnam time: the server counts attendance days by it, so the calendar's today is its date.</summary>
    public static readonly TimeSpan VietnamOffset = TimeSpan.FromHours(7);

    public Toggle? toggleDaily, toggleAds, toggleInstall;
    public Node? dailyPanel, adsPanel, installPanel;
    public Node? daysParent, btnDayPrefab;
    public Button? btnBaodanh;
    public Slider? dailyProgressSlider;
    public Node? progressDailyParent, itemProgressDailyPrefab;
    public Sprite? chestSliderOpen;
    /// <summary>
    /// Progress from the status answer; the chest of milestone day d is open once this reaches d.
    /// </summary>
    public int dayGold;
    /// <summary>
    /// Days with a bonus, counted from 1 and rising. Entry k belongs to marker k, so the order has
    /// to be kept.
    /// </summary>
    public List<int> listBonusDay = new();
    public JSONArray listBonusData = new();
    /// <summary>
    /// Seconds to wait before the next rewarded video and the next banner; 0 or less lets one
    /// start.
    /// </summary>
    public float timeReward, timeBanner;
    public Node? installParent;

    private readonly List<ButtonDaily> _days = new();
    private readonly List<Image> _markers = new();
    /// <summary>
    /// Counted from 1, so the day's button and item are at _today - 1.
    /// </summary>
    private int _today = 1;
    private int _seenLogins;
    private Net.Client.VavIdUdediv? _seenConnection;

    /// <summary>The day of the month the calendar counts as today.</summary>
    public int Today => _today;

    public IReadOnlyList<ButtonDaily> DayButtons => _days;

    public IReadOnlyList<Image> Markers => _markers;

    private void OpenFree()
    {
        Popup.Show(freePanel);
        SwitchOn(toggleDaily);
        // Asked when the screen opens, so the cool-downs can be known before the advertisement
        // page is chosen.
        Protocol?.GetLastTimeViewAds(adType, LastViewsAnswer);
    }

    private void ShowFreePage(Node? page)
    {
        // Compares each page with the wanted one, so showing one hides the other two.
        foreach (var p in new[] { dailyPanel, adsPanel, installPanel }) p?.SetActive(p == page);
    }

    /// <summary>Today's day of the month as the server counts days (Vietnam time).</summary>
    public static int VietnamDayOfMonth(long nowMs) => DateTimeOffset.FromUnixTimeMilliseconds(nowMs).ToOffset(VietnamOffset).Day;

    public void ShowDailyAttendance()
    {
        if (toggleDaily is { IsOn: false }) return;
        // At 18:00 UTC on 30 April it is 01:00 on 1 May in Vietnam, so today is 1.
        _today = VietnamDayOfMonth(TimeUtil.TimeStamp);
        ShowFreePage(dailyPanel);
        if (dailyProgressSlider != null) dailyProgressSlider.MaxValue = MonthSlots;
        // The buttons are built on the first opening and reused; later openings only mark them
        // anew.
        if (daysParent != null && btnDayPrefab != null && _days.Count == 0)
        {
            for (int d = 1; d <= MonthSlots; d++)
            {
                var node = NodeCloner.Instantiate(btnDayPrefab, daysParent);
                node.Name = "Day " + d.ToString(CultureInfo.InvariantCulture);
                node.SetActive(true);
                var day = node.Get<ButtonDaily>()!;
                day.SetInfo(d);
                node.Get<DayGridPlace>()?.Place(d);
                _days.Add(day);
            }
        }
        var protocol = Protocol;
        // Asked before the milestones because their markers compare themselves with dayGold, which
        // this answer sets.
        protocol?.GetDailyStatus(StatusAnswer);
        // Emptied for each request, since MilestoneAnswer appends and would otherwise list the
        // days twice.
        listBonusDay = new List<int>();
        protocol?.GetFreeGoldList(MilestoneAnswer);
    }

    public void StatusAnswer(JSONNode answer)
    {
        if (!JsonRead.Bool(answer, "ok")) return;
        var data = JsonRead.Member(answer, "data");
        dayGold = JsonRead.Int(data, "dayGold");
        var items = JsonRead.Member(data, "dayItem") as JSONArray;
        // Without day items, the days before today count as missed and today onwards as still to
        // come.
        if (items == null || items.Count == 0)
        {
            for (int i = 0; i < _days.Count; i++)
            {
                if (i + 1 < _today) _days[i].Miss();
                else _days[i].Future();
            }
        }
        else
        {
            for (int i = 0; i < items.Count && i < _days.Count; i++)
            {
                int v = items[i].AsInt;
                // For a past day any value but 0 counts as attended; from today on only 1 does.
                // With today 3 and items 1, 0, 1, day 1 is checked, day 2 missed and day 3
                // checked.
                if (i + 1 < _today)
                {
                    if (v != 0) _days[i].Checked();
                    else _days[i].Miss();
                }
                else if (v == 1) _days[i].Checked();
                else _days[i].Future();
            }
        }
        // A list too short to reach today counts as not attended, which keeps the check-in button
        // usable.
        bool attendedToday = items != null && _today - 1 < items.Count && items[_today - 1].AsInt == 1;
        if (btnBaodanh != null) btnBaodanh.Interactable = !attendedToday;
        dailyProgressSlider?.SetValueWithoutNotify(dayGold);
    }

    public void MilestoneAnswer(JSONNode answer)
    {
        if (!JsonRead.Bool(answer, "ok")) return;
        listBonusData = JsonRead.Member(answer, "data") as JSONArray ?? new JSONArray();
        for (int i = 0; i < listBonusData.Count; i++)
        {
            // Entry i describes day i + 1, and only an entry of exactly three values with a
            // positive third is a milestone.
            if (listBonusData[i] is JSONArray e && e.Count == 3 && e[2].AsLong > 0) listBonusDay.Add(i + 1);
        }
        // Markers are made once; later answers only refresh the list of days.
        if (progressDailyParent == null || itemProgressDailyPrefab == null || _markers.Count > 0) return;
        float w = progressDailyParent.Size.X;
        for (int k = 0; k < listBonusDay.Count; k++)
        {
            int d = listBonusDay[k];
            var marker = NodeCloner.Instantiate(itemProgressDailyPrefab, progressDailyParent);
            marker.SetActive(true);
            // One day is a 31st of the bar: at a width of 620 that is 20, so day 7 stands at 140.
            marker.AnchoredPosition = new Vector2(w / MonthSlots * d, 8f);
            if (marker.GetInChildren<Label>(true) is { } text)
                text.Text = k == listBonusDay.Count - 1 ? MoneyTexts.WholeMonth : d.ToString(CultureInfo.InvariantCulture) + "n";
            // The marker prefab has to contain an image; it is kept so that a check-in can swap
            // the chest later.
            var image = marker.GetInChildren<Image>(true)!;
            if (dayGold >= d) image.Sprite = chestSliderOpen;
            _markers.Add(image);
        }
    }

    /// <summary>The check-in button.</summary>
    public void Attendance() => Protocol?.GetDailyItem(CheckInAnswer);

    public void CheckInAnswer(JSONNode answer)
    {
        // "cash" is the new balance, not an increase, and a negative value means the player has
        // already checked in today.
        long add = JsonRead.Long(answer, "add"), cash = JsonRead.Long(answer, "cash");
        int rf = JsonRead.Int(answer, "rf"), sn = JsonRead.Int(answer, "sn"), day = JsonRead.Int(answer, "day");
        // A refusal that is not "already today" changes nothing: the player may try again.
        if (JsonRead.Member(answer, "ok") is { } ok && !ok.AsBool && cash >= 0)
        {
            ShowToast(MoneyTexts.TryLater, 3f);
            return;
        }
        // A negative "add" shows neither of the two alerts.
        if (add >= 1)
            Alert(string.Format(CultureInfo.CurrentCulture, MoneyTexts.CheckInGold, StringUtil.FormatNumber(add), CPlayer.MONEY, rf, sn), true);
        else if (add == 0)
            Alert(string.Format(CultureInfo.CurrentCulture, MoneyTexts.CheckInItems, rf, sn), true);
        if (cash >= 1) PlayerBalance.Set(cash);
        else if (cash < 0) ShowToast(MoneyTexts.CheckedInToday, 3f);
        // Also reached when the player had already checked in, so the calendar and the button
        // catch up with the server.
        if (_today - 1 < _days.Count) _days[_today - 1].Checked();
        dailyProgressSlider?.SetValueWithoutNotify(day);
        if (btnBaodanh != null) btnBaodanh.Interactable = false;
        // Bounded by both lists, because listBonusDay is emptied on each opening while the markers
        // stay.
        for (int k = 0; k < _markers.Count && k < listBonusDay.Count; k++)
            if (listBonusDay[k] <= day) _markers[k].Sprite = chestSliderOpen;
    }

    public void ShowListAds()
    {
        if (toggleAds is { IsOn: false }) return;
        ShowFreePage(adsPanel);
    }

    public void LastViewsAnswer(JSONNode answer)
    {
        if (!JsonRead.Bool(answer, "ok")) return;
        var data = JsonRead.Member(answer, "data");
        long now = TimeUtil.TimeStamp;
        // "time0" belongs to the rewarded video and "time1" to the banner, in milliseconds. With a
        // cool-down of 60000 and a view 15500 ago, 44500 / 1000 gives 44 whole seconds.
        timeReward = CoolDownLeft(JsonRead.Long(data, "time0"), Config.TimeBetweenVideoAdsMs0, now);
        timeBanner = CoolDownLeft(JsonRead.Long(data, "time1"), Config.TimeBetweenVideoAdsMs1, now);
    }

    /// <summary>Whole seconds of cool-down left after a view at <paramref name="lastMs"/> (−1: never viewed).</summary>
    public static float CoolDownLeft(long lastMs, long coolDownMs, long nowMs) => lastMs == -1 ? -1f : (lastMs + coolDownMs - nowMs) / 1000;

    public void ShowRewardVideo() => ShowAd(0);

    public void ShowBannerAd() => ShowAd(1);

    private void ShowAd(int kind)
    {
        // Stored before anything is shown, because VideoFinished reads it to tell the server which
        // kind ended.
        adType = kind;
        var ads = AdsController.instance;
        if (ads == null) return;
        float left = kind == 0 ? timeReward : timeBanner;
        if (left <= 0f)
        {
            if (kind == 0) ads.ShowRewardedVideo();
            else ads.ShowBanner();
            return;
        }
        ShowToast(string.Format(CultureInfo.InvariantCulture, MoneyTexts.AdWait, (long)MathF.Floor(left)), 3f);
    }

    /// <summary>An advertisement ended in a way that earns its reward; the server decides whether it does.</summary>
    public void VideoFinished()
    {
        // Copied so that the answer restarts the right cool-down even if another kind is chosen
        // before it arrives.
        int kind = adType;
        Protocol?.FinishViewAds(kind, answer =>
        {
            if (!JsonRead.Bool(answer, "ok")) return;
            Alert(string.Format(CultureInfo.InvariantCulture, MoneyTexts.AdReward, JsonRead.Long(answer, "add"), CPlayer.MONEY), true);
            // The balance changes only when the answer carries one.
            if (MoneyAnswers.TryCash(answer, out long cash)) PlayerBalance.Set(cash);
            if (kind != 0) timeBanner = Config.TimeBetweenVideoAdsMs1 / 1000;
            else timeReward = Config.TimeBetweenVideoAdsMs0 / 1000;
        });
    }

    public void ShowListInstall()
    {
        // Unlike the other pages, this one also stops when the toggle is missing.
        if (toggleInstall is not { IsOn: true }) return;
        ShowLoading();
        // Rows from an earlier visit are hidden; LoadInstallList shows again only those it fills.
        if (installParent != null) for (int i = 0; i < installParent.ChildCount; i++) installParent.GetChild(i).SetActive(false);
        StartRoutine(LoadInstallList());
    }

    private IEnumerator LoadInstallList()
    {
        var web = GM.instance?.web;
        if (web == null)
        {
            HideLoading();
            yield break;
        }
        var request = web.Get(CPlayer.urlListAppInstall);
        while (!request.IsDone) yield return null;
        HideLoading();
        // A finished request can still carry an error status, so only 200 to 299 passes.
        if (!request.IsSuccess || request.StatusCode is < 200 or >= 300)
        {
            Alert(MoneyTexts.InstallFailed + (request.Error.Length > 0 ? request.Error : "HTTP " + request.StatusCode.ToString(CultureInfo.InvariantCulture)), true);
            yield break;
        }
        // Shown only after the request succeeded; on a failure the page open before stays.
        ShowFreePage(installPanel);
        JSONNode? list;
        try
        {
            list = JSONNode.Parse(request.Text);
        }
        catch (Exception e) when (e is FormatException or ArgumentException or InvalidOperationException)
        {
            // Text that is not JSON leaves the page open without rows and without an alert.
            yield break;
        }
        if (!JsonRead.Bool(list, "ok") || JsonRead.Member(list, "data") is not JSONArray apps || installParent == null) yield break;
        // The rows are fixed, so offers beyond the last one are not shown.
        for (int i = 0; i < apps.Count && i < installParent.ChildCount; i++)
        {
            var row = installParent.GetChild(i);
            if (row.Get<InstallAppItem>() is not { } item) continue;
            row.SetActive(true);
            var app = apps[i];
            item.SetInfor(JsonRead.String(app, "appName"), JsonRead.String(app, "slogan"), JsonRead.String(app, "imageUrl"), JsonRead.String(app, "url"));
        }
    }

    /// <summary>
    /// Each frame: a login or a lost connection frees mussels whose answer will not come, and after each
    /// login the store purchases still open are sent again.
    /// </summary>
    private void WatchMoneyConnection(float dt)
    {
        var gm = GM.instance;
        int logins = gm?.LoginSceneLoads ?? 0;
        var connection = gm?.vavidUdediv;
        bool relogin = logins != _seenLogins;
        // True for a new login, for a different connection object, and for as long as the present
        // connection is down.
        bool changed = relogin || !ReferenceEquals(connection, _seenConnection) || connection is { Connected: false };
        // Remembered at once, so a login or a new connection counts as a change for one frame
        // only.
        _seenLogins = logins;
        _seenConnection = connection;
        WatchSmash(dt, changed);
        // The second test keeps a count that fell back to 0, as when GM is gone, from being taken
        // for a login.
        if (relogin && logins > 0) iapPurchase?.SendPending();
    }
}
