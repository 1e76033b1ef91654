namespace Lumen;

/// <summary>Yield this from a frame task to resume after the fixed-step hooks of the next fixed step.</summary>
public sealed class WaitForFixedStep
{
    public static readonly WaitForFixedStep Instance = new();
}
