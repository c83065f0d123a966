/*
 * Builds the node tree for one fish table and wires it to two behaviours: a GamePlayController for
 * the seats and HUD, and a WorldLiteNet for the moving objects. Build runs first. It loads the
 * art, creates the layers in order, fills both behaviours' references and only then attaches them.
 * The table receives this object as its Views, so the New methods can later make a fish, bullet,
 * net, coin or earnings text on request. Those methods draw on the art and layer nodes that Build
 * stored in fields, so they depend on it having run.
 */
using System.Numerics;
using FishTable.AppState;
using FishTable.Engine;
using FishTable.Engine.Animation;
using FishTable.Engine.Rendering;
using FishTable.Engine.Scenes;
using FishTable.Engine.UI;
using FishTable.Rules;

namespace FishTable.Game.Table;

/// <summary>Builds the table scene "VazEd" from the table atlas of the bundle "scene_vazed".</summary>
public sealed class VazEdScene : ITableViews
{
    /// <summary>
    /// Key under which Register files the builder, so a scene lookup has to use this exact text.
    /// </summary>
    public const string Name = "VazEd";
    public const string Bundle = "scene_vazed";
    /// <summary>
    /// Order matters: the index here becomes the slot in the HUD's background list, and the text is
    /// the tail of the sprite name, as in vazed/sea_Volcano for slot 1.
    /// </summary>
    static readonly string[] Seas = ["Bermuda", "Volcano", "Arctic"];

    /// <summary>
    /// One link is shared by the HUD, the table and the button handlers, so they act on the same
    /// session state.
    /// </summary>
    public readonly TableLink Link;
    TableArt art = new();
    /// <summary>
    /// Frame arrays for the 12 nets, filled by the first NewGrid call and shared by later nets.
    /// Build clears it.
    /// </summary>
    Sprite[][]? netFrames;
    /// <summary>
    /// Null until Build runs. The New methods dereference these without a check, so calling one
    /// earlier throws.
    /// </summary>
    Node? fishLayer, bulletLayer, gridLayer, earnLayer, coinLayer, animCoinLayer;

    public VazEdScene(TableLink? link = null) => Link = link ?? TableLink.Shared;

    /// <summary>Registers the scene builder with the engine.</summary>
    public static void Register(EngineContext context, TableLink? link = null) =>
        context.Scenes.Registry.Register(Name, new VazEdScene(link).Build);

    /// <summary>
    /// Register hands over one instance's Build, so a second build reuses this object and replaces
    /// its art and layer fields. Nodes made afterwards go into the newest tree.
    /// </summary>
    public void Build(SceneBuildContext ctx)
    {
        // Only the shared link is bound to the shell here; a link supplied by the caller is used
        // as it was given.
        if (ReferenceEquals(Link, TableLink.Shared))
        {
            TableShell.Bind(Link);
        }

        // Must come before the Range and BuildSeats calls, which look sprites up in it. The net
        // cache is dropped with it, otherwise new nets would keep frames from the previous atlas.
        art = TableArt.Load(ctx);
        netFrames = null;
        var root = ctx.Add(new Node("Table"));
        root.Stretch();

        var sea = TableArt.NewImage(root, "Sea", null, 1280, 720, Color.FromBytes(18, 64, 110));
        sea.Node.Stretch();

        // The fish layers are drawn in the server's frame and mirrored as a whole for the own seat.
        var worldNode = root.Add(new Node("World"));
        fishLayer = worldNode.Add(new Node("Fish"));
        var kinds = new Node?[19];
        // The 19 kind nodes share their index with WorldLiteNet.orderInLayer, which therefore
        // needs an entry for each. They are handed to the table as listFishParent, while NewFish
        // attaches to the Fish node itself.
        for (int k = 0; k < kinds.Length; k++)
        {
            kinds[k] = fishLayer.Add(new Node("kind_" + k));
            kinds[k]!.DrawOrder = WorldLiteNet.orderInLayer[k];
        }

        bulletLayer = worldNode.Add(new Node("Bullets"));
        gridLayer = worldNode.Add(new Node("Nets"));
        earnLayer = worldNode.Add(new Node("Earn"));
        coinLayer = root.Add(new Node("Coins"));
        var bg = root.Add(new Node("BGClick"));
        bg.Stretch();
        bg.AddBehaviour<HitArea>();
        bg.AddBehaviour<BGClick>();
        // Moves the click area from the end to just after Sea, ahead of World and Coins, so it
        // sits behind the playing field among its siblings.
        bg.SetSiblingIndex(1);

        var hudNode = root.Add(new Node("Hud"));
        hudNode.Stretch();
        var players = hudNode.Add(new Node("Players"));
        animCoinLayer = hudNode.Add(new Node("AnimCoins"));

        var hud = new GamePlayController { Link = Link, Sounds = new ShellTableSounds() };
        hud.backgroundImage = sea;
        for (int s = 0; s < 3; s++)
        {
            hud.listBackgroundImage[s] = ctx.Sprite("vazed/sea_" + Seas[s]);
        }

        hud.listGunSprite = Range("gun_", 12);
        hud.baseSprite = Range("base_", 4);
        hud.listBulletSprite = Range("bullet_", 12);
        hud.listGridSprite = Range("net_", 12, "_0");
        BuildSeats(hud, players);

        var table = new WorldLiteNet { Link = Link, Views = this };
        table.fishParent = fishLayer;
        table.listFishParent = kinds;
        table.bulletParent = bulletLayer;
        table.gridParent = gridLayer;
        table.earnTextParent = earnLayer;
        table.coinParent = coinLayer;
        table.animCoinParent = animCoinLayer;
        table.playerParent = players;
        for (int s = 0; s < 4; s++)
        {
            var anchor = animCoinLayer.Add(new Node("AnimCoinPos" + s));
            // Derives four anchors from seat 0 by mirroring, then shifts each by 150. If ChangePos
            // gives (x, y), seat 0 gets (x, y+150), seat 1 (-x, y+150), seat 2 (-x, -y-150) and
            // seat 3 (x, -y-150).
            anchor.LocalPosition = GamePlayController.ChangePos(hud.playerPos[0], 0) * new Vector2(s is 1 or 2 ? -1 : 1, s >= 2 ? -1 : 1) + new Vector2(0, s >= 2 ? -150 : 150);
            table.listAnimCoinPos[s] = anchor;
        }

        table.PingLb = NewLabel(hudNode, "PingLb", "", 16, new Vector2(-560, 345), new Vector2(300, 24), TextAnchor.MiddleLeft);
        BuildToasts(table, hudNode);
        BuildLoading(hud, hudNode);
        // Has to run before BuildButtons, which puts the back button on the panel stored here in
        // table.inforPanel.
        BuildSummary(table, hudNode);
        BuildButtons(hud, table, hudNode);

        // Attached last, when the references are filled in, so whatever attaching sets off finds a
        // complete HUD and table.
        hudNode.AddBehaviour(hud);
        worldNode.AddBehaviour(table);
    }

    /// <summary>
    /// All or nothing: returns n sprites in index order, or an empty array if even one is missing,
    /// so an index never points at the wrong picture. A suffixed name falls back to the plain one:
    /// with "net_" and "_0", index 3 tries net_3_0, then net_3.
    /// </summary>
    Sprite[] Range(string prefix, int n, string suffix = "")
    {
        var list = new List<Sprite>(n);
        for (int i = 0; i < n; i++)
        {
            Sprite? s = art.Get(prefix + i + suffix) ?? art.Get(prefix + i);
            if (s != null) list.Add(s);
        }

        return list.Count == n ? list.ToArray() : [];
    }

    /// <summary>
    /// Labels ignore raycasts so that clicks reach what lies beneath, and rich text is off so that
    /// markup characters in a player name appear as typed.
    /// </summary>
    static Label NewLabel(Node parent, string name, string text, float size, Vector2 at, Vector2 box, TextAnchor anchor = TextAnchor.MiddleCenter)
    {
        var n = parent.Add(new Node(name));
        n.SizeDelta = box;
        n.LocalPosition = at;
        var l = n.AddBehaviour(new Label { RaycastTarget = false });
        l.FontSize = size;
        l.Alignment = anchor;
        l.RichText = false;
        l.Text = text;
        return l;
    }

    void BuildSeats(GamePlayController hud, Node players)
    {
        Sprite? plate = null;
        for (int i = 0; i < 4; i++)
        {
            var seat = players.Add(new Node("Seat" + i));
            seat.SizeDelta = new Vector2(220, 160);
            seat.LocalPosition = hud.playerPos[i];
            // Seats start hidden, as do their info panels below, and the HUD holds the nodes it
            // needs to show them.
            seat.SetActive(false);
            hud.listPlayer[i] = seat;
            var money = TableArt.NewImage(seat, "MyMoneyBg", art.Get("aim"), 64, 64, new Color(1f, 0.85f, 0.3f, 0.6f));
            money.Node.LocalPosition = new Vector2(0, -40);
            money.Node.SetActive(false);
            hud.listMyMoneyBg[i] = money.Node;
            var b = TableArt.NewImage(seat, "Base", art.Get("base_0"), 200, 110, Color.White);
            b.Node.LocalPosition = new Vector2(0, -10);
            hud.listBaseImage[i] = b;
            // The gun hangs under this pivot, so turning the pivot swings the gun and its flash
            // while the base, price and seat stay upright.
            var pivot = seat.Add(new Node("GunRotate"));
            pivot.SizeDelta = new Vector2(10, 10);
            pivot.Rotation = 0;
            hud.listGunRotate[i] = pivot;
            var gun = TableArt.NewImage(pivot, "Gun", art.Get("gun_0"), 96, 160, Color.White);
            // The gun rests 67 up its own axis (the shot kicks it 10 back and returns it there); its pivot puts
            // the breech knob, 36 above the picture's foot, on the turning point at that rest.
            gun.Node.Pivot = new Vector2(0.5f, (36f + 67f) / 160f);
            gun.Node.AnchoredPosition = new Vector2(0, 67);
            hud.listGunImage[i] = gun;
            hud.playerGunRect[i] = gun.Node;
            // Prefers the first numbered frame and falls back to a single unnumbered picture.
            var flash = TableArt.NewImage(gun.Node, "Flash", art.Get("muzzle_flash_0") ?? art.Get("muzzle_flash"), 64, 80, Color.White);
            flash.Node.Pivot = new Vector2(0.5f, 0f);
            flash.Node.LocalPosition = new Vector2(0, 124);
            flash.Node.SetActive(false);
            hud.shootEffects[i] = flash.Node;
            hud.listGunPrice[i] = NewLabel(seat, "Price", "", 18, new Vector2(0, -62), new Vector2(120, 24));

            // Name and balance by local seat, beside the corner's gun.
            Vector2 corner = hud.playerPos[i];
            // Points from the corner towards the middle of the table: 1 for a seat on the left, -1
            // for one on the right.
            float side = corner.X < 0 ? 1 : -1;
            // Parented to the Hud node rather than to the seat, so hiding a seat does not hide its
            // panel; the two are switched separately. Players must already have a parent, which
            // Build ensures.
            var info = TableArt.NewImage(players.Parent!, "Info" + i, plate, 240, 64, new Color(0f, 0.1f, 0.2f, 0.55f));
            info.Node.LocalPosition = new Vector2(corner.X + side * 200, corner.Y > 0 ? 320 : -320);
            info.Node.SetActive(false);
            hud.listInfo[i] = info.Node;
            hud.listPlayerName[i] = NewLabel(info.Node, "Name", "", 18, new Vector2(0, 14), new Vector2(230, 26));
            hud.listBalanceText[i] = NewLabel(info.Node, "Balance", "", 20, new Vector2(0, -14), new Vector2(230, 26));
            var avatar = TableArt.NewImage(info.Node, "Avatar", null, 56, 56, new Color(1f, 1f, 1f, 0.25f));
            // Works out to 150 * side, the end away from the gun. On the left side the avatar
            // spans 122 to 178, just past the panel's edge at 120.
            avatar.Node.LocalPosition = new Vector2(-150 * side * -1, 0);
            hud.listAvatarImage[i] = avatar;
        }
    }

    static void BuildToasts(WorldLiteNet table, Node hud)
    {
        var parent = hud.Add(new Node("Toasts"));
        parent.LocalPosition = new Vector2(0, 200);
        for (int i = 0; i < 2; i++)
        {
            var slot = TableArt.NewImage(parent, "Toast" + i, null, 640, 40, new Color(0f, 0f, 0f, 0.6f));
            // Slots are 40 high and 48 apart, which leaves a gap of 8 between them.
            slot.Node.LocalPosition = new Vector2(0, -48 * i);
            NewLabel(slot.Node, "txt", "", 20, Vector2.Zero, new Vector2(620, 36));
            slot.Node.SetActive(false);
        }

        // Only the parent is handed over, so the table reaches the slots and their labels through
        // its children.
        table.toastParent = parent;
    }

    void BuildLoading(GamePlayController hud, Node parent)
    {
        var panel = TableArt.NewImage(parent, "LoadingPanel", art.Get("vazed/panel_loading"), 560, 160, new Color(0.05f, 0.15f, 0.3f, 0.9f));
        var sliderNode = panel.Node.Add(new Node("Slider"));
        sliderNode.SizeDelta = new Vector2(492, 22);
        sliderNode.LocalPosition = new Vector2(0, -35);
        TableArt.NewImage(sliderNode, "Fill", null, 492, 22, new Color(1f, 0.8f, 0.2f, 1f)).Node.Stretch();
        hud.slider = sliderNode.AddBehaviour(new Slider());
        // The panel is left active, so it shows from the start until something hides it through
        // this reference.
        hud.loadingPanel = panel.Node;
    }

    static void BuildSummary(WorldLiteNet table, Node parent)
    {
        var panel = TableArt.NewImage(parent, "InforPanel", null, 760, 480, new Color(0.04f, 0.12f, 0.25f, 0.95f));
        panel.RaycastTarget = true;
        table.inforPanel = panel.Node;
        // Slot 0 is the name and slot 1 the gain; the rows below use the same order.
        table.myInforWhenQuit[0] = NewLabel(panel.Node, "MyName", "", 24, new Vector2(-120, 130), new Vector2(300, 36));
        table.myInforWhenQuit[1] = NewLabel(panel.Node, "MyGain", "", 24, new Vector2(180, 130), new Vector2(260, 36));
        table.myAvatarWhenQuit = TableArt.NewImage(panel.Node, "MyAvatar", null, 64, 64, Color.White);
        table.myAvatarWhenQuit.Node.LocalPosition = new Vector2(-320, 130);
        for (int r = 0; r < 3; r++)
        {
            var rowNode = panel.Node.Add(new Node("Row" + r));
            rowNode.SizeDelta = new Vector2(700, 78);
            // Rows centre on 42, -46 and -134. At 78 high, a step of 88 leaves 10 between them.
            rowNode.LocalPosition = new Vector2(0, 42 - 88 * r);
            var row = rowNode.AddBehaviour(new PlayerEnd());
            row.playerInfoText[0] = NewLabel(rowNode, "Name", "", 22, new Vector2(-120, 0), new Vector2(300, 34));
            row.playerInfoText[1] = NewLabel(rowNode, "Gain", "", 22, new Vector2(180, 0), new Vector2(260, 34));
            row.avatarImage = TableArt.NewImage(rowNode, "Avatar", null, 56, 56, Color.White);
            row.avatarImage.Node.LocalPosition = new Vector2(-320, 0);
            rowNode.SetActive(false);
            table.listPlayerEnd[r] = row;
        }

        panel.Node.SetActive(false);
    }

    void BuildButtons(GamePlayController hud, WorldLiteNet table, Node parent)
    {
        Button NewButton(Node under, string name, Vector2 at, Vector2 size, Sprite? sprite, Color color, Action onClick)
        {
            var img = TableArt.NewImage(under, name, sprite, size.X, size.Y, color);
            img.RaycastTarget = true;
            // Repeated after NewImage so that the clickable box has the requested size whatever
            // the sprite's own dimensions are.
            img.Node.SizeDelta = size;
            img.Node.LocalPosition = at;
            img.Node.AddBehaviour<Btn>();
            var b = img.Node.AddBehaviour(new Button { TargetGraphic = img });
            b.OnClick.AddListener(onClick);
            return b;
        }

        // The gun buttons flank seat 0's position, 90 to either side, so they follow if that
        // position changes.
        var own = hud.playerPos[0];
        NewButton(parent, "BtnGunMinus", own + new Vector2(-90, -5), new Vector2(48, 48), null, new Color(0.2f, 0.5f, 0.8f, 0.9f), () => hud.ChangeGun(false));
        NewButton(parent, "BtnGunPlus", own + new Vector2(90, -5), new Vector2(48, 48), null, new Color(0.9f, 0.6f, 0.2f, 0.9f), () => hud.ChangeGun(true));
        var quit = NewButton(parent, "BtnQuitGame", new Vector2(600, 320), new Vector2(60, 60), null, new Color(0.8f, 0.25f, 0.2f, 0.9f), () =>
        {
            // Checked at click time, not at build time: with a UI present the player is asked to
            // confirm, otherwise the table quits at once.
            if (Link.Screens.UI != null) TableWidgets.ShowConfirmQuit(Link.Screens);
            else table.QuitGame();
        });
        hud.btnQuitGameNode = quit.Node;
        // The back button is a child of the summary panel, so it appears and disappears with it.
        if (table.inforPanel != null)
        {
            NewButton(table.inforPanel, "BtnBackToLobby", new Vector2(0, -200), new Vector2(200, 56), null, new Color(0.2f, 0.7f, 0.3f, 1f), () => TableWidgets.BackToLobby(Link));
        }
    }

    // ---- the views, made once by the table view

    public Fish NewFish(WorldLiteNet world, VazEdObject data)
    {
        var n = new Node("Fish");
        fishLayer!.Add(n);
        // A type without physical data gets a 40 by 40 box instead of failing.
        var info = Config.FishPhysicalData.GetValueOrDefault(data.Type);
        var size = new Vector2(info?.Width ?? 40, info?.Height ?? 40);
        n.SizeDelta = size;
        var shadow = TableArt.NewImage(n, "shadow", null, size.X, size.Y, new Color(0f, 0f, 0.05f, 0.35f));
        var gfx = TableArt.NewImage(n, "gfx", art.Get("fish_" + (int)data.Type + "_0"), size.X, size.Y, FishTint(data.Type));
        gfx.Node.SizeDelta = size;
        shadow.Node.SizeDelta = size;
        var anim = gfx.Node.AddBehaviour(new Animator { Target = gfx });
        // Each fish receives a state for all 19 kinds, named like its sprites, so its animator can
        // play any of them by name. Size, first picture and tint are set only for the type given
        // here. A kind with no listed rate runs at 10 frames per second.
        for (int k = 0; k < 19; k++)
        {
            Sprite[] frames = art.Frames("fish_" + k);
            anim.AddState(new AnimationState("fish_" + k) { Frames = frames, FramesPerSecond = art.Fps.GetValueOrDefault("fish_" + k, 10f), Loop = true });
        }

        var bubble = TableArt.NewImage(n, "bubble", art.Get("bubble"), 64, 64, new Color(1f, 1f, 1f, 0.8f));
        bubble.Node.SetActive(false);
        var target = TableArt.NewImage(n, "target", art.Get("aim"), 64, 64, Color.White);
        // normalColor records the starting tint, white or the box colour, so the fish can return
        // to it after a colour change.
        var fish = n.AddBehaviour(new Fish { Data = data, world = world, gfxSr = gfx, normalColor = gfx.Color, shadowSr = shadow, anim = anim, shadow = shadow.Node, bubble = bubble, target = target.Node });
        return fish;
    }

    // Until the atlas is there each kind is a box of its own colour.
    Color FishTint(Config.FishType kind)
    {
        // Tests the same sprite name NewFish uses for the body, so the picture and its white tint
        // go together.
        if (art.Get("fish_" + (int)kind + "_0") != null)
        {
            return Color.White;
        }

        // The kind number picks a point on a colour wheel, wrapping at 1: kind 8 gives 1.096, so
        // 0.096. The channels are sines a third of a turn apart, kept between 0.1 and 1. Kind 0
        // gives about (0.55, 0.94, 0.16).
        float h = (int)kind * 0.137f % 1f;
        return new Color(0.55f + 0.45f * MathF.Sin(h * 6.283f), 0.55f + 0.45f * MathF.Sin(h * 6.283f + 2.09f), 0.55f + 0.45f * MathF.Sin(h * 6.283f + 4.19f), 1f);
    }

    /// <summary>
    /// Starts with the first gun's picture; the image is passed along as Sprite so it can be
    /// swapped later. The node lives under World and is mirrored with it.
    /// </summary>
    public Bullet NewBullet(WorldLiteNet world, VazEdBullet data)
    {
        var n = new Node("Bullet");
        bulletLayer!.Add(n);
        n.SizeDelta = new Vector2(20, 40);
        var img = TableArt.NewImage(n, "Sprite", art.Get("bullet_0"), 20, 40, new Color(1f, 0.9f, 0.5f, 1f));
        img.Node.SizeDelta = new Vector2(20, 40);
        return n.AddBehaviour(new Bullet { Data = data, Sprite = img });
    }

    public Grid NewGrid(WorldLiteNet world)
    {
        var n = new Node("Grid");
        gridLayer!.Add(n);
        n.SizeDelta = new Vector2(128, 128);
        var img = TableArt.NewImage(n, "net", art.Get("net_0_0"), 128, 128, new Color(0.8f, 0.95f, 1f, 0.85f));
        img.Node.SizeDelta = new Vector2(128, 128);
        var anim = img.Node.AddBehaviour(new Animator { Target = img });
        // Built once per Build, because looking up 12 frame sets for each net would repeat the
        // same work.
        netFrames ??= Enumerable.Range(0, 12).Select(i => art.Frames("net_" + i)).ToArray();
        Sprite[] frames = netFrames[0];
        // Without frames for net 0 the Grid gets only its still image, leaving anim, scaleState
        // and netFrames unset, so code in Grid has to allow for that.
        if (frames.Length == 0)
        {
            return n.AddBehaviour(new Grid { image = img, world = world });
        }

        // Each net has its own state (the animator's states are its own), its frames set per gun when it opens.
        var state = new AnimationState("scale") { Frames = frames, FramesPerSecond = 12f, Loop = false };
        anim.AddState(state);
        return n.AddBehaviour(new Grid { anim = anim, image = img, world = world, scaleState = state, netFrames = netFrames });
    }

    public EarnValue NewEarnValue(WorldLiteNet world)
    {
        var n = new Node("EarnValue");
        earnLayer!.Add(n);
        n.SizeDelta = new Vector2(220, 48);
        var l = NewLabel(n, "text", "", 34, Vector2.Zero, new Vector2(220, 48));
        l.Color = new Color(1f, 0.85f, 0.2f, 1f);
        return n.AddBehaviour(new EarnValue { text = l, world = world });
    }

    public Coin NewCoin(WorldLiteNet world)
    {
        var n = new Node("Coin");
        // Coins hang under the table root, not World, so the mirroring of World does not turn
        // them.
        coinLayer!.Add(n);
        n.SizeDelta = new Vector2(64, 64);
        var img = TableArt.NewImage(n, "coin", art.Get("coin_0"), 64, 64, new Color(1f, 0.8f, 0.2f, 1f));
        var anim = img.Node.AddBehaviour(new Animator { Target = img });
        anim.AddState(new AnimationState("CoinRotate") { Frames = art.Frames("coin"), FramesPerSecond = 16f, Loop = true });
        return n.AddBehaviour(new Coin { anim = anim, world = world });
    }

    public AnimCoin NewAnimCoin(WorldLiteNet world)
    {
        var n = new Node("AnimCoin");
        // Placed in the HUD beside the AnimCoinPos anchors, so its positions and theirs share one
        // coordinate frame.
        animCoinLayer!.Add(n);
        n.SizeDelta = new Vector2(260, 60);
        var l = NewLabel(n, "moneyText", "", 40, Vector2.Zero, new Vector2(260, 60));
        l.Color = new Color(1f, 0.9f, 0.3f, 1f);
        return n.AddBehaviour(new AnimCoin { moneyText = l, world = world });
    }
}
