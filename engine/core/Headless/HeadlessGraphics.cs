using System.Buffers.Binary;
using System.Numerics;
using FishTable.Engine.Platform;

namespace FishTable.Engine.Headless;

public enum DrawKind
{
    Quad,
    Text,
    PushClip,
    PopClip,
}

/// <summary>One call the engine made through the graphics seam.</summary>
public readonly record struct DrawCommand(
    DrawKind Kind,
    TextureHandle Texture,
    RectF Source,
    Vector2 Position,
    Vector2 Size,
    float Rotation,
    Color Color,
    string? Text,
    float FontSize,
    RectF Clip);

/// <summary>
/// Graphics without a window: reads PNG sizes from their header, measures text with a fixed advance
/// (<see cref="AdvancePerEm"/> of the font size per character, line height = font size), and records the
/// calls of the last frame.
/// </summary>
public sealed class HeadlessGraphics : IGraphics
{
    private readonly List<DrawCommand> _building = new();
    private readonly List<DrawCommand> _last = new();
    private readonly Dictionary<int, (int W, int H)> _textures = new();
    private int _nextTexture = 1;

    /// <summary>Width of one character as a fraction of the font size.</summary>
    public float AdvancePerEm = 0.5f;

    /// <summary>Set false to record only counts (no text copies) in allocation checks.</summary>
    public bool RecordText = true;

    public int FramesDrawn { get; private set; }
    public int ClipDepth { get; private set; }

    /// <summary>The calls of the last finished frame.</summary>
    public IReadOnlyList<DrawCommand> LastFrame => _last;

    public int LoadedTextureCount => _textures.Count;

    public TextureHandle LoadTexture(ReadOnlySpan<byte> imageBytes, out int width, out int height)
    {
        width = height = 0;
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (imageBytes.Length < 24 || !imageBytes[..8].SequenceEqual(signature) ||
            !imageBytes.Slice(12, 4).SequenceEqual("IHDR"u8)) return TextureHandle.None;
        int w = BinaryPrimitives.ReadInt32BigEndian(imageBytes.Slice(16, 4));
        int h = BinaryPrimitives.ReadInt32BigEndian(imageBytes.Slice(20, 4));
        if (w <= 0 || h <= 0 || w > 16384 || h > 16384) return TextureHandle.None;
        width = w;
        height = h;
        int id = _nextTexture++;
        _textures[id] = (w, h);
        return new TextureHandle(id);
    }

    public void UnloadTexture(TextureHandle texture) => _textures.Remove(texture.Id);

    public void BeginFrame(Color clear)
    {
        _building.Clear();
        ClipDepth = 0;
    }

    public void DrawQuad(TextureHandle texture, RectF source, Vector2 position, Vector2 size, Vector2 pivot, float rotationDegrees, Color tint) =>
        _building.Add(new DrawCommand(DrawKind.Quad, texture, source, position, size, rotationDegrees, tint, null, 0f, default));

    public void DrawText(FontHandle font, ReadOnlySpan<char> text, Vector2 topLeft, float fontSize, Color color) =>
        _building.Add(new DrawCommand(DrawKind.Text, default, default, topLeft, MeasureText(font, text, fontSize), 0f, color,
            RecordText ? text.ToString() : null, fontSize, default));

    public Vector2 MeasureText(FontHandle font, ReadOnlySpan<char> text, float fontSize) =>
        new(text.Length * fontSize * AdvancePerEm, fontSize);

    public void PushClip(RectF canvasRect)
    {
        ClipDepth++;
        _building.Add(new DrawCommand(DrawKind.PushClip, default, default, default, default, 0f, default, null, 0f, canvasRect));
    }

    public void PopClip()
    {
        ClipDepth--;
        _building.Add(new DrawCommand(DrawKind.PopClip, default, default, default, default, 0f, default, null, 0f, default));
    }

    public void EndFrame()
    {
        _last.Clear();
        _last.AddRange(_building);
        FramesDrawn++;
    }

    /// <summary>Texts drawn in the last frame, in order.</summary>
    public IEnumerable<string> TextsDrawn() => _last.Where(c => c.Kind == DrawKind.Text && c.Text != null).Select(c => c.Text!);
}
