using System.Numerics;

namespace Lumen;

/// <summary>
/// What the runner reads and writes of one tween every frame, kept side by side in one array so that the per-frame
/// walk reads memory in order and reaches out only to what the tween moves.
/// </summary>
internal struct TweenSlot
{
    public Tween Tween;
    /// <summary>The transform moved, or a float tween's setter; null for other values (the tween applies itself).</summary>
    public object? Subject;
    /// <summary>What the subject's step reads besides the subject itself (a setter's closure), asked for ahead.</summary>
    public object? SubjectData;
    /// <summary>The object whose destruction ends the tween quietly (see <see cref="TweenTargetKind"/>).</summary>
    public object? Target;
    public double Elapsed;
    public double InverseDuration;
    public long CreatedFrame;
    public Vector4 From;
    public Vector4 To;
    public float Delay;
    public float Duration;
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
}

/// <summary>How a tween tells that its target went away; decided when the target is set, not on every step.</summary>
internal enum TweenTargetKind : byte
{
    Other,
    Transform,
    Component,
    SceneObject,
}
