using System.Numerics;
using FishTable.Engine.Platform;
using FishTable.Engine.Raylib;

namespace FishTable.Launcher;

/// <summary>
/// Moves the pointer by script for unattended runs (screenshots, checks): at given frames it hovers,
/// presses or releases at the centre of a layout place. Between steps the pointer stays where it was.
/// </summary>
internal sealed class ScriptedPointer : IPointerScript
{
    private readonly List<ScriptStep> _steps;
    private readonly Func<string, Vector2?> _placeOf;
    private readonly Func<long> _frameNumber;
    private Vector2 _position = new(-10000f, -10000f);
    private bool _held;

    /// <param name="frameNumber">The number of the frame being run, as the steps count them.</param>
    public ScriptedPointer(IEnumerable<ScriptStep> steps, Func<string, Vector2?> placeOf, Func<long> frameNumber)
    {
        _steps = [.. steps];
        _placeOf = placeOf;
        _frameNumber = frameNumber;
    }

    public bool Apply(InputFrame frame, Letterbox box)
    {
        long n = _frameNumber();
        foreach (var step in _steps)
        {
            bool now = step.Frame == n, next = step.Action == "click" && step.Frame + 1 == n;
            if (!now && !next) continue;
            if (_placeOf(step.Target) is { } at) _position = at;
            if (next) { frame.PointerReleased = true; _held = false; continue; }
            switch (step.Action)
            {
                case "press":
                case "click":
                    frame.PointerPressed = true;
                    _held = true;
                    break;
                case "release":
                    frame.PointerReleased = true;
                    _held = false;
                    break;
            }
        }
        frame.PointerPosition = _position;
        frame.PointerHeld = _held;
        frame.HasFocus = true;
        return true;
    }
}
