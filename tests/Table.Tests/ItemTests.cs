/*
 * Plays the three items through the HUD's buttons and follows each from press to end: the price or
 * stock, the period with its shrinking image, and the count taken off. Stock, balance and room
 * type are static in CPlayer and are set after seating, since entering the table brings values of
 * its own. Periods run on stepped time, so each test steps slightly past Config's duration before
 * it checks the end. The bomb and the marked fish are also checked by what reaches the rig's
 * server.
 */
using FishTable.AppState;
using FishTable.Game.Table;
using FishTable.Rules;

namespace FishTable.Table.Tests;

/// <summary>Snipe, rapid fire and the bomb button: buying, held stock, periods on screen and refusals.</summary>
public sealed class ItemTests
{
    /// <summary>
    /// Room type and balance are written last, so each test starts from the values it asked for.
    /// </summary>
    static TableRig Seated(CPlayer.RoomType room = CPlayer.RoomType.Freedom, long cash = 1000)
    {
        var rig = new TableRig(cash: cash);
        rig.Open();
        Assert.True(rig.Seated(), WorldLiteNet.instance?.Stage);
        CPlayer.roomType = room;
        CPlayer.balance = cash;
        return rig;
    }

    [Fact]
    public void A_bought_snipe_shows_the_lower_balance_at_once_and_leaves_the_count_below_zero_with_the_price_shown()
    {
        using var rig = Seated();
        Config.SnipeCost = 20;
        // With nothing in stock the snipe has to be bought, so 1000 less the price of 20 leaves
        // 980 before any answer is awaited.
        CPlayer.snCount = 0;
        var hud = rig.Hud;
        hud.Snip();
        Assert.Equal(980, CPlayer.balance);
        Assert.Equal(StringUtil.FormatNumber(980L), hud.listBalanceText[0]!.Text);
        Assert.True(hud.allowSnip);
        Assert.False(hud.bgClick!.ActiveSelf);
        Assert.True(hud.snipCooldownImage!.Node.ActiveSelf);
        rig.Host.StepSeconds(Config.SnipeDurationS / 2);
        // Halfway through the period the image is about half full; the range allows for the length
        // of a frame.
        Assert.InRange(hud.snipCooldownImage.FillAmount, 0.45f, 0.55f);
        rig.Host.StepSeconds(Config.SnipeDurationS / 2 + 0.1f);
        Assert.False(hud.cooldownSnip);
        Assert.False(hud.allowSnip);
        // The end of the period takes one off for a bought snipe as well, so 0 becomes -1, and
        // such a count shows the price instead of a number.
        Assert.Equal(-1, CPlayer.snCount);
        Assert.True(hud.buySnipObj!.ActiveSelf);
        Assert.Equal("20", hud.buySnipObj.GetInChildren<FishTable.Engine.UI.Label>(true)!.Text);
        Assert.True(hud.bgClick.ActiveSelf);
        Assert.Equal(-1, rig.Table.targetId);
    }

    [Fact]
    public void A_held_rapid_fire_keeps_the_balance_and_after_its_time_shows_one_left_and_the_normal_pace()
    {
        using var rig = Seated();
        CPlayer.rfCount = 2;
        var hud = rig.Hud;
        hud.SetUpRF(false);
        hud.SpeedUp();
        Assert.Equal(1000, CPlayer.balance);
        // Rapid fire multiplies the rate by 1.5, so the delay between shots falls to two thirds.
        Assert.Equal(1f / (1.5f * Config.FIRE_RATE), rig.Table.shootDelayTimer, 4);
        rig.Host.StepSeconds(Config.FastFireDuration + 0.1f);
        Assert.False(hud.allowSpeedUp);
        // The item is counted off when its time ends: 2 becomes 1, and the balance was not
        // touched.
        Assert.Equal(1, CPlayer.rfCount);
        Assert.Equal("1", hud.countRFText!.Text);
        Assert.Equal(1f / Config.FIRE_RATE, rig.Table.shootDelayTimer, 4);
    }

    [Fact]
    public void A_snipe_during_auto_shoot_or_its_own_period_starts_nothing()
    {
        using var rig = Seated();
        CPlayer.snCount = 3;
        var hud = rig.Hud;
        hud.SetAutoShoot(true);
        hud.Snip();
        // Auto-shoot refuses the snipe with an alert, and no period begins.
        Assert.Contains("Alert(" + GamePlayController.AutoShootOn + ")", rig.Dialogs.Log);
        Assert.False(hud.cooldownSnip);
        hud.SetAutoShoot(false);
        hud.Snip();
        Assert.True(hud.cooldownSnip);
        // A timer set by hand shows whether the second press restarts the period; it must still
        // read 3 afterwards.
        hud.snipTimer = 3f;
        hud.Snip();
        Assert.Equal(3f, hud.snipTimer);
        Assert.Equal(1000, CPlayer.balance);
    }

    [Fact]
    public void A_period_restored_at_entry_shows_at_once_and_ends_at_its_time_without_counting_an_item_off()
    {
        using var rig = Seated();
        Config.FastFireCoolDownS = 1f;
        CPlayer.rfCount = 2;
        var hud = rig.Hud;
        // The start is given in server time, which is local time plus the measured difference;
        // this one began half a second ago and is still within its period.
        hud.CheckSpeedUpCoolDown(TimeUtil.TimeStamp + TimeUtil.ClientServerTimeDifferentMs - 500);
        Assert.True(hud.speedCooldownImage!.Node.ActiveSelf);
        Assert.Equal(0f, hud.speedTimer);
        // A restored period shows its image but gives no rapid fire, and a press during it is
        // refused as well.
        Assert.False(hud.allowSpeedUp);
        hud.SpeedUp();
        Assert.False(hud.allowSpeedUp);
        rig.Host.StepSeconds(Config.FastFireDuration + 0.1f);
        Assert.False(hud.cooldownSpeed);
        Assert.False(hud.speedCooldownImage.Node.ActiveSelf);
        // Nothing was used in this session, so the end of a restored period leaves the stock at 2.
        Assert.Equal(2, CPlayer.rfCount);
    }

    [Fact]
    public void An_old_period_is_not_restored()
    {
        using var rig = Seated();
        // A start 60,000 ms back is too old for its period to be still running.
        rig.Hud.CheckSnipCoolDown(TimeUtil.TimeStamp + TimeUtil.ClientServerTimeDifferentMs - 60_000);
        Assert.False(rig.Hud.cooldownSnip);
    }

    [Fact]
    public void The_bomb_does_nothing_at_a_freedom_table_and_tells_why_before_the_duel()
    {
        using var rig = Seated();
        rig.Hud.ClickBomb();
        // At a Freedom table the press is ignored without a word; the message comes only in a Solo
        // room where the duel has not begun.
        Assert.Empty(rig.Dialogs.Log);
        Assert.False(rig.Hud.bombEffect!.ActiveSelf);
        CPlayer.roomType = CPlayer.RoomType.Solo;
        rig.Hud.ClickBomb();
        Assert.Equal("Toast(" + GamePlayController.BombNotNow + ")", Assert.Single(rig.Dialogs.Log));
    }

    [Fact]
    public void A_bomb_in_the_duel_falls_blasts_asks_once_and_counts_off_whatever_the_answer()
    {
        using var rig = Seated(CPlayer.RoomType.Solo);
        CPlayer.bombCount = 2;
        // The bomb works only while the duel runs, so the flag and the button are set by hand.
        rig.Hud.soloplaying = true;
        rig.Hud.btnBombNode!.SetActive(true);
        rig.Hud.ClickBomb();
        Assert.True(rig.Hud.bgBlack!.Node.ActiveSelf);
        rig.Host.StepSeconds(1f);
        Assert.False(rig.Hud.bombEffect!.ActiveSelf);
        Assert.True(rig.Until(() => rig.Server.Count("useBombItem") == 1, 5f));
        // The stock falls from 2 to 1 only after the request has gone out, so both are waited for
        // in that order.
        Assert.True(rig.Until(() => CPlayer.bombCount == 1, 5f));
        Assert.False(rig.Hud.btnBombNode.ActiveSelf);
        rig.Host.StepSeconds(1.2f);
        Assert.False(rig.Hud.bgBlack.Node.ActiveSelf);
        // Counted again once the blast is over, so a late second request would show.
        Assert.Equal(1, rig.Server.Count("useBombItem"));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(3, true)]
    public void At_a_solo_table_an_empty_stock_stops_the_button(int held, bool takesPresses)
    {
        using var rig = Seated(CPlayer.RoomType.Solo);
        CPlayer.snCount = held;
        // SetUpSnip works the button and its number out from snCount, so the stock has to be set
        // before it.
        rig.Hud.SetUpSnip(true);
        Assert.Equal(takesPresses, rig.Hud.btnSnip!.Interactable);
        Assert.Equal(held.ToString(), rig.Hud.countSnipText!.Text);
    }

    [Fact]
    public void During_a_snipe_a_tap_on_a_fish_marks_it_and_the_gun_fires_at_it()
    {
        using var rig = Seated(cash: 1_000_000);
        CPlayer.snCount = 1;
        rig.Hud.Snip();
        rig.Host.Step(2);
        // The fish must be alive, shown and well inside the screen (500 by 250 against edges at
        // 640 and 360), so it doesn't swim out before the shots are checked.
        Fish fish = rig.Table.allFish.First(f => f.Data!.Health > 0 && f.Node.ActiveSelf
            && GamePlayController.CheckFishInScreen(f.Node.WorldPosition) && Math.Abs(f.Node.WorldPosition.X) < 500 && Math.Abs(f.Node.WorldPosition.Y) < 250);
        // Clears earlier notifies, so a matching shot must have followed the tap.
        while (rig.Server.Notifies.TryDequeue(out _)) { }
        rig.Host.Click(fish.Node);
        Assert.Equal(fish.Data!.ID, rig.Table.targetId);
        Assert.True(fish.target!.ActiveSelf);
        rig.Host.StepSeconds(1f);
        // The shot must name the tapped fish as its target; on failure the first three notifies
        // are printed.
        Assert.True(rig.Until(() => rig.Server.Notifies.Any(n => n.Route == "shoot" && n.Text.Contains("\"target\":" + fish.Data.ID)), 3f),
            string.Join("|", rig.Server.Notifies.Select(n => n.Text).Take(3)));
    }
}
