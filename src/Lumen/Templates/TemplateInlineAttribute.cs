namespace Lumen;

/// <summary>
/// Marks a class whose values templates write inline, as a JSON object of its members by name (the same members and
/// forms as a component's fields, references to template objects included), instead of naming an asset. The class
/// needs a public parameterless constructor; the field's declared type says what is made, never the content.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class TemplateInlineAttribute : Attribute
{
}
