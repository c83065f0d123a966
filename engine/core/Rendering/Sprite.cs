using System.Numerics;
using FishTable.Engine.Platform;

namespace FishTable.Engine.Rendering;

/// <summary>A picture: a texture, the part of it to show (image pixels, top-left origin) and its size.</summary>
public sealed class Sprite
{
    public readonly string Name;
    public readonly TextureHandle Texture;

    /// <summary>Region in texture pixels; origin at the image's top-left.</summary>
    public readonly RectF Source;

    public Sprite(string name, TextureHandle texture, RectF source)
    {
        Name = name ?? "";
        Texture = texture;
        Source = source;
    }

    public Sprite(string name, TextureHandle texture, int width, int height)
        : this(name, texture, new RectF(0, 0, width, height))
    {
    }

    /// <summary>Natural size in canvas units (one texture pixel is one canvas unit).</summary>
    public Vector2 Size => new(Source.Width, Source.Height);

    /// <summary>Loads a sprite from PNG bytes; null when the bytes are not a picture.</summary>
    public static Sprite? FromPng(string name, ReadOnlySpan<byte> png, IGraphics graphics)
    {
        var tex = graphics.LoadTexture(png, out int w, out int h);
        return tex.IsValid ? new Sprite(name, tex, w, h) : null;
    }

    /// <summary>A sub-region of this sprite's texture (for atlases and animation strips).</summary>
    public Sprite Slice(string name, RectF region) => new(name, Texture, region);

    public override string ToString() => $"Sprite {Name} {Source}";
}
