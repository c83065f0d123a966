/*
 * Builds the node trees of the login and user-name form scenes in code and registers them by name
 * with the lobby. Each builder makes a backdrop, adds the scene's controller, wires buttons and
 * fields to it and adds the finished root to the scene last, so the controller finds its
 * references set when it starts. The private helpers make the parts both scenes or both panels
 * share. Places repeats button positions as canvas coordinates, so a button moved in a builder has
 * to be moved there too.
 */
using System.Numerics;
using FishTable.Engine;
using FishTable.Engine.Rendering;
using FishTable.Engine.Scenes;
using FishTable.Engine.UI;
using static FishTable.App.ShellWidgets;

namespace FishTable.App;

/// <summary>
/// The scenes of the login bundles: "Login" (scene_login) and "LoginForm" (scene_login_form), registered with
/// the lobby's "Lobby" (scene_lobby, built by <see cref="FishTable.Game.Lobby.LobbyScene"/>). Backgrounds and art come from their bundles, buttons from the shell's pictures.
/// </summary>
public static class LoginScenes
{
    public const string QuickText = "Chơi ngay";
    public const string FacebookText = "Facebook";
    public const string FormText = "Tài khoản";
    public const string QuitText = "Thoát";
    public const string LoginText = "Đăng nhập";
    public const string RegisterText = "Đăng ký";
    public const string BackText = "Quay lại";
    public const string ForgotText = "Quên mật khẩu?";
    public const string RememberText = "Ghi nhớ";
    public const string UserHint = "Tên đăng nhập";
    public const string PasswordHint = "Mật khẩu";
    public const string ConfirmHint = "Nhập lại mật khẩu";
    public const string FacebookAsk = "Đăng nhập Facebook thử với tên:";
    public const string CancelText = "Hủy";

    private static readonly Vector2 ButtonSize = new(240, 68);

    /// <summary>Where the scenes' main buttons sit on the canvas (centre origin, y up), for scripted pointers; the lobby's too.</summary>
    public static readonly IReadOnlyDictionary<string, Vector2> Places = new Dictionary<string, Vector2>(FishTable.Game.Lobby.LobbyScene.Places, StringComparer.Ordinal)
    {
        ["loginPlayNow"] = new(-270, -120),
        ["loginFacebook"] = new(0, -120),
        ["loginForm"] = new(270, -120),
        ["formLogin"] = new(-120, -140),
        ["formShowRegister"] = new(120, -140),
        ["formForgot"] = new(130, -65),
        ["formBack"] = new(-540, 300),
    };

    /// <summary>Registers the three scenes; <paramref name="builtIn"/> lets tests open them without bundles.</summary>
    public static void Register(SceneRegistry registry, bool builtIn = false)
    {
        // Only the builder methods are handed over here; no nodes are made yet.
        registry.Register("Login", BuildLogin, builtIn);
        registry.Register("LoginForm", BuildLoginForm, builtIn);
        registry.Register("Lobby", FishTable.Game.Lobby.LobbyScene.Build, builtIn);
    }

    /// <summary>
    /// Pictures under "shell/" come from the context's assets, whereas s.Sprite is used for the
    /// scenes' own art.
    /// </summary>
    private static Sprite? Shell(SceneBuildContext s, string name) => s.Context.Assets.Sprite("shell/" + name);

    /// <summary>
    /// The background is the root's first child, ahead of whatever the builders place later. The
    /// root is not yet in the scene; the builder adds it.
    /// </summary>
    private static Node Backdrop(SceneBuildContext s, string name, string look)
    {
        var root = new Node(name);
        root.Stretch();
        var bg = new Node("Background");
        bg.Stretch();
        root.Add(bg);
        Picture(bg, s.Sprite(look + "/background"));
        return root;
    }

    /// <summary>
    /// Left empty here; the controllers write the version name into it in Start.
    /// </summary>
    private static Label Version(SceneBuildContext s, Node root)
    {
        var n = Place(root, "Version", new Vector2(560, -330), new Vector2(140, 36));
        return Text(n, "", 20, TextAnchor.MiddleRight);
    }

    public static void BuildLogin(SceneBuildContext s)
    {
        var root = Backdrop(s, "Login", "login");
        var logo = Place(root, "Logo", new Vector2(0, 160), new Vector2(640, 200));
        Picture(logo, s.Sprite("login/logo"));
        Text(Place(logo, "Title", new Vector2(0, 10), new Vector2(460, 110)), StartupScenes.Title, 56, TextAnchor.MiddleCenter, Gold).Overflow = TextOverflow.Shrink;
        // Added before the buttons, because their handlers are methods of this very instance.
        var c = root.AddBehaviour<LoginController>();
        c.versionText = Version(s, root);
        // The three main buttons stand 270 apart on one line, at the same coordinates as
        // loginPlayNow, loginFacebook and loginForm in Places.
        Button(root, "BtnPlayNow", new Vector2(-270, -120), ButtonSize, Shell(s, "button_green"), QuickText, c.PlayNow, 28);
        Button(root, "BtnFacebook", new Vector2(0, -120), ButtonSize, Shell(s, "button_blue"), FacebookText, c.FacebookLogin, 28);
        Button(root, "BtnLoginForm", new Vector2(270, -120), ButtonSize, Shell(s, "button_orange"), FormText, c.ShowLoginForm, 28);
        Button(root, "BtnQuit", new Vector2(0, -230), new Vector2(180, 56), Shell(s, "button_orange"), QuitText, c.QuitGame, 24);

        // The Facebook stand-in's dialog: which test user to log in as.
        var panel = DimPanel(root, "FacebookPanel", Shell(s, "white"));
        var d = Place(panel, "Dialog", Vector2.Zero, new Vector2(600, 320));
        Picture(d, Shell(s, "dialog"), raycast: true);
        Text(Place(d, "Ask", new Vector2(0, 90), new Vector2(520, 50)), FacebookAsk, 26);
        // Passes the shell's picture as the frame, since the overload taking the scene context
        // would look for the form scene's "loginform/input".
        var name = Field(d, "InputName", new Vector2(0, 10), UserHint, InputContent.Standard, Shell(s, "toast"));
        // The callback of the question now open, or null when none is waiting.
        Action<string?>? answer = null;
        void Close(string? n)
        {
            panel.SetActive(false);
            var a = answer;
            // Cleared before the call, so each question is answered once, and a callback that asks
            // again does not have its new question wiped out.
            answer = null;
            a?.Invoke(n);
        }
        // A name of blanks only is trimmed to "", which FacebookClient.LogIn treats like the null
        // of the cancel button.
        Button(d, "BtnOk", new Vector2(-130, -100), new Vector2(220, 64), Shell(s, "button_green"), LoginText, () => Close(name.Text.Trim()));
        Button(d, "BtnCancel", new Vector2(130, -100), new Vector2(220, 64), Shell(s, "button_orange"), CancelText, () => Close(null));
        // Set while the scene is still being built, because the controller's Start may log in
        // through Facebook by itself; with no askName, LogIn would report not logged in without
        // asking. LogIn waits until Close hands over the answer.
        c.facebook.askName = done =>
        {
            answer = done;
            // Each opening puts this name back, over whatever was typed before, so confirming at
            // once already gives a usable name.
            name.SetTextWithoutNotify("Người thử");
            panel.SetActive(true);
        };
        s.Add(root);
    }

    public static void BuildLoginForm(SceneBuildContext s)
    {
        var root = Backdrop(s, "LoginForm", "loginform");
        // Created first, since the positions below are read from its anchorIn and anchorOut.
        var c = root.AddBehaviour<LoginFormController>();
        c.versionText = Version(s, root);

        // The panels' anchor positions count from a point left of the centre, so the panel in view is centred.
        var slide = new Node("Panels");
        slide.Stretch();
        // With anchorIn 293 the shift is 347. On a canvas 1280 wide a panel counts from -640, so
        // the one in view lands at -640 + 347 + 293 = 0. The one at 1070 lands at 777; being 560
        // wide, it begins at 497, still inside the right edge at 640, which is why a panel slid
        // out is also hidden.
        slide.AnchoredPosition = new Vector2(640 - c.anchorIn, 0);
        root.Add(slide);
        c.loginPanel = Panel(s, slide, "LoginPanel", c.anchorIn, LoginText);
        c.userNameLogin = Field(s, c.loginPanel, "InputUserName", new Vector2(0, 90), UserHint, InputContent.Standard);
        c.passwordLogin = Field(s, c.loginPanel, "InputPassword", new Vector2(0, 20), PasswordHint, InputContent.Password);
        c.toggleRemember = Check(s, c.loginPanel, new Vector2(-130, -45));
        Button(c.loginPanel, "BtnForgot", new Vector2(130, -45), new Vector2(220, 44), Shell(s, "toast"), ForgotText, c.ForgotPass, 20);
        // The panel itself sits 20 below the centre, so this button is at y -140 on the canvas, as
        // formLogin in Places says.
        Button(c.loginPanel, "BtnLogin", new Vector2(-120, -120), new Vector2(210, 64), Shell(s, "button_green"), LoginText, c.Login);
        Button(c.loginPanel, "BtnShowRegister", new Vector2(120, -120), new Vector2(210, 64), Shell(s, "button_blue"), RegisterText, () => c.ShowRegister(true));

        // Built at its position out of view, so that the first ShowRegister(true) has a way to
        // slide it in.
        c.registerPanel = Panel(s, slide, "RegisterPanel", c.anchorOut, RegisterText);
        c.userName = Field(s, c.registerPanel, "InputUserName", new Vector2(0, 90), UserHint, InputContent.Standard);
        c.password = Field(s, c.registerPanel, "InputPassword", new Vector2(0, 25), PasswordHint, InputContent.Password);
        c.confirmPassword = Field(s, c.registerPanel, "InputConfirm", new Vector2(0, -40), ConfirmHint, InputContent.Password);
        Button(c.registerPanel, "BtnRegister", new Vector2(-120, -120), new Vector2(210, 64), Shell(s, "button_green"), RegisterText, c.RegisterAccount);
        Button(c.registerPanel, "BtnShowLogin", new Vector2(120, -120), new Vector2(210, 64), Shell(s, "button_blue"), LoginText, () => c.ShowRegister(false));
        // The same state Slide leaves a panel in after moving it out.
        c.registerPanel.SetActive(false);

        // Placed on the root and not among the panels, so it stays put while they slide.
        Button(root, "BtnBack", new Vector2(-540, 300), new Vector2(180, 56), Shell(s, "button_orange"), BackText, c.Back, 24);
        s.Add(root);
    }

    private static Node Panel(SceneBuildContext s, Node root, string name, float x, string title)
    {
        var p = new Node(name) { SizeDelta = new Vector2(560, 380) };
        // Both anchors lie on the middle of the parent's left edge, so x counts from that edge and
        // Slide can move the panel by x alone.
        p.SetAnchors(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f));
        p.AnchoredPosition = new Vector2(x, -20);
        root.Add(p);
        // Falls back to the shell's dialog picture when the form's own panel picture is not there.
        Picture(p, s.Sprite("loginform/panel") ?? Shell(s, "dialog"), raycast: true);
        Text(Place(p, "Title", new Vector2(0, 150), new Vector2(400, 50)), title, 32, TextAnchor.MiddleCenter, Gold);
        return p;
    }

    /// <summary>
    /// The form scene's variant: the same field with the frame from its own art.
    /// </summary>
    private static InputField Field(SceneBuildContext s, Node parent, string name, Vector2 at, string hint, InputContent content) =>
        Field(parent, name, at, hint, content, s.Sprite("loginform/input"));

    private static InputField Field(Node parent, string name, Vector2 at, string hint, InputContent content, Sprite? frame)
    {
        var n = Place(parent, name, at, new Vector2(420, 54));
        Picture(n, frame, raycast: true);
        var text = new Node("Text");
        text.Stretch();
        // On a stretched node the size is relative to the parent: 420 - 32 leaves 388, a margin of
        // 16 on each side. The placeholder gets the same, so hint and typed text start at one
        // place.
        text.SizeDelta = new Vector2(-32, 0);
        n.Add(text);
        var label = Text(text, "", 24, TextAnchor.MiddleLeft);
        var ph = new Node("Placeholder");
        ph.Stretch();
        ph.SizeDelta = new Vector2(-32, 0);
        n.Add(ph);
        Text(ph, hint, 22, TextAnchor.MiddleLeft, new Color(0.6f, 0.7f, 0.8f));
        // The limit of 32 lies above what LoginFormController.ValidString accepts, so a name of 30
        // characters can be typed and is then refused with the message about length.
        return n.AddBehaviour(new InputField
        {
            ContentType = content,
            CharacterLimit = 32,
            TextLabel = label,
            Placeholder = ph,
            MaskChar = '•',
            Colors = Tints,
        });
    }

    private static Toggle Check(SceneBuildContext s, Node parent, Vector2 at)
    {
        var n = Place(parent, "ToggleRemember", at, new Vector2(200, 44));
        var box = Place(n, "Box", new Vector2(-78, 0), new Vector2(40, 40));
        // The "off" picture is the box itself and stays; the tick holds the "on" picture,
        // stretched over it, and is what the toggle uses as its checkmark.
        var boxImage = Picture(box, Shell(s, "switch_off"), raycast: true);
        var tick = new Node("Checkmark");
        tick.Stretch();
        Picture(tick, Shell(s, "switch_on"));
        box.Add(tick);
        Text(Place(n, "Label", new Vector2(22, 0), new Vector2(150, 40)), RememberText, 22, TextAnchor.MiddleLeft);
        var t = n.AddBehaviour(new Toggle { Checkmark = tick, TargetGraphic = boxImage, Colors = Tints });
        // On by default and set without notifying; LoginFormController.Start replaces it only if a
        // choice was kept.
        t.SetIsOnWithoutNotify(true);
        return t;
    }
}
