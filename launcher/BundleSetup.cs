/*
 * Reads the manifest from disk, then reads, checks and opens each named bundle in turn. A missing
 * manifest ends the load at once, while a bad bundle is noted and skipped, so the context may hold
 * some bundles even when the returned list has problems. Good bundles are added in the order of
 * the names given.
 */
using System.Security.Cryptography;
using FishTable.AssetTool.Packing;
using FishTable.Engine;
using FishTable.Engine.Bundles;

namespace FishTable.Launcher;

/// <summary>
/// Opens the bundles the first scenes need from "{base}/android/{bundle}", checking each against the
/// manifest's SHA-256 before the engine sees it.
/// </summary>
internal static class BundleSetup
{
    public const string Platform = "android";

    public static readonly string[] DemoBundles = ["ui_common", "table_art", "music", "scene_demo"];

    /// <summary>Loads the bundles into the engine; returns the problems (empty when all went well).</summary>
    public static List<string> Load(EngineContext context, string baseFolder, IEnumerable<string> names)
    {
        var problems = new List<string>();
        string dir = Path.Combine(baseFolder, Platform);
        Dictionary<string, BundleInfo>? manifest = null;
        // The manifest is a file named like its folder, so it is read from "android/android" under
        // the base folder.
        try { manifest = Manifest.Read(File.ReadAllBytes(Path.Combine(dir, Platform))); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problems.Add("manifest: " + e.Message); }
        if (manifest == null)
        {
            // Manifest.Read can give null without throwing; a read error is already in the list
            // and isn't reported twice.
            if (problems.Count == 0) problems.Add("manifest: not a readable manifest in " + dir);
            return problems;
        }
        foreach (string name in names)
        {
            if (!manifest.TryGetValue(name, out var info)) { problems.Add(name + ": not in the manifest"); continue; }
            byte[] bytes;
            try { bytes = File.ReadAllBytes(Path.Combine(dir, name)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problems.Add(name + ": " + e.Message); continue; }
            // A wrong length settles it before any hashing. The text comparison is exact, so the
            // manifest must hold lower-case hex.
            if (bytes.Length != info.Size || Convert.ToHexStringLower(SHA256.HashData(bytes)) != info.Sha256)
            {
                problems.Add(name + ": does not match the manifest's hash");
                continue;
            }
            if (!AssetBundle.TryOpen(name, bytes, out var bundle, out string error)) { problems.Add(error); continue; }
            context.Bundles.Add(bundle);
        }
        return problems;
    }
}
