namespace FishTable.Engine.Platform;

/// <summary>A texture owned by the graphics backend. Id 0 means "no texture": a plain white quad.</summary>
public readonly record struct TextureHandle(int Id)
{
    public static TextureHandle None => default;
    public bool IsValid => Id != 0;
}

/// <summary>A font owned by the graphics backend. Id 0 is the backend's default font.</summary>
public readonly record struct FontHandle(int Id)
{
    public static FontHandle Default => default;
}

/// <summary>A loaded sound or music clip owned by the audio backend. Id 0 means "not loaded".</summary>
public readonly record struct AudioClipHandle(int Id)
{
    public static AudioClipHandle None => default;
    public bool IsValid => Id != 0;
}

/// <summary>One playing instance of a clip. Id 0 means "nothing playing".</summary>
public readonly record struct VoiceHandle(int Id)
{
    public static VoiceHandle None => default;
    public bool IsValid => Id != 0;
}

public enum AudioFormat
{
    Wav,
    Ogg,
}
