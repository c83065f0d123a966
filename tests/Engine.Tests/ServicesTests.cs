/*
 * Checks the services around the scene tree: links and device identity, animation, particles,
 * camera, letterbox, built-in resources, fixed steps, sound, start-up failure and the cost of a
 * frame. Most tests set up a HeadlessHost with a known frame length, advance it with Step and read
 * back state, recorded draw commands or played sounds. The others call a class directly, with
 * temporary folders and callbacks that record what would have reached the system.
 */
using System.Numerics;
using FishTable.Engine;
using FishTable.Engine.Animation;
using FishTable.Engine.Device;
using FishTable.Engine.Headless;
using FishTable.Engine.Hosting;
using FishTable.Engine.Particles;
using FishTable.Engine.Platform;
using FishTable.Engine.Rendering;
using FishTable.Engine.Resources;
using FishTable.Engine.Scenes;
using FishTable.Engine.Tweens;
using FishTable.Engine.UI;

namespace FishTable.Tests;

public class ServicesTests
{
    /// <summary>
    /// A web address comes back in escaped form, so a space becomes %20, while a phone number comes
    /// back decoded, so %2B becomes a plus sign. A number that is empty or holds other characters
    /// such as ";" is refused, and every refusal gives an empty target.
    /// </summary>
    [Theory]
    [InlineData("https://facebook.com/fanpage", UrlOpenResult.OpenedInBrowser, "https://facebook.com/fanpage")]
    [InlineData("http://example.vn/a b", UrlOpenResult.OpenedInBrowser, "http://example.vn/a%20b")]
    [InlineData("tel:1900 1234", UrlOpenResult.ShownPhoneNumber, "1900 1234")]
    [InlineData("tel:%2B84-912", UrlOpenResult.ShownPhoneNumber, "+84-912")]
    [InlineData("tel:", UrlOpenResult.Refused, "")]
    [InlineData("tel:1;rm -rf", UrlOpenResult.Refused, "")]
    [InlineData("file:///etc/passwd", UrlOpenResult.Refused, "")]
    [InlineData("javascript:alert(1)", UrlOpenResult.Refused, "")]
    [InlineData("sms:123", UrlOpenResult.Refused, "")]
    [InlineData("not a url", UrlOpenResult.Refused, "")]
    [InlineData("", UrlOpenResult.Refused, "")]
    public void Url_policy_opens_only_web_addresses_and_shows_phone_numbers(string url, UrlOpenResult expected, string target)
    {
        Assert.Equal(expected, UrlPolicy.Classify(url, out var t));
        Assert.Equal(target, t);
    }

    [Fact]
    public void Desktop_device_routes_urls_and_keeps_its_id()
    {
        var dir = TestFiles.TempDir();
        var shown = new List<string>();
        var launched = new List<string>();
        int quits = 0;
        // The callbacks stand for showing a number, quitting and launching a browser. Each one
        // only records its call, so the test opens nothing.
        var device = new DesktopDevice(dir, 12, "1.2", shown.Add, () => quits++, u => { launched.Add(u); return true; });
        Assert.Equal(UrlOpenResult.OpenedInBrowser, device.OpenUrl("https://x.vn"));
        Assert.Equal(UrlOpenResult.ShownPhoneNumber, device.OpenUrl("tel:0912345678"));
        Assert.Equal(UrlOpenResult.Refused, device.OpenUrl("ftp://x"));
        device.Quit();
        // The address gains its closing slash when it is normalised. The refused ftp address
        // reaches neither list.
        Assert.Equal(new[] { "https://x.vn/" }, launched);
        Assert.Equal(new[] { "0912345678" }, shown);
        Assert.Equal(1, quits);
        // A second device on the same folder reports the same id, so the id is kept in that folder
        // and not made anew for each object.
        Assert.Equal(device.DeviceId, new DesktopDevice(dir, 12, "1.2", _ => { }, () => { }).DeviceId);
        Assert.Equal((12, "1.2"), (device.VersionCode, device.VersionName));
    }

    [Fact]
    public void Animator_plays_named_states_and_reports_their_end()
    {
        var host = new HeadlessHost { FrameSeconds = 0.1f };
        var node = host.Add(new Node("net"));
        var image = node.AddBehaviour<Image>();
        var frames = Enumerable.Range(0, 4).Select(i => new Sprite("f" + i, new TextureHandle(i + 1), 8, 8)).ToArray();
        var anim = node.AddBehaviour<Animator>();
        // Ten pictures a second with frames of 0.1 s means one picture per Step.
        anim.AddState(new AnimationState("scale") { Frames = frames, FramesPerSecond = 10, Loop = false });
        anim.AddState(new AnimationState("MoveIn") { Length = 0.5f, Loop = false, Apply = (n, t) => n.AnchoredPosition = new Vector2(100 * t, 0) });
        var ended = new List<string>();
        anim.OnStateEnd.AddListener(ended.Add);

        anim.Play("scale");
        // Play shows the first picture at once, before any frame has run.
        Assert.Same(frames[0], image.Sprite);
        host.Step(2);
        Assert.Same(frames[2], image.Sprite);
        // By now 0.7 s have passed on a state of 0.4 s. A state that does not loop holds its last
        // picture and reports its end a single time, however long it stays there.
        host.Step(5);
        Assert.Equal(new[] { "scale" }, ended); // once
        Assert.Same(frames[3], image.Sprite);

        anim.Play("MoveIn");
        // Apply receives progress from 0 to 1, not seconds. One second is twice the state's
        // length, and x lands on exactly 100, so progress stops at 1.
        host.Step(10);
        Assert.Equal(100f, node.AnchoredPosition.X);
        Assert.Equal(new[] { "scale", "MoveIn" }, ended);

        // An unknown name is ignored without an exception, and the last valid state stays current
        // even though it has ended.
        anim.Play("nope");
        Assert.Equal("MoveIn", anim.CurrentState);
    }

    [Fact]
    public void Particles_emit_age_and_die()
    {
        var host = new HeadlessHost { FrameSeconds = 0.1f };
        // A rate of 0 turns off steady emission, so the particles come from Burst alone, and
        // MaxParticles cuts the 25 asked for down to 10.
        var fx = host.Add(new Node("bubbles")).AddBehaviour(new ParticleEmitter { Rate = 0, Lifetime = 0.5f, MaxParticles = 10 });
        fx.Burst(25);
        Assert.Equal(10, fx.AliveCount);
        host.Step();
        Assert.Equal(10, host.Graphics.LastFrame.Count(c => c.Kind == FishTable.Engine.Headless.DrawKind.Quad));
        // Together with the step before, this makes 0.6 s, past the lifetime of 0.5 s.
        host.Step(5);
        Assert.Equal(0, fx.AliveCount);
    }

    [Fact]
    public void Camera_converts_screen_to_world_and_draws_world_roots_through_it()
    {
        var host = new HeadlessHost();
        host.Context.Camera.Position = new Vector2(100, 50);
        host.Context.Camera.Zoom = 2f;
        // World is the camera position plus screen divided by zoom: 100 + 100 / 2 = 150 and 50 +
        // 100 / 2 = 100.
        Assert.Equal(new Vector2(150, 100), host.Context.Camera.ScreenToWorld(new Vector2(100, 100)));
        Assert.Equal(new Vector2(100, 100), host.Context.Camera.WorldToScreen(new Vector2(150, 100)));
        var world = host.Add(new Node("World") { UseCamera = true, SizeDelta = Vector2.Zero });
        var fish = world.Add(new Node("Fish") { AnchoredPosition = new Vector2(150, 100), SizeDelta = new Vector2(10, 10) });
        fish.AddBehaviour<HitArea>();
        // Raycast takes a screen point. The fish stands at (150, 100) under a root that uses the
        // camera, so it is hit where the camera shows it, and its WorldPosition also gives that
        // place after the camera.
        Assert.Same(fish, host.Context.Pointer.Raycast(new Vector2(100, 100)));
        Assert.Equal(new Vector2(100, 100), fish.WorldPosition);
    }

    [Fact]
    public void Y_points_up_and_a_quad_lands_where_its_rect_is()
    {
        var host = new HeadlessHost();
        // seat 0 sits bottom left
        var seat = host.Add(new Node("Seat0") { AnchoredPosition = new Vector2(-320, -320), SizeDelta = new Vector2(100, 50) });
        seat.AddBehaviour<Image>();
        var flipped = host.Add(new Node("Flipped") { SizeDelta = new Vector2(100, 50), Scale = new Vector2(1, -1) });
        flipped.AddBehaviour(new Image { Sprite = new Sprite("s", new TextureHandle(9), 10, 10) });
        host.Step();
        var quads = host.Graphics.LastFrame.Where(c => c.Kind == FishTable.Engine.Headless.DrawKind.Quad).ToArray();
        // The position is the centre less half the size: -320 - 50 = -370 and -320 - 25 = -345.
        Assert.Equal(new Vector2(-370, -345), quads[0].Position); // bottom-left corner
        Assert.Equal(new Vector2(100, 50), quads[0].Size);
        Assert.Equal(new Vector2(-50, -25), quads[1].Position); // mirrored: same box, picture flipped
        Assert.Equal(new Vector2(100, 50), quads[1].Size);
        // The flip is carried by a negative source height, while the size of the quad stays
        // positive. Code that reads draw commands must expect that sign.
        Assert.Equal(-10f, quads[1].Source.Height);
    }

    [Fact]
    public void Letterbox_round_trips_window_and_canvas_points()
    {
        // The canvas is 1280 by 720. The width allows a scale of 1920 / 1280 = 1.5 and the height
        // about 1.67, so the smaller is used. The picture is then 1,080 high, and the 120 left
        // over is split into two bars of 60.
        var box = new Letterbox(1920, 1200); // wider bars top and bottom
        Assert.Equal(1.5f, box.Scale);
        Assert.Equal(new Vector2(0, 60), box.Offset);
        Assert.Equal(new Vector2(960, 600), box.CanvasToWindow(Vector2.Zero));
        // The window's y runs downwards, so the top left corner of the canvas, at y 360, lands
        // just below the upper bar.
        Assert.Equal(new Vector2(0, 60), box.CanvasToWindow(new Vector2(-640, 360)));
        var p = new Vector2(123.5f, -77.25f);
        var back = box.WindowToCanvas(box.CanvasToWindow(p));
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);
    }

    [Fact]
    public void Built_in_resources_load_by_name_and_stay_in_their_folder()
    {
        var dir = TestFiles.TempDir();
        Directory.CreateDirectory(Path.Combine(dir, "Language"));
        Directory.CreateDirectory(Path.Combine(dir, "avatar"));
        File.WriteAllText(Path.Combine(dir, "Language", "language.txt"), "id,vi,en,th\n1,Chơi,Play,เล่น");
        File.WriteAllBytes(Path.Combine(dir, "avatar", "3.png"), TestFiles.PngHeader(64, 64));
        // This file lies next to the resources folder, where "../secret" would lead if the path
        // were followed.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(dir)!, "secret.txt"), "no");
        var res = new BuiltinResources(dir);
        Assert.StartsWith("id,vi", res.LoadText("Language/language"));
        Assert.Equal(new[] { "avatar/3" }, res.ListPictures("avatar"));
        Assert.Null(res.LoadText("../secret"));
        // a sibling folder whose name begins with the resources folder's name is outside too
        Directory.CreateDirectory(dir + "x");
        File.WriteAllBytes(Path.Combine(dir + "x", "leak.png"), TestFiles.PngHeader(8, 8));
        File.WriteAllText(Path.Combine(dir + "x", "leak.txt"), "no");
        // Comparing only the start of the full path would let this folder through, so the check
        // has to respect where a folder name ends. Listing, bytes and text are each tried, as each
        // takes a path of its own.
        Assert.Empty(res.ListPictures("../" + Path.GetFileName(dir) + "x"));
        Assert.Null(res.LoadPictureBytes("../" + Path.GetFileName(dir) + "x/leak"));
        Assert.Null(res.LoadText("../" + Path.GetFileName(dir) + "x/leak"));
        // A character that no path may hold gives an empty list, not an exception, and a missing
        // file gives null.
        Assert.Empty(res.ListPictures("avatar\0"));
        Assert.Null(res.LoadText("Language/none"));

        var host = new HeadlessHost(new EngineOptions { RethrowErrors = true, Resources = res });
        // The size comes from the picture's header, as these test bytes were made for 64 by 64. A
        // missing picture gives null even though this host rethrows errors.
        Assert.Equal(64f, host.Context.Assets.Sprite("avatar/3")!.Size.X);
        Assert.Null(host.Context.Assets.Sprite("danhhieu/1"));
    }

    [Fact]
    public void Fixed_steps_run_at_their_own_rate()
    {
        var host = new HeadlessHost { FrameSeconds = 0.05f };
        host.Context.Time.FixedDeltaTime = 0.02f;
        var counter = host.Add(new Node("c")).AddBehaviour<FixedCounter>();
        // Each frame of 0.05 s holds two and a half fixed steps, so the rest has to be carried
        // into the next frame. Over 1 s that makes 50, and the range allows for one lost to float
        // rounding.
        host.Step(20); // 1 s
        Assert.InRange(counter.Steps, 49, 50);
    }

    private sealed class FixedCounter : Behaviour
    {
        public int Steps;
        protected override void FixedUpdate() => Steps++;
    }

    [Fact]
    public void Audio_sources_play_overlapping_effects_and_stop_with_their_node()
    {
        var host = new HeadlessHost();
        // The format is told from the leading bytes, not from the name: RIFF with WAVE, or OggS.
        // Other content, such as a web page, gives null instead of a clip.
        var clip = FishTable.Engine.Audio.AudioClip.FromBytes("click", TestFiles.Utf8("RIFF....WAVEfmt "), host.Audio, stream: false)!;
        var music = FishTable.Engine.Audio.AudioClip.FromBytes("bg", TestFiles.Utf8("OggS........"), host.Audio, stream: true)!;
        Assert.Null(FishTable.Engine.Audio.AudioClip.FromBytes("bad", TestFiles.Utf8("<html></html>"), host.Audio, false));
        var node = host.Add(new Node("sound"));
        var bg = node.AddBehaviour(new FishTable.Engine.Audio.AudioSource { Clip = music, Loop = true, Volume = 0.5f });
        var fx = node.AddBehaviour<FishTable.Engine.Audio.AudioSource>();
        bg.Play();
        fx.PlayOneShot(clip);
        fx.PlayOneShot(clip);
        // The looping music and two one-shots of the same clip count as three, so a second
        // PlayOneShot does not cut off the first.
        Assert.Equal(3, host.Audio.PlayingCount);
        Assert.Equal(new PlayedSound(music.Handle.Id, "Ogg", 0.5f, true, true), host.Audio.Played[0]);
        node.Destroy();
        // Destroy takes effect at the end of the frame, so the sounds are not expected to be
        // silent until this Step has run.
        host.Step();
        Assert.Equal(0, host.Audio.PlayingCount);
    }

    [Fact]
    public void Game_host_stops_with_a_clear_message_when_the_font_is_missing()
    {
        var platform = new HeadlessPlatform();
        platform.HeadlessFonts.FailWith = "No font covering Vietnamese was found; install fonts-dejavu-core or set FISHTABLE_FONT.";
        string? message = null;
        // The start callback throws if it is reached, which shows that the font is checked before
        // the game begins. The failure comes back as exit code 2, with its text handed to the
        // message callback.
        int code = GameHost.Run(platform, new EngineOptions(), _ => throw new InvalidOperationException("must not start"), m => message = m);
        Assert.Equal(2, code);
        Assert.Contains("FISHTABLE_FONT", message);
    }

    [Fact]
    public void Render_walk_allocates_nothing_once_warm()
    {
        var host = new HeadlessHost();
        // Text recording is switched off so that the test recorder's own strings do not count as
        // allocations of the render walk.
        host.Graphics.RecordText = false;
        var root = host.Add(new Node("Canvas"));
        var sprite = new Sprite("fish", new TextureHandle(3), 32, 32);
        for (int i = 0; i < 300; i++)
        {
            // Places the pictures in rows of 40: number 41 goes to column 1 of row 1, at (-570,
            // -270). The draw order cycles through 0, 1 and 2, so tree order and draw order differ
            // and sorting has real work to do.
            var n = root.Add(new Node("s" + i) { AnchoredPosition = new Vector2(i % 40 * 30 - 600, i / 40 * 30 - 300), SizeDelta = new Vector2(28, 28), DrawOrder = i % 3 });
            n.AddBehaviour(new Image { Sprite = sprite });
            // The long duration keeps these hundred tweens running through the measured frames, so
            // their cost is counted too.
            if (i < 100) n.MoveTo(new Vector2(0, 0), 1000f);
        }
        for (int i = 0; i < 60; i++)
            root.Add(new Node("l" + i) { AnchoredPosition = new Vector2(0, i * 10 - 300), SizeDelta = new Vector2(300, 30) })
                .AddBehaviour(new Label { Text = "Số <color=yellow>" + i + "</color> vàng" });
        // a focused password field with its caret showing
        var fieldNode = root.Add(new Node("Password") { AnchoredPosition = new Vector2(0, 320), SizeDelta = new Vector2(300, 40) });
        fieldNode.AddBehaviour(new Image { Sprite = sprite });
        var fieldText = fieldNode.Add(new Node("Text"));
        fieldText.Stretch();
        var field = fieldNode.AddBehaviour(new InputField
        {
            ContentType = InputContent.Password,
            MaskChar = '•',
            TextLabel = fieldText.AddBehaviour(new Label { Alignment = TextAnchor.MiddleLeft }),
        });
        // The nodes get a frame before the click. The click gives the field focus, which it needs
        // to receive the typed text, and the five frames after that let caches and buffers fill
        // before measuring starts.
        host.Step();
        host.Click(fieldNode);
        host.Type("mật khẩu");
        host.Step(5);
        Assert.True(field.IsFocused);
        // This counter adds up the bytes allocated by the current thread and does not fall after a
        // collection. Nothing but the measured frames may stand between the two readings, as even
        // an assertion could allocate.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(10);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // The field must still have focus, or the caret would not have been part of the measured
        // frames.
        Assert.True(field.IsFocused);
        // The count shows that the frames really drew: 300 pictures plus two calls for each of the
        // 60 labels.
        Assert.True(host.Context.LastDrawCalls >= 300 + 120);
    }
}
