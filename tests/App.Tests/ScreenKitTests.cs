/*
 * Exercises three screen helpers on bare nodes, without a running shell: a tab group that runs
 * handlers, a list that fills rows built from a template, and an answer held for one player for a
 * limited time. Each test builds its own objects and reads the result straight back, so the tests
 * share no state.
 */
using FishTable.App;
using FishTable.Engine.Scenes;
using FishTable.Engine.UI;

namespace FishTable.Tests;

public sealed class ScreenKitTests
{
    private sealed class Row : Behaviour
    {
        public string text = "";
    }

    [Fact]
    public void ATabHandlerRunsOnlyForTheToggleSwitchedOn()
    {
        var root = new Node("Tabs");
        var tabs = new ExclusiveTabs(root.AddBehaviour<ToggleGroup>());
        var calls = new List<string>();
        var a = tabs.Add(new Node("A").AddBehaviour<Toggle>(), () => calls.Add("A"));
        var b = tabs.Add(new Node("B").AddBehaviour<Toggle>(), () => calls.Add("B"));

        a.IsOn = true;
        b.IsOn = true;
        // B is already on here, yet the last two steps together are expected to run its handler
        // once more, giving the second B.
        tabs.Select(1);
        b.IsOn = false; // the last tab on stays on

        Assert.Equal(["A", "B", "B"], calls);
        Assert.False(a.IsOn);
        Assert.True(b.IsOn);
        Assert.Equal(1, tabs.Selected);
    }

    [Fact]
    public void RowsAreMadeOnceAndFilledFromTheAnswerInOrder()
    {
        var parent = new Node("Content");
        var template = new Node("Row");
        template.AddBehaviour<Row>();
        var list = new RowList<Row>(template, parent);

        list.Fill(["a", "b", "c"], (r, s, i) => r.text = i + s);
        var first = list.Rows.ToArray();
        // The shorter answer rewrites row 0 from "0a" to "0x" and hides the two spare rows instead
        // of removing them, so Rows.Count stays 3 while Shown drops to 1.
        list.Fill(["x"], (r, s, i) => r.text = i + s);

        Assert.Equal(3, list.Rows.Count);
        Assert.Same(first[0], list.Rows[0]);
        Assert.Equal("0x", list.Rows[0].text);
        Assert.True(list.Rows[0].Node.ActiveSelf);
        Assert.False(list.Rows[1].Node.ActiveSelf);
        Assert.False(list.Rows[2].Node.ActiveSelf);
        Assert.False(template.ActiveSelf);
        Assert.Equal(1, list.Shown);
    }

    [Fact]
    public void ARowTemplateWithoutItsBehaviourIsRefusedWithTheFix()
    {
        var e = Assert.Throws<ArgumentException>(() => new RowList<Row>(new Node("Bare"), new Node("Content")));
        Assert.Contains("add one", e.Message);
    }

    [Theory]
    [InlineData(7, 0, true)]
    [InlineData(7, 59_999, true)]
    [InlineData(7, 60_000, false)]
    [InlineData(8, 10, false)]
    public void AHeldAnswerServesOnlyItsPlayerWhileFresh(long askingPlayer, long elapsedMs, bool served)
    {
        long now = 1_000;
        // The lambda reads the captured variable, so moving now ages the answer. Kept at 1,000, it
        // is served at 60,999 and gone at 61,000.
        var held = new HeldAnswer<string>(60_000, () => now);
        held.Keep("answer", 7);
        now += elapsedMs;
        Assert.Equal(served ? "answer" : null, held.For(askingPlayer));
    }
}
