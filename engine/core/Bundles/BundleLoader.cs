using FishTable.Engine.Web;

namespace FishTable.Engine.Bundles;

/// <summary>A bundle or manifest download. Done with an empty <see cref="Error"/> and a bundle (or manifest) on success.</summary>
public sealed class BundleDownload : IAsyncOperation
{
    internal WebRequest? Request;

    public readonly string Address;
    public readonly string BundleName;

    internal BundleDownload(string address, string bundleName)
    {
        Address = address;
        BundleName = bundleName;
    }

    public bool IsDone { get; private set; }
    public float Progress => IsDone ? 1f : Request?.Progress ?? 0f;
    public string Error { get; private set; } = "";
    public AssetBundle? Bundle { get; private set; }
    public BundleManifest? Manifest { get; private set; }

    /// <summary>True when the bundle came from the disk cache without a download.</summary>
    public bool FromCache { get; private set; }

    public event Action<BundleDownload>? Completed;

    internal void Succeed(AssetBundle? bundle, BundleManifest? manifest, bool fromCache)
    {
        Bundle = bundle;
        Manifest = manifest;
        FromCache = fromCache;
        IsDone = true;
        Completed?.Invoke(this);
    }

    internal void Fail(string error)
    {
        Error = string.IsNullOrEmpty(error) ? "download failed" : error;
        IsDone = true;
        Completed?.Invoke(this);
    }
}

/// <summary>
/// Fetches the manifest and the bundles at "{base}/{platform}/{bundle}" (platform "android"). The base may
/// be an http(s) address, a local folder or a file:// URL. A bundle listed in the manifest is taken from
/// the disk cache when a file with its hash is there; otherwise it is downloaded, its SHA-256 checked
/// against the manifest (a mismatch fails and caches nothing) and cached. Loaded bundles are added to
/// <see cref="Loaded"/> so that their scenes can open.
/// </summary>
public sealed class BundleLoader
{
    public const string Platform = "android";

    private readonly IWebClient _web;
    private readonly BundleCache _cache;
    public readonly LoadedBundles Loaded;

    public BundleLoader(IWebClient web, BundleCache cache, LoadedBundles loaded)
    {
        _web = web;
        _cache = cache;
        Loaded = loaded;
    }

    public static string AddressOf(string baseAddress, string bundleName) =>
        string.Format("{0}/{1}/{2}", baseAddress, Platform, bundleName);

    /// <summary>Downloads the manifest (never cached).</summary>
    public BundleDownload LoadManifest(string baseAddress)
    {
        var op = new BundleDownload(AddressOf(baseAddress, Platform), Platform);
        op.Request = _web.Get(op.Address);
        op.Request.Completed += r =>
        {
            if (!r.IsSuccess)
            {
                op.Fail($"Manifest download from {op.Address} failed: {r.Error}");
                return;
            }
            if (!BundleManifest.TryParse(r.Bytes, out var manifest, out var error))
            {
                op.Fail(error);
                return;
            }
            op.Succeed(null, manifest, false);
        };
        return op;
    }

    /// <summary>Loads a bundle of the manifest: from the cache when its hash is there, else downloaded and checked.</summary>
    public BundleDownload LoadBundle(string baseAddress, string bundleName, BundleManifest? manifest)
    {
        var op = new BundleDownload(AddressOf(baseAddress, bundleName), bundleName);
        if (manifest == null || !manifest.TryGet(bundleName, out var entry))
        {
            op.Fail(manifest == null
                ? $"Bundle \"{bundleName}\" cannot load: the manifest is not loaded."
                : $"Bundle \"{bundleName}\" is not in the manifest.");
            return op;
        }
        var cached = _cache.TryRead(entry.Sha256);
        if (cached != null)
        {
            Open(op, cached, fromCache: true);
            return op;
        }
        op.Request = _web.Get(op.Address);
        op.Request.Completed += r =>
        {
            if (!r.IsSuccess)
            {
                op.Fail($"Bundle download from {op.Address} failed: {r.Error}");
                return;
            }
            var hash = BundleCache.HashOf(r.Bytes);
            if (hash != entry.Sha256)
            {
                op.Fail($"Bundle \"{bundleName}\" from {op.Address} does not match the manifest (sha256 {hash}, expected {entry.Sha256}).");
                return;
            }
            _cache.StoreHashed(hash, r.Bytes);
            Open(op, r.Bytes, fromCache: false);
        };
        return op;
    }

    private void Open(BundleDownload op, byte[] bytes, bool fromCache)
    {
        if (!AssetBundle.TryOpen(op.BundleName, bytes, out var bundle, out var error))
        {
            op.Fail(error);
            return;
        }
        Loaded.Add(bundle);
        op.Succeed(bundle, null, fromCache);
    }
}
