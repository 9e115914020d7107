/*
 * Drives flies and the iguana controller through simulated touches and stepped time, in a small
 * world built from code instead of a loaded scene. The constructor sets out the mouth, the trigger
 * box and a blocker; `Fly` and `Face` build the rest as each test needs it. The first tests take a
 * fly alone and read its body, spring, layer, sound and callbacks. The last two add `Heal_Leguan`
 * and follow its face and its count of flies up to the finale. Flies and face have to exist before
 * the controller is made, since it is given the face and shows its count one step later.
 */
using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Flies;
using Clinic.Game.Flow;
using Clinic.Game.Input;
using Clinic.Game.Presentation;
using Clinic.Game.Treatments;
using Clinic.Physics;
using Clinic.TestKit;

namespace Clinic.Treatments.Tests;

/// <summary>The iguana's flies and its controller: a mouth at the origin, a trigger box around it, flies about.</summary>
public class LeguanFlyTests : IDisposable
{
    readonly ToolWorld w = new();
    readonly Transform mouth;

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so this constructor and `Dispose`
    /// bracket every single test and no fly or finger carries over. The field `w` is initialised
    /// before this body runs, so the objects made here already have a world.
    /// </summary>
    public LeguanFlyTests()
    {
        Switches.AddController();
        mouth = ToolWorld.Marker("Mouth", 0, 0);
        var trigger = new GameObject("flytrigger");
        trigger.transform.position = new Vector3(0, 0, 0);
        var box = trigger.AddComponent<BoxCollider2D>();
        // Centred on the origin, the box reaches 3 units each way. A fly at (2.5, 2.5) is
        // therefore inside it, while (6, 3), (5, 0) and (8, 1) are outside; the tests choose their
        // places by this.
        box.size = new Vector2(6, 6);
        box.isTrigger = true;
        blocker = new GameObject("blocker").AddComponent<OnOffLog>();
    }

    readonly OnOffLog blocker;

    /// <summary>The frames in which the object was switched off and on.</summary>
    sealed class OnOffLog : Behaviour
    {
        /// <summary>
        /// Frame numbers are kept rather than counts, so a test can tell how long the object was
        /// off. The first entry of `on` comes from the component being added, before any fly is
        /// touched.
        /// </summary>
        public readonly List<int> off = new(), on = new();
        protected override void OnDisable() => off.Add(Time.frameCount);
        protected override void OnEnable() => on.Add(Time.frameCount);
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// With no `move` both speeds are zero, so the fly stays where it was put and a test can touch
    /// it at known coordinates. The three clips have different names because the tests tell the
    /// fly's state by the name of the clip on its audio source.
    /// </summary>
    LeguanFly Fly(float x, float y, bool menu = false, Vector2? move = null) => ToolWorld.Make<LeguanFly>("Fly", new Vector3(x, y, 0), f =>
    {
        f.MoveToTransform = mouth;
        f.isMenuFly = menu;
        f.MoveSpeeds = move ?? Vector2.Zero;
        f.TurnSpeeds = Vector2.Zero;
        f.FlyAudioClip = AudioClip.Create("buzz", 0.5f);
        f.PickAudioClips = new List<AudioClip> { AudioClip.Create("pick", 0.2f) };
        f.CorrectAudioClips = new List<AudioClip> { AudioClip.Create("spat", 0.3f) };
    }, go =>
    {
        var rb = go.AddComponent<Rigidbody2D>();
        // Without gravity, only the fly's own pushes and the spring move it, so the distances
        // measured below mean something.
        rb.gravityScale = 0;
        go.AddComponent<CircleCollider2D>().radius = 0.3f;
        var a = go.AddComponent<AudioSource>();
        a.playOnAwake = false;
        ToolWorld.AnimChild(go, "Wings", ToolWorld.Range("Fly", 2, 5, loop: true));
    });

    static SpriteAnimsHelper Face() => ToolWorld.AnimChild(new GameObject("FaceRoot"), "Face",
        ToolWorld.Range("Idle", 0, 3, loop: true), ToolWorld.Range("Open", 4, 5), ToolWorld.Range("OpenToIdle", 5, 7),
        // Longer than the fly's 0.25 s into the mouth, so the count is down before SpitToIdle looks.
        ToolWorld.Range("Spit", 0, 5), ToolWorld.Range("SpitToIdle", 6, 8), ToolWorld.Range("Smile", 0, 9));

    [Fact]
    public void A_free_fly_buzzes_about_and_a_held_one_is_not_pushed()
    {
        var fly = Fly(6, 3, move: new Vector2(4, 4));
        w.Step();
        Assert.Equal("Fly", fly.Sprite!.CurrentAnimName);
        Assert.Equal(6f, fly.GetComponent<Rigidbody2D>()!.drag);
        Assert.True(fly.Buzz!.loop);
        Assert.Equal(0.3f, fly.Buzz.volume);
        // The buzz clip lasts 0.5 s, so after 1.1 s it would have ended twice over; it is still
        // playing only because it loops.
        w.Seconds(1.1f);
        Assert.True(fly.Buzz.isPlaying);
        var start = fly.transform.position;
        w.Seconds(0.5f);
        Assert.True(Vector3.Distance(start, fly.transform.position) > 0.05f, "the fly did not move");

        // Held at the same spot, only the spring moves it: it settles under the finger.
        var p = fly.transform.position;
        // The fly keeps its speed of 4 while held. Free, it strays more than 0.05 in half a
        // second; held for two seconds, it must end within 0.2 of the finger.
        w.Down(p.X, p.Y);
        w.Seconds(2);
        Assert.True(Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(fly.transform.position.X, fly.transform.position.Y)) < 0.2f);
    }

    [Fact]
    public void A_taken_fly_hangs_on_a_soft_spring_under_the_finger_and_is_let_go()
    {
        var fly = Fly(6, 3);
        var grabs = new List<bool>();
        fly.GrabCallback += g => grabs.Add(g);
        w.Step();
        w.Down(6, 3);
        Assert.True(fly.isPicked);
        Assert.Equal(new[] { true }, grabs);
        var spring = fly.Spring!;
        Assert.Equal("springObj", spring.gameObject.name);
        // The spring hangs on an object of its own, whose kinematic body is moved by the finger
        // and not by the pull of the fly at the other end.
        Assert.True(spring.GetComponent<Rigidbody2D>()!.isKinematic);
        Assert.Same(fly.GetComponent<Rigidbody2D>(), spring.connectedBody);
        Assert.Equal((0f, 0.25f, 2.1f, false), (spring.distance, spring.dampingRatio, spring.frequency, spring.autoConfigureDistance));
        Assert.Equal(LayerMask.NameToLayer("PickedObjects"), fly.gameObject.layer);
        Assert.Equal(0f, fly.Material!.bounciness);
        Assert.Equal(2f, fly.GetComponent<Rigidbody2D>()!.drag);
        Assert.Equal("pick", fly.Buzz!.clip!.name);
        // The blocker steps aside for one frame, so the fly can leave its box.
        w.Step();
        Assert.Single(blocker.off);
        // The first `on` entry dates from the blocker's creation and is skipped. What is left must
        // be exactly one switch-on, in the frame after the switch-off: off in frame 12 means on in
        // frame 13.
        Assert.Equal(new[] { blocker.off[0] + 1 }, blocker.on.Skip(1));
        Assert.True(blocker.gameObject.activeSelf);

        // The finger moves on; the fly follows on its spring, a little behind.
        for (var i = 1; i <= 20; i++) w.Move(6 + 0.1f * i, 3 - 0.1f * i);
        // Twenty moves of 0.1 take the finger from (6, 3) to (8, 1). The spring's object must be
        // there within 0.01, its depth left out of the comparison, whereas the fly itself is given
        // time to settle and a tolerance of 0.3.
        Assert.Equal(new Vector3(8, 1, 0), spring.transform.position with { Z = 0 }, new Vector3Comparer(0.01f));
        w.Seconds(2);
        Assert.True(Vector2.Distance(new Vector2(8, 1), ToolWorld.XY(fly).XY()) < 0.3f, $"the fly hangs at {fly.transform.position}");

        // Let go outside the trigger: free again, on the default layer.
        w.Up(8, 1);
        Assert.False(fly.isPicked);
        Assert.Equal(new[] { true, false }, grabs);
        Assert.False(spring.enabled);
        Assert.Equal(6f, fly.GetComponent<Rigidbody2D>()!.drag);
        Assert.Equal(LayerMask.NameToLayer("Default"), fly.gameObject.layer);
        Assert.Equal("buzz", fly.Buzz.clip!.name);
        Assert.True(fly.Buzz.loop);
    }

    [Fact]
    public void A_fly_let_go_inside_the_trigger_stays_on_the_picked_layer()
    {
        var fly = Fly(2.5f, 2.5f);
        w.Step();
        w.Down(2.5f, 2.5f);
        w.Up(2.5f, 2.5f);
        // Letting go is not enough to restore the default layer: the fly is still within the
        // 3-unit reach of the trigger. The previous test releases at (8, 1), outside it, and gets
        // the default layer back.
        Assert.True(fly.IsPickedLayer);
        Assert.Equal(LayerMask.NameToLayer("PickedObjects"), fly.gameObject.layer);
    }

    [Fact]
    public void Near_the_mouth_the_fly_is_drawn_in_then_spat_out_high_and_counted()
    {
        var fly = Fly(5, 0);
        var events = new List<string>();
        fly.SpitCallback += () => events.Add("spit");
        fly.CorrectCallback += t => events.Add("correct " + t);
        w.Step();
        w.Down(5, 0);
        // The finger goes in steps of 0.2 towards the mouth and would pass it at the 25th, but the
        // loop ends with the first event, so the fly is not dragged on once it has been taken.
        for (var i = 1; i <= 30 && events.Count == 0; i++) w.Move(5 - 0.2f * i, 0);
        w.StepUntil(() => events.Count > 0, 3);
        Assert.Equal(new[] { "spit" }, events);
        Assert.True(fly.IsBusy);
        Assert.False(fly.isPicked);
        Assert.True(fly.GetComponent<Rigidbody2D>()!.isKinematic);
        Assert.False(fly.Spring!.enabled);

        // 0.25 s into the mouth, then the count and the spit.
        w.Seconds(0.2f);
        // 0.2 s is short of the 0.25 s flight, so the count must not have come yet.
        Assert.Single(events);
        w.StepUntil(() => events.Count > 1, 1);
        Assert.Equal(new[] { "spit", "correct 0.5" }, events);
        Assert.True(Vector2.Distance(ToolWorld.XY(fly).XY(), Vector2.Zero) < 0.05f, "not at the mouth");
        Assert.Equal("spat", fly.Buzz!.clip!.name);
        Assert.Equal(LayerMask.NameToLayer("Ignore Raycast"), fly.gameObject.layer);
        w.Seconds(0.3f);
        var v = fly.GetComponent<Rigidbody2D>()!.velocity;
        Assert.True(v.X > 1 && fly.transform.position.Y > 0.2f, $"not spat up and away: {v}");

        // Busy for good: a finger on it does nothing.
        var at = fly.transform.position;
        // Finger 0 was never lifted after the drag, so the new touch uses finger 1.
        w.Down(at.X, at.Y, 1);
        Assert.False(fly.isPicked);
    }

    [Fact]
    public void A_free_fly_that_buzzes_into_the_mouth_is_taken_in_too_and_a_menu_fly_never_is()
    {
        var fly = Fly(0.5f, 0);
        var menu = Fly(-0.5f, 0, menu: true);
        var spits = 0;
        fly.SpitCallback += () => spits++;
        // Adding 100 for the menu fly lets one number tell the two apart: 1 means the free fly was
        // taken once and the menu fly not at all, 101 would mean both.
        menu.SpitCallback += () => spits += 100;
        w.Step(3);
        Assert.Equal(1, spits);
        Assert.True(menu.Buzz!.isPlaying);
        w.Down(-0.5f, 0);
        Assert.False(menu.isPicked);
        Assert.False(menu.IsBusy);
    }

    [Fact]
    public void The_iguana_opens_for_a_held_fly_and_closes_only_when_none_is_held()
    {
        var a = Fly(6, 3);
        var b = Fly(-6, 3);
        var face = Face();
        var leguan = ToolWorld.Make<Heal_Leguan>("Leguan", Vector3.Zero, l => l.FaceAnim = face);
        w.Step();
        Assert.Equal(2, leguan.fliesAmount);
        Assert.Equal("Idle", face.CurrentAnimName);
        w.Down(6, 3, 0);
        Assert.Equal("Open", face.CurrentAnimName);
        w.Down(-6, 3, 1);
        w.Up(6, 3, 0);
        // Finger 0 has let go of `a`, but finger 1 still holds `b`. The mouth may start closing
        // only at the second release.
        Assert.True(leguan.Grabbed);
        Assert.Equal("Open", face.CurrentAnimName);
        w.Up(-6, 3, 1);
        Assert.False(leguan.Grabbed);
        Assert.Equal("OpenToIdle", face.CurrentAnimName);
        w.Seconds(0.4f);
        Assert.Equal("Idle", face.CurrentAnimName);
    }

    [Fact]
    public void Each_fly_is_spat_before_it_counts_and_the_finale_only_comes_from_SpitToIdle()
    {
        var a = Fly(5, 0);
        var b = Fly(-5, 3);
        var face = Face();
        var leguan = ToolWorld.Make<Heal_Leguan>("Leguan", Vector3.Zero, l => l.FaceAnim = face);
        w.Step();

        // The first fly: spat out, counted, back to idle; no finale.
        a.transform.position = new Vector3(0.3f, 0, 0);
        w.Step(2);
        Assert.True(leguan.Busy);
        Assert.Equal("Spit", face.CurrentAnimName);
        // The spit has begun but the count is still 2, because it drops only when the fly reports
        // itself correct, 0.25 s later. The 0.3 s wait that follows covers that.
        Assert.Equal(2, leguan.fliesAmount);
        w.Seconds(0.3f);
        Assert.Equal(1, leguan.fliesAmount);
        w.StepUntil(() => face.CurrentAnimName == "SpitToIdle", 2);
        w.StepUntil(() => !leguan.Busy, 2);
        Assert.Equal("Idle", face.CurrentAnimName);
        Assert.False(leguan.Finished);

        // The count reaching zero on its own starts nothing.
        leguan.FliesCorrect(0.5f);
        Assert.Equal(0, leguan.fliesAmount);
        w.Seconds(1);
        Assert.False(leguan.Finished);
        // The direct call above used up the count while `b` was still flying. Setting it back to 1
        // makes `b` the last fly, so its own arrival brings the count to zero.
        leguan.fliesAmount = 1;

        // The last fly: its count comes 0.25 s after the spit, the finale after the spit animation.
        b.transform.position = new Vector3(-0.3f, 0, 0);
        w.Step(2);
        Assert.Equal("Spit", face.CurrentAnimName);
        w.StepUntil(() => leguan.fliesAmount == 0, 1);
        // A count of zero is not the finale: the spit animation is still running, and `Finished`
        // may turn true only after it.
        Assert.False(leguan.Finished);
        w.StepUntil(() => leguan.Finished, 2);
        Assert.True(VirtualTouch.inputBusy);
        w.Seconds(0.3f);
        Assert.Equal("Smile", face.CurrentAnimName);
        Assert.True(w.StepUntil(() => GUI_Controller.GUIController!.NewScene == GUI_Controller.FeedingScene, 5) >= 0, "no switch to feeding");
    }

    sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors that are equal within a tolerance can't be given matching hashes from their
        /// coordinates, so one constant keeps the rule that equal values hash alike.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
