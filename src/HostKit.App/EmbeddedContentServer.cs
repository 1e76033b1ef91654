using HostKit.Serving;
using Lumen;

namespace HostKit.App;

/// <summary>
/// The content server a run gets when neither --server nor the settings name one: the published tree of the sample
/// content, which the app's build writes into <see cref="FolderName"/> beside the streaming assets folder, served on
/// 127.0.0.1 at a free port for as long as the engine lives. So the whole download and update path runs for real
/// from the first start, with nothing else to set up.
/// </summary>
public sealed class EmbeddedContentServer : IDisposable
{
    /// <summary>The published tree's folder, a sibling of the streaming assets folder.</summary>
    public const string FolderName = "PublishedContent";

    private readonly ContentServer _server;

    private EmbeddedContentServer(ContentServer server)
    {
        _server = server;
    }

    public Uri Address => _server.Address;

    /// <summary>The published tree that belongs to the packed content in <paramref name="streamingAssetsPath"/>.</summary>
    public static string FolderFor(string streamingAssetsPath)
    {
        ArgumentNullException.ThrowIfNull(streamingAssetsPath);
        var full = Path.GetFullPath(streamingAssetsPath).TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        return Path.Combine(Path.GetDirectoryName(full) ?? full, FolderName);
    }

    /// <summary>
    /// Starts the server on <paramref name="engine"/> (which stops it when disposed) and returns
    /// <paramref name="settings"/> on it. Without a published tree, or when no loopback port can be had, it logs why
    /// and returns the settings without any content server, so the installed content starts.
    /// </summary>
    public static AppSettingsFile Serve(Engine engine, string streamingAssetsPath, AppSettingsFile settings)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(settings);
        var root = FolderFor(streamingAssetsPath);
        if (!Directory.Exists(root))
        {
            Log.Warning($"[HostKitApp] no content server: the published sample content {root} is missing (the app's build writes it beside the packed content); the installed content starts");
            return settings.WithoutServer();
        }
        ContentServer server;
        try
        {
            server = ContentServer.StartAsync(root, "127.0.0.1", 0, TextWriter.Null).GetAwaiter().GetResult();
        }
        catch (IOException ex)
        {
            Log.Warning($"[HostKitApp] no content server: serving {root} on 127.0.0.1 failed: {ex.Message}; the installed content starts");
            return settings.WithoutServer();
        }
        var embedded = new EmbeddedContentServer(server);
        engine.SetService(embedded);
        Log.Info($"[HostKitApp] content server: serving the published sample content {root} at {server.Address} (no --server and no content servers in the settings)");
        return settings.WithEmbeddedServer(server.Address.ToString());
    }

    public void Dispose() => _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
