/*
 * Finds room for rectangles on one fixed-size page, one Insert at a time, without moving earlier
 * ones. Its state is the list of free rectangles, which may overlap each other. Insert picks the
 * top-left corner of one, then Split cuts the used area out of those it intersects and prunes the
 * list. A null result leaves the state unchanged, so smaller rectangles can still be tried.
 */
using Clinic.Tools.ContentBuilder.Imaging;

namespace Clinic.Tools.ContentBuilder.Packing;

/// <summary>
/// Places rectangles on one page with the MaxRects method (best short-side fit): it keeps the list
/// of maximal free rectangles and puts each new one where it leaves the least waste.
/// </summary>
public sealed class MaxRectsPacker
{
    private readonly List<PixelRect> _free;

    public MaxRectsPacker(int width, int height)
    {
        _free = [new PixelRect(0, 0, width, height)];
    }

    public PixelRect? Insert(int w, int h)
    {
        PixelRect? best = null;
        int bestShort = int.MaxValue, bestLong = int.MaxValue;
        foreach (var f in _free)
        {
            if (f.W < w || f.H < h) continue;
            var shortSide = Math.Min(f.W - w, f.H - h);
            var longSide = Math.Max(f.W - w, f.H - h);
            // For a 30x20 item, a 32x50 gap leaves 2 and 30, a 40x30 gap 10 and 10, so the first
            // wins. On a full tie the earlier gap stays.
            if (shortSide < bestShort || (shortSide == bestShort && longSide < bestLong))
            {
                best = new PixelRect(f.X, f.Y, w, h);
                bestShort = shortSide;
                bestLong = longSide;
            }
        }
        if (best is { } placed)
        {
            Split(placed);
        }
        return best;
    }

    private void Split(PixelRect used)
    {
        var added = new List<PixelRect>();
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (var i = _free.Count - 1; i >= 0; i--)
        {
            var f = _free[i];
            if (!f.Intersects(used)) continue;
            _free.RemoveAt(i);
            // The strips keep the full height or width and so overlap at corners. A 4x3 item at
            // the top left of a 10x10 area leaves 6x10 at the right and 10x7 below.
            if (used.X > f.X) added.Add(new PixelRect(f.X, f.Y, used.X - f.X, f.H));
            if (used.Right < f.Right) added.Add(new PixelRect(used.Right, f.Y, f.Right - used.Right, f.H));
            if (used.Y > f.Y) added.Add(new PixelRect(f.X, f.Y, f.W, used.Y - f.Y));
            if (used.Bottom < f.Bottom) added.Add(new PixelRect(f.X, used.Bottom, f.W, f.Bottom - used.Bottom));
        }
        _free.AddRange(added);
        // Drop free rectangles that lie inside another one; they add nothing.
        for (var i = 0; i < _free.Count; i++)
        {
            for (var j = i + 1; j < _free.Count; j++)
            {
                if (Contains(_free[j], _free[i]))
                {
                    // Stepping back makes the loop's increment land on the entry that moved into
                    // this slot. Of two equal rectangles, one survives.
                    _free.RemoveAt(i--);
                    break;
                }
                if (Contains(_free[i], _free[j]))
                {
                    _free.RemoveAt(j--);
                }
            }
        }
    }

    private static bool Contains(PixelRect outer, PixelRect inner) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.Right <= outer.Right && inner.Bottom <= outer.Bottom;
}
