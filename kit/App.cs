namespace Pelo.Hubkit;

/// <summary>One of the maker's apps, as the cross-promotion server lists it and the host checks it.</summary>
public sealed class App
{
    public string? BundleId { get; set; }
    public string? Name { get; set; }
    /// <summary>Filled in by the host: the app is on this device.</summary>
    public bool Installed { get; set; }
    public string? UrlScheme { get; set; }
    public string? CompanyName { get; set; }
}
