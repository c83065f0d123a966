/*
 * Plays the gate from its first request to the scene it opens, over real HTTP against the local
 * server that GateRig starts. Each test sets the server's controls first, then opens the gate and
 * pumps frames until the expected scene or text appears. One test follows the undisturbed way to
 * Login, and a table of faults breaks one answer at a time and then retries with the fault lifted.
 * The last two carry on from where the gate ends, into the lobby and out through MainMenu's quit
 * button.
 */
using FishTable.App;
using FishTable.AppState;
using FishTable.Engine.Scenes;
using FishTable.Engine.Storage;
using FishTable.Engine.UI;
using FishTable.LocalServer;

namespace FishTable.Tests;

/// <summary>The start-up gate against the local game server: the way to "Login" and every way it can fail.</summary>
public sealed class GateTests : IAsyncLifetime
{
    private readonly GateRig rig = new();

    public Task InitializeAsync() => rig.InitializeAsync();

    public Task DisposeAsync() => rig.DisposeAsync();

    [Fact]
    public void Configuration_switch_country_manifest_then_the_login_bundle_under_its_bar_then_Login()
    {
        int size = BuiltBundles.Bytes(LoadAssetBundles.LOGIN).Length;
        // The pieces are sized from the bundle's own length so that it arrives in parts; if it
        // came at once, the bar might show no value between 0 and 1.
        rig.Controls.SetTrickle(LoadAssetBundles.LOGIN, new Trickle(size / 4, size / 8, 30));
        rig.OpenGate();
        var bar = rig.Host.Find("Startup/Loading/Bar").Get<Slider>()!;
        var seen = new List<float>();
        // OpenGate has not stepped a frame yet, so a listener added here, before the pumping
        // starts, hears the bar from its first change.
        bar.OnValueChanged.AddListener(seen.Add);
        rig.PumpUntilScene("Login");

        Assert.Contains(seen, v => v is > 0f and < 1f);
        Assert.Equal(1f, seen[^1]);
        // Zip pairs each value with its successor: 0.2, 0.5, 1 gives (0.2, 0.5) and (0.5, 1).
        // Equal neighbours are allowed.
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.First <= p.Second), "the bar never goes back");
        Assert.NotNull(rig.Host.Context.Find("LoginStandIn"));

        string b = rig.BaseAddress;
        Assert.Equal((b + StartupRoutes.CountryPath, b + StartupRoutes.FanPagePath, b + StartupRoutes.SwitchPath, b),
            (CPlayer.urlCheckIp, CPlayer.urlFanpage, CPlayer.urlMinigame, CPlayer.urlCheckPhone));
        // Exactly one request for each path shows that no step was skipped or run twice on the
        // way.
        foreach (string path in new[] { StartupRoutes.ConfigPath, StartupRoutes.SwitchPath, StartupRoutes.CountryPath, rig.BundlePath("android"), rig.BundlePath("scene_login") })
            Assert.Equal(1, rig.Controls.Requests(path));
        Assert.Contains(rig.Context.Log.Entries, e => e.Message == "android - " + rig.Settings.VersionName + " - DORMALINE_ADR");
        Assert.Empty(rig.Context.Log.Errors);
    }

    /// <summary>
    /// The two places a failed gate can stop: another scene, or the gate's own scene with its error
    /// panel showing.
    /// </summary>
    public enum Outcome
    {
        MainMenu,
        RetryText,
    }

    /// <summary>
    /// The rows follow the order of the gate's steps. Faults up to the country answer lead to
    /// MainMenu; from the manifest on, the gate stays open and shows the retry text. The code "vn "
    /// fails because blanks are not trimmed.
    /// </summary>
    public static TheoryData<string, Action<StartupControls>, Outcome> Failures() => new()
    {
        { "configuration 500", c => c.Fail(StartupRoute.Configuration, StartupFault.ServerError), Outcome.MainMenu },
        { "configuration not JSON", c => c.Fail(StartupRoute.Configuration, StartupFault.NotJson), Outcome.MainMenu },
        { "configuration 404", c => c.Fail(StartupRoute.Configuration, StartupFault.NotFound), Outcome.MainMenu },
        { "switch 500", c => c.Fail(StartupRoute.Switch, StartupFault.ServerError), Outcome.MainMenu },
        { "switch not JSON", c => c.Fail(StartupRoute.Switch, StartupFault.NotJson), Outcome.MainMenu },
        { "switch showMini", c => c.ShowMini = true, Outcome.MainMenu },
        { "country 500", c => c.Fail(StartupRoute.Country, StartupFault.ServerError), Outcome.MainMenu },
        { "country not JSON", c => c.Fail(StartupRoute.Country, StartupFault.NotJson), Outcome.MainMenu },
        { "country US", c => c.CountryCode = "US", Outcome.MainMenu },
        { "country with a trailing blank", c => c.CountryCode = "vn ", Outcome.MainMenu },
        { "no country code", c => c.CountryCode = null, Outcome.MainMenu },
        { "manifest 404", c => c.FailBundle("android", StartupFault.NotFound), Outcome.RetryText },
        { "manifest 500", c => c.FailBundle("android", StartupFault.ServerError), Outcome.RetryText },
        { "login bundle 404", c => c.FailBundle(LoadAssetBundles.LOGIN, StartupFault.NotFound), Outcome.RetryText },
        { "login bundle with altered bytes", c => c.AlterBytes(LoadAssetBundles.LOGIN), Outcome.RetryText },
        { "login bundle with no scene", c => c.WithoutScenes(LoadAssetBundles.LOGIN), Outcome.RetryText },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Each_failure_ends_on_MainMenu_or_the_retry_text_and_its_retry_runs_the_gate_again(string name, Action<StartupControls> breakIt, Outcome outcome)
    {
        breakIt(rig.Controls);
        rig.OpenGate();
        if (outcome == Outcome.MainMenu)
        {
            rig.PumpUntilScene(StartupScenes.MainMenu);
            // The gate must turn away before it asks for the manifest, so that no bundle traffic
            // follows a refused start.
            Assert.Equal(0, rig.Controls.Requests(rig.BundlePath("android")));
            Assert.Equal(StartupScenes.Title, rig.Host.LabelText("MainMenu/Title/Text"));
        }
        else
        {
            Assert.True(rig.Pump(rig.ShowsRetryText), name + ": no retry text; errors: " + string.Join(" | ", rig.Context.Log.Errors));
            Assert.Equal(StartupScenes.RetryText, rig.Host.LabelText("Startup/Error/Retry/Text"));
            Assert.NotEmpty(rig.Context.Log.Errors);
        }

        // Reset lifts the fault but leaves the request counts standing: the 2 expected at the end
        // is one configuration request from the broken run and one from the retry.
        rig.Controls.Reset();
        rig.Host.Click(outcome == Outcome.MainMenu ? "MainMenu/Retry" : "Startup/Error/Retry");
        rig.PumpUntilScene("Login");
        Assert.Equal(2, rig.Controls.Requests(StartupRoutes.ConfigPath));
    }

    [Fact]
    public void The_game_manager_opens_later_scenes_through_the_bundle_manager()
    {
        var holder = new Node("GM");
        var gm = holder.AddBehaviour(new GM { prefs = new Preferences(rig.Temp.Sub("prefs.json")) });
        // The game manager is in place before the gate runs, and by the time Login is open its
        // sceneLoader must be the very manager the gate set up.
        rig.Host.Add(holder);
        try
        {
            rig.OpenGate();
            rig.PumpUntilScene("Login");
            Assert.Same(rig.Manager, gm.sceneLoader);

            gm.LoadScene(CPlayer.SCENE_LOBBY);
            rig.PumpUntilScene("Lobby");
            Assert.Equal(1, rig.Controls.Requests(rig.BundlePath("scene_lobby")));
        }
        finally
        {
            // The node is destroyed even when an assertion fails, and one more frame is stepped
            // before the test ends.
            holder.Destroy();
            rig.Host.Step();
        }
    }

    [Fact]
    public void MainMenu_quits_with_Thoat()
    {
        // A foreign country code is a short way to MainMenu that needs no broken route.
        rig.Controls.CountryCode = "US";
        rig.OpenGate();
        rig.PumpUntilScene(StartupScenes.MainMenu);
        Assert.Equal(StartupScenes.QuitText, rig.Host.LabelText("MainMenu/Quit/Text"));
        rig.Host.Click("MainMenu/Quit");
        // Quitting only shows as a request on the context, which the test can read while its own
        // process runs on.
        Assert.True(rig.Context.QuitRequested);
    }
}
