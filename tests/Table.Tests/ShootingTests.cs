/*
 * Drives the table scene frame by frame with a held trigger and checks which shots leave, what
 * they cost and which message a refused shot gives. A test seats a player through Seated, sets
 * static CPlayer state and the table's trigger, steps the host, then reads the balance, the dialog
 * log and the server's notify queue. Set the balance and room after seating and before stepping.
 * The last tests check pure helpers without a rig.
 */
using System.Numerics;
using FishTable.AppState;
using FishTable.Game.Table;
using FishTable.Rules;

namespace FishTable.Table.Tests;

/// <summary>The held-press shot loop, its price check and the shown golden-frog win.</summary>
public sealed class ShootingTests
{
    /// <summary>
    /// The assertion passes the stage reached as its failure text, so a stalled entry shows where
    /// it stopped.
    /// </summary>
    static TableRig Seated(long cash, CPlayer.RoomType room = CPlayer.RoomType.Freedom)
    {
        var rig = new TableRig(cash: cash, room: room);
        rig.Open();
        Assert.True(rig.Seated(), WorldLiteNet.instance?.Stage);
        WorldLiteNet.instance!.PointerPosition = () => new Vector2(0, 0);
        return rig;
    }

    [Fact]
    public void A_held_press_shoots_at_most_four_times_a_second_and_deducts_each_shot()
    {
        using var rig = Seated(100_000);
        long price = Config.GetBulletValue(CPlayer.tableIndex, CPlayer.currentGun);
        CPlayer.balance = 100_000;
        rig.Table.isShoot = true;
        rig.Host.StepSeconds(1.0f);
        rig.Table.isShoot = false;
        // Notifies reach the queue on loopback threads, so the test waits in real time and steps
        // once more before counting.
        Thread.Sleep(50);
        rig.Host.Step();
        int shots = rig.Server.Notifies.Count(n => n.Route == "shoot");
        // With 0.25 s between shots, one second gives 4 shots, or 5 if the first leaves at once.
        Assert.InRange(shots, 4, 5);
        Assert.Equal(100_000 - shots * price, CPlayer.balance);
    }

    [Theory]
    [InlineData(CPlayer.RoomType.Freedom, "Alert(Bạn không đủ Gold để chơi)")]
    [InlineData(CPlayer.RoomType.Lobby, "Toast(Bạn không đủ Gold để sử dụng loại súng này)")]
    public void A_short_balance_shows_its_message_once_per_press_not_every_frame(CPlayer.RoomType room, string message)
    {
        using var rig = Seated(100_000);
        // The room changes after seating, so both rows enter the same way and differ in their
        // message alone.
        CPlayer.roomType = room;
        long price = Config.GetBulletValue(CPlayer.tableIndex, CPlayer.currentGun);
        // One below the price is the highest balance that must still be refused.
        CPlayer.balance = price - 1;
        rig.Table.isShoot = true;
        rig.Host.Step(60);
        Assert.True(1 == rig.Dialogs.Log.Count(l => l == message), string.Join("|", rig.Dialogs.Log));
        rig.Table.isShoot = false;
        // Two frames with the trigger released end the press, so the next hold may show the
        // message again and the total becomes 2.
        rig.Host.Step(2);
        rig.Table.isShoot = true;
        rig.Host.Step(20);
        Assert.Equal(2, rig.Dialogs.Log.Count(l => l == message));
        Assert.Equal(price - 1, CPlayer.balance);
        Assert.Equal(0, rig.Server.Notifies.Count(n => n.Route == "shoot"));
    }

    [Fact]
    public void The_last_affordable_shot_goes_and_leaves_zero()
    {
        using var rig = Seated(100_000);
        long price = Config.GetBulletValue(CPlayer.tableIndex, CPlayer.currentGun);
        CPlayer.balance = price;
        // A zero timer makes the shot due on the very next step.
        rig.Table.timerCountdouwn = 0;
        rig.Table.isShoot = true;
        rig.Host.Step();
        Assert.Equal(0, CPlayer.balance);
    }

    [Fact]
    public void A_solo_table_pays_shots_from_the_duel_balance()
    {
        using var rig = Seated(100_000);
        CPlayer.roomType = CPlayer.RoomType.Solo;
        rig.Hud.soloplaying = true;
        long price = Config.GetBulletValue(CPlayer.tableIndex, CPlayer.currentGun);
        // With the ordinary balance at zero, a price check against the wrong purse would refuse
        // the shot.
        CPlayer.balance = 0;
        CPlayer.balanceSolo = price * 10;
        rig.Table.timerCountdouwn = 0;
        rig.Table.isShoot = true;
        rig.Host.Step();
        Assert.Equal(price * 9, CPlayer.balanceSolo);
        Assert.Equal(0, CPlayer.balance);
        Assert.DoesNotContain(rig.Dialogs.Log, l => l.StartsWith("Alert", StringComparison.Ordinal));
    }

    [Fact]
    public void A_held_hud_button_holds_the_gun()
    {
        using var rig = Seated(100_000);
        rig.Hud.canShoot = false;
        rig.Table.isShoot = true;
        rig.Host.Step(30);
        Assert.Equal(0, rig.Server.Notifies.Count(n => n.Route == "shoot"));
    }

    [Fact]
    public void Rapid_fire_shortens_the_interval_by_half_again()
    {
        using var rig = Seated(100_000);
        rig.Table.SpeedUp();
        // Half again as fast means 0.25 / 1.5 = 1/6 s, compared to 4 decimals.
        Assert.Equal(1f / 6f, rig.Table.shootDelayTimer, 4);
        rig.Table.SpeedNormal();
        Assert.Equal(0.25f, rig.Table.shootDelayTimer, 4);
        Assert.Equal(0.25f, rig.Table.timerCountdouwn, 4);
    }

    [Theory]
    [InlineData(0.01, 5000)]
    [InlineData(0.06, 4000)]
    [InlineData(0.18, 3000)]
    [InlineData(0.34, 2000)]
    [InlineData(0.44, 500)]
    [InlineData(0.4401, 0)]
    [InlineData(0.99, 0)]
    public void The_golden_frog_win_follows_the_weight_bands(double r, long win)
    {
        TableRig.Reset();
        Assert.Equal(win, WorldLiteNet.GoldenFrogMoney(1000f, r));
    }

    [Theory]
    [InlineData(10000L, "+10000")]
    [InlineData(999L, "+999")]
    public void The_win_popup_writes_plain_numbers_up_to_ten_thousand(long v, string text) =>
        Assert.Equal(text, AnimCoin.AmountText(v));

    [Fact]
    public void Above_ten_thousand_the_popup_abbreviates() =>
        Assert.NotEqual("+10001", AnimCoin.AmountText(10001));
}
