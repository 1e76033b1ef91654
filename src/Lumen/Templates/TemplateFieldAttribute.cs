namespace Lumen;

/// <summary>Makes a non-public field of a component part of its template description (public fields and properties are by default).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class TemplateFieldAttribute : Attribute
{
}
