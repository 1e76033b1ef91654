using System.Text.Json.Nodes;

namespace Lumen;

/// <summary>How templates read and write one value type registered with <see cref="ComponentRegistry.RegisterValue{T}"/>.</summary>
internal sealed class TemplateValueForm(Func<JsonNode?, object?> read, Func<object, JsonNode?> write)
{
    public object? Read(JsonNode? node) => read(node);

    public JsonNode? Write(object value) => write(value);
}
