/*
 * Holds ready-made spin results as JSON text, from which DataFake copies its list and draws one by
 * position. Texts and Blinds are parallel: position i of one belongs to position i of the other,
 * so an entry added, removed or moved in one needs the same change in the other. MainSlots runs
 * row by row, so its icons must go through SlotLines.FromRowMajor before the cell numbers in
 * SlotLines.Paylines apply to them.
 */
namespace FishTable.Slots;

/// <summary>
/// The eleven answers the trial bet plays, as the JSON texts the client parses, and the Blind each one's
/// "WinCash" was read at (the pot of the last one depends on the machine).
/// </summary>
public static class SlotSamples
{
    public static readonly IReadOnlyList<string> Texts =
    [
        """{"TotalFreeSpin":0,"BigType":1,"WinCash":2500000,"MainSlots":[4,6,3,4,5,4,5,5,5,7,5,6,4,4,5],"WinLines":[{"Index":2,"Icon":5},{"Index":7,"Icon":5},{"Index":10,"Icon":4},{"Index":11,"Icon":5},{"Index":12,"Icon":5},{"Index":15,"Icon":5},{"Index":17,"Icon":5},{"Index":18,"Icon":4},{"Index":19,"Icon":5}],"Bonus":[]}""",
        """{"TotalFreeSpin":0,"BigType":0,"WinCash":260000,"MainSlots":[7,5,5,4,3,7,1,5,7,7,1,5,7,1,1],"WinLines":[{"Index":3,"Icon":1},{"Index":5,"Icon":7},{"Index":7,"Icon":1},{"Index":11,"Icon":1},{"Index":15,"Icon":1}],"Bonus":[]}""",
        """{"TotalFreeSpin":0,"BigType":1,"WinCash":2550000,"MainSlots":[5,6,4,6,5,5,5,5,5,6,7,5,7,4,1],"WinLines":[{"Index":2,"Icon":5},{"Index":4,"Icon":5},{"Index":5,"Icon":5},{"Index":6,"Icon":5},{"Index":8,"Icon":5},{"Index":10,"Icon":6},{"Index":12,"Icon":5},{"Index":13,"Icon":5},{"Index":15,"Icon":5},{"Index":16,"Icon":6},{"Index":17,"Icon":5},{"Index":19,"Icon":5}],"Bonus":[]}""",
        """{"TotalFreeSpin":0,"BigType":0,"WinCash":34000,"MainSlots":[7,6,5,4,5,4,6,1,5,5,5,7,4,5,5],"WinLines":[{"Index":3,"Icon":5},{"Index":4,"Icon":5},{"Index":7,"Icon":5},{"Index":8,"Icon":5},{"Index":10,"Icon":4},{"Index":11,"Icon":5},{"Index":15,"Icon":5}],"Bonus":[]}""",
        """{"TotalFreeSpin":0,"BigType":0,"WinCash":30000,"MainSlots":[5,5,5,7,3,5,7,4,7,1,7,5,1,5,6],"WinLines":[{"Index":1,"Icon":5},{"Index":8,"Icon":5},{"Index":14,"Icon":5},{"Index":16,"Icon":5},{"Index":18,"Icon":5},{"Index":20,"Icon":5}],"Bonus":[]}""",
        """{"TotalFreeSpin":0,"BigType":0,"WinCash":100000,"MainSlots":[7,7,5,7,6,7,5,1,6,4,7,4,4,6,7],"WinLines":[{"Index":9,"Icon":7},{"Index":18,"Icon":4}],"Bonus":[]}""",
        """{"TotalFreeSpin":0,"BigType":0,"WinCash":60000,"MainSlots":[1,5,6,7,7,2,1,6,7,6,5,3,3,6,6],"WinLines":[{"Index":7,"Icon":6},{"Index":14,"Icon":6},{"Index":20,"Icon":6}],"Bonus":[]}""",
        """{"TotalFreeSpin":0,"BigType":0,"WinCash":430000,"MainSlots":[4,4,5,5,3,3,6,6,7,5,7,3,7,3,7],"WinLines":[{"Index":8,"Icon":3},{"Index":16,"Icon":5},{"Index":18,"Icon":3}],"Bonus":[]}""",
        """{"TotalFreeSpin":0,"BigType":0,"WinCash":60000,"MainSlots":[7,3,7,6,7,7,6,7,6,4,4,7,5,1,7],"WinLines":[{"Index":8,"Icon":7}],"Bonus":[]}""",
        """{"TotalFreeSpin":0,"BigType":0,"WinCash":90000,"MainSlots":[6,7,4,6,7,5,7,2,7,6,6,5,4,5,5],"WinLines":[{"Index":3,"Icon":5},{"Index":7,"Icon":5},{"Index":18,"Icon":5}],"Bonus":[]}""",
        """{"TotalFreeSpin":0,"BigType":3,"WinCash":25300000,"MainSlots":[1,1,1,1,1,2,3,4,5,6,2,3,4,5,6],"WinLines":[{"Index":1,"Icon":1},{"Index":6,"Icon":1},{"Index":8,"Icon":1},{"Index":16,"Icon":1}],"Bonus":[3000, 4000]}""",
    ];

    /// <summary>The Blind at which each sample's line wins make its "WinCash".</summary>
    public static readonly IReadOnlyList<long> Blinds = [1_000, 1_000, 1_000, 100, 100, 1_000, 1_000, 1_000, 1_000, 1_000, 1_000];
}
