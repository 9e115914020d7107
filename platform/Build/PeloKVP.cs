namespace Pelo.Build.Runtime;

/// <summary>A free key/value setting of a product configuration.</summary>
[Serializable]
public sealed class PeloKVP
{
    public string Key = "";
    public string Value = "";
}
