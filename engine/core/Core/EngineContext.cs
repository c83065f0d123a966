using FishTable.Engine.Bundles;
using FishTable.Engine.Input;
using FishTable.Engine.Platform;
using FishTable.Engine.Rendering;
using FishTable.Engine.Resources;
using FishTable.Engine.Routines;
using FishTable.Engine.Scenes;
using FishTable.Engine.Tweens;
using FishTable.Engine.UI;

namespace FishTable.Engine;

/// <summary>
/// One running engine: the scene tree, the clock, routines, tweens, pointer routing and rendering over one
/// platform. <see cref="RunFrame"/> is the whole frame, in this order:
/// 1. advance the clock; 2. drain the main-thread queue; 3. input (poll, focus, pointer and key routing);
/// 4. start hooks of new behaviours; 5. fixed steps; 6. updates in creation order; 7. timed routines;
/// 8. tweens; 9. late updates; 10. deferred destroys; 11. scene switch; 12. audio; 13. render.
/// Everything here is main-thread only except <see cref="MainThread"/>.Post.
/// </summary>
public sealed class EngineContext
{
    public readonly IPlatform Platform;
    public readonly EngineOptions Options;
    public readonly EngineLog Log = new();
    public readonly FrameTime Time = new();
    public readonly MainThreadQueue MainThread = new();
    public readonly InputState Input = new();
    public readonly Camera2D Camera = new();
    public readonly LoadedBundles Bundles = new();
    public readonly BuiltinResources Resources;
    public readonly SceneManager Scenes;
    public readonly RoutineRunner Routines;
    public readonly TweenRunner Tweens;
    public readonly PointerRouter Pointer;
    public readonly AssetLookup Assets;
    private readonly Renderer _renderer;

    private readonly List<Behaviour> _behaviours = new();
    private readonly List<Node> _pendingDestroy = new();
    private readonly InputFrame _inputFrame = new();
    private float _fixedAccumulator;
    private bool _hadFocus = true;

    public EngineContext(IPlatform platform, EngineOptions? options = null)
    {
        Platform = platform ?? throw new ArgumentNullException(nameof(platform));
        Options = options ?? new EngineOptions();
        Resources = Options.Resources ?? new BuiltinResources();
        Scenes = new SceneManager(this);
        Routines = new RoutineRunner(this);
        Tweens = new TweenRunner(this);
        Pointer = new PointerRouter(this);
        Assets = new AssetLookup(this);
        _renderer = new Renderer(this);
    }

    /// <summary>The UI font; set by the host once the platform's font source has loaded it.</summary>
    public FontHandle UiFont;

    /// <summary>True once the game asked to quit or the window was closed.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    /// <summary>Live behaviours, in creation order.</summary>
    public int BehaviourCount => _behaviours.Count;

    /// <summary>The draw calls of the last frame's render walk (for tests and tools).</summary>
    public int LastDrawCalls => _renderer.LastDrawCalls;

    public void RunFrame(float realDeltaSeconds)
    {
        Time.Advance(realDeltaSeconds);
        MainThread.Drain(Log);
        ReadInput();
        RunStarts();
        RunFixedSteps();
        RunUpdates(static b => b.Update(), "Update");
        Routines.Update();
        Tweens.Update();
        RunUpdates(static b => b.LateUpdate(), "LateUpdate");
        ApplyDestroys();
        Scenes.ApplyPendingLoad();
        ApplyDestroys();
        Platform.Audio.Update();
        _renderer.Render(Platform.Graphics);
    }

    private void ReadInput()
    {
        _inputFrame.Clear();
        try
        {
            Platform.Input.Poll(_inputFrame);
        }
        catch (Exception e)
        {
            Log.Error("Input backend failed: " + e.Message);
            _inputFrame.Clear();
        }
        Input.Apply(_inputFrame);
        if (_inputFrame.CloseRequested) QuitRequested = true;
        if (_inputFrame.HasFocus != _hadFocus)
        {
            _hadFocus = _inputFrame.HasFocus;
            bool focused = _hadFocus;
            int count = _behaviours.Count;
            for (int i = 0; i < count; i++)
            {
                var b = _behaviours[i];
                if (b.IsActiveAndEnabled) Invoke(b, x => x.OnFocusChanged(focused), "OnFocusChanged");
            }
        }
        Pointer.Process(Input);
    }

    private void RunStarts()
    {
        int count = _behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _behaviours[i];
            if (b._started || !b.IsActiveAndEnabled) continue;
            b._started = true;
            Invoke(b, static x => x.Start(), "Start");
        }
    }

    private void RunFixedSteps()
    {
        _fixedAccumulator += Time.DeltaTime;
        float step = Time.FixedDeltaTime;
        int steps = 0;
        while (_fixedAccumulator >= step)
        {
            _fixedAccumulator -= step;
            if (++steps > Options.MaxFixedStepsPerFrame)
            {
                _fixedAccumulator = 0f;
                break;
            }
            RunUpdates(static b => b.FixedUpdate(), "FixedUpdate");
        }
    }

    private void RunUpdates(Action<Behaviour> hook, string name)
    {
        int count = _behaviours.Count; // behaviours created during this pass wait for the next frame
        for (int i = 0; i < count; i++)
        {
            var b = _behaviours[i];
            if (!b._started || !b.IsActiveAndEnabled) continue;
            Invoke(b, hook, name);
        }
    }

    internal void Register(Behaviour b) => _behaviours.Add(b);

    internal void QueueDestroy(Node n) => _pendingDestroy.Add(n);

    private void ApplyDestroys()
    {
        // Destroy hooks may destroy more nodes; keep going until the queue is empty.
        for (int i = 0; i < _pendingDestroy.Count; i++)
        {
            var n = _pendingDestroy[i];
            if (!n._destroyed) Lifecycle.DestroyNow(n);
        }
        _pendingDestroy.Clear();
        int w = 0;
        for (int i = 0; i < _behaviours.Count; i++)
        {
            var b = _behaviours[i];
            if (!b._destroyed) _behaviours[w++] = b;
        }
        if (w != _behaviours.Count) _behaviours.RemoveRange(w, _behaviours.Count - w);
    }

    internal void Invoke(Behaviour b, Action<Behaviour> hook, string name)
    {
        try
        {
            hook(b);
        }
        catch (Exception e)
        {
            Log.Error($"{b.GetType().Name}.{name} on \"{b._node?.Path}\" failed: {e}");
            if (Options.RethrowErrors) throw;
        }
    }

    /// <summary>Finds a node by path in the open scene, then among kept objects.</summary>
    public Node? Find(string path) => Scenes.Find(path);
}
