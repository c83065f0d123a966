/*
 * Turns account, invitation, dice chat and jackpot pushes into dialogs, toasts and broadcasts.
 * Dispatch calls these handlers with the push data, and an exception in one ends up in the catch
 * of OnPush. They work from the player's data in CPlayer and from whichever screens exist at that
 * moment; the balance handler also looks up the player's seat in the table world.
 */
using System.Globalization;
using FishTable.AppState;
using FishTable.Engine.UI;
using FishTable.Json;
using FishTable.Rules;

namespace FishTable.Net.Client;

// The pushes of the game server outside the table: balance changes, invitations, dice chat and jackpot news.
public sealed partial class VavIdUdediv
{
    void OnReloadCash(JSONClass msg)
    {
        long userId = JsonRead.Long(msg, "userid");
        if (userId != CPlayer.id)
        {
            // Another account's balance is not this player's business: no alert, no seat shown.
            return;
        }

        long changeCash = JsonRead.Long(msg, "changeCash");
        string reason = JsonRead.String(msg, "reason");
        // The push carries a difference, not a new balance: a balance of 1000 with changeCash -200
        // is announced as 800.
        long updated = CPlayer.balance + changeCash;
        Screens.GM?.ChangeBalance(updated, reason);
        CPlayer.totalRecharge += changeCash;
        BroadcastReceiver.Broadcast(BroadcastReceiver.ACTION_UPDATE_CASH, updated);
        BroadcastReceiver.Broadcast(BroadcastReceiver.ACTION_UPDATE_CASH_SLOT, updated);
        Screens.TaiXiu?.UpdatePlayerCashWhenServer(updated);
        Screens.UI?.Alert(ProtocolTexts.BalanceChanged + StringUtil.abbreviateNumber(changeCash, 2) + ProtocolTexts.Reason + reason, true);

        IGamePlayController? hud = Screens.Hud;
        GameVazEd? world = vavidUdediv;
        // The main balance is what a Freedom seat shows; other rooms play for balanceSolo, so
        // their seats are left alone.
        if (hud == null || world == null || !IsFreedom)
        {
            return;
        }

        foreach (Player? p in world.players)
        {
            if (p != null && p.Id == userId)
            {
                hud.ChangeBalance(p.PosIndex, CPlayer.balance + changeCash);
            }
        }
    }

    void OnTaiXiuChat(JSONClass msg)
    {
        string nickname = JsonRead.String(msg, "nickname");
        string text = JsonRead.String(msg, "msg");
        bool own = string.Equals(nickname, CPlayer.nickName, StringComparison.Ordinal);
        // Players choose both texts: they go into the line's markup escaped, so a '<' in them stays a letter.
        string line = (own ? ProtocolTexts.OwnChatColour : ProtocolTexts.OtherChatColour) + RichText.Escape(nickname)
            + ProtocolTexts.ChatNameEnd + RichText.Escape(text);
        if (own && Screens.TaiXiu is { } dice && Screens.UI is { } ui)
        {
            // The line is broadcast below, within the half second the routine waits, so the scroll
            // comes after it has been sent out.
            ui.StartRoutine(dice.ScrollChat(0.5f));
        }

        BroadcastReceiver.Broadcast(BroadcastReceiver.ACTION_ON_CHAT_TX, line);
    }

    void OnInviteSolo(JSONClass msg)
    {
        // An invitation is dropped when it is the player's own, when the lobby is not loaded, or
        // when invitations are off or cannot be checked.
        if (JsonRead.Long(msg, "playerId") == CPlayer.id || Screens.Lobby == null || Screens.GM is not { } gm || !gm.GetInviteEnable())
        {
            return;
        }

        int blindIndex = JsonRead.Int(msg, "blindIndex");
        string text = string.Format(CultureInfo.InvariantCulture, ProtocolTexts.SoloInvite, Config.GetTableBlindSolo(blindIndex), blindIndex);
        Screens.UI?.ShowConfirm(ProtocolTexts.ACCEPT_INVITE, text);
    }

    void OnSlotJackpot(JSONClass msg)
    {
        // The nickname lands inside colour markup, so it is escaped; as a format argument, braces
        // in it are not read as placeholders.
        string text = string.Format(CultureInfo.InvariantCulture, ProtocolTexts.SlotJackpot, RichText.Escape(JsonRead.String(msg, "nickname")),
            JsonRead.Int(msg, "blind"), StringUtil.FormatNumber(JsonRead.Long(msg, "value")), CPlayer.MONEY);
        Screens.UI?.JackpotSlot(text);
    }

    void OnTableJackpot(JSONClass msg)
    {
        // Here the blind is an index turned into a room name, while the slot notice prints its
        // number as sent.
        string text = string.Format(CultureInfo.InvariantCulture, ProtocolTexts.TableJackpot, RichText.Escape(JsonRead.String(msg, "nickname")),
            CPlayer.getRoomName(JsonRead.Int(msg, "blind")), StringUtil.FormatNumber(JsonRead.Long(msg, "value")), CPlayer.MONEY);
        Screens.UI?.ShowToast(text, 3f);
    }
}
