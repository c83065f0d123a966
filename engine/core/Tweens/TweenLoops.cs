namespace FishTable.Engine.Tweens;

/// <summary>How a tween with several loops starts its next pass.</summary>
public enum LoopKind
{
    /// <summary>Every pass runs from the start value to the end value again.</summary>
    Restart,

    /// <summary>Passes alternate: to the end value, back to the start value, and so on.</summary>
    Yoyo,
}
