using System.Numerics;
using FishTable.Engine.Platform;
using FishTable.Engine.Scenes;

namespace FishTable.Engine.Rendering;

/// <summary>Something a behaviour draws for its node during the render walk.</summary>
public interface IDrawable
{
    void Draw(in DrawArgs args);
}

/// <summary>
/// What a drawable gets: the node's world matrix (node space to canvas), the alpha of its group, and
/// helpers that turn node-space rects into draw calls. Only valid during the call.
/// </summary>
public readonly ref struct DrawArgs
{
    public readonly IGraphics Graphics;
    public readonly Matrix3x2 World;
    public readonly float Alpha;
    public readonly Node Node;
    public readonly FontHandle Font;
    private readonly Renderer _renderer;

    internal DrawArgs(Renderer renderer, IGraphics graphics, in Matrix3x2 world, float alpha, Node node, FontHandle font)
    {
        _renderer = renderer;
        Graphics = graphics;
        World = world;
        Alpha = alpha;
        Node = node;
        Font = font;
    }

    /// <summary>Uniform-ish scale of the world matrix along y (used for text sizes).</summary>
    public float ScaleY => MathF.Sqrt(World.M21 * World.M21 + World.M22 * World.M22);

    /// <summary>
    /// Draws <paramref name="source"/> of a texture over <paramref name="localRect"/> (node space). A
    /// mirrored matrix becomes a flipped source (negative source height) so sizes stay positive.
    /// </summary>
    public void DrawQuad(TextureHandle texture, RectF source, RectF localRect, Color tint)
    {
        tint.A *= Alpha;
        if (tint.A <= 0f || localRect.Width == 0f || localRect.Height == 0f) return;
        var m = World;
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        float sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        if (sx == 0f || sy == 0f) return;
        float det = m.M11 * m.M22 - m.M12 * m.M21;
        float rotation = MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI);
        Vector2 corner;
        if (det < 0f)
        {
            corner = new Vector2(localRect.X, localRect.Top);
            source.Height = -source.Height;
        }
        else corner = new Vector2(localRect.X, localRect.Y);
        var position = Vector2.Transform(corner, m);
        Graphics.DrawQuad(texture, source, position, new Vector2(localRect.Width * sx, localRect.Height * sy), Vector2.Zero, rotation, tint);
        _renderer.LastDrawCalls++;
    }

    /// <summary>Draws one line of text whose line box has its top-left corner at <paramref name="localTopLeft"/>.</summary>
    public void DrawText(ReadOnlySpan<char> text, Vector2 localTopLeft, float fontSize, Color color, FontHandle? font = null)
    {
        color.A *= Alpha;
        if (color.A <= 0f || text.Length == 0) return;
        var pos = Vector2.Transform(localTopLeft, World);
        Graphics.DrawText(font ?? Font, text, pos, fontSize * ScaleY, color);
        _renderer.LastDrawCalls++;
    }
}
