using HostKit.Boot;
using HostKit.ScriptHost.Surface;

namespace HostKit.Tools;

/// <summary>
/// <c>hostkit script-api</c>: writes the script API reference (one Markdown page per class), the Lua language server
/// annotations and the listing of the whole script surface, all from the host's registration.
/// </summary>
public static class ScriptApiCommand
{
    public const string Usage = """
          script-api [--out DIR]
              write the script API reference, the editor annotations (hostkit.lua) and the surface listing
              (surface.txt) from the host's registration into DIR (default: docs/scripting)
        """;

    public static void Run(string? folder, TextWriter output)
    {
        folder ??= Path.Combine("docs", "scripting");
        var changed = ScriptReference.WriteTo(folder, [.. HostTypes.Engine, .. HostTypes.Host], HostTypes.Surface);
        output.WriteLine($"{changed} file(s) of the script API reference changed in {folder}");
    }
}
