/*
 * Tests how avatar texts and picture addresses become sprites through the loader, its built-in
 * pictures and its files on disk. A test places an Image in the scene, calls the loader, steps the
 * host so that pending web answers arrive, then compares the sprite, the request count and the
 * cached file. The fake web and the data folder belong to the ShellHost, so a test starts with no
 * downloaded pictures.
 */
using FishTable.App;
using FishTable.Engine.Device;
using FishTable.Engine.Rendering;
using FishTable.Engine.Scenes;
using FishTable.Engine.UI;

namespace FishTable.Tests;

public sealed class PictureTests : IDisposable
{
    private const string Portrait = "http://pictures.test/facebook/1234/picture?width=200&height=200";
    /// <summary>
    /// Not readonly, because one test replaces the host with one that holds fewer avatars.
    /// </summary>
    private ShellHost _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Read from the static instance at each use, so it follows a host replaced in the middle of a
    /// test.
    /// </summary>
    private ImageLoader Loader => ImageLoader.instance!;

    private Image Picture()
    {
        var n = new Node("Avatar") { SizeDelta = new System.Numerics.Vector2(100, 100) };
        var img = n.AddBehaviour(new Image());
        _s.Host.Add(n);
        return img;
    }

    /// <summary>
    /// Gives null for a number without a picture, so a comparison against it needs that avatar to
    /// be loaded.
    /// </summary>
    private Sprite? Builtin(int k) => Loader.dictAvatar.GetValueOrDefault("img_avatar_" + k);

    /// <summary>
    /// The numbers follow 6 plus the remainder of the text's value by 8: 12 leaves 4 and shows 10.
    /// The remainder keeps its sign, so -1 and -9 both leave -1 and show 5. Text that is not a
    /// plain int, such as one with a leading space, a fraction or too many digits, changes nothing.
    /// </summary>
    public static TheoryData<string?, int> Avatars => new()
    {
        // avatar text, built-in number shown (-1: the picture is left as it was)
        { null, 6 },
        { "", 6 },
        { "0", 6 },
        { "3", 9 },
        { "7", 13 },
        { "12", 10 },
        { "-1", 5 },
        { "-9", 5 },
        { "2147483647", 13 },
        { "99999999999", -1 },
        { "3.5", -1 },
        { " 3", -1 },
        { "abc", -1 },
        { "https://elsewhere.test/avatar.png", -1 },
    };

    [Theory]
    [MemberData(nameof(Avatars))]
    public void AnAvatarTextShowsItsBuiltInPictureOrLeavesThePictureAlone(string? text, int number)
    {
        var img = Picture();
        // No row expects avatar 11, so a picture left alone cannot be mistaken for a chosen one.
        var before = Builtin(11);
        img.Sprite = before;
        Loader.LoadAvatarFromUrl(img, text);
        _s.Host.Step(3);
        Assert.Same(number < 0 ? before : Builtin(number), img.Sprite);
        Assert.Empty(_s.Web.Requests);
    }

    [Fact]
    public void AMissingBuiltInAvatarFallsBackToTheSixth()
    {
        _s.Dispose();
        // With only 6 and 7 loaded, the text -1 asks for number 5, which is absent, and the sixth
        // has to step in.
        _s = new ShellHost(avatars: [6, 7]);
        var img = Picture();
        Loader.LoadAvatarFromUrl(img, "-1");
        Assert.Same(Builtin(6), img.Sprite);
    }

    /// <summary>
    /// Host, port and scheme must all fit, and a user name before the host is refused. An explicit
    /// port 80 passes because it is what plain http means anyway.
    /// </summary>
    public static TheoryData<string, bool> Addresses => new()
    {
        { Portrait, true },
        { "https://pictures.test/facebook/1/picture", false }, // the port differs (443)
        { "http://pictures.test:80/facebook/1/picture", true },
        { "http://evil.test/facebook/1/picture", false },
        { "http://facebook.com.evil.test/x", false },
        { "http://user@pictures.test/facebook/1", false },
        { "file:///etc/facebook", false },
        { "ftp://pictures.test/facebook", false },
        { "facebook", false },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void OnlyAddressesOfTheAllowedPictureHostsAreFetched(string url, bool fetched)
    {
        // Refused addresses get a good answer too, so a count of zero proves that the loader did
        // not ask, not that the download failed.
        _s.Web.Respond(url, ShellHost.Png(200, 200));
        var img = Picture();
        Loader.LoadAvatarFromUrl(img, url);
        _s.Host.Step(4);
        Assert.Equal(fetched ? 1 : 0, _s.Web.CountOf(url));
        Assert.Equal(fetched, img.Sprite != null);
    }

    [Fact]
    public void APictureIsDownloadedOnceAndServedFromItsFileEveryLaterTime()
    {
        _s.Web.Respond(Portrait, ShellHost.Png(200, 200));
        var first = Picture();
        Loader.LoadAvatarFromUrl(first, Portrait);
        _s.Host.Step(4);
        Assert.Equal(new System.Numerics.Vector2(200, 200), first.Sprite!.Size);
        string file = TextureCache.PathOf(Portrait);
        Assert.True(File.Exists(file));
        // The file is named by the hash of its address, which lets a later load find it without
        // any index.
        Assert.Equal(Path.Combine(_s.DataFolder, "download", TextureCache.GetStableHashCode(Portrait) + ".png"), file);
        // No temporary file may remain once the picture is in place.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(file)!, "*.tmp"));

        // A new Image carries no sprite of its own, so what it shows must come from the file,
        // while the request count stays at one.
        var second = Picture();
        Loader.LoadAvatarFromUrl(second, Portrait);
        _s.Host.Step(4);
        Assert.NotNull(second.Sprite);
        Assert.Equal(1, _s.Web.CountOf(Portrait));
    }

    [Fact]
    public void TwoDownloadsOfOneAddressAtOnceBothShowItAndLeaveOneWholeFile()
    {
        // Holding the answers keeps both downloads open together, before either has written the
        // file. The two loads are not merged, hence two requests.
        _s.Web.HoldAnswers = true;
        _s.Web.Respond(Portrait, ShellHost.Png(200, 200));
        var a = Picture();
        var b = Picture();
        Loader.LoadAvatarFromUrl(a, Portrait);
        Loader.LoadAvatarFromUrl(b, Portrait);
        _s.Host.Step(2);
        Assert.Equal(2, _s.Web.CountOf(Portrait));
        _s.Web.Release();
        _s.Host.Step(4);
        Assert.NotNull(a.Sprite);
        Assert.NotNull(b.Sprite);
        string dir = Path.GetDirectoryName(TextureCache.PathOf(Portrait))!;
        // Both downloads end in the same path, and the folder must hold that one complete file
        // with no leftovers.
        Assert.Equal([TextureCache.PathOf(Portrait)], Directory.GetFiles(dir));
        Assert.Equal(ShellHost.Png(200, 200), File.ReadAllBytes(TextureCache.PathOf(Portrait)));
    }

    [Fact]
    public void ACachedFileThatDoesNotDecodeIsDeletedAndFetchedAgain()
    {
        // Planted before the loader is called, so the broken file is met as a cached picture.
        string file = TextureCache.PathOf(Portrait);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]); // half a picture
        _s.Web.Respond(Portrait, ShellHost.Png(64, 64));
        var img = Picture();
        Loader.LoadAvatarFromUrl(img, Portrait);
        _s.Host.Step(4);
        Assert.Equal(1, _s.Web.CountOf(Portrait));
        // The size 64 by 64 can only come from the new download, and the file comparison below
        // shows that the broken bytes were replaced.
        Assert.Equal(new System.Numerics.Vector2(64, 64), img.Sprite!.Size);
        Assert.Equal(ShellHost.Png(64, 64), File.ReadAllBytes(file));
    }

    [Theory]
    [InlineData(404, false)]
    [InlineData(200, true)]
    public void AFailedOrUnreadableDownloadChangesNothingAndIsTriedAgainNextTime(int status, bool garbage)
    {
        // The two rows fail differently: status 200 with a body that is no picture, and status 404
        // with a body that would decode. The second shows that the status counts, not just the
        // bytes.
        if (garbage) _s.Web.Respond(Portrait, "<html>not a picture</html>");
        else _s.Web.Respond(Portrait, ShellHost.Png(10, 10), status);
        var img = Picture();
        var before = Builtin(7);
        img.Sprite = before;
        Loader.LoadAvatarFromUrl(img, Portrait);
        _s.Host.Step(4);
        Assert.Same(before, img.Sprite);
        // Nothing may be stored after a failure, because a kept file would answer the second load
        // and the count would stay at one.
        Assert.False(File.Exists(TextureCache.PathOf(Portrait)));
        Loader.LoadAvatarFromUrl(img, Portrait);
        _s.Host.Step(4);
        Assert.Equal(2, _s.Web.CountOf(Portrait));
    }

    [Fact]
    public void WithoutANetworkNothingIsAskedEvenForACachedPicture()
    {
        // The first load runs while the network is up, so the file exists before the connection is
        // taken away.
        _s.Web.Respond(Portrait, ShellHost.Png(20, 20));
        Loader.LoadAvatarFromUrl(Picture(), Portrait);
        _s.Host.Step(4);
        // The loader has to be given the fake device, or the reachability set on it would not
        // reach the check.
        Loader.device = _s.Device;
        _s.Device.Reachability = NetworkReachability.NotReachable;
        var img = Picture();
        Loader.LoadAvatarFromUrl(img, Portrait);
        _s.Host.Step(4);
        // Even the cached file is not used: the network check comes before the lookup.
        Assert.Null(img.Sprite);
        Assert.Contains(_s.Host.Context.Log.Entries, e => e.Message == "No Connection Internet");
    }

    [Theory]
    [InlineData("abc", 1099313834)]
    [InlineData("", 371857150)]
    [InlineData("a", 372029373)]
    [InlineData("ab", 1093630535)]
    [InlineData("ab\0cd", 1093630535)] // a zero character ends the text
    public void TheStableHashIsTheSameEveryRun(string text, int hash) => Assert.Equal(hash, TextureCache.GetStableHashCode(text));

    [Fact]
    public void TitleBadgesFallBackToThePlainOne()
    {
        var img = Picture();
        Loader.LoadDHImage(img, 42);
        // Number 42 ends at the sprite of number 0 instead of an empty picture.
        Assert.Same(Loader.dictSprites["dh_0"], img.Sprite);
    }
}
