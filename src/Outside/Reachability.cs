using System.Net.NetworkInformation;

namespace RampRider.Outside;

/// <summary>How the machine reaches the internet, in the words the game's checks use.</summary>
public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>The network report. Asked often (every page change), so implementations answer quickly.</summary>
public interface IReachability
{
    NetworkReachability internetReachability { get; }
}

/// <summary>A fixed answer (tests, and the "network.reachable" setting).</summary>
public sealed class FixedReachability : IReachability
{
    public FixedReachability(NetworkReachability value) { internetReachability = value; }
    public FixedReachability(bool reachable) : this(reachable ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable) { }
    public NetworkReachability internetReachability { get; }
}

/// <summary>
/// The operating system's view: reachable when any interface other than loopback is up. The answer
/// is kept for two seconds, since walking the interfaces costs more than a frame can spare.
/// </summary>
public sealed class OsReachability : IReachability
{
    const long KeepMs = 2000;
    long _checkedAt = long.MinValue;
    NetworkReachability _last;

    public NetworkReachability internetReachability
    {
        get
        {
            long now = Environment.TickCount64;
            if (now - _checkedAt < KeepMs) return _last;
            _checkedAt = now;
            _last = Probe();
            return _last;
        }
    }

    static NetworkReachability Probe()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up) continue;
                if (nic.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
                return nic.NetworkInterfaceType is NetworkInterfaceType.Ppp or NetworkInterfaceType.Wman or NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2
                    ? NetworkReachability.ReachableViaCarrierDataNetwork
                    : NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
        catch (NetworkInformationException e)
        {
            Log.Warning($"---- network report unavailable ({e.Message}); taken as not reachable");
        }
        return NetworkReachability.NotReachable;
    }
}
