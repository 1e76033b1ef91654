namespace Lumen;

/// <summary>How the device can reach the internet, as far as the network interfaces tell.</summary>
public enum Reachability
{
    /// <summary>No interface that leads anywhere is up.</summary>
    None,

    /// <summary>Through a mobile data link (cellular, point-to-point).</summary>
    CarrierData,

    /// <summary>Through a local-area network: Wi-Fi or cable.</summary>
    LocalAreaNetwork,
}
