using System.Numerics;
using FishTable.Engine.Platform;

namespace FishTable.Engine.Headless;

/// <summary>
/// Input a test scripts: pointer moves, presses and releases, keys and typed text are queued and handed
/// to the engine by the next poll (one frame). Positions are canvas units, y up.
/// </summary>
public sealed class ScriptedInput : IInput
{
    private readonly List<Key> _keys = new();
    private readonly List<int> _text = new();
    private bool _pressed;
    private bool _released;
    private float _wheel;

    public Vector2 Position;
    public bool Held { get; private set; }
    public bool HasFocus = true;
    public bool CloseRequested;

    public void MoveTo(Vector2 position) => Position = position;

    public void Down(Vector2 position)
    {
        Position = position;
        Held = true;
        _pressed = true;
    }

    public void Up()
    {
        if (!Held) return;
        Held = false;
        _released = true;
    }

    public void Wheel(float amount) => _wheel += amount;

    public void Key(Key key) => _keys.Add(key);

    public void Type(string text)
    {
        foreach (var rune in text.EnumerateRunes()) _text.Add(rune.Value);
    }

    public void Poll(InputFrame frame)
    {
        frame.PointerPosition = Position;
        frame.PointerHeld = Held;
        frame.PointerPressed = _pressed;
        frame.PointerReleased = _released;
        frame.Wheel = _wheel;
        frame.KeysPressed.AddRange(_keys);
        frame.TypedCodePoints.AddRange(_text);
        frame.HasFocus = HasFocus;
        frame.CloseRequested = CloseRequested;
        _pressed = _released = false;
        _wheel = 0f;
        _keys.Clear();
        _text.Clear();
    }
}
