using System.Numerics;
using FishTable.Engine.Platform;

namespace FishTable.Engine.Raylib;

using Raylib_cs;
using EColor = FishTable.Engine.Color;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

/// <summary>
/// Draws the engine's canvas with Raylib. Canvas units (centre origin, y up) become window pixels
/// (top-left origin, y down) through the letterbox computed at the start of each frame.
/// </summary>
public sealed class RaylibGraphics : IGraphics, IDisposable
{
    private readonly List<Texture2D?> _textures = [null];
    private readonly List<FontAtlas?> _fonts = [null];
    private readonly Stack<RectF> _clips = new();
    private FontAtlas? _defaultFont;
    private Letterbox _box = new(Canvas.Width, Canvas.Height);
    private string? _screenshotPath;

    /// <summary>The font that <see cref="FontHandle.Default"/> draws with; the UI font once one is loaded.</summary>
    public FontHandle DefaultFontOverride;

    /// <summary>The letterbox of the current frame.</summary>
    public Letterbox Letterbox => _box;

    /// <summary>Quads and glyphs drawn in the last finished frame (for the frame statistics).</summary>
    public int LastFrameDraws { get; private set; }
    private int _draws;

    /// <summary>Set when a requested screenshot was written (or failed to be).</summary>
    public string? LastScreenshotError { get; private set; }

    public TextureHandle LoadTexture(ReadOnlySpan<byte> imageBytes, out int width, out int height)
    {
        width = height = 0;
        if (imageBytes.Length < 8) return TextureHandle.None;
        Image image;
        unsafe
        {
            fixed (byte* p = imageBytes)
            fixed (byte* ext = ".png\0"u8)
            {
                image = RL.LoadImageFromMemory((sbyte*)ext, p, imageBytes.Length);
            }
        }
        if (image.Width <= 0 || image.Height <= 0) return TextureHandle.None;
        var tex = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        if (tex.Id == 0) return TextureHandle.None;
        RL.SetTextureFilter(tex, TextureFilter.Bilinear);
        RL.SetTextureWrap(tex, TextureWrap.Clamp);
        width = tex.Width;
        height = tex.Height;
        _textures.Add(tex);
        return new TextureHandle(_textures.Count - 1);
    }

    public void UnloadTexture(TextureHandle texture)
    {
        if (texture.Id <= 0 || texture.Id >= _textures.Count) return;
        if (_textures[texture.Id] is { } t) RL.UnloadTexture(t);
        _textures[texture.Id] = null;
    }

    /// <summary>Registers a loaded Raylib font; the graphics unloads it on dispose when <paramref name="owned"/>.</summary>
    public FontHandle AddFont(Font font, bool owned)
    {
        _fonts.Add(FontAtlas.From(font, owned));
        return new FontHandle(_fonts.Count - 1);
    }

    public void BeginFrame(EColor clear)
    {
        _box = new Letterbox(RL.GetScreenWidth(), RL.GetScreenHeight());
        _clips.Clear();
        _draws = 0;
        RL.BeginDrawing();
        RL.ClearBackground(ToRaylib(clear));
    }

    public void DrawQuad(TextureHandle texture, RectF source, Vector2 position, Vector2 size, Vector2 pivot,
        float rotationDegrees, EColor tint)
    {
        if (!float.IsFinite(size.X) || !float.IsFinite(size.Y) || !float.IsFinite(position.X) || !float.IsFinite(position.Y))
            return;
        float s = _box.Scale;
        float w = MathF.Abs(size.X) * s, h = MathF.Abs(size.Y) * s;
        if (w <= 0f || h <= 0f) return;
        var at = _box.CanvasToWindow(position);
        // The pivot is given y-up within the quad; Raylib's origin is y-down from the quad's top-left.
        // A negative size mirrors the quad about its pivot.
        float ox = (size.X >= 0 ? pivot.X : 1f - pivot.X) * w;
        float oy = (size.Y >= 0 ? 1f - pivot.Y : pivot.Y) * h;
        var dest = new Rectangle(at.X, at.Y, w, h);
        float rotation = float.IsFinite(rotationDegrees) ? -rotationDegrees : 0f;
        var color = ToRaylib(tint);
        _draws++;
        if (texture.Id > 0 && texture.Id < _textures.Count && _textures[texture.Id] is { } tex)
        {
            var src = source.Width == 0 || source.Height == 0
                ? new Rectangle(0, 0, tex.Width, tex.Height)
                : new Rectangle(source.X, source.Y, source.Width, source.Height);
            if (size.X < 0) src.Width = -src.Width;
            if (size.Y < 0) src.Height = -src.Height;
            RL.DrawTexturePro(tex, src, dest, new Vector2(ox, oy), rotation, color);
        }
        else
        {
            RL.DrawRectanglePro(dest, new Vector2(ox, oy), rotation, color);
        }
    }

    public void DrawText(FontHandle font, ReadOnlySpan<char> text, Vector2 topLeft, float fontSize, EColor color)
    {
        var atlas = Font(font);
        if (atlas == null || text.IsEmpty || !(fontSize > 0f) || !float.IsFinite(fontSize)) return;
        _draws += text.Length;
        atlas.Draw(text, _box.CanvasToWindow(topLeft), fontSize * _box.Scale, ToRaylib(color));
    }

    public Vector2 MeasureText(FontHandle font, ReadOnlySpan<char> text, float fontSize)
    {
        var atlas = Font(font);
        if (atlas == null || !(fontSize > 0f) || !float.IsFinite(fontSize)) return Vector2.Zero;
        return new Vector2(atlas.MeasureBase(text) * fontSize / atlas.BaseSize, fontSize);
    }

    public void PushClip(RectF canvasRect)
    {
        if (_clips.Count > 0) RL.EndScissorMode();
        _clips.Push(canvasRect);
        BeginScissor(canvasRect);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        RL.EndScissorMode();
        if (_clips.Count > 0) BeginScissor(_clips.Peek());
    }

    private void BeginScissor(RectF canvasRect)
    {
        var r = _box.CanvasRectToWindow(canvasRect);
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
        int w = Math.Max(0, (int)MathF.Ceiling(r.X + r.Width) - x), h = Math.Max(0, (int)MathF.Ceiling(r.Y + r.Height) - y);
        RL.BeginScissorMode(x, y, w, h);
    }

    /// <summary>Asks for the next finished frame to be written to <paramref name="path"/> as PNG.</summary>
    public void RequestScreenshot(string path) => _screenshotPath = path;

    public void EndFrame()
    {
        while (_clips.Count > 0) PopClip();
        if (_screenshotPath != null)
        {
            string path = _screenshotPath;
            _screenshotPath = null;
            Rlgl.DrawRenderBatchActive();
            var image = RL.LoadImageFromScreen();
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
            LastScreenshotError = image.Width > 0 && RL.ExportImage(image, path) ? null : "could not write " + path;
            RL.UnloadImage(image);
        }
        LastFrameDraws = _draws;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        RL.EndDrawing();
        LastPresentTicks = System.Diagnostics.Stopwatch.GetTimestamp() - t0;
    }

    private FontAtlas? Font(FontHandle font)
    {
        int id = font.Id == 0 ? DefaultFontOverride.Id : font.Id;
        if (id > 0 && id < _fonts.Count && _fonts[id] is { } f) return f;
        return _defaultFont ??= FontAtlas.From(RL.GetFontDefault(), owned: false);
    }

    /// <summary>The Raylib font behind a handle (for code that draws with Raylib directly, such as benchmarks).</summary>
    public bool TryGetRaylibFont(FontHandle handle, out Font font)
    {
        var atlas = Font(handle);
        font = atlas?.Font ?? default;
        return atlas != null;
    }

    /// <summary>The Raylib texture behind a handle.</summary>
    public bool TryGetRaylibTexture(TextureHandle handle, out Texture2D texture)
    {
        texture = default;
        if (handle.Id <= 0 || handle.Id >= _textures.Count || _textures[handle.Id] is not { } t) return false;
        texture = t;
        return true;
    }

    /// <summary>Stopwatch ticks the last frame spent presenting (EndDrawing: flush, swap, event poll).</summary>
    public long LastPresentTicks { get; private set; }

    internal static RColor ToRaylib(EColor c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose()
    {
        for (int i = 1; i < _textures.Count; i++)
            if (_textures[i] is { } t) RL.UnloadTexture(t);
        _textures.RemoveRange(1, _textures.Count - 1);
        for (int i = 1; i < _fonts.Count; i++)
            if (_fonts[i] is { Owned: true } f) RL.UnloadFont(f.Font);
        _fonts.RemoveRange(1, _fonts.Count - 1);
    }
}
