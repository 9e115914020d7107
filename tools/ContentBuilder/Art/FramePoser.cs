using System.Globalization;
using System.Xml.Linq;

namespace Clinic.Tools.ContentBuilder.Art;

/// <summary>Writes one frame of a rig as SVG text: the source with every part posed, tinted and shown or hidden.</summary>
public static class FramePoser
{
    private static readonly string[] ColorAttributes = ["fill", "stroke", "stop-color", "color", "style", "flood-color"];

    /// <param name="anim">The animation, or null for the rig's rest pose.</param>
    public static string Write(Rig rig, RigAnimation? anim, int frame)
    {
        var doc = Prepare(rig);
        var byId = doc.Root!.DescendantsAndSelf()
            .Where(e => e.Attribute("id") is not null)
            .ToDictionary(e => (string)e.Attribute("id")!, StringComparer.Ordinal);
        foreach (var (part, pose, pivot) in Poses(rig, anim, frame)) Apply(byId[part], pose, pivot);
        return doc.ToString(SaveOptions.DisableFormatting);
    }

    /// <summary>A copy of the rig's SVG with what every frame shares: tints, colour swaps, and its size.</summary>
    public static XDocument Prepare(Rig rig)
    {
        var doc = new XDocument(rig.Svg.Document);
        var byId = doc.Root!.DescendantsAndSelf()
            .Where(e => e.Attribute("id") is not null)
            .ToDictionary(e => (string)e.Attribute("id")!, StringComparer.Ordinal);

        foreach (var tint in rig.Tints)
        {
            var skip = tint.Except.Select(p => byId[p]).SelectMany(e => e.DescendantsAndSelf()).ToHashSet();
            foreach (var e in tint.Parts.Select(p => byId[p]).SelectMany(e => e.DescendantsAndSelf()).Distinct())
            {
                if (!skip.Contains(e)) Recolor(e, c => tint.Keep.Contains(c) ? c : Colors.Mix(c, tint.Color, tint.Amount));
            }
        }
        if (rig.Recolor.Count > 0)
        {
            foreach (var e in doc.Root.DescendantsAndSelf())
            {
                Recolor(e, c => rig.Recolor.TryGetValue(c, out var to) ? to : c);
            }
        }

        // User units are reference pixels: make the picture exactly the viewBox's size.
        var vb = rig.Svg.ViewBox;
        doc.Root.SetAttributeValue("viewBox", $"{F(vb.X)} {F(vb.Y)} {F(vb.W)} {F(vb.H)}");
        doc.Root.SetAttributeValue("width", F(vb.W));
        doc.Root.SetAttributeValue("height", F(vb.H));
        return doc;
    }

    /// <summary>Every part any pose of the rig moves, shows, hides or fades (the rest pose's and every animation's).</summary>
    public static IReadOnlySet<string> PosedParts(Rig rig)
    {
        var posed = new HashSet<string>(rig.Rest.Keys, StringComparer.Ordinal);
        foreach (var a in rig.Animations)
        {
            foreach (var k in a.Keys) posed.UnionWith(k.Parts.Keys);
        }
        return posed;
    }

    /// <summary>The parts posed in one frame, each with its pose and pivot.</summary>
    public static IEnumerable<(string Part, Pose Pose, (double X, double Y) Pivot)> Poses(Rig rig, RigAnimation? anim, int frame)
    {
        var posed = new HashSet<string>(rig.Rest.Keys, StringComparer.Ordinal);
        if (anim is not null)
        {
            foreach (var k in anim.Keys) posed.UnionWith(k.Parts.Keys);
        }
        foreach (var part in posed)
        {
            var rest = rig.RestOf(part);
            yield return (part, anim is null ? rest : Tween.Sample(anim, part, frame, rest), rig.PivotOf(part) ?? (0, 0));
        }
    }

    internal static void Apply(XElement e, Pose pose, (double X, double Y) pivot)
    {
        if (!pose.Show)
        {
            e.SetAttributeValue("display", "none");
            return;
        }
        if ((string?)e.Attribute("display") == "none")
        {
            e.Attribute("display")!.Remove();
        }
        if (pose.MovesOrTurns)
        {
            e.SetAttributeValue("transform", Transform(pose, pivot, (string?)e.Attribute("transform")));
        }
        if (pose.Opacity < 1)
        {
            e.SetAttributeValue("opacity", Opacity(pose, (string?)e.Attribute("opacity")));
        }
    }

    /// <summary>The posed part's transform: the pose about its pivot, then its own.</summary>
    public static string Transform(Pose pose, (double X, double Y) pivot, string? own)
    {
        var (px, py) = pivot;
        return $"translate({F(pose.X + px)} {F(pose.Y + py)}) rotate({F(pose.Rotate)}) scale({F(pose.ScaleX)} {F(pose.ScaleY)}) translate({F(-px)} {F(-py)}) {own}".TrimEnd();
    }

    /// <summary>The posed part's opacity: its own times the pose's.</summary>
    public static string Opacity(Pose pose, string? own)
    {
        var o = double.TryParse(own, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 1;
        return F(o * pose.Opacity);
    }

    private static void Recolor(XElement e, Func<string, string> map)
    {
        foreach (var name in ColorAttributes)
        {
            if (e.Attribute(name) is { } a) a.Value = Colors.Replace(a.Value, map);
        }
    }

    internal static string F(double v) => Math.Round(v, 4).ToString(CultureInfo.InvariantCulture);
}
