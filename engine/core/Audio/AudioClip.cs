using FishTable.Engine.Platform;

namespace FishTable.Engine.Audio;

/// <summary>A loaded sound. Streamed clips (music) play as one voice; others may overlap.</summary>
public sealed class AudioClip
{
    public readonly string Name;
    public readonly AudioClipHandle Handle;
    public readonly bool IsStream;

    public AudioClip(string name, AudioClipHandle handle, bool isStream)
    {
        Name = name ?? "";
        Handle = handle;
        IsStream = isStream;
    }

    /// <summary>Loads a clip from WAV or OGG bytes (told apart by their header); null when unreadable.</summary>
    public static AudioClip? FromBytes(string name, byte[] data, IAudio audio, bool stream)
    {
        if (data == null || data.Length < 12) return null;
        AudioFormat format;
        if (data[0] == 'R' && data[1] == 'I' && data[2] == 'F' && data[3] == 'F') format = AudioFormat.Wav;
        else if (data[0] == 'O' && data[1] == 'g' && data[2] == 'g' && data[3] == 'S') format = AudioFormat.Ogg;
        else return null;
        var handle = audio.LoadClip(data, format, stream);
        return handle.IsValid ? new AudioClip(name, handle, stream) : null;
    }

    public override string ToString() => $"AudioClip {Name}";
}
