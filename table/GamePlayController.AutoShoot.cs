using System.Collections;
using System.Numerics;
using FishTable.Engine.Routines;
using FishTable.Engine.Scenes;
using FishTable.Engine.UI;
using FishTable.Rules;

namespace FishTable.Game.Table;

// Auto-shoot: while the toggle is on a pass each second picks a live fish on screen when no target is
// held; a bomb fish coming into view takes over. One regular loop runs however often the toggle flips.
public sealed partial class GamePlayController
{
    public const int RegularPass = -100;

    public Toggle? btnAutoShoot;

    /// <summary>Draws an index below its argument; tests give a seeded one.</summary>
    public Func<int, int> NextRandom = n => Random.Shared.Next(n);

    Routine? autoLoop;

    /// <summary>Regular passes running now (0 or 1).</summary>
    public int AutoLoops => autoLoop is { IsDone: false } ? 1 : 0;

    /// <summary>The toggle's handler: it runs on every change, also when other code switches it off.</summary>
    public void AutoShoot()
    {
        autoShoot = btnAutoShoot?.IsOn ?? autoShoot;
        if (autoShoot)
        {
            EnsureRegularLoop();
            return;
        }

        StopRoutine(autoLoop);
        autoLoop = null;
        allowSnip = cooldownSnip && snipStartedHere && allowSnip;
        isShootingBomb = false;
        if (World is { } w)
        {
            w.targetId = -1;
            w.isShoot = false;
        }
    }

    /// <summary>Switches auto-shoot on or off through the toggle (its handler does the rest).</summary>
    public void SetAutoShoot(bool on)
    {
        if (btnAutoShoot != null && btnAutoShoot.IsAlive())
        {
            if (btnAutoShoot.IsOn != on)
            {
                btnAutoShoot.IsOn = on;
                return;
            }
        }

        autoShoot = on;
        AutoShoot();
    }

    void EnsureRegularLoop()
    {
        if (AutoLoops == 0 && this.IsAlive())
        {
            autoLoop = StartRoutine(RegularLoop());
        }
    }

    IEnumerator RegularLoop()
    {
        var second = new WaitForSeconds(1f);
        while (autoShoot)
        {
            yield return second;
            if (!autoShoot)
            {
                break;
            }

            Pass(RegularPass);
        }

        autoLoop = null;
    }

    /// <summary>One pass after a second; a bomb pass (bomId a fish id) ends in the one regular loop, never a second one.</summary>
    public IEnumerator ChooseTarget(int bomId)
    {
        yield return new WaitForSeconds(1f);
        if (!autoShoot)
        {
            yield break;
        }

        Pass(bomId);
        EnsureRegularLoop();
    }

    readonly List<VazEdObject> candidates = new();

    void Pass(int bomId)
    {
        WorldLiteNet? w = World;
        if (w == null || (w.targetId != -1 && bomId == RegularPass))
        {
            return;
        }

        w.isShoot = false;
        allowSnip = true;
        candidates.Clear();
        VazEdObject? bomb = null;
        foreach (VazEdObject o in Link.Client?.vavidUdediv?.allObjects ?? [])
        {
            if (o.Health > 0 && CheckFishInScreen(new Vector2(o.Pos.X, o.Pos.Y)))
            {
                candidates.Add(o);
                if (o.ID == bomId) bomb = o;
            }
        }

        if (candidates.Count == 0)
        {
            return;
        }

        VazEdObject pick = bomb ?? candidates[Math.Clamp(NextRandom(candidates.Count), 0, candidates.Count - 1)];
        w.mousePos = new Vector2(pick.Pos.X, pick.Pos.Y);
        w.targetId = bomId != RegularPass ? bomId : pick.ID;
        isShootingBomb = bomId != RegularPass;
        w.isShoot = true;
    }

    /// <summary>Inside the screen box, edges excluded.</summary>
    public static bool CheckFishInScreen(Vector2 pos) =>
        Config.ScreenX < pos.X && pos.X < Config.ScreenX + Config.ScreenW && Config.ScreenY < pos.Y && pos.Y < Config.ScreenY + Config.ScreenH;

    public static float GetBoundOfFish(Config.FishType type) => Config.FishPhysicalData.TryGetValue(type, out var d) ? d.Width : 0f;

    public static float GetMaxBoundOfFish(Config.FishType type) => Config.FishPhysicalData.TryGetValue(type, out var d) ? Math.Max(d.Width, d.Height) : 0f;
}
