using System.Collections;
using FishTable.Engine;
using FishTable.Engine.Rendering;
using FishTable.Engine.Scenes;
using FishTable.Engine.Storage;
using FishTable.Engine.Web;

namespace FishTable.App;

/// <summary>
/// Download-once cache of pictures: each address is kept as a PNG file in the "download" folder of the data
/// folder, named by <see cref="GetStableHashCode"/> of the address, and served from there on every later
/// request; files never expire. A file is written whole (temporary file, then rename), so a crash or two
/// downloads of one address never leave half a picture behind.
/// </summary>
public static class TextureCache
{
    /// <summary>The persistent data folder; the host sets it.</summary>
    public static string dataFolder = DataFolder.Default();

    /// <summary>Downloads pictures; the host sets it.</summary>
    public static IWebClient? web;

    public static string PathOf(string url) =>
        Path.Combine(dataFolder, "download", GetStableHashCode(url ?? "").ToString(System.Globalization.CultureInfo.InvariantCulture) + ".png");

    /// <summary>
    /// A timed step: the cached picture (one frame later), or the download stored and then handed over; an
    /// empty result at once when the download fails. A cached file that does not decode is deleted and fetched again.
    /// </summary>
    public static IEnumerator GetTexture(EngineContext context, string url, Action<Sprite?> callback)
    {
        string path = PathOf(url);
        byte[]? cached = ReadFile(path);
        if (cached != null)
        {
            var sprite = Sprite.FromPng(url, cached, context.Platform.Graphics);
            if (sprite != null)
            {
                yield return null;
                callback(sprite);
                yield break;
            }
            context.Log.Warning("A cached picture did not decode and was deleted: " + path);
            TryDelete(path);
        }
        if (web == null)
        {
            context.Log.Error("Pictures cannot be downloaded: no web client is set (TextureCache.web).");
            callback(null);
            yield break;
        }
        var request = web.Get(url);
        yield return request;
        if (!request.IsSuccess || request.StatusCode is < 200 or >= 300)
        {
            callback(null);
            yield break;
        }
        var picture = Sprite.FromPng(url, request.Bytes, context.Platform.Graphics);
        if (picture == null)
        {
            context.Log.Warning("A downloaded picture is not a PNG picture; it is not kept.");
            callback(null);
            yield break;
        }
        try
        {
            AtomicFile.Write(path, request.Bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            context.Log.Warning("A downloaded picture could not be kept: " + e.Message);
        }
        yield return null;
        callback(picture);
    }

    /// <summary>Starts <see cref="GetTexture(EngineContext, string, Action{Sprite})"/> on <paramref name="runner"/>.</summary>
    public static void GetTexture(Behaviour runner, string url, Action<Sprite?> callback) =>
        runner.StartRoutine(GetTexture(runner.Context, url, callback));

    /// <summary>
    /// A 32-bit hash that every run computes alike: characters at even places feed one sum, at odd places the
    /// other; a zero character ends the text. "abc" gives 1099313834.
    /// </summary>
    public static int GetStableHashCode(string str)
    {
        unchecked
        {
            int h1 = 5381, h2 = 5381;
            for (int i = 0; i < str.Length && str[i] != '\0'; i += 2)
            {
                h1 = (h1 * 33) ^ str[i];
                if (i == str.Length - 1 || str[i + 1] == '\0') break;
                h2 = (h2 * 33) ^ str[i + 1];
            }
            return h1 + h2 * 1566083941;
        }
    }

    private static byte[]? ReadFile(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
