using FishTable.Engine.Rendering;
using FishTable.Engine.Scenes;

namespace FishTable.Engine.UI;

/// <summary>Base of visible widgets: a colour, a transition tint (set by buttons) and a raycast flag.</summary>
public abstract class Graphic : Behaviour, IDrawable, IRaycastTarget
{
    /// <summary>The widget's colour; its alpha is the widget's alpha.</summary>
    public Color Color = Color.White;

    /// <summary>Multiplied with <see cref="Color"/> when drawn; buttons and toggles use it for their states.</summary>
    public Color Tint = Color.White;

    /// <summary>True when this widget's rect takes pointer events.</summary>
    public bool RaycastTarget { get; set; } = true;

    public float Alpha
    {
        get => Color.A;
        set => Color.A = value;
    }

    protected Color DrawColor => Color * Tint;

    public abstract void Draw(in DrawArgs args);
}

/// <summary>An invisible rect that takes pointer events (a touch area without a picture).</summary>
public sealed class HitArea : Behaviour, IRaycastTarget
{
    public bool RaycastTarget { get; set; } = true;
}

/// <summary>Clips the drawing and the pointer hits of the node's children to the node's rect.</summary>
public sealed class Mask : Behaviour
{
}

public enum ImageFill
{
    /// <summary>The whole picture over the rect.</summary>
    Simple,

    /// <summary>Only the left part of the rect, <see cref="Image.FillAmount"/> wide (bars).</summary>
    Horizontal,

    /// <summary>Only the bottom part, <see cref="Image.FillAmount"/> high.</summary>
    Vertical,

    /// <summary>
    /// A pie of <see cref="Image.FillAmount"/> of a turn, clockwise from twelve o'clock (cool-downs). Drawn as
    /// <see cref="Image.RadialColumns"/> upright strips of the picture, each cut where the pie's edge crosses it.
    /// </summary>
    Radial360,
}

/// <summary>A picture stretched over the node's rect (a plain coloured rect without a sprite).</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite;
    public ImageFill Fill = ImageFill.Simple;

    /// <summary>0 to 1, for the filled modes.</summary>
    public float FillAmount = 1f;

    /// <summary>Strips a radial fill is drawn with (more is smoother, each is one quad).</summary>
    public int RadialColumns = 32;

    /// <summary>Keep the picture's aspect ratio inside the rect (centred).</summary>
    public bool PreserveAspect;

    /// <summary>Sizes the node to the sprite's natural size.</summary>
    public void SetNativeSize()
    {
        if (Sprite != null) Node.Size = Sprite.Size;
    }

    public override void Draw(in DrawArgs args)
    {
        var rect = Node.LocalRect;
        var src = Sprite?.Source ?? default;
        var tex = Sprite?.Texture ?? default;
        if (PreserveAspect && Sprite != null && src.Width > 0 && src.Height > 0)
        {
            float s = MathF.Min(rect.Width / src.Width, rect.Height / src.Height);
            var size = new System.Numerics.Vector2(src.Width * s, src.Height * s);
            rect = RectF.FromCenter(rect.Center, size);
        }
        float f = Math.Clamp(FillAmount, 0f, 1f);
        if (Fill == ImageFill.Radial360 && !(f >= 1f))
        {
            DrawRadial(args, tex, src, rect, f);
            return;
        }
        if (Fill == ImageFill.Horizontal)
        {
            rect.Width *= f;
            src.Width *= f;
        }
        else if (Fill == ImageFill.Vertical)
        {
            rect.Height *= f;
            // the bottom of the picture is the end of its rows in image space
            src.Y += src.Height * (1f - f);
            src.Height *= f;
        }
        args.DrawQuad(tex, src, rect, DrawColor);
    }

    /// <summary>
    /// The pie as upright strips: right of the centre a strip is lit from the top down to where the edge at
    /// angle a (clockwise from up) crosses it, left of it from the bottom up; past half a turn the right half
    /// is whole. NaN fills draw nothing.
    /// </summary>
    private void DrawRadial(in DrawArgs args, Platform.TextureHandle tex, RectF src, RectF rect, float f)
    {
        if (!(f > 0f)) return;
        int n = Math.Clamp(RadialColumns, 2, 256) & ~1;
        float a = f * MathF.Tau, sin = MathF.Sin(a), cos = MathF.Cos(a);
        float cx = rect.X + rect.Width * 0.5f, cy = rect.Y + rect.Height * 0.5f, w = rect.Width / n;
        float srcW = src.Width / n;
        for (int i = 0; i < n; i++)
        {
            float x0 = rect.X + i * w, mid = x0 + w * 0.5f - cx;
            bool right = i >= n / 2;
            float lo, hi;
            if (right)
            {
                if (f >= 0.5f) { lo = rect.Y; hi = rect.Top; }
                else
                {
                    // y on the edge where it crosses this strip; below the edge is not yet lit
                    lo = Math.Clamp(cy + mid * cos / sin, rect.Y, rect.Top);
                    hi = rect.Top;
                }
            }
            else
            {
                if (f <= 0.5f) continue;
                lo = rect.Y;
                hi = Math.Clamp(cy + mid * cos / sin, rect.Y, rect.Top);
            }
            if (hi - lo <= 0f) continue;
            // rows of the picture run top-down in image space
            float top = (rect.Top - hi) / rect.Height, bottom = (rect.Top - lo) / rect.Height;
            var part = new RectF(src.X + i * srcW, src.Y + src.Height * top, srcW, src.Height * (bottom - top));
            args.DrawQuad(tex, part, new RectF(x0, lo, w, hi - lo), DrawColor);
        }
    }
}
