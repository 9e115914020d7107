using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Bugs;
using Clinic.Game.Flow;
using Clinic.Game.Input;
using Clinic.Game.Treatments;
using Clinic.TestKit;

namespace Clinic.Treatments.Tests;

/// <summary>
/// The flea hunt as the child feels it, on a 1280x720 world (72 pixels a unit) with a jar in the
/// lower right corner: fleas hop about inside the screen, a touch on one picks it up (the nearest
/// when several are under the finger), a touch just beside one that catches none scares it away, a
/// flea let go over the jar is counted once, and the dog shakes out
/// the next wave only when the last one is in the jar.
/// </summary>
public sealed class FleaTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the world is there when GUIForSwitch
    /// adds its objects.
    /// </summary>
    readonly ToolWorld w = new();
    /// <summary>
    /// Centre and half size in pixels: the jar covers X 1060 to 1240 and Y 20 to 200.
    /// </summary>
    static readonly Vector2 JarAt = new(1150, 110);
    static readonly Vector2 JarHalf = new(90, 90);

    public FleaTests()
    {
        Switches.AddController();
        Burken.BurkOnScreenPos = JarAt;
        Burken.BurkOnScreenSize = JarHalf;
        Burken.BurkEntrance = new Vector3(JarAt.X, JarAt.Y + 60, 0);
        Burken.BurkAnim = null;
    }

    public void Dispose()
    {
        w.Dispose();
        // Static values outlive the world, so a jar left here would still be in place for whatever
        // runs next.
        Burken.BurkOnScreenPos = Vector2.Zero;
        Burken.BurkOnScreenSize = Vector2.Zero;
    }

    /// <summary>A flea's parts: a sound source and a frame-animated child with its four animations.</summary>
    static void FleaParts(GameObject go)
    {
        var a = go.AddComponent<AudioSource>();
        a.playOnAwake = false;
        // The names matter, as the catch test looks for "Struggle". Jump is the one animation not
        // marked to loop.
        ToolWorld.AnimChild(go, "Sprite",
            ToolWorld.Range("Jump", 0, 3, 10), ToolWorld.Range("Idle", 4, 5, 10, true),
            ToolWorld.Range("Walk", 6, 7, 10, true), ToolWorld.Range("Struggle", 8, 9, 10, true));
    }

    static void Sounds(Bug b)
    {
        // One world unit, so 72 pixels on this screen, which is what the distances in the catch
        // test build on.
        b.sizeToHit = 1f;
        b.JumpSounds = new() { AudioClip.Create("hop", 0.2f) };
        b.CatchSounds = new() { AudioClip.Create("squeak", 0.2f) };
        b.JarSounds = new() { AudioClip.Create("plink", 0.3f) };
    }

    static Bug Flea(float x = 0, float y = 0) => ToolWorld.Make<Bug>("Flea", new Vector3(x, y, 0), Sounds, FleaParts);

    /// <summary>
    /// Pixels count from the lower left corner with Y growing upward, so a smaller Y is lower on
    /// the screen.
    /// </summary>
    static Vector2 ScreenOf(Vector3 world) => ToolWorld.ScreenOf(world.X, world.Y);

    /// <summary>Where the flea's hit area is centred: half a unit above its feet.</summary>
    static Vector2 Body(Bug b) => ScreenOf(b.transform.position + new Vector3(0, 0.5f, 0));

    /// <summary>Steps until the flea has stood still for three frames (landed and waiting).</summary>
    void Settle(Bug b)
    {
        var last = b.transform.position;
        var still = 0;
        Assert.True(w.StepUntil(() =>
        {
            var now = b.transform.position;
            // One nearly still frame, as at the top of a hop, is not enough: a movement of 1e-4
            // units or more puts the count back to zero.
            still = Vector3.Distance(now, last) < 1e-4f ? still + 1 : 0;
            last = now;
            return still >= 3;
        }, 6) >= 0, "the flea never stood still");
    }

    static bool InsideMargins(Bug b)
    {
        var s = ScreenOf(b.transform.position);
        var m = b.onScreenSize;
        // With a margin of 72 the flea may stand at X 71 to 1209 and Y 71 to 433: the top keeps
        // four margins free, and one pixel is allowed for rounding.
        return s.X >= m - 1 && s.X <= 1280 - m + 1 && s.Y >= m - 1 && s.Y <= 720 - 4 * m + 1;
    }

    [Fact]
    public void A_flea_hops_and_runs_about_but_always_stays_inside_the_screen_and_never_hides_behind_the_jar()
    {
        // Four fleas at X -8, -3, 2 and 7, starting high at Y = 6 and coming down from there.
        var fleas = Enumerable.Range(0, 4).Select(i => Flea(-8 + i * 5, 6)).ToList();
        w.Step();
        Assert.Equal(72, fleas[0].onScreenSize);
        var seen = new HashSet<(int, int)>();
        var last = fleas.Select(b => b.transform.position).ToList();
        // Runs 1800 steps, long enough for many hops per flea, so a rare bad landing has a chance
        // to show.
        for (var f = 0; f < 60 * 30; f++)
        {
            w.Step();
            // Lets the fleas come down first. The positions in last stay as they were at the start
            // until then, so frame 61 compares with those.
            if (f <= 60) continue;
            // Once down from the spawn: on screen even at the top of a hop, inside the margins whenever it stands.
            for (var i = 0; i < fleas.Count; i++)
            {
                var b = fleas[i];
                var s = ScreenOf(b.transform.position);
                Assert.True(s.X >= 0 && s.X <= 1280 && s.Y >= 0 && s.Y <= 720, $"a flea at {s} is off screen");
                // Hardly any movement since the previous frame counts as standing. Only then do
                // the margins and the jar matter; a flea in mid-hop may pass over the jar.
                if (Vector3.Distance(b.transform.position, last[i]) < 1e-4f)
                {
                    Assert.True(InsideMargins(b), $"a flea stands at {s}, outside the screen's margins");
                    Assert.False(MathF.Abs(s.X - JarAt.X) < JarHalf.X && MathF.Abs(s.Y - JarAt.Y) < JarHalf.Y, $"a flea hides behind the jar at {s}");
                }
                last[i] = b.transform.position;
                // Cells are one unit wide and shared by the four fleas. The cast cuts toward zero,
                // so -0.9 and 0.9 fall into the same cell.
                seen.Add(((int)b.transform.position.X, (int)b.transform.position.Y));
            }
        }
        Assert.True(seen.Count > 12, $"the fleas hardly moved: {seen.Count} cells visited");
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void The_same_seed_replays_the_same_hops()
    {
        List<Vector3> Run(int seed)
        {
            // Disposed on return, so one run's world is gone before the next begins.
            using var world = new ToolWorld();
            // Must come before the flea is made, so that anything random in its start also depends
            // on the seed.
            world.Rt.Random.Reseed(seed);
            var b = Flea(0, 0);
            var path = new List<Vector3>();
            for (var i = 0; i < 60 * 8; i++) { world.Step(); path.Add(b.transform.position); }
            return path;
        }
        // Ends the fixture's own world so that it does not overlap with those of Run. Dispose
        // calls this again after the test, so ToolWorld has to accept a second call.
        w.Dispose();
        // Compares the 480 positions one by one and exactly, so even a tiny drift between two runs
        // fails.
        Assert.Equal(Run(11), Run(11));
        Assert.NotEqual(Run(11), Run(12));
    }

    /// <summary>
    /// The radius is 1.25 × 72 = 90 pixels: 85 lies just inside it, 96 just outside.
    /// </summary>
    [Theory]
    // Inside the hit area (1.25 × 72 px around the body) catches; beyond it does not.
    [InlineData(0, 0, true)]
    [InlineData(85, 0, true)]
    [InlineData(0, -85, true)]
    [InlineData(96, 0, false)]
    [InlineData(0, 140, false)]
    public void A_flea_is_caught_only_by_a_touch_that_hits_it(float dx, float dy, bool caught)
    {
        var b = Flea();
        w.Step();
        Settle(b);
        var at = Body(b) + new Vector2(dx, dy);
        w.DownPx(at);
        Assert.Equal(caught, b.IsHeld);
        if (caught)
        {
            Assert.Equal("Struggle", b.GetComponentInChildren<Clinic.Game.Presentation.SpriteAnimsHelper>()!.CurrentAnimName);
            // A held flea changes layer, and the throw test expects it back on layer 0 after the
            // release.
            Assert.Equal(LayerMask.NameToLayer("PickedObjects"), b.gameObject.layer);
            // It hangs under the finger and follows it.
            w.MovePx(at + new Vector2(-200, 50));
            // The flea trails the finger, so it gets 20 steps to catch up before its place is
            // checked, within 20 pixels sideways.
            w.Step(20);
            var hang = ScreenOf(b.transform.position);
            Assert.InRange(hang.X, at.X - 200 - 20, at.X - 200 + 20);
            Assert.True(hang.Y < at.Y + 50, "the flea is not under the finger");
        }
    }

    [Theory]
    // Pixels beyond the hit area (90 px around the body): a near miss, well under a unit (72 px), scares; a farther one does not.
    [InlineData(15f, true)]
    [InlineData(30f, true)]
    [InlineData(50f, false)]
    [InlineData(150f, false)]
    public void Only_a_finger_that_lands_just_beside_a_flea_scares_it_away_from_the_finger(float beyond, bool scared)
    {
        var b = Flea();
        w.Step();
        Settle(b);
        var before = Body(b);
        var finger = before + new Vector2(b.HitRadiusPixels + beyond, 0);
        w.DownPx(finger);
        Assert.False(b.IsHeld);
        w.Seconds(0.4f);
        var after = Body(b);
        if (scared)
        {
            Assert.True(Vector2.Distance(after, finger) > Vector2.Distance(before, finger) + 50, $"the flea went from {before} to {after}, finger at {finger}");
            w.Seconds(1);
            Assert.True(InsideMargins(b));
        }
        else Assert.Equal(before, after);
    }

    /// <summary>Two fleas standing still, one just above the other (their hit areas overlap).</summary>
    (Bug upper, Bug lower) Overlapping()
    {
        var upper = Flea(-3, 0);
        var lower = Flea(3, 0);
        w.Step();
        Settle(upper);
        Settle(lower);
        // Waiting after a landing (half a second at least): put them where the test wants them.
        upper.transform.position = new Vector3(0, 0.4f, 0);
        lower.transform.position = new Vector3(0.2f, -0.3f, 0);
        return (upper, lower);
    }

    [Theory]
    // Where the finger lands, from the upper flea's body, in pixels: each time the flea nearer the finger is caught.
    [InlineData(0f, 0f, true)]
    [InlineData(10f, 15f, true)]
    [InlineData(15f, -50f, false)]
    public void Of_two_overlapping_fleas_the_one_nearer_the_finger_is_caught_and_the_other_stays(float dx, float dy, bool upperCaught)
    {
        var (upper, lower) = Overlapping();
        var at = Body(upper) + new Vector2(dx, dy);
        var stays = lower.transform.position;
        var other = upperCaught ? lower : upper;
        var otherAt = other.transform.position;
        w.DownPx(at);
        Assert.Equal(upperCaught, upper.IsHeld);
        Assert.Equal(!upperCaught, lower.IsHeld);
        // The catch is no miss: the other flea does not hop away.
        w.Seconds(0.3f);
        Assert.Equal(otherAt, other.transform.position);
        Assert.True(upperCaught || stays != lower.transform.position, "the caught flea did not follow the finger");
    }

    [Theory]
    // Flicks toward each edge, fast: the flea is thrown that way but lands inside the margins.
    [InlineData(-1, 0)]
    [InlineData(1, 0)]
    [InlineData(0, 1)]
    [InlineData(0, -1)]
    [InlineData(1, 1)]
    public void A_flea_let_go_outside_the_jar_is_thrown_the_way_the_finger_moved_and_lands_on_screen(int dirX, int dirY)
    {
        var b = Flea();
        w.Step();
        Settle(b);
        var at = Body(b);
        w.DownPx(at);
        Assert.True(b.IsHeld);
        // Normalised so that the diagonal flick covers the same 60 pixels per move as the straight
        // ones.
        var dir = Vector2.Normalize(new Vector2(dirX, dirY));
        var finger = at;
        for (var i = 0; i < 6; i++) { finger += dir * 60; w.MovePx(finger); }
        // Taken before the release, because the throw starts from the flea and not from the
        // finger, which it hangs below.
        var letGo = ScreenOf(b.transform.position);
        w.UpPx(finger);
        Assert.False(b.IsHeld);
        Assert.Equal(Bug.JumpStyle.Finger, b.CurrentJumpStyle);
        Assert.Equal(0, b.gameObject.layer);
        Settle(b);
        var landed = ScreenOf(b.transform.position);
        Assert.True(InsideMargins(b), $"thrown to {landed}");
        // Thrown the way the finger went (or stopped at the margin on that side).
        var moved = Vector2.Dot(landed - letGo, dir);
        // Pixels left between the release point and the margin on the throw's side: let go at X =
        // 1000 toward the right, 1280 - 72 - 1000 = 208. For the diagonal, only X is looked at.
        var room = dirX > 0 ? 1280 - 72 - letGo.X : dirX < 0 ? letGo.X - 72 : dirY > 0 ? 720 - 4 * 72 - letGo.Y : letGo.Y - 72;
        // Asks for 20 pixels along the throw, unless fewer than 30 were left and the margin
        // stopped the flea.
        Assert.True(moved > 20 || room < 30, $"moved {moved} px along the throw from {letGo} to {landed}");
    }

    sealed record DogScene(Heal_Dog Dog, Animation Foot, List<int> FootPlays);

    /// <summary>A dog whose foot clip spawns fleas 0.5 s in, with one flea template of its own.</summary>
    DogScene Dog(int waves, int perScratch = 1)
    {
        var templates = new GameObject("Templates");
        // The inactive parent keeps the templates from running and keeps the template flea out of
        // Fleas, which would otherwise count it.
        templates.SetActive(false);
        var flea = new GameObject("FleaTemplate");
        flea.transform.SetParent(templates.transform, false);
        FleaParts(flea);
        Sounds(flea.AddComponent<Bug>());

        var foot = new GameObject("FootTemplate");
        foot.transform.SetParent(templates.transform, false);
        var clip = new AnimationClip("Scratch") { length = 1f, wrapMode = WrapMode.Once };
        // Animation events call methods by name, so these strings have to match methods on the
        // foot. The flea spawn at 0.5 s falls well inside the 1 s clip.
        clip.AddEvent(new AnimationEvent(0.2f, "Scratch"));
        clip.AddEvent(new AnimationEvent(0.5f, "SpawnBugs"));
        clip.AddEvent(new AnimationEvent(0.6f, "BugsLaugh"));
        var anim = foot.AddComponent<Animation>();
        // The foot must lie still until the dog starts it, since the wave test reads isPlaying as
        // the sign of a new scratch.
        anim.playAutomatically = false;
        anim.clip = clip;
        anim.clips.Add(clip);
        var spawn = new GameObject("SpawnAt");
        spawn.transform.SetParent(foot.transform, false);
        // Fleas shaken out by a scratch appear here, offset from the foot.
        spawn.transform.localPosition = new Vector3(2, 3, 0);
        var scratch = foot.AddComponent<AudioSource>();
        scratch.playOnAwake = false;
        scratch.clip = AudioClip.Create("scratch", 0.3f);
        foot.AddComponent<FootAnimEvents>().SpawnBugsPos = spawn.transform;

        var dog = ToolWorld.Make<Heal_Dog>("Dog", Vector3.Zero, d =>
        {
            d.Waves = waves;
            d.MaxBugsPerScratch = perScratch;
            d.BugPrefabs = new() { flea };
            d.FootPrefab = foot;
            // One tuft is a triangle of three vertices; the hair test divides the joined mesh by
            // that number.
            d.HairMeshes = new() { new Mesh("tuft") { vertices = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0) }, triangles = new[] { 0, 1, 2 } } };
            // More than fit: the spacing rule leaves fewer than 20, which the hair test relies on.
            d.Hairs = 20;
            d.fleaShouts = new() { AudioClip.Create("giggle", 0.4f) };
            d.HeadAnim = ToolWorld.AnimChild(new GameObject("Head"), "Face", ToolWorld.Range("Idle", 0, 3, loop: true), ToolWorld.Range("Happy", 4, 9, loop: true));
        }, go => { var a = go.AddComponent<AudioSource>(); a.playOnAwake = false; });
        w.Step();
        var footAnim = dog.Foot!;
        var plays = new List<int>();
        return new DogScene(dog, footAnim, plays);
    }

    /// <summary>
    /// A snapshot of the fleas alive at the call, so a loop over it is not disturbed when one is
    /// destroyed.
    /// </summary>
    List<Bug> Fleas() => EngineObject.FindObjectsOfType<Bug>().ToList();

    /// <summary>Picks a flea up where it is and lets go over the jar.</summary>
    void IntoJar(Bug b)
    {
        Settle(b);
        var at = Body(b);
        w.DownPx(at);
        Assert.True(b.IsHeld, "the flea was not caught");
        // Goes by way of the halfway point, so the flea is carried over in two moves instead of
        // one leap.
        w.MovePx((at + JarAt) / 2);
        w.MovePx(JarAt);
        w.UpPx(JarAt);
        // The flea is marked done at the release itself; the flight into the jar and its removal
        // come afterwards.
        Assert.True(b.BugDone);
    }

    [Fact]
    public void A_flea_let_go_over_the_jar_flies_in_and_counts_once()
    {
        var s = Dog(waves: 2);
        // Past both opening spawns, the second of which comes at 1.5 + 0.75 = 2.25 s; with one
        // flea each, that makes two.
        w.Seconds(3);
        var fleas = Fleas();
        Assert.Equal(2, fleas.Count);
        Assert.Equal(2, s.Dog.currentBugs);
        var b = fleas[0];
        IntoJar(b);
        Assert.Equal(LayerMask.NameToLayer("GUIObjects"), b.gameObject.layer);
        // On its way it takes no touch, not even a second one right on it.
        w.DownPx(Body(b));
        Assert.False(b.IsHeld);
        w.UpPx(Body(b));
        w.Seconds(1);
        Assert.False(b.gameObject.IsAlive);
        Assert.Equal(1, s.Dog.currentBugs);
        // One flea is still out, so the wave must not move on.
        Assert.Equal(1, s.Dog.wave);
        // A further second shows that the same flea is not taken off the count again later.
        w.Seconds(1);
        Assert.Equal(1, s.Dog.currentBugs);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void The_next_wave_comes_only_when_the_last_flea_is_in_the_jar_and_the_last_wave_ends_the_scene()
    {
        var s = Dog(waves: 3, perScratch: 2);
        Assert.NotNull(s.Dog.Hair);
        // The start: two spawns, 1.5 s and then 0.75 s apart; no scratch yet.
        w.Seconds(3);
        Assert.Equal(1, s.Dog.wave);
        for (var wave = 1; wave <= 3; wave++)
        {
            var fleas = Fleas();
            Assert.NotEmpty(fleas);
            Assert.Equal(fleas.Count, s.Dog.currentBugs);
            // Leaves out the first flea of the snapshot, which stays free to hold the wave back.
            foreach (var b in fleas.Skip(1)) IntoJar(b);
            // Gives a scratch that came too early time to show itself before the checks below.
            w.Seconds(2);
            // One flea left: the foot waits.
            Assert.Equal(wave, s.Dog.wave);
            Assert.False(s.Foot.isPlaying);
            Assert.False(s.Dog.Finished);
            IntoJar(fleas[0]);
            if (wave < 3)
            {
                // The result is not used here: if the wave fails to come within 2 s, the next
                // assertion reports it.
                w.StepUntil(() => s.Dog.wave == wave + 1, 2);
                Assert.Equal(wave + 1, s.Dog.wave);
                Assert.True(s.Foot.isPlaying);
                // The scratch shakes out the next fleas at the foot.
                w.StepUntil(() => Fleas().Count > 0, 2);
                // A scratch brings at most perScratch fleas, here 2, and has to bring at least one
                // or the wave could not be finished.
                Assert.InRange(Fleas().Count, 1, 2);
                // Lets the 1 s scratch clip run out, so the next round counts its fleas with the
                // foot at rest.
                w.Seconds(1.5f);
            }
        }
        w.StepUntil(() => s.Dog.Finished, 2);
        Assert.True(s.Dog.Finished);
        // Touch is blocked from the finish on, while the switch to feeding is still to come.
        Assert.True(VirtualTouch.inputBusy);
        Assert.Equal("Happy", s.Dog.HeadAnim!.CurrentAnimName);
        Assert.True(w.StepUntil(() => GUI_Controller.GUIController!.NewScene == GUI_Controller.FeedingScene, 3) >= 0, "no switch to feeding");
        Assert.Equal(GUI_Controller.TransitionType.Stars, GUI_Controller.GUIController!.CurrentTransition);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Hairs_are_spread_a_third_of_a_screen_apart_clear_of_the_jar_and_drawn_as_one_mesh()
    {
        var s = Dog(waves: 1);
        var points = s.Dog.HairPoints;
        // At least two points are needed for the distance check to compare anything.
        Assert.InRange(points.Count, 2, 19);
        foreach (var p in points)
        {
            Assert.True(p.Y >= JarHalf.Y, $"a hair at {p} sits in the jar's band");
            // The smallest distance is 0.3 × 1280 = 384 pixels, with half a pixel allowed for
            // rounding.
            foreach (var q in points)
                if (p != q) Assert.True(Vector2.Distance(p, q) >= 0.3f * 1280 - 0.5f);
        }
        var mesh = s.Dog.Hair!.GetComponent<MeshFilter>()!.sharedMesh!;
        // Three vertices per hair in a single mesh show that the tufts were joined rather than
        // drawn one by one.
        Assert.Equal(points.Count * 3, mesh.vertexCount);
        // Counts renderers in the whole world, so a MeshRenderer added to any part of the Dog
        // setup would break this.
        Assert.Single(EngineObject.FindObjectsOfType<MeshRenderer>());
    }

    [Fact]
    public void Without_a_foot_the_dog_says_so_and_makes_no_fleas()
    {
        // Made without a FootPrefab, so there is nothing to scratch with.
        var dog = ToolWorld.Make<Heal_Dog>("Dog", Vector3.Zero);
        // Longer than the 2.25 s in which a complete dog makes its opening fleas, so an empty list
        // means that none are coming.
        w.Seconds(3);
        Assert.Contains(w.Errors, e => e.text == "No foot O_o?");
        Assert.Empty(Fleas());
    }
}
