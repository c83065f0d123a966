/*
 * Checks when the engine calls a behaviour's hooks and what happens to nodes as they are added,
 * found, kept, cloned and destroyed. Each test builds nodes on a HeadlessHost, moves time forward
 * with Step and then looks at the result. Probes in one test write to the same list, so the order
 * of its entries is the order of the calls across nodes. Clearing that list between steps limits
 * the next assertion to what happened since.
 */
using FishTable.Engine.Headless;
using FishTable.Engine.Scenes;

namespace FishTable.Tests;

public class LifecycleTests
{
    [Fact]
    public void Hooks_run_in_order_over_a_behaviours_life()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        var node = new Node("a");
        node.AddBehaviour(new Probe(log, "a"));
        Assert.Empty(log); // nothing happens off-scene

        // Adding the node to the host runs Create and Enable inside the call; Start waits for the
        // first Step, where it comes just before the first Update.
        host.Add(node);
        Assert.Equal(new[] { "a:Create", "a:Enable" }, log);

        host.Step();
        Assert.Equal(new[] { "a:Create", "a:Enable", "a:Start", "a:Update", "a:LateUpdate" }, log);

        log.Clear();
        // The change of focus is noticed by the next Step and reported ahead of Update. Losing
        // focus does not pause the updates.
        host.Input.HasFocus = false;
        host.Step();
        Assert.Equal(new[] { "a:FocusFalse", "a:Update", "a:LateUpdate" }, log);

        log.Clear();
        node.SetActive(false);
        host.Step();
        Assert.Equal(new[] { "a:Disable" }, log);

        log.Clear();
        // Enable runs inside SetActive, but Create and Start do not come again: they belong to the
        // first activation. The node marked for destruction still gets one whole frame before
        // Disable and Destroy.
        node.SetActive(true);
        node.Destroy();
        Assert.Equal(new[] { "a:Enable" }, log); // destroy waits for the end of the frame
        host.Step();
        Assert.Equal(new[] { "a:Enable", "a:Update", "a:LateUpdate", "a:Disable", "a:Destroy" }, log);
        Assert.True(node.IsDestroyed);
        Assert.Empty(host.Scene.Roots);
    }

    [Fact]
    public void Inactive_node_gets_no_hooks_until_activated_and_then_children_follow_in_tree_order()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        var root = new Node("root");
        root.AddBehaviour(new Probe(log, "root"));
        var child = root.Add(new Node("child"));
        child.AddBehaviour(new Probe(log, "child"));
        // The root is switched off before it joins the scene, so even Create is held back, for the
        // child as well, although the child itself was never switched off.
        root.SetActive(false);
        host.Add(root);
        host.Step();
        Assert.Empty(log);

        // Activation runs the hooks without a Step. The walk is depth first and finishes Create
        // and Enable on one node before it goes on to the child.
        root.SetActive(true);
        Assert.Equal(new[] { "root:Create", "root:Enable", "child:Create", "child:Enable" }, log);
    }

    [Fact]
    public void Behaviours_update_in_creation_order_and_new_ones_wait_for_the_next_frame()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        var spawner = new Spawner(log);
        host.Add(new Node("s")).AddBehaviour(spawner);
        host.Add(new Node("b")).AddBehaviour(new Probe(log, "b"));
        // The first frame takes the spawner's counter to 1 and gets the Start entries out of the
        // way; the second takes it to 2, which triggers the spawn.
        host.Step();
        log.Clear();
        host.Step();
        // the spawned probe was created during spawner's update: created at once, started next frame
        Assert.Equal(new[] { "spawn", "c:Create", "c:Enable", "b:Update", "b:LateUpdate" }, log);
        log.Clear();
        host.Step();
        // Both sides are sorted, so this compares which entries occur and how often, not their
        // order. The one order that matters here, Start before Update, is checked on its own
        // below.
        Assert.Equal(new[] { "spawn-done", "b:Update", "c:Start", "c:Update", "b:LateUpdate", "c:LateUpdate" }.OrderBy(x => x), log.OrderBy(x => x));
        Assert.True(log.IndexOf("c:Start") < log.IndexOf("c:Update"));
    }

    /// <summary>
    /// Adds a node from inside its own Update, in its second frame only, so the test can see how
    /// the running update loop treats a newcomer.
    /// </summary>
    private sealed class Spawner(List<string> log) : Behaviour
    {
        private int _frames;

        protected override void Update()
        {
            _frames++;
            if (_frames == 2)
            {
                log.Add("spawn");
                Node.Scene!.Add(new Node("c")).AddBehaviour(new Probe(log, "c"));
            }
            else if (_frames == 3) log.Add("spawn-done");
        }
    }

    [Fact]
    public void Exceptions_in_hooks_are_logged_and_the_frame_goes_on_when_not_rethrowing()
    {
        var host = new HeadlessHost(new FishTable.Engine.EngineOptions { RethrowErrors = false });
        var log = new List<string>();
        // The throwing node is added first, so its failure comes before the good node's turn and
        // would cut that off if it ended the frame.
        host.Add(new Node("bad")).AddBehaviour(new Thrower());
        host.Add(new Node("good")).AddBehaviour(new Probe(log, "good"));
        host.Step(2);
        Assert.Contains("good:Update", log);
        Assert.Contains(host.Context.Log.Errors, e => e.Contains("Thrower.Update"));
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Find_by_path_and_child_by_index()
    {
        var host = new HeadlessHost();
        var root = host.Add(new Node("Canvas"));
        var panel = root.Add(new Node("Panel"));
        var title = panel.Add(new Node("Title"));
        panel.Add(new Node("Body"));
        // A path given to the host begins with the name of a root, while a path given to a node is
        // relative to it and leaves out its own name.
        Assert.Same(title, host.Find("Canvas/Panel/Title"));
        Assert.Same(title, root.Find("Panel/Title"));
        Assert.Same(title, panel.GetChild(0));
        Assert.Null(root.Find("Panel/Missing"));
        // Panel has two children, so 5 is out of range and throws, whereas an unknown path just
        // gives null. Title is a child of Panel, so the last call would close a loop in the tree.
        Assert.Throws<ArgumentOutOfRangeException>(() => panel.GetChild(5));
        Assert.Throws<InvalidOperationException>(() => panel.SetParent(title));
    }

    [Fact]
    public void First_instance_singleton_survives_loads_and_later_copies_are_destroyed()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        host.Context.Scenes.Registry.Register("A", s =>
        {
            s.Add(new Node("GM")).AddBehaviour<Manager>();
            s.Add(new Node("Lobby")).AddBehaviour(new Probe(log, "lobby"));
        }, builtIn: true);
        host.LoadScene("A");
        Assert.Equal(new[] { "lobby:Create", "lobby:Enable" }, log); // the root after the kept one still comes alive
        var first = Manager.Instance;
        Assert.NotNull(first);
        // The second load builds another Manager, whose OnCreate finds the field already set. The
        // Step lets the destruction of that copy take effect before the roots are counted.
        host.LoadScene("A");
        host.Step();
        Assert.Same(first, Manager.Instance);
        Assert.False(first!.IsDestroyed);
        Assert.Single(host.Context.Scenes.Kept.Roots);
        Assert.Equal(new[] { "Lobby" }, host.Scene.Roots.Select(r => r.Name));
        // The field is static and outlives the host, so it is cleared to keep a dead manager from
        // being taken for the first instance later in the same process.
        Manager.Instance = null;
    }

    private sealed class Manager : Behaviour
    {
        public static Manager? Instance;
        protected override void OnCreate() => KeepFirstInstance(ref Instance);
    }

    [Fact]
    public void Instantiate_copies_the_tree_and_points_fields_at_the_copy()
    {
        var host = new HeadlessHost();
        var template = new Node("Row");
        var label = template.Add(new Node("Text"));
        var outside = host.Add(new Node("Outside"));
        // The three fields cover three cases: a node inside the template, one outside it, and a
        // list holding an inside node. The copy must get its own child, the same outside node, and
        // a new list that holds its own child.
        var holder = template.AddBehaviour(new Holder { Own = label, Other = outside, List = new List<Node> { label } });
        template.SetActive(false);
        host.Add(template);

        var copy = NodeCloner.Instantiate(template, outside);
        var held = copy.Require<Holder>();
        Assert.NotSame(holder, held);
        Assert.Same(copy.GetChild(0), held.Own);
        Assert.Same(outside, held.Other);
        Assert.NotSame(holder.List, held.List);
        Assert.Same(copy.GetChild(0), held.List![0]);
        Assert.False(copy.ActiveSelf);
    }

    private sealed class Holder : Behaviour
    {
        public Node? Own;
        public Node? Other;
        public List<Node>? List;
    }
}
