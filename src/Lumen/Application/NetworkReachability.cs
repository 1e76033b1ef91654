namespace Lumen;

/// <summary>How the device can reach the internet, as far as the network interfaces tell.</summary>
public enum NetworkReachability
{
    NotReachable,

    /// <summary>Through a mobile data link (cellular, point-to-point).</summary>
    ViaCarrierDataNetwork,

    /// <summary>Through a local-area network: Wi-Fi or cable.</summary>
    ViaLocalAreaNetwork,
}
