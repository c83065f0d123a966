/*
 * Covers the path from a web request to an opened scene: web clients, manifest, bundle cache,
 * bundle loader and scene loading. Requests finish on the host's main thread, so a test starts
 * one, steps the host until it is done, and only then reads the result. Bundle tests use
 * FakeWebClient through Rig and need no network, while the HttpWebClient tests use local files and
 * loopback sockets and therefore need real time as well as frames. SceneBundle and Manifest build
 * matching input, and the failure tests break one link at a time.
 */
using System.Text.Json;
using FishTable.Engine;
using FishTable.Engine.Bundles;
using FishTable.Engine.Headless;
using FishTable.Engine.Scenes;
using FishTable.Engine.Web;

namespace FishTable.Tests;

public class WebAndBundleTests
{
    /// <summary>
    /// Only the fake client is asked for this address. Tests register answers below it as
    /// Base/android/name, while the loader is given just Base and adds the platform folder itself.
    /// </summary>
    private const string Base = "http://assets.test/bundles";

    [Fact]
    public void Fake_web_answers_on_the_main_thread_the_frame_after_the_request()
    {
        var host = new HeadlessHost();
        var web = new FakeWebClient(host.Context.MainThread);
        web.Respond("http://x/ok", "{\"ok\":true}");
        var ok = web.Get("http://x/ok");
        // Nothing was registered for this address, which the fake client answers with 404 and an
        // error text.
        var missing = web.Get("http://x/none");
        web.Fail("http://x/down", "network unreachable");
        var down = web.Get("http://x/down");
        string? seen = null;
        // Attaching the handler after Get is early enough, because the answer is held back until
        // the next Step.
        ok.Completed += r => seen = r.Text;
        Assert.False(ok.IsDone);
        host.Step();
        Assert.True(ok.IsSuccess);
        Assert.Equal("{\"ok\":true}", seen);
        Assert.Equal(200, ok.StatusCode);
        Assert.Equal(404, missing.StatusCode);
        Assert.NotEqual("", missing.Error);
        Assert.Equal("network unreachable", down.Error);
        Assert.Equal(new[] { "GET http://x/ok", "GET http://x/none", "GET http://x/down" }, web.Requests);
    }

    [Fact]
    public void Http_client_reads_local_files_and_fails_cleanly_on_bad_addresses()
    {
        var host = new HeadlessHost();
        var web = new HttpWebClient(host.Context.MainThread);
        var dir = TestFiles.TempDir();
        File.WriteAllText(Path.Combine(dir, "a.txt"), "xin chào");
        var file = web.Get(Path.Combine(dir, "a.txt"));
        // The same file is asked for by plain path and by file URI, so both forms must be
        // recognised as local.
        var url = web.Get(new Uri(Path.Combine(dir, "a.txt")).AbsoluteUri);
        var missing = web.Get(Path.Combine(dir, "none.txt"));
        var bad = web.Get("ftp://nowhere/x");
        Assert.True(host.StepUntil(() => Settled(file, url, missing, bad), 2000));
        Assert.Equal("xin chào", file.Text);
        Assert.Equal("xin chào", url.Text);
        Assert.NotEqual("", missing.Error);
        Assert.NotEqual("", bad.Error);
    }

    [Fact]
    public void Http_requests_give_up_after_their_time_out_and_report_status_codes()
    {
        var host = new HeadlessHost();
        // Port 0 lets the system pick a free port, which is read back from LocalEndpoint when the
        // address is built.
        var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start(); // accepts connections, never answers
        var answering = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        answering.Start();
        _ = Task.Run(async () =>
        {
            using var client = await answering.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var buf = new byte[4096];
            int read = await stream.ReadAsync(buf);
            // Zero bytes means the client closed the connection before sending a request, so there
            // is nothing to answer.
            if (read <= 0) return;
            var body = "chưa có";
            // Content-Length counts bytes, not characters: these 7 characters take 9 bytes in
            // UTF-8, and a length of 7 would cut the body short.
            var bytes = System.Text.Encoding.UTF8.GetByteCount(body);
            await stream.WriteAsync(TestFiles.Utf8($"HTTP/1.1 503 Service Unavailable\r\nContent-Length: {bytes}\r\nConnection: close\r\n\r\n{body}"));
        });
        try
        {
            var web = new HttpWebClient(host.Context.MainThread) { Timeout = TimeSpan.FromMilliseconds(300) };
            // The answering request gets a time-out a busy machine cannot reach, so it always sees its 503.
            var patient = new HttpWebClient(host.Context.MainThread) { Timeout = TimeSpan.FromSeconds(20) };
            // The system completes the connection from the listener's backlog without an accept
            // call, so the 300 ms run out while waiting for the response, not while connecting.
            var hung = web.Get($"http://127.0.0.1:{((System.Net.IPEndPoint)silent.LocalEndpoint).Port}/x");
            var refused = patient.Get($"http://127.0.0.1:{((System.Net.IPEndPoint)answering.LocalEndpoint).Port}/y");
            Assert.True(host.StepUntil(() => Settled(hung, refused), 4000));
            Assert.Contains("timed out", hung.Error);
            Assert.Equal(503, refused.StatusCode);
            Assert.Contains("503", refused.Error);
            // An error status still delivers the body, so callers can show what the server said.
            Assert.Equal("chưa có", refused.Text);
        }
        finally
        {
            // Runs even when an assertion throws, so the ports are released for later tests.
            silent.Stop();
            answering.Stop();
        }
    }

    [Fact]
    public void Abort_is_safe_before_during_and_after_the_answer()
    {
        var host = new HeadlessHost();
        var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start(); // accepts connections, never answers
        try
        {
            var web = new HttpWebClient(host.Context.MainThread);
            var dir = TestFiles.TempDir();
            File.WriteAllText(Path.Combine(dir, "a.txt"), "xin chào");
            var finished = web.Get(Path.Combine(dir, "a.txt"));
            var hung = web.Get($"http://127.0.0.1:{((System.Net.IPEndPoint)silent.LocalEndpoint).Port}/x");
            Assert.True(host.StepUntil(() => Settled(finished), 2000));

            // A screen closing after its download ended aborts it anyway: nothing happens, whatever the order.
            finished.Abort();
            finished.Abort();
            Assert.True(finished.IsSuccess);
            Assert.Equal("xin chào", finished.Text);

            // The silent listener would keep this request open, so the abort is what ends it. The
            // end is still reported through the main thread, hence the stepping before Error is
            // read.
            hung.Abort();
            Assert.True(host.StepUntil(() => Settled(hung), 2000));
            Assert.Contains("aborted", hung.Error);
            hung.Abort();

            // Aborts racing the end of the work on another thread never throw either.
            for (int i = 0; i < 50; i++)
            {
                var r = web.Get(Path.Combine(dir, "a.txt"));
                // The wait grows from 0 to 49 spins, so the abort lands at different points of the
                // file read. Either outcome is accepted; the request only has to settle and a
                // second abort must not throw.
                for (int spin = 0; spin < i; spin++) Thread.SpinWait(20);
                r.Abort();
                Assert.True(host.StepUntil(() => Settled(r), 2000));
                r.Abort();
            }
        }
        finally
        {
            silent.Stop();
        }
    }

    /// <summary>
    /// Polled as the condition of StepUntil, so its sleep is what gives background work time
    /// between frames. With no requests it returns true at once.
    /// </summary>
    private static bool Settled(params WebRequest[] requests)
    {
        if (requests.All(r => r.IsDone)) return true;
        Thread.Sleep(5); // real sockets: give them wall time between frames
        return false;
    }

    /// <summary>
    /// Builds a bundle that lists one scene, with a header-only sprite, a layout and a text. The
    /// layout gives x as a number and y as a string to cover both forms. Changing extra changes the
    /// bytes and so the hash. Zip entries also carry their creation time, so a test that needs
    /// matching hashes should build the bundle once and reuse the array.
    /// </summary>
    private static byte[] SceneBundle(string scene, string extra = "x") => TestFiles.Zip(
        ("bundle.json", TestFiles.Utf8("{\"scenes\": [\"" + scene + "\"]}")),
        ("btn_green.png", TestFiles.PngHeader(120, 40)),
        ("layout/" + scene + ".json", TestFiles.Utf8("{\"btnPlay\": {\"x\": -10.5, \"y\": \"20\"}}")),
        ("note.txt", TestFiles.Utf8(extra)));

    /// <summary>
    /// Takes hash and size from the very bytes passed in, so a mismatch arises only when a test
    /// serves different bytes. Bundle names must be unique, because ToDictionary throws on a
    /// duplicate.
    /// </summary>
    private static byte[] Manifest(params (string Name, byte[] Bytes)[] bundles)
    {
        var json = JsonSerializer.Serialize(new
        {
            bundles = bundles.ToDictionary(b => b.Name, b => new { sha256 = BundleCache.HashOf(b.Bytes), size = b.Bytes.Length }),
        });
        return TestFiles.Zip((BundleManifest.EntryName, TestFiles.Utf8(json)));
    }

    /// <summary>
    /// Wires one host, fake client, cache and loader together. The cache gets its own new folder,
    /// so a rig starts with nothing cached, and loaded bundles are registered in the host's
    /// context, where tests can look for them.
    /// </summary>
    private sealed class Rig
    {
        public readonly HeadlessHost Host = new();
        public readonly FakeWebClient Web;
        public readonly BundleCache Cache = new(TestFiles.TempDir());
        public readonly BundleLoader Loader;

        public Rig()
        {
            // Field initialisers run before this body, so Host and Cache already exist; Web has to
            // be made before the loader that takes it.
            Web = new FakeWebClient(Host.Context.MainThread);
            Loader = new BundleLoader(Web, Cache, Host.Context.Bundles);
        }

        /// <summary>
        /// Asserts success itself, since the tests need a good manifest before they reach the step
        /// they examine.
        /// </summary>
        public BundleManifest LoadManifest()
        {
            var op = Loader.LoadManifest(Base);
            Assert.True(Host.StepUntil(() => op.IsDone));
            Assert.Equal("", op.Error);
            return op.Manifest!;
        }

        /// <summary>
        /// Does not assert success, unlike LoadManifest, so that failure tests can inspect Error
        /// and Bundle.
        /// </summary>
        public BundleDownload Load(string name, BundleManifest manifest)
        {
            var op = Loader.LoadBundle(Base, name, manifest);
            Host.StepUntil(() => op.IsDone);
            return op;
        }
    }

    [Fact]
    public void Bundle_loads_by_address_then_comes_from_the_cache_without_a_download()
    {
        var rig = new Rig();
        var login = SceneBundle("Login");
        // The manifest is fetched like a bundle named after its platform folder, which is why
        // "android" appears twice.
        rig.Web.Respond($"{Base}/android/android", Manifest(("scene_login", login)));
        rig.Web.Respond($"{Base}/android/scene_login", login);
        var manifest = rig.LoadManifest();

        var first = rig.Load("scene_login", manifest);
        Assert.Equal("", first.Error);
        Assert.False(first.FromCache);
        Assert.Equal(new[] { "Login" }, first.Bundle!.Scenes);
        Assert.NotNull(first.Bundle.GetSprite("btn_green", rig.Host.Graphics));
        // The width comes from the PNG header alone; the fixture has no pixel data.
        Assert.Equal(120f, first.Bundle.GetSprite("btn_green", rig.Host.Graphics)!.Size.X);
        Assert.Equal(-10.5f, first.Bundle.GetLayout("Login").Get("btnPlay.x"));
        // The layout file holds y as the string "20", which must read as a number.
        Assert.Equal(20f, first.Bundle.GetLayout("Login").Get("btnPlay.y"));
        Assert.Equal("x", first.Bundle.GetText("note"));

        // A new loader with an empty LoadedBundles cannot find the bundle in memory, so only the
        // shared disk cache can supply it.
        var second = new BundleLoader(rig.Web, rig.Cache, new LoadedBundles()).LoadBundle(Base, "scene_login", manifest);
        // No frame has been stepped since the call, so a cache hit must finish within LoadBundle
        // itself.
        Assert.True(second.IsDone); // straight from the disk
        Assert.True(second.FromCache);
        Assert.Equal(1, rig.Web.CountOf($"{Base}/android/scene_login"));
    }

    [Fact]
    public void A_bundle_whose_hash_does_not_match_fails_and_is_not_cached()
    {
        var rig = new Rig();
        var good = SceneBundle("Lobby");
        // Same scene and same sprite; only the note differs, which is enough to change the hash.
        var tampered = SceneBundle("Lobby", extra: "tampered");
        rig.Web.Respond($"{Base}/android/android", Manifest(("scene_lobby", good)));
        rig.Web.Respond($"{Base}/android/scene_lobby", tampered);
        var manifest = rig.LoadManifest();
        var op = rig.Load("scene_lobby", manifest);
        Assert.Contains("does not match the manifest", op.Error);
        Assert.Null(op.Bundle);
        // Neither hash may be stored: not that of the bytes received, nor the promised one, under
        // which the wrong bytes would be served next time.
        Assert.False(rig.Cache.Contains(BundleCache.HashOf(tampered)));
        Assert.False(rig.Cache.Contains(BundleCache.HashOf(good)));
        Assert.Empty(rig.Host.Context.Bundles.All);
    }

    [Theory]
    [InlineData("404")]
    [InlineData("network")]
    [InlineData("not-in-manifest")]
    [InlineData("not-a-zip")]
    public void Failed_downloads_report_an_error_and_load_nothing(string how)
    {
        var rig = new Rig();
        var notZip = TestFiles.Utf8("<html>error page</html>");
        // For "not-a-zip" the manifest is made from the HTML bytes themselves, so the hash matches
        // and the failure has to come from opening the archive. For "404" no answer is registered
        // for the bundle, so the fake client's default applies.
        rig.Web.Respond($"{Base}/android/android", Manifest(("scene_slot", how == "not-a-zip" ? notZip : SceneBundle("Slot"))));
        if (how == "network") rig.Web.Fail($"{Base}/android/scene_slot", "timed out");
        if (how == "not-a-zip") rig.Web.Respond($"{Base}/android/scene_slot", notZip);
        var manifest = rig.LoadManifest();
        var op = rig.Load(how == "not-in-manifest" ? "scene_other" : "scene_slot", manifest);
        Assert.True(op.IsDone);
        Assert.NotEqual("", op.Error);
        Assert.Null(op.Bundle);
        Assert.Empty(rig.Host.Context.Bundles.All);
    }

    [Fact]
    public void A_damaged_cache_file_is_not_used()
    {
        var rig = new Rig();
        var bundle = SceneBundle("Login");
        var hash = BundleCache.HashOf(bundle);
        rig.Cache.Store(hash, bundle);
        // Overwrites the entry under its own name, hash plus ".bundle", so the file exists but its
        // content no longer gives that hash.
        File.WriteAllBytes(Path.Combine(rig.Cache.Folder, hash + ".bundle"), TestFiles.Utf8("garbage"));
        Assert.Null(rig.Cache.TryRead(hash));
        Assert.False(rig.Cache.Contains(hash));
    }

    [Fact]
    public void Bundle_scene_opens_only_once_its_bundle_is_loaded_and_lists_it()
    {
        var rig = new Rig();
        var host = rig.Host;
        string? layoutX = null;
        host.Context.Scenes.Registry.Register("Login", s =>
        {
            // The invariant culture keeps the decimal point, so the comparison with "-10.5" holds
            // on machines that write a comma.
            layoutX = s.Layout.Get("btnPlay.x").ToString(System.Globalization.CultureInfo.InvariantCulture);
            var btn = s.Add(new Node("BtnPlay"));
            btn.AddBehaviour(new FishTable.Engine.UI.Image { Sprite = s.Sprite("btn_green") });
        });
        // The scene is registered in code, yet it may not open until a loaded bundle lists it.
        Assert.Contains("not in any loaded bundle", host.LoadScene("Login").Error);

        // A bundle that loads but lists no scenes shows that having some bundle is not enough.
        var other = TestFiles.Zip(("bundle.json", TestFiles.Utf8("{\"scenes\": []}")));
        Assert.True(AssetBundle.TryOpen("scene_other", other, out var otherBundle, out _));
        host.AddBundle(otherBundle);
        Assert.Contains("not in any loaded bundle", host.LoadScene("Login").Error);

        Assert.True(AssetBundle.TryOpen("scene_login", SceneBundle("Login"), out var login, out _));
        host.AddBundle(login);
        var op = host.LoadScene("Login");
        Assert.Equal("", op.Error);
        // Set inside the registered builder, so this also shows that the builder ran during
        // LoadScene, with the bundle's layout available.
        Assert.Equal("-10.5", layoutX);
        Assert.NotNull(host.Find("BtnPlay").Require<FishTable.Engine.UI.Image>().Sprite);
    }

    /// <summary>
    /// One case is valid JSON with the wrong type for scenes, the other does not parse; both must
    /// be refused with an error naming the entry.
    /// </summary>
    [Theory]
    [InlineData("{\"scenes\": 5}")]
    [InlineData("not json")]
    public void A_bad_bundle_json_refuses_the_bundle(string meta)
    {
        Assert.False(AssetBundle.TryOpen("b", TestFiles.Zip(("bundle.json", TestFiles.Utf8(meta))), out _, out var error));
        Assert.Contains("bundle.json", error);
    }
}
