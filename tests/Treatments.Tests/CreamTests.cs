using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Flow;
using Clinic.Game.Input;
using Clinic.Game.Presentation;
using Clinic.Game.Tools;
using Clinic.Game.Treatments;
using Clinic.Physics;
using Clinic.TestKit;

namespace Clinic.Treatments.Tests;

/// <summary>The cream tube, its blobs, the frog's spots and the frog's controller.</summary>
public class CreamTests : IDisposable
{
    readonly ToolWorld w = new();

    public CreamTests() => Switches.AddController();

    public void Dispose() => w.Dispose();

    /// <summary>A blob to copy, far off the screen: its own audio for both sources and a particle effect child.</summary>
    static GameObject CreamTemplate(float power = 200, float hitSize = 0.5f)
    {
        var c = ToolWorld.Make<FrogCream>("TestCream", new Vector3(0, 50, 0), f =>
        {
            var a = f.GetComponent<AudioSource>();
            f.BrushAudioSource = a;
            f.MainAudioSource = a;
            f.Power = power;
            f.hitSize = hitSize;
            f.inTime = 0.25f;
            f.outTime = 0.25f;
        }, go =>
        {
            var a = go.AddComponent<AudioSource>();
            a.playOnAwake = false;
            a.clip = AudioClip.Create("rub", 1f);
            a.loop = true;
            var fx = new GameObject("Fx");
            fx.transform.SetParent(go.transform, false);
            var ps = fx.AddComponent<ParticleSystem>();
            ps.playOnAwake = false;
            ps.rateOverTime = 40;
        });
        return c.gameObject;
    }

    static FrogSpot Spot(float x, float y, float power, float radius = 0.5f) =>
        ToolWorld.Make<FrogSpot>("Spot", new Vector3(x, y, 0), s => { s.POWERRR = power; s.radius = radius; });

    /// <summary>A tube at the right edge: a 1 x 2 box, off-screen pose at x 12, blobs made at (6, 0) flying to <paramref name="goTo"/>.</summary>
    CreamTube Tube(GameObject template, Vector2 goTo)
    {
        var tube = ToolWorld.Make<CreamTube>("Tube", new Vector3(12, 0, 0), t =>
        {
            t.OutTransform = ToolWorld.Marker("TubeOut", 12, 0);
            t.CreamObj = template;
            t.CreamSpawnPos = ToolWorld.Marker("Spawn", 6, 0);
            t.CreamGoTo = ToolWorld.Marker("GoTo", goTo.X, goTo.Y);
            t.PickAudioClip = AudioClip.Create("squeeze", 0.2f);
        }, go =>
        {
            go.AddComponent<AudioSource>().playOnAwake = false;
            go.AddComponent<BoxCollider2D>().size = new Vector2(1, 2);
        });
        return tube;
    }

    static List<FrogCream> Creams() => EngineObject.FindObjectsOfType<FrogCream>().Where(c => c.creamTube != null).ToList();

    void UntilReady(CreamTube tube) => Assert.True(w.StepUntil(() => !tube.IsBusy, 5) >= 0, "the tube never came in");

    /// <summary>Down on the blob, then to and fro by <paramref name="stepPx"/> pixels, <paramref name="steps"/> times.</summary>
    Vector2 Rub(FrogCream cream, float stepPx, int steps)
    {
        var finger = ToolWorld.ScreenOf(cream.transform.position.X, cream.transform.position.Y);
        w.DownPx(finger);
        for (var i = 0; i < steps && cream.gameObject.IsAlive; i++)
        {
            finger += new Vector2(i % 2 == 0 ? stepPx : -stepPx, 0);
            w.MovePx(finger);
        }
        return finger;
    }

    [Fact]
    public void The_tube_rests_against_the_right_edge_and_one_tap_squeezes_one_blob_that_flies_to_its_place_and_grows()
    {
        var tube = Tube(CreamTemplate(), new Vector2(2, 1));
        w.Step();
        Assert.Equal(12f, tube.transform.position.X, 3);
        Assert.Null(tube.GetComponent<BoxCollider2D>());
        // 1280 x 720 at half-height 5: the right edge is at 8.889; half the box is 0.5.
        Assert.Equal(8.3889f, tube.InPosition.X, 3);
        w.Seconds(0.7f);
        Assert.True(tube.IsBusy);
        UntilReady(tube);
        Assert.Equal(8.3889f, tube.transform.position.X, 3);

        // A tap outside the box (but within what a round pick radius would take) does nothing.
        w.Down(8.3889f, 1.3f);
        w.Up(8.3889f, 1.3f);
        Assert.Empty(Creams());

        w.Down(8.3889f, 0.9f);
        w.Up(8.3889f, 0.9f);
        var cream = Assert.Single(Creams());
        Assert.Same(tube, cream.creamTube);
        Assert.Same(cream, tube.LastCream);
        Assert.Equal("GoTo", cream.InTransform!.name);
        Assert.True(tube.IsBusy);
        w.Step();
        Assert.InRange(cream.transform.localScale.X, 0.1f, 0.6f);
        w.Seconds(0.3f);
        Assert.Equal(new Vector3(2, 1, 0), cream.transform.position);
        Assert.Equal(1f, cream.transform.localScale.X, 3);

        // The tube leaves after half a second and stays out, deaf to taps, until called back.
        w.Seconds(0.8f);
        Assert.Equal(12f, tube.transform.position.X, 3);
        w.Down(8.3889f, 0);
        w.Up(8.3889f, 0);
        w.Down(12, 0);
        w.Up(12, 0);
        Assert.Single(Creams());
        tube.ComeOnIn();
        UntilReady(tube);
        Assert.Equal(8.3889f, tube.transform.position.X, 3);
    }

    [Fact]
    public void A_tap_where_the_tube_rests_while_it_is_away_is_a_miss_and_while_it_is_squeezed_it_is_told_to_wait()
    {
        var tube = Tube(CreamTemplate(), new Vector2(2, 1));
        var missed = 0;
        VirtualTouch.TouchMissed += _ => missed++;
        w.Step();
        // Still away, waiting to come in: the box where it will rest is only wall.
        w.Down(8.3889f, 0);
        w.Up(8.3889f, 0);
        Assert.Equal(1, missed);
        Assert.False(TouchAnswer.IsAnswering(tube.transform));

        UntilReady(tube);
        w.Down(8.3889f, 0);
        w.Up(8.3889f, 0);
        Assert.Single(Creams());
        // Squeezed and about to go: a second tap gets the "not yet" shake, and no second blob.
        w.Down(8.3889f, 0);
        Assert.True(TouchAnswer.IsAnswering(tube.transform));
        w.Up(8.3889f, 0);
        Assert.Single(Creams());
        Assert.Equal(1, missed);
    }

    [Fact]
    public void A_blob_taken_while_it_flies_in_stops_there_and_follows_the_finger()
    {
        var tube = Tube(CreamTemplate(), new Vector2(0, 0));
        UntilReady(tube);
        w.Down(8.3889f, 0);
        w.Up(8.3889f, 0);
        var cream = Creams().Single();
        var grabs = new List<bool>();
        cream.GrabCallback += grabs.Add;
        w.Step(4);
        var at = cream.transform.position;
        Assert.InRange(at.X, 0.5f, 5.9f);
        w.Down(at.X, at.Y);
        Assert.Equal(new[] { true }, grabs);
        Assert.True(cream.isPicked);
        w.Seconds(0.5f);
        // Held still: it stays by the finger, short of the place it was flying to, and never grows on.
        Assert.True(Vector3.Distance(cream.transform.position, at) < 0.3f, $"at {cream.transform.position}");
        var scale = cream.transform.localScale.X;
        w.Seconds(0.3f);
        Assert.Equal(scale, cream.transform.localScale.X);
        w.Up(at.X, at.Y);
        Assert.Equal(new[] { true, false }, grabs);
    }

    [Fact]
    public void Rubbing_wears_every_spot_within_reach_by_the_finger_travel_and_pays_cream_for_each()
    {
        var near = Spot(0, 0, 1000);
        var beside = Spot(0.6f, 0, 1000);
        var far = Spot(-4, 0, 1000);
        var tube = Tube(CreamTemplate(power: 5000), new Vector2(0.3f, 0));
        UntilReady(tube);
        w.Down(8.3889f, 0);
        w.Up(8.3889f, 0);
        var cream = Creams().Single();
        w.Seconds(0.6f);
        Rub(cream, 10, 5);
        // Within radius² + hitSize² of the blob (x and y only): both near spots, 50 px each.
        Assert.Equal(950f, near.POWERRR, 1);
        Assert.Equal(950f, beside.POWERRR, 1);
        Assert.Equal(1000f, far.POWERRR);
        Assert.Equal(5000f - 100f, cream.Power, 1);
    }

    [Fact]
    public void A_spot_vanishes_once_at_zero_power_and_cannot_be_worn_while_it_does()
    {
        var spot = ToolWorld.Make<FrogSpot>("Spot", Vector3.Zero, s => s.POWERRR = 5);
        Assert.False(spot.ModPower(-3));
        Assert.Equal(2f, spot.POWERRR);
        Assert.True(spot.ModPower(-3));
        Assert.True(spot.busy);
        Assert.False(spot.ModPower(-3));
        Assert.Equal(-1f, spot.POWERRR);
        spot.ResetPower();
        Assert.Equal(5f, spot.POWERRR);
        w.Step();
        Assert.False(spot.gameObject.IsAlive);
    }

    [Theory]
    // The view is ±8.889 by ±5: a spot whose circle pokes out of it removes itself when made.
    [InlineData(0f, 0f, 2f, true)]
    [InlineData(6.8f, 0f, 2f, true)]
    [InlineData(7.0f, 0f, 2f, false)]
    [InlineData(0f, -3.1f, 2f, false)]
    [InlineData(0f, 4.4f, 0.5f, true)]
    [InlineData(-8.5f, 0f, 0.5f, false)]
    public void A_spot_that_does_not_fit_on_the_screen_removes_itself(float x, float y, float radius, bool stays)
    {
        var spot = Spot(x, y, 5, radius);
        w.Step();
        Assert.Equal(stays, spot.gameObject.IsAlive);
    }

    [Fact]
    public void The_rubbing_sound_answers_any_move_of_the_held_blob_also_away_from_spots()
    {
        Spot(-5, -3, 1000);
        var tube = Tube(CreamTemplate(), new Vector2(2, 2));
        UntilReady(tube);
        w.Down(8.3889f, 0);
        w.Up(8.3889f, 0);
        var cream = Creams().Single();
        w.Seconds(0.6f);
        // A steady drag across the empty skin.
        var finger = ToolWorld.ScreenOf(2, 2);
        w.DownPx(finger);
        for (var i = 0; i < 6; i++)
        {
            finger += new Vector2(-30, 0);
            w.MovePx(finger);
        }
        Assert.True(cream.TargetVolume > 0.1f, $"volume {cream.TargetVolume}");
        Assert.InRange(cream.TargetPitch, 0.8f, 1.25f);
        Assert.True(cream.BrushAudioSource!.isPlaying);
        Assert.Equal(200f, cream.Power);
    }

    sealed record FrogScene(Heal_Grodilainen Frog, CreamTube Tube, SpriteAnimsHelper Mouth, GameObject Stomach);

    FrogScene Frog(float power, params FrogSpot[] spots)
    {
        var mouth = ToolWorld.AnimChild(new GameObject("MouthRoot"), "Mouth", ToolWorld.Range("Annoyed", 0, 3),
            ToolWorld.Range("Happy", 4, 5), ToolWorld.Range("HappyToAnnoyed", 6, 7), ToolWorld.Range("VeryHappy", 8, 9));
        var stomach = new GameObject("Stomach");
        stomach.SetActive(false);
        var wobble = stomach.AddComponent<Clinic.Engine.Animation>();
        wobble.clip = new AnimationClip("Wobble") { length = 1f };
        var frog = ToolWorld.Make<Heal_Grodilainen>("Frog", Vector3.Zero, f =>
        {
            f.mouthAnim = mouth;
            f.stomachAnim = wobble;
            f.croakFinal = AudioClip.Create("croak", 1.5f);
            f.croakSmall = AudioClip.Create("croakSmall", 0.3f);
        }, go => go.AddComponent<AudioSource>().playOnAwake = false);
        var tube = Tube(CreamTemplate(power), new Vector2(0, 0));
        return new FrogScene(frog, tube, mouth, stomach);
    }

    [Fact]
    public void Every_new_blob_is_tied_to_the_frog_and_the_first_that_clears_the_last_spot_ends_the_treatment()
    {
        var spots = new[] { Spot(-0.2f, 0, 100), Spot(0.2f, 0, 100) };
        var s = Frog(150, spots);
        w.Step();
        Assert.Same(s.Frog, Heal_Grodilainen.grodilainen);
        Assert.Equal("Annoyed", s.Mouth.CurrentAnimName);

        // The first blob: held, the frog enjoys it; it runs out before the spots are gone.
        UntilReady(s.Tube);
        w.Down(8.3889f, 0);
        w.Up(8.3889f, 0);
        var first = Creams().Single();
        w.Seconds(0.6f);
        var finger = ToolWorld.ScreenOf(0, 0);
        w.DownPx(finger);
        Assert.True(s.Frog.IsGrabbed);
        Assert.Equal("Happy", s.Mouth.CurrentAnimName);
        for (var i = 0; i < 20 && first.Power > 0; i++)
        {
            finger += new Vector2(i % 2 == 0 ? 10 : -10, 0);
            w.MovePx(finger);
        }
        // 150 px of cream over two spots at 10 px a step: 7 steps paid twice, the 8th ran out.
        Assert.True(first.IsBusy);
        Assert.False(s.Frog.IsGrabbed);
        Assert.Equal("HappyToAnnoyed", s.Mouth.CurrentAnimName);
        Assert.All(spots, x => Assert.True(x.gameObject.IsAlive));
        Assert.False(s.Frog.Finished);
        w.UpPx(finger);
        w.Seconds(0.3f);
        Assert.False(first.gameObject.IsAlive);

        // The tube came back by itself; the second blob is tied to the frog too and finishes it.
        UntilReady(s.Tube);
        w.Down(8.3889f, 0);
        w.Up(8.3889f, 0);
        var second = Creams().Single();
        w.Seconds(0.6f);
        Assert.Equal(2, second.SpotsLeft);
        finger = ToolWorld.ScreenOf(0, 0);
        w.DownPx(finger);
        Assert.True(s.Frog.IsGrabbed);
        for (var i = 0; i < 20 && !s.Frog.Finished; i++)
        {
            finger += new Vector2(i % 2 == 0 ? 10 : -10, 0);
            w.MovePx(finger);
        }
        Assert.True(s.Frog.Finished);
        Assert.Equal(0, second.SpotsLeft);
        Assert.True(VirtualTouch.inputBusy);

        // Correct reported one second: the very happy face comes then, the stomach wobbles 0.2 s later.
        w.Seconds(0.9f);
        Assert.NotEqual("VeryHappy", s.Mouth.CurrentAnimName);
        w.Seconds(0.15f);
        Assert.Equal("VeryHappy", s.Mouth.CurrentAnimName);
        Assert.False(s.Stomach.activeSelf);
        w.Seconds(0.25f);
        Assert.True(s.Stomach.activeSelf);
        Assert.True(s.Stomach.IsAlive);
        // Gone after its wobble.
        w.Seconds(1.05f);
        Assert.False(s.Stomach.IsAlive);
        // The croak (1.5 s) is the longest: feeding comes 1.5 s after the face.
        Assert.False(GUI_Controller.GUIController!.IsSwitching);
        Assert.True(w.StepUntil(() => GUI_Controller.GUIController!.IsSwitching, 0.5f) >= 0, "no switch");
        Assert.Equal(GUI_Controller.FeedingScene, GUI_Controller.GUIController!.NewScene);
        Assert.Equal(GUI_Controller.TransitionType.Stars, GUI_Controller.GUIController.CurrentTransition);
    }

    [Fact]
    public void Out_of_cream_wins_over_clearing_the_last_spot_in_the_same_step()
    {
        // One step of 10 px both empties the blob and would clear the spot: the cream runs out first.
        var spot = Spot(0, 0, 10);
        var s = Frog(10, spot);
        UntilReady(s.Tube);
        w.Down(8.3889f, 0);
        w.Up(8.3889f, 0);
        var cream = Creams().Single();
        w.Seconds(0.6f);
        Rub(cream, 10, 1);
        Assert.True(cream.IsBusy);
        Assert.Equal(10f, spot.POWERRR);
        Assert.False(s.Frog.Finished);
    }

    [Fact]
    public void Without_a_frog_a_blob_is_still_made_and_can_be_used()
    {
        var spot = Spot(0, 0, 20);
        var tube = Tube(CreamTemplate(), Vector2.Zero);
        UntilReady(tube);
        w.Down(8.3889f, 0);
        w.Up(8.3889f, 0);
        var cream = Creams().Single();
        var corrects = new List<float>();
        cream.CorrectCallback += corrects.Add;
        w.Seconds(0.6f);
        Rub(cream, 10, 4);
        Assert.Equal(new[] { 1f }, corrects);
        Assert.Empty(w.Errors);
    }
}
