/*
 * Checks how a touched piece answers: a short drawn motion, with a soft sound when it is not
 * ready. Answerer turns a touch that reaches it into one of the two calls, and the tests then read
 * the result from TouchAnswer's static queries and from the engine's playing voices. The
 * constructor sets up camera, dispatcher and piece and steps one frame, so a test can touch the
 * piece at once.
 */
using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Input;

namespace Clinic.Game.Tests;

/// <summary>A touchable that answers every touch it gets, "not ready" or with a motion of its own.</summary>
public class Answerer : Touchable_Abstract
{
    /// <summary>
    /// False at first, so a test gets the "not ready" answer unless it sets this.
    /// </summary>
    public bool ready;
    public TouchMotion motion = TouchMotion.Lift;

    protected override void Start()
    {
        base.Start();
        // A squared distance: 60 * 60 = 3600 is a reach of 60. The miss test taps 200 away, 40000
        // squared, well outside. Set after base.Start() so that this value is the one that stands.
        TestDistSqr = 60 * 60;
    }

    public override void OnTouchBegin(VTouch touch)
    {
        if (ready) AnswerTouch(motion);
        else AnswerNotReady();
    }
}

public class TouchAnswerTests : IDisposable
{
    readonly GameWorld w = new(gameArt: true);
    readonly Answerer piece;
    /// <summary>
    /// Half of the 1280 x 720 screen, which is where the main camera shows the piece at the world's
    /// origin.
    /// </summary>
    static readonly Vector2 Centre = new(640, 360);

    public TouchAnswerTests()
    {
        // The asset loaders, sounds among them.
        w.Rt.InstallModules();
        w.MainCamera();
        new GameObject("Touch").AddComponent<VirtualTouch>();
        var go = new GameObject("Piece");
        go.transform.position = new Vector3(0, 0, 0);
        piece = go.AddComponent<Answerer>();
        w.Step();
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Counts voices and not just presence, so a sound piled on itself would give 2.
    /// </summary>
    int SoundsPlaying(string clip) => w.Rt.Audio.Voices.Count(v => v.clip.name == clip);

    [Fact]
    public void A_piece_touched_before_it_is_ready_shakes_and_says_so_softly_in_the_frame_of_the_touch()
    {
        w.Touch(0, TouchPhase.Began, Centre.X, Centre.Y);
        w.Step();
        Assert.True(TouchAnswer.IsAnswering(piece.transform));
        Assert.Equal(1, SoundsPlaying(TouchAnswer.NotReadySound));
        w.Touch(0, TouchPhase.Ended, Centre.X, Centre.Y);
        w.Seconds(TouchAnswer.Duration);
        Assert.False(TouchAnswer.IsAnswering(piece.transform));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void The_shake_is_only_drawn_the_piece_itself_never_moves()
    {
        w.Tap(Centre);
        // Some way into the shake, as the pose is zero at its start and at its end.
        w.Seconds(0.05f);
        var seen = Vector3.Zero;
        void Look() => seen = piece.transform.position;
        // Subscribed after the answerer, so this sees the pose it lends to the frame.
        w.Rt.Rendering.FrameBuilding += Look;
        // Building the frame raises FrameBuilding, where the offset is lent to the transform; by
        // the time this returns the piece must be back at zero.
        w.Rt.Rendering.BuildFrame(1280, 720);
        w.Rt.Rendering.FrameBuilding -= Look;
        Assert.NotEqual(0f, seen.X);
        Assert.Equal(Vector3.Zero, piece.transform.position);
    }

    [Fact]
    public void Taps_in_quick_succession_shake_each_time_but_the_sound_does_not_pile_up()
    {
        w.Tap(Centre);
        var clip = w.Rt.Audio.Voices.Single().clip;
        var first = TouchAnswer.LastPlayed(clip);
        w.Tap(Centre);
        Assert.True(TouchAnswer.IsAnswering(piece.transform));
        Assert.Equal(1, SoundsPlaying(TouchAnswer.NotReadySound));
        // An unchanged time shows that the second tap shook the piece without starting the sound
        // again.
        Assert.Equal(first, TouchAnswer.LastPlayed(clip));
        // Once the gap has passed, the next tap may sound again, and its time lies more than
        // SoundGap after the first.
        w.Seconds(TouchAnswer.SoundGap);
        w.Tap(Centre);
        Assert.True(TouchAnswer.LastPlayed(clip) > first + TouchAnswer.SoundGap);
    }

    [Fact]
    public void A_touch_that_misses_the_piece_gets_no_answer_from_it()
    {
        w.Tap(Centre + new Vector2(200, 0));
        Assert.False(TouchAnswer.IsAnswering(piece.transform));
        Assert.Equal(0, SoundsPlaying(TouchAnswer.NotReadySound));
    }

    [Theory]
    [InlineData(TouchMotion.Shake)]
    [InlineData(TouchMotion.Wiggle)]
    [InlineData(TouchMotion.Lift)]
    public void Every_motion_starts_and_ends_at_rest_and_stays_small(TouchMotion motion)
    {
        // The second argument is the part of the motion done, from 0 to 1. Rest at both ends keeps
        // the piece from jumping when an answer starts or stops.
        Assert.Equal((Vector3.Zero, 0f), TouchAnswer.Pose(motion, 0));
        Assert.Equal((Vector3.Zero, 0f), TouchAnswer.Pose(motion, 1));
        var moved = false;
        for (var u = 0.01f; u < 1; u += 0.01f)
        {
            var (offset, degrees) = TouchAnswer.Pose(motion, u);
            // One bound serves all three motions, the larger of the two reaches; the 1e-4 allows
            // for float rounding.
            Assert.True(offset.Length() <= MathF.Max(TouchAnswer.ShakeReach, TouchAnswer.LiftHeight) + 1e-4f, $"{motion} at {u}: {offset}");
            Assert.True(MathF.Abs(degrees) <= TouchAnswer.WiggleDegrees + 1e-4f, $"{motion} at {u}: {degrees}");
            moved |= offset != Vector3.Zero || degrees != 0;
        }
        // Without this a Pose that always returned zero would pass the limits above.
        Assert.True(moved);
    }

    [Fact]
    public void A_ready_piece_answers_with_its_own_motion()
    {
        piece.ready = true;
        piece.motion = TouchMotion.Wiggle;
        w.Touch(0, TouchPhase.Began, Centre.X, Centre.Y);
        w.Step();
        w.Seconds(0.06f);
        var (offset, degrees) = TouchAnswer.PoseNow(piece.transform);
        // A wiggle turns the piece but does not shift it, which tells it apart from the shake of a
        // piece that is not ready.
        Assert.Equal(Vector3.Zero, offset);
        Assert.NotEqual(0f, degrees);
        Assert.Equal(0, SoundsPlaying(TouchAnswer.NotReadySound));
    }
}
