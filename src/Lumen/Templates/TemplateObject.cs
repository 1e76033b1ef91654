/*
 * Holds one node of a template's object tree as plain data, which the describer fills from a live
 * object and the instantiator reads back.
 */
using System.Numerics;

namespace Lumen;

/// <summary>One scene object of a template: its name, active flag, layer, local pose, components and children.</summary>
public sealed class TemplateObject
{
    private int _layer;

    public TemplateObject(string name)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
    }

    public string Name { get; set; }

    public bool Active { get; set; } = true;

    /// <summary>
    /// Accepts 0 and 31; -1 or 32 throws and leaves the old layer in place.
    /// </summary>
    public int Layer
    {
        get => _layer;
        set => _layer = value is >= 0 and <= 31 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "layer must be 0..31");
    }

    public Vector3 Position { get; set; }

    /// <summary>
    /// Set explicitly because a default Quaternion is all zeros, which is no valid rotation.
    /// </summary>
    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    public Vector3 Scale { get; set; } = Vector3.One;

    public List<TemplateComponent> Components { get; } = [];

    public List<TemplateObject> Children { get; } = [];
}
