using System.Collections;
using FishTable.Json;
using FishTable.Rules;

namespace FishTable.Net.Client;

/// <summary>A scene object the protocol client shows or hides.</summary>
public interface IActiveObject
{
    /// <summary>Shows (true) or hides (false) the object.</summary>
    void SetActive(bool value);
}

/// <summary>A scene object with an animator.</summary>
public interface IAnimatedObject
{
    /// <summary>Plays the animator state of that name.</summary>
    void Play(string stateName);
}

/// <summary>The game manager, as the push dispatcher uses it.</summary>
public interface IGameManager
{
    /// <summary>Raises the balance event (the lobby shows amount); does nothing else.</summary>
    void ChangeBalance(long amount, string reason);

    /// <summary>Whether solo invitations are switched on (the "Invite" setting).</summary>
    bool GetInviteEnable();
}

/// <summary>The dialog service and persistent UI object.</summary>
public interface IUIController
{
    /// <summary>Seconds since the player last acted at a table; 0 restarts the idle watch.</summary>
    float afkTime { get; set; }

    /// <summary>The alert popup with text, centred when center is true.</summary>
    void Alert(string text, bool center);

    /// <summary>The confirm dialog of that kind ("Error", "AcceptInvite", ...) with msg.</summary>
    void ShowConfirm(string type, string msg);

    /// <summary>The toast band with txt for time seconds.</summary>
    void ShowToast(string txt, float time);

    /// <summary>The slot-jackpot notice: s as a 3 s toast after 2 s.</summary>
    void JackpotSlot(string s);

    /// <summary>Runs a timed routine on the persistent UI object, so it outlives the current scene.</summary>
    void StartRoutine(IEnumerator routine);
}

/// <summary>The sound manager of the table scene.</summary>
public interface ISoundManager
{
    /// <summary>The player-joined clip.</summary>
    void PlayerJoin();

    /// <summary>The player-left clip.</summary>
    void PlayerLeft();

    /// <summary>Another player's gun shot.</summary>
    void Gun();

    /// <summary>The god-of-wealth fish dies.</summary>
    void CaThanTaiDie();

    /// <summary>A mermaid or merman dies.</summary>
    void MermaidDie();

    /// <summary>The bomb fish dies.</summary>
    void BombDie();
}

/// <summary>The lobby screen.</summary>
public interface ILobbyController
{
    /// <summary>Shows the jackpot values of the push (keys "1", "2", "3").</summary>
    void UpdateJackpot(JSONNode data);
}

/// <summary>The dice game panel.</summary>
public interface ITaiXiuController
{
    /// <summary>Stores the player's current cash as the server has it.</summary>
    void UpdatePlayerCashWhenServer(long cash);

    /// <summary>Stores the betting period's result values.</summary>
    void TX0(long currentCash, long cashGain, long refund);

    /// <summary>A routine: waits time seconds, then scrolls the dice chat to its end.</summary>
    IEnumerator ScrollChat(float time);
}

/// <summary>One fish view of the table.</summary>
public interface IFishView
{
    /// <summary>The world fish the view shows.</summary>
    VazEdObject? Data { get; }

    /// <summary>Moves the view to a local position on the table.</summary>
    void SetLocalPosition(float x, float y);
}

/// <summary>The table view (world view and connection of the table scene).</summary>
public interface IWorldLiteNet
{
    /// <summary>True once the table's world view has been built.</summary>
    bool gameLoaded { get; }

    /// <summary>Server seat to player id of the seats shown.</summary>
    IDictionary<int, string> listPlayerActive { get; }

    /// <summary>Shows msg in one of the table's toast slots (queued when both are busy).</summary>
    void CheckToast(string msg);

    /// <summary>Shows the table's result panel after the own player left.</summary>
    void ShowInforWhenDisconnect();

    /// <summary>The view of world object id, or null.</summary>
    IFishView? getFishById(int id);
}

/// <summary>The table HUD.</summary>
public interface IGamePlayController
{
    /// <summary>The solo duel is running.</summary>
    bool soloplaying { get; set; }

    /// <summary>Set when a bomb fish dies.</summary>
    bool isClearStage { get; set; }

    /// <summary>Seconds left in the duel.</summary>
    float remainTimeCountDown { get; }

    /// <summary>Kill records by world object id, read by the fish views.</summary>
    IDictionary<int, FishDie> listFishDie { get; }

    /// <summary>The bomb item button.</summary>
    IActiveObject? btnBomb { get; }

    /// <summary>The quit button.</summary>
    IActiveObject? btnQuitGame { get; }

    /// <summary>The solo invitation button.</summary>
    IActiveObject? btnInviteSolo { get; }

    /// <summary>The "waiting for a player" text.</summary>
    IActiveObject? waitingText { get; }

    /// <summary>The duel's start count-down.</summary>
    IActiveObject? countDownStartObj { get; }

    /// <summary>The duel's remaining-time label.</summary>
    IActiveObject? remainTimeObj { get; }

    /// <summary>The duel's score panel.</summary>
    IActiveObject? scorePanel { get; }

    /// <summary>The versus banner (state "MoveOut").</summary>
    IAnimatedObject? vsObj { get; }

    /// <summary>Shows or hides server seat index with its balance, gun and price.</summary>
    void ActivePlayer(int index, long balance, int level, string avatarId, string nickName, bool active);

    /// <summary>Shows balance at server seat index.</summary>
    void ChangeBalance(int index, long balance);

    /// <summary>Starts the snipe cool-down from the time the item was used.</summary>
    void CheckSnipCoolDown(long time);

    /// <summary>Starts the rapid-fire cool-down from the time the item was used.</summary>
    void CheckSpeedUpCoolDown(long time);

    /// <summary>The big-fish kill notice.</summary>
    void CheckWhenFishDie(Config.FishType type, long value, string nickName);

    /// <summary>Number of taken seats of the client table world.</summary>
    int CountPlayer();

    /// <summary>Ends the duel's scoring with its winner.</summary>
    void EndSolo(string player, long winCash);

    /// <summary>Resets the table jackpot display.</summary>
    void JackpotBreak(string nickname, long value);

    /// <summary>The new-wave banner.</summary>
    void NewWave();

    /// <summary>Shows gun gunIndex at a seat.</summary>
    void OtherPlayerChangeGun(int playerPosIndex, int gunIndex);

    /// <summary>Rebuilds the duel's player list.</summary>
    void SetUpListPlayerSolo();

    /// <summary>Sets the duel's remaining time to duration seconds.</summary>
    void SetUpRemainTimeSolo(int duration);

    /// <summary>Turns the gun of a seat to angle (degrees) and plays its recoil.</summary>
    void Shoot(int index, float angle);

    /// <summary>The chat bubble of a seat.</summary>
    void ShowChat(int posIndex, string msg);

    /// <summary>(Re)starts the duel's start count-down.</summary>
    void StartCountDown();

    /// <summary>Stops the start count-down and resets the duel's time.</summary>
    void StopCountDown();

    /// <summary>Counts the table jackpot label up to data[table index].</summary>
    void UpdateJackpot(JSONNode data);

    /// <summary>Redraws the duel ranking.</summary>
    void UpdateRankPosition();
}
