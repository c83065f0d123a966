using System.Numerics;
using FishTable.Engine.Bundles;

namespace FishTable.Launcher.Demo;

/// <summary>Reads a place ("key.x", "key.y", "key.w", "key.h") from the scene's layout numbers.</summary>
internal readonly struct DemoLayoutReader(LayoutNumbers numbers)
{
    public Vector2 At(string key, float x, float y) => numbers.GetVector(key, new Vector2(x, y));

    public Vector2 Size(string key, float w, float h) => new(numbers.Get(key + ".w", w), numbers.Get(key + ".h", h));
}
