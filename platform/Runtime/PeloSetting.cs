using System.Text.Json.Serialization;

namespace Pelo.Platform.Runtime;

/// <summary>How the host's settings screen offers a setting. Stored as these numbers.</summary>
public enum PeloSettingType
{
    Toggle = 0,
    String = 1,
    ToggleAlert = 2,
    Unknown = 3,
}

/// <summary>One setting the host's settings screen offers, stored under <see cref="Key"/> in the player preferences.</summary>
[Serializable]
public sealed class PeloSetting
{
    public string? Key;
    public PeloSettingType Type;
    /// <summary>"true" or "false" for the toggle kinds.</summary>
    public string? DefaultValue;

    [JsonConstructor]
    public PeloSetting(string? key, PeloSettingType type, string? defaultValue)
    {
        Key = key;
        Type = type;
        DefaultValue = defaultValue;
    }

    // Product templates in content are filled field by field.
    PeloSetting() { }
}
