/*
 * Finds the source tree by walking up from the test binaries and loads shader JSON from its
 * content folder through the runtime's own loader. The properties keep nothing: each read searches
 * the folders, reads the file and parses it again.
 */
using Lumen;

namespace HostKit.Tests.painting;

/// <summary>The painting shaders of the sample content's common bundle, read from the source tree.</summary>
public static class PaintingShaders
{
    public static string ContentFolder
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                // The solution file marks the root, so the build output may sit at whatever depth
                // below it.
                if (File.Exists(Path.Combine(dir.FullName, "HostKit.sln"))) return Path.Combine(dir.FullName, "content", "mainapp", "bundles", "comm");
            }
            throw new DirectoryNotFoundException("HostKit.sln not found above " + AppContext.BaseDirectory);
        }
    }

    public static Shader Load(string file)
    {
        var bytes = File.ReadAllBytes(Path.Combine(ContentFolder, file));
        return (Shader)PresentationLoaders.LoadShader(bytes, new Dictionary<string, string>(), null);
    }

    public static Shader Paint => Load("painting_paint.shader.json");

    public static Shader Scribble => Load("painting_scribble.shader.json");

    public static Shader Overlay => Load("painting_overlay.shader.json");
}
