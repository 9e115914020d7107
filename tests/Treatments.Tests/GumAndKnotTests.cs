/*
 * Exercises the controllers Heal_Undulat and Heal_Worm by playing finger input into a ToolWorld
 * and checking their state, animations, sounds and the scene they switch to. MakeBudgie and
 * MakeWorm build a rig out of bare objects and made-up clips and hand back a record of the parts
 * the tests look at. A test then mixes touches, in world units for the budgie and in pixels for
 * the worm, with Step or Seconds, because the controllers' reactions play out over time. The waits
 * follow from the clip lengths and frame rates set in the builders, so changing one of those means
 * working out the waits again.
 */
using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Flow;
using Clinic.Game.Input;
using Clinic.Game.Presentation;
using Clinic.Game.Treatments;
using Clinic.TestKit;

namespace Clinic.Treatments.Tests;

/// <summary>The budgie's chewing gum and the knotted worm: the two controllers that are pulled and pushed by the finger.</summary>
public class GumAndKnotTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for every test case, so worlds are not shared and
    /// a touch left down in one case does not reach the next.
    /// </summary>
    readonly ToolWorld w = new();

    /// <summary>
    /// Field initialisers run before the constructor body, so the world already exists when the
    /// controller is added. The two tests that play to the end read the requested scene from
    /// Switches.To.
    /// </summary>
    public GumAndKnotTests() => Switches.AddController();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The clips carry only a name and a length, which is what the tests rely on: the name for
    /// IsPlaying, the length for the wait before the scene switch. Automatic play is off so that a
    /// clip seen playing was started by a call.
    /// </summary>
    static Clinic.Engine.Animation Clips(GameObject go, params (string name, float length)[] clips)
    {
        var a = go.AddComponent<Clinic.Engine.Animation>();
        a.playAutomatically = false;
        foreach (var (name, length) in clips) a.AddClip(new AnimationClip(name) { length = length });
        return a;
    }

    // ---------------------------------------------------------------- the budgie

    /// <summary>Pull length at 1280x720 with the camera's half-height 5: the world y of the screen point at 21 % of its height, 2.9 units.</summary>
    const float Pull = 2.9f;

    sealed record Budgie(Heal_Undulat Ctl, Transform Tip, Transform Scale, List<GameObject> Parts, Transform Bird, AudioSource Audio);

    /// <summary>
    /// Root serves as both the root joint and the grab spot and lies at the world origin, which is
    /// why the tests take the gum with Down(0, 0). The tip's 0.2 offset is the rest position the
    /// spring-back test expects to find again.
    /// </summary>
    Budgie MakeBudgie()
    {
        var gum = new GameObject("Strand");
        var root = new GameObject("Root").transform;
        root.SetParent(gum.transform, false);
        var tip = new GameObject("Tip").transform;
        tip.SetParent(gum.transform, false);
        tip.localPosition = new Vector3(0.2f, 0, 0);
        var scale = new GameObject("Thickness").transform;
        scale.SetParent(gum.transform, false);
        var parts = Enumerable.Range(0, 5).Select(i => new GameObject("Gum" + i)).ToList();
        // Only part 4 starts visible, the piece shown while five pulls remain; the snaps then walk
        // down the list towards part 0.
        for (var i = 0; i < 4; i++) parts[i].SetActive(false);
        var bird = new GameObject("Bird");
        bird.transform.position = new Vector3(0, -2, 0);
        var birdAnim = Clips(bird, ("Select", 0.5f), ("Idle", 1f), ("Fly", 3f));
        var gumAnim = Clips(new GameObject("GumLook"), ("Select", 0.5f), ("Idle", 1f), ("Fly", 3f));
        var ctl = ToolWorld.Make<Heal_Undulat>("Budgie", Vector3.Zero, u =>
        {
            u.TuggummiObj = gum;
            u.BirdTransform = bird.transform;
            u.TuggummiRootJoint = root;
            u.TuggummiSpetsJoint = tip;
            u.TuggummiGrabSpot = root;
            u.TuggummiScaleJoint = scale;
            u.BigGumParts = parts;
            // Indexed by the pulls left less one, so the falling values lift the bird as the index
            // drops: 0.1 after the first snap, 0.4 after the fourth.
            u.birdHeighOffsets = new List<float> { 0.4f, 0.3f, 0.2f, 0.1f, 0f };
            u.BirdAnim = birdAnim;
            u.GumAnim = gumAnim;
            u.GumPick = AudioClip.Create("pick", 0.2f);
            u.GumSound = AudioClip.Create("splat", 0.3f);
            // The index in the name is the number of pulls still to go, which lets the snap test
            // tell which chirp was picked.
            u.Chirps = Enumerable.Range(0, 5).Select(i => AudioClip.Create("chirp" + i, 0.3f)).ToList();
            u.ChirpLong = AudioClip.Create("chirpLong", 1.2f);
        }, go => go.AddComponent<AudioSource>().playOnAwake = false);
        w.Step();
        return new Budgie(ctl, tip, scale, parts, bird.transform, ctl.GetComponent<AudioSource>()!);
    }

    [Fact]
    public void The_pull_length_is_the_world_height_at_a_fifth_of_the_screen_and_a_finger_off_the_gum_takes_nothing()
    {
        var b = MakeBudgie();
        // 21 % of 720 is 151.2 pixels, or 2.1 units at 72 pixels a unit. Counted up from the
        // bottom edge at −5 that is y = −2.9, so the pull is 2.9 long.
        Assert.Equal(Pull, b.Ctl.PullLength, 3);
        Assert.False(b.Tip.parent!.gameObject.activeSelf);
        // 2 units is 144 pixels: just outside the pick circle.
        w.Down(2.05f, 0);
        Assert.False(b.Ctl.Grabbed);
        w.Up(2.05f, 0);
        // 2.05 units is 147.6 pixels and 1.9 units is 136.8, so the two touches lie on either side
        // of the 144 pixel limit.
        w.Down(1.9f, 0);
        Assert.True(b.Ctl.Grabbed);
        Assert.True(b.Tip.parent.gameObject.activeSelf);
        Assert.Equal("pick", b.Audio.clip!.name);
        Assert.Equal(0.6f, b.Audio.pitch);
    }

    [Fact]
    public void A_strand_let_go_before_it_snaps_springs_back_and_no_grab_is_taken_meanwhile()
    {
        var b = MakeBudgie();
        w.Down(0, 0);
        w.Move(0, -2);
        // Stretched to 2 of 2.9: thinner, the tip under the finger, not snapped.
        var r = 4 / (Pull * Pull);
        // Both scales fall with the square of the stretch: r = 4 / 8.41 ≈ 0.476, giving a
        // thickness of about 0.524 and a tip width of about 0.881.
        Assert.Equal(1 - r, b.Scale.localScale.Y, 3);
        Assert.Equal(1 - 0.25f * r, b.Tip.localScale.X, 3);
        Assert.Equal(-2, b.Tip.position.Y, 3);
        Assert.Equal(5, b.Ctl.stepsToFinish);
        // The root turns to point along the pull, and straight down is −90 degrees.
        Assert.Equal(-90, ToolWorld.TurnZ(b.Ctl.TuggummiRootJoint!), 1);
        w.Up(0, -2);
        Assert.True(b.Ctl.GumBusy);
        w.Step(3);
        // Three frames in, the strand is still springing back, so this touch must be refused. It
        // is lifted again so that the later touch at the same place counts as a new one.
        w.Down(0, 0);
        Assert.False(b.Ctl.Grabbed);
        w.Up(0, 0);
        w.Seconds(0.3f);
        Assert.False(b.Ctl.GumBusy);
        Assert.Equal(new Vector3(0.2f, 0, 0), b.Tip.localPosition);
        Assert.Equal(1, b.Scale.localScale.Y, 3);
        Assert.False(b.Tip.parent!.gameObject.activeSelf);
        w.Down(0, 0);
        Assert.True(b.Ctl.Grabbed);
    }

    [Fact]
    public void Taking_the_gum_while_the_strand_springs_back_shakes_it_not_yet()
    {
        var b = MakeBudgie();
        w.Down(0, 0);
        w.Move(0, -2);
        w.Up(0, -2);
        Assert.True(b.Ctl.GumBusy);
        w.Down(0, 0);
        Assert.False(b.Ctl.Grabbed);
        // The refused touch is not silent: the grab spot itself shows the answer.
        Assert.True(TouchAnswer.IsAnswering(b.Ctl.TuggummiGrabSpot));
    }

    [Fact]
    public void Five_snaps_take_the_gum_off_piece_by_piece_the_bird_rising_and_chirping_then_it_flies_to_feeding()
    {
        var b = MakeBudgie();
        var birdRest = b.Bird.position;
        var offsets = b.Ctl.birdHeighOffsets;
        // Counts the pulls left after the snap in this pass, so the controller must still report
        // left + 1 until the strand breaks.
        for (var left = 4; left >= 0; left--)
        {
            w.Down(0, 0);
            w.Move(0, -1.5f);
            Assert.Equal(left + 1, b.Ctl.stepsToFinish);
            // 2.95 units is just past the 2.9 limit. The snap ends the grab and hides the strand
            // while the finger is still down; the lift comes only at the end of the pass.
            w.Move(0, -Pull - 0.05f);
            Assert.Equal(left, b.Ctl.stepsToFinish);
            Assert.False(b.Ctl.Grabbed);
            Assert.False(b.Tip.parent!.gameObject.activeSelf);
            Assert.Equal("splat", b.Audio.clip!.name);
            // The piece that was showing is gone and the next smaller one shows; the last crumb stays for the finale.
            for (var i = 0; i < 5; i++)
                Assert.Equal(i == Math.Max(0, left - 1), b.Parts[i].activeSelf);
            // With 4 left the bird is at −2 + 0.1 = −1.9, with 1 left at −2 + 0.4 = −1.6. The last
            // pass is left out because the index would be −1.
            if (left > 0) Assert.Equal(birdRest.Y + offsets[left - 1], b.Bird.position.Y, 4);
            // The chirp for the pulls still to go, once the splat is over.
            w.Seconds(0.35f);
            // 0.35 s outlasts the 0.3 s splat, so the source has moved on to the chirp.
            Assert.Equal("chirp" + left, b.Audio.clip!.name);
            w.Up(0, -Pull - 0.05f);
            if (left > 0) Assert.False(b.Ctl.Finished);
        }
        Assert.True(b.Ctl.Finished);
        Assert.True(VirtualTouch.inputBusy);
        Assert.True(b.Ctl.BirdAnim!.IsPlaying("Fly"));
        Assert.True(b.Ctl.GumAnim!.IsPlaying("Fly"));
        // 0.75 s, the long chirp, then the fly clip's length less the chirp: 0.75 + 1.8 s.
        w.Seconds(0.75f + 1.8f - 0.35f - 0.1f);
        // The loop's last wait already used 0.35 s, so this is 2.45 s after the final snap, 0.1 s
        // before the switch is due at 2.55 s. The next 0.2 s carries the test past it.
        Assert.Equal("chirpLong", b.Audio.clip!.name);
        Assert.Equal("", Switches.To);
        w.Seconds(0.2f);
        Assert.Equal(GUI_Controller.FeedingScene, Switches.To);
    }

    // ---------------------------------------------------------------- the worm

    sealed record Worm(Heal_Worm Ctl, SpriteAnimsHelper Head, SpriteAnimsHelper Tail, SpriteAnimsHelper Knot, SpriteAnimsHelper Full, AudioSource Audio, AudioSource Ouch);

    static readonly string[] Moods = { "Standard", "Happy", "VeryHappy", "Idle1", "Idle2", "Idle3", "Idle4", "Angry", "Blink", "FullBody", "Kiss" };

    /// <summary>
    /// Squash and Stretch cover the same frames 0 to 9, so a frame number alone does not tell them
    /// apart and the tests check the animation's name too. Ten frames at 20 a second last about
    /// half a second, which the 0.55 s waits are meant to outlast.
    /// </summary>
    static SpriteAnimsHelper Part(string name) => ToolWorld.AnimChild(new GameObject(name + "Root"), name,
        new[] { ToolWorld.Range("Squash", 0, 9, fps: 20), ToolWorld.Range("Stretch", 0, 9, fps: 20) }
            .Concat(Moods.Select(m => ToolWorld.Range(m, 0, 5, fps: 10))).ToArray());

    Worm MakeWorm()
    {
        var head = Part("Head");
        var tail = Part("Tail");
        var knot = ToolWorld.AnimChild(new GameObject("KnotRoot"), "Knot", ToolWorld.Range("Knot", 0, 4));
        var full = ToolWorld.AnimChild(new GameObject("FullRoot"), "Full", ToolWorld.Range("FullBody", 0, 9, fps: 10), ToolWorld.Range("Kiss", 0, 4, fps: 10));
        full.gameObject.SetActive(false);
        var ouchGo = new GameObject("Ouch");
        var ouch = ouchGo.AddComponent<AudioSource>();
        ouch.playOnAwake = false;
        var hearts = new GameObject("Hearts");
        // The object is inactive while the particle system is added, so the system cannot start
        // before playOnAwake is turned off. Hearts seen playing were therefore started by the
        // controller.
        hearts.SetActive(false);
        var ps = hearts.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        hearts.SetActive(true);
        var ctl = ToolWorld.Make<Heal_Worm>("Worm", Vector3.Zero, c =>
        {
            c.HeadParts = new List<SpriteAnimsHelper> { head };
            c.TailParts = new List<SpriteAnimsHelper> { tail };
            // The same head object is a head part, a basic part and the eyes, so a mood put on any
            // of these roles shows up on worm.Head.
            c.BasicParts = new List<SpriteAnimsHelper> { head, tail };
            c.Knot = knot;
            c.Fullbody = full;
            c.Eyes = head;
            c.Hearticles = ps;
            // Ouch has a source of its own, so a test can check it apart from the pick and open
            // sounds.
            c.OuchSource = ouch;
            c.OuchSounds = new List<AudioClip> { AudioClip.Create("ouch", 0.4f) };
            c.Stretch = new List<AudioClip> { AudioClip.Create("stretch", 0.1f) };
            c.Open = Enumerable.Range(0, 3).Select(i => AudioClip.Create("open" + i, 0.5f)).ToList();
            c.Opened = AudioClip.Create("opened", 0.5f);
            c.Kiss = AudioClip.Create("kiss", 0.4f);
            c.PickSound = AudioClip.Create("pick", 0.2f);
        }, go => go.AddComponent<AudioSource>().playOnAwake = false);
        w.Step();
        return new Worm(ctl, head, tail, knot, full, ctl.GetComponent<AudioSource>()!, ouch);
    }

    // At 720 pixels high: the knot's middle at 360, a step's push 72 pixels, a full pull back 180.
    const float Mid = 360, StepPx = 72, BackPx = 180;

    static Vector2 At(float y) => new(640, y);

    /// <summary>Pushes from <paramref name="from"/> by <paramref name="by"/> pixels (positive up) in frames of 12 pixels.</summary>
    void Push(float from, float by, bool lift = true)
    {
        w.DownPx(At(from));
        // A push of 72 pixels takes 6 moves and one of 43.2 takes 4 moves of 10.8. The last move
        // ends at from + by; a push of zero makes no moves, only the touch and the lift.
        var n = (int)MathF.Ceiling(MathF.Abs(by) / 12);
        for (var i = 1; i <= n; i++) w.MovePx(At(from + by * i / n));
        if (lift) w.UpPx(At(from + by));
    }

    [Theory]
    [InlineData(200f)]
    [InlineData(560f)]
    public void A_finger_on_either_end_answers_at_once_the_end_gives_way_with_a_squish(float at)
    {
        var worm = MakeWorm();
        var end = at < Mid ? worm.Tail : worm.Head;
        var other = at < Mid ? worm.Head : worm.Tail;
        w.DownPx(At(at));
        Assert.Equal("Squash", end.CurrentAnimName);
        Assert.Equal((int)(Heal_Worm.TouchSquash * 9), end.GetCurrentFrame());
        // Guards the check above: a TouchSquash small enough to round down to frame 0 would pass
        // there without anything visible happening.
        Assert.NotEqual(end.StartFrame, end.GetCurrentFrame());
        Assert.Equal(other.StartFrame, other.GetCurrentFrame());
        Assert.Equal("pick", worm.Audio.clip!.name);
        Assert.True(worm.Audio.isPlaying);
    }

    [Fact]
    public void A_finger_on_the_worm_while_it_still_answers_a_push_is_told_to_wait()
    {
        var worm = MakeWorm();
        Push(200, StepPx);
        Assert.True(worm.Ctl.WormBusy);
        w.DownPx(At(200));
        Assert.False(worm.Ctl.Grabbed);
        // The finger is on the tail, yet the answer is looked for on the head's parent.
        Assert.True(TouchAnswer.IsAnswering(worm.Head.transform.parent));
    }

    [Theory]
    // The tail from below the knot pushed up, the head from above pushed down.
    [InlineData(200f, 1f)]
    [InlineData(560f, -1f)]
    public void A_push_of_a_tenth_of_the_screen_towards_the_knot_loosens_it_one_stage(float from, float dir)
    {
        var worm = MakeWorm();
        // Ties the pixel constants of these tests to the controller's own values; if the two
        // drifted apart, the pushes below would no longer mean one step.
        Assert.Equal(StepPx, worm.Ctl.StepDistance);
        Assert.Equal(Mid, worm.Ctl.KnotMidHeight);
        var end = from < Mid ? worm.Tail : worm.Head;

        // Not quite far enough: half the end's squash shows, no step.
        Push(from, dir * StepPx * 0.5f, lift: false);
        Assert.Equal("Squash", end.CurrentAnimName);
        // Half a push is 0.5 × 9 = 4.5, shown as frame 4.
        Assert.Equal(4, end.GetCurrentFrame());
        Assert.Equal(0, worm.Ctl.CurrentStep);
        w.MovePx(At(from + dir * StepPx));
        Assert.Equal(1, worm.Ctl.CurrentStep);
        // The knot's frame is not the step number: steps 1, 2 and 3 show frames 2, 3 and 4.
        Assert.Equal(2, worm.Ctl.KnotFrame);
        Assert.Equal("open0", worm.Audio.clip!.name);
        Assert.False(worm.Ctl.Grabbed);
        Assert.True(worm.Ctl.WormBusy);
        w.UpPx(At(from + dir * StepPx));
        w.Seconds(0.55f);
        Assert.False(worm.Ctl.WormBusy);

        Push(from, dir * StepPx);
        Assert.Equal(2, worm.Ctl.CurrentStep);
        Assert.Equal(3, worm.Ctl.KnotFrame);
        Assert.Equal("open1", worm.Audio.clip!.name);
        w.Seconds(0.55f);

        // At step 2 the push unties the knot but keeps the grab; the lift finishes the worm.
        Push(from, dir * StepPx, lift: false);
        Assert.Equal(3, worm.Ctl.CurrentStep);
        Assert.Equal(4, worm.Ctl.KnotFrame);
        Assert.True(worm.Ctl.Grabbed);
        Assert.False(worm.Ctl.Finished);
        w.UpPx(At(from + dir * StepPx));
        Assert.True(worm.Ctl.Finished);
        Assert.True(VirtualTouch.inputBusy);
        Assert.Equal("open2", worm.Audio.clip!.name);
        Assert.False(worm.Knot.gameObject.activeSelf);
        Assert.True(worm.Full.gameObject.activeSelf);
        Assert.Equal("FullBody", worm.Full.CurrentAnimName);
        // open2 (0.5 s) − 0.2, the full body (0.9 s) + 1, 0.5 to the hearts, full body + 1 to the switch.
        w.Seconds(0.3f + 0.05f);
        Assert.Equal("opened", worm.Audio.clip!.name);
        // The spare 0.05 s carries through the sequence: the kiss is due at 2.2 s and checked at
        // 2.25, the hearts at 2.7 and checked at 2.75, the switch at 4.6 and checked at 4.65.
        w.Seconds(1.9f);
        Assert.Equal("kiss", worm.Audio.clip!.name);
        Assert.Equal("Kiss", worm.Full.CurrentAnimName);
        w.Seconds(0.5f);
        Assert.True(worm.Ctl.Hearticles!.isPlaying);
        Assert.Equal("", Switches.To);
        w.Seconds(1.9f);
        Assert.Equal(GUI_Controller.FeedingScene, Switches.To);
    }

    [Theory]
    // Pulled back by half of a quarter screen: at most knot stage 2 and step 1; by all of it: tight again.
    [InlineData(0.5f, 1, 2, false)]
    [InlineData(1.0f, 0, 0, true)]
    public void Pulling_an_end_away_from_the_knot_tightens_it_and_says_ouch_once(float share, int step, int knot, bool ouch)
    {
        var worm = MakeWorm();
        // Two full pushes bring the worm to step 2 with the knot at frame 3, so there is something
        // to tighten.
        Push(200, StepPx);
        w.Seconds(0.55f);
        Push(200, StepPx);
        w.Seconds(0.55f);
        Assert.Equal(2, worm.Ctl.CurrentStep);

        // The tail pulled down, away from the knot.
        Push(200, -BackPx * share, lift: false);
        // Half a pull is 90 pixels, below the 80 % that hurts, and leaves step 1 and frame 2. A
        // full one ends at height 20, still on screen, and resets both to 0.
        Assert.True(worm.Ctl.PushingReversed);
        Assert.Equal("Stretch", worm.Tail.CurrentAnimName);
        Assert.Equal(step, worm.Ctl.CurrentStep);
        Assert.Equal(knot, worm.Ctl.KnotFrame);
        Assert.Equal(ouch, worm.Ouch.isPlaying);
        if (ouch)
        {
            // Once a grab: back and forth past 80 % again says nothing more.
            worm.Ouch.Stop();
            w.MovePx(At(200 - BackPx * 0.5f));
            w.MovePx(At(200 - BackPx));
            Assert.False(worm.Ouch.isPlaying);
        }
        // Back past where the finger started, towards the knot: the end squashes again.
        w.MovePx(At(200 - BackPx * share / 2));
        // The finger is moving towards the knot but is still below its starting height of 200, so
        // the pull counts as reversed. What decides is the side of the start it is on, not the way
        // it moves; 212 flips it.
        Assert.True(worm.Ctl.PushingReversed);
        w.MovePx(At(200 + 12));
        Assert.False(worm.Ctl.PushingReversed);
        Assert.Equal("Squash", worm.Tail.CurrentAnimName);
    }

    [Fact]
    public void Letting_go_before_a_push_is_complete_makes_the_worm_cross_for_a_moment()
    {
        var worm = MakeWorm();
        // 43.2 of the 72 pixels needed, so the lift comes before a step is made and the head plays
        // its squash backwards.
        Push(560, -StepPx * 0.6f);
        Assert.True(worm.Ctl.WormBusy);
        Assert.Equal(0, worm.Ctl.CurrentStep);
        Assert.True(worm.Head.Reversed);
        // Once the end has played back (the whole worm's animation, 0.5 s): cross.
        w.Seconds(0.55f);
        Assert.False(worm.Ctl.WormBusy);
        // The head was pushed, but the tail is checked: the cross mood reaches the other end too.
        Assert.Equal("Angry", worm.Tail.CurrentAnimName);
        w.Seconds(1.5f);
        Assert.NotEqual("Angry", worm.Tail.CurrentAnimName);
        // Grabs are taken again.
        w.DownPx(At(560));
        Assert.True(worm.Ctl.Grabbed);
    }
}
