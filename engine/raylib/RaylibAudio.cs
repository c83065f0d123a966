/*
 * Keeps a table of loaded clips and a table of sounding voices, both addressed by integer ids that
 * travel in handles. LoadClip fills the first, Play starts a voice on a clip, and Update has to
 * run regularly afterwards, since it feeds the streams, restarts looping effects and retires ended
 * voices. Stop, UnloadClip, Update and a Play that must cut a voice all end it through Release,
 * which keeps the voice table, the clip's music voice and the pool of spare objects in step.
 * Without a device Play returns no voice, so the voice table stays empty.
 */
using System.Runtime.InteropServices;
using FishTable.Engine.Platform;

namespace FishTable.Engine.Raylib;

using Raylib_cs;
using RL = Raylib_cs.Raylib;

/// <summary>
/// Plays clips through Raylib's audio device. Effects are decoded once and played through aliases so
/// that they overlap; music is streamed from a native copy of the file. Without an audio device
/// everything still loads and answers, but nothing is heard.
/// </summary>
public sealed unsafe class RaylibAudio : IAudio, IDisposable
{
    private sealed class Clip
    {
        public bool Stream;
        public Sound Sound;
        public Music Music;
        /// <summary>
        /// Unmanaged copy of the file that Music reads from; null for effects and when there is no
        /// device.
        /// </summary>
        public byte* Native;
        public readonly List<Sound> Aliases = [];
        /// <summary>
        /// Id of the voice playing this stream, or 0 for none; voice ids start at 1.
        /// </summary>
        public int MusicVoice;
    }

    private sealed class Voice
    {
        public int Id;
        public int ClipId;
        public Sound Alias;
        public bool Loop;
        public bool Live;
    }

    /// <summary>Overlapping copies of one effect at most; the oldest is cut when more are asked for.</summary>
    public const int MaxVoicesPerClip = 8;

    /// <summary>
    /// Slot 0 is a filler, so clip ids start at 1. Unloaded slots turn null and are not refilled,
    /// so an old handle cannot reach a newer clip.
    /// </summary>
    private readonly List<Clip?> _clips = [null];
    private readonly Dictionary<int, Voice> _voices = new();
    /// <summary>
    /// Scratch list: ids are gathered while walking the voices and released afterwards, because
    /// Release removes entries from that table.
    /// </summary>
    private readonly List<int> _finished = [];
    private readonly Stack<Voice> _spare = new();
    /// <summary>
    /// Only counts up, so among live voices a smaller id means an older one; FreeAlias relies on
    /// this.
    /// </summary>
    private int _nextVoice = 1;

    public bool DeviceReady { get; }

    /// <param name="traceLevel">Raylib's log level, restored after the device is opened quietly.</param>
    public RaylibAudio(Action<string>? log, TraceLogLevel traceLevel = TraceLogLevel.Warning)
    {
        DeviceReady = QuietAudioStart.Open(traceLevel);
        if (!DeviceReady) log?.Invoke(NoDeviceMessage);
    }

    /// <summary>The one line the game prints when there is no sound device.</summary>
    public const string NoDeviceMessage = "audio: no audio device could be opened; sound is off";

    public AudioClipHandle LoadClip(byte[] data, AudioFormat format, bool stream)
    {
        // LooksLike reads up to index 11, so the length test must come before it.
        if (data == null || data.Length < 12 || !LooksLike(data, format)) return AudioClipHandle.None;
        var clip = new Clip { Stream = stream };
        if (DeviceReady)
        {
            ReadOnlySpan<byte> ext = format == AudioFormat.Ogg ? ".ogg\0"u8 : ".wav\0"u8;
            fixed (byte* e = ext)
            {
                if (stream)
                {
                    // The stream reads the file while playing, so it needs bytes that do not move or vanish.
                    clip.Native = (byte*)NativeMemory.Alloc((nuint)data.Length);
                    data.AsSpan().CopyTo(new Span<byte>(clip.Native, data.Length));
                    clip.Music = RL.LoadMusicStreamFromMemory((sbyte*)e, clip.Native, data.Length);
                    // This clip never enters the table, so UnloadClip could not free the copy
                    // later.
                    if (clip.Music.FrameCount == 0) { NativeMemory.Free(clip.Native); return AudioClipHandle.None; }
                }
                else
                {
                    Wave wave;
                    // Pinning for the call alone is enough, because the decoded wave holds its own
                    // samples.
                    fixed (byte* d = data) wave = RL.LoadWaveFromMemory((sbyte*)e, d, data.Length);
                    if (wave.SampleCount == 0 || wave.Data == null) return AudioClipHandle.None;
                    clip.Sound = RL.LoadSoundFromWave(wave);
                    RL.UnloadWave(wave);
                    if (clip.Sound.FrameCount == 0) return AudioClipHandle.None;
                }
            }
        }
        _clips.Add(clip);
        return new AudioClipHandle(_clips.Count - 1);
    }

    /// <summary>
    /// Anything but Ogg is checked as WAV: "RIFF" at 0 and "WAVE" at 8, skipping the size field
    /// between them.
    /// </summary>
    private static bool LooksLike(byte[] d, AudioFormat f) => f == AudioFormat.Ogg
        ? d[0] == 'O' && d[1] == 'g' && d[2] == 'g' && d[3] == 'S'
        : d[0] == 'R' && d[1] == 'I' && d[2] == 'F' && d[3] == 'F' && d[8] == 'W' && d[9] == 'A' && d[10] == 'V' && d[11] == 'E';

    public void UnloadClip(AudioClipHandle handle)
    {
        if (GetClip(handle.Id) is not { } clip) return;
        // Voices are released while the clip is still in its slot, since Release looks it up to
        // stop the sound; the slot is cleared last.
        _finished.Clear();
        foreach (var (id, v) in _voices) if (v.ClipId == handle.Id) _finished.Add(id);
        foreach (int id in _finished) Release(id);
        if (DeviceReady)
        {
            foreach (var a in clip.Aliases) RL.UnloadSoundAlias(a);
            if (clip.Stream) { RL.UnloadMusicStream(clip.Music); NativeMemory.Free(clip.Native); }
            else RL.UnloadSound(clip.Sound);
        }
        _clips[handle.Id] = null;
    }

    public VoiceHandle Play(AudioClipHandle handle, float volume, bool loop)
    {
        if (!DeviceReady || GetClip(handle.Id) is not { } clip) return VoiceHandle.None;
        // Clamp would let NaN through, so non-finite volumes become silence; 1.7 becomes 1.
        float vol = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f;
        if (clip.Stream)
        {
            // Music is one voice per clip: playing it again restarts it.
            if (clip.MusicVoice != 0) Release(clip.MusicVoice);
            clip.Music.Looping = loop;
            RL.SetMusicVolume(clip.Music, vol);
            RL.PlayMusicStream(clip.Music);
            var mv = NewVoice(handle.Id, default, loop);
            clip.MusicVoice = mv.Id;
            return new VoiceHandle(mv.Id);
        }
        Sound alias = FreeAlias(clip, handle.Id);
        RL.SetSoundVolume(alias, vol);
        RL.PlaySound(alias);
        return new VoiceHandle(NewVoice(handle.Id, alias, loop).Id);
    }

    /// <summary>
    /// A silent alias may still belong to a voice that Update has not yet retired or restarted.
    /// Reusing it then would let the old handle control the new sound, hence the InUse test as
    /// well.
    /// </summary>
    private Sound FreeAlias(Clip clip, int clipId)
    {
        foreach (var a in clip.Aliases)
            if (!RL.IsSoundPlaying(a) && !InUse(a)) return a;
        if (clip.Aliases.Count < MaxVoicesPerClip)
        {
            var a = RL.LoadSoundAlias(clip.Sound);
            clip.Aliases.Add(a);
            return a;
        }
        // All busy: cut the oldest voice of this clip.
        int oldest = int.MaxValue;
        // With voices 5, 9 and 12 on this clip, 5 is cut and its alias handed on.
        foreach (var (id, v) in _voices) if (v.ClipId == clipId && id < oldest) oldest = id;
        var alias = _voices.TryGetValue(oldest, out var ov) ? ov.Alias : clip.Aliases[0];
        if (oldest != int.MaxValue) Release(oldest);
        return alias;
    }

    private bool InUse(Sound a)
    {
        // Sound is a struct, so aliases are told apart by their audio buffer pointer.
        foreach (var v in _voices.Values) if (v.Alias.Stream.Buffer == a.Stream.Buffer) return true;
        return false;
    }

    private Voice NewVoice(int clipId, Sound alias, bool loop)
    {
        // Pooled objects keep old values, so every field is set again here.
        var v = _spare.Count > 0 ? _spare.Pop() : new Voice();
        v.Id = _nextVoice++;
        v.ClipId = clipId;
        v.Alias = alias;
        v.Loop = loop;
        v.Live = true;
        _voices[v.Id] = v;
        return v;
    }

    public void Stop(VoiceHandle voice)
    {
        if (_voices.ContainsKey(voice.Id)) Release(voice.Id);
    }

    private void Release(int id)
    {
        if (!_voices.Remove(id, out var v)) return;
        if (GetClip(v.ClipId) is { } clip)
        {
            if (clip.Stream) { RL.StopMusicStream(clip.Music); clip.MusicVoice = 0; }
            else RL.StopSound(v.Alias);
        }
        v.Live = false;
        _spare.Push(v);
    }

    public void SetVolume(VoiceHandle voice, float volume)
    {
        if (!_voices.TryGetValue(voice.Id, out var v) || GetClip(v.ClipId) is not { } clip) return;
        float vol = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f;
        if (clip.Stream) RL.SetMusicVolume(clip.Music, vol);
        else RL.SetSoundVolume(v.Alias, vol);
    }

    /// <summary>
    /// An effect that has run out still counts as playing until the next Update retires it.
    /// </summary>
    public bool IsPlaying(VoiceHandle voice) => _voices.ContainsKey(voice.Id);

    public void Update()
    {
        if (!DeviceReady || _voices.Count == 0) return;
        _finished.Clear();
        foreach (var (id, v) in _voices)
        {
            var clip = GetClip(v.ClipId);
            if (clip == null) { _finished.Add(id); continue; }
            if (clip.Stream)
            {
                RL.UpdateMusicStream(clip.Music);
                if (!RL.IsMusicStreamPlaying(clip.Music)) _finished.Add(id);
            }
            else if (!RL.IsSoundPlaying(v.Alias))
            {
                // A looping effect is started again at the first Update that finds it silent, so
                // the gap depends on how often Update runs.
                if (v.Loop) RL.PlaySound(v.Alias);
                else _finished.Add(id);
            }
        }
        foreach (int id in _finished) Release(id);
    }

    private Clip? GetClip(int id) => id > 0 && id < _clips.Count ? _clips[id] : null;

    public void Dispose()
    {
        // Clips are unloaded before the device they were loaded on is closed.
        for (int i = 1; i < _clips.Count; i++)
            if (_clips[i] != null) UnloadClip(new AudioClipHandle(i));
        if (DeviceReady) RL.CloseAudioDevice();
    }
}
