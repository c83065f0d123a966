/*
 * Checks what a scene load does to the old scene, to the new one and to work still in progress.
 * Builders are registered by name, and LoadScene runs a frame and swaps the scene at its end, so
 * the returned operation is already done when the test looks at it. A refused load also finishes,
 * but carries an error and leaves the current scene alone.
 */
using FishTable.Engine.Headless;
using FishTable.Engine.Scenes;

namespace FishTable.Tests;

public class SceneLoadTests
{
    [Fact]
    public void Single_load_destroys_old_nodes_before_new_behaviours_are_created_in_scene_order()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        host.Context.Scenes.Registry.Register("Old", s =>
        {
            s.Add(new Node("o1")).AddBehaviour(new Probe(log, "o1"));
            s.Add(new Node("o2")).AddBehaviour(new Probe(log, "o2"));
        }, builtIn: true);
        host.Context.Scenes.Registry.Register("New", s =>
        {
            var n1 = s.Add(new Node("n1"));
            n1.AddBehaviour(new Probe(log, "n1"));
            n1.Add(new Node("n1child")).AddBehaviour(new Probe(log, "n1child"));
            s.Add(new Node("n2")).AddBehaviour(new Probe(log, "n2"));
        }, builtIn: true);

        host.LoadScene("Old");
        // This frame gets the Start entries of the old scene out of the way, so the journal read
        // below begins with a plain Update.
        host.Step();
        log.Clear();
        var op = host.LoadScene("New");

        Assert.True(op.IsDone);
        Assert.Equal("", op.Error);
        // The old scene gets its full last frame first. Its nodes are then disabled and destroyed
        // one after another before the first Create of the new scene, which goes depth first. No
        // Start shows up, as that waits for the next frame.
        Assert.Equal(new[]
        {
            "o1:Update", "o2:Update", "o1:LateUpdate", "o2:LateUpdate",
            "o1:Disable", "o1:Destroy", "o2:Disable", "o2:Destroy",
            "n1:Create", "n1:Enable", "n1child:Create", "n1child:Enable", "n2:Create", "n2:Enable",
        }, log);
        Assert.Equal("New", host.Scene.Name);
    }

    [Fact]
    public void Routines_and_tweens_of_the_old_scene_stop_on_load()
    {
        var host = new HeadlessHost();
        int ticks = 0;
        float scale = 0;
        host.Context.Scenes.Registry.Register("A", s =>
        {
            var n = s.Add(new Node("n"));
            var b = n.AddBehaviour<Plain>();
            b.StartRoutine(Forever(() => ticks++));
            FishTable.Engine.Tweens.TweenExtensions.ScaleTo(n, 5f, 10f).OnUpdate(() => scale = n.Scale.X);
        }, builtIn: true);
        host.Context.Scenes.Registry.Register("B", _ => { }, builtIn: true);
        host.LoadScene("A");
        host.Step(3);
        host.LoadScene("B");
        // The counts are read after the load because the old routine and tween may still move
        // during the frame that LoadScene runs.
        int ticksAtLoad = ticks;
        float scaleAtLoad = scale;
        host.Step(10);
        Assert.Equal(ticksAtLoad, ticks);
        Assert.Equal(scaleAtLoad, scale);
        // Zero entries show that the work was removed from the engine and is not merely paused.
        Assert.Equal(0, host.Context.Routines.Count);
        Assert.Equal(0, host.Context.Tweens.Count);
    }

    private sealed class Plain : Behaviour
    {
    }

    /// <summary>
    /// Has no end of its own, so a count that stops rising means that something outside stopped it.
    /// </summary>
    private static System.Collections.IEnumerator Forever(Action tick)
    {
        while (true)
        {
            tick();
            yield return null;
        }
    }

    [Theory]
    [InlineData("Nowhere", "No scene builder")]
    [InlineData("Lobby", "not in any loaded bundle")]
    public void Refused_loads_finish_with_an_error_and_keep_the_scene(string scene, string message)
    {
        var host = new HeadlessHost();
        // Lobby is registered without builtIn, so it has to come from a loaded bundle and is
        // refused. "Nowhere" has no builder at all, which gives the other message.
        host.Context.Scenes.Registry.Register("Lobby", s => s.Add(new Node("lobby")));
        host.Context.Scenes.Registry.Register("Start", s => s.Add(new Node("start")), builtIn: true);
        host.LoadScene("Start");
        var op = host.LoadScene(scene);
        Assert.True(op.IsDone);
        Assert.Contains(message, op.Error);
        Assert.Equal("Start", host.Scene.Name);
        Assert.NotNull(host.Find("start"));
    }
}
