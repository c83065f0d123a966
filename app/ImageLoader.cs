using System.Collections;
using System.Globalization;
using FishTable.Engine.Device;
using FishTable.Engine.Rendering;
using FishTable.Engine.Scenes;
using FishTable.Engine.UI;

namespace FishTable.App;

/// <summary>
/// Shows avatars, title badges and downloaded pictures. The built-in avatars ("avatar/img_avatar_n") and
/// badges ("danhhieu/dh_n") are read when the loader is created; pictures come through <see cref="TextureCache"/>,
/// and only from the allowed picture hosts, since other players choose their avatar texts.
/// </summary>
public sealed class ImageLoader : Behaviour
{
    public static ImageLoader? instance;

    public readonly Dictionary<string, Sprite> dictAvatar = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Sprite> dictSprites = new(StringComparer.Ordinal);

    /// <summary>Hosts ("host:port") pictures may come from; by default the local game server.</summary>
    public List<string> allowedPictureHosts = ["127.0.0.1:8088"];

    public IDeviceServices device = new FakeDevice();

    protected override void OnCreate()
    {
        Fill(dictAvatar, "avatar");
        Fill(dictSprites, "danhhieu");
        KeepFirstInstance(ref instance);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private void Fill(Dictionary<string, Sprite> map, string folder)
    {
        foreach (string name in Context.Resources.ListPictures(folder))
        {
            var sprite = Context.Assets.Sprite(name);
            string key = name[(name.LastIndexOf('/') + 1)..];
            if (sprite != null && !map.TryAdd(key, sprite)) Context.Log.Error($"The picture \"{key}\" is twice in \"{folder}\".");
        }
    }

    /// <summary>
    /// An avatar text: empty → built-in avatar 0; a picture address ("facebook" in it) from an allowed host →
    /// downloaded; a whole number (32-bit) → that built-in avatar; anything else leaves the picture as it is.
    /// </summary>
    public void LoadAvatarFromUrl(Image picture, string? url)
    {
        if (string.IsNullOrEmpty(url))
        {
            LoadDefaultAvatar(picture, 0);
            return;
        }
        if (url.Contains("facebook", StringComparison.Ordinal))
        {
            StartRoutine(LoadImageFromUrl(picture, url));
            return;
        }
        if (int.TryParse(url, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)) LoadDefaultAvatar(picture, n);
    }

    /// <summary>An http or https address whose host and port are among <see cref="allowedPictureHosts"/>.</summary>
    public bool IsAllowedPicture(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return false;
        if (uri.UserInfo.Length > 0) return false;
        string authority = uri.Host + ":" + uri.Port.ToString(CultureInfo.InvariantCulture);
        foreach (string host in allowedPictureHosts)
            if (string.Equals(host, authority, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>Built-in avatar (id mod 8, keeping its sign) + 6; "img_avatar_6" when there is no such picture.</summary>
    public void LoadDefaultAvatar(Image picture, int avatarId)
    {
        int k = avatarId % 8 + 6;
        if (dictAvatar.TryGetValue("img_avatar_" + k.ToString(CultureInfo.InvariantCulture), out var s)
            || dictAvatar.TryGetValue("img_avatar_6", out s)) picture.Sprite = s;
    }

    public void LoadDHImage(Image picture, int id)
    {
        if (dictSprites.TryGetValue("dh_" + id.ToString(CultureInfo.InvariantCulture), out var s)
            || dictSprites.TryGetValue("dh_0", out s)) picture.Sprite = s;
    }

    /// <summary>
    /// A timed step the caller starts: with a network, the picture (through the cache) goes on
    /// <paramref name="picture"/>. An address outside the allowed picture hosts is not fetched.
    /// </summary>
    public IEnumerator LoadImageFromUrl(Image picture, string url)
    {
        if (!IsAllowedPicture(url))
        {
            Context.Log.Warning("A picture address outside the allowed picture hosts was not fetched.");
            yield break;
        }
        if (device.Reachability == NetworkReachability.NotReachable)
        {
            Context.Log.Info("No Connection Internet");
            yield break;
        }
        yield return TextureCache.GetTexture(Context, url, sprite =>
        {
            if (sprite != null && picture.IsAlive()) picture.Sprite = sprite;
        });
    }
}
