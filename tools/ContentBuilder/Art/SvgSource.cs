/*
 * Loads an SVG, replaces its references to other files with copies of the parts they name, and
 * indexes the elements that have ids. Load drives this: LoadResolved reads a file through LoadRaw,
 * calls itself for each library it meets and swaps each such use for the group Inline builds. The
 * list of open files and the set of dependencies are shared down that recursion. Parts are
 * collected only after everything is copied in, so a library use with an id becomes a part too.
 * Bad input ends in a ContentException, with a line where one is known.
 */
using System.Globalization;
using System.Xml;
using System.Xml.Linq;
using Clinic.Tools.ContentBuilder.Diagnostics;

namespace Clinic.Tools.ContentBuilder.Art;

/// <summary>
/// An SVG art source with its library references (&lt;use href="file.svg#id"&gt;) copied in, and its
/// named parts: every element with an id. A part's pivot comes from data-pivot="x y", written in
/// the coordinates of the part's parent (the ones its own transform attribute is written in).
/// </summary>
public sealed class SvgSource
{
    /// <summary>
    /// LINQ to XML matches names together with their namespace, so lookups and new elements need
    /// this prefix; a bare "g" would not be an SVG group.
    /// </summary>
    public static readonly XNamespace Svg = "http://www.w3.org/2000/svg";
    public static readonly XNamespace XLink = "http://www.w3.org/1999/xlink";

    private SvgSource(string path, XDocument document, ViewBox viewBox, Dictionary<string, SvgPart> parts, IReadOnlyList<string> dependencies)
    {
        Path = path;
        Document = document;
        ViewBox = viewBox;
        Parts = parts;
        Dependencies = dependencies;
    }

    public string Path { get; }

    /// <summary>The resolved document; treat as read-only, <see cref="FramePoser"/> poses copies of it.</summary>
    public XDocument Document { get; }

    public ViewBox ViewBox { get; }

    public IReadOnlyDictionary<string, SvgPart> Parts { get; }

    /// <summary>Library files this source copied parts from (for the incremental build).</summary>
    public IReadOnlyList<string> Dependencies { get; }

    public static SvgSource Load(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        // Nested libraries add to this same set, so indirect dependencies are listed too, once
        // each and in an order that does not depend on where they are used.
        var deps = new SortedSet<string>(StringComparer.Ordinal);
        var doc = LoadResolved(full, [], deps);
        var root = doc.Root!;
        var viewBox = ReadViewBox(root, full);
        var parts = new Dictionary<string, SvgPart>(StringComparer.Ordinal);
        foreach (var e in root.DescendantsAndSelf())
        {
            var id = (string?)e.Attribute("id");
            if (id is null) continue;
            // Ids are case-sensitive. Using one library part several times does not clash here,
            // because Inline strips the ids inside each copy.
            if (parts.ContainsKey(id))
            {
                throw new ContentException(full, LineOf(e), $"id \"{id}\" is used twice");
            }
            // Hidden reflects only the element's own display attribute; a part under a hidden
            // parent is not marked.
            parts[id] = new SvgPart(id, ReadPivot(e, full), (string?)e.Attribute("display") == "none", LineOf(e));
        }
        return new SvgSource(full, doc, viewBox, parts, deps.ToList());
    }

    /// <summary>
    /// Elements built by Inline have no parser position, so their line comes from the SourceLine
    /// annotation; with neither, the result is null.
    /// </summary>
    internal static int? LineOf(XObject o) =>
        o is IXmlLineInfo li && li.HasLineInfo() ? li.LineNumber : o.Annotation<SourceLine>()?.Line;

    private static XDocument LoadRaw(string path)
    {
        try
        {
            // Exporters often write a DOCTYPE; skip it rather than refuse it, and never fetch anything it names.
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null };
            using var reader = XmlReader.Create(path, settings);
            // Without SetLineInfo the elements carry no positions and LineOf could not give a line
            // for them.
            var doc = XDocument.Load(reader, LoadOptions.SetLineInfo | LoadOptions.PreserveWhitespace);
            if (doc.Root is null || doc.Root.Name != Svg + "svg")
            {
                throw new ContentException(path, doc.Root is null ? null : LineOf(doc.Root),
                    "the root element must be <svg xmlns=\"http://www.w3.org/2000/svg\">");
            }
            // Runs for libraries as well, since each file is loaded here. A relative reference
            // such as "lib.svg#arm" passes, but an image must hold its data inline.
            foreach (var e in doc.Root.Descendants())
            {
                var href = (string?)(e.Attribute("href") ?? e.Attribute(XLink + "href"));
                if (href is not null && (href.Contains("://", StringComparison.Ordinal) || (e.Name.LocalName == "image" && !href.StartsWith("data:", StringComparison.Ordinal))))
                {
                    throw new ContentException(path, LineOf(e), $"<{e.Name.LocalName} href=\"{href}\">: art is drawn in the SVG, not linked from elsewhere");
                }
            }
            return doc;
        }
        catch (XmlException e)
        {
            throw new ContentException(path, e.LineNumber, $"not well-formed SVG: {e.Message}");
        }
        catch (IOException e)
        {
            throw new ContentException(path, null, $"cannot read: {e.Message}");
        }
    }

    private static XDocument LoadResolved(string path, List<string> stack, SortedSet<string> deps)
    {
        // The stack holds only files still being resolved, so it catches a file that reaches
        // itself, directly or through others. Two uses of one library side by side are fine,
        // because it is popped after each.
        if (stack.Contains(path))
        {
            throw new ContentException(path, null, $"library references go round in a circle: {string.Join(" -> ", stack.Append(path).Select(System.IO.Path.GetFileName))}");
        }
        stack.Add(path);
        var doc = LoadRaw(path);
        var dir = System.IO.Path.GetDirectoryName(path)!;
        // The list is a snapshot: ReplaceWith changes the tree, which would disturb a query still
        // walking it.
        foreach (var use in doc.Root!.Descendants(Svg + "use").ToList())
        {
            var hrefAttr = use.Attribute("href") ?? use.Attribute(XLink + "href");
            var href = hrefAttr?.Value;
            if (href is null)
            {
                throw new ContentException(path, LineOf(use), "<use> without href");
            }
            var hash = href.IndexOf('#');
            if (hash == 0) continue; // same-document references are the renderer's business
            if (hash < 0)
            {
                throw new ContentException(path, LineOf(use), $"<use href=\"{href}\"> must name an element: file.svg#id");
            }
            var libPath = System.IO.Path.GetFullPath(System.IO.Path.Combine(dir, href[..hash]));
            if (!File.Exists(libPath))
            {
                throw new ContentException(path, LineOf(use), $"<use href=\"{href}\">: no file {libPath}");
            }
            deps.Add(libPath);
            // The library is fully resolved before the target is picked, so the copied part
            // already contains whatever it took from further libraries.
            var lib = LoadResolved(libPath, stack, deps);
            var id = href[(hash + 1)..];
            var target = lib.Root!.DescendantsAndSelf().FirstOrDefault(e => (string?)e.Attribute("id") == id)
                ?? throw new ContentException(path, LineOf(use), $"<use href=\"{href}\">: {System.IO.Path.GetFileName(libPath)} has no element with id \"{id}\"");
            use.ReplaceWith(Inline(use, target, path, hrefAttr!));
        }
        stack.RemoveAt(stack.Count - 1);
        return doc;
    }

    /// <summary>Turns a library &lt;use&gt; into a group holding a copy of the part, placed like the use.</summary>
    private static XElement Inline(XElement use, XElement target, string path, XAttribute href)
    {
        // Copies the element so that removing ids and attributes leaves the library's tree
        // untouched.
        var copy = new XElement(target);
        foreach (var e in copy.DescendantsAndSelf())
        {
            e.Attribute("id")?.Remove();
            foreach (var a in e.Attributes())
            {
                // Only this element's subtree is copied and its ids are gone, so a "url(#...)" or
                // "#..." reference would have nothing to point at. That holds even when the
                // gradient sits inside the part, so it is refused too.
                if (a.Value.Contains("url(#", StringComparison.Ordinal) || (a.Name.LocalName == "href" && a.Value.StartsWith('#')))
                {
                    throw new ContentException(path, LineOf(use),
                        $"library part {href.Value} refers to \"{a.Value}\"; library parts must be self-contained");
                }
            }
        }
        // A library part's own transform only lays it out on the library sheet; it is drawn around its origin.
        copy.Attribute("transform")?.Remove();
        // A symbol is not drawn where it stands, only through a use, so it has to become a plain
        // group. Its viewBox goes as well, so it causes no scaling.
        if (copy.Name == Svg + "symbol" || copy.Name == Svg + "svg")
        {
            copy.Name = Svg + "g";
            copy.Attribute("viewBox")?.Remove();
        }
        var group = new XElement(Svg + "g");
        // The use's other attributes move to the group, including id, data-pivot and display,
        // which is how the placed copy becomes a named part with a pivot and visibility. Width and
        // height are dropped and do not resize it.
        foreach (var a in use.Attributes())
        {
            var n = a.Name.LocalName;
            if (a.Name.Namespace == XNamespace.Xmlns || a.IsNamespaceDeclaration) continue;
            if (n is "href" or "x" or "y" or "width" or "height" or "transform") continue;
            group.SetAttributeValue(a.Name, a.Value);
        }
        var x = (string?)use.Attribute("x") ?? "0";
        var y = (string?)use.Attribute("y") ?? "0";
        // The offset goes after the use's own transform, as SVG defines for x and y, so it is
        // itself transformed: "scale(2)" with x="5" gives "scale(2) translate(5 0)", a shift of 10
        // in the parent's units.
        var transform = $"{(string?)use.Attribute("transform")} translate({x} {y})".Trim();
        group.SetAttributeValue("transform", transform);
        group.Add(copy);
        if (use is IXmlLineInfo li && li.HasLineInfo())
        {
            group.AddAnnotation(new SourceLine(li.LineNumber));
        }
        return group;
    }

    /// <summary>
    /// A viewBox that is present but malformed is an error and does not fall back to the size. Only
    /// when it is absent do width and height stand in, with the origin at (0, 0).
    /// </summary>
    private static ViewBox ReadViewBox(XElement root, string path)
    {
        var vb = (string?)root.Attribute("viewBox");
        if (vb is not null)
        {
            var n = ParseNumbers(vb);
            if (n is { Length: 4 } && n[2] > 0 && n[3] > 0)
            {
                return new ViewBox(n[0], n[1], n[2], n[3]);
            }
            throw new ContentException(path, LineOf(root), $"viewBox \"{vb}\" must be four numbers with a positive width and height");
        }
        var w = ParseLength((string?)root.Attribute("width"));
        var h = ParseLength((string?)root.Attribute("height"));
        if (w is > 0 && h is > 0)
        {
            return new ViewBox(0, 0, w.Value, h.Value);
        }
        throw new ContentException(path, LineOf(root), "the <svg> needs a viewBox (its units are reference pixels)");
    }

    private static (double X, double Y)? ReadPivot(XElement e, string path)
    {
        var text = (string?)e.Attribute("data-pivot");
        if (text is null) return null;
        var n = ParseNumbers(text);
        // The pattern also fails on null, so text that is not numeric and a wrong count of numbers
        // end in the same error.
        if (n is not { Length: 2 })
        {
            throw new ContentException(path, LineOf(e), $"data-pivot=\"{text}\" must be two numbers \"x y\"");
        }
        return (n[0], n[1]);
    }

    /// <summary>
    /// Accepts a bare number or one in px: "200px" gives 200. Other units and percentages do not
    /// parse and give null, which ReadViewBox treats as no size.
    /// </summary>
    private static double? ParseLength(string? text)
    {
        if (text is null) return null;
        text = text.Trim();
        if (text.EndsWith("px", StringComparison.Ordinal)) text = text[..^2];
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : null;
    }

    /// <summary>
    /// Splits on spaces, commas, tabs and line breaks, so "0 0,200  300" gives four numbers. One
    /// bad token makes the whole result null, while blank text gives an empty array, so callers
    /// must check the length. The invariant culture keeps "." as the decimal point on any machine.
    /// </summary>
    internal static double[]? ParseNumbers(string text)
    {
        var parts = text.Split([' ', ',', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries);
        var result = new double[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            if (!double.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out result[i]))
            {
                return null;
            }
        }
        return result;
    }

    /// <summary>
    /// Must be a class, as XObject annotations are looked up by reference type.
    /// </summary>
    private sealed record SourceLine(int Line);
}

/// <param name="Hidden">Drawn with display="none": hidden at rest until a rig shows it.</param>
public sealed record SvgPart(string Id, (double X, double Y)? Pivot, bool Hidden, int? Line);

/// <summary>
/// Does not check itself: ReadViewBox and the rig's "canvas" each refuse a width or height that is
/// not positive before making one. X and Y may be negative.
/// </summary>
public readonly record struct ViewBox(double X, double Y, double W, double H);
