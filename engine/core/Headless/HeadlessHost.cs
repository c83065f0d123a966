using System.Numerics;
using FishTable.Engine.Bundles;
using FishTable.Engine.Scenes;
using FishTable.Engine.UI;

namespace FishTable.Engine.Headless;

/// <summary>
/// Runs the engine's real frame pipeline without a window, on a manual clock: a test steps frames,
/// presses the pointer at a position or on a node, types into the focused field and reads labels.
/// Errors in hooks are rethrown by default so that a test fails where the fault is.
/// </summary>
public sealed class HeadlessHost
{
    public readonly HeadlessPlatform Platform = new();
    public readonly EngineContext Context;

    /// <summary>Seconds of one stepped frame.</summary>
    public float FrameSeconds = 1f / 60f;

    public HeadlessHost(EngineOptions? options = null)
    {
        options ??= new EngineOptions { RethrowErrors = true };
        Context = new EngineContext(Platform, options);
        if (Platform.Fonts.TryLoadUiFont(out var font, out _)) Context.UiFont = font;
    }

    public ScriptedInput Input => Platform.ScriptedInput;
    public HeadlessGraphics Graphics => Platform.HeadlessGraphics;
    public RecordingAudio Audio => Platform.RecordingAudio;
    public ManualClock Clock => Platform.Clock;
    public Scene Scene => Context.Scenes.Active;

    /// <summary>Runs <paramref name="frames"/> frames of <see cref="FrameSeconds"/> each.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) StepBy(FrameSeconds);
    }

    /// <summary>Runs one frame of <paramref name="seconds"/>.</summary>
    public void StepBy(float seconds)
    {
        Clock.Advance((long)Math.Round(seconds * 1000.0));
        Context.RunFrame(seconds);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> have passed (rounded up to whole frames).</summary>
    public void StepSeconds(float seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FrameSeconds - 1e-4);
        Step(Math.Max(1, frames));
    }

    /// <summary>Steps until the condition holds; false when it still fails after <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Adds a scene root to the open scene (its behaviours come alive at once).</summary>
    public Node Add(Node root) => Context.Scenes.Active.Add(root);

    /// <summary>Asks for a scene and runs the frame that switches to it.</summary>
    public SceneLoadOperation LoadScene(string name)
    {
        var op = Context.Scenes.LoadScene(name);
        if (!op.IsDone) Step();
        return op;
    }

    public void AddBundle(AssetBundle bundle) => Context.Bundles.Add(bundle);

    /// <summary>The node at a path (first part a root's name) in the open scene or the kept objects.</summary>
    public Node Find(string path) => Context.Find(path) ?? throw new InvalidOperationException(
        $"No node at \"{path}\". Roots: {string.Join(", ", Context.Scenes.Active.Roots.Concat(Context.Scenes.Kept.Roots).Select(r => r.Name))}.");

    public string LabelText(string path) => Find(path).GetInChildren<Label>(includeInactive: true)?.Text
        ?? throw new InvalidOperationException($"Node \"{path}\" has no label.");

    public void PointerMove(Vector2 position)
    {
        Input.MoveTo(position);
        Step();
    }

    /// <summary>Press and release at a canvas point in two frames; the target is whatever is topmost there.</summary>
    public void Click(Vector2 position)
    {
        Input.Down(position);
        Step();
        Input.Up();
        Step();
    }

    /// <summary>Clicks the centre of a node's rect (what is on top there gets it, as for a player).</summary>
    public void Click(Node node)
    {
        if (!node.ActiveInHierarchy) throw new InvalidOperationException($"Node \"{node.Path}\" is not active; a player could not press it.");
        Click(CentreOf(node));
    }

    public void Click(string path) => Click(Find(path));

    public static Vector2 CentreOf(Node node) => node.LocalToWorld(node.LocalRect.Center);

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over <paramref name="steps"/> frames, releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        Input.Down(from);
        Step();
        for (int i = 1; i <= steps; i++)
        {
            Input.MoveTo(Vector2.Lerp(from, to, i / (float)steps));
            Step();
        }
        Input.Up();
        Step();
    }

    /// <summary>Types text into the selected field in one frame.</summary>
    public void Type(string text)
    {
        Input.Type(text);
        Step();
    }

    public void PressKey(Platform.Key key)
    {
        Input.Key(key);
        Step();
    }
}
