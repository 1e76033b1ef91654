using System.Text;
using Lumen;

namespace HostKit.Foundation;

/// <summary>
/// The resources built into the application: text files shipped in the folder "resources/builtin" beside the
/// host's assemblies (copied there by the build from src/HostKit/resources/builtin). A resource name is a
/// "/"-separated relative path without extension; the text resource "pluginmanager_en" is the file
/// "pluginmanager_en.txt". One per engine, so a test can point <see cref="RootFolder"/> elsewhere.
/// </summary>
public sealed class BuiltinResources
{
    public const string FolderName = "resources/builtin";

    public const string TextExtension = ".txt";

    private BuiltinResources(string root) => RootFolder = root;

    public static BuiltinResources For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetService(static _ => new BuiltinResources(Path.Combine(AppContext.BaseDirectory, "resources", "builtin")));
    }

    /// <summary>The folder the resources are read from.</summary>
    public string RootFolder { get; set; }

    /// <summary>The file path of the text resource <paramref name="name"/> (it may not exist).</summary>
    public string TextPath(string name) => Path.Combine(RootFolder, CheckedName(name) + TextExtension);

    /// <summary>The UTF-8 text of the resource, or null when there is no such resource.</summary>
    public string? LoadText(string name)
    {
        var path = TextPath(name);
        return File.Exists(path) ? File.ReadAllText(path, Encoding.UTF8) : null;
    }

    private static string CheckedName(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (Path.IsPathRooted(name) || name.Contains('\\') || name.Contains(':') || name.Split('/').Any(static s => s is "" or "." or ".."))
            throw new ArgumentException($"'{name}' is not a resource name (a relative path of names separated by '/')", nameof(name));
        return name;
    }
}
