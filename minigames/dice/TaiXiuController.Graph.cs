/*
 * Fills the two look-back popups of the dice controller. ShowHistory and ShowGraph show a popup,
 * clone its prefab cells where the parent has none yet, and leave the writing to the answer
 * handlers OnHistoryAnswer and OnGraphAnswer. The graph side keeps its last answer in listGraph
 * and the session it was asked for in prevSession, so reopening within one session redraws without
 * a request. BuildGraphViews has to run before the ShowGrid methods, because it makes the cells
 * they index and empties the run columns. Entry 0 of listGraph is drawn at the right edge of the
 * run board and the charts, with later entries to its left.
 */
using System.Globalization;
using System.Numerics;
using FishTable.App;
using FishTable.AppState;
using FishTable.Engine;
using FishTable.Engine.Rendering;
using FishTable.Engine.Scenes;
using FishTable.Engine.Tweens;
using FishTable.Engine.UI;
using FishTable.Json;
using FishTable.Rules;

namespace FishTable.Game.Dice;

// The past: the own betting history ("tx3") and the graph popup ("tx4") with its runs board, single-results
// board, sum chart and three die charts. Cells are made once and reused; an answer for a closed popup is dropped.
public sealed partial class TaiXiuController
{
    /// <summary>
    /// Columns times ColumnCells equals maxGraphItem, so 20 runs of 5 need the same 100 cells that
    /// grid2 holds as 5 rows of 20. ChartPoints is one more than the 20 gaps into which the charts
    /// divide their width.
    /// </summary>
    public const int maxGraphItem = 100, Columns = 20, ColumnCells = 5, ChartPoints = 21;
    public static readonly Color SumLine = Color.FromBytes(0, 212, 255, 255);
    public static readonly Color[] DieLines = [new Color(1f, 0.92f, 0.016f), new Color(1f, 0f, 0f), Color.FromBytes(0, 255, 26, 255)];

    public Node? historyPanel, historyParent, historyPrefab;
    public int historyMaxRow = 50;
    public Node? graphPanel, pageView, graphItemPrefab, graphLine, grid1, grid3, grid4, dice1Rtf, dice2Rtf, dice3Rtf;
    public Node[] grid2Rows = [];
    public Label? graph1BigText, graph1SmallText, graph2BigText, graph2SmallText;
    public Sprite?[] graphDice = [];
    public Toggle? toggleDice1, toggleDice2, toggleDice3;
    /// <summary>
    /// Index 0 colours the label of a toggle that is off, and indexes 1 to 3 are the on colours of
    /// the three dice, so colouring all of them takes four entries.
    /// </summary>
    public Color[] toggleDiceColor = [];
    public Vector2 pageViewRtf;

    /// <summary>
    /// One int[3] of die values per period, at most maxGraphItem of them; OnGraphAnswer replaces
    /// the whole list.
    /// </summary>
    public List<int[]> listGraph = new();
    /// <summary>
    /// The start of -1 differs from the initial 0 of currentSession, so even an opening before the
    /// first table answer sends a request.
    /// </summary>
    public long prevSession = -1;
    /// <summary>
    /// One list of sums per run column of grid1, filled from the last column towards the first.
    /// </summary>
    public List<int>[] arr = [];
    public bool isBig;
    public readonly List<TaiXiuGraphItem> listGoGrid2 = new(), listGoGrid3 = new(), listDice1 = new(), listDice2 = new(), listDice3 = new();
    public readonly List<TaiXiuLine> listLineGrid3 = new(), listLineDice1 = new(), listLineDice2 = new(), listLineDice3 = new();

    /// <summary>
    /// An answer or a popup callback can come after the close, so these flags are checked before
    /// nodes are touched.
    /// </summary>
    private bool _historyOpen, _graphOpen;

    private void ResetGraphColumns()
    {
        arr = new List<int>[Columns];
        for (int i = 0; i < Columns; i++) arr[i] = new List<int>();
    }

    // ---- own history --------------------------------------------------------------------------

    public void ShowHistory(bool active)
    {
        _historyOpen = active;
        if (!active)
        {
            Popup.Hide(historyPanel);
            return;
        }
        Popup.Show(historyPanel);
        if (historyParent != null && historyPrefab != null && historyParent.ChildCount == 0)
            for (int i = 0; i < historyMaxRow; i++) NodeCloner.Instantiate(historyPrefab, historyParent).SetActive(false);
        // Asked at each opening, also when the rows exist already, so periods played since the
        // last look are included.
        Client()?.GetTaiXiuHistory(OnHistoryAnswer);
    }

    public void OnHistoryAnswer(JSONNode answer)
    {
        if (!_historyOpen || historyParent == null || !historyParent.IsAlive()) return;
        var a = answer as JSONClass ?? new JSONClass();
        // A non-zero error code or a missing Histories array leaves the rows as they were.
        if (JsonRead.Int(a, "ErrorCode") != 0 || JsonRead.Member(a, "Histories") is not JSONArray rows) return;
        int n = Math.Min(rows.Count, historyParent.ChildCount);
        for (int i = 0; i < n; i++)
        {
            var row = rows[i] as JSONClass ?? new JSONClass();
            var child = historyParent.GetChild(i);
            child.SetActive(true);
            long bigBet = JsonRead.Long(row, "TotalBigBet"), smallBet = JsonRead.Long(row, "TotalSmallBet");
            long bigRefund = JsonRead.Long(row, "TotalBigRefund"), smallRefund = JsonRead.Long(row, "TotalSmallRefund");
            long win = JsonRead.Long(row, "WinCash");
            int sum = 0;
            foreach (int d in ReadInts(row, "Dices", 3)) sum += d;
            // A row names one side: the big stake when it is not 0, otherwise the small one, and
            // the refund is picked the same way. Dice of 4, 5 and 3 add up to 12 and read TÀI
            // (12), while a sum of 10 or less reads XỈU.
            child.Get<TaixiuHistory>()?.SetInfo(
                "#" + JsonRead.Long(row, "GameSession").ToString(CultureInfo.InvariantCulture),
                JsonRead.String(row, "CreateTime"),
                bigBet != 0 ? Big + ": " + StringUtil.FormatNumber(bigBet) : Small + ": " + StringUtil.FormatNumber(smallBet),
                string.Format(CultureInfo.InvariantCulture, sum > 10 ? "TÀI ({0})" : "XỈU ({0})", sum),
                StringUtil.FormatNumber(bigRefund != 0 ? bigRefund : smallRefund),
                (win > 0 ? "+" : "") + StringUtil.FormatNumber(win));
        }
    }

    // ---- graphs -------------------------------------------------------------------------------

    public void ShowGraph(bool active)
    {
        _graphOpen = active;
        if (!active)
        {
            Popup.Hide(graphPanel);
            // ToArray copies the children first, so destroying them cannot disturb the walk. The
            // lists are cleared with them, or ShowGrid4 would place cells that no longer exist.
            foreach (var box in new[] { dice1Rtf, dice2Rtf, dice3Rtf })
                if (box != null) foreach (var c in box.Children.ToArray()) c.Destroy();
            ClearDieLists();
            return;
        }
        // One page is as wide as the masked view the pages slide in.
        pageViewRtf = (pageView?.Parent ?? pageView)?.Size ?? Vector2.Zero;
        // The cells are built from the popup's callback, and BuildGraphViews checks _graphOpen
        // again because the popup may have been closed before it runs.
        Popup.Show(graphPanel, BuildGraphViews);
    }

    private void BuildGraphViews()
    {
        if (!_graphOpen || graphItemPrefab == null) return;
        if (grid1 != null && grid1.ChildCount == 0)
            for (int i = 0; i < maxGraphItem; i++) NewCell(grid1).Hide();
        if (grid2Rows.Length == 5 && grid2Rows[^1].ChildCount == 0)
        {
            listGoGrid2.Clear();
            for (int i = 0; i < maxGraphItem; i++)
            {
                // Integer division picks the row: cells 0 to 19 go to row 0, and cell 45 goes to
                // row 2.
                var cell = NewCell(grid2Rows[i / Columns]);
                cell.Hide();
                listGoGrid2.Add(cell);
            }
        }
        if (grid3 != null && grid3.ChildCount == 0)
        {
            for (int i = 0; i < ChartPoints; i++)
            {
                var cell = NewCell(grid3);
                cell.Hide();
                listGoGrid3.Add(cell);
            }
            // 21 points need 20 segments, and segment i joins points i and i + 1.
            for (int i = 0; i < ChartPoints - 1; i++) listLineGrid3.Add(NewLine(grid3));
        }
        // The die charts are made at each opening (a second opening without a close keeps the ones there).
        if (grid4 != null && grid4.ChildCount == 3 && dice1Rtf != null && dice2Rtf != null && dice3Rtf != null
            && dice1Rtf.Children.All(n => n.IsDestroyed))
        {
            ClearDieLists();
            for (int i = 0; i < ChartPoints; i++)
            {
                listDice1.Add(DieCell(dice1Rtf));
                listDice2.Add(DieCell(dice2Rtf));
                listDice3.Add(DieCell(dice3Rtf));
            }
            for (int i = 0; i < ChartPoints - 1; i++)
            {
                listLineDice1.Add(NewLine(dice1Rtf));
                listLineDice2.Add(NewLine(dice2Rtf));
                listLineDice3.Add(NewLine(dice3Rtf));
            }
        }
        // ShowGrid1 empties just the last column itself, so the others must be cleared here before
        // a redraw, or old runs would stay in them.
        ResetGraphColumns();
        if (prevSession != currentSession)
        {
            // The session is copied now because currentSession may move on before the answer
            // comes, and the answer must be filed under the period it was asked in.
            long asked = currentSession;
            Client()?.GetTaiXiuGraph(a => OnGraphAnswer(a, asked));
        }
        else ShowGraphs();
    }

    private void ClearDieLists()
    {
        foreach (var list in new[] { listDice1, listDice2, listDice3 }) list.Clear();
        foreach (var list in new[] { listLineDice1, listLineDice2, listLineDice3 }) list.Clear();
    }

    private TaiXiuGraphItem NewCell(Node parent) => NodeCloner.Instantiate(graphItemPrefab!, parent).Require<TaiXiuGraphItem>();

    private TaiXiuGraphItem DieCell(Node parent)
    {
        var cell = NewCell(parent);
        cell.Hide();
        cell.Node.SizeDelta = new Vector2(25, 25);
        return cell;
    }

    private TaiXiuLine NewLine(Node parent)
    {
        var n = NodeCloner.Instantiate(graphLine!, parent);
        // Lines are made after the cells but moved to the front of the child order, so a child
        // index under these parents is not a point index; use the lists instead.
        n.SetAsFirstSibling();
        return n.Require<TaiXiuLine>();
    }

    /// <summary>The graph answer: dropped when the popup closed meanwhile (its die cells are gone).</summary>
    public void OnGraphAnswer(JSONNode answer, long session)
    {
        if (!_graphOpen || IsDestroyed) return;
        listGraph = new List<int[]>();
        if (JsonRead.Member(answer as JSONClass ?? new JSONClass(), "data") is JSONArray data)
        {
            for (int i = 0; i < data.Count && listGraph.Count < maxGraphItem; i++)
            {
                // Starting from three zeros, a short or malformed entry still gives three values,
                // which lets Sum and ShowGrid4 index it without checks.
                var e = new int[3];
                if (data[i] is JSONArray d)
                    for (int k = 0; k < 3 && k < d.Count; k++) e[k] = d[k] is JSONData v ? v.AsInt : 0;
                listGraph.Add(e);
            }
        }
        prevSession = session;
        ShowGraphs();
    }

    private void ShowGraphs()
    {
        ShowGrid1();
        ShowGrid2();
        ShowGrid3();
        ShowGrid4();
    }

    private static int Sum(int[] e) => e[0] + e[1] + e[2];

    /// <summary>
    /// Sums up to 10 take icon 0 and sums from 11 take icon 1; with fewer than two icons loaded
    /// there is no icon.
    /// </summary>
    private Sprite? SideIcon(int sum) => hisIcons.Length > 1 ? hisIcons[sum > 10 ? 1 : 0] : null;

    public void ShowGrid1()
    {
        if (arr.Length != Columns) ResetGraphColumns();
        arr[Columns - 1] = new List<int>();
        int column = Columns - 1, bigs = 0, smalls = 0;
        // Walks the runs from right to left. Sums 12, 14, 9, 8, 15 put 12 and 14 in column 19, 9
        // and 8 in column 18, and 15 in column 17, giving 3 big and 2 small.
        foreach (var e in listGraph)
        {
            int sum = Sum(e);
            bool big = sum > 10;
            if (column >= 0 && big != isBig)
            {
                isBig = big;
                // isBig survives from the previous call, so the first entry may look like a change
                // of side; the column moves only when it already holds something, which keeps
                // column 19 from being skipped.
                if (arr[column].Count > 0) column--;
            }
            // The sixth and later entries of a run, and whatever comes once the columns are used
            // up, are neither shown nor counted, so these totals can be lower than those of
            // ShowGrid2.
            if (column < 0 || arr[column].Count >= ColumnCells) continue;
            arr[column].Add(sum);
            if (big) bigs++;
            else smalls++;
        }
        SetText(graph1BigText, Big + ": " + bigs.ToString(CultureInfo.InvariantCulture));
        SetText(graph1SmallText, Small + ": " + smalls.ToString(CultureInfo.InvariantCulture));
        if (grid1 == null) return;
        for (int c = 0; c < Columns; c++)
        {
            for (int k = 0; k < ColumnCells; k++)
            {
                // The children of grid1 run column by column: the first cell of column 19 is child
                // 95.
                int index = c * ColumnCells + k;
                if (index >= grid1.ChildCount) return;
                var cell = grid1.GetChild(index).Get<TaiXiuGraphItem>();
                if (k < arr[c].Count) cell?.Show(SideIcon(arr[c][k]), arr[c][k], false, false);
                else cell?.Hide();
            }
        }
    }

    public void ShowGrid2()
    {
        int bigs = 0, smalls = 0;
        for (int i = 0; i < listGraph.Count; i++)
        {
            int sum = Sum(listGraph[i]);
            if (sum > 10) bigs++;
            else smalls++;
            // The totals cover the whole list, even where no cell exists for an entry.
            if (i < listGoGrid2.Count) listGoGrid2[i].Show(SideIcon(sum), sum, false, false);
        }
        SetText(graph2BigText, Big + ": " + bigs.ToString(CultureInfo.InvariantCulture));
        SetText(graph2SmallText, Small + ": " + smalls.ToString(CultureInfo.InvariantCulture));
    }

    private Vector2 ChartSize => grid3?.Size ?? Vector2.Zero;

    public void ShowGrid3()
    {
        var size = ChartSize;
        // Going from the highest entry down places the points from left to right, so the left end
        // of a segment is in position before DrawLine reads it. With 10 entries only points 11 to
        // 20 are filled, keeping the chart against the right edge.
        for (int e = ChartPoints - 1; e >= 0; e--)
        {
            int p = ChartPoints - 1 - e;
            if (e >= listGraph.Count || p >= listGoGrid3.Count) continue;
            int sum = Sum(listGraph[e]);
            listGoGrid3[p].Show(SideIcon(sum), sum, false, false);
            // Positions are measured from the centre: point 0 lies on the left edge and point 20
            // on the right. With a height of 180, a sum of 12 lies at 120 - 90 = 30.
            listGoGrid3[p].Node.AnchoredPosition = new Vector2(size.X / 20 * p - size.X / 2, size.Y / 18 * sum - size.Y / 2);
            // The leftmost filled point has no neighbour on its left, so it gets no line.
            if (p > 0 && e + 1 < listGraph.Count) DrawLine(p, listLineGrid3, listGoGrid3, SumLine);
        }
    }

    public void ShowGrid4()
    {
        var size = ChartSize;
        var cells = new[] { listDice1, listDice2, listDice3 };
        var lines = new[] { listLineDice1, listLineDice2, listLineDice3 };
        for (int e = ChartPoints - 1; e >= 0; e--)
        {
            int p = ChartPoints - 1 - e;
            if (e >= listGraph.Count) continue;
            for (int d = 0; d < 3; d++)
            {
                // The die lists are empty while the popup is closed, which turns the loop into a
                // no-op for them.
                if (p >= cells[d].Count) continue;
                int v = listGraph[e][d];
                cells[d][p].Show(d < graphDice.Length ? graphDice[d] : null, v, d != 1, true);
                // Uses the size of grid3 for the die charts too, with a scale of 6 steps: a value
                // of 6 reaches the top edge and 3 lies in the middle.
                cells[d][p].Node.AnchoredPosition = new Vector2(size.X / 20 * p - size.X / 2, size.Y / 6 * v - size.Y / 2);
                if (p > 0 && e + 1 < listGraph.Count) DrawLine(p, lines[d], cells[d], DieLines[d]);
            }
        }
    }

    /// <summary>Joins point index − 1 and point index with segment index − 1.</summary>
    public static void DrawLine(int index, List<TaiXiuLine> segments, List<TaiXiuGraphItem> cells, Color color)
    {
        if (index < 1 || index >= cells.Count || index - 1 >= segments.Count) return;
        var a = cells[index - 1].Node.AnchoredPosition;
        var b = cells[index].Node.AnchoredPosition;
        // The segment is centred between the points, as long as their distance and turned by the
        // slope in degrees (57.29578 is 180 / π). From (0, 0) to (10, 10) that gives centre (5,
        // 5), length about 14.1 and angle 45.
        segments[index - 1].Draw((a + b) / 2, color, Vector2.Distance(a, b), MathF.Atan2(b.Y - a.Y, b.X - a.X) * 57.29578f);
    }

    public void SoiCau() => pageView?.MoveAnchoredTo(new Vector2(0, pageView.AnchoredPosition.Y), 0.3f);

    /// <summary>
    /// Slides left by one page width, which ShowGraph measured at opening; before that the width is
    /// zero and the page would stay at 0.
    /// </summary>
    public void ThongKe() => pageView?.MoveAnchoredTo(new Vector2(-pageViewRtf.X, pageView.AnchoredPosition.Y), 0.3f);

    public void ToggleShowDice(int dice)
    {
        var t = dice switch { 1 => toggleDice1, 2 => toggleDice2, 3 => toggleDice3, _ => null };
        var box = dice switch { 1 => dice1Rtf, 2 => dice2Rtf, 3 => dice3Rtf, _ => null };
        if (t == null) return;
        // The label is recoloured only if a colour exists for this die, but the chart below is
        // switched in either case.
        if (t.Node.GetInChildren<Label>(includeInactive: true) is { } label && toggleDiceColor.Length > dice)
            label.Color = t.IsOn ? toggleDiceColor[dice] : toggleDiceColor[0];
        box?.SetActive(t.IsOn);
    }
}
