using System.Text.Json.Nodes;

namespace Lumen;

/// <summary>One component of a template object: its registered type name and its field values by name, as JSON.</summary>
public sealed class TemplateComponent
{
    public TemplateComponent(string typeName, JsonObject? fields = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        TypeName = typeName;
        Fields = fields ?? [];
    }

    public string TypeName { get; set; }

    /// <summary>Field or property name → value (see the engine README for the value forms).</summary>
    public JsonObject Fields { get; }
}
