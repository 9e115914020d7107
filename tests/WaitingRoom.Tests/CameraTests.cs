/*
 * Checks how a waiting-room strip, made of pieces laid side by side, moves under a camera that
 * stays at x = 0. The strip's place is one static number, Game_Controller.WaitingRoomCameraSpot,
 * which is also the x of the first piece. Statics that decide how a room opens, such as the spot,
 * newGameStarted and isLoading, have to be set before Room.Strip, because Strip runs a frame
 * before it returns. After that a test sends touches, wheel notches or scripted scrolls, steps
 * time and compares the spot, the velocity or the piece positions with values worked out by hand.
 */
using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Flow;
using Clinic.Game.WaitingRoom;

namespace Clinic.WaitingRoom.Tests;

public class CameraTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each one gets its own room at the default
    /// 1280 x 720.
    /// </summary>
    readonly Room w = new();

    /// <summary>
    /// Runs after the field above has built the room. With the flag left true, Strip would begin
    /// the opening scroll and move the spot a test has just set.
    /// </summary>
    public CameraTests() => Game_Controller.newGameStarted = false;

    public void Dispose() => w.Dispose();

    Vector2 Centre => new(w.Width / 2f, w.Height / 2f);
    /// <summary>
    /// Turns world units into a sideways pixel offset: at a height of 720 one unit is 72 pixels.
    /// </summary>
    Vector2 Units(float dx) => new(dx * w.PixelsPerUnit, 0);

    /// <summary>
    /// X is the lowest spot (right end showing) and Y the highest (left end showing). Left is
    /// size/2 - view/2, so 10 - 8.9 = 1.1. Right is that same sum mirrored at the last piece: -(3 x
    /// 20) + 10 + 8.9 = -41.1. A view wider than a piece makes the left limit negative: 5 - 6.65 =
    /// -1.65.
    /// </summary>
    [Theory]
    [InlineData(20f, 3, 17.8f, -41.1f, 1.1f)]
    [InlineData(20f, 4, 17.8f, -61.1f, 1.1f)]
    [InlineData(10f, 5, 13.3f, -38.35f, -1.65f)]
    [InlineData(20f, 1, 17.8f, -1.1f, 1.1f)]
    public void Limits_put_the_strip_ends_on_the_screen_edges(float size, int pieces, float view, float right, float left)
    {
        var limits = CharacterSelect_Camera.ComputeLimits(size, pieces, view);
        Assert.Equal(right, limits.X, 3);
        Assert.Equal(left, limits.Y, 3);
    }

    [Fact]
    public void The_camera_measures_the_view_and_lays_the_pieces_out_from_the_kept_spot()
    {
        Game_Controller.WaitingRoomCameraSpot = -12.5f;
        var room = w.Strip();
        // 1280 x 720 with a half-height of 5 shows 17.78 units.
        Assert.Equal(17.78f, room.ScreenWidthWorld, 2);
        Assert.Equal(-41.1f, room.WaitingRoomLimits.X, 1);
        Assert.Equal(1.1f, room.WaitingRoomLimits.Y, 1);
        // Neighbouring pieces stand one piece size, 20 units, apart, starting from the kept spot.
        Assert.Equal(new[] { -12.5f, 7.5f, 27.5f }, room.RoomPieces.Select(p => p.transform.position.X));
        Assert.Same(room, CharacterSelect_Camera.CamScript);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void A_drag_past_either_end_stops_exactly_at_the_limit_and_keeps_its_velocity(int direction)
    {
        // About midway between the limits, 21.1 units from either, so both directions reach their
        // end during the fourth move of 6 units.
        Game_Controller.WaitingRoomCameraSpot = -20f;
        var room = w.Strip();
        var at = Centre;
        w.Touch(TouchPhase.Began, at);
        w.Step();
        for (var i = 0; i < 10; i++)
        {
            at += Units(direction * 6f);
            w.Touch(TouchPhase.Moved, at);
            w.Step();
        }
        var limit = direction > 0 ? room.WaitingRoomLimits.Y : room.WaitingRoomLimits.X;
        // Compared without a tolerance: the spot has to be the limit value itself, not something
        // close to it.
        Assert.Equal(limit, Game_Controller.WaitingRoomCameraSpot);
        Assert.Equal(limit, room.RoomPieces[0].transform.position.X);
        // The velocity comes from the finger's steps, not from the strip's clamped movement. At 6
        // units a frame it settles near 7.5, although the strip has stopped.
        Assert.True(direction * room.MyVelocity > 5f, $"velocity {room.MyVelocity}");

        // The slide after release pushes against the end and decays there.
        w.Touch(TouchPhase.Ended, at);
        w.Seconds(1);
        Assert.Equal(limit, Game_Controller.WaitingRoomCameraSpot);
    }

    [Theory]
    [InlineData(0f, -1f, -1.778f)] // one notch towards the player: more of the room to the right
    [InlineData(0f, 2f, 3.556f)]
    [InlineData(1f, 0f, -1.778f)] // tilted right
    public void Each_wheel_notch_slides_the_strip_a_tenth_of_the_view(float x, float y, float moved)
    {
        Game_Controller.WaitingRoomCameraSpot = -20f;
        w.Strip();
        w.Rt.InputFeed.Wheel(new Vector2(x, y));
        w.Step();
        // The view is 17.78 units wide, so a notch is worth 1.778. Vertical and horizontal notches
        // have opposite signs: y = 2 adds 3.556 to the spot, x = 1 takes 1.778 off.
        Assert.Equal(-20f + moved, Game_Controller.WaitingRoomCameraSpot, 2);
    }

    [Fact]
    public void The_wheel_does_nothing_while_a_finger_holds_the_strip_or_input_is_blocked()
    {
        Game_Controller.WaitingRoomCameraSpot = -20f;
        w.Strip();
        w.Touch(TouchPhase.Began, Centre);
        w.Step();
        // Three notches would move the strip 5.33 units if they got through. The finger is still
        // down here, since no Ended has been sent.
        w.Rt.InputFeed.Wheel(new Vector2(0, -3));
        w.Step();
        w.Touch(TouchPhase.Ended, Centre);
        w.Step();
        // The finger is up by now, so the blocked input is the only thing left to stop this second
        // turn of the wheel.
        Clinic.Game.Input.VirtualTouch.inputBusy = true;
        w.Rt.InputFeed.Wheel(new Vector2(0, -3));
        w.Step();
        Clinic.Game.Input.VirtualTouch.inputBusy = false;
        Assert.Equal(-20f, Game_Controller.WaitingRoomCameraSpot);
    }

    [Fact]
    public void A_tap_leaves_the_strip_where_it_is()
    {
        Game_Controller.WaitingRoomCameraSpot = -20f;
        // With this friction a leftover velocity would fade slowly and carry the strip visibly
        // within the second that follows.
        var room = w.Strip(set: r => r.slideFriction = 45);
        w.Tap(Centre);
        w.Seconds(1);
        Assert.Equal(-20f, Game_Controller.WaitingRoomCameraSpot);
        Assert.Equal(0f, room.MyVelocity);
    }

    [Fact]
    public void The_velocity_blends_the_last_five_steps_with_its_own_last_value()
    {
        Game_Controller.WaitingRoomCameraSpot = -20f;
        var room = w.Strip();
        var at = Centre;
        w.Touch(TouchPhase.Began, at);
        w.Step();
        // One unit a frame: v = (v + sum of the valid steps) / their count, the ring holding five.
        var expected = new[] { 1f, 1.5f, 1.5f, 1.375f, 1.275f, 1.255f };
        foreach (var v in expected)
        {
            at += Units(1);
            w.Touch(TouchPhase.Moved, at);
            w.Step();
            Assert.Equal(v, room.MyVelocity, 4);
        }
        // A finger held still writes a zero step over the oldest one.
        w.Step();
        Assert.Equal((1.255f + 4f) / 5f, room.MyVelocity, 4);
        // Six moves of one unit from -20; the still frame adds nothing.
        Assert.Equal(-14f, Game_Controller.WaitingRoomCameraSpot, 3);
    }

    [Fact]
    public void The_slide_is_drawn_moving_on_every_frame_while_the_strip_keeps_its_step_positions()
    {
        Game_Controller.WaitingRoomCameraSpot = -20f;
        var room = w.Strip(set: r => r.slideFriction = 45);
        w.Drag(Centre, Units(0.5f), Units(0.5f));
        var piece = room.RoomPieces[0].transform;
        // NaN fails the comparison below, so the test cannot pass if the frame event never fires.
        var drawnX = float.NaN;
        // Reads the piece while the frame is being built, the only time its drawn position differs
        // from its logical one.
        w.Rt.Rendering.FrameBuilding += () => drawnX = piece.position.X;
        var lastDrawn = float.NegativeInfinity;
        var lastLogic = piece.position.X;
        var logicStill = 0;
        for (var frame = 0; frame < 20; frame++)
        {
            w.Step();
            var logic = piece.position.X;
            // Frames can come more often than physics steps, and on those in between the logical
            // position does not change.
            if (logic == lastLogic) logicStill++;
            lastLogic = logic;
            w.Rt.Rendering.BuildFrame(w.Width, w.Height);
            Assert.Equal(logic, piece.position.X); // given back exactly
            Assert.True(drawnX > lastDrawn, $"frame {frame}: drawn at {drawnX}, the frame before at {lastDrawn}");
            Assert.True(drawnX <= logic + 1e-5f, "never drawn ahead of the slide");
            lastDrawn = drawnX;
        }
        Assert.True(logicStill >= 2, "the strip itself moves at physics steps only");
    }

    [Fact]
    public void After_release_the_velocity_shrinks_by_friction_times_step_at_every_physics_step()
    {
        Game_Controller.WaitingRoomCameraSpot = -20f;
        var room = w.Strip(set: r => r.slideFriction = 45);
        w.Drag(Centre, Units(0.5f), Units(0.5f));
        var v = room.MyVelocity;
        var spot = Game_Controller.WaitingRoomCameraSpot;
        Assert.True(v > 0);
        // Velocity is in units per physics step, and the friction setting works as a keep factor:
        // with a step of 0.02 s, 45 would keep 0.9 of it. A larger value therefore slides further.
        var factor = 45f * Time.fixedDeltaTime;
        for (var frame = 0; frame < 30; frame++)
        {
            var before = Time.fixedTime;
            w.Step();
            // A frame may hold no physics step or several, so the number is taken from how far
            // fixed time advanced.
            var steps = (int)MathF.Round((Time.fixedTime - before) / Time.fixedDeltaTime);
            for (var s = 0; s < steps; s++)
            {
                // The order matters: the velocity shrinks first and the strip then moves by the
                // reduced value.
                v *= factor;
                spot += v;
            }
            Assert.Equal(v, room.MyVelocity, 5);
            Assert.Equal(spot, Game_Controller.WaitingRoomCameraSpot, 4);
        }
        // -19 is the start plus the two half-unit moves of the drag; the other 3 units have to
        // come from the slide.
        Assert.True(Game_Controller.WaitingRoomCameraSpot > -19f + 3f, "the room slid on after the finger lifted");
    }

    [Fact]
    public void A_touch_stops_the_opening_scroll_where_it_is()
    {
        Game_Controller.newGameStarted = true;
        var room = w.Strip();
        // Starting the scroll uses the flag up, so it runs once for a new game.
        Assert.False(Game_Controller.newGameStarted);
        Assert.True(room.IsPanning);
        Assert.Equal(room.WaitingRoomLimits.Y, Game_Controller.WaitingRoomCameraSpot, 3);
        w.Seconds(1);
        var mid = Game_Controller.WaitingRoomCameraSpot;
        // Strictly between start and end, which shows the scroll is under way when the finger
        // lands.
        Assert.InRange(mid, 0.01f, room.WaitingRoomLimits.Y - 0.01f);

        w.Touch(TouchPhase.Began, Centre);
        w.Step(2);
        Assert.False(room.IsPanning);
        var stopped = Game_Controller.WaitingRoomCameraSpot;
        w.Seconds(3);
        Assert.Equal(stopped, Game_Controller.WaitingRoomCameraSpot);
    }

    [Fact]
    public void The_opening_scroll_waits_for_the_animals_then_ends_at_zero()
    {
        Game_Controller.newGameStarted = true;
        Game_Controller.isLoading = true;
        var room = w.Strip();
        w.Seconds(1);
        // While loading goes on the flag stays set, which is how the scroll is still due once the
        // animals are there.
        Assert.True(Game_Controller.newGameStarted);
        Assert.False(room.IsPanning);
        Game_Controller.isLoading = false;
        w.Step();
        Assert.True(room.IsPanning);
        w.Seconds(3.2f);
        Assert.False(room.IsPanning);
        Assert.Equal(0f, Game_Controller.WaitingRoomCameraSpot);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_scripted_scroll_starts_clamped_and_lands_on_its_target_in_its_time(bool easeInOut)
    {
        var room = w.Strip();
        IWaitingRoomPan pan = room;
        // From 100 to -30 in 2 s after a 0.5 s delay. The start lies beyond the left limit, so it
        // is clamped to 1.1 and applied at once, before the delay has run.
        pan.Pan(100f, -30f, 2f, 0.5f, easeInOut);
        Assert.Equal(room.WaitingRoomLimits.Y, Game_Controller.WaitingRoomCameraSpot);
        w.Seconds(0.45f);
        Assert.Equal(room.WaitingRoomLimits.Y, Game_Controller.WaitingRoomCameraSpot);
        w.Seconds(1.05f);
        // One second into the two: the curve's value there, give or take a frame.
        var e = easeInOut ? Cubic.EaseInOut(1, 0, 1, 2) : Cubic.EaseOut(1, 0, 1, 2);
        // Halfway in time the usual cubic curves give 0.5 for in-out and 0.875 for out, which puts
        // the strip near -14.5 or -26.1.
        var expected = Mathx.LerpUnclamped(room.WaitingRoomLimits.Y, -30f, e);
        Assert.InRange(Game_Controller.WaitingRoomCameraSpot, expected - 0.6f, expected + 0.6f);
        w.Seconds(1.2f);
        Assert.Equal(-30f, Game_Controller.WaitingRoomCameraSpot, 4);
        Assert.False(room.IsPanning);
    }

    [Fact]
    public void A_new_scripted_scroll_replaces_the_one_running()
    {
        var room = w.Strip();
        IWaitingRoomPan pan = room;
        pan.Pan(0f, -40f, 4f, 0f, false);
        w.Seconds(1);
        pan.Pan(-10f, -5f, 1f, 0f, false);
        // Runs past the 4 s the first scroll would have needed, so if it were still alive it would
        // have pulled the strip to -40.
        w.Seconds(5);
        Assert.Equal(-5f, Game_Controller.WaitingRoomCameraSpot);
    }

    [Fact]
    public void Decorations_shift_by_their_piece_distance_to_the_camera()
    {
        Game_Controller.WaitingRoomCameraSpot = -3f;
        var room = w.Strip();
        var piece = room.RoomPieces[1];
        var deco = new GameObject("Tree");
        deco.transform.SetParent(piece.transform, false);
        deco.transform.localPosition = new Vector3(2, 1, 4);
        var parallax = piece.AddComponent<CharacterSelect_RoomParallax>();
        // The shift is added to the decoration's own starting x: 2 + 17 x -0.1 = 0.3.
        parallax.ParallaxObjects.Add(new CharacterSelect_RoomParallax.ParallaxObject { ObjectTransform = deco.transform, ParallaxMultiplier = -0.1f });
        w.Step();
        // The piece stands at -3 + 20 = 17 and the camera at 0.
        Assert.Equal(2f + 17f * -0.1f, deco.transform.localPosition.X, 4);
        w.Drag(new Vector2(900, 300), Units(-4));
        // Four units to the left, plus the little slide after release.
        Assert.Equal(2f + 13f * -0.1f, deco.transform.localPosition.X, 1);
        // Only x is shifted; height and depth keep what they were given.
        Assert.Equal(new Vector2(1, 4), new Vector2(deco.transform.localPosition.Y, deco.transform.localPosition.Z));
    }

    [Fact]
    public void Without_a_camera_or_pieces_the_room_says_so_and_stays_still()
    {
        // Two broken rooms at once: this one has a piece but no camera on its object, the next has
        // the main camera but no pieces.
        var noCam = new GameObject("NoCamera").AddComponent<CharacterSelect_Camera>();
        noCam.RoomPieces.Add(new GameObject("Piece"));
        w.MainCamera().AddComponent<CharacterSelect_Camera>();
        w.Step();
        var errors = w.Errors.Select(e => e.text).ToList();
        Assert.Contains("NO CAMERA WTFM8", errors);
        Assert.Contains("NO ROOMS WTFM8", errors);
        Assert.Equal(Vector2.Zero, noCam.WaitingRoomLimits);
    }

    [Fact]
    public void A_looping_strip_sends_a_piece_round_when_it_has_moved_half_a_piece()
    {
        Game_Controller.WaitingRoomCameraSpot = 0;
        var room = w.Strip(3, 10, r => r.dontLoop = false);
        // A copy in the starting order, to compare with after SortRooms has changed the order of
        // RoomPieces.
        var pieces = room.RoomPieces.ToList();
        foreach (var (p, i) in pieces.Select((p, i) => (p, i))) p.transform.position = new Vector3(i * 10, 0, 0);
        // Moved by -6 the pieces stand at -6, 4 and 14. The first is past half a piece (-5), so it
        // goes one piece beyond the last, to 24.
        room.SortRooms(new Vector3(-6, 0, 0));
        // The first piece went round to the right end.
        Assert.Same(pieces[1], room.RoomPieces[0]);
        Assert.Same(pieces[0], room.RoomPieces[2]);
        Assert.Equal(new[] { 4f, 14f, 24f }, room.RoomPieces.Select(p => p.transform.position.X));
    }
}

/// <summary>
/// Kept apart from the tests above because it needs a room of its own screen size.
/// </summary>
public class WideViewTests
{
    [Fact]
    public void A_kept_spot_past_an_end_of_a_wide_view_is_brought_back_to_that_end()
    {
        using var wide = new Room(2560, 1080);
        Game_Controller.newGameStarted = false;
        // Within the limits at 1280 x 720, where the left end is 1.1, but past the end in this
        // wider view.
        Game_Controller.WaitingRoomCameraSpot = 1.0f;
        var room = wide.Strip();
        // 2560 x 1080 shows 23.7 units: the left end is at 10 - 11.85.
        Assert.Equal(-1.85f, room.WaitingRoomLimits.Y, 2);
        Assert.Equal(room.WaitingRoomLimits.Y, Game_Controller.WaitingRoomCameraSpot);
        Assert.Equal(room.WaitingRoomLimits.Y, room.RoomPieces[0].transform.position.X);
    }
}
