/*
 * Builds the node trees of the start-up gate and the main menu in code. Register hands one builder
 * per scene to the registry; each builder starts from Backdrop, attaches its widgets and a
 * controlling behaviour, and adds the finished root to the scene. In the gate, LoadAssetBundles
 * drives the bar and the error panel built here, and it loads the main menu when an early step
 * fails. The menu's retry loads the gate again, so control can circle between the two. The bundle
 * manager is shared through AssetBundleManager.Instance.
 */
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
    /// <summary>
    /// Taken from LoadAssetBundles so that the name registered here matches the one ShowMinigame
    /// loads.
    /// </summary>
    public const string MainMenu = LoadAssetBundles.MainMenuScene;
    public const string Title = "Bàn bắn cá";
    public const string Loading = "Đang tải dữ liệu…";
    public const string RetryText = "Thử lại";
    public const string QuitText = "Thoát";

    private static readonly Color Gold = Color.FromBytes(0xFF, 0xE2, 0x6A);
    private static readonly Vector2 ButtonSize = new(240, 72);

    /// <summary>Registers both scenes as built-in; the host then opens <see cref="Gate"/> first.</summary>
    public static void Register(SceneRegistry registry, StartupServices services)
    {
        // The lambda carries the services into the builder, which the registry calls with a
        // context only.
        registry.Register(Gate, s => BuildGate(s, services), builtIn: true);
        registry.Register(MainMenu, BuildMainMenu, builtIn: true);
    }

    public static void BuildGate(SceneBuildContext s, StartupServices services)
    {
        var root = Backdrop(s, "Startup");

        var loading = new Node("Loading");
        loading.Stretch();
        root.Add(loading);
        var bar = ShellWidgets.Place(loading, "Bar", new Vector2(0, -220), new Vector2(640, 36));
        ShellWidgets.Picture(bar, s.Sprite("startup/bar_track"));
        var fill = new Node("Fill");
        fill.Stretch();
        bar.Add(fill);
        var fillImage = ShellWidgets.Picture(fill, s.Sprite("startup/bar_fill"));
        fillImage.Fill = ImageFill.Horizontal;
        fillImage.FillAmount = 0f;
        var slider = bar.AddBehaviour(new Slider { MinValue = 0f, MaxValue = 1f });
        slider.Interactable = false;
        // LoadAssetBundles.ShowProgress only sets the slider's value; this listener turns it into
        // the visible bar. With the range 0 to 1, a progress of 0.4 fills 0.4 of the track.
        slider.OnValueChanged.AddListener(_ => fillImage.FillAmount = slider.NormalizedValue);
        ShellWidgets.Text(ShellWidgets.Place(loading, "Status", new Vector2(0, -180), new Vector2(640, 34)), Loading, 22, TextAnchor.MiddleCenter, new Color(0.85f, 0.95f, 1f));

        var panel = ShellWidgets.Place(root, "Error", new Vector2(0, -90), new Vector2(620, 260));
        ShellWidgets.Picture(panel, s.Sprite("startup/panel"), raycast: true);
        ShellWidgets.Text(ShellWidgets.Place(panel, "Message", new Vector2(0, 45), new Vector2(560, 90)), LoadAssetBundles.ErrorMessage, 28, TextAnchor.MiddleCenter, Color.White);
        // Declared before the button because its handler captures the variable, not its present
        // value; the handler sees the behaviour assigned further down.
        LoadAssetBundles? gate = null;
        ShellWidgets.Button(panel, "Retry", new Vector2(0, -60), ButtonSize, s.Sprite("shell/button_green"), RetryText, () => gate?.Retry(), 28);
        // The panel hangs under the root, not under "Loading", so ShowError can hide the bar and
        // still show the message.
        panel.SetActive(false);

        var manager = AssetBundleManager.Instance;
        // A living manager of the same context is reused as it is, keeping its own address and
        // loader; a missing, destroyed or foreign one is replaced.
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

        gate = root.AddBehaviour(new LoadAssetBundles
        {
            url = services.Settings.ConfigUrl,
            slider = slider,
            errorPanel = panel,
            loading = loading,
            Manager = manager,
            Web = services.Web,
            Settings = services.Settings,
        });
        s.Add(root);
    }

    public static void BuildMainMenu(SceneBuildContext s)
    {
        var root = Backdrop(s, "MainMenu");
        var menu = root.AddBehaviour<MainMenuController>();
        // The handlers are bound to the menu object itself, so the behaviour has to exist before
        // the buttons.
        ShellWidgets.Button(root, "Retry", new Vector2(-150, -150), ButtonSize, s.Sprite("shell/button_green"), RetryText, menu.Retry, 28);
        ShellWidgets.Button(root, "Quit", new Vector2(150, -150), ButtonSize, s.Sprite("shell/button_red"), QuitText, menu.Quit, 28);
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
        ShellWidgets.Picture(bg, s.Sprite("startup/background"));
        var title = ShellWidgets.Place(root, "Title", new Vector2(0, 170), new Vector2(760, 150));
        ShellWidgets.Picture(title, s.Sprite("startup/title"));
        var caption = ShellWidgets.Text(ShellWidgets.Place(title, "Text", new Vector2(0, 2), new Vector2(520, 110)), Title, 56, TextAnchor.MiddleCenter, Gold);
        // The caption's box is smaller than the plaque; text too large for it at size 56 shrinks.
        caption.Overflow = TextOverflow.Shrink;
        return root;
    }
}

/// <summary>"MainMenu": "Thử lại" opens the first scene again (the whole gate runs anew), "Thoát" quits.</summary>
public sealed class MainMenuController : Behaviour
{
    /// <summary>
    /// The rebuilt gate has a new LoadAssetBundles whose RunOnStart is true, so it begins at the
    /// configuration step. Unlike the error panel's retry, this does not call ForgetManifest.
    /// </summary>
    public void Retry() => Context.Scenes.LoadScene(StartupScenes.Gate);

    public void Quit() => Context.Quit();
}
