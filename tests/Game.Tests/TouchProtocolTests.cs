/*
 * Checks which touchable gets a finger and which calls follow until the finger lifts. Each test
 * places Probe objects before a camera, steps once so that their Start sets the hit tests, then
 * queues touch phases with w.Touch and steps to have them delivered. The VirtualTouch made in the
 * constructor is the one touch source of the scene. Each Probe writes down its calls with the
 * finger's number, so a single list shows both the order of the calls and whose finger they were
 * for.
 */
using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Flow;
using Clinic.Game.Input;

namespace Clinic.Game.Tests;

/// <summary>A touchable whose tests are chosen by its settings; it writes down every call it gets.</summary>
public class Probe : Touchable_Abstract
{
    public enum Pos { Distance, Box, None }

    public Pos position = Pos.Distance;
    public bool depthTest = true;
    public float radiusPx = 60;
    public Vector2 halfSizePx = new(60, 60);
    public readonly List<string> Calls = new();

    protected override void Start()
    {
        // The base runs first so that the settings chosen below are the ones left in place.
        base.Start();
        // The radius is kept squared: 60 pixels become 3600.
        TestDistSqr = radiusPx * radiusPx;
        TestSize = halfSizePx;
        // A test left at null does not refuse a touch; with both tests null the object takes a
        // finger anywhere on the screen.
        TouchPosTest = position switch
        {
            Pos.Distance => ProxyTest,
            Pos.Box => BoxTest,
            _ => null,
        };
        if (!depthTest) TouchDepthTest = null;
    }

    public override void OnTouchBegin(VTouch touch) => Calls.Add($"Begin{touch.touchIndex}");
    public override void OnTouchMove(VTouch touch) => Calls.Add($"Move{touch.touchIndex}");
    public override void OnTouchHold(VTouch touch) => Calls.Add($"Hold{touch.touchIndex}");
    public override void OnTouchFinish(VTouch touch) => Calls.Add($"Finish{touch.touchIndex}");
}

public class TouchProtocolTests : IDisposable
{
    readonly GameWorld w = new();

    public TouchProtocolTests()
    {
        w.MainCamera();
        new GameObject("Touch").AddComponent<VirtualTouch>();
    }

    public void Dispose() => w.Dispose();

    // 1280x720 with half-height 5: 72 pixels a unit, the origin at (640, 360).
    static Vector2 Screen(float x, float y) => new(640 + 72 * x, 360 + 72 * y);

    Probe Make(string name, float x, float y, float z, Action<Probe>? set = null)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(x, y, z);
        var p = go.AddComponent<Probe>();
        // Start has not run yet at this point, so these settings are the ones it reads on the next
        // step.
        set?.Invoke(p);
        return p;
    }

    void Tap(int finger, Vector2 at)
    {
        w.Touch(finger, TouchPhase.Began, at.X, at.Y);
        // The step between the two phases gives each its own frame, so a claimed tap makes one
        // Begin and one Finish.
        w.Step();
        w.Touch(finger, TouchPhase.Ended, at.X, at.Y);
        w.Step();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Of_two_tools_at_one_depth_only_the_one_nearer_on_screen_gets_the_touch(bool fartherSubscribesFirst)
    {
        Probe near, far;
        if (fartherSubscribesFirst)
        {
            far = Make("Far", 0.5f, 0, 0);
            near = Make("Near", 0, 0, 0);
        }
        else
        {
            near = Make("Near", 0, 0, 0);
            far = Make("Far", 0.5f, 0, 0);
        }
        w.Step();
        // The finger is 7.2 pixels from Near and 28.8 from Far, both inside the 60-pixel radius,
        // so only the distance can decide, whichever object subscribed first.
        Tap(3, Screen(0.1f, 0));
        Assert.Equal(new[] { "Begin3", "Finish3" }, near.Calls);
        Assert.Empty(far.Calls);
    }

    /// <summary>
    /// One unit apart, the object in front takes the touch alone; 0.005 apart, the two count as one
    /// depth and both get each call.
    /// </summary>
    [Theory]
    [InlineData(1f, false)]
    [InlineData(0.005f, true)]
    public void Box_tested_objects_under_the_finger_share_a_touch_only_at_nearly_one_depth(float secondDepth, bool bothClaim)
    {
        var front = Make("Front", 0, 0, 0, p => p.position = Probe.Pos.Box);
        var back = Make("Back", 0, 0, secondDepth, p => p.position = Probe.Pos.Box);
        w.Step();
        Tap(0, Screen(0, 0));
        Assert.Equal(new[] { "Begin0", "Finish0" }, front.Calls);
        Assert.Equal(bothClaim ? new[] { "Begin0", "Finish0" } : Array.Empty<string>(), back.Calls);
    }

    [Fact]
    public void A_box_test_is_strict_on_its_edges()
    {
        var box = Make("Box", 0, 0, 0, p => { p.position = Probe.Pos.Box; p.halfSizePx = new Vector2(10, 10); });
        w.Step();
        Tap(0, new Vector2(650, 360)); // exactly on the right edge
        Assert.Empty(box.Calls);
        // 9.5 pixels off on both axes, just inside the half size of 10.
        Tap(1, new Vector2(649.5f, 369.5f));
        Assert.Equal(new[] { "Begin1", "Finish1" }, box.Calls);
    }

    [Fact]
    public void A_finger_that_slides_onto_a_tool_never_reaches_it()
    {
        var tool = Make("Tool", 0, 0, 0);
        w.Step();
        var start = Screen(-4, 0);
        w.Touch(1, TouchPhase.Began, start.X, start.Y);
        w.Step();
        // Eight moves of 36 pixels end on the tool's centre. A touch is claimed only as it begins,
        // so neither the moves nor the hold that follows reach the tool.
        for (var x = -3.5f; x <= 0; x += 0.5f)
        {
            var p = Screen(x, 0);
            w.Touch(1, TouchPhase.Moved, p.X, p.Y);
            w.Step();
        }
        w.Step(2); // held still on the tool
        w.Touch(1, TouchPhase.Ended, Screen(0, 0).X, Screen(0, 0).Y);
        w.Step();
        Assert.Empty(tool.Calls);
    }

    [Fact]
    public void An_object_without_tests_takes_every_finger_one_at_a_time()
    {
        var all = Make("All", 3, 3, 5, p => { p.position = Probe.Pos.None; p.depthTest = false; });
        w.Step();
        w.Touch(0, TouchPhase.Began, 100, 100);
        w.Step();
        w.Touch(1, TouchPhase.Began, 900, 500); // while finger 0 is held: not offered
        w.Step();
        w.Touch(0, TouchPhase.Ended, 100, 100);
        w.Step();
        w.Touch(1, TouchPhase.Moved, 910, 500);
        w.Step();
        w.Touch(1, TouchPhase.Ended, 910, 500);
        w.Touch(2, TouchPhase.Began, 5, 5);
        w.Step();
        // Finger 1 is missing from the list: it began while finger 0 held the object, and its
        // later move does not offer it again. Hold0 comes from the frame in which only finger 1
        // had news.
        Assert.Equal(new[] { "Begin0", "Hold0", "Finish0", "Begin2" }, all.Calls);
    }

    [Fact]
    public void An_object_disabled_while_it_held_a_touch_later_follows_the_next_finger_with_that_id_untested()
    {
        var tool = Make("Tool", 0, 0, 0);
        w.Step();
        w.Touch(4, TouchPhase.Began, Screen(0, 0).X, Screen(0, 0).Y);
        w.Step();
        // A disabled object gets no calls, so the end of finger 4 passes it by and the object
        // still counts that finger as its own.
        tool.enabled = false;
        w.Touch(4, TouchPhase.Ended, Screen(0, 0).X, Screen(0, 0).Y);
        w.Step(2);
        tool.enabled = true;
        // Far outside the pick radius, but finger 4's slot was never freed.
        w.Touch(4, TouchPhase.Began, 10, 10);
        w.Step();
        w.Touch(4, TouchPhase.Moved, 20, 10);
        w.Step();
        w.Touch(4, TouchPhase.Ended, 20, 10);
        w.Step();
        Assert.Equal(new[] { "Begin4", "Begin4", "Move4", "Finish4" }, tool.Calls);
    }

    [Fact]
    public void A_claimed_touch_gets_one_call_a_frame_by_phase()
    {
        var tool = Make("Tool", 0, 0, 0);
        w.Step();
        var p = Screen(0, 0);
        w.Touch(0, TouchPhase.Began, p.X, p.Y);
        w.Step();
        // A step without a new event for the finger gives a Hold.
        w.Step();
        w.Touch(0, TouchPhase.Moved, p.X + 30, p.Y);
        w.Step();
        // A cancelled touch ends with Finish, just like a lifted one.
        w.Touch(0, TouchPhase.Canceled, p.X + 30, p.Y);
        w.Step();
        Assert.Equal(new[] { "Begin0", "Hold0", "Move0", "Finish0" }, tool.Calls);
    }

    [Fact]
    public void A_tool_at_the_edge_of_its_pick_radius_still_claims_but_not_past_it()
    {
        var tool = Make("Tool", 0, 0, 0, p => p.radiusPx = 36);
        w.Step();
        // The circle itself counts as inside, unlike the edge of a box; 0.51 units is 36.72 pixels
        // and misses.
        Tap(0, Screen(0.5f, 0)); // 36 px: on the circle
        Tap(1, Screen(0.51f, 0));
        Assert.Equal(new[] { "Begin0", "Finish0" }, tool.Calls);
    }
}
