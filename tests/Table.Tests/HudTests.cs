/*
 * Checks the HUD's view from the own seat: the static conversions of seats, angles and points, and
 * the labels, guns and balances built on them. The own player is shown as local seat 0, so what
 * the server sends by seat or angle is mirrored according to the own seat. The pure conversions
 * are called directly, while the remaining tests seat a rig first and then change CPlayer, which
 * is static.
 */
using System.Numerics;
using FishTable.AppState;
using FishTable.Game.Table;
using FishTable.Net.Client;
using FishTable.Rules;

namespace FishTable.Table.Tests;

/// <summary>Seat mirroring, guns, prices and balances of the HUD.</summary>
public sealed class HudTests
{
    /// <summary>
    /// The local seat equals the server seat XOR the own seat: server seat 2 seen from own seat 3
    /// is local seat 1, and the own seat itself gives 0.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 0, 1, 2, 3 })]
    [InlineData(1, new[] { 1, 0, 3, 2 })]
    [InlineData(2, new[] { 2, 3, 0, 1 })]
    [InlineData(3, new[] { 3, 2, 1, 0 })]
    public void Server_seats_map_to_local_seats_for_every_own_seat(int own, int[] local)
    {
        for (int s = 0; s < 4; s++)
        {
            Assert.Equal(local[s], GamePlayController.ServerPosToLocal(s, own));
        }

        // Numbers outside 0 to 3 come back unchanged, so a caller still has to check the range.
        Assert.Equal(7, GamePlayController.ServerPosToLocal(7, own));
        Assert.Equal(-1, GamePlayController.ServerPosToLocal(-1, own));
    }

    /// <summary>
    /// Own seat 1 mirrors left and right (180 - 30 = 150), seat 2 turns by half a circle (30 - 180
    /// = -150), and seat 3 mirrors up and down (-30).
    /// </summary>
    [Theory]
    [InlineData(0, 30f, 30f)]
    [InlineData(1, 30f, 150f)]
    [InlineData(2, 30f, -150f)]
    [InlineData(3, 30f, -30f)]
    public void Angles_turn_between_the_frames(int own, float angle, float server) =>
        Assert.Equal(server, GamePlayController.ConvertAngle(own, angle));

    [Theory]
    [InlineData(0, 100f, 50f)]
    [InlineData(1, -100f, 50f)]
    [InlineData(2, -100f, -50f)]
    [InlineData(3, 100f, -50f)]
    public void Points_and_scales_mirror_for_the_own_seat(int own, float x, float y)
    {
        Assert.Equal(new Vector2(x, y), GamePlayController.ChangePos(new Vector2(100, 50), own));
        Vector2 s = WorldLiteNet.Flipped(new Vector2(0.5f, 0.5f), own);
        // A mirrored axis becomes -1 whatever came in, and the other keeps its 0.5.
        Assert.Equal(new Vector2(x < 0 ? -1 : 0.5f, y < 0 ? -1 : 0.5f), s);
    }

    /// <summary>
    /// Twelve characters show whole; thirteen are cut to ten plus dots. The emoji takes the tenth
    /// and eleventh UTF-16 units, so that name is cut to nine.
    /// </summary>
    [Theory]
    [InlineData("abcdefghijkl", "abcdefghijkl")]
    [InlineData("abcdefghijklm", "abcdefghij...")]
    [InlineData("abcdefghi😀xyz", "abcdefghi...")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Nicknames_are_cut_past_twelve_and_never_inside_a_pair(string? name, string shown) =>
        Assert.Equal(shown, GamePlayController.ShortName(name));

    [Fact]
    public void The_gun_buttons_stay_within_the_tables_four_guns_whatever_the_player_table_index()
    {
        using var rig = new TableRig();
        rig.Link.TableIndex = 3;
        rig.Open();
        Assert.True(rig.Seated());
        var hud = rig.Hud;
        // Table index 3 starts at gun 8, so its four guns are 8 to 11, and both ends hold: down
        // from 8 stays at 8, and five steps up stop at 11.
        Assert.Equal(8, hud.startGun);
        foreach (int playerTable in new[] { -1, 1, 2 })
        {
            CPlayer.tableIndex = playerTable;
            hud.currentGunIndex = 8;
            hud.ChangeGun(false);
            Assert.Equal(8, hud.currentGunIndex);
            for (int i = 0; i < 5; i++) hud.ChangeGun(true);
            Assert.Equal(11, hud.currentGunIndex);
            Assert.Equal(Config.BulletType.Bullet4, CPlayer.currentGun);
            hud.ChangeGun(false);
            Assert.Equal(Config.BulletType.Bullet3, CPlayer.currentGun);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    [InlineData(9)]
    [InlineData(int.MaxValue)]
    public void Another_players_odd_shot_kind_shows_the_first_gun_and_its_price(int kind)
    {
        using var rig = new TableRig();
        rig.Open();
        Assert.True(rig.Seated());
        CPlayer.tableIndex = 1;
        // A valid gun is shown first, so the first gun's price can only come from the odd kind's
        // fallback.
        rig.Hud.OtherPlayerChangeGun(2, 3);
        rig.Hud.OtherPlayerChangeGun(2, kind);
        Assert.Equal(Config.GetBulletValue(1, Config.BulletType.Bullet1).ToString(), rig.Hud.listGunPrice[2]!.Text);
        // A seat outside the table and an angle that is no number only have to pass without an
        // exception.
        rig.Hud.OtherPlayerChangeGun(9, 2);
        rig.Hud.Shoot(-1, 10f);
        rig.Hud.Shoot(1, float.NaN);
    }

    [Fact]
    public void A_solo_seat_writes_the_duel_balance_not_the_account()
    {
        using var rig = new TableRig();
        rig.Open();
        Assert.True(rig.Seated());
        CPlayer.roomType = CPlayer.RoomType.Solo;
        CPlayer.balance = 777;
        // The room type is Solo, so the own seat's amount goes to balanceSolo and the account
        // keeps its 777.
        rig.Hud.ChangeBalance(CPlayer.posIndex, 50);
        Assert.Equal(777, CPlayer.balance);
        Assert.Equal(50, CPlayer.balanceSolo);
    }

    [Fact]
    public void Own_seat_one_shows_server_seat_zero_bottom_right_and_a_second_show_stays_put()
    {
        using var rig = new TableRig(ownSeat: 1);
        rig.ServerWorld.RegisterPlayer(new Player { Id = 8, PlayerId = "b", Nickname = "Bình", PosIndex = 0, Cash = 1_234_567 });
        rig.Open();
        Assert.True(rig.Seated());
        // Server seat 0 seen from own seat 1 is local seat 1, hence the second label.
        Assert.Equal(StringUtil.FormatNumber(1_234_567L), rig.Hud.listBalanceText[1]!.Text);
        var seat0 = rig.Hud.listPlayer[0]!;
        Vector2 at = seat0.LocalPosition;
        Assert.Equal(new Vector2(320, -320), at);
        // Showing the same seat again must not mirror its position a second time.
        rig.Hud.ActivePlayer(0, 5, 1, "", "Bình", true);
        Assert.Equal(at, seat0.LocalPosition);
        // Own seat 1 flips only the horizontal axis of the table.
        Assert.Equal(new Vector2(-1, 1), rig.Table.Node.Scale);
    }
}
