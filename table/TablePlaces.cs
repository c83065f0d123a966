using System.Numerics;

namespace FishTable.Game.Table;

/// <summary>Places on the table's canvas (centre origin, y up) for scripted pointers.</summary>
public static class TablePlaces
{
    public static readonly IReadOnlyDictionary<string, Vector2> All = new Dictionary<string, Vector2>(StringComparer.Ordinal)
    {
        // Open sea above the own gun: a press there fires, held it keeps firing.
        ["tableSea"] = new(-100, 120),
        // The quit button top right, then the quit button of the confirm it opens.
        ["tableQuit"] = new(600, 320),
        ["tableConfirmQuit"] = new(0, -130),
        // The summary's way back to the lobby.
        ["tableBackToLobby"] = new(0, -200),
    };
}
