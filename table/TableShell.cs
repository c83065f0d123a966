using FishTable.App;
using FishTable.AppState;
using FishTable.Engine.Scenes;
using FishTable.Net.Client;

namespace FishTable.Game.Table;

/// <summary>Plugs the table scene into the shell: the game manager's client and resume state, the dialogs' hooks, the sounds.</summary>
public static class TableShell
{
    /// <summary>Fills the link from the live game manager (when there is one) and hooks the dialog service to the table.</summary>
    public static void Bind(TableLink link)
    {
        GamePlayController.ShellButtonHeld = () => UIButtonClick.PointerHeld;
        Btn.Click = () => SoundManager.instance?.Click();
        TableArt.AvatarLoader = (image, avatar) =>
        {
            if (image != null && ImageLoader.instance is { } loader && loader.IsAlive()) loader.LoadAvatarFromUrl(image, avatar);
        };
        link.StartDice = () =>
        {
            if (UIController.instance is { } ui && ui.IsAlive())
            {
                ui.ShowBtnMiniGameTx(true);
                ui.ActiveTaiXiuScript(true);
            }
        };
        if (GM.instance is not { } gm || !gm.IsAlive())
        {
            return;
        }

        link.Client = gm.vavidUdediv;
        link.Host = string.IsNullOrEmpty(gm.cip) ? link.Host : gm.cip;
        link.PortSolo = gm.portSolo;
        link.TableIndex = gm.tableIndex;
        link.Prefs = gm.prefs;
        link.ClientChanged = c => gm.vavidUdediv = c;
        link.SoloSaveHook = save => gm.soloResumeSave = save;
        link.SoloRemainTimeSaved = seconds => gm.soloRemainTime = seconds;
        link.LoadScene = (scene, delay) => gm.StartRoutine(gm.LoadSceneWithDelay(scene, delay));
        link.ResumeTableId = gm.GetPrevTableId;
        link.ResumeString = (key, value) =>
        {
            if (key == gm.PREV_SCENE) gm.SetPrevSceneId(value);
        };
        link.ResumeInt = (key, value) =>
        {
            switch (key)
            {
                case "PrevPort": gm.SetPrevPort(value); break;
                case "PrevTable": gm.SetPrevTableId(value); break;
                case "PrevRoom": gm.SetPrevRoomType(value); break;
                case "PrevTableIndex": gm.SetPrevTableIndex(value); break;
                case "PrevAutoShoot": gm.SetPrevAutoShoot(value == 1); break;
            }
        };
    }

    /// <summary>While the table lives, the quit confirm leaves it and the error button goes back to the lobby.</summary>
    public static void Hook(WorldLiteNet table)
    {
        if (UIController.instance is { } ui && ui.IsAlive())
        {
            ui.quitTable = table.QuitGame;
        }
    }

    /// <summary>The side menu's entries: the dialog service's settings, help, history and top-up screens.</summary>
    public static void OpenMenu(string entry)
    {
        if (UIController.instance is not { } ui || !ui.IsAlive())
        {
            return;
        }

        switch (entry)
        {
            case "setting": ui.ShowSetting(true); break;
            case "help": ui.ShowHelp(true); break;
            case "history": ui.ShowGameHistory(true); break;
            case "recharge": ui.ShowAuthen(true); break;
        }
    }

    public static void Unhook(WorldLiteNet table)
    {
        if (UIController.instance is { } ui && ui.IsAlive() && ui.quitTable == table.QuitGame)
        {
            ui.quitTable = null;
        }
    }
}

/// <summary>The shell's sound manager as the table's sounds.</summary>
public sealed class ShellTableSounds : ITableSounds
{
    public void Gun(int kind) => SoundManager.instance?.Gun();
    public void ChangeGun() => SoundManager.instance?.ChangeGun();
    public void CoinDrop() => SoundManager.instance?.CoinDrop();
    public void CoinFly() => SoundManager.instance?.CoinFly();
    public void Ting() => SoundManager.instance?.Ting();
    public void Versus() => SoundManager.instance?.VsAnimation();
    public void SoloWin() => SoundManager.instance?.SoloWin();
    public void SoloLose() => SoundManager.instance?.SoloLose();
}

/// <summary>
/// The least of the lobby's table entry: the stake's need, the stake remembered, the table scene 0.3 s later.
/// The lobby's stake buttons call it.
/// </summary>
public static class TableEntry
{
    public const string NotEnough = "Bạn không đủ {0} để chơi";
    public const string NotEnoughForStake = "Bạn không đủ {0} để vào mức cược này";

    /// <summary>The balance a stake needs in the current room kind.</summary>
    public static long Need(int index) => CPlayer.roomType switch
    {
        CPlayer.RoomType.Freedom => (long)(LobbyConfig.MinJoinFreeBc * (float)Rules.Config.GetTableBlind(index)),
        CPlayer.RoomType.Solo => (long)(LobbyConfig.MinJoinSoloBc * (float)Rules.Config.GetTableBlindSolo(index)),
        _ => 0,
    };

    /// <summary>Enters table <paramref name="index"/> (1..3) of the current room kind; false with an alert when the balance is short.</summary>
    public static bool PlayGame(int index, TableLink link)
    {
        IUIController? ui = link.Screens.UI;
        if (index is < 1 or > 3)
        {
            return false;
        }

        if (CPlayer.balance <= 0)
        {
            ui?.Alert(string.Format(NotEnough, CPlayer.MONEY), true);
            return false;
        }

        if (CPlayer.roomType is CPlayer.RoomType.Freedom or CPlayer.RoomType.Solo && CPlayer.balance < Need(index))
        {
            ui?.Alert(string.Format(NotEnoughForStake, CPlayer.MONEY), true);
            return false;
        }

        UIController.instance?.ShowLoading();
        link.TableIndex = index;
        if (GM.instance is { } gm && gm.IsAlive())
        {
            gm.tableIndex = index;
        }

        link.LoadScene?.Invoke(CPlayer.SCENE_VAZED, 0.3f);
        return true;
    }
}
