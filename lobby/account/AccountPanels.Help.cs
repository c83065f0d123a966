/*
 * Builds the help popup, the table history and the feedback popup as node trees under a given
 * root. Each builder makes a dimmed panel with a dialog, binds its buttons to UIController methods
 * and leaves the parts that change in that controller's fields, so no state is kept here. Fixed
 * texts are written at once, while prices, multipliers and history rows start empty and are filled
 * through those fields.
 */
using System.Globalization;
using System.Numerics;
using FishTable.Engine.Scenes;
using FishTable.Engine.UI;
using static FishTable.App.ShellWidgets;

namespace FishTable.App;

// The help popup and its four pages, the table history and the feedback popup.
public static partial class AccountPanels
{
    public const string HelpTitle = "Trợ giúp";
    public const string GunTab = "Hệ số súng";
    public const string FishTab = "Hệ số cá";
    public const string GuideTab = "Hướng dẫn";
    public const string JackpotTab = "Jackpot";
    public const string HistoryTitle = "Lịch sử chơi";
    public const string FeedbackTitle = "Phản hồi";
    public const string FeedbackHint = "Nhập ý kiến đóng góp của bạn...";
    public const string SendText = "Gửi";

    /// <summary>Characters a feedback may hold.</summary>
    public const int FeedbackLimit = 1000;

    /// <summary>
    /// The four pages are stacked on the same area, 960 by 440 at (0, -50), so just one may be
    /// active at a time. Each tab carries the UIController method that is to bring up its page.
    /// </summary>
    private static void BuildHelp(UIController ui, Node root, Art art)
    {
        ui.helpPanel = DimPanel(root, "HelpPanel", art.Shell("white"));
        var d = Dialog(ui.helpPanel, art, LargeDialog, HelpTitle);
        Close(d, art, () => ui.ShowHelp(false));
        var tabs = Tabs(d, "Tabs");
        ui.helpTabs = tabs;
        var size = new Vector2(230, 56);
        ui.toggleHsSung = tabs.Add(Tab(d, "TabGun", new Vector2(-360, 205), size, GunTab, art), ui.ShowHsSung);
        ui.toggleHsCa = tabs.Add(Tab(d, "TabFish", new Vector2(-120, 205), size, FishTab, art), ui.ShowHsCa);
        ui.toggleHuongDan = tabs.Add(Tab(d, "TabGuide", new Vector2(120, 205), size, GuideTab, art), ui.ShowHuongDan);
        ui.toggleJackpot = tabs.Add(Tab(d, "TabJackpot", new Vector2(360, 205), size, JackpotTab, art), ui.ShowJackPot);

        // Gun prices: the four guns of this table's stake, each with the price of one shot.
        ui.hsSung = Place(d, "HsSung", new Vector2(0, -50), new Vector2(960, 440));
        Caption(ui.hsSung, "Note", new Vector2(0, 185), new Vector2(900, 40), AccountTexts.GunNote, 22, TextAnchor.MiddleCenter, Pale);
        ui.helpGunImage = new Image?[4];
        ui.helpGunPrice = new Label?[4];
        for (int k = 0; k < 4; k++)
        {
            // Cells of 210 at steps of 230 leave gaps of 20: the centres are -345, -115, 115 and
            // 345, symmetric about the page's middle.
            var cell = Place(ui.hsSung, "Gun" + Inv(k), new Vector2(-345 + 230 * k, -20), new Vector2(210, 320));
            Picture(cell, art["gun_cell"]);
            ui.helpGunImage[k] = Picture(Place(cell, "Gun", new Vector2(0, 40), new Vector2(96, 160)), null);
            var plate = Place(cell, "Price", new Vector2(0, -115), new Vector2(170, 50));
            Picture(plate, art["amount"]);
            ui.helpGunPrice[k] = Caption(plate, "Text", Vector2.Zero, new Vector2(156, 44), "", 26, TextAnchor.MiddleCenter, Gold);
        }

        // Fish multipliers: twelve cards of a portrait and its "X" value.
        ui.hsCa = Place(d, "HsCa", new Vector2(0, -50), new Vector2(960, 440));
        // The card count follows HelpFishRows, so label k stands for row k of that table, and the
        // portrait "fish_k" must exist in the same order.
        ui.hsFish = new Label?[UIController.HelpFishRows.Length];
        for (int k = 0; k < ui.hsFish.Length; k++)
        {
            var cell = Place(ui.hsCa, "Fish" + Inv(k), new Vector2(-390 + 156 * (k % 6), 100 - 210 * (k / 6)), new Vector2(146, 196));
            Picture(cell, art["fish_cell"]);
            Picture(Place(cell, "Portrait", new Vector2(0, 22), new Vector2(128, 128)), art["fish_" + Inv(k)]);
            ui.hsFish[k] = Caption(cell, "Text", new Vector2(0, -72), new Vector2(130, 40), "", 28, TextAnchor.MiddleCenter, Gold);
        }

        ui.huongdan = TextPage(d, "HuongDan", AccountTexts.Guide, art);
        ui.jackpot = TextPage(d, "Jackpot", AccountTexts.Jackpot, art);
        // The gun page stays on, matching the first tab; the others wait for their tabs.
        ui.hsCa.SetActive(false);
        ui.huongdan.SetActive(false);
        ui.jackpot.SetActive(false);
    }

    /// <summary>
    /// A page of fixed text over the note picture. The text does not scroll or shrink here, so a
    /// longer one has to be checked against the 900 by 410 box.
    /// </summary>
    private static Node TextPage(Node dialog, string name, string text, Art art)
    {
        var page = Place(dialog, name, new Vector2(0, -50), new Vector2(960, 440));
        Picture(page, art["note"]);
        var label = Caption(page, "Text", Vector2.Zero, new Vector2(900, 410), text, 22, TextAnchor.UpperLeft);
        label.LineSpacing = 1.15f;
        return page;
    }

    private static void BuildGameHistory(UIController ui, Node root, Art art)
    {
        ui.gameHistoryPanel = DimPanel(root, "GameHistoryPanel", art.Shell("white"));
        var d = Dialog(ui.gameHistoryPanel, art, LargeDialog, HistoryTitle);
        Close(d, art, () => ui.ShowGameHistory(false));
        // Each entry is a column's centre, width and heading. The row template below repeats the
        // same centres and widths, such as 340 and 220 for the last column, so change both
        // together or the headings drift from their values.
        Header(d, art, 200, 940, (-330, 240, "Thời gian"), (-90, 200, "Loại bàn"), (120, 200, "Mức cược"), (340, 220, "Thắng/Thua"));
        var list = List(d, "List", new Vector2(0, -50), new Vector2(960, 440), 4f);
        ui.gameHistoryParent = list.Content;
        // The row template lives outside the list's content, so it is not one of the list's own
        // rows.
        var holder = Place(d, "Templates", Vector2.Zero, Vector2.Zero);
        var row = RowTemplate(holder, "HistoryRow", new Vector2(940, 56), art["row_rank"]);
        row.AddBehaviour(new GameHistory
        {
            time = Caption(row, "Time", new Vector2(-330, 0), new Vector2(240, 40), "", 22),
            type = Caption(row, "Type", new Vector2(-90, 0), new Vector2(200, 40), "", 22),
            bet = Caption(row, "Bet", new Vector2(120, 0), new Vector2(200, 40), "", 22),
            cashWin = Caption(row, "Cash", new Vector2(340, 0), new Vector2(220, 40), "", 24, TextAnchor.MiddleCenter, Gold),
        });
        ui.gameHistoryPrefab = row;
    }

    private static void BuildFeedback(UIController ui, Node root, Art art)
    {
        ui.feedbackPanel = DimPanel(root, "FeedbackPanel", art.Shell("white"));
        var d = Dialog(ui.feedbackPanel, art, MediumDialog, FeedbackTitle);
        Close(d, art, () => ui.ShowFeedBack(false));
        // SendFeedback is bound without arguments, so the typed text reaches it through this field
        // of the controller. The limit is handed to the input itself.
        ui.feedbackText = Field(d, "Text", new Vector2(0, 20), new Vector2(700, 220), FeedbackHint, InputContent.Standard, art, FeedbackLimit);
        Button(d, "BtnSend", new Vector2(0, -165), ButtonSize, art.Shell("button_green"), SendText, ui.SendFeedback);
    }

    /// <summary>
    /// Culture-independent digits for node names and art keys, such as "fish_7", which must match
    /// exactly on every system.
    /// </summary>
    private static string Inv(int n) => n.ToString(CultureInfo.InvariantCulture);
}
