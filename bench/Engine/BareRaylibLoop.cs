/*
 * Baseline half of the engine frame benchmark: the constructor does the loading once, and
 * EngineFrameBench then calls Frame repeatedly inside its timed blocks. Positions come from
 * BenchLayout, which the engine scene also uses, so both sides draw matching work. Frame advances
 * a private clock by dt, and drift and scale follow from it. Dispose frees the texture and the
 * native label buffers.
 */
using System.Numerics;
using System.Text;
using FishTable.Engine.Platform;
using FishTable.Engine.Raylib;

namespace FishTable.Bench.Engine;

using Raylib_cs;
using RL = Raylib_cs.Raylib;

/// <summary>
/// The peer the engine is measured against: the same sprites from the same atlas and the same texts,
/// drawn straight with Raylib, with the same 100 scale animations computed by hand.
/// </summary>
internal sealed unsafe class BareRaylibLoop : IDisposable
{
    private readonly Texture2D _atlas;
    private readonly Font _font;
    private readonly Rectangle[] _src = new Rectangle[BenchLayout.Sprites];
    /// <summary>
    /// Zero-terminated UTF-8 in native memory, encoded once so that Frame passes raw pointers
    /// without marshalling strings. The garbage collector does not own it, so Dispose must free
    /// each pointer.
    /// </summary>
    private readonly byte*[] _labels = new byte*[BenchLayout.Labels];
    private readonly Letterbox _box;
    private float _time;

    /// <summary>
    /// Needs an open Raylib window: uploading the texture takes its graphics context, and the
    /// letterbox reads the screen size only here.
    /// </summary>
    public BareRaylibLoop(RaylibPlatform platform, BenchAssets assets, Font font)
    {
        _font = font;
        fixed (byte* p = assets.AtlasPng)
        fixed (byte* ext = ".png\0"u8)
        {
            var img = RL.LoadImageFromMemory((sbyte*)ext, p, assets.AtlasPng.Length);
            _atlas = RL.LoadTextureFromImage(img);
            RL.UnloadImage(img);
        }
        RL.SetTextureFilter(_atlas, TextureFilter.Bilinear);
        for (int i = 0; i < _src.Length; i++)
        {
            // Frames repeat when there are fewer than sprites: with 40 frames, sprite 41 uses
            // frame 1.
            var f = assets.Frames[i % assets.Frames.Count];
            _src[i] = new Rectangle(f.X, f.Y, f.W, f.H);
        }
        for (int i = 0; i < _labels.Length; i++)
        {
            byte[] utf8 = Encoding.UTF8.GetBytes(BenchLayout.LabelText(i) + "\0");
            _labels[i] = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)utf8.Length);
            utf8.CopyTo(new Span<byte>(_labels[i], utf8.Length));
        }
        _box = new Letterbox(RL.GetScreenWidth(), RL.GetScreenHeight());
    }

    /// <summary>One frame; returns the ticks spent in EndDrawing (flush, swap, events).</summary>
    public long Frame(float dt)
    {
        _time += dt;
        RL.BeginDrawing();
        RL.ClearBackground(new Raylib_cs.Color(4, 30, 74, 255));
        float s = _box.Scale;
        for (int i = 0; i < _src.Length; i++)
        {
            var src = _src[i];
            float k = 0.6f;
            // Same motion as the engine's scale tweens: 0.6 → 1.0, linear, over the tween's length.
            if (i < BenchLayout.Tweens) k = 0.6f + 0.4f * MathF.Min(1f, _time / EngineBenchScene.TweenSeconds);
            var at = _box.CanvasToWindow(new Vector2(BenchLayout.DriftX(i, _time), BenchLayout.StartY(i)));
            float w = src.Width * k * s, h = src.Height * k * s;
            // The origin is half the scaled size, so the sprite is centred on its point and grows
            // evenly around it.
            RL.DrawTexturePro(_atlas, src, new Rectangle(at.X, at.Y, w, h), new Vector2(w / 2, h / 2), 0f, new Raylib_cs.Color(255, 255, 255, 255));
        }
        for (int i = 0; i < _labels.Length; i++)
        {
            var at = _box.CanvasToWindow(new Vector2(BenchLayout.LabelX(i), BenchLayout.LabelY(i)));
            RL.DrawTextEx(_font, (sbyte*)_labels[i], at, 20f * s, 0f, new Raylib_cs.Color(255, 255, 255, 255));
        }
        // Timed apart so the caller can subtract presenting from the frame's wall time.
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        RL.EndDrawing();
        return System.Diagnostics.Stopwatch.GetTimestamp() - t0;
    }

    public void Dispose()
    {
        RL.UnloadTexture(_atlas);
        foreach (byte* p in _labels) System.Runtime.InteropServices.NativeMemory.Free(p);
    }
}
