namespace HostKit.Platform;

/// <summary>Payload of the native message "MicrophoneStatusInfo" (JSON, by key name; missing keys keep the defaults).</summary>
public sealed class MicrophoneStatus
{
    /// <summary>Input level while listening.</summary>
    public int volume = -100;

    /// <summary>Error text when listening failed.</summary>
    public string? error;

    /// <summary>"OK" while listening, "BLOWED" once a blow was detected, anything else on failure.</summary>
    public string? state;
}
