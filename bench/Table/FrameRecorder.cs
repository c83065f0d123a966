/*
 * Stands between the engine and the real platform, forwarding the calls and copying quads and
 * texts on the way while recording. The engine reaches it because Graphics returns this object
 * instead of the inner graphics. A caller switches Recording on before a frame begins, off after
 * it ends, and then reads the lists.
 */
using System.Numerics;
using FishTable.Engine;
using FishTable.Engine.Platform;

namespace FishTable.Bench.Table;

/// <summary>
/// The window's platform with its drawing passed through; while <see cref="Recording"/> is on, every quad and
/// text of the frame is kept, so the bare peer can draw exactly what the scene drew.
/// </summary>
internal sealed class FrameRecorder(IPlatform inner) : IPlatform, IGraphics
{
    /// <summary>
    /// Values are kept as the engine passed them, in canvas units; the reader does the conversion
    /// to the window.
    /// </summary>
    public readonly record struct Quad(TextureHandle Texture, RectF Source, Vector2 Position, Vector2 Size, Vector2 Pivot, float Rotation, Color Tint);
    public readonly record struct Text(FontHandle Font, string Value, Vector2 TopLeft, float Size, Color Color);

    public bool Recording;
    public readonly List<Quad> Quads = [];
    public readonly List<Text> Texts = [];

    public IGraphics Graphics => this;
    public IInput Input => inner.Input;
    public IAudio Audio => inner.Audio;
    public IFontSource Fonts => inner.Fonts;
    public long NowMs => inner.NowMs;
    public bool ShouldClose => inner.ShouldClose;

    public TextureHandle LoadTexture(ReadOnlySpan<byte> imageBytes, out int width, out int height) => inner.Graphics.LoadTexture(imageBytes, out width, out height);
    public void UnloadTexture(TextureHandle texture) => inner.Graphics.UnloadTexture(texture);

    public void BeginFrame(Color clear)
    {
        // Cleared at the start of a recorded frame and not at its end, so the lists hold exactly
        // one frame and stay readable until the next recording.
        if (Recording)
        {
            Quads.Clear();
            Texts.Clear();
        }
        inner.Graphics.BeginFrame(clear);
    }

    public void DrawQuad(TextureHandle texture, RectF source, Vector2 position, Vector2 size, Vector2 pivot, float rotationDegrees, Color tint)
    {
        if (Recording) Quads.Add(new Quad(texture, source, position, size, pivot, rotationDegrees, tint));
        inner.Graphics.DrawQuad(texture, source, position, size, pivot, rotationDegrees, tint);
    }

    public void DrawText(FontHandle font, ReadOnlySpan<char> text, Vector2 topLeft, float fontSize, Color color)
    {
        // A span cannot outlive the call, so the text is copied to a string. That allocates, which
        // is why recording stays off in measured frames.
        if (Recording) Texts.Add(new Text(font, text.ToString(), topLeft, fontSize, color));
        inner.Graphics.DrawText(font, text, topLeft, fontSize, color);
    }

    public Vector2 MeasureText(FontHandle font, ReadOnlySpan<char> text, float fontSize) => inner.Graphics.MeasureText(font, text, fontSize);
    public void PushClip(RectF canvasRect) => inner.Graphics.PushClip(canvasRect);
    public void PopClip() => inner.Graphics.PopClip();
    public void EndFrame() => inner.Graphics.EndFrame();
}
