/*
 * Drives tweens with a HeadlessHost, whose clock moves only when a test steps it, so elapsed time
 * is frames times FrameSeconds. A test starts a tween on a node, steps past or partway through its
 * duration, then reads the node's values and counts the callbacks. Frame lengths are chosen so
 * that the expected value can be worked out by hand.
 */
using System.Numerics;
using FishTable.Engine;
using FishTable.Engine.Headless;
using FishTable.Engine.Scenes;
using FishTable.Engine.Tweens;
using FishTable.Engine.UI;

namespace FishTable.Tests;

public class TweenTests
{
    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.InBack)]
    [InlineData(Ease.OutBounce)]
    [InlineData(Ease.InExpo)]
    [InlineData(Ease.InOutBack)]
    public void Every_ease_lands_exactly_on_the_end_value(Ease ease)
    {
        // 0.5 s is not a multiple of 0.07 s: the eighth frame lands at 0.56 s, so the tween must
        // clamp to its end instead of overshooting. Twenty frames then show that completion does
        // not fire again.
        var host = new HeadlessHost { FrameSeconds = 0.07f };
        var n = host.Add(new Node("n") { AnchoredPosition = new Vector2(10, 20) });
        int completions = 0;
        n.MoveTo(new Vector2(-300, 150), 0.5f).SetEase(ease).OnComplete(() => completions++);
        host.Step(20);
        Assert.Equal(new Vector2(-300, 150), n.LocalPosition);
        Assert.Equal(1, completions);
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
    }

    [Fact]
    public void Delay_holds_the_start_and_the_start_value_is_taken_when_it_ends()
    {
        var host = new HeadlessHost { FrameSeconds = 0.1f };
        var n = host.Add(new Node("n"));
        n.ScaleTo(2f, 0.2f).SetDelay(0.3f).SetEase(Ease.Linear);
        host.Step(2);
        Assert.Equal(Vector2.One, n.Scale);
        n.Scale = new Vector2(4, 4); // changed during the delay: the tween starts from here
        host.Step(2); // 0.4 s: 0.1 s into the tween
        // Halfway through the 0.2 s tween, linear from 4 to 2 gives 3. Had the start been taken at
        // creation, it would be 1.5.
        Assert.Equal(3f, n.Scale.X, 3);
        host.Step(2);
        Assert.Equal(new Vector2(2, 2), n.Scale);
    }

    [Fact]
    public void Kill_stops_without_completion_unless_asked_and_kill_all_targets_one_node()
    {
        var host = new HeadlessHost { FrameSeconds = 0.1f };
        var a = host.Add(new Node("a"));
        var b = host.Add(new Node("b"));
        int done = 0;
        var t = a.MoveTo(new Vector2(100, 0), 1f).OnComplete(() => done++);
        b.MoveTo(new Vector2(100, 0), 1f).OnComplete(() => done++);
        a.ScaleTo(3f, 1f);
        host.Step(2);
        t.Kill();
        // The move tween was killed just above and must not be counted again.
        Assert.Equal(1, a.KillTweens()); // the scale tween is the only live one left on a
        float ax = a.LocalPosition.X;
        host.Step(20);
        Assert.Equal(ax, a.LocalPosition.X);
        Assert.Equal(1, done); // only b completed
        Assert.Equal(new Vector2(100, 0), b.LocalPosition);

        var c = b.MoveTo(new Vector2(0, 0), 1f).OnComplete(() => done++);
        // Completing on kill jumps to the end value and runs the callback at once, with no frame
        // stepped.
        c.Kill(complete: true);
        Assert.Equal(Vector2.Zero, b.LocalPosition);
        Assert.Equal(2, done);
    }

    [Fact]
    public void Destroying_a_node_kills_its_tweens_and_their_children()
    {
        var host = new HeadlessHost();
        var parent = host.Add(new Node("p"));
        var child = parent.Add(new Node("c"));
        int done = 0;
        child.MoveTo(new Vector2(5, 5), 1f).OnComplete(() => done++);
        // The tween belongs to the child, so destroying the parent has to reach down the tree.
        parent.Destroy();
        host.Step(100);
        Assert.Equal(0, done);
        Assert.Equal(0, host.Context.Tweens.Count);
    }

    [Fact]
    public void Popup_scales_0_8_to_1_2_to_1_0_in_0_1_s_steps_and_calls_back_once()
    {
        var host = new HeadlessHost { FrameSeconds = 0.05f };
        var dialog = host.Add(new Node("dialog"));
        int shown = 0;
        dialog.PopIn(() => shown++);
        Assert.Equal(0.8f, dialog.Scale.X);
        host.Step(2);
        Assert.Equal(1.2f, dialog.Scale.X, 4);
        // Two frames reached 0.1 s, the peak; three more reach 0.25 s, past the end of the second
        // 0.1 s step.
        host.Step(3);
        Assert.Equal(1f, dialog.Scale.X, 4);
        Assert.Equal(1, shown);
    }

    [Fact]
    public void Count_up_reaches_the_exact_target_and_never_repeats_a_value()
    {
        var host = new HeadlessHost { FrameSeconds = 1f / 30f };
        var n = host.Add(new Node("label"));
        var seen = new List<long>();
        // Floats near this target are 64 apart and would round it to 1,000,000,000, so the exact
        // end shows that the last value does not pass through a float.
        host.Context.Tweens.Count(n, 0, 1_000_000_007, 1f, seen.Add).SetEase(Ease.Linear);
        host.Step(40);
        Assert.Equal(1_000_000_007, seen[^1]);
        Assert.Equal(seen.Distinct().Count(), seen.Count);
        Assert.True(seen.SequenceEqual(seen.OrderBy(x => x)));
    }

    [Fact]
    public void Graphic_alpha_tween()
    {
        var host = new HeadlessHost();
        var img = host.Add(new Node("img")).AddBehaviour<Image>();
        img.FadeTo(0f, 0.2f);
        host.StepSeconds(0.3f);
        Assert.Equal(0f, img.Color.A);
    }
}
