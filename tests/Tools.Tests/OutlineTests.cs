/*
 * Draws simple shapes into the alpha channel, trims them with Sprite.Trim and checks the corners
 * that Outline.Trace returns, measured from the pivot in world units.
 */
using Clinic.Tools.ContentBuilder.Imaging;
using Clinic.Tools.ContentBuilder.Packing;

namespace Clinic.Tools.Tests;

public class OutlineTests
{
    const double K = Outline.WorldPerPixel;

    static RgbaImage Filled(int w, int h, Func<int, int, bool> opaque)
    {
        var img = new RgbaImage(w, h);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                if (opaque(x, y)) img.Pixels[(y * w + x) * 4 + 3] = 255;
        return img;
    }

    [Fact]
    public void A_block_gives_its_four_corners_about_the_pivot_in_world_units_y_up()
    {
        // A 10x8 block at (5, 2) of a 20x10 picture whose pivot is its bottom centre; a faint pixel does not count.
        var img = Filled(20, 10, (x, y) => x is >= 5 and < 15 && y >= 2);
        img.Pixels[(0 * 20 + 0) * 4 + 3] = 60;
        var corners = Outline.Trace(Sprite.Trim("block", img, 0.5, 1));
        // The pivot is at pixel (10, 10). The block's left edge gives 5 - 10 = -5, its right 15 -
        // 10 = 5, its top 10 - 2 = 8 and its bottom 10 - 10 = 0.
        var expected = new[] { (-5 * K, 8 * K), (5 * K, 8 * K), (5 * K, 0.0), (-5 * K, 0.0) }
            .Select(p => (Math.Round(p.Item1, 3), Math.Round(p.Item2, 3)));
        Assert.Equal(expected.OrderBy(p => p), corners.OrderBy(p => p));
    }

    [Fact]
    public void A_round_shape_is_cut_to_twelve_corners_that_stay_inside_it_and_cover_most_of_it()
    {
        const int r = 40;
        var img = Filled(100, 100, (x, y) => (x + 0.5 - 50) * (x + 0.5 - 50) + (y + 0.5 - 50) * (y + 0.5 - 50) <= r * r);
        var corners = Outline.Trace(Sprite.Trim("disc", img, 0.5, 0.5));
        Assert.InRange(corners.Count, 3, 12);
        // One pixel of slack allows for the stepped edge of the disc.
        Assert.All(corners, c => Assert.InRange(Math.Sqrt(c.X * c.X + c.Y * c.Y), 0, (r + 1) * K));
        var area = 0.0;
        for (var i = 0; i < corners.Count; i++)
        {
            // Shoelace sum, twice the signed area; Math.Abs below makes the winding direction
            // irrelevant.
            var (a, b) = (corners[i], corners[(i + 1) % corners.Count]);
            area += a.X * b.Y - b.X * a.Y;
        }
        // A regular twelve-sided polygon inside the circle covers 3 * r * r, 4800 of about 5027
        // square pixels or 95 %, so 90 % is within reach.
        Assert.InRange(Math.Abs(area) / 2, 0.9 * Math.PI * r * r * K * K, Math.PI * (r + 1) * (r + 1) * K * K);
    }

    [Fact]
    public void An_empty_frame_has_no_outline()
    {
        Assert.Empty(Outline.Trace(Sprite.Trim("empty", new RgbaImage(4, 4), 0.5, 1)));
    }
}
