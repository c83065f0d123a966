/*
 * Builds the announcements dialog and the rankings dialog, and hands their nodes, lists and
 * toggles to UIController fields. Nothing is loaded here: the handlers wired to the tabs and
 * buttons belong to the controller, which finds the panels, list contents and row templates
 * through those fields. Row templates sit hidden under a zero-size "Templates" node in each
 * dialog. Positions are offsets from the parent's centre with y up, and several are repeated in
 * Places for scripted pointers, so move both together.
 */
using System.Numerics;
using FishTable.Engine.Scenes;
using FishTable.Engine.UI;
using static FishTable.App.ShellWidgets;

namespace FishTable.App;

// The list screens: announcements and rankings with the jackpot honours.
public static partial class AccountPanels
{
    public const string AnnouncementTitle = "Thông báo";
    /// <summary>
    /// Serves as the dialog's title and as the caption of its first tab, so a new wording shows in
    /// both.
    /// </summary>
    public const string TopTitle = "Bảng xếp hạng";
    public const string HonorTab = "Vinh danh";
    public const string WeekTab = "Tuần";
    public const string MonthTab = "Tháng";

    private static void BuildAnnouncements(UIController ui, Node root, Art art)
    {
        var white = art.Shell("white");
        ui.announcementPanel = DimPanel(root, "AnnouncementPanel", white);
        var d = Dialog(ui.announcementPanel, art, LargeDialog, AnnouncementTitle);
        Close(d, art, ui.HideAnnouncement);
        // The list spans y 210 to -270. With 4 of top padding and rows 96 high, the first row is
        // centred at 210 - 4 - 48 = 158, the value Places holds for announcementRow0.
        var list = List(d, "List", new Vector2(0, -30), new Vector2(960, 480));
        ui.announcementParent = list.Content;

        var holder = Place(d, "Templates", Vector2.Zero, Vector2.Zero);
        // The row is itself a button, so its picture must take raycasts; btnRead below uses that
        // same picture as its target graphic.
        var row = RowTemplate(holder, "AnnouncementRow", new Vector2(940, 96), art["row"], raycast: true);
        var item = new AnnouncementItem { colorRead = Pale, sysAvatar = art["sys_avatar"] };
        item.avatarImage = Picture(Place(row, "Avatar", new Vector2(-405, -4), new Vector2(68, 68)), null);
        item.iconNew = Place(row, "IconNew", new Vector2(-436, 34), new Vector2(56, 28));
        Picture(item.iconNew, art["new"]);
        item.nameText = Caption(row, "Name", new Vector2(-185, 22), new Vector2(340, 34), "", 24, TextAnchor.MiddleLeft);
        item.timeText = Caption(row, "Time", new Vector2(250, 22), new Vector2(240, 30), "", 20, TextAnchor.MiddleRight);
        item.shortDescText = Caption(row, "Desc", new Vector2(-10, -18), new Vector2(690, 34), "", 22, TextAnchor.MiddleLeft);
        item.btnRead = row.AddBehaviour(new Button { TargetGraphic = row.Get<Image>(), Colors = Tints });
        row.AddBehaviour<UIButtonClick>();
        // The empty handler is deliberate: AnnouncementItem adds ConfirmDelete in OnEnable and
        // clears all listeners in OnDisable, so a listener added here would not outlast the first
        // disable.
        item.btnDel = Button(row, "BtnDel", new Vector2(425, 0), new Vector2(56, 56), art["delete"], "", () => { });
        // Attached once its fields are filled, because OnEnable hooks the two buttons and silently
        // skips one that is null.
        row.AddBehaviour(item);
        ui.announcementPrefab = row;
    }

    private static void BuildTop(UIController ui, Node root, Art art)
    {
        var white = art.Shell("white");
        ui.topPanel = DimPanel(root, "TopPanel", white);
        var d = Dialog(ui.topPanel, art, LargeDialog, TopTitle);
        Close(d, art, () => ui.ShowTop(false));

        var tabs = Tabs(d, "Tabs");
        // ShowTop turns this toggle on when it opens the dialog, which makes the rankings the tab
        // selected at opening.
        ui.toggleTop = tabs.Add(Tab(d, "TabRanking", new Vector2(-140, 205), new Vector2(260, 56), TopTitle, art), ui.ShowRank);
        ui.toggleHonor = tabs.Add(Tab(d, "TabHonor", new Vector2(140, 205), new Vector2(260, 56), HonorTab, art), ui.ShowJackPotHistory);

        // The rankings tab: week and month sub-tabs, each list, and the own row below them.
        ui.rankingPanel = Place(d, "Ranking", Vector2.Zero, LargeDialog);
        var periods = Tabs(ui.rankingPanel, "Periods");
        ui.toggleTopWeek = periods.Add(Tab(ui.rankingPanel, "TabWeek", new Vector2(-110, 152), new Vector2(200, 48), WeekTab, art), ui.ShowTopWeek);
        ui.toggleTopMonth = periods.Add(Tab(ui.rankingPanel, "TabMonth", new Vector2(110, 152), new Vector2(200, 48), MonthTab, art), ui.ShowTopMonth);
        // Each tuple is x, width and caption. The x values repeat the cell positions in RankRow
        // (-380, -150, 120, 340), and band and rows are both 940 wide, so a column moves in both
        // places.
        Header(ui.rankingPanel, art, 107, 940, (-380, 140, "Hạng"), (-150, 300, "Người chơi"), (120, 220, "Tiền thắng"), (340, 200, "Phần thưởng"));
        ui.topWeekPanel = Place(ui.rankingPanel, "Week", Vector2.Zero, LargeDialog);
        // Spans y 88 to -212, between the header band, which ends at 87, and the player's own row,
        // which starts at -220.
        ui.scrollTopWeek = List(ui.topWeekPanel, "List", new Vector2(0, -62), new Vector2(960, 300), 4f);
        ui.topWeekParent = ui.scrollTopWeek.Content;
        ui.topMonthPanel = Place(ui.rankingPanel, "Month", Vector2.Zero, LargeDialog);
        ui.scrollTopMonth = List(ui.topMonthPanel, "List", new Vector2(0, -62), new Vector2(960, 300), 4f);
        ui.topMonthParent = ui.scrollTopMonth.Content;
        // Week and month fill the same rectangle, so one has to start hidden.
        ui.topMonthPanel.SetActive(false);

        var holder = Place(d, "Templates", Vector2.Zero, Vector2.Zero);
        ui.topItemPrefab = RankRow(holder, "TopRow", art["row_rank"], art);
        // A live row rather than a template: RankRow returns it hidden and 60 high, so it is moved
        // below the lists, made 64 high and switched on here.
        var own = RankRow(ui.rankingPanel, "MyRank", art["row_own"], art);
        own.AnchoredPosition = new Vector2(0, -252);
        own.SizeDelta = new Vector2(940, 64);
        own.SetActive(true);
        ui.myRank = own.Get<RankingDetailItem>();

        // The honours tab: the last jackpot wins.
        ui.honorPanel = Place(d, "Honor", Vector2.Zero, LargeDialog);
        Header(ui.honorPanel, art, 140, 940, (-330, 240, "Thời gian"), (-80, 260, "Người chơi"), (140, 180, "Phòng"), (350, 220, "Tiền thắng"));
        // With no sub-tabs above it, this list is taller than the ranking ones: y 110 to -270
        // under a header that ends at 120.
        var honors = List(ui.honorPanel, "List", new Vector2(0, -80), new Vector2(960, 380), 4f);
        ui.jackPotHistoryParent = honors.Content;
        var jp = RowTemplate(holder, "JackpotRow", new Vector2(940, 60), art["row_rank"]);
        // The cells repeat the x and width of the honours header above, which keeps the captions
        // over their columns.
        jp.AddBehaviour(new JackpotHistoryRow
        {
            timeText = Caption(jp, "Time", new Vector2(-330, 0), new Vector2(240, 40), "", 22),
            nameText = Caption(jp, "Name", new Vector2(-80, 0), new Vector2(260, 40), "", 24, TextAnchor.MiddleCenter, Gold),
            roomText = Caption(jp, "Room", new Vector2(140, 0), new Vector2(180, 40), "", 22),
            cashText = Caption(jp, "Cash", new Vector2(350, 0), new Vector2(220, 40), "", 24, TextAnchor.MiddleCenter, Gold),
        });
        ui.jackPotItemPrefab = jp;
        ui.honorPanel.SetActive(false);
    }

    /// <summary>
    /// Builds one ranking row, hidden, for both the list template and the player's own row.
    /// RankingDetailItem.setInfo fills it later through the fields set here.
    /// </summary>
    private static Node RankRow(Node holder, string name, Engine.Rendering.Sprite? frame, Art art)
    {
        var row = RowTemplate(holder, name, new Vector2(940, 60), frame);
        // Order matters: setInfo picks top3[stt - 1], so place 2 takes medal_2.
        var item = new RankingDetailItem { top3 = [art["medal_1"], art["medal_2"], art["medal_3"]] };
        var place = Place(row, "Place", new Vector2(-380, 0), new Vector2(120, 56));
        // Medal and number share one spot. For places 1 to 3 setInfo shows the medal and blanks
        // the number; for place 12 it hides the medal and writes "12".
        item.top3Image = Picture(Place(place, "Medal", Vector2.Zero, new Vector2(56, 56)), null);
        item.sttText = Caption(place, "Stt", Vector2.Zero, new Vector2(120, 44), "", 26, TextAnchor.MiddleCenter, Gold);
        item.playerName = Caption(row, "Name", new Vector2(-150, 0), new Vector2(300, 44), "", 24);
        item.winMoneyParent = Place(row, "WinMoney", new Vector2(120, 0), new Vector2(210, 44));
        Picture(item.winMoneyParent, art["amount"]);
        item.winMoneyText = Caption(item.winMoneyParent, "Text", Vector2.Zero, new Vector2(196, 40), "", 22, TextAnchor.MiddleCenter, Gold);
        item.rewardParent = Place(row, "Reward", new Vector2(340, 0), new Vector2(200, 44));
        Picture(item.rewardParent, art["amount"]);
        item.rewardText = Caption(item.rewardParent, "Text", Vector2.Zero, new Vector2(186, 40), "", 22);
        row.AddBehaviour(item);
        return row;
    }
}
