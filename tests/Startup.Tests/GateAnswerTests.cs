/*
 * Feeds scripted switch and country answers to the gate scene and checks where it ends up. The
 * constructor resets the player state, registers the start-up scenes on a headless host and
 * scripts the configuration answer. WentOn then scripts the two remaining answers, loads the gate
 * and steps it until it has opened MainMenu or asked for the manifest. The other tests call static
 * methods of LoadAssetBundles directly and run no scene. CPlayer is process-wide state, so it is
 * restored before and after each test.
 */
using FishTable.App;
using FishTable.AppState;
using FishTable.Engine;
using FishTable.Engine.Bundles;
using FishTable.Engine.Headless;
using FishTable.Engine.Web;
using FishTable.Json;

namespace FishTable.Tests;

/// <summary>How the gate reads the answers themselves, with scripted answers instead of a server.</summary>
public sealed class GateAnswerTests : IDisposable
{
    private const string Base = "http://gate.test";
    /// <summary>
    /// The answer is scripted under this whole address, so the version in it must stay equal to the
    /// VersionName set in the constructor.
    /// </summary>
    private const string SwitchUrl = Base + "/switch?platform=android&version=1.0.7&provider=DORMALINE_ADR";
    private const string CountryUrl = Base + "/country";
    private const string ManifestUrl = Base + "/bundles/android/android";

    private readonly TempFolder temp = new();
    private readonly HeadlessHost host = new();
    private readonly FakeWebClient web;

    public GateAnswerTests()
    {
        CPlayer.RestoreDefaults();
        web = new FakeWebClient(host.Context.MainThread);
        var settings = StartupSettings.ForServer(Base, temp.Sub("data"));
        settings.VersionName = "1.0.7";
        StartupScenes.Register(host.Context.Scenes.Registry, new StartupServices(web, new BundleCache(temp.Sub("cache")), settings));
        web.Respond(settings.ConfigUrl, "{\"urlMinigame\": \"" + Base + "/switch\", \"urlCheckIp\": \"" + CountryUrl + "\"}");
    }

    public void Dispose()
    {
        CPlayer.RestoreDefaults();
        temp.Dispose();
    }

    /// <summary>Runs the gate to its end: true when it went on to the manifest, false when it opened MainMenu.</summary>
    private bool WentOn(string switchAnswer, string countryAnswer)
    {
        web.Respond(SwitchUrl, switchAnswer);
        web.Respond(CountryUrl, countryAnswer);
        host.LoadScene(StartupScenes.Gate);
        Assert.True(host.StepUntil(() => host.Scene.Name == StartupScenes.MainMenu || web.CountOf(ManifestUrl) > 0, 60));
        // No answer is scripted for the manifest: the request alone shows that the gate accepted
        // both answers.
        return web.CountOf(ManifestUrl) > 0;
    }

    /// <summary>
    /// The switch answer must be a JSON object; a missing showMini counts as false and the number 1
    /// as true. The country code is compared without regard to case but is not trimmed, so "Vn"
    /// passes while " vn" and "vnm" do not.
    /// </summary>
    public static TheoryData<string, string, bool> Answers() => new()
    {
        { "{}", "{\"countryCode\": \"VN\"}", true },
        { "{\"showMini\": false}", "{\"countryCode\": \"vn\"}", true },
        { "{\"showMini\": true}", "{\"countryCode\": \"VN\"}", false },
        { "{\"showMini\": 1}", "{\"countryCode\": \"VN\"}", false },
        { "[]", "{\"countryCode\": \"VN\"}", false },
        { "", "{\"countryCode\": \"VN\"}", false },
        { "showMini=false", "{\"countryCode\": \"VN\"}", false },
        { "{}", "{\"countryCode\": \"Vn\"}", true },
        { "{}", "{\"countryCode\": \" vn\"}", false },
        { "{}", "{\"countryCode\": \"vnm\"}", false },
        { "{}", "{\"country\": \"Vietnam\"}", false },
        { "{}", "[\"VN\"]", false },
        { "{}", "VN", false },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Switch_and_country_answers(string switchAnswer, string countryAnswer, bool wentOn) =>
        Assert.Equal(wentOn, WentOn(switchAnswer, countryAnswer));

    public static TheoryData<string, bool> Addresses() => new()
    {
        { "http://127.0.0.1:8088/startup/country", true },
        { "https://dich-vu.example/ip?f=json", true },
        { "ftp://127.0.0.1/country", false },
        { "javascript:alert(1)", false },
        { "file:///etc/passwd", false },
        { "/startup/country", false },
        { "127.0.0.1:8088/startup/country", false },
        { "", false },
        { "http://127.0.0.1/a\u0007b", false },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Only_absolute_http_addresses_of_the_configuration_are_taken(string address, bool taken)
    {
        // A known earlier value tells an address that was refused from one that was written.
        CPlayer.urlCheckIp = "http://before.test/";
        var config = new JSONClass();
        config["urlCheckIp"] = address;
        var log = new EngineLog();
        LoadAssetBundles.CopyAddresses(config, log);
        Assert.Equal(taken ? address : "http://before.test/", CPlayer.urlCheckIp);
        // A refused address must not be echoed in the log. Every string contains the empty one, so
        // without the length check the "" row would fail on any log entry.
        if (!taken) Assert.DoesNotContain(log.Entries, e => address.Length > 0 && e.Message.Contains(address, StringComparison.Ordinal));
    }

    [Fact]
    public void A_key_the_configuration_leaves_out_keeps_its_address()
    {
        CPlayer.urlFanpage = "http://fan.test/";
        LoadAssetBundles.CopyAddresses((JSONClass)JSON.Parse("{\"urlCheckIp\": \"http://ip.test/\"}")!, new EngineLog());
        Assert.Equal(("http://ip.test/", "http://fan.test/"), (CPlayer.urlCheckIp, CPlayer.urlFanpage));
    }

    /// <summary>
    /// Capitalising the text after "scene_" would not be enough: "scene_vazed" gives "VazEd" and
    /// "scene_login_form" gives "LoginForm". A name without a scene gives an empty string, not
    /// null.
    /// </summary>
    [Theory]
    [InlineData("scene_lobby", "Lobby")]
    [InlineData("scene_login", "Login")]
    [InlineData("scene_vazed", "VazEd")]
    [InlineData("scene_login_form", "LoginForm")]
    [InlineData("scene_slot", "Slot")]
    [InlineData("scene_demo", "")]
    [InlineData("", "")]
    public void Scene_by_bundle_name(string bundle, string scene) => Assert.Equal(scene, LoadAssetBundles.GetSceneByBundleName(bundle));
}
