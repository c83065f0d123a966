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
public sealed partial class VazEdScene : ITableViews
{
    public const string Name = "VazEd";
    public const string Bundle = "scene_vazed";
    static readonly string[] Seas = ["Bermuda", "Volcano", "Arctic"];

    public readonly TableLink Link;
    TableArt art = new();
    Sprite[][]? netFrames;
    Node? fishLayer, bulletLayer, gridLayer, earnLayer, coinLayer, animCoinLayer;

    public VazEdScene(TableLink? link = null) => Link = link ?? TableLink.Shared;

    /// <summary>Registers the scene builder with the engine.</summary>
    public static void Register(EngineContext context, TableLink? link = null) =>
        context.Scenes.Registry.Register(Name, new VazEdScene(link).Build);

    public void Build(SceneBuildContext ctx)
    {
        if (ReferenceEquals(Link, TableLink.Shared))
        {
            TableShell.Bind(Link);
        }

        art = TableArt.Load(ctx);
        currentCtx = ctx;
        netFrames = null;
        var root = ctx.Add(new Node("Table"));
        root.Stretch();

        var sea = TableArt.NewImage(root, "Sea", null, 1280, 720, Color.FromBytes(18, 64, 110));
        sea.Node.Stretch();

        // The fish layers are drawn in the server's frame and mirrored as a whole for the own seat.
        var worldNode = root.Add(new Node("World"));
        fishLayer = worldNode.Add(new Node("Fish"));
        var kinds = new Node?[19];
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
            anchor.LocalPosition = GamePlayController.ChangePos(hud.playerPos[0], 0) * new Vector2(s is 1 or 2 ? -1 : 1, s >= 2 ? -1 : 1) + new Vector2(0, s >= 2 ? -150 : 150);
            table.listAnimCoinPos[s] = anchor;
        }

        // Inside the screen beside the quit button, on a dark strip so it reads on any sea.
        var pingBack = TableArt.NewImage(hudNode, "PingBg", null, 260, 24, new Color(0f, 0.06f, 0.14f, 0.55f));
        pingBack.Node.LocalPosition = new Vector2(-440, 336);
        table.PingLb = NewLabel(pingBack.Node, "PingLb", "", 15, Vector2.Zero, new Vector2(250, 22), TextAnchor.MiddleLeft);
        table.PingLb.Color = new Color(0.85f, 0.95f, 1f, 0.9f);
        hud.bgClick = bg;
        BuildWater(ctx, root, sea.Node);
        BuildToasts(table, hudNode);
        BuildButtons(hud, table, hudNode);
        BuildHud(ctx, hud, table, hudNode);
        BuildLoading(ctx, hud, hudNode);
        BuildSummary(ctx, table, hudNode);
        BuildSounds(ctx, root);

        hudNode.AddBehaviour(hud);
        worldNode.AddBehaviour(table);
    }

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
        Sprite? plate = Sprite("vazed/panel_seat");
        for (int i = 0; i < 4; i++)
        {
            var seat = players.Add(new Node("Seat" + i));
            seat.SizeDelta = new Vector2(220, 160);
            seat.LocalPosition = hud.playerPos[i];
            seat.SetActive(false);
            hud.listPlayer[i] = seat;
            var money = TableArt.NewImage(seat, "MyMoneyBg", art.Get("aim"), 64, 64, new Color(1f, 0.85f, 0.3f, 0.6f));
            money.Node.LocalPosition = new Vector2(0, -40);
            money.Node.SetActive(false);
            hud.listMyMoneyBg[i] = money.Node;
            var b = TableArt.NewImage(seat, "Base", art.Get("base_0"), 200, 110, Color.White);
            b.Node.LocalPosition = new Vector2(0, -10);
            hud.listBaseImage[i] = b;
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
            var flash = TableArt.NewImage(gun.Node, "Flash", art.Get("muzzle_flash_0") ?? art.Get("muzzle_flash"), 64, 80, Color.White);
            flash.Node.Pivot = new Vector2(0.5f, 0f);
            flash.Node.LocalPosition = new Vector2(0, 124);
            flash.Node.SetActive(false);
            hud.shootEffects[i] = flash.Node;
            hud.listGunPrice[i] = NewLabel(seat, "Price", "", 18, new Vector2(0, -62), new Vector2(120, 24));

            // Name and balance by local seat, beside the corner's gun.
            Vector2 corner = hud.playerPos[i];
            float side = corner.X < 0 ? 1 : -1;
            var info = TableArt.NewImage(players.Parent!, "Info" + i, plate, 204, 60, plate != null ? Color.White : new Color(0f, 0.1f, 0.2f, 0.55f));
            info.Node.SizeDelta = new Vector2(204, 60);
            info.Node.LocalPosition = new Vector2(corner.X + side * 214, corner.Y > 0 ? 322 : -322);
            info.Node.SetActive(false);
            hud.listInfo[i] = info.Node;
            hud.listPlayerName[i] = NewLabel(info.Node, "Name", "", 16, new Vector2(18, 13), new Vector2(150, 22));
            hud.listBalanceText[i] = NewLabel(info.Node, "Balance", "", 16, new Vector2(24, -14), new Vector2(140, 22));
            hud.listBalanceText[i]!.Color = ShellGold;
            var ring = TableArt.NewImage(info.Node, "AvatarRing", art.Get("avatar_ring"), 52, 52, art.Get("avatar_ring") != null ? Color.White : new Color(1f, 0.85f, 0.4f, 0.5f));
            ring.Node.SizeDelta = new Vector2(52, 52);
            ring.Node.LocalPosition = new Vector2(-76, 0);
            var avatar = AvatarImage(ring.Node, "Avatar", 44);
            avatar.Node.SizeDelta = new Vector2(44, 44);
            avatar.PreserveAspect = true;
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
            slot.Node.LocalPosition = new Vector2(0, -48 * i);
            NewLabel(slot.Node, "txt", "", 20, Vector2.Zero, new Vector2(620, 36));
            slot.Node.SetActive(false);
        }

        table.toastParent = parent;
    }

    void BuildLoading(SceneBuildContext ctx, GamePlayController hud, Node parent)
    {
        Sprite? back = ctx.Sprite("vazed/panel_loading"), bar = ctx.Sprite("vazed/loading_fill");
        var panel = TableArt.NewImage(parent, "LoadingPanel", back, 560, 160, back != null ? Color.White : new Color(0.05f, 0.15f, 0.3f, 0.9f));
        var sliderNode = panel.Node.Add(new Node("Slider"));
        sliderNode.SizeDelta = new Vector2(492, 22);
        sliderNode.LocalPosition = new Vector2(0, -35);
        var fill = TableArt.NewImage(sliderNode, "Fill", bar, 492, 22, bar != null ? Color.White : new Color(1f, 0.8f, 0.2f, 1f));
        fill.Node.Stretch();
        fill.Fill = ImageFill.Horizontal;
        var slide = sliderNode.AddBehaviour(new Slider());
        slide.OnValueChanged.AddListener(v => fill.FillAmount = v);
        hud.slider = slide;
        hud.loadingPanel = panel.Node;
    }

    void BuildSummary(SceneBuildContext ctx, WorldLiteNet table, Node parent)
    {
        Sprite? back = ctx.Sprite("vazed/panel_summary");
        var panel = TableArt.NewImage(parent, "InforPanel", back, 760, 480, back != null ? Color.White : new Color(0.04f, 0.12f, 0.25f, 0.95f));
        panel.RaycastTarget = true;
        table.inforPanel = panel.Node;
        table.myInforWhenQuit[0] = NewLabel(panel.Node, "MyName", "", 24, new Vector2(-100, 107), new Vector2(300, 36));
        table.myInforWhenQuit[1] = NewLabel(panel.Node, "MyGain", "", 24, new Vector2(200, 107), new Vector2(260, 36));
        table.myAvatarWhenQuit = AvatarImage(panel.Node, "MyAvatar", 64);
        table.myAvatarWhenQuit.Node.LocalPosition = new Vector2(-305, 107);
        table.myAvatarWhenQuit.Node.SizeDelta = new Vector2(62, 62);
        for (int r = 0; r < 3; r++)
        {
            var rowNode = panel.Node.Add(new Node("Row" + r));
            rowNode.SizeDelta = new Vector2(700, 78);
            rowNode.LocalPosition = new Vector2(0, 19 - 88 * r);
            var row = rowNode.AddBehaviour(new PlayerEnd());
            row.playerInfoText[0] = NewLabel(rowNode, "Name", "", 22, new Vector2(-100, 0), new Vector2(300, 34));
            row.playerInfoText[1] = NewLabel(rowNode, "Gain", "", 22, new Vector2(200, 0), new Vector2(260, 34));
            row.avatarImage = AvatarImage(rowNode, "Avatar", 56);
            row.avatarImage.Node.LocalPosition = new Vector2(-305, 0);
            row.avatarImage.Node.SizeDelta = new Vector2(60, 60);
            rowNode.SetActive(false);
            table.listPlayerEnd[r] = row;
        }

        panel.Node.SetActive(false);
    }

    /// <summary>A HUD button: its picture (or a tinted box), the touch script that keeps the gun quiet, the handler.</summary>
    Button HudButton(Node under, string name, Vector2 at, Vector2 size, string sprite, Color fallback, Action onClick)
    {
        Sprite? pic = art.Get(sprite);
        var img = TableArt.NewImage(under, name, pic, size.X, size.Y, pic != null ? Color.White : fallback);
        img.RaycastTarget = true;
        img.PreserveAspect = pic != null;
        img.Node.SizeDelta = size;
        img.Node.LocalPosition = at;
        img.Node.AddBehaviour<Btn>();
        var b = img.Node.AddBehaviour(new Button { TargetGraphic = img });
        b.OnClick.AddListener(onClick);
        return b;
    }

    void BuildButtons(GamePlayController hud, WorldLiteNet table, Node parent)
    {
        var own = hud.playerPos[0];
        HudButton(parent, "BtnGunMinus", own + new Vector2(-82, -16), new Vector2(46, 46), "btn_gun_minus", new Color(0.2f, 0.5f, 0.8f, 0.9f), () => hud.ChangeGun(false));
        HudButton(parent, "BtnGunPlus", own + new Vector2(82, -16), new Vector2(46, 46), "btn_gun_plus", new Color(0.9f, 0.6f, 0.2f, 0.9f), () => hud.ChangeGun(true));
        var quit = HudButton(parent, "BtnQuitGame", TablePlaces.Quit, new Vector2(60, 60), "btn_quit", new Color(0.8f, 0.25f, 0.2f, 0.9f), hud.ShowConfirmQuit);
        hud.btnQuitGameNode = quit.Node;
        hud.btnQuitGame = new ActiveNode(quit.Node);
        if (table.inforPanel != null)
        {
            HudButton(table.inforPanel, "BtnBackToLobby", TablePlaces.BackToLobby, new Vector2(200, 56), "btn_back", new Color(0.2f, 0.7f, 0.3f, 1f), () => TableWidgets.BackToLobby(Link));
        }
    }

    // ---- the views, made once by the table view

    public Fish NewFish(WorldLiteNet world, VazEdObject data)
    {
        var n = new Node("Fish");
        fishLayer!.Add(n);
        var info = Config.FishPhysicalData.GetValueOrDefault(data.Type);
        var size = new Vector2(info?.Width ?? 40, info?.Height ?? 40);
        n.SizeDelta = size;
        var shadow = TableArt.NewImage(n, "shadow", null, size.X, size.Y, new Color(0f, 0f, 0.05f, 0.35f));
        var gfx = TableArt.NewImage(n, "gfx", art.Get("fish_" + (int)data.Type + "_0"), size.X, size.Y, FishTint(data.Type));
        gfx.Node.SizeDelta = size;
        shadow.Node.SizeDelta = size;
        var anim = gfx.Node.AddBehaviour(new Animator { Target = gfx });
        for (int k = 0; k < 19; k++)
        {
            Sprite[] frames = art.Frames("fish_" + k);
            anim.AddState(new AnimationState("fish_" + k) { Frames = frames, FramesPerSecond = art.Fps.GetValueOrDefault("fish_" + k, 10f), Loop = true });
        }

        var bubble = TableArt.NewImage(n, "bubble", art.Get("bubble"), 64, 64, new Color(1f, 1f, 1f, 0.8f));
        bubble.Node.SetActive(false);
        var target = TableArt.NewImage(n, "target", art.Get("aim"), 64, 64, Color.White);
        var tap = n.AddBehaviour(new HitArea { RaycastTarget = false });
        var fish = n.AddBehaviour(new Fish { tapArea = tap, Data = data, world = world, gfxSr = gfx, normalColor = gfx.Color, shadowSr = shadow, anim = anim, shadow = shadow.Node, bubble = bubble, target = target.Node });
        return fish;
    }

    // Until the atlas is there each kind is a box of its own colour.
    Color FishTint(Config.FishType kind)
    {
        if (art.Get("fish_" + (int)kind + "_0") != null)
        {
            return Color.White;
        }

        float h = (int)kind * 0.137f % 1f;
        return new Color(0.55f + 0.45f * MathF.Sin(h * 6.283f), 0.55f + 0.45f * MathF.Sin(h * 6.283f + 2.09f), 0.55f + 0.45f * MathF.Sin(h * 6.283f + 4.19f), 1f);
    }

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
        netFrames ??= Enumerable.Range(0, 12).Select(i => art.Frames("net_" + i)).ToArray();
        Sprite[] frames = netFrames[0];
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
        animCoinLayer!.Add(n);
        n.SizeDelta = new Vector2(260, 60);
        var l = NewLabel(n, "moneyText", "", 40, Vector2.Zero, new Vector2(260, 60));
        l.Color = new Color(1f, 0.9f, 0.3f, 1f);
        return n.AddBehaviour(new AnimCoin { moneyText = l, world = world });
    }
}
