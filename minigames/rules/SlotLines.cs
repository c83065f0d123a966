namespace FishTable.Slots;

/// <summary>
/// The window and its 20 paylines. Cells are numbered column × 3 + row (columns 0..4 left to right,
/// rows 0..2 top to bottom); the answer's "MainSlots" lists the same icons row by row, row × 5 + column.
/// </summary>
public static class SlotLines
{
    public const int Columns = 5;
    public const int Rows = 3;
    public const int Cells = Columns * Rows;
    public const int LineCount = 20;

    /// <summary>The five cells of each line, line number n at position n − 1 (lines 11..20 listed right to left).</summary>
    public static readonly IReadOnlyList<int[]> Paylines =
    [
        [0, 3, 6, 9, 12],
        [1, 4, 7, 10, 13],
        [2, 5, 8, 11, 14],
        [1, 4, 6, 10, 13],
        [1, 4, 8, 10, 13],
        [0, 3, 7, 9, 12],
        [2, 5, 7, 11, 14],
        [0, 5, 6, 11, 12],
        [2, 3, 8, 9, 14],
        [1, 3, 8, 9, 13],
        [14, 10, 6, 4, 2],
        [12, 10, 8, 4, 0],
        [13, 9, 7, 5, 1],
        [13, 11, 7, 3, 1],
        [14, 10, 7, 4, 2],
        [13, 9, 6, 3, 1],
        [12, 10, 7, 4, 0],
        [13, 11, 8, 5, 1],
        [12, 9, 7, 5, 2],
        [14, 11, 7, 3, 0],
    ];

    /// <summary>The cells of line number <paramref name="line"/> (1..20).</summary>
    public static int[] CellsOf(int line)
    {
        if (line is < 1 or > LineCount) throw new ArgumentOutOfRangeException(nameof(line), line, "A line number runs from 1 to 20.");
        return Paylines[line - 1];
    }

    /// <summary>Cell order (column × 3 + row) to "MainSlots" order (row × 5 + column).</summary>
    public static int[] ToRowMajor(ReadOnlySpan<int> cells)
    {
        if (cells.Length != Cells) throw new ArgumentException("A window has 15 cells.", nameof(cells));
        var rows = new int[Cells];
        for (int c = 0; c < Columns; c++)
            for (int r = 0; r < Rows; r++)
                rows[r * Columns + c] = cells[c * Rows + r];
        return rows;
    }

    /// <summary>"MainSlots" order (row × 5 + column) to cell order (column × 3 + row).</summary>
    public static int[] FromRowMajor(ReadOnlySpan<int> rows)
    {
        if (rows.Length != Cells) throw new ArgumentException("A window has 15 cells.", nameof(rows));
        var cells = new int[Cells];
        for (int c = 0; c < Columns; c++)
            for (int r = 0; r < Rows; r++)
                cells[c * Rows + r] = rows[r * Columns + c];
        return cells;
    }
}
