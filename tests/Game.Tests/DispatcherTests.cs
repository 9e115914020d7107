/*
 * Drives the touch dispatcher, VirtualTouch, with made-up fingers, mouse buttons and keys and
 * checks the records it hands out. A test queues input on the GameWorld, calls Step to let frames
 * consume it, then compares what TouchSpy logged from the two static callbacks. The dispatcher's
 * list, its busy flag and its handler are static too, so each test builds a fresh world and
 * disposes it afterwards. The order matters throughout: input queued before a Step belongs to that
 * Step or to later ones.
 */
using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Flow;
using Clinic.Game.Input;

namespace Clinic.Game.Tests;

/// <summary>Writes down every record the dispatcher hands out, pass by pass.</summary>
public class TouchSpy : Behaviour
{
    /// <summary>
    /// Entries read "pass:touchIndex:phase", so "1:7:Began" is finger 7 beginning in the depth-test
    /// pass and "2:7:Began" the same record in the second pass.
    /// </summary>
    public readonly List<string> Seen = new();
    /// <summary>
    /// Filled by the second pass alone, so a record handed to both passes adds one position, not
    /// two.
    /// </summary>
    public readonly List<Vector3> Positions = new();

    protected override void OnEnable()
    {
        VirtualTouch.VTDepthTestCallback += First;
        VirtualTouch.VirtualTouchCallback += Second;
    }

    /// <summary>
    /// The callbacks are static and would keep calling a spy that stayed subscribed, so this must
    /// mirror OnEnable exactly.
    /// </summary>
    protected override void OnDisable()
    {
        VirtualTouch.VTDepthTestCallback -= First;
        VirtualTouch.VirtualTouchCallback -= Second;
    }

    void First(VTouch t) => Seen.Add($"1:{t.touchIndex}:{t.phase}");
    void Second(VTouch t)
    {
        Seen.Add($"2:{t.touchIndex}:{t.phase}");
        Positions.Add(t.position);
    }
}

/// <summary>
/// A kit whose one meaningful answer is whether the parental lock shows; the other entry points do
/// nothing.
/// </summary>
sealed class LockShowing : IKitEntryPoints
{
    public bool Visible;
    public void OnApplicationStart() { }
    public void PlayIntroMovie(string filename) { }
    public void ShowGUI(bool animated, bool hidePromo) { }
    public void HideGUI(bool animated) { }
    public void SendDetailsToCrashLytics(string text) { }
    public bool ParentalLockVisible => Visible;
}

public class DispatcherTests : IDisposable
{
    /// <summary>
    /// A field initialiser runs before the constructor body, so the engine is already there when
    /// the constructor makes its objects. Both scenes are empty, so that loading "_Menu" adds no
    /// objects that could take touches.
    /// </summary>
    readonly GameWorld w = new(writeContent: root =>
    {
        GameWorld.Write(root, "scenes/build.json", """{ "scenes": ["_Startup", "_Menu"] }""");
        GameWorld.Write(root, "scenes/_Menu.scene.json", """{ "objects": [] }""");
        GameWorld.Write(root, "scenes/_Startup.scene.json", """{ "objects": [] }""");
    });
    readonly TouchSpy spy;

    public DispatcherTests()
    {
        var d = new GameObject("Touch").AddComponent<VirtualTouch>();
        spy = new GameObject("Spy").AddComponent<TouchSpy>();
    }

    public void Dispose() => w.Dispose();

    [Fact]
    public void Both_passes_see_every_touch_of_the_frame_and_the_first_pass_ends_before_the_second_begins()
    {
        w.Touch(7, TouchPhase.Began, 10, 10);
        w.Touch(8, TouchPhase.Began, 20, 20);
        w.Step();
        Assert.Equal(new[] { "1:7:Began", "1:8:Began", "2:7:Began", "2:8:Began" }, spy.Seen);
        Assert.Equal(2, VirtualTouch.VTouches!.Length);
        // Finger records carry the same value in both fields; mouse records leave rawPosition at
        // zero, as the held-button test shows.
        Assert.All(VirtualTouch.VTouches, t => Assert.Equal(t.position, t.rawPosition));
    }

    [Fact]
    public void While_input_is_busy_nothing_is_dispatched_and_the_last_list_stays()
    {
        w.Touch(1, TouchPhase.Began, 10, 10);
        w.Step();
        // Kept as a reference, because Assert.Same below wants the very same array and not an
        // equal one.
        var kept = VirtualTouch.VTouches;
        spy.Seen.Clear();
        VirtualTouch.inputBusy = true;
        w.Touch(1, TouchPhase.Moved, 50, 10);
        // Besides the finger, a mouse press and a back key in the menu are queued; without the
        // block that key would quit the game.
        w.Rt.InputFeed.MouseButton(true, new Vector2(300, 300));
        w.Rt.InputFeed.Key(KeyCode.Escape, true);
        w.Rt.InputFeed.Key(KeyCode.Escape, false);
        w.Rt.Scenes.LoadSceneNow("_Menu");
        w.Step(2);
        Assert.Empty(spy.Seen);
        Assert.Same(kept, VirtualTouch.VTouches);
        Assert.False(w.Rt.App.isQuitting);
    }

    [Theory]
    [InlineData("finger")]
    [InlineData("mouse")]
    public void A_touch_let_go_while_input_was_busy_is_cancelled_once_when_the_block_ends(string kind)
    {
        var at = new Vector2(40, 40);
        if (kind == "finger") w.Touch(4, TouchPhase.Began, at.X, at.Y);
        else w.Rt.InputFeed.MouseButton(true, at);
        // Two frames, so the touch has begun and is being held before the block starts.
        w.Step(2);
        VirtualTouch.inputBusy = true;
        if (kind == "finger") w.Touch(4, TouchPhase.Ended, at.X, at.Y);
        else w.Rt.InputFeed.MouseButton(false, at);
        w.Step(3);
        spy.Seen.Clear();
        VirtualTouch.inputBusy = false;
        // More frames than the cancel needs, so a second Canceled would show up in the log.
        w.Step(3);
        // The mouse always reports as touch 0 in these tests; finger 4 is chosen so that the two
        // cannot be confused.
        var index = kind == "finger" ? 4 : 0;
        // Its holder hears that it is over, once; then nothing is handed out any more.
        Assert.Equal(new[] { $"1:{index}:Canceled", $"2:{index}:Canceled" }, spy.Seen);
        Assert.Null(VirtualTouch.VTouches);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Clicks_shorter_than_a_frame_each_reach_the_game_as_a_began_and_then_an_ended_record(int clicks)
    {
        for (var i = 0; i < clicks; i++)
        {
            w.Rt.InputFeed.MouseButton(true, new Vector2(100 + i, 100));
            w.Rt.InputFeed.MouseButton(false, new Vector2(100 + i, 100));
        }
        // A press and its release are spread over two frames even when both were queued before the
        // first, so three clicks need six frames.
        w.Step(2 * clicks);
        var expected = Enumerable.Range(0, clicks).SelectMany(_ => new[] { "2:0:Began", "2:0:Ended" });
        Assert.Equal(expected, spy.Seen.Where(s => s[0] == '2'));
        // Each click is where it happened, not where the pointer is now.
        Assert.Equal(Enumerable.Range(0, clicks).SelectMany(i => new[] { new Vector3(100 + i, 100, 0), new Vector3(100 + i, 100, 0) }), spy.Positions);
        w.Step();
        Assert.Null(VirtualTouch.VTouches);
        // Two phases in two passes make four entries a click, 12 for three clicks; the extra frame
        // above must have added none.
        Assert.Equal(4 * clicks, spy.Seen.Count);
    }

    [Fact]
    public void A_press_after_a_release_lost_while_input_was_busy_ends_the_old_touch_first()
    {
        w.Rt.InputFeed.MouseButton(true, new Vector2(10, 10));
        w.Step();
        VirtualTouch.inputBusy = true;
        w.Rt.InputFeed.MouseButton(false, new Vector2(10, 10));
        w.Step();
        VirtualTouch.inputBusy = false;
        w.Rt.InputFeed.MouseButton(true, new Vector2(50, 50));
        // The first frame ends the old touch, the second begins the new one. Both use index 0, so
        // a Began without the Ended before it would leave the old holder waiting.
        w.Step(2);
        Assert.Equal(new[] { "2:0:Began", "2:0:Ended", "2:0:Began" }, spy.Seen.Where(s => s[0] == '2'));
        // The new press keeps its own place although it was handed out a frame late.
        Assert.Equal(new Vector3(50, 50, 0), VirtualTouch.VTouches![0].position);
    }

    [Fact]
    public void A_held_mouse_button_is_one_touch_that_moves_holds_and_ends()
    {
        w.Rt.InputFeed.MouseButton(true, new Vector2(100, 100));
        w.Step();
        w.Rt.InputFeed.MouseMove(new Vector2(130, 90));
        w.Step();
        // Taken now, since the following frames replace the list. The delta is the way since the
        // last frame: 130 - 100 = 30 and 90 - 100 = -10.
        var moved = VirtualTouch.VTouches![0];
        w.Step();
        w.Rt.InputFeed.MouseButton(false, new Vector2(130, 90));
        w.Step();
        Assert.Equal(new[] { "2:0:Began", "2:0:Moved", "2:0:Stationary", "2:0:Ended" }, spy.Seen.Where(s => s[0] == '2'));
        Assert.Equal(new Vector2(30, -10), moved.deltaPosition);
        Assert.Equal(Vector3.Zero, moved.rawPosition);
        Assert.Null(VirtualTouch.VTouches);
    }

    [Fact]
    public void A_release_away_from_where_the_touch_was_moves_it_there_first_then_ends_it()
    {
        // The pointer's last steps and the release came together between two frames.
        w.Rt.InputFeed.MouseButton(true, new Vector2(100, 100));
        w.Step();
        w.Rt.InputFeed.MouseButton(false, new Vector2(300, 80));
        // The release at (300, 80) differs from the last known (100, 100), so the first frame
        // gives Moved and the second Ended, both at the new place; the third hands out nothing.
        w.Step(3);
        Assert.Equal(new[] { "2:0:Began", "2:0:Moved", "2:0:Ended" }, spy.Seen.Where(s => s[0] == '2'));
        Assert.Equal(new[] { new Vector3(100, 100, 0), new Vector3(300, 80, 0), new Vector3(300, 80, 0) }, spy.Positions);
        Assert.Null(VirtualTouch.VTouches);
    }

    [Fact]
    public void A_finger_makes_exactly_one_record()
    {
        w.Touch(2, TouchPhase.Began, 40, 40);
        w.Step();
        Assert.Single(VirtualTouch.VTouches!);
        Assert.Equal(new[] { "1:2:Began", "2:2:Began" }, spy.Seen);
    }

    [Fact]
    public void More_than_eleven_fingers_count_as_none()
    {
        // Fingers 0 to 11 make twelve, one over the limit. The whole frame is then dropped, not
        // cut down to the first eleven.
        for (var i = 0; i < 12; i++) w.Touch(i, TouchPhase.Began, 10 * i, 10);
        w.Step();
        Assert.Empty(spy.Seen);
        Assert.Null(VirtualTouch.VTouches);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_back_key_in_the_menu_quits_unless_the_parental_lock_shows(bool lockShowing, bool quits)
    {
        KitEntry.Target = new LockShowing { Visible = lockShowing };
        w.Rt.Scenes.LoadSceneNow("_Menu");
        w.Step();
        // Down and up arrive before the same frame, so a quick key press must count even though
        // the key is no longer held.
        w.Rt.InputFeed.Key(KeyCode.Escape, true);
        w.Rt.InputFeed.Key(KeyCode.Escape, false);
        w.Step();
        Assert.Equal(quits, w.Rt.App.isQuitting);
    }

    [Fact]
    public void A_second_dispatcher_removes_itself()
    {
        var first = VirtualTouch.VTHandler;
        var second = new GameObject("Another").AddComponent<VirtualTouch>();
        w.Step();
        Assert.Same(first, VirtualTouch.VTHandler);
        // Compared with == because the local still holds a reference; Assert.Null would look at
        // that reference and not at whether the engine counts the object as destroyed.
        Assert.True(second == null);
        Assert.True(first!.gameObject.isPersistent);
    }
}
