namespace Lumen;

/// <summary>
/// A bundle being fetched through a web request and then opened. A frame task waits on it; afterwards either
/// <see cref="Bundle"/> is set or <see cref="Error"/> says why not (the request's error text, or why the bytes are not
/// a bundle). Stopping the waiting task with a chain stop aborts the fetch.
/// </summary>
public sealed class AssetBundleLoad : IWaitable, IStoppable, IDisposable
{
    private readonly AssetLoaderRegistry? _loaders;
    private bool _opened;

    internal AssetBundleLoad(string url, double timeoutSeconds, AssetLoaderRegistry? loaders)
    {
        Url = url;
        _loaders = loaders ?? AssetBundle.DefaultLoaders();
        Request = new WebRequest(url) { TimeoutSeconds = timeoutSeconds };
        Request.Send();
    }

    public string Url { get; }

    public WebRequest Request { get; }

    /// <summary>True once the bundle is open or the load failed.</summary>
    public bool IsDone
    {
        get
        {
            Complete();
            return _opened;
        }
    }

    public AssetBundle? Bundle
    {
        get
        {
            Complete();
            return field;
        }
        private set;
    }

    /// <summary>Why the load failed, or null.</summary>
    public string? Error
    {
        get
        {
            Complete();
            return field;
        }
        private set;
    }

    public float Progress => _opened ? 1f : Request.Progress * 0.99f;

    bool IWaitable.KeepWaiting => !IsDone;

    public void Stop() => Request.Abort();

    /// <summary>Releases the request (the opened bundle stays open).</summary>
    public void Dispose() => Request.Dispose();

    private void Complete()
    {
        if (_opened || !Request.IsDone) return;
        _opened = true;
        if (Request.Error is { } error)
        {
            Error = error;
            return;
        }
        try
        {
            Bundle = AssetBundle.FromBytes(Request.Bytes, BundleNameOf(Url), _loaders);
        }
        catch (AssetBundleException ex)
        {
            Error = ex.Message;
            Log.Warning($"[AssetBundle] {Url}: {ex.Message}");
        }
    }

    private static string BundleNameOf(string url)
    {
        var path = url;
        var cut = path.IndexOfAny(['?', '#']);
        if (cut >= 0) path = path[..cut];
        var slash = path.LastIndexOfAny(['/', '\\']);
        return Uri.UnescapeDataString(slash >= 0 ? path[(slash + 1)..] : path);
    }
}
