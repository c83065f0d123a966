/*
 * Puts a client in the middle of a game without a running server, so that a test can hand it a
 * server push and look at the effect. The constructor sets the process-wide CPlayer fields, copies
 * a started server world into World through JSON, seats two players, and then builds the screens
 * and the client around that same World. Tests call Push and read the outcome from World, Fish and
 * Log, using Remove first when a screen must be absent.
 */
using FishTable.AppState;
using FishTable.Json;
using FishTable.Net.Client;
using FishTable.Net.Loopback;
using FishTable.Rules;

namespace FishTable.Protocol.Tests;

/// <summary>
/// A protocol client with a client world holding the own player "me" (account 7, seat 1, cash 5000)
/// and "bob" (account 8, seat 2, cash 3000) and the fish of a server snapshot; every screen present.
/// </summary>
public sealed class PushFixture
{
    public readonly VavIdUdediv Client;
    public readonly GameVazEd World = new(-1, 3);
    public readonly ScreenSet Set;
    public readonly VazEdObject Fish;

    public PushFixture(CPlayer.RoomType room = CPlayer.RoomType.Freedom)
    {
        CPlayer.userName = "me";
        CPlayer.id = 7;
        CPlayer.nickName = "Tôi";
        CPlayer.balance = 1000;
        CPlayer.balanceSolo = 900;
        CPlayer.roomType = room;

        var server = new GameVazEd(5000, 11);
        server.startInit(1);
        server.RegisterPlayer("seed", 1);
        World.ParseJson(server.ToJson());
        World.RegisterPlayer(new Player { Id = 7, PlayerId = "me", Nickname = "Tôi", PosIndex = 1, Cash = 5000 });
        World.RegisterPlayer(new Player { Id = 8, PlayerId = "bob", Nickname = "Bob", PosIndex = 2, Cash = 3000 });
        // Slot 0 is emptied directly, so the player count is set by hand to match the two players
        // just registered.
        World.players[0] = null;
        World.NumberOfPlayer = 2;
        Fish = World.allObjects[0];
        Fish.Health = Fish.MaxHealth;

        // The screens read the fixture's World, so Remove("World") clears the client's reference
        // while the screens still get this one.
        Set = new ScreenSet(() => World);
        Client = new VavIdUdediv(new LoopbackNetworkClient(new Transporter()), screens: Set.Screens) { vavidUdediv = World };
    }

    public CallLog Log => Set.Log;

    public void Push(string route, string json) => Client.OnPush(route, (JSONClass?)JSONNode.Parse(json));

    /// <summary>Takes screens away by name: Hud, Table, UI, GM, Sound, Lobby, TaiXiu, World.</summary>
    public void Remove(string names)
    {
        // Names are case-sensitive; an unknown one throws after those before it are already
        // removed.
        foreach (string n in names.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            ClientScreens s = Set.Screens;
            switch (n)
            {
                case "Hud": s.Hud = null; break;
                case "Table": s.Table = null; break;
                case "UI": s.UI = null; break;
                case "GM": s.GM = null; break;
                case "Sound": s.Sound = null; break;
                case "Lobby": s.Lobby = null; break;
                case "TaiXiu": s.TaiXiu = null; break;
                case "World": Client.vavidUdediv = null; break;
                default: throw new ArgumentException("no screen " + n);
            }
        }
    }
}
