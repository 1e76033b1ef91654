using Lumen;

namespace HostKit.Screen;

/// <summary>A stored listener of an event list: the method named <see cref="method"/> of the components of <see cref="target"/>, reached by a by-name message.</summary>
[TemplateInline]
public sealed class LumenEventCall
{
    public SceneObject? target;

    public string method = "";
}
