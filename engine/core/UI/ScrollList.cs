using System.Numerics;
using FishTable.Engine.Scenes;

namespace FishTable.Engine.UI;

/// <summary>
/// A vertical scroll view: a masked <see cref="Viewport"/> and a <see cref="Content"/> node (laid out by a
/// <see cref="VerticalLayout"/>) that the player drags or wheels. <see cref="NormalizedPosition"/> is 1 at
/// the top and 0 at the bottom. Rows can be made from a template with <see cref="AddRow"/>.
/// </summary>
public sealed class ScrollList : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private float _offset;
    private float _velocity;
    private bool _dragging;

    public Node? Viewport;
    public Node? Content;

    /// <summary>Canvas units per wheel step.</summary>
    public float WheelStep = 40f;

    /// <summary>Fraction of speed kept per second after a drag (0: stop at once).</summary>
    public float DecelerationRate = 0.135f;

    public readonly UiEvent<float> OnValueChanged = new();

    /// <summary>Makes a scroll list under <paramref name="node"/>: a masked viewport filling it and a content node.</summary>
    public static ScrollList Create(Node node)
    {
        var viewport = new Node("Viewport");
        viewport.Stretch();
        viewport.AddBehaviour<Mask>();
        viewport.AddBehaviour<HitArea>();
        var content = new Node("Content");
        content.SetAnchors(new Vector2(0f, 1f), new Vector2(1f, 1f));
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = new Vector2(0f, 0f);
        content.AddBehaviour<VerticalLayout>();
        viewport.Add(content);
        node.Add(viewport);
        var list = node.AddBehaviour(new ScrollList { Viewport = viewport, Content = content });
        return list;
    }

    private float MaxOffset
    {
        get
        {
            if (Viewport == null || Content == null) return 0f;
            return MathF.Max(0f, Content.Size.Y - Viewport.Size.Y);
        }
    }

    public float NormalizedPosition
    {
        get
        {
            float max = MaxOffset;
            return max <= 0f ? 1f : 1f - _offset / max;
        }
        set
        {
            if (!float.IsFinite(value)) return;
            Layout();
            SetOffset((1f - Math.Clamp(value, 0f, 1f)) * MaxOffset);
            _velocity = 0f;
        }
    }

    /// <summary>Makes a row from <paramref name="template"/> at the end of the content.</summary>
    public Node AddRow(Node template)
    {
        if (Content == null) throw new InvalidOperationException("This scroll list has no Content node; make it with ScrollList.Create or set Content.");
        var row = NodeCloner.Instantiate(template, Content);
        row.SetActive(true);
        return row;
    }

    /// <summary>Destroys every row (at the end of the frame).</summary>
    public void ClearRows()
    {
        if (Content == null) return;
        foreach (var c in Content.Children) c.Destroy();
    }

    private void Layout() => Content?.Get<VerticalLayout>()?.Rebuild();

    private void SetOffset(float offset)
    {
        float clamped = Math.Clamp(offset, 0f, MaxOffset);
        bool changed = clamped != _offset;
        _offset = clamped;
        if (Content != null) Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, _offset);
        if (changed) OnValueChanged.Invoke(NormalizedPosition);
    }

    protected internal override void LateUpdate()
    {
        Layout();
        if (!_dragging && _velocity != 0f)
        {
            float dt = Time.UnscaledDeltaTime;
            SetOffset(_offset + _velocity * dt);
            _velocity *= MathF.Pow(DecelerationRate, dt);
            if (MathF.Abs(_velocity) < 1f || _offset <= 0f || _offset >= MaxOffset) _velocity = 0f;
        }
        else SetOffset(_offset);
    }

    void IBeginDragHandler.OnBeginDrag(PointerEvent e)
    {
        _dragging = true;
        _velocity = 0f;
    }

    void IDragHandler.OnDrag(PointerEvent e)
    {
        // dragging up (positive y) moves the content up: the offset grows
        SetOffset(_offset + e.Delta.Y);
        float dt = Time.UnscaledDeltaTime;
        if (dt > 0f) _velocity = e.Delta.Y / dt;
    }

    void IEndDragHandler.OnEndDrag(PointerEvent e) => _dragging = false;

    void IScrollHandler.OnScroll(PointerEvent e)
    {
        _velocity = 0f;
        SetOffset(_offset - e.Wheel * WheelStep);
    }
}
