/*
 * Takes the audio backend through loading, playing, stopping and unloading, on machines with or
 * without a sound device. Loading must give the same results on both; from the first Play on, the
 * expected results depend on DeviceReady.
 */
using FishTable.Engine.Platform;
using FishTable.Engine.Raylib;

namespace FishTable.Tests;

/// <summary>
/// The Raylib audio backend with whatever device this machine has: with none it must stay silent
/// without failing; with one, effects overlap up to the cap and finish, music keeps looping.
/// </summary>
public class AudioTests
{
    private static byte[] Entry(string bundle, string entry) => BuiltAssets.Entry(bundle, entry);

    [Fact]
    public void BadBytesNeverLoadAndGoodClipsPlayOrStaySilent()
    {
        var log = new List<string>();
        using var audio = new RaylibAudio(log.Add);
        // The log must be empty exactly when a device was opened, so a missing device has to be
        // reported.
        Assert.Equal(audio.DeviceReady, log.Count == 0);

        Assert.False(audio.LoadClip([], AudioFormat.Wav, false).IsValid);
        Assert.False(audio.LoadClip(new byte[40], AudioFormat.Wav, false).IsValid);
        Assert.False(audio.LoadClip("RIFF\0\0\0\0WAVEjunkjunk"u8.ToArray(), AudioFormat.Ogg, true).IsValid);
        var click = audio.LoadClip(Entry("ui_common", "sounds/click.wav"), AudioFormat.Wav, false);
        var music = audio.LoadClip(Entry("music", "music/loop.wav"), AudioFormat.Wav, true);
        Assert.True(click.IsValid && music.IsValid);

        // Starts four voices more than the cap; with a device, exactly the cap may still be
        // playing afterwards.
        var voices = Enumerable.Range(0, RaylibAudio.MaxVoicesPerClip + 4).Select(_ => audio.Play(click, 0.2f, false)).ToList();
        // A volume that is not a number must not keep the song from playing.
        var song = audio.Play(music, float.NaN, loop: true);
        if (!audio.DeviceReady)
        {
            Assert.All(voices, v => Assert.False(v.IsValid));
            Assert.False(song.IsValid);
        }
        else
        {
            Assert.Equal(RaylibAudio.MaxVoicesPerClip, voices.Count(audio.IsPlaying));
            Assert.True(audio.IsPlaying(song));
            audio.Stop(song);
            Assert.False(audio.IsPlaying(song));
        }
        // Handles that were never given out, and a second unload of the same clip, must be ignored
        // without an exception.
        audio.SetVolume(new VoiceHandle(12345), 1f);
        audio.Stop(new VoiceHandle(-1));
        audio.UnloadClip(click);
        audio.UnloadClip(click);
        Assert.False(audio.Play(click, 1f, false).IsValid);
        audio.Update();
    }
}
