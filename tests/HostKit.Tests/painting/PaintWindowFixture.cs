using System.Numerics;
using Lumen;
using Lumen.Raylib;

namespace HostKit.Tests.painting;

/// <summary>
/// The one raylib window of this test process (raylib allows a single window), shared by every window test in
/// the collection. Without a display it stays closed and the tests skip with <see cref="SkipReason"/>.
/// </summary>
public sealed class PaintWindowFixture : IDisposable
{
    public const int Width = 320;
    public const int Height = 240;

    public PaintWindowFixture()
    {
        if (!DisplayCheck.IsDisplayAvailable())
        {
            SkipReason = $"window tests need a display ({DisplayCheck.Describe()}); run under Xvfb with DISPLAY set";
            return;
        }
        Window = RaylibWindow.Open(new WindowSettings { Width = Width, Height = Height, Title = "HostKit window tests", Resizable = false, TargetFrameRate = 0 });
    }

    public RaylibWindow? Window { get; }

    public string SkipReason { get; } = "";

    public void Dispose() => Window?.Dispose();
}

/// <summary>Window tests of this process run one at a time on the shared window.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RaylibWindowCollection : ICollectionFixture<PaintWindowFixture>
{
    public const string Name = "RaylibWindow";
}

/// <summary>The painting shaders of the sample content's common bundle, read from the source tree.</summary>
public static class PaintingShaders
{
    public static string ContentFolder
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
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
