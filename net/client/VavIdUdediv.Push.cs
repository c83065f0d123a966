/*
 * Routes server pushes by name to handlers that update the client world, the player's data in
 * CPlayer and the screens. OnPush is the entry point: it filters out empty pushes, calls Dispatch
 * and contains what a handler throws. A handler typically looks up the world and the player,
 * returns early if a needed one is missing, then updates state and tells the HUD, table and sound.
 * Order matters in several of them, since seat counts, kill records and fish views are read before
 * or after the world changes. The soloplaying flag on the HUD links the enter, leave and state
 * handlers: it tells whether a duel is under way.
 */
using FishTable.AppState;
using FishTable.Json;
using FishTable.Rules;

namespace FishTable.Net.Client;

// The push dispatcher: keeps the client world in step with the server and tells the screens.
public sealed partial class VavIdUdediv
{
    /// <summary>
    /// Handles one push. Unknown routes, and pushes whose data is not an object, are ignored. A failure
    /// (a malformed field, a screen gone meanwhile) ends this push only; absent screens are skipped.
    /// </summary>
    public void OnPush(string? route, JSONClass? msg)
    {
        if (route == null || msg == null)
        {
            return;
        }

        try
        {
            Dispatch(route, msg);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A bad push must not reach the transport or stop the pushes after it.
            if (OnPushError != null)
            {
                // A subscriber takes over the reporting completely; the log line is written only
                // when there is none.
                OnPushError(route, e);
            }
            else
            {
                Log("push \"" + route + "\" dropped: " + e.Message);
            }
        }
    }

    void Dispatch(string route, JSONClass msg)
    {
        // Route names are matched exactly, including case, and there is no default branch, so an
        // unknown route falls through without effect.
        switch (route)
        {
            case "OnEnterPlayer": OnEnterPlayer(msg); break;
            case "OnLeavePlayer": OnLeavePlayer(msg); break;
            case "OnShoot": OnShoot(msg); break;
            case "OnUpdateCash": OnUpdateCash(msg); break;
            case "OnObjectDie": OnObjectDie(msg); break;
            case "OnUseBomb": OnUseBomb(msg); break;
            // With no world the whole call is skipped, arguments included, so the fields are not
            // even read.
            case "OnUpdateObject": vavidUdediv?.UpdateObject(JsonRead.Int(msg, "id"), msg); break;
            case "OnItemUse": vavidUdediv?.UseItem(msg); break;
            case "reloadCash": OnReloadCash(msg); break;
            case "OnNewState": OnNewState(msg); break;
            case "onTaiXiuChat": OnTaiXiuChat(msg); break;
            case "OnRemoveAllObject": vavidUdediv?.KillAllObject(JsonRead.Long(msg, "time")); break;
            case "OnUpdateJackpot": OnUpdateJackpot(msg); break;
            case "OnChat": OnChat(msg); break;
            case "OnInviteSolo": OnInviteSolo(msg); break;
            case "tx0": Screens.TaiXiu?.TX0(JsonRead.Long(msg, "currentCash"), JsonRead.Long(msg, "gainCash"), JsonRead.Long(msg, "refund")); break;
            case "OnEndSolo": Screens.Hud?.EndSolo(JsonRead.String(msg, "winner"), JsonRead.Long(msg, "winCash")); break;
            case "onAlert": Screens.UI?.Alert(JsonRead.String(msg, "content"), true); break;
            case "onSlotJp": OnSlotJackpot(msg); break;
            case "onBcJackpot": OnTableJackpot(msg); break;
            // Known but without effect on the client.
            case "OnLevelUp": break;
        }
    }

    static bool IsSolo => CPlayer.roomType == CPlayer.RoomType.Solo;

    static bool IsFreedom => CPlayer.roomType == CPlayer.RoomType.Freedom;

    /// <summary>
    /// Compares the text login, whereas p.Id is compared with the numeric CPlayer.id; the two
    /// identities are not interchangeable.
    /// </summary>
    static bool IsOwnName(string playerId) => string.Equals(playerId, CPlayer.userName, StringComparison.Ordinal);

    /// <summary>A field the server sends as the text of a 64-bit integer; one that does not read ends the push.</summary>
    static long StrictLong(JSONClass msg, string key)
    {
        // Both callers read this field before they change anything, so a bad value drops the push
        // and leaves world, balances and screens as they were.
        string text = JsonRead.String(msg, key);
        if (!JSONNumber.TryParseLong(text, out long v))
        {
            throw new FormatException("\"" + key + "\" is not a whole number: \"" + text + "\"");
        }

        return v;
    }

    void OnEnterPlayer(JSONClass msg)
    {
        GameVazEd? world = vavidUdediv;
        if (world == null)
        {
            return;
        }

        string playerId = JsonRead.String(msg, "playerId");
        int posIndex = JsonRead.Int(msg, "posIndex");
        // The player is registered before the screens are checked, so the world knows the seat
        // even when there is no HUD or table to show it.
        Player? p = world.RegisterPlayer(playerId, posIndex, JsonRead.Member(msg, "data"));
        IGamePlayController? hud = Screens.Hud;
        IWorldLiteNet? table = Screens.Table;
        if (p == null || hud == null || table == null)
        {
            return;
        }

        // The entry data also sets the own balance, in the field that belongs to the room type,
        // and restarts the item cool-downs from their stored times of use.
        if (IsOwnName(playerId))
        {
            if (IsFreedom)
            {
                CPlayer.balance = p.Cash;
            }
            else
            {
                CPlayer.balanceSolo = p.Cash;
            }

            CPlayer.posIndex = posIndex;
            hud.CheckSnipCoolDown(p.TimeUseSnipe);
            hud.CheckSpeedUpCoolDown(p.TimeUseRapidFire);
        }
        else if (IsSolo && hud.CountPlayer() > 1)
        {
            if (!hud.soloplaying)
            {
                hud.countDownStartObj?.SetActive(true);
                hud.StartCountDown();
            }

            hud.btnInviteSolo?.SetActive(false);
            hud.waitingText?.SetActive(false);
        }

        hud.ActivePlayer(posIndex, p.Cash, p.Level, p.Avatar, p.Nickname, true);
        // Keeps an entry the seat already has; OnLeavePlayer removes it so that the next player
        // can be listed.
        table.listPlayerActive.TryAdd(posIndex, playerId);
        Screens.Sound?.PlayerJoin();
        table.CheckToast(p.Nickname + ProtocolTexts.Joined);
    }

    void OnLeavePlayer(JSONClass msg)
    {
        GameVazEd? world = vavidUdediv;
        Player? p = world?.getPlayer(JsonRead.String(msg, "playerId"));
        if (world == null || p == null)
        {
            return;
        }

        int reason = JsonRead.Int(msg, "reason");
        IGamePlayController? hud = Screens.Hud;
        IWorldLiteNet? table = Screens.Table;
        // Noted before the player leaves the world, because the table's seat list is cleared after
        // that.
        int seat = p.PosIndex;
        Screens.Sound?.PlayerLeft();
        hud?.ActivePlayer(seat, p.Cash, p.Level, p.Avatar, p.Nickname, false);
        if (IsOwnName(p.PlayerId) && IsFreedom)
        {
            if (reason == (int)Config.QuitReason.TimeOut)
            {
                Screens.UI?.Alert(ProtocolTexts.IdleKick, true);
            }

            table?.ShowInforWhenDisconnect();
        }

        // Removed whatever screens exist, so the seat is free for the next "OnEnterPlayer".
        world.RemovePlayer(p.PlayerId, Config.QuitReason.Normal);
        table?.CheckToast(p.Nickname + ProtocolTexts.Left);
        table?.listPlayerActive.Remove(seat);

        // Counted after the removal: 2 or more players left means the table needs no reset, while
        // 1 or 0 goes on to the duel check.
        if (!IsSolo || hud == null || hud.CountPlayer() > 1)
        {
            return;
        }

        float left = hud.remainTimeCountDown;
        // A duel whose clock has started and not run out is left to continue. At exactly 0 or the
        // full SOLO_DURATION, or when no duel is running, the table returns to waiting.
        if (left > 0 && left < Config.SOLO_DURATION && hud.soloplaying)
        {
            return;
        }

        hud.countDownStartObj?.SetActive(false);
        hud.btnInviteSolo?.SetActive(true);
        hud.waitingText?.SetActive(true);
        // Clearing the flag lets the next opponent start a new count-down and the next state push
        // set a fresh clock.
        hud.soloplaying = false;
        hud.btnQuitGame?.SetActive(true);
        hud.StopCountDown();
        hud.vsObj?.Play("MoveOut");
    }

    void OnShoot(JSONClass msg)
    {
        IWorldLiteNet? table = Screens.Table;
        GameVazEd? world = vavidUdediv;
        // Until the table view is built the whole push is ignored, its balance included.
        if (table == null || !table.gameLoaded || world == null)
        {
            return;
        }

        int type = JsonRead.Int(msg, "type");
        long cash = StrictLong(msg, "cash");
        string playerId = JsonRead.String(msg, "playerId");
        float rad = JsonRead.Float(msg, "rad");
        int target = JsonRead.Int(msg, "target");
        Player? p = world.getPlayer(playerId);
        IGamePlayController? hud = Screens.Hud;
        if (p == null || hud == null)
        {
            return;
        }

        if (p.Id == CPlayer.id)
        {
            if (Screens.UI is { } ui)
            {
                // The server's report of an own shot counts as activity and restarts the idle
                // watch.
                ui.afkTime = 0;
            }

            if (IsFreedom)
            {
                CPlayer.balance = cash;
                BroadcastReceiver.Broadcast(BroadcastReceiver.ACTION_UPDATE_CASH_TX, cash);
            }
        }

        hud.ChangeBalance(p.PosIndex, cash);
        // Shots of others are replayed in the world and on the HUD; for an own shot this handler
        // just settles the balance.
        if (!IsOwnName(playerId))
        {
            world.Shoot(playerId, rad, (Config.BulletType)type, target, false, false);
            Screens.Sound?.Gun();
            // The world takes radians but the HUD takes degrees, hence the factor 180/π: 1.5708
            // rad becomes about 90.
            hud.Shoot(p.PosIndex, rad * 57.29578f);
            // The bullet type number doubles as the gun index shown at the seat.
            hud.OtherPlayerChangeGun(p.PosIndex, type);
        }
        else if (IsFreedom)
        {
            CPlayer.balance = cash;
        }
        else
        {
            // A solo duel plays for its own balance; the main balance stays as it was.
            CPlayer.balanceSolo = cash;
        }
    }

    void OnUpdateCash(JSONClass msg)
    {
        Player? p = vavidUdediv?.getPlayer(JsonRead.String(msg, "playerId"));
        if (p == null)
        {
            return;
        }

        long cash = JsonRead.Long(msg, "cash");
        // Stored in the world's player first, so the seat display and the ranking redraw below run
        // with the new amount in place.
        p.Cash = cash;
        p.CashGain = JsonRead.Long(msg, "cashGain");
        p.ExpGain = JsonRead.Long(msg, "expGain");
        if (p.Id == CPlayer.id && IsFreedom)
        {
            CPlayer.balance = cash;
        }

        IGamePlayController? hud = Screens.Hud;
        if (hud == null)
        {
            return;
        }

        hud.ChangeBalance(p.PosIndex, cash);
        if (IsSolo)
        {
            hud.UpdateRankPosition();
        }

        // A payout with this source in a Freedom room means the table jackpot was won, so its
        // display is reset with the winner's name and value.
        if (JsonRead.Int(msg, "scr") == (int)CashSource.KillAll && IsFreedom)
        {
            hud.JackpotBreak(p.Nickname, JsonRead.Long(msg, "value"));
        }
    }

    void OnObjectDie(JSONClass msg)
    {
        GameVazEd? world = vavidUdediv;
        if (world == null)
        {
            return;
        }

        int id = JsonRead.Int(msg, "id");
        long time = JsonRead.Long(msg, "time");
        long value = StrictLong(msg, "value");
        Player? p = world.getPlayer(JsonRead.String(msg, "playerId"));
        IGamePlayController? hud = Screens.Hud;
        IWorldLiteNet? table = Screens.Table;
        if (p != null && IsSolo)
        {
            hud?.UpdateRankPosition();
        }

        if (p != null && hud != null && table != null)
        {
            // A kill the world will refuse (it holds newer data of the fish) must not wait for the next death.
            if (world.getObj(id) is { } dying && time > dying.lastTimeStamp)
            {
                // Recorded before KillObject so the fish view can find killer and amount when the
                // death takes effect. The time must be strictly newer: with a last stamp of 500,
                // 500 is not recorded and 501 is. TryAdd keeps the first record of an id.
                hud.listFishDie.TryAdd(id, new FishDie(p.PosIndex, value));
            }

            // Shows the cash already known; the kill's value is not added here, as new cash comes
            // with "OnUpdateCash".
            hud.ChangeBalance(p.PosIndex, p.Cash);
            // The fish type is read from the view while the fish is still in the world, so this
            // has to come before KillObject.
            if (table.getFishById(id)?.Data is { } fish)
            {
                KillEffect(fish.Type, value, p.Nickname, hud);
            }
        }
        else if (p == null || hud == null)
        {
            // Without a known killer or a HUD there is no kill effect, so the view is moved far
            // off the table instead.
            table?.getFishById(id)?.SetLocalPosition(-2000, -2000);
        }

        // Runs in every case that gets this far, whatever the screens; the world judges by the
        // time whether the kill still applies.
        world.KillObject(id, time);
    }

    void KillEffect(Config.FishType kind, long value, string nickname, IGamePlayController hud)
    {
        ISoundManager? sound = Screens.Sound;
        // The god of wealth and the big mermaid get a notice and a sound, the other merfolk a
        // sound, and the bomb fish raises the clear-stage flag. Other kinds have no extra effect.
        switch (kind)
        {
            case Config.FishType.CaThanTai:
                hud.CheckWhenFishDie(kind, value, nickname);
                sound?.CaThanTaiDie();
                break;
            case Config.FishType.MermaidBig:
                hud.CheckWhenFishDie(kind, value, nickname);
                sound?.MermaidDie();
                break;
            case Config.FishType.Mermaid:
            case Config.FishType.MerMan:
            case Config.FishType.MermaidSmall:
                sound?.MermaidDie();
                break;
            case Config.FishType.BombFish:
                hud.isClearStage = true;
                sound?.BombDie();
                break;
        }
    }

    void OnUseBomb(JSONClass msg)
    {
        Player? p = vavidUdediv?.getPlayer(JsonRead.String(msg, "playerId"));
        if (p != null)
        {
            Screens.Table?.CheckToast(p.Nickname + ProtocolTexts.UsedBomb);
        }
    }

    void OnNewState(JSONClass msg)
    {
        GameVazEd? world = vavidUdediv;
        int state = JsonRead.Int(msg, "state");
        // Casting an int to an enum does not check its range, so a number outside Waiting to
        // NewWave is stopped here and the world keeps its state.
        if (world != null && state >= (int)State.Waiting && state <= (int)State.NewWave)
        {
            world.WorldState = (State)state;
        }

        IGamePlayController? hud = Screens.Hud;
        if (hud != null && IsSolo)
        {
            if (state == (int)State.NewWave)
            {
                hud.NewWave();
            }

            // The first state push on a solo table starts the duel whatever its state number;
            // later ones find the flag set and do not rewind the clock.
            if (!hud.soloplaying)
            {
                // The duel starts now: its clock starts from the full time.
                hud.SetUpRemainTimeSolo((int)Config.SOLO_DURATION);
                hud.soloplaying = true;
                hud.remainTimeObj?.SetActive(true);
                hud.scorePanel?.SetActive(true);
            }
        }

        // Applied after the state change; a push without this key changes the state alone.
        if (world != null && msg.HasKey("world"))
        {
            world.ParseUpdateJson(msg["world"]);
        }
    }

    void OnChat(JSONClass msg)
    {
        IGamePlayController? hud = Screens.Hud;
        Player? p = vavidUdediv?.getPlayer(JsonRead.String(msg, "playerId"));
        // Chat from a sender who is not seated in the world has no bubble to appear in and is
        // dropped.
        if (hud != null && p != null)
        {
            hud.ShowChat(p.PosIndex, JsonRead.String(msg, "msg"));
        }
    }

    void OnUpdateJackpot(JSONClass msg)
    {
        // Lobby and HUD get the same data and pick their own keys, so whichever scene is loaded
        // shows the new values.
        Screens.Lobby?.UpdateJackpot(msg);
        Screens.Hud?.UpdateJackpot(msg);
    }
}
