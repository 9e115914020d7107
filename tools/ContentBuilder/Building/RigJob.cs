/*
 * Builds one rig from its source file to its packed pages and animation description. Run lists the
 * frames of all animations in one flat order, poses them one after another, draws them in
 * parallel, hands the sprites to AtlasOutput and lets WriteAnimSet describe the result. The index
 * in that flat order ties everything together: the sprite arrays, the list of names and the start
 * and end numbers of the animations all follow it, so a change of order must be made in all of
 * them.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;
using Clinic.Tools.ContentBuilder.Art;
using Clinic.Tools.ContentBuilder.Packing;
using SkiaSharp;

namespace Clinic.Tools.ContentBuilder.Building;

/// <summary>A rig: every frame of every animation posed, drawn at 1x and 2x, packed, plus its anim set file.</summary>
public sealed class RigJob(string rigPath) : Job
{
    /// <summary>
    /// Cuts the suffix off by length, without checking that it is there, so rigPath must end in
    /// RigReader.Suffix.
    /// </summary>
    public override string Key => $"rig:{Path.GetFileName(rigPath)[..^RigReader.Suffix.Length]}";

    public override string Source => rigPath;

    public override string Category => "anims";

    public override JobResult Run(OutputFolder output)
    {
        var rig = RigReader.Read(rigPath);
        // Animations of 12 and 8 frames take indexes 0 to 11 and 12 to 19. The number in a name
        // restarts with each animation and has at least three digits, as in "idle/011".
        var frames = rig.Animations
            .SelectMany(a => Enumerable.Range(0, a.FrameCount).Select(f => (Anim: a, Frame: f, Name: $"{a.Name}/{f:000}")))
            .ToList();
        var normal = new Sprite[frames.Count];
        var hd = new Sprite[frames.Count];
        // The SVG is read once and posed frame by frame, one frame at a time; each posed frame is
        // drawn at both scales while the next is posed.
        var poser = PosedSvg.Load(rig);
        // Runs only as the loop below asks for items. The partitioner lets one thread at a time
        // advance it, so the poser is not used by two at once. Whoever takes an item must dispose
        // its owner.
        IEnumerable<(int Index, SKPicture Picture, IDisposable Owner)> Posed()
        {
            for (var i = 0; i < frames.Count; i++)
            {
                var picture = poser.Draw(frames[i].Anim, frames[i].Frame, out var owner);
                yield return (i, picture, owner);
            }
        }
        // Without buffering a worker takes a single item at a time, so posed pictures do not pile
        // up waiting to be drawn.
        Parallel.ForEach(Partitioner.Create(Posed(), EnumerablePartitionerOptions.NoBuffering), item =>
        {
            // Held until both scales are drawn, then released; the picture must not be used after
            // that.
            using var owner = item.Owner;
            var (anim, _, name) = frames[item.Index];
            var pivot = anim.Pivot ?? rig.Pivot;
            // From SVG units to a fraction of the canvas, which holds at both scales: on a canvas
            // from -50 with width 200, a pivot at 50 gives (50 + 50) / 200 = 0.5.
            var px = (pivot.X - rig.Canvas.X) / rig.Canvas.W;
            var py = (pivot.Y - rig.Canvas.Y) / rig.Canvas.H;
            normal[item.Index] = Rasterizer.RenderFrame(name, item.Picture, rig.Svg.ViewBox, rig.Canvas, rig.Scale, px, py);
            hd[item.Index] = Rasterizer.RenderFrame(name, item.Picture, rig.Svg.ViewBox, rig.Canvas, AtlasOutput.HDScale * rig.Scale, px, py);
        });

        var atlas = AtlasOutput.Write(rig.Atlas, normal, hd, output, GroupsOf(frames.Select(f => (f.Name, f.Anim)).ToList()));
        var anims = WriteAnimSet(rig, frames.Select(f => f.Name).ToList(), atlas, normal);
        var animFile = $"anims/{rig.Name}.json";
        output.Write(animFile, anims);

        var entry = new JsonObject { ["name"] = rig.Name, ["file"] = animFile, ["atlas"] = rig.Atlas };
        // One job fills two manifest lists: the atlas entry goes to "atlases" although the job's
        // own category is "anims".
        return new JobResult(
            new[] { rig.File, rig.Svg.Path }.Concat(rig.Svg.Dependencies).ToList(),
            atlas.Files.Append(animFile).ToList(),
            [("atlases", atlas.Entry), ("anims", entry)],
            $"rig {rig.Name}: {frames.Count} frames, {atlas.Pages.Count}+{atlas.PagesHD.Count} pages, {atlas.Bytes / 1024} KiB + {atlas.BytesHD / 1024} KiB HD",
            atlas.Checks);
    }

    /// <summary>
    /// Page groups: the loops (idle, breathing: a scene plays them together, all the time) on
    /// pages of their own, and each one-off animation on its own, so that showing an idle animal
    /// keeps only its loop pages.
    /// </summary>
    public static Func<Sprite, string> GroupsOf(IReadOnlyList<(string Frame, RigAnimation Anim)> frames)
    {
        // The "once:" prefix keeps a one-off animation's group apart from the loops' empty one.
        // Frame names must be unique, or ToDictionary throws, as it would for two animations of
        // the same name.
        var group = frames.ToDictionary(f => f.Frame, f => f.Anim.Loop ? "" : "once:" + f.Anim.Name, StringComparer.Ordinal);
        return s => group[s.Name];
    }

    private static byte[] WriteAnimSet(Rig rig, IReadOnlyList<string> names, AtlasOutput.Written atlas, Sprite[] normal)
    {
        using var stream = new MemoryStream();
        // Stands for the whole rig in "sourceSize", as all frames are drawn on the same canvas at
        // the same scale. The rig needs at least one frame.
        var first = normal[0];
        // The writer is closed before the final newline is added: it buffers, and bytes still held
        // back would otherwise land after it.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("atlas", rig.Atlas);
            w.WriteNumber("scale", rig.Scale);
            w.WriteStartArray("pages");
            foreach (var p in atlas.Pages) w.WriteStringValue(p);
            w.WriteEndArray();
            w.WriteStartArray("pagesHD");
            foreach (var p in atlas.PagesHD) w.WriteStringValue(p);
            w.WriteEndArray();
            w.WriteStartObject("sourceSize");
            w.WriteNumber("w", first.SourceW);
            w.WriteNumber("h", first.SourceH);
            w.WriteEndObject();
            w.WriteStartArray("frames");
            foreach (var n in names) w.WriteStringValue(n);
            w.WriteEndArray();
            w.WriteStartArray("animations");
            // Start and end count into "frames" across all animations, and end is inclusive: 12
            // and 8 frames give 0 to 11, then 12 to 19.
            var start = 0;
            foreach (var a in rig.Animations)
            {
                w.WriteStartObject();
                w.WriteString("name", a.Name);
                w.WriteNumber("start", start);
                w.WriteNumber("end", start + a.FrameCount - 1);
                w.WriteNumber("fps", a.Fps);
                w.WriteBoolean("loop", a.Loop);
                w.WriteEndObject();
                start += a.FrameCount;
            }
            w.WriteEndArray();
            // Touch outlines for the templates' colliders: the first frame's, or every frame's.
            w.WriteStartObject("outlines");
            // Outlines are keyed by frame name and traced from the normal-scale sprites only.
            foreach (var s in rig.OutlineEveryFrame ? normal : [first])
            {
                w.WriteStartArray(s.Name);
                foreach (var (x, y) in Outline.Trace(s))
                {
                    w.WriteStartArray();
                    w.WriteNumberValue(x);
                    w.WriteNumberValue(y);
                    w.WriteEndArray();
                }
                w.WriteEndArray();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }
}
