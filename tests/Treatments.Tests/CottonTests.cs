/*
 * Tests the Cotton swab with DirtSpots: how rubbing wears the dirt, when the swab reports success,
 * and how its sound, colour and slides behave. A test makes its spots first, then Swab() adds the
 * swab, listens to CorrectCallback and steps two frames so that it has taken stock of the dirt.
 * Rub() then moves a finger to and fro in pixels, one MovePx per step. Wear is counted in pixels
 * of travel, while positions and radii are in world units of 72 pixels.
 */
using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Presentation;
using Clinic.Game.Tools;

namespace Clinic.Treatments.Tests;

public class CottonTests : IDisposable
{
    readonly ToolWorld w = new();
    /// <summary>
    /// The values passed to CorrectCallback in order, so one comparison checks both how often it
    /// was called and with what. xUnit makes a new instance for each test, so the list starts
    /// empty.
    /// </summary>
    readonly List<float> corrects = new();

    public void Dispose() => w.Dispose();

    /// <summary>A spot whose wear animation is frames 0 (all dirt) to 9 (gone).</summary>
    static DirtSpots Spot(float x, float y, float power, float radius = 1f) =>
        ToolWorld.Make<DirtSpots>("Dirt", new Vector3(x, y, 0), d => { d.POWERRR = power; d.radius = radius; },
            go => ToolWorld.AnimChild(go, "Wear", ToolWorld.Range("Wear", 0, 9)));

    Cotton Swab(float x, float y, Action<Cotton>? set = null, bool withAudio = true)
    {
        var c = ToolWorld.Make<Cotton>("Cotton", new Vector3(x, y, 0), set, go =>
        {
            go.AddComponent<SpriteRenderer>();
            if (withAudio) go.AddComponent<AudioSource>().playOnAwake = false;
        });
        c.CorrectCallback += corrects.Add;
        // Spots have to exist before this point to be counted in AmountOfDirt and CurPower.
        w.Step(2);
        return c;
    }

    /// <summary>Rubs in steps of that many pixels to and fro along x, around where the finger is.</summary>
    void Rub(ref Vector2 finger, float stepPx, int steps)
    {
        for (var i = 0; i < steps; i++)
        {
            // Travel adds up while the finger stays near its start: 5 steps of 10 px make 50 px of
            // wear but end only 10 px to the right. Each call starts rightward again, so calls
            // with an odd number of steps drift by one step each.
            finger += new Vector2(i % 2 == 0 ? stepPx : -stepPx, 0);
            w.MovePx(finger);
        }
    }

    [Fact]
    public void A_spot_wears_by_the_distance_rubbed_and_goes_when_its_power_is_used_up()
    {
        var spot = Spot(0, 0, 100);
        var swab = Swab(0, 0);
        var anim = spot.GetComponentInChildren<SpriteAnimsHelper>()!;
        var finger = ToolWorld.ScreenOf(0, 0);
        w.DownPx(finger);
        Rub(ref finger, 10, 5);
        Assert.Equal(50f, spot.POWERRR, 3);
        Assert.Equal(4, anim.GetCurrentFrame()); // floor(9 × 0.5)
        // CurPower is the power left over all spots together; with a single spot it equals that
        // spot's own.
        Assert.Equal(50f, swab.CurPower, 3);
        Rub(ref finger, 10, 4);
        // 90 of 100 px are worn, and floor(9 × 0.9) = 8.
        Assert.Equal(8, anim.GetCurrentFrame());
        Assert.Equal(1, swab.AmountOfDirt);
        Rub(ref finger, 10, 1);
        Assert.Equal(0, swab.AmountOfDirt);
        // The spot leaves the count at once, but its object is gone only after another frame.
        w.Step();
        Assert.False(spot.gameObject.IsAlive);
    }

    [Fact]
    public void Correct_comes_only_at_a_release_after_the_last_spot_is_gone()
    {
        Spot(0, 0, 40);
        Spot(3, 0, 40);
        var swab = Swab(0, 0);
        var finger = ToolWorld.ScreenOf(0, 0);
        w.DownPx(finger);
        // 4 × 10 px uses up exactly the first spot's 40, so the release that follows finds one
        // spot left and stays silent.
        Rub(ref finger, 10, 4);
        w.UpPx(finger);
        Assert.Equal(1, swab.AmountOfDirt);
        Assert.Empty(corrects);

        finger = ToolWorld.ScreenOf(0, 0);
        w.DownPx(finger);
        w.Move(3, 0);
        // Move takes world units and leaves this variable behind, so it is set to the same place
        // in pixels before rubbing on.
        finger = ToolWorld.ScreenOf(3, 0);
        Rub(ref finger, 20, 3);
        Assert.Equal(0, swab.AmountOfDirt);
        Assert.Empty(corrects);
        w.UpPx(finger);
        Assert.Equal(new[] { 0f }, corrects);
        // Until the controller sends it away, every release says so again.
        w.DownPx(finger);
        w.UpPx(finger);
        Assert.Equal(new[] { 0f, 0f }, corrects);
    }

    [Fact]
    public void A_scene_without_spots_is_clean_at_the_first_release()
    {
        var swab = Swab(0, 0);
        Assert.Equal(0, swab.AmountOfDirt);
        w.Down(0, 0);
        w.Up(0, 0);
        Assert.Equal(new[] { 0f }, corrects);
    }

    [Fact]
    public void Overlapping_spots_both_wear_and_take_the_travel_twice_off_the_total()
    {
        var a = Spot(0, 0, 100);
        var b = Spot(0.2f, 0, 100);
        var swab = Swab(0, 0);
        var finger = ToolWorld.ScreenOf(0, 0);
        w.DownPx(finger);
        Rub(ref finger, 10, 3);
        Assert.Equal(70f, a.POWERRR, 3);
        Assert.Equal(70f, b.POWERRR, 3);
        // 30 px of travel is charged once per spot: 2 × 30 = 60 off the total of 200.
        Assert.Equal(200f - 60f, swab.CurPower, 3);
    }

    /// <summary>
    /// The expected figures can be worked out from the step in units. 20 px is 20 / 72 = 0.2778;
    /// its square times 10 is the volume 0.7716, and 1.5 times that is the pitch 1.1574. At 40 px
    /// both are capped, at 1 and 1.25, and 7 px is 0.097 units, just under the threshold.
    /// </summary>
    [Theory]
    // Pixels per step at 72 px a unit: below 0.1 units a step the rubbing stays silent.
    [InlineData(5f, 0f, 0.75f)]
    [InlineData(7f, 0f, 0.75f)]
    [InlineData(20f, 0.7716f, 1.1574f)]
    [InlineData(40f, 1f, 1.25f)]
    public void The_rubbing_sound_follows_the_speed_of_the_rub(float stepPx, float volume, float pitch)
    {
        // Far more power than the rub can use, so the spot is still there at the last step.
        Spot(0, 0, 10000);
        var swab = Swab(0, 0);
        Assert.True(swab.UsesBrushAudio);
        var finger = ToolWorld.ScreenOf(0, 0);
        w.DownPx(finger);
        Rub(ref finger, stepPx, 3);
        Assert.Equal(volume, swab.TargetVolume, 3);
        Assert.Equal(pitch, swab.TargetPitch, 3);
        // A finger held still counts as no rubbing: both targets fall back to their resting
        // values.
        w.Hold(0.1f);
        Assert.Equal(0f, swab.TargetVolume);
        Assert.Equal(0.75f, swab.TargetPitch);
    }

    [Fact]
    public void The_rubbing_sound_moves_toward_its_targets_at_its_own_speed()
    {
        Spot(0, 0, 10000, radius: 4);
        var swab = Swab(0, 0, c => c.BrushAudioClip = AudioClip.Create("brush", 1f));
        var src = swab.GetComponent<AudioSource>()!;
        var finger = ToolWorld.ScreenOf(0, 0);
        w.DownPx(finger);
        Rub(ref finger, 40, 1);
        Assert.True(src.isPlaying);
        Assert.Equal("brush", src.clip!.name);
        Assert.True(src.loop);
        // 5 a second, one frame of it.
        Assert.Equal(5f / 60f, src.volume, 3);
        // Twelve frames in all, 12 × 5 / 60 = 1, so the volume has just reached its target.
        Rub(ref finger, 40, 11);
        Assert.Equal(1f, src.volume, 3);
    }

    [Fact]
    public void The_swab_turns_from_white_to_the_first_colour_at_a_quarter_and_to_the_second_when_all_is_used()
    {
        Spot(0, 0, 400, radius: 2);
        var first = new Color(0.8f, 0.6f, 0.4f, 1);
        var second = new Color(0.4f, 0.3f, 0.2f, 1);
        var swab = Swab(0, 0, c => { c.firstTargetColor = first; c.secondTargetColor = second; });
        var rend = swab.GetComponent<SpriteRenderer>()!;
        var finger = ToolWorld.ScreenOf(0, 0);
        w.DownPx(finger);
        Rub(ref finger, 2, 1);
        Assert.True(rend.material.color.r > 0.98f, "nearly white after the first rub");
        // 102 px of 400 used with the first 2 px, slightly past a quarter. The colour has already
        // begun to move on, which is why the check allows a small difference.
        Rub(ref finger, 20, 5);
        var c = rend.material.color;
        Assert.True(MathF.Abs(c.r - first.r) + MathF.Abs(c.g - first.g) + MathF.Abs(c.b - first.b) < 0.03f, $"{c} is not about {first}");
        // 300 px more makes 402, over the spot's 400, so the second colour is reached exactly.
        Rub(ref finger, 20, 15);
        Assert.Equal(second, rend.material.color);
    }

    [Fact]
    public void The_first_rub_after_a_new_grab_measures_from_where_the_last_rub_ended()
    {
        Spot(0, 0, 10000, radius: 4);
        var swab = Swab(0, 0);
        var finger = ToolWorld.ScreenOf(0, 0);
        w.DownPx(finger);
        // 3 px is 0.04 units, too slow to be heard.
        Rub(ref finger, 3, 1);
        Assert.Equal(0f, swab.TargetVolume);
        w.UpPx(finger);
        // Picked up again a unit away: the first small move is measured from the old place.
        finger = ToolWorld.ScreenOf(1.2f, 0);
        w.DownPx(finger);
        Rub(ref finger, 3, 1);
        // The same 3 px move was silent before. Full volume shows that the distance was taken from
        // the old place, about 1.2 units away.
        Assert.Equal(1f, swab.TargetVolume);
    }

    [Fact]
    public void A_grab_during_the_start_delay_does_not_cancel_the_slide_in()
    {
        var swab = Swab(-9, 0, c => { c.InTransform = ToolWorld.Marker("In", -4, 0); c.inTime = 0.5f; });
        w.Seconds(1f);
        // The tap aims at the starting place. What counts is the end position: the swab must still
        // arrive at x = -4.
        w.Down(-9, 0);
        w.Up(-9, 0);
        w.Seconds(2f);
        Assert.Equal(-4f, swab.transform.position.X, 3);
    }

    [Fact]
    public void Finish_slides_out_and_the_swab_ignores_touches_from_then_on()
    {
        var swab = Swab(0, 0, c => { c.OutTransform = ToolWorld.Marker("Out", 0, -9); c.outTime = 0.5f; });
        // FinishThis returns the time the slide out takes, here the outTime of 0.5 s.
        Assert.Equal(0.5f, swab.FinishThis());
        Assert.True(swab.IsBusy);
        w.Seconds(0.2f);
        // The swab is under way after 0.2 s, so the touch goes to where it is now. A touch beside
        // it would prove nothing.
        var p = swab.transform.position;
        w.Down(p.X, p.Y);
        Assert.False(swab.isPicked);
        // 0.6 s in all, past the 0.5 s slide, at the end of which the swab is removed.
        w.Seconds(0.4f);
        Assert.False(swab.gameObject.IsAlive);
    }
}
