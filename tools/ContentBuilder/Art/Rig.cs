namespace Clinic.Tools.ContentBuilder.Art;

/// <summary>A character: an SVG of parts, a rest pose and the animations that pose the parts frame by frame.</summary>
public sealed class Rig
{
    public required string File { get; init; }

    /// <summary>The anim set's name (file name without ".rig.json").</summary>
    public required string Name { get; init; }

    public required string Atlas { get; init; }

    /// <summary>
    /// Atlas pixels per reference pixel: a treatment scene's close-up draws the same SVG larger
    /// (e.g. 2.2) so it stays sharp when shown pixel for pixel.
    /// </summary>
    public double Scale { get; init; } = 1;

    /// <summary>Touch outlines of every frame (things whose shape changes, as food being bitten), not only the first.</summary>
    public bool OutlineEveryFrame { get; init; }

    public required SvgSource Svg { get; init; }

    /// <summary>The region of the SVG every frame shows, in reference pixels: all frames share one source size.</summary>
    public required ViewBox Canvas { get; init; }

    /// <summary>The character's pivot in SVG units (e.g. between the feet).</summary>
    public required (double X, double Y) Pivot { get; init; }

    /// <summary>Pivots given in the rig; they win over data-pivot in the SVG.</summary>
    public required IReadOnlyDictionary<string, (double X, double Y)> Pivots { get; init; }

    /// <summary>Rest pose per part; parts the rig hides are in here with Show = false.</summary>
    public required IReadOnlyDictionary<string, Pose> Rest { get; init; }

    public required IReadOnlyList<Tint> Tints { get; init; }

    /// <summary>Exact colour swaps for the whole picture, "#rrggbb" to "#rrggbb".</summary>
    public required IReadOnlyDictionary<string, string> Recolor { get; init; }

    public required IReadOnlyList<RigAnimation> Animations { get; init; }

    /// <summary>The part's rest pose; a part the SVG hides rests hidden unless the rig says otherwise.</summary>
    public Pose RestOf(string part) =>
        Rest.TryGetValue(part, out var r) ? r : Pose.Identity with { Show = !Svg.Parts[part].Hidden };

    public (double X, double Y)? PivotOf(string part) =>
        Pivots.TryGetValue(part, out var p) ? p : Svg.Parts.TryGetValue(part, out var sp) ? sp.Pivot : null;
}

/// <summary>
/// Mixes every colour inside the listed parts toward <see cref="Color"/>, except inside the parts
/// <see cref="Except"/> and except the colours <see cref="Keep"/> (the outline stays the house outline).
/// </summary>
public sealed record Tint(IReadOnlyList<string> Parts, IReadOnlyList<string> Except, IReadOnlyList<string> Keep, string Color, double Amount);

public sealed record RigAnimation(string Name, int Fps, bool Loop, int FrameCount, (double X, double Y)? Pivot, IReadOnlyList<RigKey> Keys, int Line);

public sealed record RigKey(int At, Ease Ease, IReadOnlyDictionary<string, PartKey> Parts, int Line);
