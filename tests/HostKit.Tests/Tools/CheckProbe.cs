using Lumen;

namespace HostKit.Tests.Tools;

/// <summary>A component for template checks: a number, a text asset and a reference to another object.</summary>
public sealed class CheckProbe : Component
{
    public int count;

    public TextAsset? note;

    public SceneObject? other;
}
