using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace FishTable.Engine.Raylib;

using Raylib_cs;
using RL = Raylib_cs.Raylib;

/// <summary>
/// Opens Raylib's audio device with the sound libraries kept quiet. Without a sound card ALSA prints
/// some forty lines of its own to the terminal while the device is looked for, and Raylib one more; the
/// game says it once, in its own words. The libraries' own reporting is put back once the device is open.
/// </summary>
internal static unsafe class QuietAudioStart
{
    /// <summary>Opens the device; <paramref name="traceLevel"/> is the Raylib log level to go back to.</summary>
    public static bool Open(TraceLogLevel traceLevel)
    {
        var alsa = Hook("libasound.so.2", "snd_lib_error_set_handler");
        var jackError = Hook("libjack.so.0", "jack_set_error_function");
        var jackInfo = Hook("libjack.so.0", "jack_set_info_function");
        if (alsa != null) ((delegate* unmanaged[Cdecl]<nint, int>)alsa)((nint)(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>)&IgnoreAlsa);
        if (jackError != null) ((delegate* unmanaged[Cdecl]<nint, void>)jackError)((nint)(delegate* unmanaged[Cdecl]<nint, void>)&IgnoreJack);
        if (jackInfo != null) ((delegate* unmanaged[Cdecl]<nint, void>)jackInfo)((nint)(delegate* unmanaged[Cdecl]<nint, void>)&IgnoreJack);
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            RL.InitAudioDevice();
            return RL.IsAudioDeviceReady();
        }
        finally
        {
            RL.SetTraceLogLevel(traceLevel);
            // A null handler is each library's own default again.
            if (alsa != null) ((delegate* unmanaged[Cdecl]<nint, int>)alsa)(0);
            if (jackError != null) ((delegate* unmanaged[Cdecl]<nint, void>)jackError)(0);
            if (jackInfo != null) ((delegate* unmanaged[Cdecl]<nint, void>)jackInfo)(0);
        }
    }

    /// <summary>The named function of a library the audio backend loads, or null when it is not installed.</summary>
    private static void* Hook(string library, string function)
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad(library, out nint handle)) return null;
        return NativeLibrary.TryGetExport(handle, function, out nint f) ? (void*)f : null;
    }

    // ALSA's handler is variadic (file, line, function, err, fmt, ...); the trailing arguments are not read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsa(nint file, int line, nint function, int err, nint format) { }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreJack(nint message) { }
}
