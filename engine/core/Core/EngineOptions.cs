using FishTable.Engine.Resources;

namespace FishTable.Engine;

public sealed class EngineOptions
{
    /// <summary>Rethrow exceptions from hooks, routines and tweens instead of logging them (tests).</summary>
    public bool RethrowErrors;

    /// <summary>Colour of the letterbox bars and of the canvas behind everything.</summary>
    public Color ClearColor = Color.Black;

    /// <summary>At most this many fixed steps run in one frame; the rest of a long stall is dropped.</summary>
    public int MaxFixedStepsPerFrame = 5;

    /// <summary>Built-in resources; by default the "Resources" folder beside the program.</summary>
    public BuiltinResources? Resources;
}
