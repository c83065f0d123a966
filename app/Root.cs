using FishTable.Engine.Scenes;

namespace FishTable.App;

/// <summary>A trivial kept object: it stores itself in <see cref="Instance"/> while it lives.</summary>
public sealed class Root : Behaviour
{
    public static Root? Instance { get; private set; }

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
