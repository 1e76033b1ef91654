namespace Lumen.Tests.Templates.OtherNamespace;

/// <summary>A second component type with a short name used elsewhere, for the registry's ambiguity rule.</summary>
public sealed class Unregistered : Component
{
}
