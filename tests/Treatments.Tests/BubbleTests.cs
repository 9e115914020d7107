/*
 * Covers three things that meet in the bubble game: Bubble, which drifts, squashes on a bump and
 * pops at a touch; PushAway2D, which drives bodies out of a trigger area; and Heal_Mus, which
 * counts pops, answers misses and runs the finale. MakeBubble, MakeBody, Mouse and Mus build small
 * scenes in code, and the tests act on them by finger or by setting velocities. Bubbles report to
 * the shared corrects list through CorrectCallback. Tests that use Heal_Mus make their bubbles
 * before calling Mus, and read BubblesLeft once it has returned. Many checks sit just before and
 * just after a moment, so clip lengths and waits must be changed together.
 */
using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Bubbles;
using Clinic.Game.Flow;
using Clinic.Game.Input;
using Clinic.Game.Treatments;
using Clinic.Physics;
using Clinic.TestKit;

namespace Clinic.Treatments.Tests;

/// <summary>Soap bubbles, the pusher that keeps bodies out of an area, and the mouse that counts the popped bubbles.</summary>
public class BubbleTests : IDisposable
{
    readonly ToolWorld w = new();
    readonly List<float> corrects = new();

    /// <summary>
    /// Field initialisers run before a constructor body, so the ToolWorld already exists when the
    /// controller is added.
    /// </summary>
    public BubbleTests() => Switches.AddController();

    public void Dispose() => w.Dispose();

    /// <summary>A floating bubble: a weightless body, a round collider, a body sprite with its bounce clip, and (optionally) a burst.</summary>
    Bubble MakeBubble(float x, float y, float moveSpeed = 10f, bool burst = true)
    {
        var b = ToolWorld.Make<Bubble>("Bubble", new Vector3(x, y, 0), b => b.moveSpeed = moveSpeed, go =>
        {
            go.tag = "Bubble";
            var rb = go.AddComponent<Rigidbody2D>();
            // With no gravity, a bubble whose moveSpeed is 0 stays where it was put until a test
            // gives it a velocity, which the tests with fixed tap points rely on.
            rb.gravityScale = 0;
            rb.drag = 1;
            go.AddComponent<CircleCollider2D>().radius = 0.5f;
            var body = new GameObject("Body");
            body.transform.SetParent(go.transform, false);
            body.AddComponent<SpriteRenderer>();
            var bounce = body.AddComponent<Clinic.Engine.Animation>();
            // Nothing may start this clip by itself, or a playing BodyBounce would no longer prove
            // that a bump happened.
            bounce.playAutomatically = false;
            bounce.AddClip(new AnimationClip("BodyBounce") { length = 0.3f });
            if (burst)
            {
                var fx = new GameObject("Burst");
                fx.transform.SetParent(go.transform, false);
                var ps = fx.AddComponent<ParticleSystem>();
                ps.playOnAwake = false;
                // A single run of 0.5 s, so the burst can end and be removed; a looping one would
                // never reach the end that the pop test waits for.
                ps.looping = false;
                ps.duration = 0.5f;
            }
        });
        b.CorrectCallback += corrects.Add;
        return b;
    }

    /// <summary>The mouse's body "mus" with its flinch and idle clips.</summary>
    static Clinic.Engine.Animation Mouse(float x = 0, float y = -20)
    {
        // The flinch (0.4 s) runs out while the idle clip loops, so a look taken after the flinch
        // finds the idle still playing however late it comes. The default place, 20 units down,
        // keeps the body away from the bubbles.
        var mus = new GameObject("mus");
        mus.transform.position = new Vector3(x, y, 0);
        var a = mus.AddComponent<Clinic.Engine.Animation>();
        a.playAutomatically = false;
        a.AddClip(new AnimationClip("musMinigameInteract") { length = 0.4f });
        a.AddClip(new AnimationClip("musMinigameIdle") { length = 1f, wrapMode = WrapMode.Loop });
        return a;
    }

    [Fact]
    public void A_bubble_keeps_drifting_under_small_random_pushes_and_a_still_one_stays_put()
    {
        var drifting = MakeBubble(-4, 0);
        var still = MakeBubble(4, 0, moveSpeed: 0);
        var path = new List<Vector2>();
        for (var i = 0; i < 8; i++)
        {
            w.Seconds(0.25f);
            path.Add(new Vector2(drifting.transform.position.X, drifting.transform.position.Y));
        }
        // The first sample is taken after 0.25 s, so the bubble must have been pushed by then.
        Assert.True(Vector2.Distance(path[0], new Vector2(-4, 0)) > 0.01f, "no first push");
        // It changes course: the direction between samples is not the same all along.
        var turns = path.Zip(path.Skip(1), (a, b) => b - a).Zip(path.Skip(1).Zip(path.Skip(2), (a, b) => b - a),
            (u, v) => MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(u), Vector2.Normalize(v)), -1, 1)));
        // Eight samples give seven moves and six angles between them, and one bend above 0.05 rad
        // (about 3 degrees) is enough. The clamp keeps rounding from taking the dot product past
        // 1, where the arc cosine would be NaN.
        Assert.Contains(turns, t => t > 0.05f);
        Assert.Equal(new Vector3(4, 0, 0), still.transform.position);
    }

    [Fact]
    public void A_tap_pops_the_bubble_where_it_is_drawn_the_burst_outlives_it_and_the_mouse_flinches()
    {
        var mouse = Mouse();
        var b = MakeBubble(0, 0);
        w.Seconds(1);
        var at = b.transform.position;
        Assert.NotEqual(Vector3.Zero, at);
        // Taken before the tap, because the pop destroys the bubble; the burst survives only by
        // being detached from it, hence the check for a null parent below.
        var burst = b.Burst!;
        w.Down(at.X, at.Y);
        Assert.Equal(new[] { 1f }, corrects);
        Assert.False(b.gameObject.IsAlive);
        Assert.True(burst.gameObject.IsAlive);
        Assert.Null(burst.transform.parent);
        Assert.True(burst.isPlaying);
        Assert.True(mouse.IsPlaying("musMinigameInteract"));
        // 0.6 s outlasts both the 0.5 s burst and the 0.4 s flinch, so one wait covers the removal
        // of the first and the change to idle of the second.
        w.Seconds(0.6f);
        Assert.False(burst.gameObject.IsAlive);
        // The flinch ends in the idle clip, queued behind it.
        Assert.True(mouse.IsPlaying("musMinigameIdle"));
        w.Up(at.X, at.Y);
    }

    [Fact]
    public void A_bubble_without_a_burst_still_pops_and_reports_but_the_mouse_does_not_react()
    {
        var mouse = Mouse();
        var b = MakeBubble(0, 0, moveSpeed: 0, burst: false);
        w.Step();
        // 0.9 is outside the round collider (radius 0.5) yet still pops the bubble, so the touch
        // goes by a pick radius of its own; the next test finds 1.1 to be too far.
        w.Down(0.9f, 0);
        Assert.Equal(new[] { 1f }, corrects);
        Assert.False(b.gameObject.IsAlive);
        Assert.False(mouse.isPlaying);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void A_tap_beyond_the_pick_radius_leaves_the_bubble()
    {
        var b = MakeBubble(0, 0, moveSpeed: 0);
        w.Step();
        w.Down(1.1f, 0);
        Assert.Empty(corrects);
        Assert.True(b.gameObject.IsAlive);
    }

    [Fact]
    public void Bubbles_that_bump_squash_with_their_bounce_clip_and_anything_else_does_not()
    {
        var a = MakeBubble(-1.5f, 0, moveSpeed: 0);
        var b = MakeBubble(1.5f, 0, moveSpeed: 0);
        var wall = new GameObject("Wall");
        wall.transform.position = new Vector3(0, -3, 0);
        wall.AddComponent<BoxCollider2D>().size = new Vector2(20, 1);
        w.Step();
        // The centres are 3 apart and the radii add up to 1, so the bubbles close a gap of 2 at a
        // combined 6 units per second, slowed by drag, well within the 2 s allowed. StepUntil
        // gives a negative number when time runs out.
        a.Body!.velocity = new Vector2(3, 0);
        b.Body!.velocity = new Vector2(-3, 0);
        var bounceA = a.GetComponentInChildren<Clinic.Engine.Animation>()!;
        var bounceB = b.GetComponentInChildren<Clinic.Engine.Animation>()!;
        Assert.True(w.StepUntil(() => bounceA.IsPlaying("BodyBounce"), 2) >= 0, $"no squash at the bump {a.transform.position} {b.transform.position} {a.Body.velocity} {string.Join(",", w.Rt.Logger.Snapshot().Select(e => e.text))}");
        Assert.True(bounceB.IsPlaying("BodyBounce"));

        // A lone bubble hitting the wall stays round.
        var c = MakeBubble(6, 0, moveSpeed: 0);
        w.Step();
        c.Body!.velocity = new Vector2(0, -6);
        w.Step();
        var bounceC = c.GetComponentInChildren<Clinic.Engine.Animation>()!;
        Assert.True(w.StepUntil(() => c.Body.velocity.Y > -0.5f, 2) >= 0, "never reached the wall");
        // The wall's top is at -3 + 0.5 = -2.5, and a bubble of radius 0.5 touching it has its
        // centre at -2. This shows that the wall stopped it, and not drag on the way down.
        Assert.InRange(c.transform.position.Y, -2.1f, -1.9f);
        Assert.False(bounceC.isPlaying);
    }

    /// <summary>
    /// The third value is the sign of the expected move along x. The body must also end more than
    /// 0.3 farther from the middle: from (0.3, 0.6), about 0.67 out, it has to pass 0.97.
    /// </summary>
    [Theory]
    // A body inside the area is pushed away from its middle and out to the nearer side.
    [InlineData(-0.5f, 0f, -1)]
    [InlineData(0.5f, 0f, 1)]
    [InlineData(0.3f, 0.6f, 1)]
    public void A_pusher_drives_free_bodies_out_of_its_area(float x, float y, int side)
    {
        var pusher = ToolWorld.Make<PushAway2D>("Pusher", Vector3.Zero, null, go =>
        {
            var c = go.AddComponent<CircleCollider2D>();
            c.radius = 2;
            // As a trigger the area makes no solid contact, so any movement comes from the pusher
            // and not from colliders being forced apart.
            c.isTrigger = true;
        });
        var free = MakeBody("Free", x, y, RigidbodyType2D.Dynamic);
        // The kinematic body sits at the mirrored point, also inside the area but at least 1 unit
        // from the free one. With radii of 0.2 they do not touch, so neither disturbs the other's
        // result.
        var fixedOne = MakeBody("Fixed", -x, -y, RigidbodyType2D.Kinematic);
        w.Seconds(1);
        Assert.Equal(side, MathF.Sign(free.position.X - x));
        Assert.True(free.position.Length() > new Vector2(x, y).Length() + 0.3f, $"still at {free.position}");
        Assert.Equal(new Vector2(-x, -y), fixedOne.position);
        Assert.True(pusher.isActiveAndEnabled);
    }

    static Rigidbody2D MakeBody(string name, float x, float y, RigidbodyType2D type)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(x, y, 0);
        var rb = go.AddComponent<Rigidbody2D>();
        rb.gravityScale = 0;
        rb.bodyType = type;
        go.AddComponent<CircleCollider2D>().radius = 0.2f;
        return rb;
    }

    sealed record MouseScene(Heal_Mus Mus, Clinic.Engine.Animation Ost, ParticleSystem Miss, AudioSource Audio);

    /// <summary>The mouse's controller at (0, -3) with the miss puff, the crisp clip (1 s) and its sounds.</summary>
    MouseScene Mus()
    {
        var missGo = new GameObject("MissPuff");
        // The object is inactive while its particle system is set up, so playOnAwake is already
        // false when it wakes; otherwise a puff could be playing before any miss.
        missGo.SetActive(false);
        var miss = missGo.AddComponent<ParticleSystem>();
        miss.playOnAwake = false;
        miss.looping = false;
        miss.duration = 0.3f;
        missGo.SetActive(true);
        var ostGo = new GameObject("Crisp");
        var ost = ostGo.AddComponent<Clinic.Engine.Animation>();
        ost.playAutomatically = false;
        ost.clip = new AnimationClip("Eat") { length = 1f };
        var mus = ToolWorld.Make<Heal_Mus>("MusTreatment", new Vector3(0, -3, 0), m =>
        {
            m.hitSize = 2f;
            m.missPS = miss;
            m.ostAnim = ost;
            m.MissBubbleClip = AudioClip.Create("miss", 0.2f);
            m.HitBubbleClips = new List<AudioClip> { AudioClip.Create("pop", 0.2f) };
            m.OstClip = AudioClip.Create("ost", 0.5f);
            m.EatCrisp = AudioClip.Create("crisp", 0.5f);
        }, go => go.AddComponent<AudioSource>().playOnAwake = false);
        // This frame lets the controller start before a test reads its count or touches anything.
        w.Step();
        return new MouseScene(mus, ost, miss, mus.GetComponent<AudioSource>()!);
    }

    /// <summary>
    /// Searches the source's voices by clip name, so the names given in Mus must stay distinct. A
    /// voice without a clip simply does not match.
    /// </summary>
    static bool Played(AudioSource a, string clip) => a.Voices.Any(v => v.clip?.name == clip);

    [Fact]
    public void The_mouse_answers_a_tap_that_misses_every_bubble_within_its_reach_with_a_puff_where_the_finger_is()
    {
        var bubble = MakeBubble(0, 0, moveSpeed: 0);
        var s = Mus();
        Assert.Equal(1, s.Mus.BubblesLeft);

        // Near the mouse, off the bubble: a puff at the finger, in front.
        w.Down(1.5f, -3.5f);
        w.Up(1.5f, -3.5f);
        // The finger was about 1.58 from the mouse, inside hitSize 2, and about 3.8 from the
        // bubble, so only the mouse could answer.
        Assert.True(s.Miss.isPlaying);
        Assert.True(Vector3.Distance(new Vector3(1.5f, -3.5f, -1), s.Miss.transform.position) < 1e-4f, $"puff at {s.Miss.transform.position}");
        Assert.True(Played(s.Audio, "miss"));
        Assert.Empty(corrects);

        // Beyond its reach (2 units): nothing at all.
        s.Miss.Stop();
        // Clears the first puff, so that the checks below can fail only through a new one.
        s.Miss.Clear();
        w.Down(5f, -3f);
        w.Up(5f, -3f);
        Assert.False(s.Miss.isPlaying);

        // On the bubble, though within the mouse's reach too: the nearer bubble takes it.
        w.Down(0, -0.6f);
        Assert.Equal(new[] { 1f }, corrects);
        Assert.False(bubble.gameObject.IsAlive);
        Assert.False(s.Miss.isPlaying);
    }

    [Fact]
    public void The_last_bubble_makes_the_mouse_eat_its_crisp_and_go_on_to_feeding_and_taps_then_do_nothing()
    {
        MakeBubble(-3, 2, moveSpeed: 0);
        MakeBubble(3, 2, moveSpeed: 0);
        var s = Mus();
        Assert.Equal(2, s.Mus.BubblesLeft);
        w.Down(-3, 2);
        w.Up(-3, 2);
        Assert.Equal(1, s.Mus.BubblesLeft);
        Assert.True(Played(s.Audio, "pop"));
        // One bubble remains, so the controller must not yet count as busy; only the pop that
        // brings the count to 0 starts the finale.
        Assert.False(s.Mus.IsBusy);
        w.Down(3, 2);
        w.Up(3, 2);
        Assert.Equal(0, s.Mus.BubblesLeft);
        Assert.True(s.Mus.IsBusy);
        Assert.True(VirtualTouch.inputBusy);

        // A miss after the finale has begun is not answered, even with input let through.
        VirtualTouch.inputBusy = false;
        w.Down(0, -3);
        // This tap was at the mouse's own position, so distance cannot be the reason that no puff
        // appears.
        w.Up(0, -3);
        Assert.False(s.Miss.isPlaying);

        // Counted from the last pop, give or take a few frames, the looks come at 0.35 s (no crisp
        // sound), 0.5 s (sound, but no animation yet), 1.0 s (animation running) and 2.8 s (no
        // switch yet). The switch must then begin within another 0.4 s.
        w.Seconds(0.35f);
        Assert.False(Played(s.Audio, "crisp"));
        w.Seconds(0.15f);
        Assert.True(Played(s.Audio, "crisp"));
        Assert.False(s.Ost.isPlaying);
        w.Seconds(0.5f);
        Assert.True(s.Ost.isPlaying);
        // The crisp clip lasts 1 s: feeding comes 1 s after it ends.
        w.Seconds(1.8f);
        Assert.False(GUI_Controller.GUIController!.IsSwitching);
        Assert.True(w.StepUntil(() => GUI_Controller.GUIController!.IsSwitching, 0.4f) >= 0, "no switch");
        Assert.Equal(GUI_Controller.FeedingScene, GUI_Controller.GUIController!.NewScene);
        Assert.Equal(GUI_Controller.TransitionType.Stars, GUI_Controller.GUIController.CurrentTransition);
    }
}
