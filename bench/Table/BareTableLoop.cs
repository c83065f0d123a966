/*
 * Redraws one recorded frame with plain Raylib calls. Take converts the recorded canvas quads and
 * texts into ready window values, and Frame then only walks the arrays, so the conversion cost
 * stays out of the measured loop. Take must run before Frame has anything to draw, and may run
 * again to replace the picture. The texts live in native memory that this object owns until the
 * next Take or Dispose.
 */
using System.Numerics;
using System.Text;
using FishTable.Engine.Platform;
using FishTable.Engine.Raylib;

namespace FishTable.Bench.Table;

using Raylib_cs;
using RL = Raylib_cs.Raylib;

/// <summary>
/// The peer the table scene is measured against: the quads and texts of a frame the scene drew (same
/// textures, same source rectangles, same places), drawn straight with Raylib, with no scene, no world and
/// no pushes behind them.
/// </summary>
internal sealed unsafe class BareTableLoop : IDisposable
{
    private readonly RaylibGraphics _graphics;
    /// <summary>
    /// Parallel arrays: index i in each of the six describes the same quad. The text arrays below
    /// pair up in the same way.
    /// </summary>
    private Rectangle[] _src = [], _dest = [];
    private Vector2[] _origin = [];
    private float[] _rotation = [];
    private Raylib_cs.Color[] _tint = [];
    private Texture2D[] _texture = [];
    private byte*[] _texts = [];
    private Vector2[] _textAt = [];
    private float[] _textSize = [];
    private Raylib_cs.Color[] _textColor = [];
    private Font _font;

    public BareTableLoop(RaylibGraphics graphics) => _graphics = graphics;

    public int Quads => _src.Length;

    /// <summary>Takes the recorded frame, turned into window space the way the engine's backend does.</summary>
    public void Take(FrameRecorder frame)
    {
        FreeTexts();
        var box = new Letterbox(RL.GetScreenWidth(), RL.GetScreenHeight());
        float s = box.Scale;
        var quads = new List<(Texture2D, Rectangle, Rectangle, Vector2, float, Raylib_cs.Color)>();
        foreach (var q in frame.Quads)
        {
            // A quad whose texture has no Raylib counterpart is left out, so Quads can be lower
            // than the recorded count.
            if (!_graphics.TryGetRaylibTexture(q.Texture, out var tex)) continue;
            float w = MathF.Abs(q.Size.X) * s, h = MathF.Abs(q.Size.Y) * s;
            var at = box.CanvasToWindow(q.Position);
            // The origin is measured from the top left of the drawn rectangle, while the pivot's Y
            // counts from the bottom. Size (100, 50), pivot (0.25, 0.25) and scale 2 give w 200, h
            // 100 and origin (50, 75). A negative width mirrors the pivot too: ox becomes 150.
            float ox = (q.Size.X >= 0 ? q.Pivot.X : 1f - q.Pivot.X) * w;
            float oy = (q.Size.Y >= 0 ? 1f - q.Pivot.Y : q.Pivot.Y) * h;
            // An empty source rectangle stands for the whole texture.
            var src = q.Source.Width == 0 || q.Source.Height == 0 ? new Rectangle(0, 0, tex.Width, tex.Height) : new Rectangle(q.Source.X, q.Source.Y, q.Source.Width, q.Source.Height);
            // Mirroring is carried by a negative source size, since the destination size was made
            // positive above.
            if (q.Size.X < 0) src.Width = -src.Width;
            if (q.Size.Y < 0) src.Height = -src.Height;
            quads.Add((tex, src, new Rectangle(at.X, at.Y, w, h), new Vector2(ox, oy), -q.Rotation, new Raylib_cs.Color(q.Tint.R8, q.Tint.G8, q.Tint.B8, q.Tint.A8)));
        }
        _texture = quads.Select(q => q.Item1).ToArray();
        _src = quads.Select(q => q.Item2).ToArray();
        _dest = quads.Select(q => q.Item3).ToArray();
        _origin = quads.Select(q => q.Item4).ToArray();
        _rotation = quads.Select(q => q.Item5).ToArray();
        _tint = quads.Select(q => q.Item6).ToArray();
        _texts = new byte*[frame.Texts.Count];
        _textAt = new Vector2[_texts.Length];
        _textSize = new float[_texts.Length];
        _textColor = new Raylib_cs.Color[_texts.Length];
        for (int i = 0; i < _texts.Length; i++)
        {
            var t = frame.Texts[i];
            // One font is looked up, from the first text, and Frame draws all the texts with it.
            if (i == 0) _graphics.TryGetRaylibFont(t.Font, out _font);
            // DrawTextEx reads up to a zero byte, hence the added terminator. Native memory keeps
            // the pointer fixed between frames and spares Frame any encoding.
            byte[] utf8 = Encoding.UTF8.GetBytes(t.Value + "\0");
            _texts[i] = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)utf8.Length);
            utf8.CopyTo(new Span<byte>(_texts[i], utf8.Length));
            _textAt[i] = box.CanvasToWindow(t.TopLeft);
            _textSize[i] = t.Size * s;
            _textColor[i] = new Raylib_cs.Color(t.Color.R8, t.Color.G8, t.Color.B8, t.Color.A8);
        }
    }

    /// <summary>One frame; returns the ticks spent in EndDrawing.</summary>
    public long Frame()
    {
        RL.BeginDrawing();
        RL.ClearBackground(new Raylib_cs.Color(4, 18, 40, 255));
        for (int i = 0; i < _src.Length; i++) RL.DrawTexturePro(_texture[i], _src[i], _dest[i], _origin[i], _rotation[i], _tint[i]);
        for (int i = 0; i < _texts.Length; i++) RL.DrawTextEx(_font, (sbyte*)_texts[i], _textAt[i], _textSize[i], 0f, _textColor[i]);
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        RL.EndDrawing();
        return System.Diagnostics.Stopwatch.GetTimestamp() - t0;
    }

    private void FreeTexts()
    {
        foreach (byte* p in _texts) System.Runtime.InteropServices.NativeMemory.Free(p);
        // Emptying the array keeps a second call, such as Dispose after Dispose, from freeing the
        // same pointers twice.
        _texts = [];
    }

    public void Dispose() => FreeTexts();
}
