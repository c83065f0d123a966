/*
 * Checks that the fixed screen points in AccountPanels.Places still hit the account screens'
 * controls. The Buttons table drives one theory that opens a panel, lays it out in a headless host
 * and compares the stored point with the node's real centre. The first announcement row has its
 * own test because it exists only after an answer. A last test compares the names, so a new place
 * fails until it is listed here.
 */
using System.Numerics;
using FishTable.App;
using FishTable.Engine.Headless;
using FishTable.Engine.Scenes;

namespace FishTable.Tests;

public sealed class AccountPlacesTests : IDisposable
{
    private readonly AccountRig _r = new();

    public void Dispose() => _r.Dispose();

    public static TheoryData<string, string, string> Buttons => new()
    {
        // place, panel, the node (a deep name inside the panel's dialog)
        { "announcementClose", "AnnouncementPanel", "BtnClose" },
        { "topRanking", "TopPanel", "TabRanking" },
        { "topHonor", "TopPanel", "TabHonor" },
        { "topWeek", "TopPanel", "TabWeek" },
        { "topMonth", "TopPanel", "TabMonth" },
        { "topClose", "TopPanel", "BtnClose" },
        { "profileInfo", "InfoPanel", "BtnInfo" },
        { "profilePass", "InfoPanel", "BtnPass" },
        { "profileAvatar", "InfoPanel", "BtnAvatar" },
        { "profileAvatar5", "InfoPanel", "Avatar5" },
        { "profileSaveAvatar", "InfoPanel", "BtnSaveAvatar" },
        { "profileVerify", "InfoPanel", "BtnAuthen" },
        { "profileClose", "InfoPanel", "BtnClose" },
        { "xtVerify", "XtPanel", "BtnVerify" },
        { "xtClose", "XtPanel", "BtnClose" },
        { "helpGun", "HelpPanel", "TabGun" },
        { "helpFish", "HelpPanel", "TabFish" },
        { "helpGuide", "HelpPanel", "TabGuide" },
        { "helpJackpot", "HelpPanel", "TabJackpot" },
        { "helpClose", "HelpPanel", "BtnClose" },
        { "historyClose", "GameHistoryPanel", "BtnClose" },
        { "settingsFeedback", "SettingPanel", "BtnFeedback" },
        { "feedbackSend", "FeedbackPanel", "BtnSend" },
        { "feedbackClose", "FeedbackPanel", "BtnClose" },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void EachPlaceIsTheMiddleOfItsButton(string place, string panel, string node)
    {
        _r.Ui.ShowPopupPlayerProfile(true); // makes the avatar choices
        _r.Settle();
        // The panel's first child is its dialog; searching from there keeps the deep search inside
        // it.
        var root = _r.Ui.Node.Find(panel)!;
        root.SetActive(true);
        var target = root.GetChild(0).FindDeep(node)!;
        // A node under a hidden tab or group is not shown, so its ancestors are switched on too,
        // up to the panel itself.
        for (var n = target; n != root; n = n.Parent!) n.SetActive(true);
        // Frames must pass before the centre is read, so that the newly shown nodes are laid out.
        _r.Login.Run(0.1f);
        Vector2 at = HeadlessHost.CentreOf(target);
        Assert.True(Vector2.Distance(AccountPanels.Places[place], at) < 2f, $"{place} is at {AccountPanels.Places[place]}, its button at {at}");
    }

    [Fact]
    public void TheFirstAnnouncementRowIsWhereItsPlaceSays()
    {
        var entry = new Json.JSONClass { ["Id"] = 1, ["Time"] = "2026-12-01 08:00:00", ["Content"] = "x", ["Type"] = 0, ["Stat"] = 0 };
        _r.Answer("getAnnouncement", AccountRig.Ok(new Json.JSONClass { ["all"] = AccountRig.Array([entry]) }));
        _r.Ui.ShowAnnouncement(true, true);
        _r.Settle();
        // Row 0 is there to measure only because the answer above held one entry.
        Vector2 at = HeadlessHost.CentreOf(_r.Ui.announcementRows[0].Node);
        Assert.True(Vector2.Distance(AccountPanels.Places["announcementRow0"], at) < 2f, $"the first row is at {at}");
    }

    [Fact]
    public void EveryPlaceIsChecked()
    {
        var checkedPlaces = Buttons.Select(b => (string)b[0]).ToHashSet();
        string[] elsewhere = ["announcementRow0", "tableMenu", "tableHelp", "tableHistory"]; // the last three are the table HUD's
        // Both sides are sorted, so only the names count; a missing, extra or doubly listed place
        // fails.
        Assert.Equal(AccountPanels.Places.Keys.Order(), checkedPlaces.Concat(elsewhere).Order());
    }
}
