namespace Pelo.Hubkit;

/// <summary>The cross-promotion back end.</summary>
public enum ServiceMode
{
    Unknown = 0,
    Local = 1,
    Debug = 2,
    Release = 3,
}

public enum ServiceState
{
    Unknown = 0,
    Loading = 1,
    Complete = 2,
    Error = 3,
}

/// <summary>The app list of the first cross-promotion request.</summary>
public sealed class ServiceConfigData
{
    public List<App> Apps { get; set; } = new();
}

/// <summary>The one promotion for the home-screen tile.</summary>
public sealed class ServicePromoData
{
    public string? ImageUrl { get; set; }
    public string? PageUrl { get; set; }
    public string? CampaignId { get; set; }
    public string? CampaignName { get; set; }
    public string? PromoId { get; set; }
}
