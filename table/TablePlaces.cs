using System.Numerics;

namespace FishTable.Game.Table;

/// <summary>Places on the table's canvas (centre origin, y up): where the scene builder puts its buttons, and the scripted pointers' targets.</summary>
public static class TablePlaces
{
    // The item column keeps clear of the dice button, which starts at the right edge's middle.
    public static readonly Vector2 Quit = new(-600, 320), BackToLobby = new(0, -262), Snip = new(590, 120), RapidFire = new(590, -120),
        AutoShoot = new(590, 230), Bomb = new(590, -230), Chat = new(-590, 40), ChatPanel = new(-300, 60), Menu = new(600, 320), Invite = new(0, 0);

    /// <summary>Quick message i's row in the chat panel.</summary>
    public static Vector2 Quick(int i) => ChatPanel + QuickInPanel(i);

    public static Vector2 QuickInPanel(int i) => new(0, 100 - 50 * i);

    public static readonly IReadOnlyDictionary<string, Vector2> All = new Dictionary<string, Vector2>(StringComparer.Ordinal)
    {
        // Open sea above the own gun: a press there fires, held it keeps firing.
        ["tableSea"] = new(-100, 120),
        // The quit button top left, then the quit button of the confirm it opens.
        ["tableQuit"] = Quit,
        ["tableConfirmQuit"] = new(0, -130),
        // The summary's way back to the lobby.
        ["tableBackToLobby"] = BackToLobby,
        ["tableSnip"] = Snip,
        ["tableRapidFire"] = RapidFire,
        ["tableAutoShoot"] = AutoShoot,
        ["tableBomb"] = Bomb,
        ["tableChat"] = Chat,
        ["tableQuick0"] = Quick(0),
        ["tableQuick1"] = Quick(1),
        ["tableQuick2"] = Quick(2),
        ["tableQuick3"] = Quick(3),
        ["tableMenu"] = Menu,
        ["tableInvite"] = Invite,
    };
}
