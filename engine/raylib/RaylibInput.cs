using FishTable.Engine.Platform;

namespace FishTable.Engine.Raylib;

using Raylib_cs;
using RL = Raylib_cs.Raylib;

/// <summary>
/// Turns Raylib's mouse, touch and keyboard state into the engine's input frame. Pointer positions
/// go through the letterbox into canvas units (y up).
/// </summary>
public sealed class RaylibInput : IInput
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

    public void Poll(InputFrame frame)
    {
        // The window's size now, not at the last render: a resize between frames must not skew the pointer.
        var box = new Letterbox(RL.GetScreenWidth(), RL.GetScreenHeight());
        if (Script != null && Script.Apply(frame, box)) { ReadKeys(frame); return; }
        frame.PointerPosition = box.WindowToCanvas(RL.GetMousePosition());
        frame.PointerHeld = RL.IsMouseButtonDown(MouseButton.Left);
        frame.PointerPressed = RL.IsMouseButtonPressed(MouseButton.Left);
        frame.PointerReleased = RL.IsMouseButtonReleased(MouseButton.Left);
        float wheel = RL.GetMouseWheelMove();
        frame.Wheel = float.IsFinite(wheel) ? wheel : 0f;
        ReadKeys(frame);
    }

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
