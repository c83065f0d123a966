/*
 * Feeds chat texts and jackpot amounts to the HUD and checks what the labels, bubbles and gift
 * nodes show as time is stepped. Incoming chat is played by calling ShowChat directly, while
 * outgoing chat is read from the requests the rig's server received. Jackpot amounts come either
 * from a getJackpot answer given through rig.Extra or from a direct UpdateJackpot call. Waits on
 * the server use Until, and timed effects use StepSeconds with a little time to spare.
 */
using System.Numerics;
using FishTable.AppState;
using FishTable.Engine.UI;
using FishTable.Game.Table;
using FishTable.Json;
using FishTable.Rules;

namespace FishTable.Table.Tests;

/// <summary>Chat texts, bubbles and gifts; the jackpot label and its count-up.</summary>
public sealed class ChatJackpotTests
{
    static TableRig Seated()
    {
        var rig = new TableRig();
        rig.Open();
        Assert.True(rig.Seated(), WorldLiteNet.instance?.Stage);
        return rig;
    }

    /// <summary>
    /// Takes the local seat, not the server seat, and depends on the bubble's layout: the label
    /// sits on the first child of its second child.
    /// </summary>
    static Label BubbleText(GamePlayController hud, int local) => hud.listChatShow[local]!.GetChild(1).GetChild(0).Get<Label>()!;

    /// <summary>
    /// The two kinds fail differently. An emoticon that can't be resolved, such as number 7, stays
    /// plain text and shows as typed. A gift that can't be resolved becomes Nothing, whether the
    /// seat is 7, the gift number is 9, or the seats are missing or not numbers.
    /// </summary>
    [Theory]
    [InlineData("[emoticon]_2", ChatKind.Emoticon, 2)]
    [InlineData("[emoticon]_7", ChatKind.Plain, -1)]
    [InlineData("[emoticon]_x", ChatKind.Plain, -1)]
    [InlineData("[emoticon]_-1", ChatKind.Plain, -1)]
    [InlineData("1;3;[gift]_0", ChatKind.Gift, 0)]
    [InlineData("1;7;[gift]_0", ChatKind.Nothing, -1)]
    [InlineData("1;3;[gift]_9", ChatKind.Nothing, -1)]
    [InlineData("[gift]_1", ChatKind.Nothing, -1)]
    [InlineData("a;b;[gift]_1", ChatKind.Nothing, -1)]
    [InlineData("<color=red>hi</color>", ChatKind.Plain, -1)]
    public void Chat_texts_read_as_their_kind(string msg, ChatKind kind, int number)
    {
        ChatMessage m = TableChat.Parse(msg, 4, 4);
        Assert.Equal(kind, m.Kind);
        Assert.Equal(number, m.Number);
        if (kind == ChatKind.Plain) Assert.Equal(msg, m.Text);
    }

    [Fact]
    public void The_own_quick_message_comes_back_as_emoticon_and_text_in_the_own_bubble_and_restarts_the_idle_time()
    {
        using var rig = Seated();
        rig.Hud.ChatQuickMsg(2);
        Assert.True(rig.Until(() => rig.Server.Count("chat") == 1, 3f));
        Assert.Contains("[emoticon]_2", rig.Server.Requests.First(r => r.Route == "chat").Text);
        // Set away from zero so that the reset made by the own message can be seen.
        rig.Dialogs.afkTime = 30;
        rig.Hud.ShowChat(CPlayer.posIndex, "[emoticon]_2");
        Assert.True(rig.Hud.listChatShow[0]!.ActiveSelf);
        // Emoticon 2 also brings its quick text, and the own seat's bubble is local seat 0.
        Assert.Equal("Ghét cái thằng ăn hôi", BubbleText(rig.Hud, 0).Text);
        Assert.Equal(0, rig.Dialogs.afkTime);
        rig.Host.StepSeconds(3.1f);
        Assert.False(rig.Hud.listChatShow[0]!.ActiveSelf);
    }

    [Fact]
    public void Markup_and_long_texts_show_as_plain_cut_text()
    {
        using var rig = Seated();
        string longText = new string('a', 300);
        rig.Hud.ShowChat(1, "<color=red>x</color>");
        Label l = BubbleText(rig.Hud, 1);
        Assert.False(l.RichText);
        Assert.Equal("<color=red>x</color>", l.Text);
        rig.Hud.ShowChat(1, longText);
        Assert.Equal(TableChat.MaxShown, l.Text.Length);
        // Filling the field without its change event leaves the cutting to ChatNormal, which is
        // what the request is checked for.
        rig.Hud.chatInput!.SetTextWithoutNotify(longText);
        rig.Hud.ChatNormal();
        Assert.True(rig.Until(() => rig.Server.Count("chat") == 1, 3f));
        // A run one letter longer than MaxInput would only occur in a text that was not cut.
        Assert.DoesNotContain(new string('a', TableChat.MaxInput + 1), rig.Server.Requests.First(r => r.Route == "chat").Text);
        // These two have no assert: they pass when a seat outside the table raises no exception.
        rig.Hud.ShowChat(9, "hi");
        rig.Hud.ShowChat(-1, "hi");
    }

    [Fact]
    public void A_gift_of_its_sender_flies_between_the_seats_and_a_typed_one_naming_others_shows_nothing()
    {
        using var rig = Seated();
        var hud = rig.Hud;
        // Four slots without sprites are enough, since only the gift nodes and their positions are
        // checked.
        hud.listGift = new FishTable.Engine.Rendering.Sprite[4];
        hud.ShowChat(1, "1;3;[gift]_0");
        Assert.False(hud.listChatShow[1]!.ActiveSelf);
        Assert.Equal((1, 0), hud.GiftViews);
        var gift = hud.giftParent!.GetChild(0);
        Assert.Equal(new Vector2(590, -267), gift.LocalPosition);
        rig.Host.StepSeconds(0.55f);
        // The gift from seat 1 to seat 3 starts at (590, -267) and has reached the opposite corner
        // within 0.55 s.
        Assert.Equal(new Vector2(-590, 267), gift.LocalPosition);
        // The message comes from seat 2 but names seat 1 as the giver, so no second node may
        // appear.
        hud.ShowChat(2, "1;3;[gift]_0");
        Assert.Equal(1, hud.giftParent.ChildCount);
        rig.Host.StepSeconds(2f);
        // The finished gift moves from the first figure to the second: (1, 0) in flight has become
        // (0, 1).
        Assert.Equal((0, 1), hud.GiftViews);
        // Twenty gifts in one go stop at MaxGifts nodes, so a flood of messages can't grow the
        // tree.
        for (int i = 0; i < 20; i++) hud.ShowChat(1, "1;0;[gift]_1");
        Assert.Equal(GamePlayController.MaxGifts, hud.giftParent.ChildCount);
    }

    [Fact]
    public void The_earlier_timer_of_a_seat_ends_a_later_message_early()
    {
        using var rig = Seated();
        rig.Hud.ShowChat(2, "một");
        rig.Host.StepSeconds(2f);
        // The first message's timer of about 3 s keeps running. At 3.1 s it hides the bubble,
        // although the second message has been up for only 1.1 s.
        rig.Hud.ShowChat(2, "hai");
        Assert.Equal("hai", BubbleText(rig.Hud, 2).Text);
        rig.Host.StepSeconds(1.1f);
        Assert.False(rig.Hud.listChatShow[2]!.ActiveSelf);
    }

    /// <summary>
    /// The amount under test goes under key "1", the one these tests see in the label; the other
    /// two amounts are fillers.
    /// </summary>
    static JSONClass Pots(long v) => TableRig.Obj("1", v.ToString(), "2", "5", "3", "7");

    [Theory]
    [InlineData(1_234_567_890L, true)]
    [InlineData(999_999_999L, false)]
    public void The_asked_jackpot_is_abbreviated_from_a_billion(long value, bool abbreviated)
    {
        using var rig = Seated();
        rig.Extra = (route, _) => route == "getJackpot" ? TableRig.Obj("ok", true, "data", Pots(value)) : null;
        rig.Hud.ShowJackPot();
        // The answer arrives some steps after the question, so the label is read only once the
        // value is in.
        Assert.True(rig.Until(() => rig.Hud.jackPotValue == value, 3f));
        Assert.Equal(abbreviated ? StringUtil.abbreviateNumber(value, 2) : StringUtil.FormatNumber(value), rig.Hud.jackpotText!.Text);
    }

    [Fact]
    public void A_count_up_ends_on_the_exact_amount_and_a_break_stops_it_at_zero()
    {
        using var rig = Seated();
        var hud = rig.Hud;
        hud.jackPotValue = 0;
        hud.UpdateJackpot(Pots(50_000_123));
        // The value jumps to the new amount at once; only the label counts up to it.
        Assert.Equal(50_000_123, hud.jackPotValue);
        rig.Host.StepSeconds(4.2f);
        Assert.Equal(string.Format(System.Globalization.CultureInfo.CurrentCulture, "{0:0,0}", 50_000_123L), hud.jackpotText!.Text);

        // The break comes one second into this count, and the extra second after it shows that the
        // stopped count no longer writes over the zero.
        hud.UpdateJackpot(Pots(90_000_000));
        rig.Host.StepSeconds(1f);
        hud.JackpotBreak("x", 5);
        rig.Host.StepSeconds(1f);
        Assert.Equal("0", hud.jackpotText.Text);
        hud.UpdateJackpot(Pots(400));
        rig.Host.StepSeconds(2f);
        // Strips both group separators, so the figure parses whichever of them the culture uses.
        // Two seconds into a count to 400 it should be near the middle.
        long mid = long.Parse(hud.jackpotText.Text.Replace(",", "").Replace(".", ""));
        Assert.InRange(mid, 100, 300);
        // An update without key "1" counts as zero instead of keeping the old amount.
        hud.UpdateJackpot(TableRig.Obj("2", "9"));
        Assert.Equal(0, hud.jackPotValue);
    }

    /// <summary>
    /// The third case spans more than a long can hold as a difference, and NaN as progress gives
    /// the start value. Ten either way is allowed for rounding, except above a value near
    /// long.MaxValue, where adding ten would itself overflow.
    /// </summary>
    [Theory]
    [InlineData(0L, 50_000_123L, 1f, 50_000_123L)]
    [InlineData(0L, long.MaxValue, 0.5f, long.MaxValue / 2)]
    [InlineData(long.MinValue, long.MaxValue, 1f, long.MaxValue)]
    [InlineData(10L, 20L, float.NaN, 10L)]
    public void Counting_in_64_bits_never_overflows(long from, long to, float t, long expected) =>
        Assert.InRange(CountUps.Between(from, to, t), expected - 10, expected > long.MaxValue - 10 ? expected : expected + 10);

    [Fact]
    public void The_loading_bar_reaches_its_end()
    {
        using var rig = Seated();
        // The 0.3 s tween gets 0.4 s, and the bar must then stand at exactly 1, not at the value
        // of the last frame before the end.
        rig.Hud.StartRoutine(rig.Hud.TweenLoadingValue(0.8f, 1f, 0.3f));
        rig.Host.StepSeconds(0.4f);
        Assert.Equal(1f, rig.Hud.slider!.Value);
    }

    [Theory]
    [InlineData("setting")]
    [InlineData("help")]
    [InlineData("history")]
    [InlineData("recharge")]
    public void The_side_menu_entries_open_their_screens(string entry)
    {
        using var rig = Seated();
        var opened = new List<string>();
        // Entries report their name through this delegate, so the test collects names and needs no
        // real screens.
        rig.Hud.Menu = opened.Add;
        var node = rig.Hud.btnFunctionParent!;
        string button = entry switch { "setting" => "BtnSetting", "help" => "BtnHelp", "history" => "BtnHistory", _ => "BtnRecharge" };
        // The menu has to slide out first; after 0.4 s it rests at x = 596, and only then is the
        // button pressed.
        rig.Hud.btnToggleOption!.IsOn = true;
        rig.Host.StepSeconds(0.4f);
        Assert.Equal(596f, node.LocalPosition.X, 1);
        node.Find(button)!.Get<Button>()!.Click();
        Assert.Equal(entry, Assert.Single(opened));
    }
}
