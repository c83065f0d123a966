using FishTable.Json;
using FishTable.Net.Server;
using FishTable.Rules;

namespace FishTable.Tests;

[Collection("TableServer")]
public class ShotAngleTests
{
    // Texts that read as a number with no finite float are refused like NaN: no shot, no charge.
    [Theory]
    [InlineData("1e39", false)]
    [InlineData("-1e308", false)]
    [InlineData("1e5000", false)]
    [InlineData("NaN", false)]
    [InlineData("Infinity", false)]
    [InlineData("3.4e38", true)]
    [InlineData("-0.75", true)]
    public void An_angle_without_a_finite_float_is_refused_and_not_charged(string rad, bool taken)
    {
        using var rig = new TableRig();
        rig.PlayTest("p1", "fake_an", 5000);
        rig.Transport.Notify("p1", "shoot", new JSONClass { ["rad"] = rad, ["type"] = 1 });
        rig.Server.Pass();

        long cash = rig.WorldOf("p1")!.getPlayer("fake_an")!.Cash;
        Assert.Equal(taken ? 1 : 0, rig.Transport.PushesOf("OnShoot").Count());
        Assert.Equal(taken, cash < 5000);
    }

    // The binary form carries a double leaf for such a number; it is refused the same way.
    [Fact]
    public void A_double_leaf_beyond_the_float_range_is_refused()
    {
        var msg = new JSONClass();
        msg["rad"].AsDouble = 1e39;
        Assert.True(float.IsNaN(VazEdServer.ShotAngle(msg)));
        Assert.Equal(0f, VazEdServer.ShotAngle(new JSONClass()));
        Assert.Equal(0f, VazEdServer.ShotAngle(new JSONClass { ["rad"] = "abc" }));
    }
}
