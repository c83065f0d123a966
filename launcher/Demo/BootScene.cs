using System.Collections;
using FishTable.Engine;
using FishTable.Engine.Bundles;
using FishTable.Engine.Scenes;
using FishTable.Engine.UI;

namespace FishTable.Launcher.Demo;

/// <summary>
/// The first scene: fetches the manifest and the demo's bundles through the bundle loader (checked
/// against their hashes, kept in the disk cache), then opens the demo, which only a loaded bundle can open.
/// </summary>
public sealed class BootScene(BundleLoader loader, string baseAddress)
{
    public const string Name = "Boot";

    public static readonly string[] Bundles = ["ui_common", "table_art", "music", "scene_demo"];

    public void Build(SceneBuildContext s)
    {
        var root = new Node("Boot");
        root.Stretch();
        var label = Ui.Text(root, "Đang tải dữ liệu…", 32);
        root.AddBehaviour(new BootLoader { Loader = loader, BaseAddress = baseAddress, Status = label });
        s.Add(root);
    }
}

internal sealed class BootLoader : Behaviour
{
    public BundleLoader Loader = null!;
    public string BaseAddress = "";
    public Label Status = null!;

    protected override void Start() => StartRoutine(Load());

    private IEnumerator Load()
    {
        var manifest = Loader.LoadManifest(BaseAddress);
        yield return manifest;
        if (!Check(manifest)) yield break;
        foreach (string name in BootScene.Bundles)
        {
            var op = Loader.LoadBundle(BaseAddress, name, manifest.Manifest);
            yield return op;
            if (!Check(op)) yield break;
        }
        Context.Scenes.LoadScene(DemoScene.Name);
    }

    private bool Check(BundleDownload op)
    {
        if (op.Error.Length == 0) return true;
        Context.Log.Error(op.Error);
        Status.Text = "Không tải được dữ liệu trò chơi.\n" + op.BundleName;
        return false;
    }
}
