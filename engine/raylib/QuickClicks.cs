namespace FishTable.Engine.Raylib;

/// <summary>
/// Finds the clicks Raylib's button state missed. Raylib keeps only whether the button is down after each
/// poll of the window's events, so a press and its release that arrive between two frames leave no trace.
/// Fed the button's presses and releases in order as the window system reported them, it says when a
/// whole click happened that the state shows nothing of, so the frame can report it as pressed and released.
/// </summary>
public sealed class QuickClicks
{
    private bool _down;
    private bool _completed;

    /// <summary>One press (true) or release (false) of the button, in the order they happened.</summary>
    public void Edge(bool press)
    {
        if (press) _down = true;
        else if (_down)
        {
            _down = false;
            _completed = true;
        }
    }

    /// <summary>
    /// Called once a frame after the edges since the last frame: true when a press and release completed
    /// since then while the state saw neither edge and the button is not held, and the pointer is over the
    /// window (a click elsewhere on the screen is not ours).
    /// </summary>
    public bool TakeMissedClick(bool statePressed, bool stateReleased, bool stateHeld, bool overWindow)
    {
        bool missed = _completed && !statePressed && !stateReleased && !stateHeld && overWindow;
        _completed = false;
        return missed;
    }

    /// <summary>Forgets everything (the pointer comes from elsewhere for a while).</summary>
    public void Reset()
    {
        _down = false;
        _completed = false;
    }
}
