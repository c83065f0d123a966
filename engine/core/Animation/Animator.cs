using FishTable.Engine.Rendering;
using FishTable.Engine.Scenes;
using FishTable.Engine.UI;

namespace FishTable.Engine.Animation;

/// <summary>
/// One named animation: sprite frames at a rate, and/or a property curve over <see cref="Length"/>
/// seconds (<see cref="Apply"/> gets the node and the normalized time 0..1).
/// </summary>
public sealed class AnimationState
{
    public readonly string Name;
    public Sprite[] Frames = Array.Empty<Sprite>();
    public float FramesPerSecond = 12f;
    public bool Loop = true;
    public Action<Node, float>? Apply;
    private float _length = -1f;

    public AnimationState(string name)
    {
        Name = name ?? "";
    }

    /// <summary>Seconds of one pass; by default the frames' duration.</summary>
    public float Length
    {
        get => _length >= 0f ? _length : Frames.Length / MathF.Max(0.001f, FramesPerSecond);
        set => _length = float.IsFinite(value) ? MathF.Max(0f, value) : 0f;
    }
}

/// <summary>
/// Plays named states on the node's image (or <see cref="Target"/>). <see cref="OnStateEnd"/> runs when a
/// state reaches its end: once for a one-shot state, at every pass for a looping one.
/// </summary>
public sealed class Animator : Behaviour
{
    private Dictionary<string, AnimationState> _states = new(StringComparer.Ordinal);
    private AnimationState? _current;
    private float _time;
    private bool _ended;

    public Image? Target;

    /// <summary>Multiplies the playing speed (0 holds the animation).</summary>
    public float Speed = 1f;

    public readonly UiEvent<string> OnStateEnd = new();

    public string? CurrentState => _current?.Name;

    public float NormalizedTime
    {
        get
        {
            if (_current == null) return 0f;
            float len = _current.Length;
            return len <= 0f ? 1f : Math.Clamp(_time / len, 0f, 1f);
        }
    }

    public Animator AddState(AnimationState state)
    {
        _states[state.Name] = state;
        return this;
    }

    public bool HasState(string name) => name != null && _states.ContainsKey(name);

    /// <summary>Starts a state from its beginning; an unknown name is logged and changes nothing.</summary>
    public void Play(string name)
    {
        if (name == null || !_states.TryGetValue(name, out var s))
        {
            _node?.Context?.Log.Warning($"Animator on \"{_node?.Path}\" has no state \"{name}\".");
            return;
        }
        _current = s;
        _time = 0f;
        _ended = false;
        Show(0f);
    }

    public bool IsPlaying(string name) => _current != null && _current.Name == name && !_ended;

    protected internal override void OnCreate() => Target ??= Node.Get<Image>();

    protected internal override void Update()
    {
        var s = _current;
        if (s == null || _ended) return;
        float speed = float.IsFinite(Speed) ? Speed : 0f;
        _time += Time.DeltaTime * speed;
        float len = s.Length;
        if (len <= 0f || _time >= len)
        {
            if (s.Loop && len > 0f)
            {
                _time %= len;
                Show(_time / len);
                OnStateEnd.Invoke(s.Name);
                return;
            }
            _time = len;
            _ended = true;
            Show(1f);
            OnStateEnd.Invoke(s.Name);
            return;
        }
        Show(_time / len);
    }

    private void Show(float t)
    {
        var s = _current!;
        if (s.Frames.Length > 0 && Target != null)
        {
            int frame = Math.Min(s.Frames.Length - 1, (int)(t * s.Frames.Length));
            Target.Sprite = s.Frames[frame];
        }
        s.Apply?.Invoke(Node, t);
    }

    protected internal override void OnCloned(Behaviour original)
    {
        _states = new Dictionary<string, AnimationState>(((Animator)original)._states, StringComparer.Ordinal);
    }
}
