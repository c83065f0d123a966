/*
 * Keeps one scene node in step with the world object in Data. fetchData does the copying: while
 * Health is above zero it places, turns and scales the node, and once Health is gone it takes the
 * matching record from the controller's listFishDie and hands the node to PlayDeath. Snipe
 * targeting is shared through targetId on the world, where -1 means no target: a press sets it,
 * fetchData shows the marker and keeps mousePos on the fish, and DropTarget clears it. Hit and
 * BackColorToNormal work the flash together through isShoot.
 */
using System.Collections;
using System.Numerics;
using FishTable.AppState;
using FishTable.Engine.Animation;
using FishTable.Engine.Routines;
using FishTable.Engine.Scenes;
using FishTable.Engine.Tweens;
using FishTable.Engine.UI;
using FishTable.Net.Client;
using FishTable.Rules;

namespace FishTable.Game.Table;

/// <summary>The view of one fish of the client world: it copies position, heading, kind and size, flashes on hits and plays kills.</summary>
public sealed class Fish : Behaviour, IFishView, IPointerDownHandler
{
    public VazEdObject? Data { get; set; }
    /// <summary>
    /// The kind last applied to the view; -1 matches no kind, so the next full fetchData pass sets
    /// up animation, name and draw order.
    /// </summary>
    public int type = -1;
    public float rotateSpeed = 2f;
    /// <summary>
    /// The width the next size change is measured against: the kind's base width at first, then the
    /// last width seen in Data.
    /// </summary>
    public float firstWidth;
    public float value;
    public float firstScale = 1f;
    public Image? bubble;
    public Engine.Color hitColor = new(1f, 0.45f, 0.45f, 1f);
    public Image? gfxSr;

    /// <summary>The picture's colour when not flashing.</summary>
    public Engine.Color normalColor = Engine.Color.White;
    public Image? shadowSr;
    public Animator? anim;
    public Node? shadow;
    public Node? target;
    /// <summary>
    /// Whether the last pass found Health used up. It outlasts the death flight, which dying
    /// tracks.
    /// </summary>
    public bool isDead;
    public bool isShoot;
    public float checkTime = 0.5f;
    public float checkTimeTemp;
    public WorldLiteNet? world;

    /// <summary>The tap area; it takes presses only while a snipe waits for its target, so the sea shoots otherwise.</summary>
    public HitArea? tapArea;

    /// <summary>True while a death flight owns the view; the frame placement leaves it alone then.</summary>
    public bool dying;

    public void SetLocalPosition(float x, float y) => Node.LocalPosition = new Vector2(x, y);

    protected override void Start()
    {
        type = -1;
        if (Data != null)
        {
            firstWidth = BaseWidth(Data.Type);
            value = Data.Value;
        }

        target?.SetActive(false);
    }

    static float BaseWidth(Config.FishType kind) => Config.FishPhysicalData.TryGetValue(kind, out var d) ? d.Width : 0f;

    static float MaxBound(Config.FishType kind) => Config.FishPhysicalData.TryGetValue(kind, out var d) ? Math.Max(d.Width, d.Height) : 0f;

    /// <summary>
    /// Needs both Data and world. The order matters: the kind is updated before the size, because a
    /// new kind resets firstWidth.
    /// </summary>
    public void fetchData()
    {
        VazEdObject? d = Data;
        WorldLiteNet? w = world;
        if (d == null || w == null)
        {
            return;
        }

        if (CPlayer.roomType == CPlayer.RoomType.Solo && (type == (int)Config.FishType.GoldenFrog || type == (int)Config.FishType.BombFish))
        {
            // Parks these two kinds far off the table in solo rooms; the return also skips
            // targeting, deaths and resizing.
            SetLocalPosition(2000, 2000);
            return;
        }

        // Every checkTime seconds a restore is tried, so with 0.5 a single hit stays tinted for
        // roughly 0.1 to 0.6 seconds.
        checkTimeTemp += Time.DeltaTime;
        if (checkTimeTemp >= checkTime)
        {
            checkTimeTemp = 0f;
            StartRoutine(BackColorToNormal());
        }

        GamePlayController? hud0 = GamePlayController.instance;
        if (tapArea != null)
        {
            tapArea.RaycastTarget = hud0 != null && hud0.allowSnip && w.targetId == -1 && d.Health > 0;
        }

        if (w.targetId == -1)
        {
            target?.SetActive(false);
        }
        else if (target != null && d.ID == w.targetId && d.Health > 0 && !target.ActiveSelf)
        {
            target.SetActive(true);
        }
        else if (target != null && d.ID != w.targetId && target.ActiveSelf)
        {
            target.SetActive(false);
        }

        if (d.Health > 0)
        {
            float heading = HeadingDegrees(d);
            if (isDead)
            {
                // A view coming back to life snaps to its heading instead of swinging round from
                // the old one; its position follows on the next pass, unless a death flight still
                // runs.
                isDead = false;
                Node.Rotation = heading;
            }
            else if (!dying)
            {
                Node.LocalPosition = new Vector2(d.Pos.X, d.Pos.Y);
                // Turns by a share of the remaining angle: 0.02 s at speed 2 closes 4% of it. The
                // clamp stops a long frame from overshooting.
                float t = Math.Clamp(Time.DeltaTime * rotateSpeed, 0f, 1f);
                Node.Rotation += DeltaAngle(Node.Rotation, heading) * t;
                if (shadow != null)
                {
                    shadow.LocalPosition = new Vector2(w.lightDirection.X, w.lightDirection.Y);
                }

                if (d.ID == w.targetId)
                {
                    w.mousePos = Node.WorldPosition;
                }
            }

            // A bomb fish in view takes over the auto-shoot's aim, once until a regular pass picks again.
            if (d.Type == Config.FishType.BombFish && hud0 != null && hud0.autoShoot && !hud0.isShootingBomb
                && GamePlayController.CheckFishInScreen(new Vector2(d.Pos.X, d.Pos.Y)))
            {
                hud0.isShootingBomb = true;
                hud0.StartRoutine(hud0.ChooseTarget(d.ID));
            }

            Vector2 p = Node.LocalPosition;
            if (p.X < Config.ScreenX || p.X > Config.ScreenX + Config.ScreenW || p.Y < Config.ScreenY || p.Y > Config.ScreenY + Config.ScreenH)
            {
                DropTarget(d, w);
            }
        }
        else
        {
            if (!isDead)
            {
                isDead = true;
                Node.Scale = new Vector2(firstScale * d.EnlargeRate);
            }

            GamePlayController? hud = GamePlayController.instance;
            // Removing the record makes the flight play only once. If it is not there yet, later
            // passes look again while the fish stays dead.
            if (hud != null && hud.listFishDie.Remove(d.ID, out FishDie? die))
            {
                PlayDeath(die, w, hud);
            }

            DropTarget(d, w);
        }

        if (type != (int)d.Type)
        {
            type = (int)d.Type;
            anim?.Play(FishState(type));
            firstWidth = BaseWidth(d.Type);
            Node.Name = d.Type.ToString();
            if (gfxSr != null && (uint)type < (uint)WorldLiteNet.orderInLayer.Length)
            {
                gfxSr.Node.DrawOrder = WorldLiteNet.orderInLayer[type];
            }

            StartRoutine(_DelayAnim());
        }

        if (value != d.Value || firstWidth != d.Width)
        {
            // A kind missing from the physical data has base width 0, and the check avoids
            // dividing by it. With base width 100 and a data width of 150, firstScale becomes 1.5.
            if (firstWidth != 0 && firstWidth != d.Width)
            {
                firstScale = d.Width / firstWidth;
            }

            // During a death flight the shrinking tween owns the scale, so only the stored numbers
            // change.
            if (!dying)
            {
                Node.Scale = new Vector2(firstScale * d.EnlargeRate);
            }

            firstWidth = d.Width;
            value = d.Value;
        }

        if (shadowSr != null && gfxSr != null)
        {
            shadowSr.Sprite = gfxSr.Sprite;
        }
    }

    static readonly string[] s_states = Enumerable.Range(0, 19).Select(i => "fish_" + i).ToArray();

    /// <summary>
    /// The unsigned compare turns negative kinds into huge numbers, so they fall back to "fish_0"
    /// as well.
    /// </summary>
    static string FishState(int kind) => (uint)kind < (uint)s_states.Length ? s_states[kind] : "fish_0";

    static float HeadingDegrees(VazEdObject d)
    {
        float deg = d.RotationDegrees;
        // Rotation is accumulated, so one NaN or infinite heading would stay in the node's angle
        // for good.
        return float.IsFinite(deg) ? deg : 0f;
    }

    /// <summary>
    /// The shortest signed turn, within -180 to 180: from 350 to 10 the difference is -340, which
    /// becomes +20.
    /// </summary>
    static float DeltaAngle(float from, float to)
    {
        float diff = (to - from) % 360f;
        if (diff > 180f) diff -= 360f;
        if (diff < -180f) diff += 360f;
        return diff;
    }

    /// <summary>
    /// Only the targeted fish may clear the lock; otherwise any fish dying or leaving the screen
    /// would cancel a snipe at another.
    /// </summary>
    void DropTarget(VazEdObject d, WorldLiteNet w)
    {
        if (d.ID != w.targetId)
        {
            return;
        }

        w.targetId = -1;
        target?.SetActive(false);
    }

    /// <summary>
    /// Position and scale are read before the tweens start, so the coin and earned amount appear
    /// where the fish died and the scale can be put back afterwards. dying holds off normal
    /// placement until the shrink ends; the move's end parks the node off the table.
    /// </summary>
    void PlayDeath(FishDie die, WorldLiteNet w, GamePlayController hud)
    {
        Config.FishType kind = Data!.Type;
        if (bubble != null)
        {
            bubble.Node.SetActive(true);
            float m = MaxBound(kind);
            bubble.Node.SizeDelta = new Vector2(m, m);
        }

        int seat = Math.Clamp(die.playerIndex, 0, 3);
        Vector2 goal = hud.GetPosByIndex(seat);
        float sx = Node.Scale.X;
        Vector2 at = Node.LocalPosition;
        dying = true;
        Node.MoveTo(goal, 3f).OnComplete(() =>
        {
            bubble?.Node.SetActive(false);
            SetLocalPosition(-2000, -2000);
        });
        Node.ScaleTo(0.1f, 3f).OnComplete(() =>
        {
            Node.Scale = new Vector2(sx, sx);
            dying = false;
        });
        if (die.value >= 1)
        {
            w.ShowEarnText(at, die.value);
        }

        w.ShowCoin(at, seat, 0, 0, false);
    }

    public void Hit()
    {
        if (gfxSr != null)
        {
            gfxSr.Color = hitColor;
        }

        // Also cancels a restore already waiting, so the tint lasts while hits keep coming.
        isShoot = true;
    }

    /// <summary>
    /// Clears isShoot, waits, and restores the colour only if no Hit set it again meanwhile.
    /// </summary>
    IEnumerator BackColorToNormal()
    {
        isShoot = false;
        yield return new WaitForSeconds(0.1f);
        if (!isShoot && gfxSr != null)
        {
            gfxSr.Color = normalColor;
        }
    }

    IEnumerator _DelayAnim()
    {
        if (anim == null)
        {
            yield break;
        }

        // A random slow spell of 0.1 to 1 second puts fish that start the same animation together
        // out of step.
        anim.Speed = 0.1f + (float)Random.Shared.NextDouble() * 0.9f;
        yield return new WaitForSeconds(0.1f + (float)Random.Shared.NextDouble() * 0.9f);
        anim.Speed = 1f;
    }

    void IPointerDownHandler.OnPointerDown(PointerEvent e)
    {
        WorldLiteNet? w = world;
        GamePlayController? hud = GamePlayController.instance;
        // Repeats the tap area's conditions, since that flag dates from the last fetchData and
        // another fish may have been targeted since.
        if (w == null || hud == null || !hud.allowSnip || w.targetId != -1 || Data == null)
        {
            return;
        }

        w.mousePos = Node.WorldPosition;
        w.targetId = Data.ID;
        target?.SetActive(true);
    }
}
