/*
 * Holds a per-frame copy of the polled input. Each Apply call overwrites the pointer, wheel and
 * focus values and refills the key and text buffers, so key presses and typed text last only until
 * the next call.
 */
using System.Numerics;
using System.Text;
using FishTable.Engine.Platform;

namespace FishTable.Engine.Input;

/// <summary>This frame's raw input, for behaviours that read it directly (canvas units, y up).</summary>
public sealed class InputState
{
    private readonly List<Key> _keys = new();
    private readonly StringBuilder _typed = new();

    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    public float Wheel { get; private set; }
    public bool HasFocus { get; private set; } = true;
    public IReadOnlyList<Key> KeysPressed => _keys;

    /// <summary>Text typed this frame.</summary>
    public string TypedText => _typed.Length == 0 ? "" : _typed.ToString();

    /// <summary>Number of UTF-16 characters typed this frame.</summary>
    public int TypedLength => _typed.Length;

    public bool WasPressed(Key key) => _keys.Contains(key);

    internal void Apply(InputFrame f)
    {
        var pos = f.PointerPosition;
        // A NaN or infinite position keeps the previous one, which gives a zero delta and keeps
        // NaN out of later deltas.
        if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y)) pos = PointerPosition;
        PointerDelta = pos - PointerPosition;
        PointerPosition = pos;
        PointerHeld = f.PointerHeld;
        PointerPressed = f.PointerPressed;
        PointerReleased = f.PointerReleased;
        Wheel = float.IsFinite(f.Wheel) ? f.Wheel : 0f;
        HasFocus = f.HasFocus;
        _keys.Clear();
        _keys.AddRange(f.KeysPressed);
        _typed.Clear();
        Span<char> units = stackalloc char[2];
        foreach (var cp in f.TypedCodePoints)
        {
            // Skips control characters, and also surrogates and values above 0x10FFFF, for which
            // the Rune constructor throws.
            if (cp < 0x20 || cp == 0x7F || cp > 0x10FFFF || (cp >= 0xD800 && cp <= 0xDFFF)) continue;
            // A code point above 0xFFFF becomes two chars: 0x1F600 adds 2 to TypedLength.
            _typed.Append(units[..new Rune(cp).EncodeToUtf16(units)]);
        }
    }
}
