/*
 * Works on a copy of the rig's document, so one rig can be written for many frames. The order
 * counts: tints first, then the rig's colour swaps over the tinted result, then the poses, and
 * last the picture's size. Parts are found by id, so a duplicate id, or a part name without an
 * element, throws.
 */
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
        var doc = new XDocument(rig.Svg.Document);
        var byId = doc.Root!.DescendantsAndSelf()
            .Where(e => e.Attribute("id") is not null)
            .ToDictionary(e => (string)e.Attribute("id")!, StringComparer.Ordinal);

        foreach (var tint in rig.Tints)
        {
            var skip = tint.Except.Select(p => byId[p]).SelectMany(e => e.DescendantsAndSelf()).ToHashSet();
            // Distinct keeps an element nested in two listed parts from being mixed twice: black
            // going halfway to white gives #808080, and a second pass would give #c0c0c0.
            foreach (var e in tint.Parts.Select(p => byId[p]).SelectMany(e => e.DescendantsAndSelf()).Distinct())
            {
                if (!skip.Contains(e)) Recolor(e, c => tint.Keep.Contains(c) ? c : Colors.Mix(c, tint.Color, tint.Amount));
            }
        }
        if (rig.Recolor.Count > 0)
        {
            foreach (var e in doc.Root.DescendantsAndSelf())
            {
                // Keys are matched against colours as they stand after tinting, in the form
                // "#rrggbb" with lower-case digits.
                Recolor(e, c => rig.Recolor.TryGetValue(c, out var to) ? to : c);
            }
        }

        // Joins parts with a rest pose and parts keyed anywhere in the animation, so one without a
        // key still gets its rest pose.
        var posed = new HashSet<string>(rig.Rest.Keys, StringComparer.Ordinal);
        if (anim is not null)
        {
            foreach (var k in anim.Keys) posed.UnionWith(k.Parts.Keys);
        }
        foreach (var part in posed)
        {
            var rest = rig.RestOf(part);
            var pose = anim is null ? rest : Tween.Sample(anim, part, frame, rest);
            Apply(byId[part], pose, rig.PivotOf(part) ?? (0, 0));
        }

        // User units are reference pixels: make the picture exactly the viewBox's size.
        var vb = rig.Svg.ViewBox;
        doc.Root.SetAttributeValue("viewBox", $"{F(vb.X)} {F(vb.Y)} {F(vb.W)} {F(vb.H)}");
        doc.Root.SetAttributeValue("width", F(vb.W));
        doc.Root.SetAttributeValue("height", F(vb.H));
        return doc.ToString(SaveOptions.DisableFormatting);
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
            var (px, py) = pivot;
            var own = (string?)e.Attribute("transform");
            // SVG applies the list from right to left: the element's own transform, pivot to
            // origin, scale, turn, then back with the offset. Pivot (10, 20) and X = 5 start with
            // translate(15 20).
            e.SetAttributeValue("transform",
                $"translate({F(pose.X + px)} {F(pose.Y + py)}) rotate({F(pose.Rotate)}) scale({F(pose.ScaleX)} {F(pose.ScaleY)}) translate({F(-px)} {F(-py)}) {own}".TrimEnd());
        }
        if (pose.Opacity < 1)
        {
            // Multiplies with the source's opacity, so 0.5 posed at 0.5 gives 0.25; a missing or
            // unreadable value counts as 1.
            var own = double.TryParse((string?)e.Attribute("opacity"), NumberStyles.Float, CultureInfo.InvariantCulture, out var o) ? o : 1;
            e.SetAttributeValue("opacity", F(own * pose.Opacity));
        }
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
