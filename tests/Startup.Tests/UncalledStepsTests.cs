/*
 * Calls steps of the gate by hand that its normal run does not reach. The first class opens the
 * gate against GateRig's live server but clears RunOnStart before a frame is stepped, so the
 * requests it counts come from the step under test. The second class uses a fake web client that
 * withholds its answers, which lets it step through the download's time limit without a network.
 */
using FishTable.App;
using FishTable.Engine.Headless;
using FishTable.Engine.Web;
using FishTable.LocalServer;

namespace FishTable.Tests;

/// <summary>The gate's steps that nothing calls yet: the message endpoint, the data-file download and its scene, the location check.</summary>
public sealed class UncalledStepsTests : IAsyncLifetime
{
    private readonly GateRig rig = new();
    private LoadAssetBundles gate = null!;

    public async Task InitializeAsync()
    {
        await rig.InitializeAsync();
        rig.OpenGate();
        gate = rig.Host.Find("Startup").Get<LoadAssetBundles>()!;
        gate.RunOnStart = false; // the gate's own steps wait; these tests call the others by hand
    }

    public Task DisposeAsync() => rig.DisposeAsync();

    [Fact]
    public void A_message_open_goes_on_to_the_login_scene()
    {
        rig.Controls.ServerMessage = "open";
        gate.GetServerMessage();
        rig.PumpUntilScene("Login");
        Assert.Equal(1, rig.Controls.Requests(StartupRoutes.MessagePath));
    }

    [Fact]
    public void Any_other_message_does_nothing()
    {
        rig.Controls.ServerMessage = "closed";
        gate.GetServerMessage();
        // The server counts the request before the gate has necessarily handled the answer, so 30
        // more frames give a wrong reaction time to show.
        Assert.True(rig.Pump(() => rig.Controls.Requests(StartupRoutes.MessagePath) == 1));
        rig.Host.Step(30);
        Assert.Equal(StartupScenes.Gate, rig.ActiveScene);
        Assert.Equal(0, rig.Controls.Requests(rig.BundlePath("android")));
    }

    [Fact]
    public void A_downloaded_data_file_lands_in_DLC_and_opens_its_scene()
    {
        gate.DownloadData(LoadAssetBundles.LOGIN, gotoScene: true);
        rig.PumpUntilScene("Login");
        // The file must be stored byte for byte, under the bundle's own name in the data folder's
        // DLC directory.
        Assert.Equal(BuiltBundles.Bytes(LoadAssetBundles.LOGIN), File.ReadAllBytes(Path.Combine(rig.Settings.DataFolder, "DLC", LoadAssetBundles.LOGIN)));
    }

    [Fact]
    public void A_missing_data_file_is_logged()
    {
        gate.GoToScene("scene_nothing");
        rig.Host.StepSeconds(1.5f);
        Assert.Contains(rig.Context.Log.Errors, e => e.StartsWith("Error", StringComparison.Ordinal));
        Assert.Equal(StartupScenes.Gate, rig.ActiveScene);
    }

    /// <summary>
    /// The rows cover parent steps, both kinds of separator, a rooted path, a drive prefix, an
    /// empty name, a leading blank and a NUL character.
    /// </summary>
    [Theory]
    [InlineData("../accounts.db")]
    [InlineData("..")]
    [InlineData("DLC/../../x")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("/etc/passwd")]
    [InlineData("C:x")]
    [InlineData("")]
    [InlineData(" scene_login")]
    [InlineData("scene\u0000login")]
    public void Only_a_plain_file_name_is_downloaded_or_opened(string name)
    {
        int before = rig.Context.Log.Errors.Count;
        gate.DownloadData(name, gotoScene: true);
        gate.GoToScene(name);
        rig.Host.StepSeconds(2f);
        // One error comes from each of the two calls. The absent DLC folder shows that the name
        // was refused before anything was written.
        Assert.Equal(before + 2, rig.Context.Log.Errors.Count);
        Assert.False(Directory.Exists(Path.Combine(rig.Settings.DataFolder, "DLC")));
        Assert.Equal(StartupScenes.Gate, rig.ActiveScene);
    }

    [Fact]
    public void The_location_check_sends_its_200_requests()
    {
        LocationCheck.CheckLocation(gate, rig.Web, rig.Settings.LocationUrl);
        // The requests are counted where they arrive, on the country route of the local server,
        // and the gate must stay open throughout.
        Assert.True(rig.Pump(() => rig.Controls.Requests(StartupRoutes.CountryPath) == LocationCheck.Requests));
        Assert.Equal(StartupScenes.Gate, rig.ActiveScene);
    }
}

/// <summary>The data-file download starts afresh after 20 s without an answer.</summary>
public sealed class DataDownloadRestartTests
{
    [Fact]
    public void A_download_with_no_answer_for_20_seconds_is_started_again()
    {
        using var temp = new TempFolder();
        var host = new HeadlessHost();
        var web = new FakeWebClient(host.Context.MainThread) { HoldAnswers = true };
        var settings = StartupSettings.ForServer("http://gate.test", temp.Sub("data"));
        // RunOnStart is false from the moment the gate is attached, so its normal steps add no
        // requests of their own.
        var gate = host.Add(new Engine.Scenes.Node("Gate")).AddBehaviour(new LoadAssetBundles { Web = web, Settings = settings, RunOnStart = false });
        gate.DownloadData("scene_login", gotoScene: false);
        string url = settings.DataUrl + "scene_login";

        // At 19.5 s the first request is still the only one; one more second brings the total to
        // 20.5 s, past the limit, and the same address is asked again.
        host.StepSeconds(19.5f);
        Assert.Equal(1, web.CountOf(url));
        host.StepSeconds(1f);
        Assert.Equal(2, web.CountOf(url));
    }
}
