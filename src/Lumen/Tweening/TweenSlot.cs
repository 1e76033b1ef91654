using System.Numerics;

namespace Lumen;

/// <summary>
/// What the runner reads and writes of one tween every frame, kept side by side in one array so that the per-frame
/// walk reads memory in order and reaches out only to what the tween moves. What the walk does not read every frame
/// (the tween object, the frame it was made in, its duration) stays out, so that more slots fit a cache line.
/// </summary>
internal struct TweenSlot
{
    /// <summary>The transform moved, a float tween's setter, or for other values the tween itself (it applies itself).</summary>
    public object? Subject;
    /// <summary>What the subject's step reads besides the subject itself (a setter's closure), asked for ahead.</summary>
    public object? SubjectData;
    /// <summary>The object whose destruction ends the tween quietly (see <see cref="TweenTargetKind"/>).</summary>
    public object? Target;
    /// <summary>The runner's clock (scaled or unscaled, as the tween runs) when the tween's time began.</summary>
    public double StartClock;
    /// <summary>1 / duration; infinite for a tween of no duration, so that its progress at once ends it.</summary>
    public double InverseDuration;
    public Vector4 From;
    public Vector4 To;
    public float Delay;
    public Ease Ease;
    public TweenMotion Motion;
    public TweenTargetKind TargetKind;
    public TweenFlags Flags;
}

[Flags]
internal enum TweenFlags : byte
{
    None = 0,
    Done = 1,
    Started = 2,
    Unscaled = 4,
    /// <summary>Not walked yet: its time has not begun, and one made earlier in this frame waits for the next.</summary>
    New = 8,
}

/// <summary>How a tween tells that its target went away; decided when the target is set, not on every step.</summary>
internal enum TweenTargetKind : byte
{
    Other,
    Transform,
    Component,
    SceneObject,
}
