/*
 * Checks the radial fill of an image by drawing one 100 by 100 picture for a single frame and
 * measuring the quads it produced. A partial pie is built from upright strips, so its lit area is
 * the sum of the strip areas.
 */
using System.Numerics;
using FishTable.Engine.Headless;
using FishTable.Engine.Scenes;
using FishTable.Engine.UI;

namespace FishTable.Engine.Tests;

/// <summary>The pie fill of cool-down pictures: lit share, side and the ends of the range.</summary>
public sealed class RadialFillTests
{
    static List<DrawCommand> Draw(float fill)
    {
        var host = new HeadlessHost();
        var node = host.Add(new Node("Cool") { SizeDelta = new Vector2(100, 100) });
        node.AddBehaviour(new Image { Fill = ImageFill.Radial360, FillAmount = fill });
        host.Step();
        return host.Graphics.LastFrame.Where(c => c.Kind == DrawKind.Quad).ToList();
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.1f)]
    [InlineData(0.5f)]
    [InlineData(0.75f)]
    [InlineData(0.9f)]
    public void The_lit_area_is_the_fill_share_of_the_picture(float fill)
    {
        List<DrawCommand> quads = Draw(fill);
        float area = quads.Sum(q => q.Size.X * q.Size.Y);
        // The full picture is 100 by 100, or 10,000. For a fill of 0.25 the strips must add up to
        // between 2,300 and 2,700, which leaves room for their stepped edge.
        Assert.InRange(area / 10_000f, fill - 0.02f, fill + 0.02f);
    }

    [Fact]
    public void Under_half_a_turn_only_the_right_half_is_lit_from_the_top()
    {
        List<DrawCommand> quads = Draw(0.25f);
        Assert.NotEmpty(quads);
        // The picture is centred on the origin and spans -50 to 50, so a quarter turn clockwise
        // from the top has no strip left of x 0.
        Assert.All(quads, q => Assert.True(q.Position.X >= -0.01f, "a strip left of the centre"));
        // every strip reaches the top edge (y up: position is the bottom-left corner)
        Assert.All(quads, q => Assert.Equal(50f, q.Position.Y + q.Size.Y, 2));
    }

    /// <summary>
    /// Values outside 0 to 1 act like the nearer end and NaN draws nothing. A full pie is one plain
    /// quad, not strips.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(-1f, 0)]
    [InlineData(float.NaN, 0)]
    [InlineData(1f, 1)]
    [InlineData(7f, 1)]
    public void Empty_and_full_pies(float fill, int quads) => Assert.Equal(quads, Draw(fill).Count);
}
