using System.Numerics;

namespace FishTable.Engine.Platform;

/// <summary>
/// What the engine needs from a renderer. Everything here is in canvas units of the 1280x720 reference
/// canvas: origin at the centre, x to the right, y UP. The backend letterboxes the canvas into its window
/// and converts to its own (y-down) pixels; nothing above this interface knows about window pixels.
/// The engine calls, once per frame: BeginFrame, then any number of DrawQuad / DrawText / PushClip /
/// PopClip in painter's order (later calls draw on top), then EndFrame.
/// No method may throw for bad handles: an unknown handle draws nothing (or a white quad for textures).
/// </summary>
public interface IGraphics
{
    /// <summary>
    /// Decodes a PNG (or any image format the backend reads) into a texture. Bad bytes give
    /// <see cref="TextureHandle.None"/> with width and height 0; never throws.
    /// </summary>
    TextureHandle LoadTexture(ReadOnlySpan<byte> imageBytes, out int width, out int height);

    void UnloadTexture(TextureHandle texture);

    /// <summary>Starts a frame and clears the whole window (letterbox bars included) to <paramref name="clear"/>.</summary>
    void BeginFrame(Color clear);

    /// <summary>
    /// Draws a textured quad.
    /// <paramref name="source"/> is in texture pixels with the origin at the image's TOP-left (image space);
    /// a width or height of 0 means the whole texture. <paramref name="position"/> is where the pivot lands
    /// (canvas, y up). <paramref name="size"/> is the quad's size in canvas units (the engine always passes
    /// positive sizes). A negative source width or height flips the picture horizontally or vertically
    /// (the region read is the same as with the absolute value), as Raylib's DrawTexturePro does.
    /// <paramref name="pivot"/> is normalized within the quad: (0,0) bottom-left, (0.5,0.5) centre, (1,1) top-right.
    /// <paramref name="rotationDegrees"/> turns counter-clockwise about the pivot (y-up convention).
    /// With <see cref="TextureHandle.None"/> a solid rectangle in <paramref name="tint"/> is drawn.
    /// </summary>
    void DrawQuad(TextureHandle texture, RectF source, Vector2 position, Vector2 size, Vector2 pivot,
        float rotationDegrees, Color tint);

    /// <summary>
    /// Draws one line of text (no line breaks; the engine splits lines and colour runs itself).
    /// <paramref name="topLeft"/> is the top-left corner of the line box in canvas units (y up, so the
    /// glyphs extend DOWN from it by <paramref name="fontSize"/>). <paramref name="fontSize"/> is the line
    /// height in canvas units.
    /// </summary>
    void DrawText(FontHandle font, ReadOnlySpan<char> text, Vector2 topLeft, float fontSize, Color color);

    /// <summary>
    /// Width and height in canvas units of one line as <see cref="DrawText"/> would draw it.
    /// Height is the line height (<paramref name="fontSize"/> for a one-line string).
    /// </summary>
    Vector2 MeasureText(FontHandle font, ReadOnlySpan<char> text, float fontSize);

    /// <summary>
    /// Restricts drawing to <paramref name="canvasRect"/> until the matching <see cref="PopClip"/>.
    /// The engine passes a rect already intersected with any enclosing clip; on PopClip the backend
    /// goes back to the enclosing rect (or none), so it keeps a small stack.
    /// </summary>
    void PushClip(RectF canvasRect);

    void PopClip();

    /// <summary>Finishes and presents the frame.</summary>
    void EndFrame();
}
