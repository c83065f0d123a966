using System.Numerics;
using FishTable.Engine.Scenes;

namespace FishTable.Engine.UI;

/// <summary>
/// A pointer event. One instance is reused for every event: read it in the handler, do not keep it.
/// Positions are canvas units (y up).
/// </summary>
public sealed class PointerEvent
{
    public Vector2 Position;
    public Vector2 Delta;
    public Vector2 PressPosition;

    /// <summary>The raycast target under the pointer when the event was raised.</summary>
    public Node? Target;

    /// <summary>The raycast target the press started on.</summary>
    public Node? PressTarget;

    /// <summary>Wheel movement for scroll events (positive: content moves up).</summary>
    public float Wheel;

    /// <summary>True once a drag started during this press (the click is then suppressed).</summary>
    public bool Dragging;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEvent e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEvent e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEvent e); }
public interface IDragHandler { void OnDrag(PointerEvent e); }
public interface IEndDragHandler { void OnEndDrag(PointerEvent e); }
public interface IScrollHandler { void OnScroll(PointerEvent e); }

/// <summary>Gets keyboard focus when pressed (the input field); loses it when something else is pressed.</summary>
public interface ISelectable
{
    void OnSelect();
    void OnDeselect();
}

/// <summary>Keys and typed text go to the selected behaviour when it implements this.</summary>
public interface IKeyboardHandler
{
    void OnKey(Platform.Key key);
    void OnText(string text);
}

/// <summary>A behaviour whose node's rect can receive pointer events.</summary>
public interface IRaycastTarget
{
    bool RaycastTarget { get; }
}
