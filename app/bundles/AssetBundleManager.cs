using System.Collections;
using FishTable.Engine;
using FishTable.Engine.Bundles;
using FishTable.Engine.Routines;
using FishTable.Engine.Scenes;

namespace FishTable.App;

/// <summary>
/// Downloads the manifest once and the scene bundles through the engine's bundle loader, shares a download
/// between every caller of one address, keeps each loaded bundle for the rest of the process and opens the
/// scenes in them. Lives on a node of the first scene that is kept across scene loads; <see cref="Instance"/>
/// is the newest manager.
///
/// A failed download is forgotten, so the next load of that bundle tries again, and the caller hears of it
/// through its failure callback. One scene load is current at a time: asking again for the scene that is
/// being loaded does nothing, and asking for another one supersedes it (the older load ends without
/// opening its scene and without calling any of its callbacks).
/// </summary>
public sealed class AssetBundleManager : Behaviour, ISceneLoader
{
    public const string InitFailure = "Init failure! can't download assetBundle.";

    /// <summary>Kept for the bundle folder's name on disk; nothing reads it.</summary>
    public static readonly string assetBundleDirectory = "AssetBundles";

    /// <summary>The manager most recently created; cleared when that manager is destroyed.</summary>
    public static AssetBundleManager? Instance { get; private set; }

    /// <summary>Base address of the bundles ("{base}/android/{bundle}").</summary>
    public string baseAssetUrl = "";

    /// <summary>The engine's loader (downloads, SHA-256 checks against the manifest, disk cache).</summary>
    public BundleLoader Loader = null!;

    /// <summary>The manifest loaded by <see cref="Init"/>; null until then or while its download fails.</summary>
    public BundleManifest? assetBundleManifest;

    private readonly Dictionary<string, BundleDownload> downloaders = new(StringComparer.Ordinal);
    private int loadNumber;
    private string? loadingScene;
    private Routine? loadRoutine;

    /// <summary>Running or finished downloads by address (failed ones are dropped).</summary>
    public IReadOnlyDictionary<string, BundleDownload> Downloaders => downloaders;

    /// <summary>The scene of the current load, or null when none is under way.</summary>
    public string? LoadingScene => loadRoutine is { IsDone: false } ? loadingScene : null;

    public static string GetTargetPlatformAssetBundleName() => BundleLoader.Platform;

    public string AddressOf(string bundleName) => BundleLoader.AddressOf(baseAssetUrl, bundleName);

    protected override void OnCreate()
    {
        Instance = this;
        Context.Scenes.KeepAcrossLoads(Node);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>
    /// Loads the manifest; <paramref name="callback"/> gets "" once it is in <see cref="assetBundleManifest"/>,
    /// or <see cref="InitFailure"/>. A manifest already loaded is reused.
    /// </summary>
    public void Init(Action<string>? callback) => StartRoutine(InitSteps(callback));

    private IEnumerator InitSteps(Action<string>? callback)
    {
        if (assetBundleManifest == null)
        {
            var result = new Fetched();
            yield return Fetch(GetTargetPlatformAssetBundleName(), isManifest: true, null, result);
        }
        callback?.Invoke(assetBundleManifest != null ? "" : InitFailure);
    }

    /// <summary>Forgets the manifest, so the next <see cref="Init"/> downloads it again (a fresh start of the gate).</summary>
    public void ForgetManifest()
    {
        string address = AddressOf(GetTargetPlatformAssetBundleName());
        if (downloaders.TryGetValue(address, out var op) && op.IsDone) downloaders.Remove(address);
        assetBundleManifest = null;
    }

    /// <summary>A timed step that downloads one bundle (or the manifest); <paramref name="onFinished"/> gets the bundle or null.</summary>
    public IEnumerator LoadAssetBundle(string bundleName, bool isLoadingAssetBundleManifest, Action<float>? onUpdateProgress, Action<AssetBundle?>? onFinished)
    {
        var result = new Fetched();
        yield return Fetch(bundleName, isLoadingAssetBundleManifest, onUpdateProgress, result);
        if (result.Error.Length == 0) onUpdateProgress?.Invoke(1f);
        onFinished?.Invoke(result.Bundle);
    }

    /// <summary>The bundle of a finished download of that bundle's address, or null.</summary>
    public AssetBundle? GetLoadedAssetBundle(string bundleName) =>
        downloaders.TryGetValue(AddressOf(bundleName), out var op) && op.IsDone && op.Error.Length == 0 ? op.Bundle : null;

    public void LoadLevelAsync(string bundleName, string sceneName, Action<float>? onUpdateProgress,
        Action<float>? onLoadSceneProgress, Action? onFinished, Action<string>? onFailed)
    {
        if (LoadingScene != null && LoadingScene == sceneName) return;
        int number = ++loadNumber;
        loadingScene = sceneName;
        loadRoutine = StartRoutine(LoadLevel(number, bundleName ?? "", sceneName ?? "", onUpdateProgress, onLoadSceneProgress, onFinished, onFailed));
    }

    private IEnumerator LoadLevel(int number, string bundleName, string sceneName, Action<float>? onUpdateProgress,
        Action<float>? onLoadSceneProgress, Action? onFinished, Action<string>? onFailed)
    {
        var result = new Fetched { Current = () => number == loadNumber };
        yield return Fetch(bundleName, isManifest: false, onUpdateProgress, result);
        if (number != loadNumber) yield break;
        onUpdateProgress?.Invoke(1f);

        if (result.Bundle == null)
        {
            Fail(number, result.Error, onFailed);
            yield break;
        }
        if (result.Bundle.Scenes.Count == 0)
        {
            Drop(AddressOf(bundleName), result.Download);
            string reason = $"Bundle \"{bundleName}\" holds no scene.";
            Context.Log.Error(reason);
            Fail(number, reason, onFailed);
            yield break;
        }

        var open = Context.Scenes.LoadScene(sceneName);
        while (!open.IsDone)
        {
            onLoadSceneProgress?.Invoke(open.Progress);
            yield return null;
        }
        if (number != loadNumber) yield break;
        if (open.Error.Length > 0)
        {
            Fail(number, open.Error, onFailed); // the scene manager has logged why
            yield break;
        }
        loadingScene = null;
        onLoadSceneProgress?.Invoke(1f);
        onFinished?.Invoke();
    }

    private void Fail(int number, string reason, Action<string>? onFailed)
    {
        if (number != loadNumber) return;
        loadingScene = null;
        onFailed?.Invoke(reason);
    }

    private sealed class Fetched
    {
        public AssetBundle? Bundle;
        public BundleDownload? Download;
        public string Error = "";

        /// <summary>False once the load that asked has been superseded: progress is no longer reported.</summary>
        public Func<bool> Current = static () => true;
    }

    /// <summary>
    /// Joins the download of the bundle's address, or starts one, and waits for it, reporting its progress
    /// below 1 (the caller reports the end). A finished download is used at once; a failed one is dropped
    /// (here or by whoever sees it fail first) so the next asks anew.
    /// </summary>
    private IEnumerator Fetch(string bundleName, bool isManifest, Action<float>? onUpdateProgress, Fetched result)
    {
        string address = AddressOf(bundleName);
        if (downloaders.TryGetValue(address, out var op) && op.IsDone && op.Error.Length > 0) Drop(address, op);
        if (!downloaders.TryGetValue(address, out op))
        {
            op = isManifest ? Loader.LoadManifest(baseAssetUrl) : Loader.LoadBundle(baseAssetUrl, bundleName, assetBundleManifest);
            downloaders[address] = op;
        }
        result.Download = op;
        while (!op.IsDone)
        {
            if (result.Current()) onUpdateProgress?.Invoke(op.Progress);
            yield return null;
        }
        if (op.Error.Length > 0)
        {
            Drop(address, op);
            result.Error = op.Error;
            yield break;
        }
        if (isManifest) assetBundleManifest = op.Manifest;
        result.Bundle = op.Bundle;
    }

    /// <summary>Forgets a download of <paramref name="address"/> (once: a shared failure is logged by whoever drops it).</summary>
    private void Drop(string address, BundleDownload? op)
    {
        if (op == null || !downloaders.TryGetValue(address, out var current) || !ReferenceEquals(current, op)) return;
        downloaders.Remove(address);
        if (op.Error.Length > 0) Context.Log.Error(op.Error);
    }
}
