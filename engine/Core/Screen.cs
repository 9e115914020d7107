namespace Clinic.Engine;

public enum ScreenOrientation
{
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
    AutoRotation,
}

/// <summary>The screen the game draws on, in pixels. The window backend updates it at scene loads.</summary>
public sealed class ScreenState
{
    public int width { get; set; } = 1280;
    public int height { get; set; } = 720;
    public float dpi { get; set; } = UsualDpi;

    /// <summary>What a screen that does not say its density (dpi 0, as some devices report) is taken to have.</summary>
    public const float UsualDpi = 160;

    /// <summary>The density the touch rules measure with: the screen's own, or <see cref="UsualDpi"/> when it gives none.</summary>
    public float effectiveDpi => dpi > 0 ? dpi : UsualDpi;
    Rect? safe;
    ScreenOrientation? orientation;

    /// <summary>The part of the screen clear of notches and rounded corners (whole screen unless set).</summary>
    public Rect safeArea
    {
        get => safe ?? new Rect(0, 0, width, height);
        set => safe = value;
    }

    public void ClearSafeArea() => safe = null;

    public ScreenOrientation Orientation
    {
        get => orientation ?? (width >= height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait);
        set => orientation = value;
    }

    public bool fullScreen { get; set; }
}

public static class Screen
{
    static ScreenState S => Runtime.Current.Screen;
    public static int width => S.width;
    public static int height => S.height;
    public static float dpi => S.dpi;
    public static float effectiveDpi => S.effectiveDpi;
    public static Rect safeArea => S.safeArea;
    public static ScreenOrientation orientation => S.Orientation;
    public static bool fullScreen => S.fullScreen;
}
