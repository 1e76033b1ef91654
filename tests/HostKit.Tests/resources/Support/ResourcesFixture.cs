using HostKit.Foundation;
using Lumen;

namespace HostKit.Tests.Resources.Support;

/// <summary>
/// An engine whose four application folders and built-in resources folder live in a fresh temporary directory, with
/// helpers to put files there and to step the engine until something happened.
/// </summary>
public sealed class ResourcesFixture : IDisposable
{
    public ResourcesFixture()
    {
        Root = Directory.CreateTempSubdirectory("hostkit-resources-").FullName;
        Engine = new Engine();
        App = Lumen.Application.Install(Engine, ApplicationSettings.InFolder(Root));
        Directory.CreateDirectory(App.StreamingAssetsPath);
        BuiltinFolder = Path.Combine(Root, "builtin");
        Directory.CreateDirectory(BuiltinFolder);
        BuiltinResources.For(Engine).RootFolder = BuiltinFolder;
    }

    public string Root { get; }

    public Engine Engine { get; }

    public Lumen.Application App { get; }

    public string BuiltinFolder { get; }

    public string Streaming => App.StreamingAssetsPath;

    public string Persistent => App.PersistentDataPath;

    public string Cache => App.TemporaryCachePath;

    /// <summary>Writes a file under <paramref name="folder"/> (folders made as needed) and returns its path.</summary>
    public static string Put(string folder, string relative, byte[] bytes)
    {
        var path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public static string Put(string folder, string relative, string text) => Put(folder, relative, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Steps frames of 1/60 s until <paramref name="done"/> holds (a real file or socket thread may be involved). The
    /// bound is generous real time, not a frame count: a loaded machine answers later, not in fewer frames.
    /// </summary>
    public void StepUntil(Func<bool> done, string what, double boundSeconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(boundSeconds);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("still waiting for " + what);
            Engine.StepSettled(1f / 60f, TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(1));
        }
    }

    public void Frames(int n) => Engine.StepFrames(n, 1f / 60f);

    public void Dispose()
    {
        Engine.Dispose();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
