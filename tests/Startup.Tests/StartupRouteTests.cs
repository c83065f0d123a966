/*
 * Asks the local server's start-up routes over HTTP and checks answers, refusals and bundle bytes
 * without opening the gate. GateRig supplies the running server, its controls and the prebuilt
 * bundles, while Url and Json turn a route into a full address and a parsed answer. The bundle
 * tests read the manifest first and hold the served bytes against the size and hash it gives. One
 * test starts a second server with an empty folder of its own, to watch the bundles being built on
 * the first request.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text.Json;
using FishTable.AssetTool;
using FishTable.AssetTool.Packing;
using FishTable.LocalServer;

namespace FishTable.Tests;

/// <summary>The local server's start-up routes and bundle host, asked over HTTP.</summary>
public sealed class StartupRouteTests : IAsyncLifetime
{
    private readonly GateRig rig = new();
    private readonly HttpClient http = new();

    public Task InitializeAsync() => rig.InitializeAsync();

    public async Task DisposeAsync()
    {
        // The client goes first, so its connections are released before the server shuts down.
        http.Dispose();
        await rig.DisposeAsync();
    }

    private string Url(string path) => rig.BaseAddress + path;

    private async Task<JsonElement> Json(string path)
    {
        using var r = await http.GetAsync(Url(path));
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        // MediaType leaves out parameters such as the charset, so only the type itself is
        // compared.
        Assert.Equal("application/json", r.Content.Headers.ContentType?.MediaType);
        // Clone makes the element independent of the JsonDocument it was read from, so it can be
        // returned on its own.
        return JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    [Fact]
    public async Task The_configuration_names_every_service_on_this_server()
    {
        var config = await Json(StartupRoutes.ConfigPath);
        string[] keys = ["urlCheckIp", "urlFanpage", "urlMinigame", "urlChecking", "urlWebXT", "urlCheckPhone", "urlListAppInstall"];
        // Comparing sequences fixes the order of the keys too, and a key too many fails as well as
        // one missing.
        Assert.Equal(keys, config.EnumerateObject().Select(p => p.Name));
        foreach (string key in keys)
            Assert.StartsWith(rig.BaseAddress, config.GetProperty(key).GetString(), StringComparison.Ordinal);

        // These defaults, showMini false here and "VN" below, are the answers that let the gate go
        // on to the manifest.
        Assert.False((await Json(StartupRoutes.SwitchPath + "?platform=android&version=1.0.0&provider=DORMALINE_ADR")).GetProperty("showMini").GetBoolean());
        Assert.Equal("VN", (await Json(StartupRoutes.CountryPath)).GetProperty("countryCode").GetString());
        string fanPage = (await Json(StartupRoutes.FanPagePath)).GetProperty("fanpage").GetString()!;
        // The route answers with JSON that holds the page's address. It is fetched as it stands,
        // without Url, so it has to be absolute.
        using var page = await http.GetAsync(fanPage);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
    }

    /// <summary>
    /// The switch needs platform, version and provider, each given once, not empty, free of control
    /// characters (%0A is a line feed) and not overlong. Bundle names are refused when they climb
    /// out of the folder, encoded or not, or when the manifest does not list them, as with the
    /// build stamp and a temporary file.
    /// </summary>
    [Theory]
    [InlineData(StartupRoutes.SwitchPath, HttpStatusCode.BadRequest)]
    [InlineData(StartupRoutes.SwitchPath + "?version=1.0.0&provider=DORMALINE_ADR", HttpStatusCode.BadRequest)]
    [InlineData(StartupRoutes.SwitchPath + "?platform=&version=1.0.0&provider=DORMALINE_ADR", HttpStatusCode.BadRequest)]
    [InlineData(StartupRoutes.SwitchPath + "?platform=android&version=1.0.0&provider=DORMALINE_ADR&provider=X", HttpStatusCode.BadRequest)]
    [InlineData(StartupRoutes.SwitchPath + "?platform=android&version=1.0.0%0A&provider=DORMALINE_ADR", HttpStatusCode.BadRequest)]
    [InlineData(StartupRoutes.SwitchPath + "?platform=android&version=1.0.0&provider=AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA", HttpStatusCode.BadRequest)]
    [InlineData(StartupRoutes.BundlePrefix + "nothing", HttpStatusCode.NotFound)]
    [InlineData(StartupRoutes.BundlePrefix + "..%2Fandroid", HttpStatusCode.NotFound)]
    [InlineData(StartupRoutes.BundlePrefix + "%2E%2E", HttpStatusCode.NotFound)]
    [InlineData(StartupRoutes.BundlePrefix + ".build-stamp", HttpStatusCode.NotFound)]
    [InlineData(StartupRoutes.BundlePrefix + "android.tmp", HttpStatusCode.NotFound)]
    public async Task Malformed_switch_requests_and_names_outside_the_manifest_are_refused(string path, HttpStatusCode status)
    {
        using var r = await http.GetAsync(Url(path));
        Assert.Equal(status, r.StatusCode);
    }

    [Fact]
    public async Task The_manifest_and_every_bundle_it_lists_come_with_their_length_and_hash()
    {
        using var m = await http.GetAsync(Url(StartupRoutes.BundlePrefix + "android"));
        byte[] manifestBytes = await m.Content.ReadAsByteArrayAsync();
        Assert.Equal(manifestBytes.Length, m.Content.Headers.ContentLength);
        var manifest = Manifest.Read(manifestBytes)!;
        // The first set is the one that must be contained: the manifest may list further bundles,
        // but not lack one of these five.
        Assert.Superset(new HashSet<string>(["scene_login", "scene_login_form", "scene_lobby", "scene_vazed", "scene_slot"]), manifest.Keys.ToHashSet());
        foreach (var info in manifest.Values)
        {
            using var r = await http.GetAsync(Url(StartupRoutes.BundlePrefix + info.Name));
            byte[] bytes = await r.Content.ReadAsByteArrayAsync();
            // The manifest's size is checked twice, against the Content-Length header and against
            // the number of bytes that arrived.
            Assert.Equal((HttpStatusCode.OK, info.Size, info.Size), (r.StatusCode, r.Content.Headers.ContentLength, (long)bytes.Length));
            // The comparison is case-sensitive, so the manifest's hashes have to be lower-case
            // hex.
            Assert.Equal(info.Sha256, Convert.ToHexStringLower(SHA256.HashData(bytes)));
        }
    }

    [Fact]
    public async Task A_bundle_without_scenes_is_named_by_the_manifest_under_its_own_hash()
    {
        // Set before the manifest is fetched, so that the manifest and the bundle describe the
        // same state.
        rig.Controls.WithoutScenes("scene_lobby");
        var manifest = Manifest.Read(await http.GetByteArrayAsync(Url(StartupRoutes.BundlePrefix + "android")))!;
        byte[] bytes = await http.GetByteArrayAsync(Url(StartupRoutes.BundlePrefix + "scene_lobby"));
        Assert.Equal(manifest["scene_lobby"].Sha256, Convert.ToHexStringLower(SHA256.HashData(bytes)));
        // Without this check, a server that ignored the control would pass too, since an unchanged
        // bundle also matches its own hash.
        Assert.NotEqual(Manifest.Sha256Hex(BuiltBundles.Bytes("scene_lobby")), manifest["scene_lobby"].Sha256);
        // The bundle still opens and keeps its background, so a gate that fails on it does so for
        // the missing scene and not for damaged data.
        Assert.True(Engine.Bundles.AssetBundle.TryOpen("scene_lobby", bytes, out var bundle, out _));
        Assert.Empty(bundle.Scenes);
        Assert.True(bundle.Contains(SceneBundles.BackgroundOf("scene_lobby")));
    }

    [Fact]
    public async Task The_message_endpoint_answers_its_message()
    {
        rig.Controls.ServerMessage = "open";
        using var r = await http.PostAsync(Url(StartupRoutes.MessagePath), new FormUrlEncodedContent([new("version", "7")]));
        Assert.Equal("open", JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.GetProperty("msg").GetString());
    }

    [Fact]
    public async Task A_server_with_no_bundles_builds_them_on_first_use()
    {
        using var temp = new TempFolder();
        // No bundle folder is set, so the server falls back to "assets" beside the database,
        // inside this test's temp folder.
        var settings = new LocalServerSettings { DatabasePath = temp.Sub("accounts.db"), Port = 0 };
        await using var server = new LocalGameServer(settings);
        await server.StartAsync();
        // Starting the server must not build anything; the request below is what sets the build
        // off.
        Assert.False(Directory.Exists(temp.Sub("assets")));

        byte[] manifest = await http.GetByteArrayAsync(server.BaseAddress!.GetLeftPart(UriPartial.Authority) + StartupRoutes.BundlePrefix + "android");
        Assert.True(AssetBuilder.IsCurrent(temp.Sub("assets")));
        // The folder is named after the platform and the manifest inside it bears the same name,
        // hence "android" twice.
        Assert.Equal(File.ReadAllBytes(Path.Combine(temp.Sub("assets"), "android", "android")), manifest);
    }

    [Fact]
    public void The_default_bundle_folder_is_assets_beside_the_database()
    {
        var settings = new LocalServerSettings { DatabasePath = "/data/game/accounts.db" };
        Assert.Equal("/data/game/assets", settings.Startup.FolderFor(settings));
    }
}
