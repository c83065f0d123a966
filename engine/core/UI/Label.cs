/*
 * Turns a string into positioned, single-colour runs of text and draws them. The property setters
 * only mark what is stale; the work happens in EnsureLayout, which Draw and PreferredSize call
 * first. It has ParseText produce the visible text with one colour index per character, then has
 * Layout break lines, align them and cut them into runs. Each start, length and index kept by the
 * layout refers to the visible text, not to the string with tags.
 */
using System.Numerics;
using System.Text;
using FishTable.Engine.Platform;
using FishTable.Engine.Rendering;

namespace FishTable.Engine.UI;

/// <summary>
/// The order matters: Layout takes the row as value / 3 and the column as value % 3, so MiddleRight
/// (5) gives row 1, column 2. Reordering or inserting members would misalign text.
/// </summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

public enum TextOverflow
{
    /// <summary>Wrap at the rect's width; lines below the rect still show.</summary>
    Wrap,

    /// <summary>No wrapping; lines run past the rect.</summary>
    Overflow,

    /// <summary>Wrap, and drop the lines that do not fit in the rect's height.</summary>
    Truncate,

    /// <summary>Wrap, shrinking the font (down to <see cref="Label.MinFontSize"/>) until the text fits.</summary>
    Shrink,
}

/// <summary>
/// A text in the node's rect: alignment, colour, size, overflow, and colour tags when
/// <see cref="RichText"/> is on. The layout is rebuilt only when the text, size or rect change.
/// </summary>
public sealed class Label : Graphic
{
    private readonly struct Run(int start, int length, float x, float y, int color)
    {
        public readonly int Start = start;
        public readonly int Length = length;
        public readonly float X = x;
        public readonly float Y = y;
        /// <summary>
        /// 0 stands for the label's own colour, n for _palette[n - 1].
        /// </summary>
        public readonly int Color = color;
    }

    private string _text = "";
    private float _fontSize = 24f;
    private TextAnchor _alignment = TextAnchor.MiddleCenter;
    private TextOverflow _overflow = TextOverflow.Wrap;
    private bool _richText = true;
    private bool _dirty = true;
    private bool _textDirty = true; // the plain text and colours need parsing again (a resize alone does not)
    private Vector2 _layoutSize;
    // Layout state, one set per label: a copy made from a template gets fresh ones in OnCloned.
    private StringBuilder _plainBuilder = new();
    private string _plain = "";
    /// <summary>
    /// Runs parallel to _plain, one entry per visible character. For
    /// "&lt;color=yellow&gt;Hi&lt;/color&gt;!" the visible text is "Hi!" and the entries are 1, 1,
    /// 0.
    /// </summary>
    private List<int> _colorIndex = new();
    private List<Color> _palette = new();
    private List<Run> _runs = new();
    private List<(int Start, int Length, float Width)> _lines = new();
    private float _layoutFontSize;
    private Vector2 _textSize;

    public float LineSpacing = 1f;
    public float MinFontSize = 10f;

    /// <summary>Font to draw with; default is the engine's UI font.</summary>
    public FontHandle? Font;

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            // Assigning an equal text keeps the current layout, so a caller may set it each frame
            // without a rebuild.
            if (value == _text) return;
            _text = value;
            _dirty = _textDirty = true;
        }
    }

    public float FontSize
    {
        get => _fontSize;
        set
        {
            // NaN, infinity, zero and negative sizes become 1, which keeps the line height
            // computed from it usable.
            if (!float.IsFinite(value) || value <= 0f) value = 1f;
            if (value == _fontSize) return;
            _fontSize = value;
            _dirty = true;
        }
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set { if (_alignment != value) { _alignment = value; _dirty = true; } }
    }

    public TextOverflow Overflow
    {
        get => _overflow;
        set { if (_overflow != value) { _overflow = value; _dirty = true; } }
    }

    public bool RichText
    {
        get => _richText;
        set { if (_richText != value) { _richText = value; _dirty = _textDirty = true; } }
    }

    /// <summary>The visible text (tags removed).</summary>
    public string PlainText
    {
        get
        {
            // Parsing here leaves _dirty set, so the next EnsureLayout still lays the new text out
            // but need not parse it again.
            if (_textDirty) ParseText();
            return _plain;
        }
    }

    public Label()
    {
        RaycastTarget = false;
    }

    /// <summary>Size of the laid-out text in canvas units (for layouts that fit rows to their text).</summary>
    public Vector2 PreferredSize
    {
        get
        {
            EnsureLayout(Context.Platform.Graphics, Font ?? Context.UiFont);
            return _textSize;
        }
    }

    /// <summary>The font size used by the last layout (smaller than <see cref="FontSize"/> when shrunk).</summary>
    public float LayoutFontSize => _layoutFontSize;

    private void ParseText()
    {
        // The UI. prefix is needed because the plain name RichText means the bool property inside
        // this class.
        if (_richText) UI.RichText.Parse(_text, _plainBuilder, _colorIndex, _palette);
        else
        {
            _plainBuilder.Clear().Append(_text);
            _colorIndex.Clear();
            _palette.Clear();
            // Layout reads a colour index for the characters it places, so untagged text needs its
            // zeros too.
            for (int i = 0; i < _text.Length; i++) _colorIndex.Add(0);
        }
        _plain = _plainBuilder.ToString();
        _textDirty = false;
    }

    private void EnsureLayout(IGraphics g, FontHandle font)
    {
        var size = Node.Size;
        // The node's size is compared on each call because nothing tells the label about a resize.
        if (!_dirty && size == _layoutSize) return;
        _dirty = false;
        _layoutSize = size;
        if (_textDirty) ParseText();
        float fs = _fontSize;
        while (true)
        {
            Layout(g, font, fs, size);
            // Shrink tries the full size first and goes down one unit at a time. From 24 with a
            // minimum of 10 that is at most 15 layouts; from 10.5 the next try is 10, not 9.5. A
            // FontSize already below the minimum is laid out once and kept. The 0.01 absorbs float
            // rounding when the text fits exactly.
            if (_overflow != TextOverflow.Shrink || _textSize.Y <= size.Y + 0.01f || fs <= MinFontSize) break;
            fs = MathF.Max(MinFontSize, fs - 1f);
        }
    }

    private void Layout(IGraphics g, FontHandle font, float fontSize, Vector2 size)
    {
        _runs.Clear();
        _layoutFontSize = fontSize;
        float lineHeight = fontSize * LineSpacing;
        // With no width yet, wrapping would put every character on its own line, so it is turned
        // off.
        bool wrap = _overflow != TextOverflow.Overflow && size.X > 0f;
        var text = _plain.AsSpan();

        // first pass: line breaks (start, length, width)
        var lines = _lines;
        lines.Clear();
        int pos = 0;
        // The <= lets an empty text, or one ending in a newline, still produce an empty last line
        // that counts towards the height.
        while (pos <= text.Length)
        {
            int nl = text[pos..].IndexOf('\n');
            int paraEnd = nl < 0 ? text.Length : pos + nl;
            int lineStart = pos;
            while (true)
            {
                int end = paraEnd;
                if (wrap && lineStart < paraEnd)
                {
                    end = BreakLine(g, font, fontSize, text, lineStart, paraEnd, size.X);
                }
                int len = end - lineStart;
                // Trailing spaces are left out of both length and width, so they do not shift
                // centred or right-aligned lines.
                var lineSpan = text.Slice(lineStart, len).TrimEnd(' ');
                lines.Add((lineStart, lineSpan.Length, g.MeasureText(font, lineSpan, fontSize).X));
                if (end >= paraEnd) break;
                lineStart = end;
                while (lineStart < paraEnd && text[lineStart] == ' ') lineStart++;
                // When only spaces remain after a wrap, no extra blank line is added.
                if (lineStart >= paraEnd) break;
            }
            if (nl < 0) break;
            pos = paraEnd + 1;
        }

        if (_overflow == TextOverflow.Truncate)
        {
            // At least one line stays, however low the rect. A height of 50 with a line height of
            // 24 keeps two. Cutting before the size is computed makes PreferredSize cover only the
            // kept lines.
            int fit = Math.Max(1, (int)MathF.Floor((size.Y + 0.01f) / lineHeight));
            if (lines.Count > fit) lines.RemoveRange(fit, lines.Count - fit);
        }

        float totalHeight = lines.Count * lineHeight;
        float maxWidth = 0f;
        foreach (var l in lines) maxWidth = MathF.Max(maxWidth, l.Width);
        _textSize = new Vector2(maxWidth, totalHeight);

        // The rect is relative to the node's pivot: a 100 x 40 node with pivot (0.5, 0.5) starts
        // at (-50, -20).
        var rect = new RectF(-Node.Pivot.X * size.X, -Node.Pivot.Y * size.Y, size.X, size.Y);
        int v = (int)_alignment / 3, h = (int)_alignment % 3;
        float top = v switch
        {
            0 => rect.Top,
            1 => rect.Center.Y + totalHeight * 0.5f,
            _ => rect.Y + totalHeight,
        };
        for (int li = 0; li < lines.Count; li++)
        {
            var (start, length, width) = lines[li];
            float x = h switch
            {
                0 => rect.X,
                1 => rect.Center.X - width * 0.5f,
                _ => rect.Right - width,
            };
            // The y axis points up, so later lines get smaller values.
            float y = top - li * lineHeight;
            // split the line into colour runs
            int runStart = start;
            float runX = x;
            // Runs one step past the line's last character so that the final run is flushed; the
            // end flag stops _colorIndex from being read there. An empty line adds no run.
            for (int i = start; i <= start + length; i++)
            {
                bool end = i == start + length;
                if (!end && _colorIndex[i] == _colorIndex[runStart]) continue;
                if (i > runStart)
                {
                    _runs.Add(new Run(runStart, i - runStart, runX, y, _colorIndex[runStart]));
                    runX += g.MeasureText(font, text.Slice(runStart, i - runStart), fontSize).X;
                }
                runStart = i;
            }
        }
    }

    /// <summary>
    /// Returns where the line ends (exclusive): at the last space that still fits, else inside the
    /// word. If "hello w" fits and "hello wo" does not, it returns 5, and the caller skips the
    /// space and resumes at "world". The result is at least start + 1, since otherwise a rect
    /// narrower than one character would loop forever in Layout.
    /// </summary>
    private static int BreakLine(IGraphics g, FontHandle font, float fontSize, ReadOnlySpan<char> text, int start, int end, float maxWidth)
    {
        if (g.MeasureText(font, text[start..end], fontSize).X <= maxWidth) return end;
        int lastSpace = -1;
        for (int i = start + 1; i <= end; i++)
        {
            if (text[i - 1] == ' ') lastSpace = i - 1;
            if (g.MeasureText(font, text[start..i], fontSize).X > maxWidth)
            {
                if (lastSpace > start) return lastSpace;
                return Math.Max(start + 1, i - 1);
            }
        }
        return end;
    }

    public override void Draw(in DrawArgs args)
    {
        EnsureLayout(args.Graphics, Font ?? args.Font);
        var baseColor = DrawColor;
        for (int i = 0; i < _runs.Count; i++)
        {
            var r = _runs[i];
            Color c;
            if (r.Color == 0) c = baseColor;
            else
            {
                c = _palette[r.Color - 1];
                // Tag colours take on the label's alpha, so fading the label fades its tagged
                // parts as well.
                c.A *= baseColor.A;
            }
            args.DrawText(_plain.AsSpan(r.Start, r.Length), new Vector2(r.X, r.Y), _layoutFontSize, c, Font);
        }
    }

    protected internal override void OnCloned(Scenes.Behaviour original)
    {
        // New objects rather than Clear(), which would also empty the original's layout if the
        // copy still refers to the same lists. The flags then force a full parse and layout on
        // first use.
        _plainBuilder = new StringBuilder();
        _colorIndex = new List<int>();
        _palette = new List<Color>();
        _runs = new List<Run>();
        _lines = new List<(int Start, int Length, float Width)>();
        _plain = "";
        _dirty = _textDirty = true;
    }

    /// <summary>The runs drawn last frame as (text, colour), for tests and tools.</summary>
    public IReadOnlyList<(string Text, Color Color)> DebugRuns()
    {
        var list = new List<(string, Color)>();
        foreach (var r in _runs)
            list.Add((_plain.Substring(r.Start, r.Length), r.Color == 0 ? DrawColor : _palette[r.Color - 1]));
        return list;
    }
}
