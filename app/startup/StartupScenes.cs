using System.Numerics;
using FishTable.Engine;
using FishTable.Engine.Bundles;
using FishTable.Engine.Rendering;
using FishTable.Engine.Scenes;
using FishTable.Engine.UI;

namespace FishTable.App;

/// <summary>
/// The two built-in scenes that open without a bundle: the first scene with the start-up gate, and
/// "MainMenu" (the sea, the title, "Thử lại" to run the gate again and "Thoát"). Their pictures are the
/// built-in resources "startup/..." and the dialog layer's buttons.
/// </summary>
public static class StartupScenes
{
    public const string Gate = "Startup";
    public const string MainMenu = LoadAssetBundles.MainMenuScene;
    public const string Title = "Bàn bắn cá";
    public const string Loading = "Đang tải dữ liệu…";
    public const string RetryText = "Thử lại";
    public const string QuitText = "Thoát";

    private static readonly Color Gold = Color.FromBytes(0xFF, 0xE2, 0x6A);

    /// <summary>Registers both scenes as built-in; the host then opens <see cref="Gate"/> first.</summary>
    public static void Register(SceneRegistry registry, StartupServices services)
    {
        registry.Register(Gate, s => BuildGate(s, services), builtIn: true);
        registry.Register(MainMenu, BuildMainMenu, builtIn: true);
    }

    public static void BuildGate(SceneBuildContext s, StartupServices services)
    {
        var root = Backdrop(s, "Startup");

        var loading = new Node("Loading");
        loading.Stretch();
        root.Add(loading);
        var bar = Place(loading, "Bar", new Vector2(0, -220), new Vector2(640, 36));
        Picture(bar, s.Sprite("startup/bar_track"));
        var fill = new Node("Fill");
        fill.Stretch();
        bar.Add(fill);
        var fillImage = Picture(fill, s.Sprite("startup/bar_fill"));
        fillImage.Fill = ImageFill.Horizontal;
        fillImage.FillAmount = 0f;
        var slider = bar.AddBehaviour(new Slider { MinValue = 0f, MaxValue = 1f });
        slider.Interactable = false;
        slider.OnValueChanged.AddListener(_ => fillImage.FillAmount = slider.NormalizedValue);
        Text(Place(loading, "Status", new Vector2(0, -180), new Vector2(640, 34)), Loading, 22, new Color(0.85f, 0.95f, 1f));

        var panel = Place(root, "Error", new Vector2(0, -90), new Vector2(620, 260));
        Picture(panel, s.Sprite("startup/panel"), raycast: true);
        Text(Place(panel, "Message", new Vector2(0, 45), new Vector2(560, 90)), LoadAssetBundles.ErrorMessage, 28, Color.White);
        var retry = MakeButton(s, panel, "Retry", new Vector2(0, -60), "green", RetryText);
        panel.SetActive(false);

        var manager = AssetBundleManager.Instance;
        if (!manager.IsAlive() || manager.Context != s.Context)
        {
            var holder = new Node("AssetBundleManager");
            manager = holder.AddBehaviour(new AssetBundleManager
            {
                baseAssetUrl = services.Settings.BundleBaseUrl,
                Loader = new BundleLoader(services.Web, services.Cache, s.Context.Bundles),
            });
            s.Add(holder);
        }

        var gate = root.AddBehaviour(new LoadAssetBundles
        {
            url = services.Settings.ConfigUrl,
            slider = slider,
            errorPanel = panel,
            loading = loading,
            Manager = manager,
            Web = services.Web,
            Settings = services.Settings,
        });
        retry.OnClick.AddListener(gate.Retry);
        s.Add(root);
    }

    public static void BuildMainMenu(SceneBuildContext s)
    {
        var root = Backdrop(s, "MainMenu");
        var menu = root.AddBehaviour<MainMenuController>();
        MakeButton(s, root, "Retry", new Vector2(-150, -150), "green", RetryText).OnClick.AddListener(menu.Retry);
        MakeButton(s, root, "Quit", new Vector2(150, -150), "red", QuitText).OnClick.AddListener(menu.Quit);
        s.Add(root);
    }

    /// <summary>A full-screen root with the sea and the title plaque.</summary>
    private static Node Backdrop(SceneBuildContext s, string name)
    {
        var root = new Node(name);
        root.Stretch();
        var bg = new Node("Background");
        bg.Stretch();
        root.Add(bg);
        Picture(bg, s.Sprite("startup/background"));
        var title = Place(root, "Title", new Vector2(0, 170), new Vector2(760, 150));
        Picture(title, s.Sprite("startup/title"));
        var caption = Text(Place(title, "Text", new Vector2(0, 2), new Vector2(520, 110)), Title, 56, Gold);
        caption.Overflow = TextOverflow.Shrink;
        return root;
    }

    private static Node Place(Node parent, string name, Vector2 at, Vector2 size)
    {
        var n = new Node(name) { AnchoredPosition = at, SizeDelta = size };
        parent.Add(n);
        return n;
    }

    private static Image Picture(Node n, Sprite? sprite, bool raycast = false)
    {
        var image = n.AddBehaviour(new Image { Sprite = sprite });
        image.RaycastTarget = raycast;
        return image;
    }

    private static Label Text(Node n, string text, float size, Color color)
    {
        var label = n.AddBehaviour<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = color;
        label.RaycastTarget = false;
        return label;
    }

    private static Button MakeButton(SceneBuildContext s, Node parent, string name, Vector2 at, string colour, string caption)
    {
        var n = Place(parent, name, at, new Vector2(240, 72));
        var image = Picture(n, s.Sprite("shell/button_" + colour), raycast: true);
        var button = n.AddBehaviour(new Button
        {
            TargetGraphic = image,
            Colors = new StateColors
            {
                Normal = Color.White,
                Highlighted = new Color(1f, 0.97f, 0.88f),
                Pressed = new Color(0.75f, 0.75f, 0.75f),
                Disabled = new Color(0.6f, 0.6f, 0.6f, 0.5f),
            },
        });
        Text(Place(n, "Text", new Vector2(0, 3), new Vector2(240, 66)), caption, 28, Color.White);
        return button;
    }
}

/// <summary>"MainMenu": "Thử lại" opens the first scene again (the whole gate runs anew), "Thoát" quits.</summary>
public sealed class MainMenuController : Behaviour
{
    public void Retry() => Context.Scenes.LoadScene(StartupScenes.Gate);

    public void Quit() => Context.Quit();
}
