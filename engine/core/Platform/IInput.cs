using System.Numerics;

namespace FishTable.Engine.Platform;

/// <summary>Keys the engine reacts to. Printable characters arrive as typed text, not as keys.</summary>
public enum Key
{
    None = 0,
    Backspace,
    Delete,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    Enter,
    Escape,
    Tab,
    Space,
}

/// <summary>
/// Input gathered since the previous frame. The backend fills it; the engine clears it before each poll.
/// Pointer positions are in canvas units (origin at the canvas centre, y UP), already undone from the
/// letterbox; a pointer outside the canvas reports coordinates beyond +-640 / +-360.
/// A touch-like pointer: mouse left button or a touch. Press and release may both happen in one frame.
/// </summary>
public sealed class InputFrame
{
    public Vector2 PointerPosition;

    /// <summary>True while the pointer button is held at the end of the frame.</summary>
    public bool PointerHeld;

    /// <summary>True if the button went down during this frame.</summary>
    public bool PointerPressed;

    /// <summary>True if the button went up during this frame.</summary>
    public bool PointerReleased;

    /// <summary>Wheel movement this frame; positive scrolls content up (wheel turned away from the user).</summary>
    public float Wheel;

    /// <summary>Keys pressed this frame (including auto-repeat), in order.</summary>
    public readonly List<Key> KeysPressed = new();

    /// <summary>Characters typed this frame as Unicode code points, in order (no control characters).</summary>
    public readonly List<int> TypedCodePoints = new();

    /// <summary>True when the player asked to close the window.</summary>
    public bool CloseRequested;

    /// <summary>True while the window has the keyboard focus (set every frame; the engine reports changes).</summary>
    public bool HasFocus = true;

    public void Clear()
    {
        PointerHeld = false;
        PointerPressed = false;
        PointerReleased = false;
        Wheel = 0f;
        KeysPressed.Clear();
        TypedCodePoints.Clear();
        CloseRequested = false;
        HasFocus = true;
    }
}

/// <summary>Gives the engine one frame of input. Called once per frame, before any behaviour update.</summary>
public interface IInput
{
    /// <summary>Fills <paramref name="frame"/> (already cleared by the engine) with this frame's input.</summary>
    void Poll(InputFrame frame);
}
