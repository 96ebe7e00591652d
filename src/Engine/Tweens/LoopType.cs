namespace Engine.Tweens;

/// <summary>How a tween runs its second and later loops.</summary>
public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,

    /// <summary>Every other loop runs from the end value back to the start value.</summary>
    Yoyo,

    /// <summary>Each loop starts where the last one ended and moves on by the same change.</summary>
    Incremental,
}
