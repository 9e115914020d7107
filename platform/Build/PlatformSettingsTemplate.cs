using Clinic.Engine;
using Pelo.Platform.Runtime;

namespace Pelo.Build.Runtime;

/// <summary>Sits on a vendor's template next to that vendor's product configurations.</summary>
public sealed class PlatformSettingsTemplate : Behaviour
{
    public Vendor Platform;
}
