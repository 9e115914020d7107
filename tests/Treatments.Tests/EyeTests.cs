/*
 * Checks how a sore eye answers to the flask and to drops, through its iris, its clips, its colour
 * and its collider. The tests build an eye with MakeEye, step the world once so that it starts,
 * then drive it by HoldingFlask, HitMe or Finish and let simulated time pass before reading the
 * outcome. Clip changes are checked right after the call, while movement and fading need time.
 * MakeEye is internal because the flask tests build their eyes with it too.
 */
using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Tools;
using Clinic.Physics;

namespace Clinic.Treatments.Tests;

public class EyeTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class per test case, so no two cases share a world;
    /// Dispose ends it.
    /// </summary>
    readonly ToolWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The first name becomes the default clip in MakeEye, so the order matters, and the tests look
    /// clips up by these exact strings.
    /// </summary>
    static readonly string[] Clips = { "OpenToTired", "TiredToOpen", "TiredBlink", "OpenBlink", "Close", "Open" };

    /// <summary>An eye with an iris quad, a collider, its six clips (0.3 s each) and a sore overlay.</summary>
    internal static Eye MakeEye(float x, float y, Action<Eye>? set = null) =>
        ToolWorld.Make<Eye>("Eye", new Vector3(x, y, 0), e =>
        {
            e.NotHealedColor = new Color(0.9f, 0.2f, 0.2f, 1);
            // Find needs the "Sore" child, so the parts delegate below has to have run before this
            // one.
            e.SoreOverlay = e.transform.Find("Sore")!.GetComponent<SpriteRenderer>();
            // Runs last, so a caller can override the colour and overlay set above.
            set?.Invoke(e);
        }, go =>
        {
            go.AddComponent<CircleCollider2D>().radius = 0.4f;
            var anim = go.AddComponent<Clinic.Engine.Animation>();
            // With automatic play off, a playing clip is one that the eye's own code started.
            anim.playAutomatically = false;
            foreach (var name in Clips)
            {
                var clip = new AnimationClip(name) { length = 0.3f };
                anim.clips.Add(clip);
            }
            anim.clip = anim.clips[0];
            var iris = new GameObject("Iris");
            iris.transform.SetParent(go.transform, false);
            // A fresh mesh per eye, so that colouring one iris leaves another eye's alone.
            iris.AddComponent<MeshFilter>().sharedMesh = Quad();
            iris.AddComponent<MeshRenderer>();
            var sore = new GameObject("Sore");
            sore.transform.SetParent(go.transform, false);
            sore.AddComponent<SpriteRenderer>();
        });

    static Mesh Quad() => new("quad")
    {
        vertices = new[] { new Vector3(-0.2f, -0.2f, 0), new Vector3(0.2f, -0.2f, 0), new Vector3(0.2f, 0.2f, 0), new Vector3(-0.2f, 0.2f, 0) },
        triangles = new[] { 0, 1, 2, 0, 2, 3 },
    };

    static Clinic.Engine.Animation Anim(Eye e) => e.GetComponent<Clinic.Engine.Animation>()!;

    /// <summary>
    /// Reads one corner only, so it speaks for the iris as long as the four corners share a colour.
    /// </summary>
    static Color IrisColour(Eye e) => e.Iris!.GetComponent<MeshFilter>()!.sharedMesh!.colors[0];

    /// <summary>
    /// An offset of (30, 40) gives (0.3, 0.4); 300 would give 3 and is cut to 1; (-60, 80) has a
    /// length of exactly 1 after scaling and stays as it is.
    /// </summary>
    [Theory]
    [InlineData(50f, 0f, 0.5f, 0f)]
    [InlineData(30f, 40f, 0.3f, 0.4f)]
    [InlineData(300f, 0f, 1f, 0f)]
    [InlineData(-60f, 80f, -0.6f, 0.8f)]
    public void While_the_flask_is_held_the_iris_follows_a_hundredth_of_its_offset_and_never_more_than_a_unit(float fx, float fy, float ix, float iy)
    {
        var flask = ToolWorld.Marker("Flask", fx, fy);
        var eye = MakeEye(0, 0, e => e.FlaskTransform = flask);
        w.Step();
        eye.HoldingFlask(true);
        w.Seconds(3);
        Assert.Equal(ix, eye.Iris!.position.X, 3);
        Assert.Equal(iy, eye.Iris.position.Y, 3);
        eye.HoldingFlask(false);
        w.Seconds(3);
        Assert.Equal(0f, eye.Iris.position.X, 3);
    }

    [Fact]
    public void The_iris_rides_along_when_the_head_moves()
    {
        var head = new GameObject("Head");
        var flask = ToolWorld.Marker("Flask", 100, 0);
        var eye = MakeEye(0, 0, e => e.FlaskTransform = flask);
        eye.transform.SetParent(head.transform, true);
        w.Step();
        eye.HoldingFlask(true);
        w.Seconds(3);
        head.transform.position = new Vector3(0, 2, 0);
        // A single step: the iris must take over the head's 2 units at once, while X stays at the
        // limit of 100 / 100 = 1.
        w.Step();
        Assert.Equal(2f, eye.Iris!.position.Y, 2);
        Assert.Equal(1f, eye.Iris.position.X, 2);
    }

    [Fact]
    public void A_sore_eye_goes_tired_opens_when_the_flask_is_held_and_goes_tired_again_when_it_is_let_go()
    {
        var eye = MakeEye(0, 0);
        w.Step();
        Assert.True(Anim(eye).IsPlaying("OpenToTired"));
        eye.HoldingFlask(true);
        Assert.True(Anim(eye).IsPlaying("TiredToOpen"));
        eye.HoldingFlask(false);
        Assert.True(Anim(eye).IsPlaying("OpenToTired"));
    }

    [Fact]
    public void A_healed_eye_keeps_watching_the_held_flask_but_does_not_go_tired_when_it_is_let_go()
    {
        var flask = ToolWorld.Marker("Flask", 40, 0);
        var eye = MakeEye(0, 0, e => e.FlaskTransform = flask);
        w.Step();
        eye.HitMe();
        // Outlasts the healing fade, which is over within 0.8 s in the drop test below.
        w.Seconds(1);
        eye.HoldingFlask(true);
        Assert.True(Anim(eye).IsPlaying("OpenBlink"));
        w.Seconds(2);
        Assert.Equal(0.4f, eye.Iris!.position.X, 3);
        eye.HoldingFlask(false);
        Assert.False(Anim(eye).IsPlaying("OpenToTired"));
        Assert.True(Anim(eye).IsPlaying("OpenBlink"));
    }

    [Fact]
    public void A_drop_heals_the_eye_its_redness_fades_to_black_and_its_collider_goes()
    {
        var eye = MakeEye(0, 0);
        var answers = 0;
        // HitMe is expected to give back this handler's false.
        eye.CorrectCallback += () => { answers++; return false; };
        w.Step();
        Assert.Equal(new Color(0.9f, 0.2f, 0.2f, 1), IrisColour(eye));
        Assert.False(eye.HitMe());
        w.Seconds(0.3f);
        var mid = IrisColour(eye);
        // Wide bounds between the starting 0.9 and the final 0: they show that the fade is under
        // way without fixing its curve.
        Assert.InRange(mid.r, 0.05f, 0.85f);
        w.Seconds(0.5f);
        Assert.Equal(Color.black, IrisColour(eye));
        Assert.Equal(0f, eye.SoreOverlay!.color.a);
        Assert.Null(eye.GetComponent<Collider2D>());
        // Hit again (its collider normally prevents that), it answers again.
        eye.HitMe();
        Assert.Equal(2, answers);
    }

    [Fact]
    public void A_finished_eye_closes_for_the_wait_then_opens_and_no_longer_minds_the_flask()
    {
        var eye = MakeEye(0, 0);
        w.Step();
        eye.Finish(0.5f);
        Assert.True(Anim(eye).IsPlaying("Close"));
        // Just past the 0.5 s wait, and still within the 0.3 s that the Open clip lasts.
        w.Seconds(0.55f);
        Assert.True(Anim(eye).IsPlaying("Open"));
        eye.HoldingFlask(true);
        Assert.False(eye.IsGrabbed);
    }
}
