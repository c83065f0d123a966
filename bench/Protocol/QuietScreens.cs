/*
 * Stands in for the client's screens in PushBurstBench, so decoding and dispatching are timed
 * without any drawing or sound. One object fills all four slots of ClientScreens and also serves
 * as each of the screen objects it exposes. Calls that return nothing have empty bodies; the
 * player count is the one answer taken from the live world.
 */
using System.Collections;
using FishTable.Json;
using FishTable.Net.Client;
using FishTable.Rules;

namespace FishTable.Bench.Protocol;

/// <summary>Screens that take every call and do nothing, so the dispatcher walks its whole path.</summary>
sealed class QuietScreens : IGamePlayController, IWorldLiteNet, IUIController, ISoundManager, IActiveObject, IAnimatedObject
{
    /// <summary>
    /// Called on each use rather than stored as a world, so a mirror assigned or replaced later is
    /// still seen.
    /// </summary>
    readonly Func<GameVazEd?> world;

    public QuietScreens(Func<GameVazEd?> world) => this.world = world;

    public ClientScreens Screens() => new() { Hud = this, Table = this, UI = this, Sound = this };

    public bool soloplaying { get; set; }
    public bool isClearStage { get; set; }
    public float remainTimeCountDown => 0;
    /// <summary>
    /// A real dictionary, so callers can read and write it. Nothing here fills or clears it;
    /// entries a caller adds last as long as this object.
    /// </summary>
    public IDictionary<int, FishDie> listFishDie { get; } = new Dictionary<int, FishDie>();
    /// <summary>
    /// Returns this object rather than null, so a caller that checks for null still goes on to make
    /// the call, which lands in the empty SetActive below.
    /// </summary>
    public IActiveObject? btnBomb => this;
    public IActiveObject? btnQuitGame => this;
    public IActiveObject? btnInviteSolo => this;
    public IActiveObject? waitingText => this;
    public IActiveObject? countDownStartObj => this;
    public IActiveObject? remainTimeObj => this;
    public IActiveObject? scorePanel => this;
    public IAnimatedObject? vsObj => this;
    public bool gameLoaded => true;
    public IDictionary<int, string> listPlayerActive { get; } = new Dictionary<int, string>();
    public float afkTime { get; set; }

    public void SetActive(bool value) { }
    public void Play(string stateName) { }
    public void ActivePlayer(int index, long balance, int level, string avatarId, string nickName, bool active) { }
    public void ChangeBalance(int index, long balance) { }
    public void CheckSnipCoolDown(long time) { }
    public void CheckSpeedUpCoolDown(long time) { }
    public void CheckWhenFishDie(Config.FishType type, long value, string nickName) { }
    /// <summary>
    /// Follows the mirror's current player count, and is 0 while there is no world.
    /// </summary>
    public int CountPlayer() => world()?.NumberOfPlayer ?? 0;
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
    public void CheckToast(string msg) { }
    public void ShowInforWhenDisconnect() { }
    /// <summary>
    /// No fish has a view here, so callers get null for each id and must handle it.
    /// </summary>
    public IFishView? getFishById(int id) => null;
    public void Alert(string text, bool center) { }
    public void ShowConfirm(string type, string msg) { }
    public void ShowToast(string txt, float time) { }
    public void JackpotSlot(string s) { }
    /// <summary>
    /// The enumerator is dropped without being advanced, so the body of an iterator method passed
    /// here does not run.
    /// </summary>
    public void StartRoutine(IEnumerator routine) { }
    public void PlayerJoin() { }
    public void PlayerLeft() { }
    public void Gun() { }
    public void CaThanTaiDie() { }
    public void MermaidDie() { }
    public void BombDie() { }
}
