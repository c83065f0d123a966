/*
 * Runs the dialog demo without a window: tests click demo buttons by node path, step the host's
 * clock and check the resulting panel, scene, text or sprite. The constructor sets up a fresh
 * host, UI controller and preferences folder, loads the home scene and steps once, so a test
 * starts on a ready screen. xUnit makes a new instance for each test case, and both the
 * constructor and Dispose clear the static instances, so one case does not inherit another's
 * controllers. The drawn resources are shared between cases.
 */
using FishTable.App;
using FishTable.AssetTool.Resources;
using FishTable.Engine;
using FishTable.Engine.Device;
using FishTable.Engine.Headless;
using FishTable.Engine.Resources;
using FishTable.Engine.Storage;
using FishTable.Launcher.Demo;
using FishTable.Net.Client;

namespace FishTable.Tests;

/// <summary>The dialog layer's demo on the headless host, with the built-in resources the launcher writes.</summary>
public sealed class ShellDemoHeadlessTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fishtable-shell-demo-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;
    private readonly UIController _ui;
    private readonly FakeDevice _device = new();

    // The resources are drawn once for the whole run and only read by the tests.
    private static readonly Lazy<string> s_resources = new(() =>
    {
        // Kept outside _dir, because Dispose deletes _dir after each case while later cases still
        // read these pictures.
        string dir = Path.Combine(Path.GetTempPath(), "fishtable-shell-resources-" + Guid.NewGuid().ToString("N"));
        ResourceBuilder.Build(dir);
        return dir;
    });

    public ShellDemoHeadlessTests()
    {
        // These statics are process-wide: a controller left by an earlier test would still be
        // reachable while the new host is set up.
        GM.instance = null;
        UIController.instance = null;
        ImageLoader.instance = null;
        ClientScreens.Shared.GM = null;
        ClientScreens.Shared.UI = null;
        string resources = s_resources.Value;
        _host = new HeadlessHost(new EngineOptions { RethrowErrors = true, Resources = new BuiltinResources(resources) });
        var prefs = new Preferences(Path.Combine(_dir, "prefs.json"));
        var demo = new ShellDemo(prefs, null);
        _ui = ShellLayer.Create(_host.Context, new ShellSetup
        {
            Preferences = prefs,
            Device = _device,
            SceneLoader = new InMemorySceneLoader(_host.Context),
            DataFolder = _dir,
        });
        // Hook needs the controller that Create returned, and demo.Register runs before LoadScene
        // asks for a scene by name.
        ShellDemo.Hook(_ui);
        demo.Register(_host.Context);
        _host.LoadScene(ShellDemo.Home);
        _host.Step();
    }

    public void Dispose()
    {
        GM.instance = null;
        UIController.instance = null;
        ImageLoader.instance = null;
        ClientScreens.Shared.GM = null;
        ClientScreens.Shared.UI = null;
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException, so its absence does not fail the test.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    public static TheoryData<string, string, string> Buttons => new()
    {
        // demo button, panel that opens, the confirm kind it shows (or "")
        { "alert", "AlertPanel", "" },
        { "sequence", "AlertPanel", "" },
        { "link", "AlertLinkPanel", "" },
        { "settings", "SettingPanel", "" },
        { "loading", "LoadingIcon", "" },
        { "quitGame", "ConfirmPanel", "QuitGame" },
        { "outOfMoney", "ConfirmPanel", "OutOfMoney" },
        { "error", "ConfirmPanel", "Error" },
        { "afk", "ConfirmPanel", "AFK" },
        { "exchange", "ConfirmPanel", "ConfirmExchange" },
        { "deleteAnnounce", "ConfirmPanel", "DeleteAnnounce" },
        { "invite", "ConfirmPanel", "AcceptInvite" },
        { "forceQuit", "ConfirmPanel", "FORCE_QUIT" },
        { "disconnectIdle", "ConfirmPanel", "DisconnectIdle" },
        { "outOfMoneyPopup", "OutOfMoneyPanel", "" },
        { "toast", "ToastPanel", "" },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void EveryDemoButtonOpensItsDialogOverTheScene(string button, string panel, string kind)
    {
        // The button is a node name under Demo and the panel a node name under the dialog root, so
        // renaming either node means changing its row.
        _host.Click("Demo/" + button);
        _host.StepSeconds(0.3f);
        Assert.True(_host.Find(ShellLayer.RootName + "/" + panel).ActiveSelf, panel + " is open");
        Assert.Equal(kind, _ui.confirmKind);
    }

    [Fact]
    public void TheSceneSwitchKeepsTheDialogsAndComesBack()
    {
        // No step lies between these two clicks, so the alert has to cover the switch button as
        // soon as it opens.
        _host.Click("Demo/alert");
        _host.Click("Demo/switchScene");
        _host.StepSeconds(0.3f);
        Assert.Equal(ShellDemo.Home, _host.Scene.Name); // the alert covers the button: nothing got through
        _host.Click(_ui.btnCloseAlert.Node);
        _host.StepSeconds(0.3f);
        _host.Click("Demo/switchScene");
        _host.StepSeconds(0.3f);
        Assert.Equal(ShellDemo.Reef, _host.Scene.Name);
        Assert.False(_ui.loadingIcon!.ActiveSelf);
        _host.Click("Demo/error");
        _host.StepSeconds(0.3f);
        _host.Click(_ui.btnError!.Node); // back to the lobby stand-in
        _host.StepSeconds(0.3f);
        Assert.Equal(ShellDemo.Home, _host.Scene.Name);
    }

    [Fact]
    public void TheToastShowsTheNicknameAsTyped()
    {
        _host.Click("Demo/toast");
        _host.StepSeconds(0.6f);
        // Finding the whole tag in PlainText shows that the nickname was kept as text and not
        // consumed as colour markup.
        Assert.Contains("<color=red>Tèo</color>", _ui.toastText!.PlainText);
    }

    [Fact]
    public void TheBuiltInAvatarsAreOnTheirPictures()
    {
        _host.Step(2);
        for (int i = 0; i < ShellDemoLayout.AvatarTexts.Length; i++)
        {
            var sprite = _host.Find("Demo/Avatar" + i).Require<FishTable.Engine.UI.Image>().Sprite;
            Assert.NotNull(sprite);
            // Texts 0 to 7 give pictures 6 to 13, and 8 wraps back to 6. The remainder keeps the
            // sign of a negative number, so -1 gives -1 + 6 = 5.
            int n = int.Parse(ShellDemoLayout.AvatarTexts[i], System.Globalization.CultureInfo.InvariantCulture) % 8 + 6;
            Assert.Equal("avatar/img_avatar_" + n, sprite.Name);
        }
    }
}
