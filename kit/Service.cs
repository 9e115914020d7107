using Clinic.Engine;

namespace Pelo.Hubkit;

/// <summary>
/// The cross-promotion download. For now only its results, which the bridge and analytics read;
/// the requests themselves come with the service's own work.
/// </summary>
public class Service : Behaviour
{
    public ServiceConfigData? ConfigData { get; protected set; }
    public ServicePromoData? PromoData { get; protected set; }
    public string? Error { get; protected set; }
    public ServiceState State { get; protected set; }
    public bool IsLoaded => State is ServiceState.Complete or ServiceState.Error;
}
