using FishTable.AppState;
using FishTable.Engine.Audio;
using FishTable.Engine.Scenes;
using FishTable.Net.Client;

namespace FishTable.App;

/// <summary>
/// The table scene's music and effects: source [0] plays a background track drawn from the room kind's
/// list, source [1] plays the effects once each while the sound switch is on.
/// </summary>
public sealed class SoundManager : Behaviour, ISoundManager
{
    public static SoundManager? instance;

    public AudioSource[] audio = [];
    public bool musicEnable;
    public bool soundEnable;
    public AudioClip?[] listBgAudio = [];
    public AudioClip?[] listBgSoloAudio = [];
    public AudioClip? coinDrop, coinFly, gunSound, changeGun, playerJoin, playerLeft, click, mermaidDie, cathantaiDie,
        bombDie, soloWin, soloLose, ting, vsAnimation, bombExplosion;

    /// <summary>Draws the background track; a test seeds it.</summary>
    public Random random = Random.Shared;

    protected override void OnCreate()
    {
        if (instance.IsAlive() && instance != this)
        {
            Node.Destroy();
            return;
        }
        instance = this;
        ClientScreens.Shared.Sound = this;
        var sources = new List<AudioSource>();
        foreach (var b in Node.Behaviours)
            if (b is AudioSource s) sources.Add(s);
        audio = sources.ToArray();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (ClientScreens.Shared.Sound == this) ClientScreens.Shared.Sound = null;
    }

    protected override void Start()
    {
        var gm = GM.instance.IsAlive() ? GM.instance : null;
        musicEnable = gm?.GetMusicEnable() ?? true;
        soundEnable = gm?.GetSoundEnable() ?? true;
        var list = CPlayer.roomType == CPlayer.RoomType.Solo ? listBgSoloAudio : listBgAudio;
        if (audio.Length == 0 || list.Length == 0) return;
        audio[0].Clip = list[random.Next(list.Length)];
        if (musicEnable) audio[0].Play();
    }

    /// <summary>Plays <paramref name="clip"/> once on the effects source while sound is on; effects may overlap.</summary>
    public void Play(AudioClip? clip)
    {
        if (!soundEnable || clip == null || audio.Length < 2) return;
        audio[1].PlayOneShot(clip);
    }

    public void CoinDrop() => Play(coinDrop);
    public void CoinFly() => Play(coinFly);
    public void Gun() => Play(gunSound);
    public void ChangeGun() => Play(changeGun);
    public void PlayerJoin() => Play(playerJoin);
    public void PlayerLeft() => Play(playerLeft);
    public void Click() => Play(click);
    public void MermaidDie() => Play(mermaidDie);
    public void CaThanTaiDie() => Play(cathantaiDie);
    public void BombDie() => Play(bombDie);
    public void SoloWin() => Play(soloWin);
    public void SoloLose() => Play(soloLose);
    public void Ting() => Play(ting);
    public void VsAnimation() => Play(vsAnimation);
    public void BombExplosion() => Play(bombExplosion);

    /// <summary>Switches the music source on (playing the drawn track again from its start) or off.</summary>
    public void ChangeMusic(bool active)
    {
        musicEnable = active;
        if (audio.Length == 0) return;
        audio[0].Enabled = active;
        if (active) audio[0].Play();
    }

    public void ChangeSound(bool active) => soundEnable = active;
}
