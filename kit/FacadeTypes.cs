namespace Pelo.Hubkit;

/// <summary>Insets from the screen's edges, in pixels.</summary>
public readonly record struct EdgeInsets(float Top, float Left, float Bottom, float Right);

public enum DeviceAspectRatioType
{
    Normal = 0,
    ExtraTall = 1,
    ExtraWide = 2,
}

public enum VideoAspectMode
{
    AspectFit = 1,
    AspectFill = 2,
    Fill = 3,
}
