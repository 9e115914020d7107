using System.Globalization;
using System.Xml.Linq;
using Clinic.Tools.ContentBuilder.Diagnostics;
using SkiaSharp;
using Svg;
using Svg.Model.Services;
using Svg.Skia;
using Svg.Transforms;

namespace Clinic.Tools.ContentBuilder.Art;

/// <summary>
/// A rig's SVG read once and posed frame after frame: each frame sets the posed parts' transform,
/// display and opacity (as <see cref="FramePoser.Write"/> would write them) and draws the document
/// into a picture, which is then rasterized at every scale. Not for two threads at once.
/// </summary>
public sealed class PosedSvg
{
    private readonly Rig rig;
    private readonly SvgDocument document;
    private readonly Dictionary<string, Part> parts = new(StringComparer.Ordinal);
    private readonly SvgTransformConverter transforms = new();

    private sealed record Part(SvgElement Element, string? Transform, string? Opacity, bool Hidden);

    private PosedSvg(Rig rig, XDocument prepared)
    {
        this.rig = rig;
        var byId = prepared.Root!.DescendantsAndSelf()
            .Where(e => e.Attribute("id") is not null)
            .ToDictionary(e => (string)e.Attribute("id")!, StringComparer.Ordinal);
        try
        {
            document = SvgService.FromSvg(prepared.ToString(SaveOptions.DisableFormatting))
                ?? throw new ContentException(rig.Svg.Path, null, "the SVG cannot be drawn (the renderer read no document from it)");
        }
        catch (Exception e) when (e is not ContentException)
        {
            throw new ContentException(rig.Svg.Path, null, $"the SVG cannot be drawn: {e.Message}", e);
        }
        foreach (var id in FramePoser.PosedParts(rig))
        {
            var x = byId[id];
            var element = document.GetElementById(id) ?? throw new ContentException(rig.Svg.Path, null, $"the renderer lost part \"{id}\"");
            parts[id] = new Part(element, (string?)x.Attribute("transform"), (string?)x.Attribute("opacity"), (string?)x.Attribute("display") == "none");
        }
    }

    public static PosedSvg Load(Rig rig) => new(rig, FramePoser.Prepare(rig));

    /// <summary>
    /// The frame as a picture of the whole SVG; <paramref name="owner"/> holds it (dispose it when
    /// the picture has been drawn).
    /// </summary>
    public SKPicture Draw(RigAnimation? anim, int frame, out IDisposable owner)
    {
        foreach (var p in parts.Values) Reset(p);
        foreach (var (id, pose, pivot) in FramePoser.Poses(rig, anim, frame)) Apply(parts[id], pose, pivot);
        var svg = new SKSvg();
        owner = svg;
        try
        {
            return svg.FromSvgDocument(document) ?? throw new ContentException(rig.Svg.Path, null, "the SVG cannot be drawn (the renderer read no picture from it)");
        }
        catch (Exception e) when (e is not ContentException)
        {
            svg.Dispose();
            throw new ContentException(rig.Svg.Path, null, $"the SVG cannot be drawn: {e.Message}", e);
        }
    }

    private void Reset(Part p)
    {
        p.Element.Transforms = Transforms(p.Transform);
        p.Element.Opacity = p.Opacity is null ? 1 : Number(p.Opacity);
        p.Element.Display = p.Hidden ? "none" : "inline";
    }

    // As FramePoser.Apply, on the parsed document.
    private void Apply(Part p, Pose pose, (double X, double Y) pivot)
    {
        if (!pose.Show)
        {
            p.Element.Display = "none";
            return;
        }
        p.Element.Display = "inline";
        if (pose.MovesOrTurns) p.Element.Transforms = Transforms(FramePoser.Transform(pose, pivot, p.Transform));
        if (pose.Opacity < 1) p.Element.Opacity = Number(FramePoser.Opacity(pose, p.Opacity));
    }

    private SvgTransformCollection Transforms(string? text) =>
        text is null ? [] : (SvgTransformCollection)transforms.ConvertFrom(null, CultureInfo.InvariantCulture, text)!;

    private static float Number(string text) => float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
}
