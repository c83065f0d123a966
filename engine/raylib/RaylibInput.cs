using FishTable.Engine.Platform;

namespace FishTable.Engine.Raylib;

using Raylib_cs;
using RL = Raylib_cs.Raylib;

/// <summary>
/// Turns Raylib's mouse, touch and keyboard state into the engine's input frame. Pointer positions
/// go through the letterbox into canvas units (y up).
/// </summary>
public sealed class RaylibInput : IInput, IDisposable
{
    private static readonly (KeyboardKey Raylib, Key Engine)[] Keys =
    [
        (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Home, Key.Home),
        (KeyboardKey.End, Key.End),
        (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.Space, Key.Space),
    ];

    /// <summary>When set, the pointer comes from here instead of the mouse (used by scripted runs).</summary>
    public IPointerScript? Script;

    private readonly X11RawButtons? _rawButtons = X11RawButtons.TryOpen();
    private readonly QuickClicks _quickClicks = new();

    /// <summary>True when presses and releases are read one by one, so a click between two frames counts.</summary>
    public bool CatchesQuickClicks => _rawButtons != null;

    public void Poll(InputFrame frame)
    {
        // The window's size now, not at the last render: a resize between frames must not skew the pointer.
        var box = new Letterbox(RL.GetScreenWidth(), RL.GetScreenHeight());
        _rawButtons?.Drain(_quickClicks);
        if (Script != null && Script.Apply(frame, box)) { _quickClicks.Reset(); ReadKeys(frame); return; }
        var mouse = RL.GetMousePosition();
        frame.PointerPosition = box.WindowToCanvas(mouse);
        frame.PointerHeld = RL.IsMouseButtonDown(MouseButton.Left);
        frame.PointerPressed = RL.IsMouseButtonPressed(MouseButton.Left);
        frame.PointerReleased = RL.IsMouseButtonReleased(MouseButton.Left);
        bool overWindow = RL.IsCursorOnScreen() && mouse.X >= 0 && mouse.Y >= 0 && mouse.X < RL.GetScreenWidth() && mouse.Y < RL.GetScreenHeight();
        if (_quickClicks.TakeMissedClick(frame.PointerPressed, frame.PointerReleased, frame.PointerHeld, overWindow))
        {
            // Down and up within this frame: the engine takes both in order, which makes the click.
            frame.PointerPressed = true;
            frame.PointerReleased = true;
        }
        float wheel = RL.GetMouseWheelMove();
        frame.Wheel = float.IsFinite(wheel) ? wheel : 0f;
        ReadKeys(frame);
    }

    public void Dispose() => _rawButtons?.Dispose();

    private static void ReadKeys(InputFrame frame)
    {
        foreach (var (rk, ek) in Keys)
            if (RL.IsKeyPressed(rk) || RL.IsKeyPressedRepeat(rk)) frame.KeysPressed.Add(ek);
        for (int cp = RL.GetCharPressed(); cp != 0; cp = RL.GetCharPressed())
        {
            if (cp < 0x20 || cp == 0x7F || (cp >= 0x80 && cp < 0xA0) || cp > 0x10FFFF) continue;
            frame.TypedCodePoints.Add(cp);
        }
        frame.CloseRequested = RL.WindowShouldClose();
        frame.HasFocus = RL.IsWindowFocused();
    }
}

/// <summary>A scripted pointer for unattended runs: fills the pointer fields of a frame, or returns false to use the mouse.</summary>
public interface IPointerScript
{
    bool Apply(InputFrame frame, Letterbox box);
}
