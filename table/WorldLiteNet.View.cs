/*
 * Keeps the pictures of the table in step with the client's world. buildWorld, called once the
 * table state has arrived, makes the fish and bullet views and fills the effect pools through
 * Views. From then on Update advances the client, copies the world's data into the views and runs
 * the shot loop. Effects are not created during play: the Show methods borrow a parked view
 * through Obtain, set it up and start it, and it must come back through Free to be used again.
 */
using System.Collections;
using System.Numerics;
using FishTable.AppState;
using FishTable.Engine.Routines;
using FishTable.Engine.Scenes;
using FishTable.Net.Client;
using FishTable.Rules;

namespace FishTable.Game.Table;

// The table view: one view per world object made once, the effect pools, the per-frame mirror.
public sealed partial class WorldLiteNet
{
    /// <summary>Makes the views; the scene builder sets it (the engine's templates).</summary>
    public ITableViews? Views;

    public Node? fishParent, bulletParent, gridParent, earnTextParent, coinParent, animCoinParent;
    /// <summary>
    /// Indexed by the fish type's number; a fish whose entry is null or out of range stays under
    /// the parent it was made with.
    /// </summary>
    public Node?[] listFishParent = new Node?[19];
    /// <summary>
    /// End points of the coin animation, indexed by local seat and not by server seat.
    /// </summary>
    public Node?[] listAnimCoinPos = new Node?[4];

    public readonly Dictionary<int, Fish> fishMap = new();
    public readonly Dictionary<int, Bullet> bulletMap = new();
    public readonly List<Fish> allFish = new();
    public readonly List<Bullet> allBullet = new();
    /// <summary>
    /// For grids, earn texts and coins a view is in exactly one of the two lists: parked in the
    /// pool or on show in the active one. Animated coins have no active list.
    /// </summary>
    public readonly List<Grid> gridPool = new(), activeGrid = new();
    public readonly List<EarnValue> earnPool = new(), activeEarn = new();
    public readonly List<Coin> coinPool = new(), activeCoin = new();
    public readonly List<AnimCoin> animCoinPool = new();

    /// <summary>Draw order of a fish picture by kind: the big and special fish lowest, the small ones on top.</summary>
    public static readonly int[] orderInLayer = [18, 17, 15, 8, 10, 16, 14, 3, 12, 11, 2, 13, 0, 9, 7, 5, 4, 6, 1];

    public Vector3 lightDirection = new(0.2f, 0.2f, 0f);

    bool loadingHideStarted;

    public IFishView? getFishById(int id) => fishMap.GetValueOrDefault(id);

    /// <summary>Makes every view once (a second call only adds seats not shown yet) and hides the loading panel.</summary>
    public void buildWorld()
    {
        // Leaves without marking anything as done when the world or the view maker is missing, so
        // a later call can still build.
        GameVazEd? w = world;
        ITableViews? v = Views;
        if (w == null || v == null)
        {
            return;
        }

        if (allFish.Count == 0)
        {
            foreach (VazEdObject o in w.allObjects)
            {
                Fish f = AddFish(v, o);
                int kind = (int)o.Type;
                // The unsigned comparison rejects negative numbers as well as those past the end.
                if ((uint)kind < (uint)listFishParent.Length && listFishParent[kind] is { } layer)
                {
                    f.Node.SetParent(layer);
                }
            }

            foreach (VazEdObject o in w.allSpecialObjects)
            {
                AddFish(v, o);
            }
        }

        if (allBullet.Count == 0)
        {
            foreach (VazEdBullet b in w.activeBullets)
            {
                AddBullet(v, b);
            }

            foreach (VazEdBullet b in w.bulletPool)
            {
                AddBullet(v, b);
            }

            gameLoaded = true;
        }

        // The pool sizes follow the world: 50 pooled bullets give 50 grids, 100 coins and 50
        // animated coins, while earn texts match the number of ordinary fish.
        int free = w.bulletPool.Count;
        // Both lists are checked because an empty pool may only mean that its views are all on
        // show.
        if (gridPool.Count == 0 && activeGrid.Count == 0)
        {
            for (int i = 0; i < free; i++) gridPool.Add(Park(v.NewGrid(this)));
        }

        if (earnPool.Count == 0 && activeEarn.Count == 0)
        {
            for (int i = 0; i < w.allObjects.Count; i++) earnPool.Add(Park(v.NewEarnValue(this)));
        }

        if (coinPool.Count == 0 && activeCoin.Count == 0)
        {
            for (int i = 0; i < 2 * free; i++) coinPool.Add(Park(v.NewCoin(this)));
        }

        if (animCoinPool.Count == 0)
        {
            for (int i = 0; i < free; i++) animCoinPool.Add(Park(v.NewAnimCoin(this)));
        }

        GamePlayController? hud = Hud;
        for (int seat = 0; seat < w.players.Length; seat++)
        {
            Player? p = w.players[seat];
            // A seat already in listPlayerActive is skipped, so a repeated call does not announce
            // the same seat to the HUD twice.
            if (p == null || listPlayerActive.ContainsKey(seat))
            {
                continue;
            }

            listPlayerActive[seat] = p.PlayerId;
            hud?.ActivePlayer(seat, p.Cash, p.Level, p.Avatar, p.Nickname, true);
        }

        if (!loadingHideStarted)
        {
            // Once, whatever fish the world has: an empty sea must not keep the panel up.
            loadingHideStarted = true;
            StartRoutine(HideLoadingPanel());
        }
    }

    /// <summary>
    /// Hides a new effect view and moves it far from the table, ready for its pool.
    /// </summary>
    static T Park<T>(T view) where T : Behaviour
    {
        view.Node.SetActive(false);
        view.Node.LocalPosition = new Vector2(-2000, -2000);
        return view;
    }

    Fish AddFish(ITableViews v, VazEdObject o)
    {
        Fish f = v.NewFish(this, o);
        f.Node.LocalPosition = new Vector2(o.Pos.X, o.Pos.Y);
        allFish.Add(f);
        // A repeated ID replaces the earlier fish in the map, whereas AddBullet keeps the first
        // bullet; the lists hold the views either way.
        fishMap[o.ID] = f;
        return f;
    }

    void AddBullet(ITableViews v, VazEdBullet b)
    {
        Bullet view = v.NewBullet(this, b);
        view.Node.SetActive(false);
        // The world reuses its bullets, so the view stays tied to one bullet and is only shown and
        // hidden through these two callbacks. It starts hidden.
        b.OnRecycle = _ => view.Node.SetActive(true);
        b.OnRemove = _ => view.Node.SetActive(false);
        view.Node.LocalPosition = new Vector2(b.Pos.X, b.Pos.Y);
        allBullet.Add(view);
        bulletMap.TryAdd(b.ID, view);
    }

    /// <summary>
    /// Starts the loading tween first and switches the panel off half a second later, so the tween
    /// can be seen.
    /// </summary>
    IEnumerator HideLoadingPanel()
    {
        Hud?.StartLoadingTween(0.8f, 1f, 0.3f);
        yield return new WaitForSeconds(0.5f);
        Hud?.loadingPanel?.SetActive(false);
    }

    /// <summary>The per-frame mirror, then the shot loop.</summary>
    protected override void Update()
    {
        VavIdUdediv? c = Client;
        if (c == null)
        {
            return;
        }

        // The client goes first so that the views copy this frame's data and not the last frame's.
        // Without a client neither the mirror nor the shot loop runs.
        c.Update();
        for (int i = 0; i < allFish.Count; i++)
        {
            allFish[i].fetchData();
        }

        for (int i = 0; i < allBullet.Count; i++)
        {
            Bullet b = allBullet[i];
            // Hidden bullets are skipped; OnRecycle makes the view active, and copying resumes
            // with the next pass.
            if (b.Node.ActiveSelf)
            {
                b.fetchData();
            }
        }

        ShotLoop();
    }

    /// <summary>
    /// Takes the last view, which spares shifting the list, and returns null when the pool is
    /// empty. Callers then leave the effect out, so a burst of hits cannot grow the pools.
    /// </summary>
    static T? Obtain<T>(List<T> pool, List<T>? shown) where T : Behaviour
    {
        if (pool.Count == 0)
        {
            return null;
        }

        T v = pool[^1];
        pool.RemoveAt(pool.Count - 1);
        shown?.Add(v);
        v.Node.SetActive(true);
        return v;
    }

    /// <summary>
    /// Pass the same lists as for Obtain. With an active list, membership there tells whether the
    /// view is still out; without one, the pool itself is searched.
    /// </summary>
    static void Free<T>(T v, List<T> pool, List<T>? shown) where T : Behaviour
    {
        // A view freed twice (two end events) goes back once.
        if (shown != null ? !shown.Remove(v) : pool.Contains(v))
        {
            return;
        }

        v.Node.SetActive(false);
        pool.Add(v);
    }

    public Grid? obtainGrid() => Obtain(gridPool, activeGrid);
    public void freeGrid(Grid g) => Free(g, gridPool, activeGrid);
    public EarnValue? obtainEarnValue() => Obtain(earnPool, activeEarn);
    public void freeEarnValue(EarnValue e) => Free(e, earnPool, activeEarn);
    public Coin? obtainCoin() => Obtain(coinPool, activeCoin);
    public void freeCoin(Coin c) => Free(c, coinPool, activeCoin);
    public AnimCoin? obtainAnimCoin() => Obtain(animCoinPool, null);
    public void freeAnimCoin(AnimCoin c) => Free(c, animCoinPool, null);

    public void ShowGrid(Vector2 pos, Config.BulletType type)
    {
        Grid? g = obtainGrid();
        if (g == null)
        {
            return;
        }

        g.Node.LocalPosition = pos;
        g.PlayAnim((int)type);
    }

    public void ShowEarnText(Vector2 pos, long value)
    {
        EarnValue? e = obtainEarnValue();
        e?.PlayAnim(pos, "+" + StringUtil.FormatNumber(value));
    }

    public void ShowCoin(Vector2 pos, int playerIndex, long bValue, long fValue, bool isGoldenFrog)
    {
        // Up to three coins stand 50 apart: for x = 100 they start at 100, 150 and 200. Fewer
        // appear when the pool runs short.
        for (int i = 0; i < 3; i++)
        {
            Coin? c = obtainCoin();
            if (c == null)
            {
                continue;
            }

            c.Node.LocalPosition = new Vector2(pos.X + 50 * i, pos.Y);
            // Coins are reused, so the fields are overwritten before CoinDrop starts, or it would
            // run with the values of an earlier win.
            c.playerIndex = playerIndex;
            c.isGoldenFrog = isGoldenFrog;
            c.stt = i;
            c.bValue = bValue;
            c.fValue = fValue;
            c.CoinDrop();
        }
    }

    public void showAnimCoin(int playerIndex, long bValue, long fValue)
    {
        AnimCoin? a = obtainAnimCoin();
        if (a == null)
        {
            return;
        }

        // Takes a server seat and stores the local one in the view. A seat without an anchor sends
        // the coins to the origin.
        int local = GamePlayController.ServerPosToLocal(playerIndex);
        Node? anchor = (uint)local < (uint)listAnimCoinPos.Length ? listAnimCoinPos[local] : null;
        a.endPos = anchor?.LocalPosition ?? Vector2.Zero;
        a.playerIndex = local;
        a.Animate(bValue, fValue);
    }

    /// <summary>Mirrors a transform for the own seat: x for seats 1 and 2, y for seats 2 and 3.</summary>
    public void Flip(Node t) => t.Scale = Flipped(t.Scale, CPlayer.posIndex);

    /// <summary>
    /// Sets the sign instead of negating it, so a second call changes nothing. From (1, 1), seat 1
    /// gives (-1, 1), seat 2 (-1, -1), seat 3 (1, -1), and seat 0 stays as it is.
    /// </summary>
    public static Vector2 Flipped(Vector2 scale, int ownSeat)
    {
        if (ownSeat is 1 or 2) scale.X = -1;
        if (ownSeat is 2 or 3) scale.Y = -1;
        return scale;
    }
}

/// <summary>Makes the table's views under their layers.</summary>
public interface ITableViews
{
    /// <summary>
    /// The returned view needs its Node ready, because AddFish positions it straight away.
    /// </summary>
    Fish NewFish(WorldLiteNet world, VazEdObject data);
    Bullet NewBullet(WorldLiteNet world, VazEdBullet data);
    /// <summary>
    /// This and the three below make pooled effects; buildWorld parks them at once, so they need
    /// not start hidden.
    /// </summary>
    Grid NewGrid(WorldLiteNet world);
    EarnValue NewEarnValue(WorldLiteNet world);
    Coin NewCoin(WorldLiteNet world);
    AnimCoin NewAnimCoin(WorldLiteNet world);
}
