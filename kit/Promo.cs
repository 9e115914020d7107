using Clinic.Engine;

namespace Pelo.Hubkit;

/// <summary>The promo tile's content. For now only its preference switch; loading comes with the tile's own work.</summary>
public class Promo : Behaviour
{
    public const string PromoPrefsKey = "cross_promotion_enabled";

    /// <summary>Cross-promotion is wanted: the preference, on when absent.</summary>
    public bool IsEnabled => PlayerPrefs.GetInt(PromoPrefsKey, 1) != 0;
}
