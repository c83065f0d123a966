using System.Globalization;
using FishTable.Engine.Scenes;
using FishTable.Engine.UI;

namespace FishTable.App;

/// <summary>One top-up history entry as the server sent it.</summary>
public sealed class RechargeHistory(string time, string type, long prize, string status)
{
    public readonly string time = time ?? "";
    public readonly string type = type ?? "";
    public readonly long prize = prize;
    public readonly string status = status ?? "";

    /// <summary>The time as "yyyy-MM-dd HH:mm"; a time that does not read as one stays as it was sent.</summary>
    public string GetTime() => Parsed is DateTime t ? t.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) : time;

    /// <summary>The time to the minute, for the order of the list (unreadable times sort last).</summary>
    public DateTime SortKey => Parsed is DateTime t ? new DateTime(t.Year, t.Month, t.Day, t.Hour, t.Minute, 0) : DateTime.MinValue;

    private DateTime? Parsed => AppState.StringUtil.TryParseServerDate(time, out var t) ? t : null;

    public new string GetType() => type;

    public long GetPrize() => prize;

    public string GetStatus() => status;
}

/// <summary>A row of the top-up and exchange histories: time, kind or telco, amount, status.</summary>
public sealed class HistoryItem : Behaviour, IPointerClickHandler
{
    public Label? text2, text3, text4, text5;
    public string seri = "", cardNumber = "", time = "", telco = "", amount = "";
    public bool allowClick;

    public void SetInfo(string t2, string t3, string t4, string t5, bool allowClick, string seri, string cardNumber)
    {
        if (text2 != null) text2.Text = t2;
        if (text3 != null) text3.Text = t3;
        if (text4 != null) text4.Text = t4;
        if (text5 != null) text5.Text = t5;
        this.seri = seri ?? "";
        this.cardNumber = cardNumber ?? "";
        time = t2;
        telco = t3;
        amount = t4;
        this.allowClick = allowClick;
    }

    /// <summary>The card's details, for a row that allows it.</summary>
    public string Details => "Đổi thành công\n" + "Thời gian: " + time + "\n" + "Nhà mạng: " + telco + ", Mệnh giá: " + amount + " VNĐ\n"
        + "Seri: " + seri + "\n" + "Mã thẻ: " + cardNumber;

    void IPointerClickHandler.OnPointerClick(PointerEvent e) => OnClick();

    /// <summary>A press on the row.</summary>
    public void OnClick()
    {
        if (allowClick) UIController.instance?.Alert(Details, true);
    }
}

/// <summary>One pack slot of the store page: its Gold, its price and its buy button.</summary>
public sealed class IapItem : Behaviour
{
    public Label? cashText, priceText;
    public string productId = "";
    public IapPurchase? iapPurchase;
    public string dv = MoneyTexts.MoneyUnit;

    protected override void Start()
    {
        iapPurchase ??= UIController.instance?.iapPurchase;
    }

    public void SetInfo(long cash, long price, string productId)
    {
        if (cashText != null) cashText.Text = AppState.StringUtil.FormatNumber(cash) + " " + AppState.CPlayer.MONEY;
        if (priceText != null) priceText.Text = AppState.StringUtil.FormatNumber(price) + " " + dv;
        this.productId = productId ?? "";
    }

    public void BuyItem() => (iapPurchase ?? UIController.instance?.iapPurchase)?.BuyConsumable(productId);
}
