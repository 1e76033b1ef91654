namespace Lumen;

/// <summary>A waitable that keeps waiting while the condition is true (asked once per frame).</summary>
public sealed class WaitWhile(Func<bool> condition) : IWaitable
{
    public bool KeepWaiting => condition();
}
