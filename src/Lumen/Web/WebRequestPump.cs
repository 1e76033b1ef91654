namespace Lumen;

/// <summary>
/// Applies what the network threads received to the engine's running web requests, once per frame at the input
/// point (the first point of the frame), and checks their time-outs on the unscaled clock. One per engine.
/// </summary>
internal sealed class WebRequestPump : IDisposable
{
    private readonly Engine _engine;
    private readonly List<WebRequest> _active = [];

    private WebRequestPump(Engine engine)
    {
        _engine = engine;
        engine.InputPoint += Pump;
    }

    public int ActiveCount => _active.Count;

    public static WebRequestPump For(Engine engine) => engine.GetService(static e => new WebRequestPump(e));

    /// <summary>True when a running request has nothing new for the next frame: its transport thread still works.</summary>
    public bool AnyAwaitingTransport => _active.Exists(static r => r.AwaitsTransport);

    public void Add(WebRequest request) => _active.Add(request);

    public void Remove(WebRequest request) => _active.Remove(request);

    public void Pump()
    {
        if (_active.Count == 0) return;
        var now = _engine.Time.UnscaledTime;
        // A handler may start, abort or dispose requests while this runs, so walk a copy.
        foreach (var r in _active.ToArray())
        {
            try { r.Pump(now); }
            catch (Exception ex)
            {
                Log.Exception(ex, $"[WebRequest] {r.Url}");
                r.FailFromHandler(ex);
            }
        }
        _active.RemoveAll(static r => r.IsDone);
    }

    public void Dispose()
    {
        _engine.InputPoint -= Pump;
        foreach (var r in _active.ToArray()) r.Dispose();
        _active.Clear();
    }
}
