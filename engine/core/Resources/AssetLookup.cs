/*
 * Resolves asset names through a fallback chain in which each public lookup returns the first
 * non-null hit. Bundles are asked on every call, ahead of the built-in cache, so a bundle loaded
 * later can override a built-in asset that was already handed out. Built-in pictures and sounds
 * are kept here after the first try, while built-in texts are read again each time. A miss in the
 * whole chain ends in Warn, which remembers what it has reported.
 */
using FishTable.Engine.Audio;
using FishTable.Engine.Bundles;
using FishTable.Engine.Rendering;

namespace FishTable.Engine.Resources;

/// <summary>
/// Finds pictures, sounds and texts by name: first in a preferred bundle, then in every loaded bundle
/// (newest first), then among the built-in resources (pictures, sounds and texts). Missing assets give null and one warning each.
/// </summary>
public sealed class AssetLookup
{
    private readonly EngineContext _context;
    /// <summary>
    /// A null value records a failed load, so a missing picture is tried on disk once; a file added
    /// later under that name is not noticed by this instance.
    /// </summary>
    private readonly Dictionary<string, Sprite?> _builtinSprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip?> _builtinClips = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    internal AssetLookup(EngineContext context)
    {
        _context = context;
    }

    public Sprite? Sprite(string name, AssetBundle? preferred = null)
    {
        var graphics = _context.Platform.Graphics;
        var s = preferred?.GetSprite(name, graphics);
        if (s != null) return s;
        var all = _context.Bundles.All;
        for (int i = all.Count - 1; i >= 0; i--)
        {
            if (all[i] == preferred) continue;
            s = all[i].GetSprite(name, graphics);
            if (s != null) return s;
        }
        if (!_builtinSprites.TryGetValue(name, out s))
        {
            var bytes = _context.Resources.LoadPictureBytes(name);
            s = bytes == null ? null : Rendering.Sprite.FromPng(name, bytes, graphics);
            _builtinSprites[name] = s;
        }
        if (s == null) Warn("picture", name);
        return s;
    }

    public AudioClip? Sound(string name, bool stream = false, AssetBundle? preferred = null)
    {
        var audio = _context.Platform.Audio;
        var c = preferred?.GetClip(name, audio, stream);
        if (c != null) return c;
        var all = _context.Bundles.All;
        for (int i = all.Count - 1; i >= 0; i--)
        {
            if (all[i] == preferred) continue;
            c = all[i].GetClip(name, audio, stream);
            if (c != null) return c;
        }
        // The stream flag is part of the key because the clip is built with it: "click" is cached
        // as "clip:click" or "stream:click", and neither entry answers for the other.
        string key = (stream ? "stream:" : "clip:") + name;
        if (!_builtinClips.TryGetValue(key, out c))
        {
            var bytes = _context.Resources.LoadSoundBytes(name);
            c = bytes == null ? null : AudioClip.FromBytes(name, bytes, audio, stream);
            _builtinClips[key] = c;
        }
        if (c != null) return c;
        Warn("sound", name);
        return null;
    }

    public string? Text(string name, AssetBundle? preferred = null)
    {
        var t = preferred?.GetText(name);
        if (t != null) return t;
        var all = _context.Bundles.All;
        for (int i = all.Count - 1; i >= 0; i--)
        {
            t = all[i].GetText(name);
            if (t != null) return t;
        }
        t = _context.Resources.LoadText(name);
        if (t == null) Warn("text", name);
        return t;
    }

    private void Warn(string kind, string name)
    {
        // Add returns false for a pair already seen, so a lookup repeated every frame logs once.
        // With the kind in the key, a missing picture does not silence a missing sound of the same
        // name.
        if (_warned.Add(kind + ":" + name)) _context.Log.Warning($"No {kind} named \"{name}\" in the loaded bundles or the built-in resources.");
    }
}
