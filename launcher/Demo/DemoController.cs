/*
 * Reacts to the demo's widgets once the scene builder has filled in the public fields. OnCreate
 * restores the saved settings and then connects the listeners, Start begins the music, and Update
 * handles what must wait or repeat: the volume write and the frame rate label. The listeners share
 * the two audio sources and the status line.
 */
using System.Globalization;
using FishTable.Engine.Audio;
using FishTable.Engine.Scenes;
using FishTable.Engine.Storage;
using FishTable.Engine.Tweens;
using FishTable.Engine.UI;

namespace FishTable.Launcher.Demo;

/// <summary>Wires the demo's widgets together: sounds, the kept toggle, the gold count-up and the popup.</summary>
internal sealed class DemoController : Behaviour
{
    public const string SoundKey = "Sound";
    public const string VolumeKey = "DemoMusicVolume";

    /// <summary>
    /// These must be set before OnCreate runs, since it uses them without a null check.
    /// </summary>
    public Button Shoot = null!, OpenPopup = null!, AddGold = null!, ClearField = null!, ClosePopup = null!;
    public Toggle Sound = null!;
    public Slider Volume = null!;
    public InputField Password = null!;
    public Label GoldLabel = null!, Status = null!, Fps = null!;
    public Node Overlay = null!, Popup = null!;
    public AudioSource Music = null!, Effects = null!;
    public AudioClip? Click, Coin, Shot;

    /// <summary>Where the toggle and the volume are kept between runs.</summary>
    public Preferences? Preferences;

    /// <summary>
    /// The full total, which moves ahead of the label while a count-up is running.
    /// </summary>
    private long _gold;
    private float _fpsTimer;
    private bool _volumeChanged;

    protected override void OnCreate()
    {
        var prefs = Preferences;
        // With no preferences or no stored value, the sound starts off and the volume at 0.5.
        // These setters raise no change event, so the audio sources are given the values by hand
        // below.
        Sound.SetIsOnWithoutNotify((prefs?.GetInt(SoundKey, 0) ?? 0) != 0);
        Volume.SetValueWithoutNotify(prefs?.GetFloat(VolumeKey, 0.5f) ?? 0.5f);
        Music.Volume = Volume.Value;
        Music.Mute = !Sound.IsOn;
        Effects.Mute = !Sound.IsOn;

        Shoot.OnClick.AddListener(() =>
        {
            Effects.PlayOneShot(Shot);
            Status.Text = "Bắn! Chúc bạn may mắn.";
        });
        OpenPopup.OnClick.AddListener(ShowPopup);
        ClosePopup.OnClick.AddListener(HidePopup);
        AddGold.OnClick.AddListener(CountGold);
        ClearField.OnClick.AddListener(() =>
        {
            Effects.PlayOneShot(Click);
            Password.Text = "";
            Status.Text = "Đã xoá ô nhập";
        });
        Sound.OnValueChanged.AddListener(on =>
        {
            // The mute changes before the click is played, so turning the sound on lets its own
            // click be heard.
            Music.Mute = !on;
            Effects.Mute = !on;
            Effects.PlayOneShot(Click);
            Preferences?.SetInt(SoundKey, on ? 1 : 0);
            Status.Text = on ? "Đã bật âm thanh" : "Đã tắt âm thanh";
        });
        Volume.OnValueChanged.AddListener(v =>
        {
            Music.Volume = v;
            _volumeChanged = true;
        });
        Password.OnEndEdit.AddListener(text =>
        {
            Status.Text = "Mật khẩu có " + text.Length.ToString(CultureInfo.InvariantCulture) + " ký tự";
        });
    }

    protected override void Start()
    {
        Music.Play();
    }

    private void ShowPopup()
    {
        Effects.PlayOneShot(Click);
        Overlay.SetActive(true);
        Popup.PopIn();
        Status.Text = "Hộp thoại đang mở";
    }

    private void HidePopup()
    {
        Effects.PlayOneShot(Click);
        // Closing during the pop-in would leave its tween running on a hidden popup, so it is
        // stopped first.
        Popup.KillTweens();
        Overlay.SetActive(false);
        Status.Text = "Đã đóng hộp thoại";
    }

    private void CountGold()
    {
        Effects.PlayOneShot(Coin);
        // Counting starts from the last total, not from the number on screen. A second click
        // halfway through the first count drops that tween and runs from 12,345 to 24,690.
        long from = _gold;
        _gold += 12_345;
        GoldLabel.Node.KillTweens();
        Context.Tweens.Count(GoldLabel.Node, from, _gold, 1.2f, v => GoldLabel.Text = "Vàng: " + v.ToString("n0", CultureInfo.InvariantCulture));
    }

    protected override void Update()
    {
        // The volume is written once the player lets go of the slider, not on every step of a drag.
        if (_volumeChanged && !Context.Input.PointerHeld)
        {
            _volumeChanged = false;
            Preferences?.SetFloat(VolumeKey, Volume.Value);
        }
        // Unscaled time keeps the refresh at about twice a second whatever the game's time scale.
        // The timer starts at 0, so the first Update fills the label.
        _fpsTimer -= Time.UnscaledDeltaTime;
        if (_fpsTimer > 0f) return;
        _fpsTimer = 0.5f;
        Fps.Text = Time.FramesPerSecond.ToString("0", CultureInfo.InvariantCulture) + " khung/giây";
    }
}
