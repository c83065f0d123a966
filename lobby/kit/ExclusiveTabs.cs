using FishTable.Engine.UI;

namespace FishTable.App;

/// <summary>
/// Tabs of one dialog: one toggle group, at most one tab on, and a tab's handler runs only for the toggle
/// that was switched on (the one switched off by the same click stays quiet).
/// </summary>
public sealed class ExclusiveTabs
{
    private readonly List<Toggle> _tabs = new();

    public ToggleGroup Group { get; }

    public ExclusiveTabs(ToggleGroup group)
    {
        Group = group;
        group.AllowSwitchOff = false;
    }

    public IReadOnlyList<Toggle> Tabs => _tabs;

    /// <summary>Adds <paramref name="tab"/> to the group; <paramref name="onSelected"/> runs each time it is switched on.</summary>
    public Toggle Add(Toggle tab, Action onSelected)
    {
        tab.Group = Group;
        tab.OnValueChanged.AddListener(on =>
        {
            if (on) onSelected();
        });
        _tabs.Add(tab);
        return tab;
    }

    /// <summary>Switches tab <paramref name="index"/> on; its handler runs even when it was already on.</summary>
    public void Select(int index)
    {
        if ((uint)index >= (uint)_tabs.Count) return;
        var tab = _tabs[index];
        if (tab.IsOn)
        {
            tab.SetIsOnWithoutNotify(false);
        }
        tab.IsOn = true;
    }

    /// <summary>The index of the tab that is on, or -1.</summary>
    public int Selected => _tabs.FindIndex(t => t.IsOn);
}
