using FishTable.AssetTool;

namespace FishTable.Tests;

/// <summary>The entries of each bundle, built once for the whole test run.</summary>
internal static class BuiltAssets
{
    private static readonly Dictionary<string, Dictionary<string, byte[]>> s_entries = new();

    public static byte[] Entry(string bundle, string entry)
    {
        lock (s_entries)
        {
            if (!s_entries.TryGetValue(bundle, out var entries)) s_entries[bundle] = entries = AssetBuilder.Entries(bundle);
            return entries[entry];
        }
    }
}
