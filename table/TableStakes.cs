using System.Numerics;
using FishTable.App;
using FishTable.AppState;
using FishTable.Engine;
using FishTable.Engine.Rendering;
using FishTable.Engine.Scenes;
using FishTable.Engine.UI;
using FishTable.Net.Client;

namespace FishTable.Game.Table;

/// <summary>
/// Three Freedom stake buttons in front of the table, standing in for the lobby until it is built: each
/// enters its stake through <see cref="TableEntry"/>. The launcher opens it for a player it has seated.
/// </summary>
public static class TableStakes
{
    public const string Name = "TableStakes";
    static readonly string[] Rooms = ["Bermuda", "Volcano", "Arctic"];

    /// <summary>Registers the stake scene and the table scene (built-in: their art may come later from the bundle).</summary>
    public static void Register(EngineContext context)
    {
        context.Scenes.Registry.Register(Name, Build, builtIn: true);
        if (!context.Scenes.Registry.IsRegistered(VazEdScene.Name))
        {
            context.Scenes.Registry.Register(VazEdScene.Name, new VazEdScene().Build, builtIn: true);
        }
    }

    /// <summary>Signs the player in on the game manager's side: the lobby host's table port with the secret the login issued.</summary>
    public static void SignIn(string host, int port, string userName, string secret, string nickname, long cash)
    {
        CPlayer.userName = userName;
        CPlayer.password = secret;
        CPlayer.nickName = nickname;
        CPlayer.balance = cash;
        CPlayer.roomType = CPlayer.RoomType.Freedom;
        CPlayer.port = 0;
        if (GM.instance is { } gm && gm.IsAlive())
        {
            gm.cip = host;
            gm.vavidUdediv?.Dispose();
            gm.vavidUdediv = new VavIdUdediv(false, host, port);
        }
    }

    /// <summary>A stake button: the shared link bound to the game manager, then the entry.</summary>
    public static bool Enter(int stake)
    {
        TableShell.Bind(TableLink.Shared);
        return TableEntry.PlayGame(stake, TableLink.Shared);
    }

    static void Build(SceneBuildContext ctx)
    {
        var root = ctx.Add(new Node("Stakes"));
        root.Stretch();
        var back = root.AddBehaviour(new Image { Color = Color.FromBytes(10, 46, 84), RaycastTarget = false });
        back.Node.Stretch();
        AddButtons(root, ctx.Context.Assets.Sprite("shell/button_blue"));
    }

    /// <summary>The three stake buttons, side by side in <paramref name="root"/>; the lobby puts them in its entry area.</summary>
    public static void AddButtons(Node root, Sprite? face)
    {
        for (int i = 0; i < 3; i++)
        {
            int stake = i + 1;
            ShellWidgets.Button(root, "Stake" + stake, new Vector2(-340 + 340 * i, 0), new Vector2(260, 90), face, Rooms[i],
                () => Enter(stake), 34);
        }
    }
}
