/*
 * Stands in for the client's screens during protocol tests, turning calls made on them into lines
 * of text that a test can search. ScreenSet creates one CallLog, passes it to each fake and plugs
 * the fakes into a ClientScreens, so lines from different screens share one order. The table and
 * HUD fakes also hold a delegate to the game world, which they ask at call time to answer lookups.
 * ProcessState stands apart and resets static state around a test.
 */
using System.Collections;
using FishTable.AppState;
using FishTable.Json;
using FishTable.Net.Client;
using FishTable.Rules;

namespace FishTable.Protocol.Tests;

/// <summary>Every call a fake screen receives, as one line of text, in order.</summary>
public sealed class CallLog
{
    public readonly List<string> Lines = new();

    public void Add(string line) => Lines.Add(line);

    /// <summary>
    /// Compares the whole line, arguments included: after Alert("hi", true) is logged,
    /// Has("Alert(hi,True)") is true but Has("Alert") is false.
    /// </summary>
    public bool Has(string line) => Lines.Contains(line);

    /// <summary>
    /// Matches only the start of a line, for checks where the arguments vary: "ChangeBalance("
    /// finds the HUD's calls but not "GM.ChangeBalance(".
    /// </summary>
    public bool Any(string prefix) => Lines.Any(l => l.StartsWith(prefix, StringComparison.Ordinal));

    public override string ToString() => string.Join(" | ", Lines);
}

public sealed class FakeObject(CallLog log, string name) : IActiveObject, IAnimatedObject
{
    public void SetActive(bool value) => log.Add(name + "=" + (value ? "on" : "off"));

    public void Play(string stateName) => log.Add(name + ".Play(" + stateName + ")");
}

public sealed class FakeGM(CallLog log) : IGameManager
{
    public bool InviteEnable = true;

    public void ChangeBalance(long amount, string reason) => log.Add($"GM.ChangeBalance({amount},{reason})");

    public bool GetInviteEnable() => InviteEnable;
}

public sealed class FakeUI(CallLog log) : IUIController
{
    public float afkTime { get; set; } = 5;

    public void Alert(string text, bool center) => log.Add($"Alert({text},{center})");

    public void ShowConfirm(string type, string msg) => log.Add($"ShowConfirm({type},{msg})");

    public void ShowToast(string txt, float time) => log.Add($"ShowToast({txt},{time})");

    public void JackpotSlot(string s) => log.Add($"JackpotSlot({s})");

    /// <summary>
    /// Runs the routine to its end before returning, so its effects are in the log when the caller
    /// goes on. Yielded values are ignored: waits take no time, a nested routine that is yielded is
    /// not run, and a routine that never ends would hang the test.
    /// </summary>
    public void StartRoutine(IEnumerator routine)
    {
        while (routine.MoveNext())
        {
        }
    }
}

public sealed class FakeSound(CallLog log) : ISoundManager
{
    public void PlayerJoin() => log.Add("Sound.PlayerJoin");
    public void PlayerLeft() => log.Add("Sound.PlayerLeft");
    public void Gun() => log.Add("Sound.Gun");
    public void CaThanTaiDie() => log.Add("Sound.CaThanTaiDie");
    public void MermaidDie() => log.Add("Sound.MermaidDie");
    public void BombDie() => log.Add("Sound.BombDie");
}

public sealed class FakeLobby(CallLog log) : ILobbyController
{
    public void UpdateJackpot(JSONNode data) => log.Add("Lobby.UpdateJackpot(" + data.ToString() + ")");
}

public sealed class FakeTaiXiu(CallLog log) : ITaiXiuController
{
    public void UpdatePlayerCashWhenServer(long cash) => log.Add($"TaiXiu.UpdatePlayerCashWhenServer({cash})");

    public void TX0(long currentCash, long cashGain, long refund) => log.Add($"TaiXiu.TX0({currentCash},{cashGain},{refund})");

    /// <summary>
    /// As an iterator, it logs on the first MoveNext and not when called. The line therefore
    /// appears only once the routine is run, for example by FakeUI.StartRoutine.
    /// </summary>
    public IEnumerator ScrollChat(float time)
    {
        log.Add($"TaiXiu.ScrollChat({time})");
        yield break;
    }
}

public sealed class FakeFishView(CallLog log, VazEdObject fish) : IFishView
{
    public VazEdObject? Data => fish;

    public void SetLocalPosition(float x, float y) => log.Add($"Fish{fish.ID}.SetLocalPosition({x},{y})");
}

public sealed class FakeTable(CallLog log, Func<GameVazEd?> world) : IWorldLiteNet
{
    public bool gameLoaded { get; set; } = true;

    public IDictionary<int, string> listPlayerActive { get; } = new Dictionary<int, string>();

    public void CheckToast(string msg) => log.Add("Toast(" + msg + ")");

    public void ShowInforWhenDisconnect() => log.Add("ShowInforWhenDisconnect");

    /// <summary>
    /// Looks the fish up in the world of the moment and returns null when there is no world or no
    /// such fish. Each hit builds a new view, so two views of one fish are different objects over
    /// the same data.
    /// </summary>
    public IFishView? getFishById(int id) => world()?.getObj(id) is { } f ? new FakeFishView(log, f) : null;
}

public sealed class FakeHud : IGamePlayController
{
    readonly CallLog log;
    /// <summary>
    /// A delegate and not a world, because the world may be missing when the HUD is built and may
    /// be replaced later.
    /// </summary>
    readonly Func<GameVazEd?> world;

    public FakeHud(CallLog log, Func<GameVazEd?> world)
    {
        this.log = log;
        this.world = world;
        btnBomb = new FakeObject(log, "btnBomb");
        btnQuitGame = new FakeObject(log, "btnQuitGame");
        btnInviteSolo = new FakeObject(log, "btnInviteSolo");
        waitingText = new FakeObject(log, "waitingText");
        countDownStartObj = new FakeObject(log, "countDownStartObj");
        remainTimeObj = new FakeObject(log, "remainTimeObj");
        scorePanel = new FakeObject(log, "scorePanel");
        vsObj = new FakeObject(log, "vsObj");
    }

    public bool soloplaying { get; set; }
    public bool isClearStage { get; set; }
    public float remainTimeCountDown { get; set; }
    public IDictionary<int, FishDie> listFishDie { get; } = new Dictionary<int, FishDie>();
    public IActiveObject? btnBomb { get; }
    public IActiveObject? btnQuitGame { get; }
    public IActiveObject? btnInviteSolo { get; }
    public IActiveObject? waitingText { get; }
    public IActiveObject? countDownStartObj { get; }
    public IActiveObject? remainTimeObj { get; }
    public IActiveObject? scorePanel { get; }
    public IAnimatedObject? vsObj { get; }

    /// <summary>
    /// Level and avatar are left out of the line: ActivePlayer(2, 500, 7, "3", "Lan", true) logs
    /// "ActivePlayer(2,500,Lan,True)".
    /// </summary>
    public void ActivePlayer(int index, long balance, int level, string avatarId, string nickName, bool active) =>
        log.Add($"ActivePlayer({index},{balance},{nickName},{active})");

    public void ChangeBalance(int index, long balance) => log.Add($"ChangeBalance({index},{balance})");
    public void CheckSnipCoolDown(long time) => log.Add($"CheckSnipCoolDown({time})");
    public void CheckSpeedUpCoolDown(long time) => log.Add($"CheckSpeedUpCoolDown({time})");
    public void CheckWhenFishDie(Config.FishType type, long value, string nickName) => log.Add($"CheckWhenFishDie({type},{value},{nickName})");
    /// <summary>
    /// Answered from the world, with 0 when there is none, and not logged.
    /// </summary>
    public int CountPlayer() => world()?.NumberOfPlayer ?? 0;
    public void EndSolo(string player, long winCash) => log.Add($"EndSolo({player},{winCash})");
    public void JackpotBreak(string nickname, long value) => log.Add($"JackpotBreak({nickname},{value})");
    public void NewWave() => log.Add("NewWave");
    public void OtherPlayerChangeGun(int playerPosIndex, int gunIndex) => log.Add($"OtherPlayerChangeGun({playerPosIndex},{gunIndex})");
    public void SetUpListPlayerSolo() => log.Add("SetUpListPlayerSolo");
    public void SetUpRemainTimeSolo(int duration) => log.Add($"SetUpRemainTimeSolo({duration})");
    /// <summary>
    /// The angle is rounded to at most three decimals, so 1.23456 is logged as 1.235 where the
    /// culture uses a decimal point.
    /// </summary>
    public void Shoot(int index, float angle) => log.Add($"HudShoot({index},{angle:0.###})");
    public void ShowChat(int posIndex, string msg) => log.Add($"ShowChat({posIndex},{msg})");
    public void StartCountDown() => log.Add("StartCountDown");
    public void StopCountDown() => log.Add("StopCountDown");
    public void UpdateJackpot(JSONNode data) => log.Add("Hud.UpdateJackpot(" + data.ToString() + ")");
    public void UpdateRankPosition() => log.Add("UpdateRankPosition");
}

/// <summary>Puts the process-wide state back before and after a test.</summary>
public sealed class ProcessState : IDisposable
{
    public ProcessState()
    {
        Reset();
    }

    public void Dispose() => Reset();

    /// <summary>
    /// These statics are shared by the whole process, so tests that depend on them must not run at
    /// the same time.
    /// </summary>
    static void Reset()
    {
        CPlayer.RestoreDefaults();
        Config.ResetToDefaults();
        TimeUtil.Reset();
        BroadcastReceiver.Reset();
    }
}

/// <summary>Every screen present (each can be taken away), recording into one log.</summary>
public sealed class ScreenSet
{
    public readonly CallLog Log = new();
    public readonly ClientScreens Screens = new();
    public readonly FakeHud Hud;
    public readonly FakeTable Table;
    public readonly FakeUI UI;
    public readonly FakeGM GM;

    /// <summary>
    /// Hands the delegate to the HUD and table without calling it, so world may refer to a client
    /// that does not exist yet.
    /// </summary>
    public ScreenSet(Func<GameVazEd?> world)
    {
        Hud = new FakeHud(Log, world);
        Table = new FakeTable(Log, world);
        UI = new FakeUI(Log);
        GM = new FakeGM(Log);
        Screens.Hud = Hud;
        Screens.Table = Table;
        Screens.UI = UI;
        Screens.GM = GM;
        // Sound, lobby and TaiXiu have no field of their own here; their calls show up as log
        // lines starting with "Sound.", "Lobby." and "TaiXiu.".
        Screens.Sound = new FakeSound(Log);
        Screens.Lobby = new FakeLobby(Log);
        Screens.TaiXiu = new FakeTaiXiu(Log);
    }
}
