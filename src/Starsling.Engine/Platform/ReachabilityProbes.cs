using System.Net.NetworkInformation;

namespace Starsling.Engine.Platform;

/// <summary>Ways of telling whether the internet may be reachable.</summary>
public static class ReachabilityProbes
{
    /// <summary>
    /// Reachable through the local network when some network interface other than loopback and tunnels is up;
    /// not reachable otherwise (or when the interfaces cannot be read). It does not prove that a server answers.
    /// </summary>
    public static NetworkReachability LocalInterfaces()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus == OperationalStatus.Up &&
                    nic.NetworkInterfaceType is not (NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel))
                {
                    return NetworkReachability.ReachableViaLocalAreaNetwork;
                }
            }
        }
        catch (NetworkInformationException)
        {
        }

        return NetworkReachability.NotReachable;
    }
}
