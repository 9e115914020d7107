using System.Text.Json;
using System.Text.Json.Serialization;

namespace Pelo.Hubkit;

/// <summary>The host settings registered at the kit's start, written as the description the host's settings screen receives.</summary>
public static class AndroidSettings
{
    /// <summary>As written in the description (not the numbers of the platform data's setting types).</summary>
    public enum SettingType
    {
        Unknown = 0,
        Toggle = 1,
        String = 2,
        ToggleAlert = 3,
    }

    public class Setting
    {
        public Setting(string name) { Name = name; }

        /// <summary>The preference key the host writes the user's choice under.</summary>
        [JsonPropertyOrder(0)] public string Name { get; }
        [JsonPropertyOrder(1)] public virtual SettingType Type => SettingType.Unknown;
    }

    public class ToggleSetting : Setting
    {
        public ToggleSetting(string name, bool defaultValue) : base(name) { DefaultValue = defaultValue; }
        [JsonPropertyOrder(1)] public override SettingType Type => SettingType.Toggle;
        [JsonPropertyOrder(2)] public bool DefaultValue { get; }
    }

    public class StringSetting : Setting
    {
        public StringSetting(string name, string? defaultValue) : base(name) { DefaultValue = defaultValue; }
        [JsonPropertyOrder(1)] public override SettingType Type => SettingType.String;
        [JsonPropertyOrder(2)] public string? DefaultValue { get; }
    }

    public class ToggleAlertSetting : Setting
    {
        public ToggleAlertSetting(string name, bool defaultValue) : base(name) { DefaultValue = defaultValue; }
        [JsonPropertyOrder(1)] public override SettingType Type => SettingType.ToggleAlert;
        [JsonPropertyOrder(2)] public bool DefaultValue { get; }
    }

    static readonly List<Setting> settings = new();

    public static IReadOnlyList<Setting> All => settings;

    /// <summary>Stores the setting under its name; one of the same name is replaced where it stood.</summary>
    public static void RegisterSetting(Setting setting)
    {
        ArgumentNullException.ThrowIfNull(setting);
        var i = settings.FindIndex(s => s.Name == setting.Name);
        if (i >= 0) settings[i] = setting;
        else settings.Add(setting);
    }

    public static bool IsEmpty() => settings.Count == 0;

    internal static void Clear() => settings.Clear();

    /// <summary>A JSON array of the settings in registration order: "Name", "Type" (number), "DefaultValue".</summary>
    public static string GetSettingsString()
    {
        var text = JsonSerializer.Serialize(settings.Cast<object>().ToList());
        DebugUtil.Log("Settings description: " + text);
        return text;
    }
}
