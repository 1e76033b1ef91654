namespace HostKit.Platform;

/// <summary>Payload of the native message "OnPickImageFinished" (JSON, by key name).</summary>
public sealed class PickImageFinished
{
    /// <summary>File path of the picked picture.</summary>
    public string path = "";
}
