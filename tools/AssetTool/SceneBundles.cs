using System.Text;
using FishTable.AssetTool.Art;

namespace FishTable.AssetTool;

/// <summary>
/// The bundles of the game's scenes: each names the scene it opens in its "bundle.json" and carries at
/// least the scene's background ("{look}/background.png"). The screens' own art joins them as they come.
/// </summary>
public static class SceneBundles
{
    /// <summary>Bundle name, the scene it holds and its background.</summary>
    public static readonly (string Bundle, string Scene, BackdropLook Look)[] All =
    [
        ("scene_login", "Login", SceneBackdropArt.Login),
        ("scene_login_form", "LoginForm", SceneBackdropArt.LoginForm),
        ("scene_lobby", "Lobby", SceneBackdropArt.Lobby),
        ("scene_vazed", "VazEd", SceneBackdropArt.Table),
        ("scene_slot", "Slot", SceneBackdropArt.Slot),
    ];

    public static bool Has(string bundle) => All.Any(b => b.Bundle == bundle);

    /// <summary>The name of a scene bundle's background picture, e.g. "lobby/background".</summary>
    public static string BackgroundOf(string bundle) => All.Single(b => b.Bundle == bundle).Look.Name + "/background";

    public static Dictionary<string, byte[]> Entries(string bundle)
    {
        var (_, scene, look) = All.Single(b => b.Bundle == bundle);
        var entries = new Dictionary<string, byte[]>
        {
            ["bundle.json"] = Encoding.UTF8.GetBytes("{\"scenes\": [\"" + scene + "\"]}\n"),
            [look.Name + "/background.png"] = SceneBackdropArt.Draw(look),
        };
        foreach (var (name, bytes) in LoginArt.Entries(bundle)) entries[name] = bytes;
        foreach (var (name, bytes) in LobbyArt.Entries(bundle)) entries[name] = bytes;
        if (bundle == "scene_slot") foreach (var (name, bytes) in SlotArt.Entries()) entries[name] = bytes;
        return entries;
    }
}
