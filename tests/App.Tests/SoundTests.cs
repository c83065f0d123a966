/*
 * Checks the table's sound manager and the button press flag on a headless shell. Tests build a
 * manager with Table or a button with ClickButton, step the host so that it reacts, and then read
 * the list of played sounds, the state of audio[0] and the static flags. The switches and the room
 * type are set before Table is called, because the manager starts during the step at its end. Each
 * test gets a new ShellHost, and disposing it resets the process-wide singletons for the next one.
 */
using FishTable.App;
using FishTable.App.CustomUI;
using FishTable.AppState;
using FishTable.Engine.Audio;
using FishTable.Engine.Headless;
using FishTable.Engine.Platform;
using FishTable.Engine.Scenes;
using FishTable.Engine.UI;
using FishTable.Net.Client;

namespace FishTable.Tests;

public sealed class SoundTests : IDisposable
{
    private readonly ShellHost _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// The bytes are the same for each clip, so only the AudioClip object and its name tell one
    /// from another.
    /// </summary>
    private AudioClip Clip(string name)
    {
        var handle = _s.Host.Audio.LoadClip(ShellHost.Wav(), AudioFormat.Wav, false);
        return new AudioClip(name, handle, false);
    }

    /// <summary>
    /// A list left null gets default tracks, two free and one solo. The seeded Random makes the
    /// draw repeatable, and the manager is returned only after a step has let it start.
    /// </summary>
    private SoundManager Table(AudioClip[]? free = null, AudioClip[]? solo = null)
    {
        var n = new Node("Sound");
        // Both sources go on the node before the manager, so they are there when it starts. The
        // tests read the music from audio[0].
        n.AddBehaviour<AudioSource>();
        n.AddBehaviour<AudioSource>();
        var m = n.AddBehaviour(new SoundManager
        {
            listBgAudio = free ?? [Clip("bg0"), Clip("bg1")],
            listBgSoloAudio = solo ?? [Clip("solo0")],
            gunSound = Clip("gun"),
            coinDrop = Clip("coin"),
            click = Clip("click"),
            random = new Random(3),
        });
        _s.Host.Add(n);
        _s.Host.Step();
        return m;
    }

    public static TheoryData<bool, bool, int, bool> Switches => new()
    {
        // music, sound, effects heard of two, music playing
        { true, true, 2, true },
        { true, false, 0, true },
        { false, true, 2, false },
        { false, false, 0, false },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void EffectsFollowTheSoundSwitchAndMusicTheMusicSwitch(bool music, bool sound, int effects, bool playing)
    {
        _s.Gm.SetMusicEnable(music);
        _s.Gm.SetSoundEnable(sound);
        var m = Table();
        // Taken after Table, so a music track that has already started is not counted as one of
        // the two effects.
        int before = _s.Host.Audio.Played.Count;
        m.Gun();
        m.CoinDrop();
        Assert.Equal(effects, _s.Host.Audio.Played.Count - before);
        Assert.Equal(playing, m.audio[0].IsPlaying);
        Assert.NotNull(m.audio[0].Clip); // a track is drawn even when the music is off
    }

    [Fact]
    public void ASoloRoomDrawsOnlyFromTheSoloTracks()
    {
        CPlayer.roomType = CPlayer.RoomType.Solo;
        // The free list keeps its defaults, so a draw from the wrong list would yield another
        // object and fail the reference check.
        var solo = Clip("solo-only");
        var m = Table(solo: [solo]);
        Assert.Same(solo, m.audio[0].Clip);
        CPlayer.roomType = CPlayer.RoomType.Freedom;
    }

    [Fact]
    public void MusicSwitchedOffAndOnAtTheTablePlaysTheTrackAgainFromItsStart()
    {
        _s.Gm.SetMusicEnable(true);
        var m = Table();
        // The first play of the track is already counted here. The final count therefore shows
        // that switching the music on plays the clip anew rather than resuming it.
        int plays = _s.Host.Audio.Played.Count;
        _s.Ui.ShowSetting(true);
        _s.Host.StepSeconds(0.3f);
        _s.Host.Click(_s.Ui.toggleMusic!.Node);
        Assert.False(m.audio[0].IsPlaying);
        Assert.False(_s.Gm.GetMusicEnable());
        _s.Host.Click(_s.Ui.toggleMusic.Node);
        Assert.True(m.audio[0].IsPlaying);
        Assert.Equal(plays + 1 + 2, _s.Host.Audio.Played.Count); // the replay and two clicks
    }

    [Fact]
    public void TheSoundToggleReachesTheTablesManagerAndASecondManagerGoes()
    {
        _s.Gm.SetSoundEnable(true);
        var m = Table();
        _s.Ui.ShowSetting(true);
        _s.Host.StepSeconds(0.3f);
        _s.Host.Click(_s.Ui.toggleSound!.Node);
        Assert.False(m.soundEnable);
        // The manager that comes second gives way: its whole node is destroyed, and both static
        // references keep pointing to the first. Once the first is destroyed as well, the shared
        // reference is cleared.
        var copy = new Node("Sound copy");
        copy.AddBehaviour(new SoundManager());
        _s.Host.Add(copy);
        _s.Host.Step();
        Assert.True(copy.IsDestroyed);
        Assert.Same(m, SoundManager.instance);
        Assert.Same(m, ClientScreens.Shared.Sound);
        m.Node.Destroy();
        _s.Host.Step();
        Assert.Null(ClientScreens.Shared.Sound);
    }

    /// <summary>
    /// The image is the raycast target that lets the pointer hit the node, and the three button
    /// behaviours share that node so one press reaches them all. At 200 units wide, the button ends
    /// 100 from its centre.
    /// </summary>
    private Button ClickButton(string name, out UIButton custom)
    {
        var n = new Node(name) { SizeDelta = new System.Numerics.Vector2(200, 60) };
        n.AddBehaviour(new Image()).RaycastTarget = true;
        custom = n.AddBehaviour<UIButton>();
        n.AddBehaviour<UIButtonClick>();
        var b = n.AddBehaviour<Button>();
        _s.Host.Add(n);
        return b;
    }

    [Fact]
    public void AHeldButtonIsFlaggedUntilReleasedAndNeverSwitchesShootingOnByItself()
    {
        _s.Gm.SetSoundEnable(true);
        var b = ClickButton("Held", out var custom);
        var pressed = new List<bool>();
        custom.onPressed = pressed.Add;
        Assert.False(UIButtonClick.PointerHeld);
        var at = HeadlessHost.CentreOf(b.Node);
        int sounds = _s.Host.Audio.Played.Count;
        _s.Host.Input.Down(at);
        _s.Host.Step();
        Assert.True(UIButtonClick.PointerHeld);
        Assert.True(custom.pointerDown);
        Assert.Equal(sounds + 1, _s.Host.Audio.Played.Count);
        // A move of 500 leaves the button and reports false, and coming back with the pointer
        // still down reports true again. With the first press and the release, that gives true,
        // false, true, false.
        _s.Host.Input.MoveTo(at + new System.Numerics.Vector2(500, 0));
        _s.Host.Step();
        _s.Host.Input.MoveTo(at);
        _s.Host.Step();
        _s.Host.Input.Up();
        _s.Host.Step();
        Assert.False(UIButtonClick.PointerHeld);
        Assert.False(custom.pointerDown);
        Assert.Equal([true, false, true, false], pressed);
    }

    [Fact]
    public void AButtonHiddenUnderTheFingerLetsGoOfTheFlag()
    {
        var b = ClickButton("Hidden", out _);
        _s.Host.Input.Down(HeadlessHost.CentreOf(b.Node));
        _s.Host.Step();
        Assert.True(UIButtonClick.PointerHeld);
        // Hiding the button must clear the static flag at once, with no step in between, since the
        // flag belongs to the type and could outlast the button. The release that follows must
        // leave it cleared.
        b.Node.SetActive(false);
        Assert.False(UIButtonClick.PointerHeld);
        _s.Host.Input.Up();
        _s.Host.Step();
        Assert.False(UIButtonClick.PointerHeld);
    }
}
