using System.Globalization;
using FishTable.AppState;
using FishTable.Engine.Scenes;
using FishTable.Engine.UI;

namespace FishTable.Game.SlotMachine;

/// <summary>One row of the glory board: when, who, at what bet, how much, and whether it was a jackpot.</summary>
public sealed class SlotGlory : Behaviour
{
    public const string JackpotText = "Nổ hũ";
    public const string BigWinText = "Thắng lớn";
    public const int NicknameShown = 15;

    public Label timeText = null!, nickNametext = null!, betText = null!, winText = null!, descText = null!;

    public void SetInfor(string time, string nickname, long bet, long win, string desc)
    {
        timeText.Text = time ?? "";
        // A nickname is the player's own text: shown as typed, never read as markup.
        nickNametext.RichText = false;
        nickname ??= "";
        nickNametext.Text = nickname.Length > NicknameShown ? nickname[..NicknameShown] + "..." : nickname;
        betText.Text = StringUtil.FormatNumber(bet);
        winText.Text = StringUtil.FormatNumber(win);
        descText.Text = desc == "no_hu" ? JackpotText : BigWinText;
    }
}

/// <summary>One row of the player's spin history.</summary>
public sealed class SlotHistory : Behaviour
{
    public Label idText = null!, timeText = null!, betText = null!, winText = null!;

    public void SetInfor(long id, string time, long bet, long cash)
    {
        idText.Text = id.ToString(CultureInfo.InvariantCulture);
        timeText.Text = time ?? "";
        betText.Text = StringUtil.FormatNumber(bet);
        winText.Text = StringUtil.FormatNumber(cash);
    }
}
