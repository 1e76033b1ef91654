namespace Lumen;

/// <summary>What a suspended frame task is waiting for.</summary>
internal enum TaskWait
{
    None,
    NextFrame,
    Seconds,
    UnscaledSeconds,
    EndOfFrame,
    FixedStep,
    Task,
    Waitable,
}
