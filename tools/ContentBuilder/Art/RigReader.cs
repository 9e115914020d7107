/*
 * Turns one rig file into a checked Rig, stopping with an exception at the first fault. Read
 * parses the JSON and loads the SVG it names first, because part names in pivots, rest poses,
 * tints and keys are checked against that SVG through one shared PartNames. Rest poses and
 * animation keys both go through ReadPartKey, which leaves unset properties null so that each
 * caller decides what absence means. CheckPivots comes last, as it looks pivots up on the finished
 * Rig.
 */
using System.Text.RegularExpressions;
using Clinic.Tools.ContentBuilder.Diagnostics;
using Clinic.Tools.ContentBuilder.Json;
using Clinic.Tools.ContentBuilder.Packing;

namespace Clinic.Tools.ContentBuilder.Art;

/// <summary>Reads a "*.rig.json" file (JSON with comments) and checks it against its SVG.</summary>
public static partial class RigReader
{
    /// <summary>
    /// Serves both as the search pattern's ending when ContentBuild looks for rigs and as the
    /// length Read cuts off a file name.
    /// </summary>
    public const string Suffix = ".rig.json";

    public const int MinFps = 12;
    public const int MaxFps = 24;

    public static Rig Read(string path)
    {
        // Made absolute first: the SVG path is resolved from this file's folder, and the rig keeps
        // the path for later errors.
        path = Path.GetFullPath(path);
        var root = Jsonc.ParseFile(path).AsObject("a rig");
        root.OnlyKeys("a rig", "svg", "atlas", "scale", "canvas", "pivot", "pivots", "hide", "show", "rest", "tint", "recolor", "animations", "outlineEveryFrame");

        var svgNode = root.Required("svg", "a rig");
        // The SVG is found relative to the rig file, not to the working directory.
        var svgPath = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(path)!, svgNode.AsString("\"svg\"")));
        if (!File.Exists(svgPath))
        {
            throw svgNode.Error($"no SVG file {svgPath}");
        }
        var svg = SvgSource.Load(svgPath);
        // Cut by length alone, so the caller must pass a path that ends in Suffix: "cat.rig.json"
        // gives "cat".
        var name = Path.GetFileName(path)[..^Suffix.Length];
        var atlasNode = root["atlas"];
        var atlas = atlasNode?.AsString("\"atlas\"") ?? name;
        // Without "atlas" the rig's own name is used, so then the file name has to pass this test
        // too, and the error points at the root for want of a node.
        if (!NamePattern().IsMatch(atlas) || atlas.EndsWith(AtlasPacker.HDSuffix, StringComparison.Ordinal))
        {
            throw (atlasNode ?? root).Error($"atlas name \"{atlas}\" must be letters, digits and '_' and must not end in \"{AtlasPacker.HDSuffix}\"");
        }

        var scale = root.OptNumber("scale", "rig") ?? 1;
        // Both ends are allowed. The default of 1 is in range, so a failure here means the "scale"
        // node exists.
        if (scale is < 0.25 or > 4) throw root["scale"]!.Error("\"scale\" must be 0.25 to 4");

        // The SVG's view box is the canvas unless the rig gives one. A given canvas may start at
        // negative x or y, but its size must be positive.
        var canvas = svg.ViewBox;
        if (root["canvas"] is { } canvasNode)
        {
            var c = canvasNode.AsNumbers("\"canvas\" [x, y, width, height]", 4);
            if (c[2] <= 0 || c[3] <= 0) throw canvasNode.Error("\"canvas\" needs a positive width and height");
            canvas = new ViewBox(c[0], c[1], c[2], c[3]);
        }
        // The default is the middle of the canvas's bottom edge, as y grows downwards in an SVG: a
        // canvas of [0, 0, 100, 200] gives (50, 200).
        var pivot = root["pivot"] is { } pn ? Point(pn, "\"pivot\"") : (canvas.X + (canvas.W / 2), canvas.Y + canvas.H);

        var known = new PartNames(svg);
        var pivots = new Dictionary<string, (double X, double Y)>(StringComparer.Ordinal);
        if (root["pivots"] is { } pivotsNode)
        {
            foreach (var p in pivotsNode.AsObject("\"pivots\"").Properties)
            {
                known.Check(p.Key, pivotsNode.File, p.Line);
                pivots[p.Key] = Point(p.Value, $"pivot of \"{p.Key}\"");
            }
        }

        var rest = new Dictionary<string, Pose>(StringComparer.Ordinal);
        if (root["rest"] is { } restNode)
        {
            foreach (var p in restNode.AsObject("\"rest\"").Properties)
            {
                known.Check(p.Key, restNode.File, p.Line);
                var k = ReadPartKey(p.Value, p.Key);
                // What the rest pose leaves out becomes neutral: no offset or turn, scale and
                // opacity 1. Visibility falls back to the SVG's own, so {"rotate": 10} does not
                // reveal a hidden part. The lookup in Parts cannot miss, since Check has just
                // passed the name.
                rest[p.Key] = new Pose(k.X ?? 0, k.Y ?? 0, k.Rotate ?? 0, k.ScaleX ?? 1, k.ScaleY ?? 1, k.Opacity ?? 1, k.Show ?? !svg.Parts[p.Key].Hidden);
            }
        }
        // Runs after "rest", so these lists override a "show" given there. "show" comes second, so
        // a part named in both lists ends up shown.
        foreach (var (key, show) in new[] { ("hide", false), ("show", true) })
        {
            if (root[key] is not { } listNode) continue;
            foreach (var item in listNode.AsArray($"\"{key}\"").Items)
            {
                var part = item.AsString($"a part name in \"{key}\"");
                known.Check(part, item.File, item.Line);
                // Only visibility changes; an offset or turn already read from "rest" is kept.
                rest[part] = (rest.TryGetValue(part, out var r) ? r : Pose.Identity) with { Show = show };
            }
        }

        var tints = new List<Tint>();
        if (root["tint"] is { } tintNode)
        {
            foreach (var t in tintNode.AsArray("\"tint\"").Items)
            {
                var o = t.AsObject("a tint");
                o.OnlyKeys("a tint", "parts", "except", "keep", "color", "amount");
                var parts = PartList(o.Required("parts", "a tint"), known);
                // "except" and "keep" are optional and become empty lists, so later code need not
                // test for null.
                var except = o["except"] is { } en ? PartList(en, known) : [];
                var keep = o["keep"] is { } kn ? kn.AsArray("tint \"keep\"").Items.Select(Color).ToList() : [];
                var color = Color(o.Required("color", "a tint"));
                var amount = o.Required("amount", "a tint").AsNumber("tint \"amount\"");
                if (amount is < 0 or > 1) throw o["amount"]!.Error("tint \"amount\" must be between 0 and 1");
                tints.Add(new Tint(parts, except, keep, color, amount));
            }
        }

        var recolor = new Dictionary<string, string>(StringComparer.Ordinal);
        if (root["recolor"] is { } recolorNode)
        {
            foreach (var p in recolorNode.AsObject("\"recolor\"").Properties)
            {
                // Keys and values are normalised the same way, so two spellings that normalise
                // alike share one entry and the later one wins. A key is a plain string without a
                // node, so its error is built from the property's line.
                var from = ColorPattern().IsMatch(p.Key) ? Colors.Normalize(p.Key)
                    : throw new ContentException(recolorNode.File, p.Line, $"\"{p.Key}\" is not a colour \"#rrggbb\"");
                recolor[from] = Color(p.Value);
            }
        }

        var animsNode = root.Required("animations", "a rig").AsArray("\"animations\"");
        var anims = new List<RigAnimation>();
        foreach (var a in animsNode.Items)
        {
            var anim = ReadAnimation(a, known);
            // Names are compared exactly, so "Walk" and "walk" count as two animations.
            if (anims.Any(x => x.Name == anim.Name))
            {
                throw a.Error($"animation \"{anim.Name}\" is defined twice");
            }
            anims.Add(anim);
        }
        if (anims.Count == 0) throw animsNode.Error("a rig needs at least one animation");

        var rig = new Rig
        {
            File = path,
            Name = name,
            Atlas = atlas,
            Scale = scale,
            Svg = svg,
            Canvas = canvas,
            Pivot = pivot,
            Pivots = pivots,
            Rest = rest,
            Tints = tints,
            Recolor = recolor,
            OutlineEveryFrame = root.OptBool("outlineEveryFrame", "rig") ?? false,
            Animations = anims,
        };
        CheckPivots(rig);
        return rig;
    }

    /// <summary>
    /// Reads one animation. The name is read before the other settings so that messages about a
    /// missing "fps" or "frames" can say which animation they mean.
    /// </summary>
    private static RigAnimation ReadAnimation(JNode node, PartNames known)
    {
        var o = node.AsObject("an animation");
        o.OnlyKeys("an animation", "name", "fps", "loop", "frames", "pivot", "keys");
        var nameNode = o.Required("name", "an animation");
        var name = nameNode.AsString("animation \"name\"");
        if (!NamePattern().IsMatch(name)) throw nameNode.Error($"animation name \"{name}\" must be letters, digits and '_'");
        var fpsNode = o.Required("fps", $"animation \"{name}\"");
        var fps = fpsNode.AsInt("\"fps\"");
        if (fps is < MinFps or > MaxFps) throw fpsNode.Error($"\"fps\" is {fps}; the game's animations run at {MinFps} to {MaxFps} frames per second");
        var framesNode = o.Required("frames", $"animation \"{name}\"");
        var frames = framesNode.AsInt("\"frames\"");
        if (frames is < 1 or > 999) throw framesNode.Error("\"frames\" must be between 1 and 999");
        var loop = o.OptBool("loop", "animation") ?? false;
        // Null records that the animation gives no pivot of its own, as distinct from a pivot at
        // (0, 0).
        var pivot = o["pivot"] is { } pn ? Point(pn, "\"pivot\"") : ((double, double)?)null;

        var keys = new List<RigKey>();
        if (o["keys"] is { } keysNode)
        {
            foreach (var k in keysNode.AsArray("\"keys\"").Items)
            {
                var ko = k.AsObject("a key");
                ko.OnlyKeys("a key", "at", "ease", "pose");
                var atNode = ko.Required("at", "a key");
                var at = atNode.AsInt("key \"at\"");
                // A key may sit one past the last frame: a loop's way back to its first pose.
                if (at < 0 || at > frames) throw atNode.Error($"key \"at\" {at} is outside the animation's frames 0..{frames}");
                // Tween depends on strictly rising frames: Sample stops at the first key past the
                // wanted frame, and Track divides by the distance between two keys. Keys at 0, 5,
                // 5 are refused at the third.
                if (keys.Count > 0 && at <= keys[^1].At) throw atNode.Error($"keys must be in frame order; {at} comes after {keys[^1].At}");
                // The ease shapes the way into this key from the one before, not the way out of
                // it.
                var ease = Ease.Linear;
                if (ko["ease"] is { } en && !Eases.TryParse(en.AsString("\"ease\""), out ease))
                {
                    throw en.Error($"unknown ease \"{((JString)en).Value}\" (known: {string.Join(", ", Eases.Names)})");
                }
                // Stays empty when the key has no "pose"; such a key moves nothing, but its frame
                // still counts in the order check.
                var parts = new Dictionary<string, PartKey>(StringComparer.Ordinal);
                if (ko["pose"] is { } poseNode)
                {
                    foreach (var p in poseNode.AsObject("\"pose\"").Properties)
                    {
                        known.Check(p.Key, poseNode.File, p.Line);
                        parts[p.Key] = ReadPartKey(p.Value, p.Key);
                    }
                }
                keys.Add(new RigKey(at, ease, parts, k.Line));
            }
        }
        return new RigAnimation(name, fps, loop, frames, pivot, keys, node.Line);
    }

    /// <summary>
    /// Reads the properties set for one part and leaves the others null. Null is not zero: Tween
    /// skips a key that does not set a property, so {"x": 4} leaves the part's turn to its other
    /// keys.
    /// </summary>
    private static PartKey ReadPartKey(JNode node, string part)
    {
        var o = node.AsObject($"the pose of \"{part}\"");
        o.OnlyKeys($"the pose of \"{part}\"", "x", "y", "rotate", "scale", "opacity", "show");
        double? sx = null, sy = null;
        if (o["scale"] is { } s)
        {
            if (s is JNumber n)
            {
                // One number scales both axes: 1.5 gives 1.5 and 1.5, while [1, 0.5] squashes the
                // height only.
                sx = sy = n.Value;
            }
            else
            {
                var v = s.AsNumbers("\"scale\" (a number or [x, y])", 2);
                (sx, sy) = (v[0], v[1]);
            }
        }
        var opacity = o.OptNumber("opacity", "pose");
        // An absent opacity is null, which matches neither comparison and so passes.
        if (opacity is < 0 or > 1) throw o["opacity"]!.Error("\"opacity\" must be between 0 and 1");
        return new PartKey(o.OptNumber("x", "pose"), o.OptNumber("y", "pose"), o.OptNumber("rotate", "pose"), sx, sy, opacity, o.OptBool("show", "pose"), node.Line);
    }

    /// <summary>
    /// Refuses a key that needs a pivot when the rig finds none for its part, and reports it at the
    /// key's own line. It takes the whole Rig because PivotOf does the lookup.
    /// </summary>
    private static void CheckPivots(Rig rig)
    {
        void Need(string part, PartKey key)
        {
            if (key.NeedsPivot && rig.PivotOf(part) is null)
            {
                throw new ContentException(rig.File, key.Line,
                    $"part \"{part}\" is turned or scaled but has no pivot: add data-pivot=\"x y\" to it in {Path.GetFileName(rig.Svg.Path)} or give it in \"pivots\"");
            }
        }
        foreach (var a in rig.Animations)
        {
            foreach (var k in a.Keys)
            {
                foreach (var (part, pk) in k.Parts) Need(part, pk);
            }
        }
    }

    /// <summary>
    /// Order and repeats are kept as written, and an empty list is accepted. One unknown name fails
    /// the whole list.
    /// </summary>
    private static IReadOnlyList<string> PartList(JNode node, PartNames known)
    {
        var result = new List<string>();
        foreach (var item in node.AsArray("a list of parts").Items)
        {
            var part = item.AsString("a part name");
            known.Check(part, item.File, item.Line);
            result.Add(part);
        }
        return result;
    }

    private static (double X, double Y) Point(JNode node, string what)
    {
        var p = node.AsNumbers($"{what} [x, y]", 2);
        return (p[0], p[1]);
    }

    private static string Color(JNode node)
    {
        var text = node.AsString("a colour");
        return ColorPattern().IsMatch(text) ? Colors.Normalize(text) : throw node.Error($"\"{text}\" is not a colour \"#rrggbb\"");
    }

    [GeneratedRegex("^[A-Za-z0-9_]+$")]
    private static partial Regex NamePattern();

    /// <summary>
    /// Three or six hex digits in either case. Four or eight digits, with an alpha, do not match.
    /// </summary>
    [GeneratedRegex("^#([0-9a-fA-F]{3}|[0-9a-fA-F]{6})$")]
    private static partial Regex ColorPattern();

    /// <summary>
    /// Checks part names against the ids of one loaded SVG, so that a misspelt name fails with its
    /// line instead of being ignored.
    /// </summary>
    private sealed class PartNames(SvgSource svg)
    {
        public void Check(string part, string file, int line)
        {
            if (svg.Parts.ContainsKey(part)) return;
            // Null only when the SVG has no parts at all; between equally near names the first one
            // listed wins.
            var near = svg.Parts.Keys.OrderBy(k => Distance(k, part)).FirstOrDefault();
            // Beyond three edits the nearest name is left out of the message: "armL" brings up
            // "arm_L" at distance 1.
            var hint = near is not null && Distance(near, part) <= 3 ? $"; did you mean \"{near}\"?" : "";
            throw new ContentException(file, line, $"part \"{part}\" is not in {Path.GetFileName(svg.Path)} (no element with that id){hint}");
        }

        /// <summary>
        /// Counts the single-character insertions, deletions and replacements that turn one name
        /// into the other. Case matters, so "Arm" and "arm" are 1 apart.
        /// </summary>
        private static int Distance(string a, string b)
        {
            var d = new int[a.Length + 1, b.Length + 1];
            // The borders compare with an empty string: i characters take i deletions, j
            // characters take j insertions.
            for (var i = 0; i <= a.Length; i++) d[i, 0] = i;
            for (var j = 0; j <= b.Length; j++) d[0, j] = j;
            for (var i = 1; i <= a.Length; i++)
            {
                for (var j = 1; j <= b.Length; j++)
                {
                    // Takes the cheapest of deleting, inserting, or replacing, the last being free
                    // when the characters match. It needs the cells above, left and diagonal,
                    // which the loop order has already filled.
                    d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
                }
            }
            return d[a.Length, b.Length];
        }
    }
}
