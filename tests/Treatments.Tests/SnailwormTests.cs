/*
 * Plays the snail treatment frame by frame, first with single worms in a bare 2D physics world,
 * then with the shipped snail scene. Most tests build a worm with Worm, steer a finger through
 * ToolWorld, whose touch calls each step one frame, and then read the worm's flags, drag, pose and
 * animation name. xUnit creates a new instance for each case, so the field w gives every case its
 * own engine, started before the constructor adds objects and ended by Dispose. The wall tests
 * start a ClinicRun instead, because the walls they check come from the scene.
 */
using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Flow;
using Clinic.Game.Input;
using Clinic.Game.Presentation;
using Clinic.Game.Snail;
using Clinic.Game.Treatments;
using Clinic.Physics;
using Clinic.TestKit;

namespace Clinic.Treatments.Tests;

/// <summary>The snail's worms on a floor at y = −4: dragged on a spring, home when near the goal, falling back when let go elsewhere.</summary>
public sealed class SnailwormTests : IDisposable
{
    readonly ToolWorld w = new();

    public SnailwormTests()
    {
        Switches.AddController();
        // One unit thick around y = -4.5, so its top is at -4 and a worm of radius 0.4 comes to
        // rest with its centre near -3.6.
        ToolWorld.Make<BoxCollider2D>("Floor", new Vector3(0, -4.5f, 0), b => b.size = new Vector2(40, 1));
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// ToolWorld.Make runs the second lambda first, so body, collider, sound source and animated
    /// child are in place before Snailworm is added; the first lambda then fills in its settings,
    /// and only after that is the object switched on. Without a goal argument the goal is (5, 2).
    /// </summary>
    Snailworm Worm(float x, float y, Vector2? goal = null, float gravity = 1f) => ToolWorld.Make<Snailworm>("Worm", new Vector3(x, y, 0), s =>
    {
        s.MoveToTransform = ToolWorld.Marker("Goal", goal?.X ?? 5, goal?.Y ?? 2);
        // Half a unit right of and below the goal and turned 30 degrees, so a test can tell the
        // finish pose from merely reaching the goal.
        s.FinishTransform = ToolWorld.Marker("Finish", (goal?.X ?? 5) + 0.5f, (goal?.Y ?? 2) - 0.5f, 0, 30);
        s.PickAudioClips = new() { AudioClip.Create("squish", 0.2f) };
        s.CorrectAudioClips = new() { AudioClip.Create("yay", 0.4f) };
    }, go =>
    {
        go.AddComponent<Rigidbody2D>().gravityScale = gravity;
        go.AddComponent<CircleCollider2D>().radius = 0.4f;
        var a = go.AddComponent<AudioSource>();
        a.playOnAwake = false;
        // The atlas has only frames 0 to 9, so the ranges overlap; tests tell animations apart by
        // name, not by picture. The length of "Fall" matters, though: the homecoming test times
        // its waits by it.
        ToolWorld.AnimChild(go, "Sprite", ToolWorld.Range("Blink", 0, 2), ToolWorld.Range("Idle0", 3, 4), ToolWorld.Range("Idle1", 5, 6),
            ToolWorld.Range("Turn", 0, 4), ToolWorld.Range("TurnBlink", 5, 7), ToolWorld.Range("Fall", 0, 5), ToolWorld.Range("Crawl", 6, 9, loop: true));
    });

    /// <summary>The finger goes there in small steps, a frame each, as a real drag does.</summary>
    void Drag(float fromX, float fromY, float toX, float toY)
    {
        // Starts at 1 because Down has already put the finger at the start; step 12 lands exactly
        // on the target. The whole drag takes 12 frames, or 0.2 s.
        for (var i = 1; i <= 12; i++) w.Move(fromX + (toX - fromX) * i / 12f, fromY + (toY - fromY) * i / 12f);
    }

    static string Anim(Snailworm s) => s.GetComponentInChildren<SpriteAnimsHelper>()!.CurrentAnimName;

    [Fact]
    public void A_worm_follows_the_finger_on_its_spring_and_turns_about_when_first_taken()
    {
        // Without gravity the worm stays at its starting point, so the press two frames later
        // surely hits it.
        var s = Worm(-3, -3.5f, gravity: 0);
        w.Step(2);
        Assert.False(s.HasTurned);
        w.Down(-3, -3.5f);
        Assert.True(s.isPicked);
        Assert.True(s.HasTurned);
        Assert.Equal("Turn", Anim(s));
        Assert.Equal(2f, s.Body!.drag);
        Drag(-3, -3.5f, -1, 0);
        // The spring trails the finger, so the worm gets two seconds to catch up before its
        // distance is measured.
        w.Hold(2);
        Assert.True(Vector3.Distance(ToolWorld.XY(s), new Vector3(-1, 0, 0)) < 0.4f, $"the worm is at {s.transform.position}");
        w.Up(-1, 0);
        Assert.False(s.isPicked);
        Assert.Equal(6f, s.Body!.drag);
    }

    [Fact]
    public void A_worm_let_go_away_from_its_goal_falls_back_uncounted_and_can_be_taken_again()
    {
        var s = Worm(-3, -3.5f);
        var count = 0;
        s.CorrectCallback += _ => count++;
        w.Seconds(0.5f);
        w.Down(-3, -3.5f);
        // The finger stops about 5.1 units from the goal at (5, 2), far outside its reach of 1, so
        // the release cannot count as a homecoming.
        Drag(-3, -3.5f, 0, 1);
        w.Hold(1.5f);
        Assert.True(s.transform.position.Y > 0, "not lifted");
        w.Up(0, 1);
        // Slowly, through its free drag.
        w.Seconds(4);
        Assert.InRange(s.transform.position.Y, -4.1f, -3.5f);
        Assert.Equal(0, count);
        Assert.False(s.IsBusy);
        var at = s.transform.position;
        w.Down(at.X, at.Y);
        Assert.True(s.isPicked);
    }

    /// <summary>
    /// The diagonal rows show that the distance is measured, not each axis: (0.7, 0.7) is 0.99 away
    /// and counts, while (0.8, 0.8) is 1.13 away and does not, though both offsets are below 1.
    /// </summary>
    [Theory]
    // The goal counts within sizeToPick (1) of its point, in x and y together.
    [InlineData(0, 0, true)]
    [InlineData(0.7f, 0.7f, true)]
    [InlineData(0, -0.95f, true)]
    [InlineData(0.8f, 0.8f, false)]
    [InlineData(1.2f, 0, false)]
    public void The_goal_counts_within_the_pick_size_whether_held_or_not(float dx, float dy, bool reached)
    {
        var s = Worm(-6, 0, goal: new Vector2(2, 1), gravity: 0);
        w.Step(2);
        // Body and transform are moved together so that physics and the worm agree on the place at
        // the next step. No finger is down here, and zero gravity keeps the offset as given.
        s.Body!.position = new Vector2(2 + dx, 1 + dy);
        s.transform.position = new Vector3(2 + dx, 1 + dy, 0);
        w.Step(3);
        Assert.Equal(reached, s.IsBusy);
    }

    [Fact]
    public void A_worm_dragged_home_drops_into_place_reports_once_and_crawls_away_left()
    {
        var s = Worm(-3, -3.5f);
        var waits = new List<float>();
        s.CorrectCallback += t => waits.Add(t);
        w.Seconds(0.5f);
        w.Down(-3, -3.5f);
        Drag(-3, -3.5f, 5, 2);
        // StepUntil gives the number of frames, where 0 is a success too, and -1 on running out of
        // time; hence the test for >= 0. The finger is still down, so the worm itself must end the
        // pick.
        Assert.True(w.StepUntil(() => s.IsBusy, 4) >= 0, "never reached the goal");
        Assert.False(s.isPicked);
        Assert.Equal("Fall", Anim(s));
        Assert.True(s.Body!.isKinematic);
        // Half of "Fall" (6 frames at 10 fps) into the finish pose, then the report.
        w.Seconds(0.35f);
        Assert.True(Vector3.Distance(ToolWorld.XY(s), new Vector3(5.5f, 1.5f, 0)) < 0.01f, $"at {s.transform.position}");
        Assert.InRange(ToolWorld.TurnZ(s.transform), 29, 31);
        Assert.Equal(new[] { 0.5f }, waits);
        // Touches no longer reach it; it crawls off to the left for good.
        w.Move(5, 2);
        w.Up(5, 2);
        w.Seconds(1.1f);
        Assert.Equal("Crawl", Anim(s));
        var x = s.transform.position.X;
        w.Seconds(2);
        // About 2.5 units in two seconds, or 1.25 a second; x shrinks because the worm moves left.
        Assert.InRange(x - s.transform.position.X, 2.3f, 2.7f);
        Assert.Single(waits);
    }

    [Fact]
    public void The_snail_ends_only_after_the_last_worm_three_seconds_after_its_wait()
    {
        // Both goals are some 6.7 units from their worms and there is no gravity, so neither worm
        // comes home by itself and the reports below are the only ones.
        var worms = new[] { Worm(-6, -3.6f, new Vector2(-5, 3), 0), Worm(0, -3.6f, new Vector2(1, 3), 0) };
        var face = ToolWorld.AnimChild(new GameObject("SnailBody"), "Face", ToolWorld.Range("Idle", 0, 3, loop: true),
            ToolWorld.Range("Glad", 4, 7, fps: 10), ToolWorld.Range("Happy", 8, 9, loop: true));
        var snail = ToolWorld.Make<Heal_Snigel>("Snail", Vector3.Zero, s => s.SnailAnim = face);
        w.Step(2);
        Assert.Equal(2, snail.snailworms);
        // Stands in for a worm's report, with the same 0.5 s wait a real one passes on.
        snail.WormsCorrect(0.5f);
        Assert.Equal("Glad", face.CurrentAnimName);
        w.Seconds(5);
        Assert.Equal("Idle", face.CurrentAnimName);
        Assert.False(snail.Finished);
        Assert.False(VirtualTouch.inputBusy);
        snail.WormsCorrect(0.5f);
        Assert.True(snail.Finished);
        Assert.Equal("Happy", face.CurrentAnimName);
        Assert.True(VirtualTouch.inputBusy);
        // The wait of 0.5 s plus three seconds makes 3.5 s; the checks at 3.4 s and 3.6 s close in
        // on that moment from both sides.
        w.Seconds(3.4f);
        Assert.Equal("", GUI_Controller.GUIController!.NewScene);
        w.Seconds(0.2f);
        Assert.Equal(GUI_Controller.FeedingScene, GUI_Controller.GUIController!.NewScene);
        Assert.Equal(GUI_Controller.TransitionType.Stars, GUI_Controller.GUIController.CurrentTransition);
    }

    [Fact]
    public void A_snail_without_worms_never_finishes()
    {
        var snail = ToolWorld.Make<Heal_Snigel>("Snail", Vector3.Zero);
        w.Seconds(2);
        // A count of zero from the start must not be taken for the last worm having gone home.
        Assert.Equal(0, snail.snailworms);
        Assert.False(snail.Finished);
    }
}

/// <summary>The snail's scene as shipped: its walls follow the screen's shape.</summary>
public class SnailSceneWallTests
{
    /// <summary>
    /// The sizes run from 4:3 through 16:9 to an ultrawide 2.37:1, so walls fixed for one shape
    /// would fail on another.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, -1)]
    [InlineData(1024, 768, 1)]
    [InlineData(2560, 1080, -1)]
    [InlineData(2560, 1080, 1)]
    [InlineData(1920, 1080, 1)]
    public void A_worm_thrown_hard_at_a_screen_edge_stays_wholly_on_screen(int width, int height, int side)
    {
        using var run = new ClinicRun("_Heal_Snigel", width, height);
        run.Seconds(2);
        var cam = Camera.main!;
        var worms = EngineObject.FindObjectsOfType<Snailworm>();
        Assert.Equal(3, worms.Count);

        // Far harder than a finger throws, and up off the mat so nothing but a wall stops it.
        foreach (var worm in worms) worm.Body!.velocity = new Vector2(side * 90, 12);
        run.Seconds(3);

        foreach (var worm in worms)
        {
            // This check of the centre holds for worms that went home as well; only the stricter
            // check of the picture's edges skips them.
            var at = cam.WorldToScreenPoint(worm.transform.position);
            Assert.True(run.OnScreen(new Vector2(at.X, at.Y)), $"{worm.name} at {at} left the {width}x{height} screen");
            // Its picture too, lying against a wall: no part of it off the side (a worm thrown home crawls off by itself).
            if (worm.IsBusy) continue;
            var b = worm.GetComponentInChildren<Renderer>()!.bounds;
            var left = cam.WorldToScreenPoint(b.min).X;
            var right = cam.WorldToScreenPoint(b.max).X;
            Assert.True(left >= 0 && right <= width, $"{worm.name} is drawn from x {left} to {right}, partly off the {width}x{height} screen");
        }
        Assert.Empty(run.Errors);
    }
}
