/*
 * Runs the HUD's automatic target choice on a table rig whose time is stepped by hand. Results are
 * read from the table's targetId and isShoot, from the HUD's allowSnip and AutoLoops, and from the
 * "shoot" notifies that reach the rig's server. Seated supplies an opened table, and Fish reads
 * the client world's own objects, so a test can kill or pick a fish before auto-shoot starts. A
 * target is expected only about a second after switching on, so steps run slightly past that.
 */
using System.Numerics;
using FishTable.AppState;
using FishTable.Game.Table;
using FishTable.Rules;

namespace FishTable.Table.Tests;

/// <summary>The auto-shoot passes: candidates, one regular loop, the bomb fish's precedence and the dice panel's hold.</summary>
public sealed class AutoShootTests
{
    /// <summary>
    /// A failed join reports the loader's Stage as the assert message, which tells how far it got.
    /// </summary>
    static TableRig Seated()
    {
        var rig = new TableRig(cash: 1_000_000);
        rig.Open();
        Assert.True(rig.Seated(), WorldLiteNet.instance?.Stage);
        return rig;
    }

    static List<VazEdObject> Fish(TableRig rig) => rig.Link.Client!.vavidUdediv!.allObjects;

    /// <summary>
    /// The edges themselves count as outside: x = -640 fails while -639.9 passes, and y = 360 fails
    /// while -359 passes.
    /// </summary>
    [Theory]
    [InlineData(-640f, 0f, false)]
    [InlineData(-639.9f, 0f, true)]
    [InlineData(0f, 360f, false)]
    [InlineData(640f, 0f, false)]
    [InlineData(0f, -359f, true)]
    public void Only_points_strictly_inside_the_screen_box_count(float x, float y, bool inside) =>
        Assert.Equal(inside, GamePlayController.CheckFishInScreen(new Vector2(x, y)));

    [Fact]
    public void Five_toggles_leave_one_loop_and_a_target_is_chosen_a_second_later()
    {
        using var rig = Seated();
        var hud = rig.Hud;
        foreach (bool on in new[] { true, false, true, false, true })
        {
            // Stepping after each toggle gives a started loop a frame to run, so one that outlived
            // its switch-off would show in AutoLoops.
            hud.SetAutoShoot(on);
            rig.Host.Step();
        }

        Assert.Equal(1, hud.AutoLoops);
        rig.Host.StepSeconds(1.1f);
        Assert.NotEqual(-1, rig.Table.targetId);
        Assert.True(hud.allowSnip);
        Assert.True(rig.Table.isShoot);
        Assert.Equal(1, hud.AutoLoops);

        // A bomb pass ends in the same loop.
        hud.StartRoutine(hud.ChooseTarget(Fish(rig)[0].ID));
        // Long enough for the one-second bomb pass and another turn of the loop, so a second loop
        // left behind would be counted.
        rig.Host.StepSeconds(2.2f);
        Assert.Equal(1, hud.AutoLoops);

        hud.SetAutoShoot(false);
        Assert.Equal(-1, rig.Table.targetId);
        Assert.False(rig.Table.isShoot);
        Assert.False(hud.allowSnip);
        Assert.Equal(0, hud.AutoLoops);
    }

    [Fact]
    public void Dead_fish_are_never_candidates_and_an_empty_sea_holds_fire()
    {
        using var rig = Seated();
        foreach (VazEdObject o in Fish(rig)) o.Health = 0;
        rig.Hud.SetAutoShoot(true);
        rig.Host.StepSeconds(1.1f);
        Assert.Equal(-1, rig.Table.targetId);
        Assert.False(rig.Table.isShoot);
    }

    [Fact]
    public void A_bomb_pass_aims_at_the_bomb_fish_and_marks_it()
    {
        using var rig = Seated();
        // The fish has to be alive and on screen, so that neither condition can be the reason for
        // not aiming at it.
        VazEdObject target = Fish(rig).First(o => o.Health > 0 && GamePlayController.CheckFishInScreen(new Vector2(o.Pos.X, o.Pos.Y)));
        rig.Hud.SetAutoShoot(true);
        rig.Hud.isShootingBomb = true;
        rig.Hud.StartRoutine(rig.Hud.ChooseTarget(target.ID));
        rig.Host.StepSeconds(1.05f);
        Assert.Equal(target.ID, rig.Table.targetId);
        Assert.True(rig.Hud.isShootingBomb);
    }

    [Fact]
    public void While_the_dice_panel_is_open_a_held_target_is_not_shot_at()
    {
        using var rig = Seated();
        rig.Hud.SetAutoShoot(true);
        rig.Host.StepSeconds(1.1f);
        Assert.NotEqual(-1, rig.Table.targetId);
        CPlayer.taixiuShown = true;
        rig.Host.Step(2);
        // Shots sent before the panel opened may still be on their way.
        Thread.Sleep(150);
        while (rig.Server.Notifies.TryDequeue(out _)) { }
        // Firing is forced on here, so only the open panel can explain the missing shots.
        rig.Table.isShoot = true;
        rig.Host.StepSeconds(1f);
        Thread.Sleep(50);
        Assert.DoesNotContain(rig.Server.Notifies, n => n.Route == "shoot");
        // Closing the panel must bring the shots back, which tells a hold from a lost target.
        CPlayer.taixiuShown = false;
        rig.Host.StepSeconds(1f);
        Assert.True(rig.Until(() => rig.Server.Notifies.Any(n => n.Route == "shoot"), 3f));
    }
}
