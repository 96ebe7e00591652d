namespace Engine;

/// <summary>How the device reaches the network; the numeric values travel to the scripts.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}
