namespace Engine;

/// <summary>Whether the network can be reached, and how.</summary>
public enum NetworkReachability
{
    /// <summary>No network is up.</summary>
    NotReachable,

    /// <summary>Through the phone's mobile data; the desktop platform never reports it.</summary>
    ReachableViaCarrierDataNetwork,

    /// <summary>Through Wi-Fi or a cable; the desktop platform reports it while any network interface is up.</summary>
    ReachableViaLocalAreaNetwork,
}
