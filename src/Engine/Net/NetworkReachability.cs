namespace Ostrand.Engine.Net;

public enum Reachability { NotReachable, ViaCarrier, ViaLocalArea }

/// <summary>Whether the device believes it can reach the network.</summary>
public interface INetworkReachability
{
    Reachability Current { get; }
}

/// <summary>The desktop always reports a local-area connection.</summary>
public sealed class DesktopReachability : INetworkReachability
{
    public Reachability Current => Reachability.ViaLocalArea;
}

/// <summary>A reachability that tests switch.</summary>
public sealed class FixedReachability(Reachability value) : INetworkReachability
{
    public Reachability Current { get; set; } = value;
}

public static class Network
{
    public static INetworkReachability Reachability { get; set; } = new DesktopReachability();
    public static bool Reachable => Reachability.Current != Net.Reachability.NotReachable;
}
