namespace Clinic.Tools.ContentBuilder.Art;

/// <summary>
/// Where a part is in one frame, relative to how it is drawn: a move, a turn and a scale about the
/// part's pivot, an opacity and whether it shows at all.
/// </summary>
public readonly record struct Pose(double X, double Y, double Rotate, double ScaleX, double ScaleY, double Opacity, bool Show)
{
    public static readonly Pose Identity = new(0, 0, 0, 1, 1, 1, true);

    public bool MovesOrTurns => X != 0 || Y != 0 || Rotate != 0 || ScaleX != 1 || ScaleY != 1;

    /// <summary>An animation's offsets on top of a rig's rest pose: moves and turns add, scales and opacity multiply.</summary>
    /// <remarks>Showing is not an offset: when the animation says nothing, the rest pose decides.</remarks>
    public Pose Then(Pose offset, bool? show) => new(
        X + offset.X,
        Y + offset.Y,
        Rotate + offset.Rotate,
        ScaleX * offset.ScaleX,
        ScaleY * offset.ScaleY,
        Opacity * offset.Opacity,
        show ?? Show);
}

/// <summary>The properties one key sets for one part; unset properties leave the part's track alone.</summary>
public sealed record PartKey(double? X, double? Y, double? Rotate, double? ScaleX, double? ScaleY, double? Opacity, bool? Show, int Line)
{
    public bool NeedsPivot => Rotate is not null || ScaleX is not null || ScaleY is not null;
}
