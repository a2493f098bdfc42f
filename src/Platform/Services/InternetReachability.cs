namespace KitLens.Platform.Services;

/// <summary>Whether the internet can be reached, and how. A hint from the network interfaces, not a probe of any server.</summary>
public enum InternetReachability
{
    NotReachable = 0,
    ViaCarrierDataNetwork = 1,
    ViaLocalAreaNetwork = 2,
}
