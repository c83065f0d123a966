using System.Numerics;
using FishTable.AppState;
using FishTable.Engine.Headless;

namespace FishTable.Tests;

/// <summary>The floating dice button over a seated Freedom table: it takes the pointer, so pressing or dragging it never shoots.</summary>
public sealed class DiceOverTableTests : IDisposable
{
    private readonly DiceRig _r = new();

    public void Dispose() => _r.Dispose();

    private int Shots => _r.Table.Server.Notifies.Count(n => n.Route == "shoot");

    private void Seat()
    {
        // The table syncs its clock with the server's: it runs on the wall clock here.
        Rules.TimeUtil.Reset();
        CPlayer.userName = "me";
        CPlayer.id = 7;
        CPlayer.password = "secret";
        CPlayer.roomType = CPlayer.RoomType.Freedom;
        CPlayer.port = 8887;
        CPlayer.balance = 100_000;
        _r.Table.Open();
        Assert.True(_r.Table.Seated(), "the table did not seat the player");
        _r.Ui.ShowBtnMiniGameTx(true);
        _r.Step(2);
    }

    private void Hold(Vector2 at, float seconds)
    {
        var host = _r.Table.Host;
        host.Input.Down(at);
        host.Step();
        for (float t = 0; t < seconds; t += host.FrameSeconds)
        {
            host.Step();
            Thread.Sleep(1);
        }
        host.Input.Up();
        host.Step();
        Thread.Sleep(50);
        host.Step(3);
    }

    [Fact]
    public void Pressing_and_dragging_the_button_over_the_table_fires_nothing_while_the_sea_still_shoots()
    {
        Seat();
        var button = _r.Ui.btnMiniGameTX!;
        var at = HeadlessHost.CentreOf(button);
        Hold(at, 1f);
        _r.Table.Host.Drag(at, new Vector2(-200, -100), 30);
        Thread.Sleep(50);
        _r.Step(3);
        Assert.Equal(0, Shots);
        // The held press was a tap (it asked to open the panel); the drag asked nothing.
        Assert.Equal(1, _r.Count("openTx"));

        // The same press on the sea does shoot: the check above could fail.
        Hold(new Vector2(-200, 150), 1f);
        Assert.True(Shots > 0, "a press on the sea fired nothing; the rig does not shoot");
    }

    [Fact]
    public void While_the_panel_is_open_a_press_on_the_sea_fires_nothing()
    {
        Seat();
        CPlayer.taixiuShown = true;
        Hold(new Vector2(-200, 150), 1f);
        Assert.Equal(0, Shots);
    }
    [Fact]
    public void Opening_the_panel_at_a_table_stops_auto_shooting_and_closing_it_sets_the_seat_balance()
    {
        Seat();
        _r.Start();
        _r.Table.Hud.SetAutoShoot(true);
        _r.Answer = (route, _) => route switch
        {
            "openTx" => new Json.JSONClass { ["ok"] = true },
            "closeTx" => new Json.JSONClass { ["ok"] = true, ["cash"] = 4_321L },
            _ => null,
        };
        _r.Ui.ShowTaiXiu(true);
        Assert.False(_r.Table.Hud.autoShoot);
        Assert.True(_r.Until(() => CPlayer.taixiuShown));
        _r.Ui.ShowTaiXiu(false);
        Assert.True(_r.Until(() => !CPlayer.taixiuShown));
        Assert.Equal(4_321, CPlayer.balance);
        Assert.Contains(_r.Table.Hud.listBalanceText, l => l?.Text == StringUtil.FormatNumber(4_321L));
    }
}
