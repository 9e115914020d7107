using System.Net.NetworkInformation;

namespace Clinic.Engine;

public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>Facts about the device the game runs on. A host may set them; otherwise the desktop's own are used.</summary>
public sealed class DeviceFacts
{
    public string deviceModel { get; set; } = MachineIdentity.Model() ?? "Desktop";
    public string deviceName { get; set; } = Environment.MachineName;
    public bool supportsAccelerometer { get; set; }
    public bool supportsGyroscope { get; set; }
    public bool supportsLocationService { get; set; }
    public bool supportsVibration { get; set; }

    NetworkReachability? reachability;

    /// <summary>Set by a host; otherwise any network interface that is up counts as a local network.</summary>
    public NetworkReachability internetReachability
    {
        get => reachability ?? (SafeNetworkAvailable() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable);
        set => reachability = value;
    }

    static bool SafeNetworkAvailable()
    {
        try { return NetworkInterface.GetIsNetworkAvailable(); }
        catch (NetworkInformationException) { return false; }
    }
}

/// <summary>The running engine's device facts.</summary>
public static class SystemInfo
{
    static DeviceFacts D => Runtime.Current.Host.Device;
    public static string deviceModel => D.deviceModel;
    public static string deviceName => D.deviceName;
    public static bool supportsAccelerometer => D.supportsAccelerometer;
    public static bool supportsGyroscope => D.supportsGyroscope;
    public static bool supportsLocationService => D.supportsLocationService;
    public static bool supportsVibration => D.supportsVibration;
    public static NetworkReachability internetReachability => D.internetReachability;
}
