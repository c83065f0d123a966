/*
 * Exercises the UI widgets as a player would: a test builds a small node tree on a HeadlessHost,
 * sends clicks, keys, text or drags, and checks widget state and what was drawn. Positions have
 * their origin at the centre with y pointing up, so a 200-wide node at zero spans -100 to 100.
 * Drawn text belongs to a frame, so tests that set up or change a label step the host before
 * reading it. MakeField builds the tree that the input field tests share.
 */
using System.Numerics;
using FishTable.Engine;
using FishTable.Engine.Headless;
using FishTable.Engine.Platform;
using FishTable.Engine.Scenes;
using FishTable.Engine.UI;

namespace FishTable.Tests;

public class WidgetTests
{
    /// <summary>
    /// Builds a 300 by 50 field with separate text and placeholder nodes and returns the parts a
    /// test needs. A limit of 0 means no limit.
    /// </summary>
    private static (HeadlessHost host, InputField field, Label label, Node placeholder) MakeField(InputContent content, int limit)
    {
        var host = new HeadlessHost();
        var node = host.Add(new Node("Password") { SizeDelta = new Vector2(300, 50) });
        node.AddBehaviour<Image>();
        var text = node.Add(new Node("Text"));
        text.Stretch();
        var label = text.AddBehaviour(new Label { Alignment = TextAnchor.MiddleLeft });
        var placeholder = node.Add(new Node("Placeholder"));
        placeholder.AddBehaviour(new Label { Text = "Mật khẩu" });
        var field = node.AddBehaviour(new InputField { ContentType = content, CharacterLimit = limit, TextLabel = label, Placeholder = placeholder });
        return (host, field, label, placeholder);
    }

    /// <summary>
    /// Filtering comes before the limit: for the Pin case "9x87654" with limit 3, x is dropped
    /// first, leaving 987 and not 98. The integer kind keeps a minus only at the front, so "-12-3"
    /// gives "-123". Masking changes only the label, one star per character, while Text keeps what
    /// was typed.
    /// </summary>
    [Theory]
    [InlineData(InputContent.Password, 0, "mật khẩu", "mật khẩu", "********")]
    [InlineData(InputContent.Password, 4, "abcdef", "abcd", "****")]
    [InlineData(InputContent.Standard, 5, "Xin chào", "Xin c", "Xin c")]
    [InlineData(InputContent.Digits, 0, "12a3-4", "1234", "1234")]
    [InlineData(InputContent.IntegerNumber, 0, "-12-3", "-123", "-123")]
    [InlineData(InputContent.Pin, 3, "9x87654", "987", "***")]
    [InlineData(InputContent.Standard, 0, "cá🐟 mập", "cá🐟 mập", "cá🐟 mập")]
    public void Typing_respects_kind_mask_and_limit(InputContent content, int limit, string typed, string text, string shown)
    {
        var (host, field, label, placeholder) = MakeField(content, limit);
        Assert.True(placeholder.ActiveSelf);
        host.Click(field.Node);
        Assert.True(field.IsFocused);
        host.Type(typed);
        Assert.Equal(text, field.Text);
        Assert.Equal(shown, label.Text);
        Assert.False(placeholder.ActiveSelf);
        Assert.Contains(shown, host.Graphics.TextsDrawn());
    }

    [Fact]
    public void Caret_editing_and_end_edit_on_enter_or_press_elsewhere()
    {
        var (host, field, _, _) = MakeField(InputContent.Standard, 0);
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        host.Click(field.Node);
        host.Type("abc");
        // The caret moves between b and c, Backspace removes b, and X goes in at the caret, which
        // gives "aXc".
        host.PressKey(Key.Left);
        host.PressKey(Key.Backspace);
        host.Type("X");
        Assert.Equal("aXc", field.Text);
        host.PressKey(Key.Home);
        // With the caret at the start, Delete removes the character after it, the a.
        host.PressKey(Key.Delete);
        Assert.Equal("Xc", field.Text);
        host.PressKey(Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "Xc" }, ended);

        host.Type("ignored"); // not focused
        Assert.Equal("Xc", field.Text);

        host.Click(field.Node);
        // Clicking the field again puts the caret at the end, so the mark is appended to the kept
        // text.
        host.Type("!");
        // The field reaches only 150 to the side and 25 up from the centre, so this point is well
        // outside it.
        host.Click(new Vector2(500, 300)); // press elsewhere ends the edit
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "Xc", "Xc!" }, ended);
    }

    [Fact]
    public void Setting_text_in_code_applies_the_limit()
    {
        var (_, field, label, _) = MakeField(InputContent.Password, 6);
        // The limit is applied to text set in code too, not just to typing, and the first six
        // characters are kept.
        field.Text = "0123456789";
        Assert.Equal("012345", field.Text);
        Assert.Equal("******", label.Text);
    }

    [Fact]
    public void Toggle_click_notifies_and_silent_set_does_not()
    {
        var host = new HeadlessHost();
        var node = host.Add(new Node("Music") { SizeDelta = new Vector2(60, 60) });
        node.AddBehaviour<Image>();
        var check = node.Add(new Node("Check"));
        var toggle = node.AddBehaviour(new Toggle { Checkmark = check });
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);
        // The toggle starts off, and attaching it must already have hidden the checkmark.
        Assert.False(check.ActiveSelf);

        host.Click(node);
        Assert.True(toggle.IsOn);
        Assert.True(check.ActiveSelf);
        toggle.SetIsOnWithoutNotify(false);
        Assert.False(check.ActiveSelf);
        // Only the click is recorded; the silent change updated the checkmark without calling the
        // listener.
        Assert.Equal(new[] { true }, seen);
    }

    [Fact]
    public void Toggle_group_keeps_one_tab_on()
    {
        var host = new HeadlessHost();
        var group = host.Add(new Node("Tabs")).AddBehaviour<ToggleGroup>();
        var tabs = Enumerable.Range(0, 3).Select(i =>
        {
            // Tabs are 90 wide and 100 apart, so a click at one centre cannot land on a neighbour.
            var n = group.Node.Add(new Node("Tab" + i) { AnchoredPosition = new Vector2(i * 100, 0), SizeDelta = new Vector2(90, 40) });
            n.AddBehaviour<Image>();
            return n.AddBehaviour(new Toggle { Group = group });
        }).ToArray();
        tabs[0].IsOn = true;
        host.Click(tabs[2].Node);
        // Tab 0 was switched on from code, and the click on tab 2 has to switch it off through the
        // group.
        Assert.Equal(new[] { false, false, true }, tabs.Select(t => t.IsOn));
        host.Click(tabs[2].Node); // the only one on stays on
        Assert.True(tabs[2].IsOn);
    }

    [Fact]
    public void Slider_follows_the_pointer_and_clamps()
    {
        var host = new HeadlessHost();
        var node = host.Add(new Node("Volume") { SizeDelta = new Vector2(200, 20) });
        node.AddBehaviour<Image>();
        var fill = node.Add(new Node("Fill"));
        var slider = node.AddBehaviour(new Slider { MinValue = 0, MaxValue = 10, WholeNumbers = true, Fill = fill });
        // The node spans x from -100 to 100, so 50 lies 150 of 200 along, and 0.75 of the range 0
        // to 10 is 7.5.
        host.Click(new Vector2(50, 0)); // 3/4 of the way
        Assert.Equal(8f, slider.Value); // 7.5 rounded
        // The fill follows the rounded value, 8 of 10, and not the raw pointer position of 0.75.
        Assert.Equal(0.8f, fill.AnchorMax.X, 3);
        slider.Value = 99;
        Assert.Equal(10f, slider.Value);
        // NaN passes ordinary comparisons unnoticed, so it needs its own handling; here it falls
        // back to the minimum.
        slider.Value = float.NaN;
        Assert.Equal(0f, slider.Value);
    }

    [Fact]
    public void Label_rich_text_colours_runs_and_drops_tags()
    {
        var host = new HeadlessHost();
        var node = host.Add(new Node("Toast") { SizeDelta = new Vector2(1000, 40) });
        var label = node.AddBehaviour(new Label
        {
            Text = "Bạn vừa xem quảng cáo, vui lòng đợi <color=yellow>12s</color> để tiếp tục xem",
            Overflow = TextOverflow.Overflow,
        });
        host.Step();
        var runs = label.DebugRuns();
        // The colour tag splits the text into three runs: before it, inside it and after it.
        Assert.Equal(3, runs.Count);
        Assert.Equal("12s", runs[1].Text);
        Assert.Equal(Color.Yellow, runs[1].Color);
        Assert.Equal(Color.White, runs[0].Color);
        Assert.DoesNotContain(host.Graphics.TextsDrawn(), t => t.Contains('<'));
        Assert.Equal("Bạn vừa xem quảng cáo, vui lòng đợi 12s để tiếp tục xem", label.PlainText);
    }

    [Theory]
    [InlineData("<color=#ff0000>a</color>b", "a|b")]
    [InlineData("<color=nonsense>a</color>", "<color=nonsense>a")] // an unreadable tag stays as text
    [InlineData("a < b", "a < b")]
    [InlineData("<b>x</b>", "x")]
    [InlineData("</color>x", "x")]
    public void Rich_text_parsing_is_forgiving(string text, string expectedRuns)
    {
        var host = new HeadlessHost();
        var label = host.Add(new Node("L") { SizeDelta = new Vector2(2000, 40) }).AddBehaviour(new Label { Text = text, Overflow = TextOverflow.Overflow });
        host.Step();
        // Joining with a bar shows where runs split: a coloured a followed by a plain b gives
        // "a|b", while text that stays in one run has no bar.
        Assert.Equal(expectedRuns, string.Join("|", label.DebugRuns().Select(r => r.Text)));
    }

    [Fact]
    public void Label_wraps_at_spaces_and_truncate_drops_lines_that_do_not_fit()
    {
        var host = new HeadlessHost();
        // 10 px per character at size 20 with the headless measurer
        var label = host.Add(new Node("L") { SizeDelta = new Vector2(100, 40) })
            .AddBehaviour(new Label { Text = "một hai ba bốn năm sáu", FontSize = 20, Overflow = TextOverflow.Wrap });
        host.Step();
        // "một hai ba" is 10 characters, exactly 100 px, and still fits. Adding "sáu" to "bốn năm"
        // would make 11 characters or 110 px, so it moves to a third line.
        Assert.Equal(new[] { "một hai ba", "bốn năm", "sáu" }, host.Graphics.TextsDrawn());
        label.Overflow = TextOverflow.Truncate;
        host.Step();
        // The 40-high box has room for two lines, so truncating drops the third one whole.
        Assert.Equal(new[] { "một hai ba", "bốn năm" }, host.Graphics.TextsDrawn());
    }

    [Fact]
    public void Scroll_list_rows_from_a_template_scroll_and_clip()
    {
        var host = new HeadlessHost();
        var node = host.Add(new Node("List") { SizeDelta = new Vector2(300, 200) });
        var list = ScrollList.Create(node);
        var template = node.Add(new Node("RowTemplate") { SizeDelta = new Vector2(300, 50) });
        template.AddBehaviour<Image>();
        template.Add(new Node("Text")).AddBehaviour(new Label());
        // The template is only a pattern for AddRow; hidden, it does not show beside the rows made
        // from it.
        template.SetActive(false);
        for (int i = 0; i < 10; i++) list.AddRow(template).Find("Text")!.Require<Label>().Text = "Dòng " + i;
        host.Step();

        // Ten rows of 50 give 500, which leaves 300 to scroll in the 200-high viewport. A position
        // of 1 is the top and 0 the bottom.
        Assert.Equal(500f, list.Content!.Size.Y);
        Assert.Equal(1f, list.NormalizedPosition);
        Assert.Contains(host.Graphics.LastFrame, c => c.Kind == DrawKind.PushClip);
        var firstRow = list.Content.GetChild(0);
        Assert.Equal(75f, HeadlessHost.CentreOf(firstRow).Y, 2); // top of the 200-high viewport minus half a row

        host.Drag(new Vector2(0, 0), new Vector2(0, 100), steps: 4); // drag content up by 100
        host.Step(60);
        // Dragging 100 of the 300 scrollable units gives at most 1 - 1/3, about 0.667. The lower
        // bound is loose because the list may travel further during the 60 frames after release.
        Assert.InRange(list.NormalizedPosition, 0f, 1f - 100f / 300f + 0.001f);

        list.NormalizedPosition = 0f;
        host.Step();
        var lastRow = list.Content.GetChild(9);
        // At the bottom the last row's centre sits half a row above the lower edge: -100 + 25 =
        // -75.
        Assert.Equal(-75f, HeadlessHost.CentreOf(lastRow).Y, 2);
    }
}
