/*
 * Checks where GUI elements land on the screen and how buttons answer touches, with real cameras,
 * colliders and frames. World gives a 1280x720 engine, GuiCamera adds the camera, its
 * GUI_Controller and the touch dispatcher, and Element or Button then builds the element under
 * test. That order matters, since elements are placed through the GUI camera. After a step the
 * tests read OnScreenPos in pixels, or queue touches around it and watch the counters of
 * CountingButton.
 */
using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Flow;
using Clinic.Game.Input;
using Clinic.Physics;

namespace Clinic.Game.Tests;

/// <summary>A button that counts what it is told.</summary>
public class CountingButton : GUI_Button_Abstract
{
    /// <summary>
    /// Counts rather than flags, so a notification that came twice would fail a test too.
    /// </summary>
    public int begun, finished;
    public override void NotifyTouchBegin() => begun++;
    public override void NotifyTouchFinish() => finished++;
}

public class GuiElementTests
{
    // 1280x720 through a GUI camera of half-height 5: 72 pixels a unit.
    static GameWorld World(Rect? safe = null) => new(1280, 720, safeArea: safe);

    static void GuiCamera()
    {
        var go = new GameObject("GUI Camera");
        go.transform.position = new Vector3(0, 0, -100);
        // The camera has to be there before GUI_Controller is added, because a controller that
        // finds none reports an error and does not register.
        go.AddComponent<Camera>().orthographicSize = 5;
        go.AddComponent<GUI_Controller>();
        new GameObject("Touch").AddComponent<VirtualTouch>();
    }

    static T Element<T>(Action<T> set, bool box = false, float size = 1) where T : GUI_Element
    {
        var go = new GameObject("Element");
        // Components are added while the object is inactive, so the element's start-up waits until
        // "set" has filled in its fields. Switching it on earlier would place the element with
        // default alignment and offset.
        go.SetActive(false);
        // For a box, size is the full width and the height is half of it; for a sphere, size is
        // the radius.
        if (box) go.AddComponent<BoxCollider>().size = new Vector3(size, size / 2, 1);
        else go.AddComponent<SphereCollider>().radius = size;
        var e = go.AddComponent<T>();
        set(e);
        go.SetActive(true);
        return e;
    }

    [Theory]
    [InlineData(GUI_Element.ScreenVerticalAlignment.Top, GUI_Element.ScreenHorizontalAlignment.Right, 1172f, 612f)]
    [InlineData(GUI_Element.ScreenVerticalAlignment.Bottom, GUI_Element.ScreenHorizontalAlignment.Left, 108f, 108f)]
    [InlineData(GUI_Element.ScreenVerticalAlignment.Center, GUI_Element.ScreenHorizontalAlignment.Middle, 676f, 396f)]
    public void An_element_anchors_its_collider_centre_to_the_edge_it_names(GUI_Element.ScreenVerticalAlignment v, GUI_Element.ScreenHorizontalAlignment h, float x, float y)
    {
        using var w = World();
        GuiCamera();
        // The sphere's radius of 1 is 72 pixels, and with the offset of 36 that makes 108 from a
        // named edge: 1280 - 108 = 1172 and 720 - 108 = 612. Centred axes leave the radius out:
        // 640 + 36 = 676 and 360 + 36 = 396.
        var e = Element<GUI_BasicObject>(e => { e.VerticalAlignment = v; e.HorizontalAlignment = h; e.Offset = new Vector3(36, 36, 0); });
        w.Step();
        Assert.Equal(x, e.OnScreenPos.X, 2);
        Assert.Equal(y, e.OnScreenPos.Y, 2);
        var drawn = GUI_Controller.GUICamera!.WorldToScreenPoint(e.transform.position);
        Assert.Equal(x, drawn.X, 1);
        Assert.Equal(y, drawn.Y, 1);
        Assert.Equal(2f, drawn.Z, 3);
        // The collider serves only to measure the element and is gone after start-up. Touches are
        // tested against screen values.
        Assert.Null(e.GetComponent<SphereCollider>());
    }

    [Fact]
    public void A_top_notch_of_50_pixels_lowers_an_element_and_its_touch_area_by_35()
    {
        float Y(Rect? safe)
        {
            // Each call builds and disposes its own world before returning, so the two heights
            // come from separate runs that differ only in the safe area.
            using var w = World(safe);
            GuiCamera();
            var e = Element<CountingButton>(e => { e.VerticalAlignment = GUI_Element.ScreenVerticalAlignment.Top; e.HorizontalAlignment = GUI_Element.ScreenHorizontalAlignment.Right; });
            w.Step();
            var drawn = GUI_Controller.GUICamera!.WorldToScreenPoint(e.transform.position).Y;
            Assert.Equal(drawn, e.OnScreenPos.Y, 1);
            return drawn;
        }
        // A safe height of 670 leaves 50 pixels at the top. The element comes down by 0.7 of that,
        // which is 35.
        Assert.Equal(35f, Y(null) - Y(new Rect(0, 0, 1280, 670)), 1);
    }

    [Fact]
    public void With_the_radius_override_the_distance_from_the_right_edge_is_the_offset_plus_that_radius_in_pixels()
    {
        using var w = World();
        GuiCamera();
        var e = Element<GUI_BasicObject>(e =>
        {
            e.HorizontalAlignment = GUI_Element.ScreenHorizontalAlignment.Right;
            e.useInWorldGraphicRadiusOverride = true;
            e.inWorldGraphicRadius = 0.5f;
            e.Offset = new Vector3(20, 0, 0);
        });
        w.Step();
        // The override of 0.5 units is 36 pixels and replaces the collider's radius of 72. With
        // the offset of 20 the centre lies 56 from the right edge, at 1224.
        Assert.Equal(1280f - (20 + 36), e.OnScreenPos.X, 2);
        // Start-up writes the radius back into the same field in pixels, so 0.5 reads as 36 from
        // then on.
        Assert.Equal(36f, e.inWorldGraphicRadius, 2);
    }

    [Fact]
    public void Offsets_are_reference_pixels_scaled_by_the_shorter_screen_side()
    {
        using var w = new GameWorld(2560, 1440);
        GuiCamera();
        var e = Element<GUI_BasicObject>(e => { e.HorizontalAlignment = GUI_Element.ScreenHorizontalAlignment.Left; e.Offset = new Vector3(36, 0, 0); });
        w.Step();
        // At 1440 high a unit is 144 pixels and the offset doubles from 36 to 72, so the centre
        // lies 216 from the left edge.
        Assert.Equal(72f + 144f, e.OnScreenPos.X, 1);
    }

    [Fact]
    public void A_box_measured_element_takes_touches_on_its_screen_rectangle()
    {
        using var w = World();
        GuiCamera();
        var b = Element<CountingButton>(e => { e.VerticalAlignment = GUI_Element.ScreenVerticalAlignment.Center; e.HorizontalAlignment = GUI_Element.ScreenHorizontalAlignment.Middle; e.activateDelay = -1; }, box: true, size: 4);
        w.Step();
        Assert.True(b.RectCollider);
        // OnScreenSize holds half sizes. The box is 4 by 2 units, or 288 by 144 pixels, which
        // gives 144 and 72.
        Assert.Equal(144f, b.OnScreenSize.X, 2);
        Assert.Equal(72f, b.OnScreenSize.Y, 2);
        // 140 px right of the centre: inside the 144 px half-width.
        var at = new Vector2(b.OnScreenPos.X + 140, b.OnScreenPos.Y);
        w.Touch(0, TouchPhase.Began, at.X, at.Y);
        w.Step();
        w.Touch(0, TouchPhase.Ended, at.X, at.Y);
        w.Step();
        Assert.Equal(1, b.begun);
        // This button has no clips, so the finish is expected in the very step of the release,
        // with no cross-fade to wait for.
        Assert.Equal(1, b.finished);
    }

    static CountingButton Button(GameWorld w, float delay = 0)
    {
        // The clips last 0.1 seconds and hold scale.x at 1, so they can be told apart by name
        // while playing without changing the button's look. Their order in the array must match
        // the indices used below.
        var clips = new[] { "Cancel", "Press", "Release" }.Select(n => ClipFile.Parse("""{ "length": 0.1, "curves": [ { "path": "", "property": "scale.x", "keys": [[0, 1], [0.1, 1]] } ] }""", n, n)).ToArray();
        return Element<CountingButton>(e =>
        {
            e.VerticalAlignment = GUI_Element.ScreenVerticalAlignment.Center;
            e.HorizontalAlignment = GUI_Element.ScreenHorizontalAlignment.Middle;
            e.TouchCancelClip = clips[0];
            e.TouchBeginClip = clips[1];
            e.TouchFinishClip = clips[2];
            e.activateDelay = delay;
        });
    }

    [Fact]
    public void A_release_off_the_button_plays_the_cancel_animation_and_notifies_nothing()
    {
        using var w = World();
        GuiCamera();
        var b = Button(w);
        w.Step(2);
        var at = new Vector2(b.OnScreenPos.X, b.OnScreenPos.Y);
        w.Touch(0, TouchPhase.Began, at.X, at.Y);
        w.Step();
        Assert.True(b.MyAnimationComponent!.IsPlaying("Press"));
        // The finger slides 200 pixels sideways, well beyond the button's radius of 72, before it
        // is lifted.
        w.Touch(0, TouchPhase.Moved, at.X + 200, at.Y);
        w.Step();
        w.Touch(0, TouchPhase.Ended, at.X + 200, at.Y);
        w.Step();
        Assert.True(b.MyAnimationComponent.IsPlaying("Cancel"));
        // Long enough for the cancel clip to end, so a late finish would be counted and the button
        // must be free again.
        w.Step(30);
        Assert.Equal(1, b.begun);
        Assert.Equal(0, b.finished);
        Assert.False(b.Busy);
    }

    [Fact]
    public void A_release_on_the_button_notifies_after_the_cross_fade_and_then_takes_touches_again()
    {
        using var w = World();
        GuiCamera();
        var b = Button(w);
        w.Step(2);
        // Ten pixels off on both axes is about 14 from the centre, still well inside the radius of
        // 72.
        var at = new Vector2(b.OnScreenPos.X + 10, b.OnScreenPos.Y - 10);
        w.Touch(0, TouchPhase.Began, at.X, at.Y);
        w.Step();
        w.Touch(0, TouchPhase.Ended, at.X, at.Y);
        w.Step();
        Assert.True(b.Busy);
        // The finish waits for the cross-fade to the release clip. Until then the button is busy
        // and nothing has been notified.
        Assert.Equal(0, b.finished);
        w.Step(10);
        Assert.Equal(1, b.finished);
        Assert.False(b.Busy);
    }

    [Fact]
    public void A_touch_within_the_start_up_delay_has_no_effect_on_press_or_release()
    {
        using var w = World();
        GuiCamera();
        var b = Button(w, delay: 0.5f);
        w.Step(2);
        var at = new Vector2(b.OnScreenPos.X, b.OnScreenPos.Y);
        w.Touch(0, TouchPhase.Began, at.X, at.Y);
        w.Step();
        w.Touch(0, TouchPhase.Ended, at.X, at.Y);
        // Twenty steps rather than one, so that a press which was merely held back would show up
        // in the counters.
        w.Step(20);
        Assert.Equal(0, b.begun);
        Assert.Equal(0, b.finished);
        w.Step(20);
        // By now 43 frames have run and the delay of 0.5 seconds is over, so a new finger on the
        // same spot works normally.
        w.Touch(1, TouchPhase.Began, at.X, at.Y);
        w.Step();
        w.Touch(1, TouchPhase.Ended, at.X, at.Y);
        w.Step(20);
        Assert.Equal(1, b.begun);
        Assert.Equal(1, b.finished);
    }

    [Fact]
    public void A_controller_without_a_camera_says_so_and_stays_unregistered()
    {
        using var w = World();
        new GameObject("Lost").AddComponent<GUI_Controller>();
        Assert.Null(GUI_Controller.GUIController);
        Assert.Contains(w.Errors, e => e.text.EndsWith(" GUI camera has no camera component"));
    }

    [Fact]
    public void A_second_controller_removes_itself()
    {
        using var w = World();
        GuiCamera();
        var first = GUI_Controller.GUIController;
        var go = new GameObject("Another");
        // The second controller gets a camera of its own, so it is removed for being the second
        // one and not for lacking a camera. Its whole GameObject goes, not just the component.
        go.AddComponent<Camera>();
        go.AddComponent<GUI_Controller>();
        w.Step();
        Assert.Same(first, GUI_Controller.GUIController);
        Assert.True(go == null);
    }
}
