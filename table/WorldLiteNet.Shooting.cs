/*
 * Turns a held press or a chosen target into paid shots and shows what the bullets hit. ShotLoop
 * runs at the end of the frame's Update and takes a shot through AimAt, Pay and Fire; AutoShoot
 * does the same for a target. Fire hands the shot to the client at once and starts DelayToShoot,
 * which adds the bullet to the local world later. A hit in that world comes back to
 * OnBulletHitClient. Both ways of shooting share timerCountdouwn, the wait before the next shot,
 * and refusalShown. CheckToast and FreeToast run a separate two-slot message display.
 */
using System.Collections;
using System.Numerics;
using FishTable.AppState;
using FishTable.Engine.Particles;
using FishTable.Engine.Routines;
using FishTable.Engine.Scenes;
using FishTable.Net.Client;
using FishTable.Rules;

namespace FishTable.Game.Table;

// Shooting: the held-press loop, target shots, the delayed local bullet, hit effects and toasts.
public sealed partial class WorldLiteNet
{
    public const string CannotShootNow = "Bạn không thể bắn vào lúc này";
    public const string NotEnoughToPlay = "Bạn không đủ {0} để chơi";
    public const string NotEnoughForGun = "Bạn không đủ {0} để sử dụng loại súng này";

    public bool isShoot;
    /// <summary>
    /// -1 means no target: AutoShoot then fires nothing, and a shot from a held press is sent with
    /// -1 as well.
    /// </summary>
    public int targetId = -1;
    public Vector2 mousePos;
    /// <summary>
    /// Seconds between two shots; timerCountdouwn is loaded from it after a shot or a refusal and
    /// counts down to zero or below.
    /// </summary>
    public float shootDelayTimer;
    public float timerCountdouwn;
    /// <summary>
    /// Zero until the first shot of a press, then growing with the shots, so the wave effect plays
    /// for the first shot only.
    /// </summary>
    public float mouseTimeRelease;
    public Node? clickPoint;
    public Node? playerParent;
    public ParticleEmitter? bubblePS, wavePS;
    public Node? toastParent;
    public readonly List<string> toastQueue = new();

    /// <summary>The golden frog's shown win draws from this; tests give a seeded one.</summary>
    public Func<double> FrogRandom = () => new Random().NextDouble();

    /// <summary>Where the pointer is on the canvas; the engine's pointer by default.</summary>
    public Func<Vector2>? PointerPosition;

    /// <summary>Messages of a refused shot are shown at most once per press, or once per interval while held.</summary>
    bool refusalShown;

    /// <summary>
    /// Falls back to 4 shots a second for zero, negative, infinite or NaN rates, because the shot
    /// interval is 1 divided by this.
    /// </summary>
    static float FireRate => Config.FIRE_RATE > 0 && float.IsFinite(Config.FIRE_RATE) ? Config.FIRE_RATE : 4f;

    void CreateClickPoint()
    {
        clickPoint = new Node("-----------ClickPoint---------");
        (playerParent ?? Node).Add(clickPoint);
    }

    /// <summary>The own balance a shot is paid from: the duel's at a solo table.</summary>
    public static long ShotBalance
    {
        get => CPlayer.roomType == CPlayer.RoomType.Solo ? CPlayer.balanceSolo : CPlayer.balance;
        set
        {
            if (CPlayer.roomType == CPlayer.RoomType.Solo) CPlayer.balanceSolo = value;
            else CPlayer.balance = value;
        }
    }

    /// <summary>
    /// The early returns skip the countdown at the end. That does no harm to the rhythm: the timer
    /// has either just been restarted by Refuse or is already at zero or below.
    /// </summary>
    void ShotLoop()
    {
        GamePlayController? hud = Hud;
        float dt = Time.DeltaTime;
        bool canShoot = hud != null && hud.canShoot && !GamePlayController.ShellButtonHeld();
        if (isShoot && hud != null && !hud.allowSnip && timerCountdouwn <= 0 && canShoot)
        {
            if (IsSolo && (hud.waitingText is ActiveNode { Shown: true } || !hud.soloplaying))
            {
                Refuse(() => Dialogs?.ShowToast(CannotShootNow, 3f));
                return;
            }

            if (CPlayer.taixiuShown)
            {
                return;
            }

            Vector2 aim = AimAt(PointerPosition?.Invoke() ?? Context.Input.PointerPosition);
            if (!Pay(false))
            {
                return;
            }

            Fire(hud, aim, -1, false);
            // The aim is local to the click point's parent, so the bubble must hang under that
            // same parent before its position is set.
            bubblePS?.Node.SetParent(clickPoint?.Parent);
            if (bubblePS != null) { bubblePS.Node.LocalPosition = aim; bubblePS.Stop(); bubblePS.Play(); }
            if (mouseTimeRelease == 0 && wavePS != null) { wavePS.Node.LocalPosition = aim; wavePS.Stop(); wavePS.Play(); }
            timerCountdouwn = shootDelayTimer;
            mouseTimeRelease += dt;
        }
        else if (hud != null && hud.allowSnip && timerCountdouwn <= 0 && canShoot)
        {
            if (CPlayer.taixiuShown)
            {
                return;
            }

            if (!AutoShoot())
            {
                return;
            }
        }

        // Releasing the press re-arms the wave effect and lets the next refusal show its message
        // again.
        if (!isShoot)
        {
            mouseTimeRelease = 0;
            refusalShown = false;
        }

        timerCountdouwn -= dt;
    }

    /// <summary>A refusal shows its message once and restarts the shot timer, so a held press does not repeat it every frame.</summary>
    void Refuse(Action message)
    {
        if (!refusalShown)
        {
            refusalShown = true;
            message();
        }

        timerCountdouwn = shootDelayTimer;
    }

    /// <summary>
    /// Converts a canvas point to playerParent's space by placing the click point there and reading
    /// back its local position. The click point may have been created before playerParent was
    /// known, hence the late reparenting. Without a click point the canvas point is returned
    /// unchanged.
    /// </summary>
    Vector2 AimAt(Vector2 canvasPoint)
    {
        if (clickPoint == null)
        {
            return canvasPoint;
        }

        if (playerParent != null && clickPoint.Parent != playerParent)
        {
            clickPoint.SetParent(playerParent);
        }

        clickPoint.WorldPosition = canvasPoint;
        return clickPoint.LocalPosition;
    }

    /// <summary>Checks and deducts the price of one shot; false (with the room's message) when the balance is short.</summary>
    bool Pay(bool auto)
    {
        long price = Config.GetBulletValue(CPlayer.tableIndex, CPlayer.currentGun);
        // A balance equal to the price still pays: 100 against a price of 100 fires and leaves 0.
        if (ShotBalance < price)
        {
            if (CPlayer.roomType == CPlayer.RoomType.Freedom)
            {
                Refuse(() => Dialogs?.Alert(string.Format(NotEnoughToPlay, CPlayer.MONEY), true));
                // Automatic shooting is switched off here, or it would run into the same alert
                // after the next interval.
                if (auto) Hud?.SetAutoShoot(false);
            }
            else
            {
                Refuse(() => Dialogs?.ShowToast(string.Format(NotEnoughForGun, CPlayer.MONEY), 3f));
            }

            return false;
        }

        refusalShown = false;
        ShotBalance -= price;
        return true;
    }

    /// <summary>
    /// Expects Pay to have succeeded, since the balance it shows is the one already reduced. The
    /// direction from the gun to the aim is worked out in degrees, adapted to the own seat by
    /// ConvertAngle, and sent in radians.
    /// </summary>
    void Fire(GamePlayController hud, Vector2 aim, int target, bool auto)
    {
        Vector2 gun = hud.GetPosByIndex(0);
        float deg = MathF.Atan2(aim.Y - gun.Y, aim.X - gun.X) * 57.29578f;
        float a = GamePlayController.ConvertAngle(CPlayer.posIndex, deg);
        Client?.Shoot(a * 0.017453292f, CPlayer.currentGun, target, hud.allowSpeedUp, auto);
        // The wait runs on the UI object when there is one, so it can outlast this table;
        // DelayToShoot therefore checks that the table is alive.
        if (Link.Screens.UI is { } ui) ui.StartRoutine(DelayToShoot(a));
        else StartRoutine(DelayToShoot(a));
        hud.Sounds?.Gun((int)CPlayer.currentGun);
        hud.ChangeBalance(CPlayer.posIndex, ShotBalance);
    }

    /// <summary>One shot at the chosen target; false when the frame ends here.</summary>
    public bool AutoShoot()
    {
        GamePlayController? hud = Hud;
        // True without a shot lets ShotLoop go on to its countdown; false is kept for a refused
        // payment.
        if (targetId == -1 || hud == null)
        {
            return true;
        }

        Vector2 aim = AimAt(mousePos);
        if (!Pay(true))
        {
            return false;
        }

        Fire(hud, aim, targetId, hud.autoShoot);
        timerCountdouwn = shootDelayTimer;
        return true;
    }

    /// <summary>Waits the measured delay in whole seconds, then fires the same bullet in the client world.</summary>
    public IEnumerator DelayToShoot(float angle)
    {
        // Integer division drops the fraction: 999 ms waits 0 s and 1500 ms waits 1 s. A negative
        // delay counts as 0.
        long w = Math.Max(0, TimeUtil.DelayMs) / 1000;
        yield return new WaitForSeconds(w);
        if (!this.IsAlive() || world == null)
        {
            yield break;
        }

        Hud?.Shoot(CPlayer.posIndex, angle);
        Player? p = world.getPlayer(CPlayer.userName);
        world.Shoot(p, angle * 0.017453292f, CPlayer.currentGun, targetId, Hud?.allowSpeedUp ?? false, Hud?.autoShoot ?? false);
    }

    /// <summary>
    /// At the fallback rate of 4 this gives 1 / 6, about 0.17 s, against 0.25 s at normal speed.
    /// The running countdown is replaced too, so the new pace applies at once.
    /// </summary>
    public void SpeedUp() => shootDelayTimer = timerCountdouwn = 1f / (1.5f * FireRate);

    public void SpeedNormal() => shootDelayTimer = timerCountdouwn = 1f / FireRate;

    void OnBulletHitClient(int bId, int fId)
    {
        if (!bulletMap.TryGetValue(bId, out Bullet? bv) || bv.Data == null)
        {
            Context.Log.Info("bId: " + bId);
            return;
        }

        bv.fetchData();
        VazEdBullet b = bv.Data;
        // The hit effect comes before the fish lookup, so it shows even when the fish is unknown
        // here.
        ShowGrid(new Vector2(b.Hit.X, b.Hit.Y), b.Type);
        if (!fishMap.TryGetValue(fId, out Fish? fv) || fv.Data == null)
        {
            Context.Log.Info("fish id: " + fId);
            return;
        }

        // Only the own bullets make the fish react; the golden frog's coins below appear for
        // whichever seated player shot it.
        if (b.PlayerId == CPlayer.userName)
        {
            fv.Hit();
        }

        if (fv.Data.Type != Config.FishType.GoldenFrog || world == null)
        {
            return;
        }

        Hud?.Sounds?.CoinDrop();
        Player? shooter = world.getPlayer(b.PlayerId);
        if (shooter == null)
        {
            return;
        }

        long win = GoldenFrogMoney(b.Value, FrogRandom());
        if (win < 1)
        {
            return;
        }

        ShowCoin(new Vector2(fv.Data.Pos.X, fv.Data.Pos.Y), shooter.PosIndex, win, fv.Data.Value, true);
    }

    /// <summary>The shown golden-frog win for a draw r in [0, 1): the first weight band r·100 falls in picks the multiple.</summary>
    public static long GoldenFrogMoney(float bValue, double r)
    {
        float roll = (float)r * 100f;
        float sum = 0;
        List<float> rates = Config.GOLDEN_FROG_WIN_RATE;
        List<float> multiples = Config.GOLDEN_FROG_WIN_MULTIPLE;
        for (int i = 0; i < rates.Count; i++)
        {
            // With weights 50, 30, 20 and r = 0.6 the roll is 60: it passes 50, falls within 80
            // and picks the second multiple. A multiple of 3 on a bullet value of 100 then gives
            // 300. A roll beyond the summed weights, or a band without a multiple, gives 0.
            sum += rates[i];
            if (roll <= sum)
            {
                return i < multiples.Count ? (long)(multiples[i] * bValue) : 0;
            }
        }

        return 0;
    }

    /// <summary>
    /// Uses the first two children of toastParent as slots. A message that finds no free slot waits
    /// in toastQueue; without a toastParent it is dropped.
    /// </summary>
    public void CheckToast(string msg)
    {
        if (toastParent == null)
        {
            return;
        }

        Node? free = null;
        int shown = 0;
        for (int i = 0; i < toastParent.ChildCount && i < 2; i++)
        {
            Node slot = toastParent.GetChild(i);
            if (slot.ActiveSelf) shown++;
            else free ??= slot;
        }

        if (free == null || shown >= 2)
        {
            toastQueue.Add(msg);
            return;
        }

        free.SetActive(true);
        // This reorders the slots, so FreeToast is given the node itself and not its index.
        free.SetAsFirstSibling();
        if (free.GetInChildren<Engine.UI.Label>(true) is { } label)
        {
            label.Text = msg;
        }

        StartRoutine(FreeToast(free));
    }

    /// <summary>
    /// Hides the slot before taking the oldest waiting message, so CheckToast finds a free slot for
    /// it.
    /// </summary>
    IEnumerator FreeToast(Node slot)
    {
        yield return new WaitForSeconds(3f);
        slot.SetActive(false);
        if (toastQueue.Count > 0)
        {
            string next = toastQueue[0];
            toastQueue.RemoveAt(0);
            CheckToast(next);
        }
    }
}
