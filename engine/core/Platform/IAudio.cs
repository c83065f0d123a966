namespace FishTable.Engine.Platform;

/// <summary>
/// What the engine needs from an audio device. Loading bad bytes gives <see cref="AudioClipHandle.None"/>;
/// playing an unknown clip gives <see cref="VoiceHandle.None"/>; nothing here throws for bad handles.
/// A device that cannot open (no sound card) behaves as a silent device.
/// </summary>
public interface IAudio
{
    /// <summary>
    /// Loads a clip from file bytes. <paramref name="stream"/> true for music (decoded while playing,
    /// kept as one voice), false for effects (decoded once, may overlap). The backend keeps its own copy
    /// of <paramref name="data"/> if it needs it later.
    /// </summary>
    AudioClipHandle LoadClip(byte[] data, AudioFormat format, bool stream);

    void UnloadClip(AudioClipHandle clip);

    /// <summary>Starts a clip. Effects may overlap; each call gives a new voice.</summary>
    VoiceHandle Play(AudioClipHandle clip, float volume, bool loop);

    void Stop(VoiceHandle voice);

    void SetVolume(VoiceHandle voice, float volume);

    /// <summary>False once a non-looping voice has finished or was stopped.</summary>
    bool IsPlaying(VoiceHandle voice);

    /// <summary>Called once per frame (feeds music streams, frees finished voices).</summary>
    void Update();
}
