/*
 * Checks that text typed by a player is shown literally, even when it looks like markup. Escape is
 * applied first, then Strip or Parse reads the result as markup and must give back the typed
 * characters.
 */
using FishTable.Engine;
using FishTable.Engine.UI;

namespace FishTable.Tests;

public class RichTextEscapeTests
{
    [Theory]
    [InlineData("Tèo", "Tèo")]
    [InlineData("<color=red>Tèo</color>", "<color=red>Tèo</color>")]
    [InlineData("<b>x</b><size=99>", "<b>x</b><size=99>")]
    [InlineData("a<lt>b", "a<lt>b")]
    [InlineData("<<>>", "<<>>")]
    [InlineData("<", "<")]
    [InlineData("", "")]
    public void AnEscapedPlayerTextShowsExactlyAsTyped(string typed, string shown) =>
        Assert.Equal(shown, RichText.Strip(RichText.Escape(typed)));

    [Fact]
    public void AnEscapedNicknameInsideMarkupKeepsTheMarkupsColourAndOpensNoneOfItsOwn()
    {
        string line = "<color=#ffc800>" + RichText.Escape("<color=red>Tý</color>") + ":</color> chào";
        var plain = new System.Text.StringBuilder();
        var colours = new List<int>();
        var palette = new List<Color>();
        RichText.Parse(line, plain, colours, palette);
        Assert.Equal("<color=red>Tý</color>: chào", plain.ToString());
        // One palette entry means the typed tag opened no colour. Each shown character has a
        // number in colours: 1 for the first palette entry, 0 for none. The colon is still
        // coloured because the closing tag comes after it.
        Assert.Single(palette);
        int nameEnd = "<color=red>Tý</color>:".Length;
        Assert.All(colours.Take(nameEnd), c => Assert.Equal(1, c));
        Assert.All(colours.Skip(nameEnd), c => Assert.Equal(0, c));
    }
}
