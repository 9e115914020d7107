using Clinic.Engine;

namespace Clinic.Host;

/// <summary>
/// Puts the host stand-in into a new engine: with it the engine's platform identity is Android,
/// window or not. The app may install it first with its own settings; otherwise the module does,
/// with the user's folders.
/// </summary>
public sealed class HostModule : IEngineModule
{
    public int Order => -100;

    public void Install(Runtime rt)
    {
        if (rt.Host.Has(HostStandIn.BridgeClass)) return;
        InstallInto(rt, HostSettings.FromEnvironment());
    }

    /// <summary>Installs the stand-in with these settings and returns it.</summary>
    public static HostStandIn InstallInto(Runtime rt, HostSettings settings)
    {
        if (rt.Host.Has(HostStandIn.BridgeClass)) throw new InvalidOperationException("A host is already installed in this engine.");
        var host = new HostStandIn(rt, settings);
        host.Install();
        return host;
    }
}
