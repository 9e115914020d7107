using Clinic.Engine;
using Pelo.Platform.Runtime;
using EngineRuntime = Clinic.Engine.Runtime;

namespace Pelo.Build.Runtime;

/// <summary>
/// The table of per-vendor templates (content "PlatformSettingsMultiplexer"), indexed by the
/// vendor's number; each template carries that vendor's product configurations.
/// </summary>
public sealed class PlatformSettingsMultiplexer : Behaviour
{
    public const string ResourceName = "PlatformSettingsMultiplexer";

    /// <summary>Entry i belongs to the vendor numbered i; entry 0 (Unknown) is never used.</summary>
    public List<PlatformSettingsTemplate?> templates = new();

    static PlatformSettingsMultiplexer? cached;
    static EngineRuntime? cachedFor;

    /// <summary>Set once the application quits; no instance is handed out from then on.</summary>
    public static bool IsQuitting => EngineRuntime.CurrentOrNull?.App.isQuitting ?? false;

    /// <summary>
    /// The multiplexer of this run, loaded on first use. It stays a template outside the scene,
    /// so scene loads never touch it. A missing resource is an error and nothing is cached.
    /// </summary>
    public static PlatformSettingsMultiplexer? Instance
    {
        get
        {
            if (IsQuitting) return null;
            var rt = EngineRuntime.Current;
            if (cached is not null && ReferenceEquals(cachedFor, rt)) return cached;
            var root = rt.Resources.LoadTemplate(ResourceName)
                ?? throw new InvalidOperationException($"The resource \"{ResourceName}\" is missing.");
            var found = root.GetComponent<PlatformSettingsMultiplexer>()
                ?? throw new InvalidOperationException($"The resource \"{ResourceName}\" has no {nameof(PlatformSettingsMultiplexer)}.");
            cached = found;
            cachedFor = rt;
            return found;
        }
    }

    public PlatformSettingsTemplate? GetTemplate() => GetTemplate(PlatformUtil.ActiveVendor);

    public PlatformSettingsTemplate? GetTemplate(Vendor vendor)
    {
        var i = (int)vendor;
        if (vendor == Vendor.Unknown || i < 0 || i >= templates.Count) return null;
        return templates[i];
    }

    public void SetTemplate(Vendor vendor, PlatformSettingsTemplate? template)
    {
        var i = PlatformUtil.PlatformToInt(vendor);
        if (i < 0) throw new ArgumentOutOfRangeException(nameof(vendor));
        while (templates.Count <= i) templates.Add(null);
        templates[i] = template;
    }

    public T? GetTemplateComponent<T>() where T : class => GetTemplateComponent<T>(PlatformUtil.ActiveVendor);

    public T? GetTemplateComponent<T>(Vendor vendor) where T : class
    {
        var t = GetTemplate(vendor);
        return t == null ? null : t!.gameObject.GetComponent<T>();
    }

    public List<T>? GetTemplateComponents<T>() where T : class => GetTemplateComponents<T>(PlatformUtil.ActiveVendor);

    public List<T>? GetTemplateComponents<T>(Vendor vendor) where T : class
    {
        var t = GetTemplate(vendor);
        return t == null ? null : t!.gameObject.GetComponents<T>();
    }

    /// <summary>The configuration of the platform data's vendor whose id matches the platform data's.</summary>
    public ProductInfo GetProductInfoFromPlatformData(PlatformData data)
    {
        var infos = GetTemplateComponents<ProductInfo>(data.Vendor)
            ?? throw new InvalidOperationException($"There is no platform settings template for vendor {data.Vendor}.");
        foreach (var info in infos)
            if (string.Equals(info.ConfigurationId, data.ConfigurationId, StringComparison.Ordinal)) return info;
        throw new InvalidOperationException("Could not find product info with with config id " + data.ConfigurationId +
            ". Prefabs search: " + infos.Count);
    }
}
