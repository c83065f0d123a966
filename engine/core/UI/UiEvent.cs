namespace FishTable.Engine.UI;

/// <summary>
/// A widget event with listeners added in code. Listeners run in the order added; a copy of a widget made
/// from a template starts with no listeners.
/// </summary>
public sealed class UiEvent : Scenes.ICopyOnClone
{
    private readonly List<Action> _listeners = new();

    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    public void Invoke()
    {
        if (_listeners.Count == 0) return;
        foreach (var l in _listeners.ToArray()) l();
    }

    object Scenes.ICopyOnClone.CopyForClone() => new UiEvent();
}

/// <summary>A widget event with a value.</summary>
public sealed class UiEvent<T> : Scenes.ICopyOnClone
{
    private readonly List<Action<T>> _listeners = new();

    public void AddListener(Action<T> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    public void Invoke(T value)
    {
        if (_listeners.Count == 0) return;
        foreach (var l in _listeners.ToArray()) l(value);
    }

    object Scenes.ICopyOnClone.CopyForClone() => new UiEvent<T>();
}
