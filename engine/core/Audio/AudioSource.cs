/*
 * Tracks the voices a node has started on the platform's audio device so that they can be stopped
 * later. The main voice is replaced on each Play, while one-shot voices collect in a list that is
 * pruned when the next one starts. Device is reached only after checking that the node has a
 * context, because it reads the device from there.
 */
using FishTable.Engine.Platform;
using FishTable.Engine.Scenes;

namespace FishTable.Engine.Audio;

/// <summary>
/// Plays sounds for a node. A node may carry several sources (music plus effects). <see cref="Play"/>
/// plays <see cref="Clip"/> as the source's main voice (restarting it); <see cref="PlayOneShot"/> overlaps.
/// Everything stops when the node is disabled or destroyed.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private VoiceHandle _voice;
    private List<VoiceHandle> _oneShots = new();
    private float _volume = 1f;
    private bool _mute;

    public AudioClip? Clip;
    public bool Loop;
    public bool PlayOnEnable;

    public float Volume
    {
        get => _volume;
        set
        {
            // NaN and infinities become 0, since Math.Clamp would pass NaN through; 1.5 is stored
            // as 1.
            _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            ApplyVolume();
        }
    }

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            ApplyVolume();
        }
    }

    private IAudio Device => Context.Platform.Audio;

    public bool IsPlaying => _node?.Context != null && _voice.IsValid && Device.IsPlaying(_voice);

    public void Play()
    {
        if (_node?.Context == null) return;
        Stop();
        if (Clip == null) return;
        _voice = Device.Play(Clip.Handle, _mute ? 0f : _volume, Loop);
    }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || _node?.Context == null) return;
        // Runs backwards so that RemoveAt does not shift entries still to be checked.
        for (int i = _oneShots.Count - 1; i >= 0; i--)
            if (!Device.IsPlaying(_oneShots[i])) _oneShots.RemoveAt(i);
        // The volume is fixed at the start, as ApplyVolume only reaches the main voice. Volume 0.5
        // with scale 3 gives 1.5, clamped to 1.
        var v = Device.Play(clip.Handle, _mute ? 0f : Math.Clamp(_volume * volumeScale, 0f, 1f), false);
        if (v.IsValid) _oneShots.Add(v);
    }

    public void Stop()
    {
        if (_node?.Context == null) return;
        if (_voice.IsValid) Device.Stop(_voice);
        _voice = VoiceHandle.None;
    }

    private void StopAll()
    {
        Stop();
        if (_node?.Context == null) return;
        foreach (var v in _oneShots) Device.Stop(v);
        _oneShots.Clear();
    }

    private void ApplyVolume()
    {
        if (_node?.Context == null || !_voice.IsValid) return;
        Device.SetVolume(_voice, _mute ? 0f : _volume);
    }

    protected internal override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisable() => StopAll();

    protected internal override void OnCloned(Behaviour original)
    {
        // A clone must not keep the original's handles, or disabling it would stop the original's
        // sounds.
        _voice = VoiceHandle.None;
        _oneShots = new List<VoiceHandle>();
    }
}
