/*
 * Checks how a pointer position becomes events on nodes. A test lays out nodes around the canvas
 * centre, moves the pointer through the host's Click and Drag or through raw input followed by
 * Step, and then reads click counters or a Spy's record. The raycast picks the topmost target
 * under the point, and the event then climbs from there to a node that handles it. Positions are
 * centres relative to the parent, so a width of 200 at x 0 covers -100 to 100.
 */
using System.Numerics;
using FishTable.Engine.Headless;
using FishTable.Engine.Scenes;
using FishTable.Engine.UI;

namespace FishTable.Tests;

public class PointerTests
{
    /// <summary>
    /// The Image makes the node a raycast target and the Button handles what arrives. Both are
    /// needed, because a node whose image has RaycastTarget off lets the pointer through to what
    /// lies beneath.
    /// </summary>
    private static (Node node, Button button) MakeButton(Node parent, string name, Vector2 pos, Vector2 size)
    {
        var n = parent.Add(new Node(name) { AnchoredPosition = pos, SizeDelta = size });
        n.AddBehaviour<Image>();
        return (n, n.AddBehaviour<Button>());
    }

    [Fact]
    public void Click_goes_to_the_topmost_active_raycast_target_only()
    {
        var host = new HeadlessHost();
        var canvas = host.Add(new Node("Canvas") { SizeDelta = new Vector2(1280, 720) });
        // Under covers x -100 to 100 and Over covers x -50 to 150, so they overlap at 0, while -90
        // belongs to Under alone.
        var (_, under) = MakeButton(canvas, "Under", Vector2.Zero, new Vector2(200, 100));
        var (overNode, over) = MakeButton(canvas, "Over", new Vector2(50, 0), new Vector2(200, 100));
        int underClicks = 0, overClicks = 0;
        under.OnClick.AddListener(() => underClicks++);
        over.OnClick.AddListener(() => overClicks++);

        host.Click(new Vector2(0, 0)); // both cover it; Over is drawn later
        Assert.Equal((0, 1), (underClicks, overClicks));

        host.Click(new Vector2(-90, 0)); // only Under covers it
        Assert.Equal((1, 1), (underClicks, overClicks));

        overNode.SetActive(false);
        host.Click(new Vector2(0, 0));
        Assert.Equal((2, 1), (underClicks, overClicks));

        // The node is active and drawn again, so the click can reach Under only because the image
        // no longer counts as a target.
        overNode.SetActive(true);
        overNode.Require<Image>().RaycastTarget = false;
        host.Click(new Vector2(0, 0));
        Assert.Equal((3, 1), (underClicks, overClicks));

        host.Click(new Vector2(400, 300)); // nothing there
        Assert.Equal((3, 1), (underClicks, overClicks));
    }

    [Fact]
    public void Events_bubble_to_the_nearest_handler_and_reach_every_behaviour_of_that_node()
    {
        var host = new HeadlessHost();
        var (node, button) = MakeButton(host.Add(new Node("Canvas")), "Btn", Vector2.Zero, new Vector2(200, 100));
        var child = node.Add(new Node("Icon") { SizeDelta = new Vector2(40, 40) });
        child.AddBehaviour<Image>(); // a raycast target without handlers
        var spy = node.AddBehaviour<Spy>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // The icon has no handler, so the event climbs to its parent, where the button and the spy
        // both receive it. Moving onto the node counts as well, hence "enter" before "down".
        host.Click(Vector2.Zero); // hits the icon, handled by the button's node
        Assert.Equal(1, clicks);
        Assert.Equal(new[] { "enter", "down", "up", "click" }, spy.Events);
    }

    [Fact]
    public void Non_interactable_button_does_not_click_and_release_elsewhere_does_not_click()
    {
        var host = new HeadlessHost();
        var (node, button) = MakeButton(host.Add(new Node("Canvas")), "Btn", Vector2.Zero, new Vector2(100, 100));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        button.Interactable = false;
        host.Click(node);
        Assert.Equal(0, clicks);

        button.Interactable = true;
        // Press and release fall in separate frames, so the press is taken on the button before
        // the pointer leaves. The button covers -50 to 50 on both axes, which puts (300, 300) well
        // outside it.
        host.Input.Down(Vector2.Zero);
        host.Step();
        host.Input.MoveTo(new Vector2(300, 300));
        host.Input.Up();
        host.Step();
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_drag_sends_begin_drag_end_and_suppresses_the_click()
    {
        var host = new HeadlessHost();
        var node = host.Add(new Node("Bowl") { SizeDelta = new Vector2(300, 300) });
        node.AddBehaviour<Image>();
        var spy = node.AddBehaviour<Spy>();

        // Four steps over 100 units give four "drag" entries after a single "begin". The release
        // reports "up" before "end", and no click follows.
        host.Drag(Vector2.Zero, new Vector2(100, 0), steps: 4);
        Assert.DoesNotContain("click", spy.Events);
        Assert.Equal("enter down begin drag drag drag drag up end", string.Join(" ", spy.Events));

        spy.Events.Clear();
        // This moves 4 units in all and stays on the bowl, which reaches from -150 to 150.
        host.Drag(new Vector2(100, 0), new Vector2(104, 0), steps: 2); // below the threshold: a click
        Assert.Contains("click", spy.Events);
        Assert.DoesNotContain("begin", spy.Events);
    }

    [Fact]
    public void Mask_stops_hits_outside_its_rect()
    {
        var host = new HeadlessHost();
        var viewport = host.Add(new Node("Viewport") { SizeDelta = new Vector2(100, 100) });
        viewport.AddBehaviour<Mask>();
        // The row covers y -50 to 250 but the viewport only -50 to 50, so a point at y 200 is
        // inside the row and still cut off by its parent's mask.
        var (_, inner) = MakeButton(viewport, "Row", new Vector2(0, 100), new Vector2(100, 300));
        int clicks = 0;
        inner.OnClick.AddListener(() => clicks++);
        host.Click(new Vector2(0, 200)); // on the row, but outside the viewport
        Assert.Equal(0, clicks);
        host.Click(new Vector2(0, 0));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Rotated_and_scaled_nodes_hit_test_their_true_shape()
    {
        var host = new HeadlessHost();
        var n = host.Add(new Node("Fish") { SizeDelta = new Vector2(200, 20), Rotation = 90, Scale = new Vector2(2, 1) });
        n.AddBehaviour<HitArea>();
        // 200 wide, doubled and turned upright: it spans y -200..200 and x -10..10
        Assert.Same(n, host.Context.Pointer.Raycast(new Vector2(0, 190)));
        Assert.Null(host.Context.Pointer.Raycast(new Vector2(0, 210)));
        // Without the rotation the node would span x -200 to 200 and this point would hit, so the
        // miss shows that the turn is taken into account. No Step is needed before a raycast.
        Assert.Null(host.Context.Pointer.Raycast(new Vector2(15, 0)));
    }

    /// <summary>
    /// Takes down the events in the order they arrive. It handles clicks and drags on one node, so
    /// a test can tell which of the two a gesture became.
    /// </summary>
    private sealed class Spy : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler,
        IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Events = new();
        public void OnPointerDown(PointerEvent e) => Events.Add("down");
        public void OnPointerUp(PointerEvent e) => Events.Add("up");
        public void OnPointerClick(PointerEvent e) => Events.Add("click");
        public void OnPointerEnter(PointerEvent e) => Events.Add("enter");
        public void OnBeginDrag(PointerEvent e) => Events.Add("begin");
        public void OnDrag(PointerEvent e) => Events.Add("drag");
        public void OnEndDrag(PointerEvent e) => Events.Add("end");
    }
}
