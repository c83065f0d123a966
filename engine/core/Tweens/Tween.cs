using FishTable.Engine.Scenes;

namespace FishTable.Engine.Tweens;

/// <summary>
/// One tween. It starts in the frame's tween step after it was made; it takes its start value when its
/// delay is over, so it begins from wherever the target is then. The default ease is <see cref="Ease.OutQuad"/>.
/// Configure with the fluent setters right after creating it.
/// </summary>
public abstract class Tween
{
    /// <summary>The node whose destruction kills this tween (null: none).</summary>
    public readonly Node? Target;

    public float Duration;
    public float Delay;
    public Ease Ease = Ease.OutQuad;

    /// <summary>Counts unscaled time (keeps running while the game is paused by time scale 0).</summary>
    public bool IgnoreTimeScale;

    private float _elapsed;
    private bool _begun;
    private Action? _onComplete;
    private Action? _onStart;
    private Action? _onUpdate;

    protected Tween(Node? target, float duration)
    {
        Target = target;
        Duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
    }

    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }
    public bool IsActive => !IsComplete && !IsKilled;

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetDelay(float seconds) { Delay = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f; return this; }
    public Tween SetUnscaled(bool unscaled = true) { IgnoreTimeScale = unscaled; return this; }

    /// <summary>
    /// Runs <paramref name="loops"/> passes (at least one) of <see cref="Duration"/> each; a yoyo's even
    /// passes run back to the start value. The completion runs once, after the last pass.
    /// </summary>
    public Tween SetLoops(int loops, LoopKind kind = LoopKind.Restart)
    {
        _loops = Math.Max(1, loops);
        _loopKind = kind;
        return this;
    }

    private int _loops = 1;
    private int _pass;
    private LoopKind _loopKind;

    /// <summary>Adds a completion callback; it runs once, after the end value is applied.</summary>
    public Tween OnComplete(Action callback) { _onComplete += callback; return this; }

    public Tween OnStart(Action callback) { _onStart += callback; return this; }
    public Tween OnUpdate(Action callback) { _onUpdate += callback; return this; }

    /// <summary>Stops the tween. With <paramref name="complete"/> it jumps to the end value and calls its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete)
        {
            if (!_begun) Begin();
            Apply(_loopKind == LoopKind.Yoyo && _loops % 2 == 0 ? 0f : 1f);
            IsComplete = true;
            _onComplete?.Invoke();
        }
        IsKilled = true;
    }

    /// <summary>Advances by <paramref name="dt"/>; true once finished.</summary>
    internal bool Step(float dt)
    {
        if (!IsActive) return true;
        _elapsed += dt;
        if (_elapsed < Delay) return false;
        if (!_begun)
        {
            _begun = true;
            Begin();
            _onStart?.Invoke();
            if (!IsActive) return true;
        }
        float t = Duration <= 0f ? 1f : Math.Min(1f, (_elapsed - Delay) / Duration);
        bool back = _loopKind == LoopKind.Yoyo && (_pass & 1) == 1;
        float e = Easing.Evaluate(Ease, t);
        Apply(back ? 1f - e : e);
        _onUpdate?.Invoke();
        if (t >= 1f && IsActive && _pass + 1 < _loops)
        {
            _pass++;
            _elapsed = Delay + (_elapsed - Delay - Duration);
            if (_loopKind == LoopKind.Restart) Apply(0f);
            return false;
        }
        if (t >= 1f && IsActive)
        {
            IsComplete = true;
            _onComplete?.Invoke();
            return true;
        }
        return !IsActive;
    }

    /// <summary>Takes the start value from the target.</summary>
    protected abstract void Begin();

    /// <summary>Applies eased progress (0 = start value, 1 = end value; may overshoot with back curves).</summary>
    protected abstract void Apply(float eased);
}
