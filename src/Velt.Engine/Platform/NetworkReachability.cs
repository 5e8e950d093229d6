namespace Velt.Engine;

/// <summary>How the device reaches the network; the values are the ones scripts see.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}
