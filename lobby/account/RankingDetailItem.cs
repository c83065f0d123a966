using System.Globalization;
using FishTable.AppState;
using FishTable.Engine.Rendering;
using FishTable.Engine.Scenes;
using FishTable.Engine.UI;

namespace FishTable.App;

/// <summary>A ranked player: the place (a medal for the first three), the nickname, the amount and the prize.</summary>
public sealed class RankingDetailItem : Behaviour
{
    public Label? sttText, playerName, winMoneyText, rewardText;
    public Image? top3Image;
    public Node? winMoneyParent, rewardParent;

    /// <summary>The medals of places 1, 2 and 3.</summary>
    public Sprite?[] top3 = new Sprite?[3];

    /// <summary>The place as the row shows it without a medal: "-" for -1, "999+" from 1000.</summary>
    public static string PlaceText(int stt) => stt switch
    {
        -1 => "-",
        >= 1000 => "999+",
        _ => stt.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>A prize of digits shows grouped, any other text as it is.</summary>
    public static string PrizeText(string rewardMoney) =>
        long.TryParse(rewardMoney, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long prize)
            ? StringUtil.FormatNumber(prize)
            : rewardMoney ?? "";

    public void setInfo(int stt, string name, string avatar, int level, long winMoney, string rewardMoney, bool isReward, bool isPast)
    {
        bool medal = stt is >= 1 and <= 3;
        if (top3Image != null)
        {
            top3Image.Node.SetActive(medal);
            if (medal && stt - 1 < top3.Length)
            {
                top3Image.Sprite = top3[stt - 1];
                top3Image.SetNativeSize();
            }
        }
        if (sttText != null) sttText.Text = medal ? "" : PlaceText(stt);
        if (playerName != null) playerName.Text = RichText.Escape(name ?? "");
        if (winMoneyText != null) winMoneyText.Text = StringUtil.FormatNumber(winMoney);
        if (rewardText != null) rewardText.Text = RichText.Escape(PrizeText(rewardMoney));
        winMoneyParent?.SetActive(true);
        rewardParent?.SetActive(true);
    }
}

/// <summary>A row of the jackpot honours: when, who, at which table and how much.</summary>
public sealed class JackpotHistoryRow : Behaviour
{
    public Label? timeText, nameText, roomText, cashText;

    public void SetInfor(string time, string nickname, int type, long cash)
    {
        if (timeText != null) timeText.Text = time ?? "";
        if (nameText != null) nameText.Text = RichText.Escape(nickname ?? "");
        if (roomText != null) roomText.Text = type is >= 1 and <= 3 ? CPlayer.getRoomName(type) : "";
        if (cashText != null) cashText.Text = StringUtil.FormatNumber(cash);
    }
}
