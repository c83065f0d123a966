using System.Numerics;
using FishTable.Engine.Scenes;

namespace FishTable.Launcher.Demo;

/// <summary>Swims across the sea and comes back in from the other side, bobbing a little.</summary>
internal sealed class SwimmingFish : Behaviour
{
    public float Speed = 80f;
    public float BaseY;
    public float Phase;

    protected override void Update()
    {
        var p = Node.AnchoredPosition;
        float x = p.X + Speed * Time.DeltaTime;
        float half = 640f + Node.SizeDelta.X;
        if (Speed > 0 && x > half) x = -half;
        if (Speed < 0 && x < -half) x = half;
        float y = BaseY + 12f * MathF.Sin((float)Time.Time * 1.5f + Phase);
        Node.AnchoredPosition = new Vector2(x, y);
    }
}

/// <summary>Rises to the surface and starts again at the bottom.</summary>
internal sealed class RisingBubble : Behaviour
{
    public float Speed = 40f;
    public float Phase;

    protected override void Update()
    {
        var p = Node.AnchoredPosition;
        float y = p.Y + Speed * Time.DeltaTime;
        if (y > 400f) y = -400f;
        float x = p.X + 10f * MathF.Sin((float)Time.Time * 2f + Phase) * Time.DeltaTime;
        Node.AnchoredPosition = new Vector2(x, y);
    }
}

/// <summary>Turns the gun towards the pointer (never below the horizon).</summary>
internal sealed class GunAim : Behaviour
{
    protected override void Update()
    {
        var d = Context.Input.PointerPosition - Node.WorldPosition;
        if (d.LengthSquared() < 1f || !float.IsFinite(d.X) || !float.IsFinite(d.Y)) return;
        // The gun picture points up; 0 degrees is straight up, positive turns left.
        float deg = MathF.Atan2(-d.X, d.Y) * (180f / MathF.PI);
        Node.Rotation = Math.Clamp(deg, -80f, 80f);
    }
}

/// <summary>
/// Shows a button's hover and pressed pictures (brighter and pushed in) beside the press tint.
/// </summary>
internal sealed class ButtonSprites : Behaviour, FishTable.Engine.UI.IPointerEnterHandler, FishTable.Engine.UI.IPointerExitHandler,
    FishTable.Engine.UI.IPointerDownHandler, FishTable.Engine.UI.IPointerUpHandler
{
    public FishTable.Engine.UI.Image Target = null!;
    public FishTable.Engine.Rendering.Sprite? Normal, Hover, Pressed;
    private bool _over, _down;

    public void OnPointerEnter(FishTable.Engine.UI.PointerEvent e) { _over = true; Show(); }
    public void OnPointerExit(FishTable.Engine.UI.PointerEvent e) { _over = false; Show(); }
    public void OnPointerDown(FishTable.Engine.UI.PointerEvent e) { _down = true; Show(); }
    public void OnPointerUp(FishTable.Engine.UI.PointerEvent e) { _down = false; Show(); }

    protected override void OnDisable()
    {
        _over = _down = false;
        Show();
    }

    private void Show() => Target.Sprite = (_down ? Pressed : _over ? Hover : null) ?? Normal;
}
