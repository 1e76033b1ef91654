using Lumen;

namespace HostKit.Update;

/// <summary>A file download with progress that a frame task waits on; it reports failure through <see cref="IsError"/> once it stops.</summary>
public abstract class BaseCustomWebRequest : IWaitable, IDisposable
{
    public Action<float>? OnProgress;
    protected bool _isError;

    public abstract bool KeepWaiting { get; }

    public bool IsError => _isError;

    /// <summary>Received share, 0..1.</summary>
    public abstract float Progress { get; }

    public abstract void Dispose();
}
