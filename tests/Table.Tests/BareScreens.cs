/*
 * Implements both screen interfaces with inert members, so a protocol client can run without a
 * table scene. Only balances leave a trace: ActivePlayer and ChangeBalance write the amount into
 * Balances under the seat index, where a test reads it. The remaining callbacks do nothing, and
 * the lookups answer null, zero or an empty dictionary.
 */
using FishTable.Json;
using FishTable.Net.Client;
using FishTable.Rules;

namespace FishTable.Table.Tests;

/// <summary>The least table screens a bare protocol client needs for the dispatcher to apply table pushes; balances are recorded.</summary>
public sealed class BareTable : IWorldLiteNet, IGamePlayController
{
    /// <summary>
    /// Keyed by the index as passed in, with no seat mapping; a later write replaces the earlier
    /// one, so this holds the latest amount and not a history.
    /// </summary>
    public readonly Dictionary<int, long> Balances = new();
    /// <summary>
    /// True from the start, so a caller that checks for a loaded table is not held back.
    /// </summary>
    public bool gameLoaded => true;
    public IDictionary<int, string> listPlayerActive { get; } = new Dictionary<int, string>();
    public void CheckToast(string msg) { }
    public void ShowInforWhenDisconnect() { }
    public IFishView? getFishById(int id) => null;
    public bool soloplaying { get; set; }
    public bool isClearStage { get; set; }
    public float remainTimeCountDown => 0;
    public IDictionary<int, FishDie> listFishDie { get; } = new Dictionary<int, FishDie>();
    public IActiveObject? btnBomb => null;
    public IActiveObject? btnQuitGame => null;
    public IActiveObject? btnInviteSolo => null;
    public IActiveObject? waitingText => null;
    public IActiveObject? countDownStartObj => null;
    public IActiveObject? remainTimeObj => null;
    public IActiveObject? scorePanel => null;
    public IAnimatedObject? vsObj => null;
    /// <summary>
    /// The active flag is ignored: a call with active false still records its balance and removes
    /// no entry.
    /// </summary>
    public void ActivePlayer(int index, long balance, int level, string avatarId, string nickName, bool active) => Balances[index] = balance;
    public void ChangeBalance(int index, long balance) => Balances[index] = balance;
    public void CheckSnipCoolDown(long time) { }
    public void CheckSpeedUpCoolDown(long time) { }
    public void CheckWhenFishDie(Config.FishType type, long value, string nickName) { }
    public int CountPlayer() => 0;
    public void EndSolo(string player, long winCash) { }
    public void JackpotBreak(string nickname, long value) { }
    public void NewWave() { }
    public void OtherPlayerChangeGun(int playerPosIndex, int gunIndex) { }
    public void SetUpListPlayerSolo() { }
    public void SetUpRemainTimeSolo(int duration) { }
    public void Shoot(int index, float angle) { }
    public void ShowChat(int posIndex, string msg) { }
    public void StartCountDown() { }
    public void StopCountDown() { }
    public void UpdateJackpot(JSONNode data) { }
    public void UpdateRankPosition() { }
}
