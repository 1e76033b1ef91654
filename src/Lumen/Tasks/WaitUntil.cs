namespace Lumen;

/// <summary>A waitable that keeps waiting until the condition is true (asked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition) : IWaitable
{
    public bool KeepWaiting => !condition();
}
