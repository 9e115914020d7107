namespace Clinic.Tools.ContentBuilder.Packing;

/// <summary>
/// The touch outline of a frame: the convex hull of its fairly opaque pixels, cut down to a few
/// corners by dropping the corner whose loss changes the area least. Points are in world units
/// about the pivot, y up (one atlas pixel is 10/1136 of a unit), so a template can use them as
/// they are. A child's finger is wider than any notch a hull leaves out.
/// </summary>
public static class Outline
{
    public const double WorldPerPixel = 10.0 / 1136.0;
    const byte Opaque = 128;

    public static IReadOnlyList<(double X, double Y)> Trace(Sprite s, int maxPoints = 12)
    {
        var img = s.Image;
        var edge = new List<(double X, double Y)>();
        for (var y = 0; y < img.Height; y++)
        {
            int left = -1, right = -1;
            for (var x = 0; x < img.Width; x++)
            {
                if (img.Alpha(x, y) < Opaque) continue;
                if (left < 0) left = x;
                right = x;
            }
            if (left < 0) continue;
            // Pixel corners, so a one-pixel row still has width.
            edge.Add((left, y)); edge.Add((left, y + 1));
            edge.Add((right + 1, y)); edge.Add((right + 1, y + 1));
        }
        if (edge.Count == 0) return Array.Empty<(double, double)>();
        var hull = Simplify(Hull(edge), maxPoints);
        var px = s.PivotX * s.SourceW;
        var py = s.PivotY * s.SourceH;
        return hull.Select(p => (Math.Round((p.X + s.OffsetX - px) * WorldPerPixel, 3), Math.Round((py - (p.Y + s.OffsetY)) * WorldPerPixel, 3))).ToList();
    }

    /// <summary>Andrew's monotone chain; corners in order, no three in a line.</summary>
    static List<(double X, double Y)> Hull(List<(double X, double Y)> pts)
    {
        var p = pts.Distinct().OrderBy(a => a.X).ThenBy(a => a.Y).ToList();
        if (p.Count < 3) return p;
        var h = new List<(double X, double Y)>();
        foreach (var pass in new[] { p, Enumerable.Reverse(p).ToList() })
        {
            var start = h.Count;
            foreach (var q in pass)
            {
                while (h.Count >= start + 2 && Cross(h[^2], h[^1], q) <= 0) h.RemoveAt(h.Count - 1);
                h.Add(q);
            }
            h.RemoveAt(h.Count - 1);
        }
        return h;
    }

    static List<(double X, double Y)> Simplify(List<(double X, double Y)> hull, int maxPoints)
    {
        var h = hull.ToList();
        while (h.Count > Math.Max(3, maxPoints))
        {
            var best = 0;
            var bestArea = double.MaxValue;
            for (var i = 0; i < h.Count; i++)
            {
                var area = Math.Abs(Cross(h[(i + h.Count - 1) % h.Count], h[i], h[(i + 1) % h.Count]));
                if (area < bestArea) { bestArea = area; best = i; }
            }
            h.RemoveAt(best);
        }
        return h;
    }

    static double Cross((double X, double Y) o, (double X, double Y) a, (double X, double Y) b) =>
        (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
}
