namespace Clinic.Engine;

/// <summary>The four swipe directions (flags, as gesture libraries number them).</summary>
[Flags]
public enum SwipeDirection
{
    None = 0,
    Right = 1,
    Left = 2,
    Up = 4,
    Down = 8,
}
