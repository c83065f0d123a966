using FishTable.Engine.Scenes;

namespace FishTable.App;

/// <summary>
/// The rows of a list screen: made from a template the first time they are needed and kept; an answer
/// fills row i from element i, and the rows past the answer's end are hidden.
/// </summary>
public sealed class RowList<TRow> where TRow : Behaviour
{
    private readonly Node _template;
    private readonly Node _parent;
    private readonly List<TRow> _rows = new();

    /// <param name="template">An inactive row carrying a <typeparamref name="TRow"/>; it stays hidden.</param>
    /// <param name="parent">Where the rows go (a scroll list's content, a layout).</param>
    public RowList(Node template, Node parent)
    {
        if (template.Get<TRow>() == null)
            throw new ArgumentException($"The row template '{template.Name}' has no {typeof(TRow).Name}; add one before making the list.", nameof(template));
        _template = template;
        _parent = parent;
        _template.SetActive(false);
    }

    public IReadOnlyList<TRow> Rows => _rows;

    /// <summary>The rows shown by the last <see cref="Fill{T}"/>.</summary>
    public int Shown { get; private set; }

    /// <summary>Shows one row per item, filled by <paramref name="fill"/>(row, item, i); hides the rest.</summary>
    public void Fill<T>(IReadOnlyList<T> items, Action<TRow, T, int> fill)
    {
        for (int i = 0; i < items.Count; i++)
        {
            var row = Row(i);
            row.Node.SetActive(true);
            fill(row, items[i], i);
        }
        for (int i = items.Count; i < _rows.Count; i++) _rows[i].Node.SetActive(false);
        Shown = items.Count;
    }

    /// <summary>Hides every row.</summary>
    public void Clear() => Fill(Array.Empty<int>(), (_, _, _) => { });

    private TRow Row(int i)
    {
        while (_rows.Count <= i)
        {
            var node = NodeCloner.Instantiate(_template, _parent);
            node.Name = _template.Name + " " + _rows.Count;
            _rows.Add(node.Get<TRow>()!);
        }
        return _rows[i];
    }
}
