namespace Lumen;

/// <summary>A template that cannot be read, described or instantiated; the message names the template, the object path and the field.</summary>
public sealed class TemplateException : Exception
{
    public TemplateException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}
