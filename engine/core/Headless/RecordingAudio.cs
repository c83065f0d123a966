/*
 * Imitates an audio device by bookkeeping alone: loading a clip yields an id, and playing that id
 * opens a voice and logs the request. No clock ends a voice, so it stays open until it is stopped
 * or the one-shots are finished by hand. The play log is separate from the open voices and still
 * lists sounds that have ended.
 */
using FishTable.Engine.Platform;

namespace FishTable.Engine.Headless;

public readonly record struct PlayedSound(int Clip, string Format, float Volume, bool Loop, bool Stream);

/// <summary>A silent audio device that remembers what was loaded and played.</summary>
public sealed class RecordingAudio : IAudio
{
    private readonly Dictionary<int, (AudioFormat Format, bool Stream)> _clips = new();
    private readonly Dictionary<int, (int Clip, bool Loop, float Volume)> _voices = new();
    private readonly List<PlayedSound> _played = new();
    private int _nextClip = 1;
    private int _nextVoice = 1;

    public IReadOnlyList<PlayedSound> Played => _played;
    public int PlayingCount => _voices.Count;
    public int LoadedClipCount => _clips.Count;

    public AudioClipHandle LoadClip(byte[] data, AudioFormat format, bool stream)
    {
        // Data under 12 bytes is refused without using up an id; the content is not checked
        // against the format.
        if (data == null || data.Length < 12) return AudioClipHandle.None;
        int id = _nextClip++;
        _clips[id] = (format, stream);
        return new AudioClipHandle(id);
    }

    /// <summary>
    /// Voices already started from the clip stay open; only later plays of it are refused.
    /// </summary>
    public void UnloadClip(AudioClipHandle clip) => _clips.Remove(clip.Id);

    public VoiceHandle Play(AudioClipHandle clip, float volume, bool loop)
    {
        if (!_clips.TryGetValue(clip.Id, out var c)) return VoiceHandle.None;
        int id = _nextVoice++;
        _voices[id] = (clip.Id, loop, volume);
        _played.Add(new PlayedSound(clip.Id, c.Format.ToString(), volume, loop, c.Stream));
        return new VoiceHandle(id);
    }

    public void Stop(VoiceHandle voice) => _voices.Remove(voice.Id);

    public void SetVolume(VoiceHandle voice, float volume)
    {
        // Changes the open voice only; its log entry keeps the starting volume.
        if (_voices.TryGetValue(voice.Id, out var v)) _voices[voice.Id] = (v.Clip, v.Loop, volume);
    }

    public float VolumeOf(VoiceHandle voice) => _voices.TryGetValue(voice.Id, out var v) ? v.Volume : 0f;

    /// <summary>Non-looping voices "finish" when <see cref="FinishOneShots"/> is called; looping ones play on.</summary>
    public bool IsPlaying(VoiceHandle voice) => _voices.ContainsKey(voice.Id);

    public void FinishOneShots()
    {
        // The ids are copied first, so the removals don't disturb a query still running over the
        // dictionary.
        foreach (var id in _voices.Where(v => !v.Value.Loop).Select(v => v.Key).ToArray()) _voices.Remove(id);
    }

    public void Update()
    {
    }
}
