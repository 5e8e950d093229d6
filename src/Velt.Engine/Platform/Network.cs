using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Velt.Engine;

/// <summary>
/// The machine's network reachability, read from its network interfaces at each call: an interface that
/// is up, not loopback or a tunnel, with an address beyond link-local, reaches the network; a mobile
/// broadband or dial-up one counts as the carrier's network, any other as a local area network.
/// Tests and the runner can force a value (offline, say) and clear it again.
/// </summary>
public static class Network
{
    private static volatile object? s_forced;

    /// <summary>A value every read gives instead of the interfaces' answer; null reads the interfaces again.</summary>
    public static NetworkReachability? ForcedReachability
    {
        get => (NetworkReachability?)s_forced;
        set => s_forced = value;
    }

    public static NetworkReachability Reachability => ForcedReachability ?? FromInterfaces();

    internal static void Reset() => ForcedReachability = null;

    private static NetworkReachability FromInterfaces()
    {
        NetworkInterface[] interfaces;
        try
        {
            interfaces = NetworkInterface.GetAllNetworkInterfaces();
        }
        catch (NetworkInformationException)
        {
            return NetworkReachability.NotReachable;
        }
        var best = NetworkReachability.NotReachable;
        foreach (var networkInterface in interfaces)
        {
            if (!Reaches(networkInterface))
                continue;
            if (!IsCarrier(networkInterface.NetworkInterfaceType))
                return NetworkReachability.ReachableViaLocalAreaNetwork;
            best = NetworkReachability.ReachableViaCarrierDataNetwork;
        }
        return best;
    }

    private static bool Reaches(NetworkInterface networkInterface)
    {
        if (networkInterface.OperationalStatus != OperationalStatus.Up
            || networkInterface.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel)
            return false;
        foreach (var unicast in networkInterface.GetIPProperties().UnicastAddresses)
        {
            var address = unicast.Address;
            if (IPAddress.IsLoopback(address))
                continue;
            if (address.AddressFamily == AddressFamily.InterNetworkV6 && address.IsIPv6LinkLocal)
                continue;
            if (address.AddressFamily == AddressFamily.InterNetwork && address.GetAddressBytes() is [169, 254, ..])
                continue;
            return true;
        }
        return false;
    }

    private static bool IsCarrier(NetworkInterfaceType type) =>
        type is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2 or NetworkInterfaceType.Ppp;
}
