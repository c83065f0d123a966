/*
 * Checks the help pages, the game history list and the feedback form through the UIController of
 * an AccountRig. A typical test prepares state or a scripted server answer, opens a panel, lets
 * the rig settle and then reads the widgets. The gun page also depends on the static Config,
 * CPlayer.tableIndex and GamePlayController.instance, so the constructor reloads the default
 * configuration and Dispose clears the controller. History and feedback depend on answers
 * registered by route name before the request goes out.
 */
using System.Globalization;
using FishTable.App;
using FishTable.AppState;
using FishTable.Engine.Platform;
using FishTable.Engine.Rendering;
using FishTable.Engine.Scenes;
using FishTable.Game.Table;
using FishTable.Json;
using FishTable.Rules;

namespace FishTable.Tests;

public sealed class HelpHistoryFeedbackTests : IDisposable
{
    private readonly AccountRig _r = new();

    /// <summary>
    /// Config is static, so the built-in values are loaded again before each test; prices and
    /// multipliers changed elsewhere would otherwise show up here.
    /// </summary>
    public HelpHistoryFeedbackTests() => Config.ParseJson(JSONNode.Parse(Config.DefaultConfigJson));

    public void Dispose()
    {
        // The static controller would outlive the test, and a later help page would then take its
        // guns from a table that is gone.
        GamePlayController.instance = null;
        _r.Dispose();
    }

    private static Sprite[] Guns(int count) =>
        Enumerable.Range(0, count).Select(i => new Sprite("gun_" + i, new TextureHandle(i + 1), 96, 160)).ToArray();

    /// <summary>
    /// Puts the player at a table of the given stake. Each stake owns four consecutive sprites, so
    /// startGun is 4 * stake - 4: stake 1 starts at 0 and stake 3 at 8.
    /// </summary>
    private void SitAt(int stake, Sprite[] guns)
    {
        CPlayer.tableIndex = stake;
        var hud = new Node("Hud").AddBehaviour(new GamePlayController { startGun = 4 * stake - 4, listGunSprite = guns });
        GamePlayController.instance = hud;
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 8)]
    public void TheGunPageShowsTheFourGunsOfTheStakeWithTheirPrices(int stake, int firstSprite)
    {
        var guns = Guns(12);
        SitAt(stake, guns);
        _r.Ui.ShowHelp(true);
        _r.Settle();

        Assert.True(_r.Ui.hsSung!.ActiveSelf);
        Assert.True(_r.Ui.toggleHsSung!.IsOn);
        for (int k = 0; k < 4; k++)
        {
            Assert.Same(guns[firstSprite + k], _r.Ui.helpGunImage[k]!.Sprite);
            // The gun rows follow the order of the bullet types, so adding k to Bullet1 gives the
            // type whose price belongs in row k.
            Assert.Equal(Config.GetBulletValue(stake, Config.BulletType.Bullet1 + k).ToString(CultureInfo.InvariantCulture), _r.Ui.helpGunPrice[k]!.Text);
        }
    }

    /// <summary>
    /// Covers sprite indexes off both ends of the list. Stake 0 starts at -4, so rows 0 to 3 stay
    /// empty and the fifth row gets sprite 0. Stake 3 with ten sprites fills only rows 0 and 1,
    /// with sprites 8 and 9.
    /// </summary>
    [Theory]
    [InlineData(0, 12)]
    [InlineData(3, 10)]
    [InlineData(2, 0)]
    public void GunRowsWithoutAPictureShowNoneInsteadOfFailing(int stake, int sprites)
    {
        SitAt(stake, Guns(sprites));
        // Adds a fifth row to both arrays, one more than a stake has guns, to reach the case past
        // the fourth bullet type.
        _r.Ui.helpGunImage = [.. _r.Ui.helpGunImage, new Node("ExtraGun").AddBehaviour<Engine.UI.Image>()];
        _r.Ui.helpGunPrice = [.. _r.Ui.helpGunPrice, new Node("Extra").AddBehaviour<Engine.UI.Label>()];
        _r.Ui.ShowHelp(true);
        _r.Settle();
        for (int k = 0; k < _r.Ui.helpGunPrice.Length; k++)
        {
            int picture = 4 * stake - 4 + k;
            bool has = picture >= 0 && picture < sprites;
            Assert.Equal(has, _r.Ui.helpGunImage[k]!.Sprite != null);
        }
        // The extra row has no bullet type of its own and shows the price of Bullet1.
        Assert.Equal(Config.GetBulletValue(stake, Config.BulletType.Bullet1).ToString(CultureInfo.InvariantCulture), _r.Ui.helpGunPrice[4]!.Text);
    }

    [Fact]
    public void TheFishPageShowsTheBuiltInMultipliers()
    {
        _r.Ui.ShowHelp(true);
        _r.Settle();
        // Setting the toggle switches the pages at once; no frame is stepped before the
        // assertions.
        _r.Ui.toggleHsCa!.IsOn = true;
        Assert.True(_r.Ui.hsCa!.ActiveSelf);
        Assert.False(_r.Ui.hsSung!.ActiveSelf);
        string X(int n) => "X" + ((float)n).ToString(CultureInfo.CurrentCulture);
        // The labels follow the order of the fish index, which is why 200 comes before 70. The
        // twelve entries have indexes 0 to 11, so 12 and -1 are the nearest values outside the
        // range and must give 0 instead of failing.
        Assert.Equal(new[] { 2, 3, 4, 5, 6, 10, 15, 25, 200, 70, 100, 50 }.Select(X), _r.Ui.hsFish.Select(l => l!.Text));
        Assert.Equal(0f, UIController.FishMultiplier(12));
        Assert.Equal(0f, UIController.FishMultiplier(-1));
    }

    [Fact]
    public void TheGuideAndJackpotPagesHaveTheirTexts()
    {
        _r.Ui.ShowHelp(true);
        _r.Settle();
        _r.Ui.toggleHuongDan!.IsOn = true;
        Assert.True(_r.Ui.huongdan!.ActiveSelf);
        _r.Ui.toggleJackpot!.IsOn = true;
        Assert.True(_r.Ui.jackpot!.ActiveSelf);
        Assert.False(_r.Ui.huongdan.ActiveSelf);
        Assert.Contains("Jackpot", _r.Ui.jackpot.FindDeep("Text")!.Get<Engine.UI.Label>()!.Text, StringComparison.Ordinal);
    }

    private static JSONClass Game(string time, int type, int blind, long cash) =>
        new() { ["Time"] = time, ["Type"] = type, ["TableBlind"] = blind, ["Cash"] = cash };

    /// <summary>
    /// Counts active rows only, because rows without a game are hidden and stay in the parent.
    /// </summary>
    private List<GameHistory> HistoryRows =>
        _r.Ui.gameHistoryParent!.Children.Where(n => n.ActiveSelf).Select(n => n.Get<GameHistory>()!).ToList();

    /// <summary>
    /// Each row covers one case. Type 0 with stake 3 gives "Tự do" and "Arctic", while type 1 takes
    /// its stake name from another set. Type 2 is unknown and blanks both texts although its stake
    /// is 1. Stake 7 blanks only the stake, and a time that cannot be parsed is shown as received.
    /// </summary>
    [Fact]
    public void TheHistoryShowsEachGameWithItsRoomKindAndStake()
    {
        _r.Answer("getBcHistory", AccountRig.Ok(AccountRig.Array([
            Game("2026-12-27 20:05:00", 0, 3, 12_500),
            Game("2026-12-27 19:00:00", 1, 2, -4_000),
            Game("2026-12-27 18:00:00", 2, 1, 0),
            Game("không rõ", 0, 7, 1),
        ])));
        _r.Ui.ShowGameHistory(true);
        _r.Settle();
        var rows = HistoryRows;
        Assert.Equal(4, rows.Count);
        Assert.Equal(("27-12-2026 20:05", "Tự do", "Arctic", StringUtil.FormatNumber(12_500L)), (rows[0].time!.Text, rows[0].type!.Text, rows[0].bet!.Text, rows[0].cashWin!.Text));
        Assert.Equal(("Solo", "Xạ thủ", StringUtil.FormatNumber(-4_000L)), (rows[1].type!.Text, rows[1].bet!.Text, rows[1].cashWin!.Text));
        Assert.Equal(("", ""), (rows[2].type!.Text, rows[2].bet!.Text));
        Assert.Equal(("không rõ", ""), (rows[3].time!.Text, rows[3].bet!.Text));
        Assert.False(_r.Ui.loadingIcon!.ActiveSelf);
    }

    [Fact]
    public void EveryOpeningAsksAgainAndARefusedAnswerLeavesTheRowsHidden()
    {
        // Sixty games against fifty rows: the surplus ten are dropped.
        _r.Answer("getBcHistory", AccountRig.Ok(AccountRig.Array(Enumerable.Range(0, 60).Select(i => (JSONNode)Game("2026-12-27 20:05:00", 0, 1, i)))));
        _r.Ui.ShowGameHistory(true);
        _r.Settle();
        Assert.Equal(50, HistoryRows.Count);

        // The second opening gets a refusal, so rows filled by the first one must not stay visible
        // as if they were current.
        _r.Answer("getBcHistory", AccountRig.Refused());
        _r.Ui.ShowGameHistory(false);
        _r.Ui.ShowGameHistory(true);
        _r.Settle();
        Assert.Empty(HistoryRows);
        Assert.Equal(2, _r.Asked("getBcHistory"));
        // All fifty row nodes still exist after the refusal, so they were hidden and not
        // destroyed.
        Assert.Equal(50, _r.Ui.gameHistoryParent!.ChildCount);
    }

    [Fact]
    public void FeedbackOpensFromTheSettings()
    {
        _r.Ui.ShowSetting(true);
        _r.Settle();
        _r.Login.Shell.Host.Click(_r.Ui.settingPanel!.FindDeep("BtnFeedback")!);
        _r.Settle();
        Assert.False(_r.Ui.settingPanel.ActiveSelf);
        Assert.True(_r.Ui.feedbackPanel!.ActiveSelf);
    }

    /// <summary>
    /// The text is kept after a refusal so the player can send it again without retyping; only an
    /// accepted message clears the box. Both cases send the same content and differ in the toast.
    /// </summary>
    [Theory]
    [InlineData(true, UIController.FeedbackSentText, "")]
    [InlineData(false, UIController.FeedbackFailedText, "Bắn cá rất vui")]
    public void FeedbackIsEmptiedOnlyWhenTheServerTookIt(bool ok, string toast, string left)
    {
        _r.Answer("feedback", ok ? AccountRig.Ok() : AccountRig.Refused(2));
        _r.Ui.ShowFeedBack(true);
        _r.Ui.feedbackText!.Text = "Bắn cá rất vui";
        _r.Ui.SendFeedback();
        _r.Settle();
        Assert.Equal("Bắn cá rất vui", _r.LastRequest("feedback")["content"].Value);
        Assert.True(_r.ToastShows(toast));
        Assert.Equal(left, _r.Ui.feedbackText.Text);
    }

    /// <summary>
    /// An empty text stops before the request, so the server is not asked and no toast reports
    /// success or failure.
    /// </summary>
    [Fact]
    public void EmptyFeedbackSendsAndShowsNothing()
    {
        _r.Ui.feedbackText!.Text = "";
        _r.Ui.SendFeedback();
        _r.Settle();
        Assert.Equal(0, _r.Asked("feedback"));
        Assert.False(_r.Ui.toastPanel!.ActiveSelf);
    }
}
