/*
 * Runs the demo scene without a window and works its widgets through simulated clicks, typing and
 * keys. Each test calls Open, which loads the bundles, registers and loads the scene and runs one
 * frame; the test then steps further frames and reads nodes, drawn texts or played sounds. The
 * built bundles are shared by all tests, while the preferences file belongs to one test and
 * outlives the hosts it opens.
 */
using System.Numerics;
using FishTable.AssetTool;
using FishTable.Engine;
using FishTable.Engine.Bundles;
using FishTable.Engine.Headless;
using FishTable.Engine.Storage;
using FishTable.Engine.UI;
using FishTable.Launcher.Demo;

namespace FishTable.Tests;

/// <summary>The demo scene on the headless host: its widgets do what the window shows, frame by frame.</summary>
public sealed class DemoHeadlessTests : IDisposable
{
    /// <summary>
    /// Built once for the class, since a new instance is made for each test; the tests only read
    /// it.
    /// </summary>
    private static readonly SortedDictionary<string, byte[]> s_bundles = AssetBuilder.BuildInMemory();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fishtable-demo-" + Guid.NewGuid().ToString("N"));
    private string PrefsFile => Path.Combine(_dir, "prefs.json");

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Calling this twice in one test acts as a restart: the second host is new, but its
    /// preferences come from the same file.
    /// </summary>
    private HeadlessHost Open()
    {
        var host = new HeadlessHost();
        foreach (string name in BootScene.Bundles)
        {
            Assert.True(AssetBundle.TryOpen(name, s_bundles[name], out var bundle, out string error), error);
            host.AddBundle(bundle);
        }
        host.Context.Scenes.Registry.Register(DemoScene.Name, new DemoScene(new Preferences(PrefsFile)).Build);
        var op = host.LoadScene(DemoScene.Name);
        Assert.True(op.IsDone && op.Error.Length == 0, op.Error);
        // Gives the scene a first frame, which the tests that read drawn texts straight after
        // opening depend on.
        host.Step();
        return host;
    }

    [Fact]
    public void TheSceneComesFromTheBundlesWithItsTextsAndRows()
    {
        var host = Open();
        Assert.Contains(DemoScene.Title, host.LabelText("Demo/Title"));
        var content = host.Find("Demo/List/Viewport/Content");
        Assert.Equal(AssetBuilder.DemoRows.Length, content.ChildCount);
        Assert.Equal(AssetBuilder.DemoRows[3], content.GetChild(3).GetInChildren<Label>()!.Text);
        // The rows are copies of one template; each draws its own text, from the top and from the bottom.
        Assert.False(host.Find("Demo/List/RowTemplate").ActiveSelf);
        var drawn = host.Graphics.TextsDrawn().ToList();
        Assert.Contains(AssetBuilder.DemoRows[0], drawn);
        Assert.Contains(AssetBuilder.DemoRows[3], drawn);
        // Position 0 is the bottom end of the list; the frames stepped next draw the rows that are
        // now in view.
        host.Find("Demo/List").Get<ScrollList>()!.NormalizedPosition = 0f;
        host.Step(2);
        Assert.Contains(AssetBuilder.DemoRows[^1], host.Graphics.TextsDrawn());
        Assert.NotNull(host.Find("Demo/Background").Get<Image>()!.Sprite);
        // Where the layout numbers of the bundle put it.
        var place = DemoLayout.Places.Single(p => p.Key == "buttonGold");
        Assert.Equal(new Vector2(place.X, place.Y), host.Find("Demo/ButtonGold").WorldPosition);
    }

    [Fact]
    public void TheToggleIsKeptAcrossARestart()
    {
        var host = Open();
        var toggle = host.Find("Demo/ToggleSound").Get<Toggle>()!;
        // No preferences file exists yet, so this is the toggle's state on a first start.
        Assert.False(toggle.IsOn);
        host.Click("Demo/ToggleSound");
        Assert.True(toggle.IsOn);
        // A new Preferences object has to read the file, so this proves the click was saved and
        // not just kept in memory.
        Assert.Equal(1, new Preferences(PrefsFile).GetInt("Sound"));

        var again = Open();
        Assert.True(again.Find("Demo/ToggleSound").Get<Toggle>()!.IsOn);
        again.Click("Demo/ToggleSound");
        // The fallback of 7 tells a stored 0 from a missing key, which would return 7.
        Assert.Equal(0, new Preferences(PrefsFile).GetInt("Sound", 7));
    }

    [Fact]
    public void ThePopupGrowsPastItsSizeAndSettles()
    {
        var host = Open();
        var overlay = host.Find("Demo/Overlay");
        Assert.False(overlay.ActiveSelf);
        host.Click("Demo/ButtonPopup");
        var popup = host.Find("Demo/Overlay/Popup");
        Assert.True(overlay.ActiveInHierarchy);
        // Scale 0.8 → 1.2 → 1.0, 0.1 s a step: it passes its full size on the way up, then settles.
        float peak = popup.Scale.X;
        // The peak is gone once the popup settles, so the scale is sampled after every frame. The
        // range allows for no frame falling exactly on 1.2, and for a little rounding above it.
        for (int i = 0; i < 18; i++) { host.Step(); peak = MathF.Max(peak, popup.Scale.X); }
        Assert.InRange(peak, 1.15f, 1.2001f);
        Assert.Equal(1f, popup.Scale.X, 3);
        host.Click("Demo/Overlay/Popup/Close");
        Assert.False(overlay.ActiveSelf);
    }

    [Fact]
    public void GoldCountsUpAndThePasswordIsMasked()
    {
        var host = Open();
        host.Click("Demo/ButtonGold");
        // Half a second in, the count must be between its ends: a label that jumps straight to the
        // total, or has not started, fails here. A further second is enough to finish.
        host.StepSeconds(0.5f);
        string midway = host.LabelText("Demo/Gold");
        Assert.NotEqual("Vàng: 0", midway);
        Assert.NotEqual("Vàng: 12,345", midway);
        host.StepSeconds(1f);
        Assert.Equal("Vàng: 12,345", host.LabelText("Demo/Gold"));

        host.Click("Demo/InputPassword");
        host.Type("mật khẩu");
        var field = host.Find("Demo/InputPassword").Get<InputField>()!;
        Assert.Equal("mật khẩu", field.Text);
        // The field keeps the real text while its label shows one dot per character: 8 here,
        // counting the space, the same number the status line reports after Enter.
        Assert.Equal(new string('•', "mật khẩu".Length), field.TextLabel!.Text);
        host.PressKey(FishTable.Engine.Platform.Key.Enter);
        Assert.Equal("Mật khẩu có 8 ký tự", host.LabelText("Demo/Status"));
        host.Click("Demo/ButtonClear");
        Assert.Equal("", field.Text);
    }

    [Fact]
    public void ButtonsPlayTheirSoundsAndMusicLoops()
    {
        var host = Open();
        // The Stream flag separates the music from the short effects.
        var music = host.Audio.Played.Where(p => p.Stream).ToList();
        Assert.Single(music);
        Assert.True(music[0].Loop);
        // Counted after the scene has started its music, so that skipping this many leaves just
        // the sounds of the two clicks below.
        int before = host.Audio.Played.Count;
        host.Click("Demo/ButtonClear");
        host.Click("Demo/ButtonStart");
        var effects = host.Audio.Played.Skip(before).ToList();
        Assert.Equal(2, effects.Count);
        Assert.All(effects, e => Assert.False(e.Loop || e.Stream));
        // The two buttons must play different clips, so one shared click sound would fail.
        Assert.NotEqual(effects[0].Clip, effects[1].Clip);
    }
}
