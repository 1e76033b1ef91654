namespace Lumen;

/// <summary>Keeps a public field or property of a component out of its template description.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class TemplateIgnoreAttribute : Attribute
{
}
