using Lumen;

namespace HostKit.Update;

/// <summary>An in-memory download that a frame task waits on; failure shows in <see cref="isError"/> once it stops.</summary>
public abstract class BaseDownloader : IWaitable, IDisposable
{
    protected bool _isError;

    public abstract bool KeepWaiting { get; }

    public bool isError => _isError;

    public virtual void Dispose() { }
}
