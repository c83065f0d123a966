using System.Collections;
using System.Globalization;
using System.Numerics;
using FishTable.App;
using FishTable.AppState;
using FishTable.Engine.Rendering;
using FishTable.Engine.Routines;
using FishTable.Engine.Scenes;
using FishTable.Engine.Tweens;
using FishTable.Engine.UI;
using FishTable.Json;
using FishTable.Rules;

namespace FishTable.Game.Lobby;

// The lobby's promotions: banners in a carousel, the event panel with its tabs and the top-up race board,
// the hint strip inside a room, and the Solo room's player count (made up here, never asked of the server).
public sealed partial class LobbyController
{
    public enum EventType
    {
        Raw = 0,
        Banner = 1,
        Ingame = 2,
        TopCashIn = 3,
    }

    public const int RaceRows = 10;
    public const long TopCashInCacheMs = 60_000;

    public static readonly string[] listHint =
    [
        "Sử dụng item bắn nhanh sẽ được tăng tốc độ bắn trong khoảng thời gian nhất định",
        "Sử dụng item nhắm bắn sau khi chọn mục tiêu sẽ tự động nhắm bắn mục tiêu đó trong khoảng thời gian",
        "Chế độ solo sử dụng boom gây lượng sát thương nhất định lên toàn bộ số cá có trong bàn",
        "Chơi ở chế độ tự do tích lũy điểm thắng sẽ nhận được phần thưởng top tuần và top tháng",
        "Game slot chọn mức cược càng lớn phần thưởng nhận được càng nhiều",
        "Chế độ tự do mỗi mức cược sẽ có 1 jackpot hạ gục rồng vàng để nhận toàn bộ gold có trong hũ",
        "Game slot chọn tối đa 20 dòng để có nhiều cơ hội thắng hơn",
        "Báo danh mỗi ngày để nhận item hỗ trợ và gold thưởng",
        "Đập sò có cơ hội nhận được thẻ cào và gold thưởng",
    ];

    public Node? slideImageParent, slideImagePrefab, slideCountParent;
    public int slideCount, slideIndex;
    public Sprite?[] dots = new Sprite?[2];
    public Node? scrollRtf;
    public float slideScrollStart, slideStepMove;

    public Node? eventIngamePanel, tabsParent, eventIngamePrefab;
    public Label? eventTitle, eventDetail;
    public readonly Dictionary<int, List<string>> listEventIngame = new();
    public Node? topCashIn, topCashInPrefab;
    public Node? showCountEventIngameObj;
    public int countEventIngame;

    /// <summary>The last race board answer, good for one minute of wall time from its arrival.</summary>
    public HeldAnswer<JSONNode> cacheTopCashIn = null!;

    public Node? hintObj;
    public Label? hintText;
    public Routine? hintCor;

    public Label? soloCountPlayerText;
    public int startPlayer;

    /// <summary>Draws the hints and the Solo count; a test seeds it.</summary>
    public Random random = new();

    /// <summary>The local time of day (the Solo count is higher in the evening); a test sets its own.</summary>
    public Func<DateTime> localNow = () => DateTime.Now;

    public void GetEvent() => Client?.GetEvents(list =>
    {
        if (this.IsAlive()) BuildEvents(list);
    });

    /// <summary>Banners and tabs from the events list, in its order; then the carousel starts.</summary>
    public void BuildEvents(JSONArray? list)
    {
        slideIndex = 0;
        slideCount = 0;
        foreach (JSONNode item in list?.Childs ?? [])
        {
            if (item is not JSONClass e) continue;
            if (JsonRead.Int(e, "EventType") == (int)EventType.Banner) AddBanner(e);
            else AddTab(e);
        }

        scrollRtf = slideImageParent;
        slideStepMove = slideImagePrefab?.SizeDelta.X ?? 0f;
        float parentWidth = slideImageParent?.Parent?.Size.X ?? 0f;
        slideScrollStart = slideStepMove * slideCount * 0.5f - parentWidth * 0.5f;
        LayOutStrip();
        if (scrollRtf != null) scrollRtf.AnchoredPosition = new Vector2(slideScrollStart, 0f);
        if (Ui is { } ui) ui.StartRoutine(ChangeSlide());
        else StartRoutine(ChangeSlide());

        if (showCountEventIngameObj != null)
        {
            showCountEventIngameObj.SetActive(countEventIngame > 0);
            if (showCountEventIngameObj.GetInChildren<Label>(includeInactive: true) is { } t) t.Text = countEventIngame.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void AddBanner(JSONClass e)
    {
        if (slideImagePrefab == null || slideImageParent == null) return;
        slideCount++;
        var banner = NodeCloner.Instantiate(slideImagePrefab, slideImageParent);
        banner.Name = "Banner " + slideCount.ToString(CultureInfo.InvariantCulture);
        banner.SetActive(true);
        banner.Get<SlideImage>()?.SetInfo(JsonRead.String(e, "UrlImage"), JsonRead.String(e, "JoinEvent"));
        // A dot only for a banner the strip has one for: more banners than dots leave the rest without.
        if (slideCountParent != null && slideCount - 1 < slideCountParent.ChildCount) slideCountParent.GetChild(slideCount - 1).SetActive(true);
    }

    private void AddTab(JSONClass e)
    {
        if (eventIngamePrefab == null || tabsParent == null) return;
        countEventIngame++;
        int id = JsonRead.Int(e, "EventId");
        var tab = NodeCloner.Instantiate(eventIngamePrefab, tabsParent);
        tab.Name = "Tab " + id.ToString(CultureInfo.InvariantCulture);
        tab.SetActive(true);
        if (tab.Get<EventIngameTab>() is { } t)
        {
            t.SetInfo(id, JsonRead.Bool(e, "IsHot"), JsonRead.Int(e, "EventType"), JsonRead.String(e, "UrlImage"));
            if (tab.Get<Toggle>() is { } toggle) toggle.OnValueChanged.AddListener(_ => t.ChangeTab());
            if (tab.GetInChildren<Label>(includeInactive: true) is { } caption) caption.Text = JsonRead.String(e, "Title");
        }
        // A repeated id: the last one's texts win.
        listEventIngame[id] = [JsonRead.String(e, "Title"), JsonRead.String(e, "EventInfo")];
    }

    /// <summary>The banners side by side in their order, the strip as wide as all of them.</summary>
    private void LayOutStrip()
    {
        if (scrollRtf == null) return;
        int n = scrollRtf.ChildCount;
        scrollRtf.SizeDelta = new Vector2(slideStepMove * n, scrollRtf.SizeDelta.Y);
        for (int i = 0; i < n; i++)
        {
            var b = scrollRtf.GetChild(i);
            b.AnchoredPosition = new Vector2(-slideStepMove * n * 0.5f + slideStepMove * (i + 0.5f), 0f);
        }
    }

    /// <summary>One carousel step: after 3 s the strip slides one banner left, the first banner goes last and the next dot lights.</summary>
    public IEnumerator ChangeSlide()
    {
        yield return new WaitForSeconds(3f);
        var strip = scrollRtf;
        if (!strip.IsAlive() || strip.ChildCount == 0) yield break;
        strip.MoveAnchoredTo(new Vector2(slideScrollStart - slideStepMove, 0f), 0.3f).OnComplete(() =>
        {
            if (!strip.IsAlive() || strip.ChildCount == 0) return;
            strip.GetChild(0).SetAsLastSibling();
            strip.AnchoredPosition = new Vector2(slideScrollStart, 0f);
            LayOutStrip();
            slideIndex++;
            if (slideIndex > strip.ChildCount - 1) slideIndex = 0;
            LightDot(slideIndex);
        });
        if (this.IsAlive()) StartRoutine(ChangeSlide());
    }

    private void LightDot(int index)
    {
        if (slideCountParent == null) return;
        for (int k = 0; k < slideCountParent.ChildCount; k++)
            if (slideCountParent.GetChild(k).Get<Image>() is { } img) img.Sprite = k == index ? dots.ElementAtOrDefault(1) : dots.ElementAtOrDefault(0);
    }

    /// <summary>Opens the event panel (its first tab switched on) or closes it (the board's rows hidden, its header kept).</summary>
    public void ShowEventIngame(bool active)
    {
        if (active)
        {
            Popup.Show(eventIngamePanel, () =>
            {
                if (tabsParent is { ChildCount: > 0 } && tabsParent.GetChild(0).Get<Toggle>() is { } first) first.IsOn = true;
            });
            return;
        }
        Popup.Hide(eventIngamePanel, () =>
        {
            if (topCashIn == null) return;
            for (int i = 1; i < topCashIn.ChildCount; i++) topCashIn.GetChild(i).SetActive(false);
        });
    }

    /// <summary>Shows one event's title and text; the race event also its board, from the cache while it is under a minute old.</summary>
    public void ChangeEventIngame(int id, int type)
    {
        if (!listEventIngame.TryGetValue(id, out var texts)) return;
        if (eventTitle != null) eventTitle.Text = texts[0];
        if (eventDetail != null) eventDetail.Text = texts[1];
        topCashIn?.SetActive(type == (int)EventType.TopCashIn);
        if (type != (int)EventType.TopCashIn || topCashIn == null) return;
        if (topCashIn.ChildCount == 1 && topCashInPrefab != null)
        {
            for (int i = 0; i < RaceRows; i++)
            {
                var row = NodeCloner.Instantiate(topCashInPrefab, topCashIn);
                row.Name = "Row " + (i + 1).ToString(CultureInfo.InvariantCulture);
                row.AnchoredPosition = topCashInPrefab.AnchoredPosition - new Vector2(0f, i * topCashInPrefab.SizeDelta.Y);
                row.SetActive(false);
            }
        }
        if (cacheTopCashIn.For(CPlayer.id) is { } held)
        {
            _GetTopCashIn(held);
            return;
        }
        Client?.GetTopCashIn(RaceRows, answer =>
        {
            if (!this.IsAlive()) return;
            cacheTopCashIn.Keep(answer, CPlayer.id);
            _GetTopCashIn(answer);
        });
    }

    /// <summary>Fills rows 1..n of the board (at most ten); rows past n keep what they showed. A refused answer changes nothing.</summary>
    public void _GetTopCashIn(JSONNode data)
    {
        if (!JsonRead.Bool(data, "ok") || topCashIn == null) return;
        var items = JsonRead.Member(data, "data") as JSONArray;
        var prizes = JsonRead.Member(data, "prize") as JSONArray;
        int n = Math.Min(items?.Count ?? 0, RaceRows);
        for (int i = 0; i < n && i + 1 < topCashIn.ChildCount; i++)
        {
            var row = topCashIn.GetChild(i + 1);
            row.SetActive(true);
            JSONNode item = items![i];
            long prize = prizes != null && i < prizes.Count ? prizes[i].AsLong : 0L;
            row.Get<TopCashInRow>()?.SetInfo(i + 1, JsonRead.String(item, "nickname"), JsonRead.Long(item, "total"), prize);
        }
    }

    // ------------------------------------------------------------------ hints and the Solo count

    /// <summary>Shows the hint strip; its chain (a new random hint every 5 s) starts once per lobby.</summary>
    public void ShowHint()
    {
        hintCor ??= StartRoutine(HintStep());
        hintObj?.SetActive(true);
    }

    private IEnumerator HintStep()
    {
        while (true)
        {
            if (hintText.IsAlive()) hintText.Text = listHint[random.Next(listHint.Length)];
            yield return new WaitForSeconds(5f);
        }
    }

    /// <summary>The Solo count's first number: about 300 in the evening (19:00 to 23:59), about 100 otherwise.</summary>
    private void StartCountPlayer()
    {
        int hour = localNow().Hour;
        int start = hour is >= 19 and <= 23 ? random.Next(300, 350) : random.Next(100, 150);
        startPlayer = start;
        if (soloCountPlayerText != null) soloCountPlayerText.Text = StringUtil.FormatNumber((long)(start + random.Next(5, 20)));
        StartRoutine(FakeCountPlayer());
    }

    /// <summary>The drift: every 8 s the count moves 1 to 4 up or down, counted over 3 s.</summary>
    public IEnumerator FakeCountPlayer()
    {
        while (true)
        {
            int d = random.Next(1, 5);
            int end = random.NextDouble() > 0.5 ? startPlayer + d : startPlayer - d;
            CountUp(this, soloCountPlayerText, startPlayer, end, 3f);
            yield return new WaitForSeconds(8f);
            startPlayer = end;
        }
    }
}
