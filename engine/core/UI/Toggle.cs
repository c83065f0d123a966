namespace FishTable.Engine.UI;

/// <summary>
/// An on/off switch. A click flips it (unless its group forbids switching the last one off);
/// <see cref="SetIsOnWithoutNotify"/> changes it without running the listeners.
/// The <see cref="Checkmark"/> node is shown while on.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public readonly UiEvent<bool> OnValueChanged = new();

    /// <summary>Shown while the toggle is on, hidden while off.</summary>
    public Scenes.Node? Checkmark;

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Remove(this);
            _group = value;
            _group?.Add(this);
            if (_isOn) _group?.NotifyOn(this);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
        {
            ShowCheckmark();
            return;
        }
        if (!value && _group != null && !_group.AllowSwitchOff && _group.IsOnlyOn(this) && notify)
            return;
        _isOn = value;
        ShowCheckmark();
        if (value) _group?.NotifyOn(this, notify);
        if (notify) OnValueChanged.Invoke(value);
    }

    private void ShowCheckmark() => Checkmark?.SetActive(_isOn);

    protected internal override void OnCreate()
    {
        base.OnCreate();
        _group?.Add(this);
        ShowCheckmark();
    }

    protected internal override void OnDestroy() => _group?.Remove(this);

    void IPointerClickHandler.OnPointerClick(PointerEvent e)
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        IsOn = !_isOn;
    }
}

/// <summary>Keeps at most one of its toggles on (tabs).</summary>
public sealed class ToggleGroup : Scenes.Behaviour
{
    private List<Toggle> _toggles = new();

    /// <summary>When false, clicking the toggle that is on leaves it on.</summary>
    public bool AllowSwitchOff;

    internal void Add(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void Remove(Toggle t) => _toggles.Remove(t);

    internal bool IsOnlyOn(Toggle t)
    {
        foreach (var o in _toggles)
            if (o != t && o.IsOn) return false;
        return true;
    }

    internal void NotifyOn(Toggle on, bool notify = true)
    {
        foreach (var o in _toggles.ToArray())
        {
            if (o == on || !o.IsOn) continue;
            if (notify) o.IsOn = false;
            else o.SetIsOnWithoutNotify(false);
        }
    }

    public Toggle? ActiveToggle => _toggles.FirstOrDefault(t => t.IsOn);

    protected internal override void OnCloned(Scenes.Behaviour original)
    {
        // the copy's toggles register themselves when they come alive
        _toggles = new List<Toggle>();
    }
}
