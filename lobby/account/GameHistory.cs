/*
 * Fills one table history row: SetInfor turns the raw values into text through the static helpers
 * and writes them to the labels.
 */
using FishTable.AppState;
using FishTable.Engine.Scenes;
using FishTable.Engine.UI;

namespace FishTable.App;

/// <summary>One row of the table history: when, the room kind, the stake and the result.</summary>
public sealed class GameHistory : Behaviour
{
    public Label? time, type, bet, cashWin;

    /// <summary>
    /// Both arrays are indexed by tableBlind - 1, so order is meaning.
    /// </summary>
    private static readonly string[] FreeStakes = ["Bermuda", "Volcano", "Arctic"];
    private static readonly string[] SoloStakes = ["Gà mờ", "Xạ thủ", "Siêu cấp"];

    public static string TypeText(int type) => type switch
    {
        0 => "Tự do",
        1 => "Solo",
        _ => "",
    };

    /// <summary>
    /// Stakes run from 1 to 3: type 1 with tableBlind 2 gives "Xạ thủ". Checking the range first
    /// keeps the index valid; other stakes or types give an empty text.
    /// </summary>
    public static string StakeText(int type, int tableBlind)
    {
        if (tableBlind is < 1 or > 3) return "";
        return type switch
        {
            0 => FreeStakes[tableBlind - 1],
            1 => SoloStakes[tableBlind - 1],
            _ => "",
        };
    }

    /// <summary>
    /// Parameters hide the fields of the same name, hence "this."; unset labels are skipped.
    /// </summary>
    public void SetInfor(string time, int type, int tableBlind, long cashWin)
    {
        if (this.time != null) this.time.Text = StringUtil.FormatDateTime(time);
        if (this.type != null) this.type.Text = TypeText(type);
        if (bet != null) bet.Text = StakeText(type, tableBlind);
        if (this.cashWin != null) this.cashWin.Text = StringUtil.FormatNumber(cashWin);
    }
}
