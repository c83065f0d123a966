using System.Numerics;
using FishTable.Engine.Platform;
using FishTable.Engine.Rendering;

namespace FishTable.Engine.UI;

public enum InputContent
{
    Standard,

    /// <summary>Shown as <see cref="InputField.MaskChar"/> characters.</summary>
    Password,

    /// <summary>Digits, with one leading minus sign.</summary>
    IntegerNumber,

    /// <summary>Digits only (card numbers, codes), shown in the clear.</summary>
    Digits,

    /// <summary>Digits only, masked.</summary>
    Pin,
}

/// <summary>
/// A one-line text field. Pressing it focuses it; typed text goes in at the caret; Backspace, Delete,
/// Left, Right, Home and End edit; Enter, Escape or a press elsewhere ends the edit (<see cref="OnEndEdit"/>).
/// <see cref="CharacterLimit"/> (0 = none) caps the length; masked kinds show only the mask character.
/// The text is shown through <see cref="TextLabel"/>; <see cref="Placeholder"/> shows while it is empty.
/// </summary>
public sealed class InputField : Selectable, ISelectable, IKeyboardHandler, IDrawable
{
    private string _text = "";
    private int _caret;
    private float _blink;

    // The text as shown, kept until the text, the kind or the mask character change (Draw runs every frame).
    private string _shown = "";
    private string? _shownFor;
    private bool _shownMasked;
    private char _shownMask;

    public InputContent ContentType = InputContent.Standard;
    public int CharacterLimit;
    public char MaskChar = '*';
    public Label? TextLabel;
    public Scenes.Node? Placeholder;
    public Color CaretColor = Color.White;
    public float CaretWidth = 2f;

    public readonly UiEvent<string> OnValueChanged = new();
    public readonly UiEvent<string> OnEndEdit = new();

    public bool IsFocused { get; private set; }

    public int CaretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    public bool IsMasked => ContentType is InputContent.Password or InputContent.Pin;

    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    private void SetText(string? value, bool notify)
    {
        value = Filter(value ?? "", 0);
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        bool changed = value != _text;
        _text = value;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        Refresh();
        if (changed && notify) OnValueChanged.Invoke(_text);
    }

    /// <summary>The text as the label shows it (masked for passwords).</summary>
    public string DisplayText
    {
        get
        {
            bool masked = IsMasked;
            if (!ReferenceEquals(_shownFor, _text) || masked != _shownMasked || (masked && MaskChar != _shownMask))
            {
                _shown = masked ? new string(MaskChar, _text.Length) : _text;
                _shownFor = _text;
                _shownMasked = masked;
                _shownMask = MaskChar;
            }
            return _shown;
        }
    }

    protected internal override void OnCreate()
    {
        base.OnCreate();
        if (TextLabel != null) TextLabel.RichText = false;
        Refresh();
    }

    protected internal override void OnCloned(Scenes.Behaviour original)
    {
        base.OnCloned(original);
        // a copy starts unfocused: only the original holds the keyboard
        IsFocused = false;
        _blink = 0f;
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (IsFocused && _node?.Context?.Pointer.Selected == this) _node.Context.Pointer.Select(null);
    }

    /// <summary>Gives this field the keyboard, caret at the end.</summary>
    public void Focus() => Context.Pointer.Select(this);

    public void Unfocus()
    {
        if (_node?.Context?.Pointer.Selected == this) _node.Context.Pointer.Select(null);
    }

    void ISelectable.OnSelect()
    {
        if (!Interactable)
        {
            Context.Pointer.Select(null);
            return;
        }
        IsFocused = true;
        _caret = _text.Length;
        _blink = 0f;
    }

    void ISelectable.OnDeselect()
    {
        if (!IsFocused) return;
        IsFocused = false;
        OnEndEdit.Invoke(_text);
    }

    void IKeyboardHandler.OnKey(Key key)
    {
        if (!IsFocused) return;
        _blink = 0f;
        switch (key)
        {
            case Key.Backspace when _caret > 0:
                Remove(_caret - 1);
                _caret--;
                break;
            case Key.Delete when _caret < _text.Length:
                Remove(_caret);
                break;
            case Key.Left:
                _caret = Math.Max(0, _caret - 1);
                break;
            case Key.Right:
                _caret = Math.Min(_text.Length, _caret + 1);
                break;
            case Key.Home:
                _caret = 0;
                break;
            case Key.End:
                _caret = _text.Length;
                break;
            case Key.Enter:
            case Key.Escape:
                Unfocus();
                break;
        }
    }

    void IKeyboardHandler.OnText(string typed)
    {
        if (!IsFocused || typed.Length == 0) return;
        var add = Filter(typed, _caret);
        if (CharacterLimit > 0) add = add[..Math.Min(add.Length, Math.Max(0, CharacterLimit - _text.Length))];
        if (add.Length == 0) return;
        _text = _text.Insert(_caret, add);
        _caret += add.Length;
        _blink = 0f;
        Refresh();
        OnValueChanged.Invoke(_text);
    }

    private void Remove(int index)
    {
        _text = _text.Remove(index, 1);
        Refresh();
        OnValueChanged.Invoke(_text);
    }

    /// <summary>Drops characters this field's kind refuses; <paramref name="at"/> is where they go.</summary>
    private string Filter(string s, int at)
    {
        var sb = new System.Text.StringBuilder(s.Length);
        foreach (char c in s)
        {
            if (char.IsControl(c)) continue;
            switch (ContentType)
            {
                case InputContent.IntegerNumber:
                    bool minusOk = c == '-' && at == 0 && sb.Length == 0 && !_text.StartsWith('-');
                    if (!char.IsAsciiDigit(c) && !minusOk) continue;
                    break;
                case InputContent.Digits:
                case InputContent.Pin:
                    if (!char.IsAsciiDigit(c)) continue;
                    break;
            }
            sb.Append(c);
        }
        return sb.ToString();
    }

    private void Refresh()
    {
        if (TextLabel != null) TextLabel.Text = DisplayText;
        Placeholder?.SetActive(_text.Length == 0);
    }

    protected internal override void Update()
    {
        if (IsFocused) _blink = (_blink + Time.UnscaledDeltaTime) % 1f;
    }

    public void Draw(in DrawArgs args)
    {
        if (!IsFocused || _blink >= 0.5f || TextLabel == null || !TextLabel.IsActiveAndEnabled) return;
        var label = TextLabel.Node;
        var shown = DisplayText;
        float fs = TextLabel.LayoutFontSize > 0 ? TextLabel.LayoutFontSize : TextLabel.FontSize;
        var font = TextLabel.Font ?? args.Font;
        float before = args.Graphics.MeasureText(font, shown.AsSpan(0, Math.Min(_caret, shown.Length)), fs).X;
        float whole = args.Graphics.MeasureText(font, shown, fs).X;
        var lr = label.LocalRect;
        int h = (int)TextLabel.Alignment % 3;
        float startX = h switch { 0 => lr.X, 1 => lr.Center.X - whole * 0.5f, _ => lr.Right - whole };
        // caret position in the label's space, then into this node's space
        var labelPoint = new Vector2(startX + before, lr.Center.Y);
        var world = label.LocalToWorld(labelPoint);
        var local = Node.WorldToLocal(world);
        if (!float.IsFinite(local.X)) return;
        var rect = new RectF(local.X, local.Y - fs * 0.5f, CaretWidth, fs);
        args.DrawQuad(default, default, rect, CaretColor);
    }
}
