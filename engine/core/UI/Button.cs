using FishTable.Engine.Scenes;

namespace FishTable.Engine.UI;

/// <summary>Colours a selectable widget shows through its target graphic's tint.</summary>
public struct StateColors
{
    public Color Normal;
    public Color Highlighted;
    public Color Pressed;
    public Color Disabled;

    public static StateColors Default => new()
    {
        Normal = Color.White,
        Highlighted = new Color(0.96f, 0.96f, 0.96f),
        Pressed = new Color(0.78f, 0.78f, 0.78f),
        Disabled = new Color(0.78f, 0.78f, 0.78f, 0.5f),
    };
}

/// <summary>
/// Shared behaviour of pressable widgets: interactable flag, hover and press state, and the state tint
/// on the target graphic (the node's own graphic by default).
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _interactable = true;
    protected bool Hovering;
    protected bool Pressing;

    public StateColors Colors = StateColors.Default;

    /// <summary>The graphic tinted by the state; default the first graphic on this node.</summary>
    public Graphic? TargetGraphic;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            ApplyTint();
        }
    }

    protected internal override void OnCreate()
    {
        TargetGraphic ??= Node.Get<Graphic>();
        ApplyTint();
    }

    protected internal override void OnDisable()
    {
        Hovering = Pressing = false;
        ApplyTint();
    }

    protected internal override void OnCloned(Behaviour original)
    {
        // the pointer is over the template, not over its copy
        Hovering = Pressing = false;
    }

    void IPointerDownHandler.OnPointerDown(PointerEvent e)
    {
        if (!_interactable) return;
        Pressing = true;
        ApplyTint();
        OnPressed(e);
    }

    /// <summary>Runs when an interactable widget is pressed.</summary>
    protected virtual void OnPressed(PointerEvent e)
    {
    }

    void IPointerUpHandler.OnPointerUp(PointerEvent e)
    {
        Pressing = false;
        ApplyTint();
    }

    void IPointerEnterHandler.OnPointerEnter(PointerEvent e)
    {
        Hovering = true;
        ApplyTint();
    }

    void IPointerExitHandler.OnPointerExit(PointerEvent e)
    {
        Hovering = false;
        ApplyTint();
    }

    protected void ApplyTint()
    {
        if (TargetGraphic == null) return;
        TargetGraphic.Tint = !_interactable ? Colors.Disabled
            : Pressing ? Colors.Pressed
            : Hovering ? Colors.Highlighted
            : Colors.Normal;
    }
}

/// <summary>A button: <see cref="OnClick"/> runs when a press and release land on it without a drag.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public readonly UiEvent OnClick = new();

    void IPointerClickHandler.OnPointerClick(PointerEvent e)
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        OnClick.Invoke();
    }

    /// <summary>Clicks from code, as if the player had (does nothing when not interactable).</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        OnClick.Invoke();
    }
}
