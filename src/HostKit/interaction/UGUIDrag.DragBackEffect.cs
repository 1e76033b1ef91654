namespace HostKit.Interaction;

public partial class UGUIDrag
{
    /// <summary>What <see cref="BackPosition()"/> does with the dragged element (the same members and numbers as for sprites).</summary>
    public enum DragBackEffect
    {
        /// <summary>Same as <see cref="Immediately"/>.</summary>
        None = 0,
        /// <summary>Back under the old parent at the old pose and sibling index, at once.</summary>
        Immediately = 1,
        /// <summary>Animate back to the drag-start position.</summary>
        TweenPosition = 2,
        /// <summary>Jump back, then grow from zero scale.</summary>
        TweenScale = 3,
        /// <summary>Shrink to zero, then destroy.</summary>
        ScaleDestroy = 4,
        /// <summary>Fade out, then destroy.</summary>
        FadeOutDestroy = 5,
        /// <summary>Destroy at once.</summary>
        Destroy = 6,
        /// <summary>Do nothing.</summary>
        Keep = 7,
    }
}
