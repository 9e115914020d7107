/*
 * Checks the ring shown for a touch that no object takes. The constructor puts VirtualTouch and
 * TouchRipple on one object and gives the GUI its own camera; tests then touch the screen and
 * compare the positions raised by TouchMissed with the rings TouchRipple reports. Make adds a
 * piece that can take touches, so hits and misses can be told apart.
 */
using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Flow;
using Clinic.Game.Input;

namespace Clinic.Game.Tests;

/// <summary>A touch that lands on nothing gets a quiet ring where the finger came down, and only such a touch.</summary>
public class TouchRippleTests : IDisposable
{
    readonly GameWorld w = new(gameArt: true);
    readonly TouchRipple ripple;
    readonly List<Vector3> missed = new();

    public TouchRippleTests()
    {
        w.Rt.InstallModules();
        w.MainCamera();
        var gui = new GameObject("GUI Camera").AddComponent<Camera>();
        gui.orthographic = true;
        gui.orthographicSize = 5;
        gui.transform.position = new Vector3(0, 0, -100);
        GUI_Controller.GUICamera = gui;
        var dispatcher = new GameObject("Touch");
        dispatcher.AddComponent<VirtualTouch>();
        ripple = dispatcher.AddComponent<TouchRipple>();
        VirtualTouch.TouchMissed += t => missed.Add(t.position);
        w.Step();
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The caller's changes come before the Step, so the piece has them from its first frame on.
    /// </summary>
    Probe Make(Action<Probe>? set = null)
    {
        var go = new GameObject("Piece");
        var p = go.AddComponent<Probe>();
        set?.Invoke(p);
        w.Step();
        return p;
    }

    [Fact]
    public void A_touch_on_nothing_shows_a_ring_where_it_landed_that_widens_and_fades_away()
    {
        // With a piece in the scene the touch misses something, which a touch in an empty scene
        // would not prove.
        Make();
        var at = new Vector2(300, 500);
        w.Touch(0, TouchPhase.Began, at.X, at.Y);
        w.Step();
        Assert.Equal(1, ripple.Showing);
        var p = Assert.Single(ripple.ShowingAt());
        // Less than a pixel of difference is allowed, for rounding between screen and world
        // positions.
        Assert.True(Vector2.Distance(at, p) < 1f, $"the ring at {p}, the finger at {at}");
        w.Touch(0, TouchPhase.Ended, at.X, at.Y);
        // Just past the ring's lifetime, so it must be gone and not merely faint.
        w.Seconds(ripple.seconds + 0.05f);
        Assert.Equal(0, ripple.Showing);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void A_touch_an_object_takes_is_no_miss_also_when_it_is_only_held_or_moved()
    {
        var piece = Make();
        w.Touch(0, TouchPhase.Began, 640, 360);
        w.Step();
        // The finger slides 260 pixels off the piece before it lifts. The piece took the touch at
        // its beginning, so neither the move nor the end counts as a miss.
        w.Touch(0, TouchPhase.Moved, 900, 360);
        w.Step();
        w.Touch(0, TouchPhase.Ended, 900, 360);
        w.Step();
        Assert.Contains("Begin0", piece.Calls);
        Assert.Empty(missed);
        Assert.Equal(0, ripple.Showing);
    }

    [Fact]
    public void An_object_that_takes_every_touch_can_still_say_it_had_no_use_for_one()
    {
        // Without a position or depth test the piece takes touches anywhere, so the tap at (100,
        // 100) is no miss until ReportMissed says so.
        Make(p =>
        {
            p.position = Probe.Pos.None;
            p.depthTest = false;
        });
        w.Tap(new Vector2(100, 100));
        Assert.Empty(missed);
        VirtualTouch.ReportMissed(new VTouch { position = new Vector3(100, 100, 0), phase = TouchPhase.Began });
        Assert.Single(missed);
        Assert.Equal(1, ripple.Showing);
    }

    [Fact]
    public void Quick_taps_all_over_reuse_a_few_rings()
    {
        for (var i = 0; i < 10; i++) w.Tap(new Vector2(100 + 90 * i, 100));
        Assert.Equal(10, missed.Count);
        // Ten misses come faster than rings fade, yet no more than the pool's size may show; at
        // least one does, as the last tap was just now.
        Assert.InRange(ripple.Showing, 1, ripple.pool);
    }
}
