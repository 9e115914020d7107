/*
 * Runs the `_Heal_Dog` scene through ClinicRun and checks its layout in screen pixels. World
 * bounds become Box rectangles through the camera that shows them, the main camera for coat, hair
 * and paw and the GUI camera for lid and jar, so things seen by two cameras can be compared. Each
 * test starts its own run, lets scene time pass before it looks anything up, and ends by asserting
 * that the run gathered no errors.
 */
using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Bugs;
using Clinic.Game.Flow;
using Clinic.Game.Treatments;

namespace Clinic.Treatments.Tests;

/// <summary>The dog's scene as shipped: the jar keeps the caught fleas in sight, and its parts keep out of each other's way on every screen shape.</summary>
public class DogJarTests
{
    /// <summary>A screen rectangle, pixels.</summary>
    readonly record struct Box(Vector2 Min, Vector2 Max)
    {
        /// <summary>
        /// The comparisons are strict, so boxes that only share an edge do not overlap: 0..10 and
        /// 10..20 on x fail at 10 &lt; 10.
        /// </summary>
        public bool Overlaps(Box o) => Min.X < o.Max.X && o.Min.X < Max.X && Min.Y < o.Max.Y && o.Min.Y < Max.Y;
        public bool Contains(Vector2 p) => p.X > Min.X && p.X < Max.X && p.Y > Min.Y && p.Y < Max.Y;
        /// <summary>
        /// Clamping gives the box's nearest point to p, so a point inside has distance 0. For a box
        /// 0..10 on both axes and p (13, 14) that point is (10, 10) and the distance 5.
        /// </summary>
        public float DistanceTo(Vector2 p) => Vector2.Distance(p, Vector2.Clamp(p, Min, Max));
        public override string ToString() => $"[{Min.X:0},{Min.Y:0} .. {Max.X:0},{Max.Y:0}]";

        public static Box Of(Camera cam, Bounds b)
        {
            var a = cam.WorldToScreenPoint(b.min);
            var c = cam.WorldToScreenPoint(b.max);
            // Sorted again after projection, because Overlaps and Contains rely on Min being the
            // smaller corner on both axes even if the camera swaps the order.
            return new Box(new Vector2(MathF.Min(a.X, c.X), MathF.Min(a.Y, c.Y)), new Vector2(MathF.Max(a.X, c.X), MathF.Max(a.Y, c.Y)));
        }
    }

    /// <summary>
    /// OnScreenSize is taken as half the width and height: a centre at 100 with size 30 spans 70 to
    /// 130.
    /// </summary>
    static Box JarRect(Burken jar) => new(
        new Vector2(jar.OnScreenPos.X - jar.OnScreenSize.X, jar.OnScreenPos.Y - jar.OnScreenSize.Y),
        new Vector2(jar.OnScreenPos.X + jar.OnScreenSize.X, jar.OnScreenPos.Y + jar.OnScreenSize.Y));

    /// <summary>
    /// Width to height runs from 1.33 (1024 by 768) to 2.39 (3440 by 1440).
    /// </summary>
    public static TheoryData<int, int> Shapes => new() { { 1024, 768 }, { 1280, 800 }, { 1920, 1080 }, { 2560, 1080 }, { 3440, 1440 } };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_open_lid_stays_clear_of_the_scratching_paw_and_no_hair_hides_under_the_home_button_or_the_jar(int width, int height)
    {
        using var run = new ClinicRun("_Heal_Dog", width, height);
        run.Seconds(3.5f); // the hunt has begun and the jar stands open
        var cam = Camera.main!;
        var gui = GUI_Controller.GUICamera!;
        var dog = EngineObject.FindObjectOfType<Heal_Dog>()!;
        var jar = EngineObject.FindObjectOfType<Burken>()!;
        var lid = Box.Of(gui, GameObject.Find("LidSprite")!.GetComponent<SpriteRenderer>()!.bounds);
        Assert.True(run.OnScreen(lid.Min) && run.OnScreen(lid.Max), $"the open lid {lid} leaves the screen");
        var glass = Box.Of(gui, GameObject.Find("Jar/Glass")!.GetComponent<SpriteRenderer>()!.bounds);
        var leg = dog.Foot!.GetComponentInChildren<SpriteRenderer>()!;

        // Every pose of a whole scratch, up from below the screen and down again.
        dog.Foot.Play();
        for (var f = 0; f < 200; f += 2)
        {
            run.Step(2);
            var paw = Box.Of(cam, leg.bounds);
            Assert.False(paw.Overlaps(lid), $"{f} frames into the scratch the paw {paw} meets the lid {lid}");
            Assert.False(paw.Overlaps(glass), $"{f} frames into the scratch the paw {paw} meets the jar {glass}");
        }

        // Each hair's quad, as drawn, clear of the Home button's circle and of the see-through jar.
        var home = EngineObject.FindObjectOfType<GUI_Button_Home>()!;
        var homeAt = new Vector2(home.OnScreenPos.X, home.OnScreenPos.Y);
        var homeRadius = home.OnScreenSize.X;
        var hairs = dog.Hair!.GetComponent<MeshFilter>()!.sharedMesh!.vertices;
        // Eight vertices make two quads. Without this floor an empty mesh would skip the loop and
        // pass unchecked.
        Assert.True(hairs.Length >= 8, "hardly any hair on the coat");
        for (var i = 0; i + 3 < hairs.Length; i += 4)
        {
            // The mesh vertices go to the camera untransformed, which is right only while the hair
            // object's local space equals world space.
            var quad = Enumerable.Range(i, 4).Select(k => cam.WorldToScreenPoint(hairs[k])).Select(s => new Vector2(s.X, s.Y)).ToList();
            var hair = new Box(quad.Aggregate(Vector2.Min), quad.Aggregate(Vector2.Max));
            Assert.True(hair.DistanceTo(homeAt) >= homeRadius, $"the hair {hair} peeks from under the Home button at {homeAt} r {homeRadius}");
            Assert.False(hair.Overlaps(JarRect(jar)), $"the hair {hair} shows through the jar {JarRect(jar)}");
        }
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void Every_caught_flea_stays_in_sight_small_inside_the_jar_behind_its_glass_and_hops()
    {
        using var run = new ClinicRun("_Heal_Dog", 1024, 768);
        run.Seconds(2.5f);
        var jar = EngineObject.FindObjectOfType<Burken>()!;
        Assert.Empty(jar.Caught);
        var onCoat = EngineObject.FindObjectOfType<Bug>()!.GetComponentInChildren<SpriteRenderer>()!;
        // The flea's width on the coat, measured before any is caught, is the yardstick for its
        // size in the jar.
        var coatWidth = Box.Of(Camera.main!, onCoat.bounds).Max.X - Box.Of(Camera.main!, onCoat.bounds).Min.X;

        // Fleas marked BugDone count together with those in the jar, so catching can end while the
        // last one is still on its way.
        var caught = AnimalPlays.CatchEveryFlea(run, () => EngineObject.FindObjectsOfType<Bug>().Count(b => b.BugDone) + jar.Caught.Count >= 4);
        run.Seconds(1); // the last one's flight in
        Assert.Equal(caught, jar.Caught.Count);

        var gui = GUI_Controller.GUICamera!;
        var glassOrder = GameObject.Find("Jar/Glass")!.GetComponent<SpriteRenderer>()!.sortingOrder;
        var rect = JarRect(jar);
        // As many distinct homes as fleas means no two share a place in the jar.
        Assert.Equal(caught, jar.Caught.Select(f => f.home).Distinct().Count());
        foreach (var f in jar.Caught)
        {
            var at = gui.WorldToScreenPoint(f.transform.position);
            Assert.True(rect.Contains(new Vector2(at.X, at.Y)), $"{f.name} at {at} is not inside the jar {rect}");
            var pictures = f.GetComponentsInChildren<SpriteRenderer>(true);
            Assert.NotEmpty(pictures);
            foreach (var r in pictures)
            {
                Assert.Equal(jar.gameObject.layer, r.gameObject.layer);
                Assert.True(r.sortingOrder < glassOrder, $"{r.name} is drawn over the glass");
                var size = Box.Of(gui, r.bounds);
                // Small but visible: a flea 100 pixels wide on the coat must measure 20 to 70 in
                // the jar.
                Assert.InRange(size.Max.X - size.Min.X, 0.2f * coatWidth, 0.7f * coatWidth);
            }
        }

        // A few seconds: each one hops now and then, and lands back on its place.
        var low = jar.Caught.Select(f => f.transform.localPosition.Y).ToArray();
        // A separate copy, so each flea's range starts from its own present height. Starting at
        // zero would bring in a height it may never have had.
        var high = low.ToArray();
        for (var frame = 0; frame < 240; frame++)
        {
            run.Step();
            for (var i = 0; i < jar.Caught.Count; i++)
            {
                var y = jar.Caught[i].transform.localPosition.Y;
                low[i] = MathF.Min(low[i], y);
                high[i] = MathF.Max(high[i], y);
            }
        }
        for (var i = 0; i < jar.Caught.Count; i++)
        {
            var f = jar.Caught[i];
            // The travel must pass 30 percent of hopHeight, so slight jitter does not count as a
            // hop.
            Assert.True(high[i] - low[i] > 0.3f * f.hopHeight, $"{f.name} never hopped");
            // The lowest height seen must equal home, which proves both that the flea never sank
            // below its place and that it was there in at least one frame.
            Assert.InRange(low[i], f.home.Y - 1e-4f, f.home.Y + 1e-4f);
            Assert.InRange(high[i], f.home.Y, f.home.Y + f.hopHeight + 1e-4f);
        }
        Assert.Empty(run.Errors);
    }
}
