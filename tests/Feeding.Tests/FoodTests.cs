/*
 * Drives foods and mouths through a small stepped engine world and checks how bites, touches,
 * physics and the trip to the mouth change them. A test builds its world with Bare, makes foods
 * through Fixture.MakeFood with a callback that sets their fields, then steps before asserting, so
 * that component start-up has run. Time moves only through Step, Seconds and StepUntil, so a touch
 * that is queued with run.Touch has no effect until the next step. Bites are made by calling
 * EatFood directly, except where an animal or a mouth has to notice the food by itself.
 */
using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Feeding;
using Clinic.Game.Input;
using Clinic.Physics;

namespace Clinic.Feeding.Tests;

public class FoodTests
{
    /// <summary>
    /// Gives the least a food test needs: an engine, a main camera and a touch dispatcher. There is
    /// no animal in it, so a test that wants one adds it. The caller owns the run and must dispose
    /// it, hence the "using var" in the tests.
    /// </summary>
    static FeedRun Bare()
    {
        var run = new FeedRun(null);
        FeedRun.MainCamera();
        new GameObject("Touches").AddComponent<VirtualTouch>();
        return run;
    }

    [Theory]
    [InlineData(4f, 1.5f, true)]    // at the right edge, standing on its end: tipped over
    [InlineData(-4f, 1.5f, true)]   // and at the left edge
    [InlineData(4f, 0f, false)]     // without the tip it stays standing against the wall
    public void A_food_that_comes_to_rest_standing_on_its_end_at_the_edge_is_tipped_over_to_lie(float edge, float strength, bool liesDown)
    {
        using var run = Bare();
        var floor = new GameObject("Floor");
        floor.transform.position = new Vector3(0, -3, 0);
        floor.AddComponent<BoxCollider2D>().size = new Vector2(20, 1);
        var wall = new GameObject("Wall");
        // The wall is 1 wide, so for edge 4 its centre at 4.9 puts the inner face at 4.4. The
        // upright food is 0.8 wide and centred on 4, so it just touches the wall. MathF.Sign
        // mirrors this for the left edge, with the face at -4.4.
        wall.transform.position = new Vector3(edge + MathF.Sign(edge) * 0.9f, 0, 0);
        wall.AddComponent<BoxCollider2D>().size = new Vector2(1, 10);
        // Standing on its end in the corner: the 1.6 x 0.8 food turned upright, its foot on the floor.
        var food = Fixture.MakeFood("Food", 2, new Vector3(edge, -2.5f + 0.8f, 0), f =>
        {
            f.lieDownStrength = strength;
            f.GetComponent<Rigidbody2D>()!.gravityScale = 1;
            f.transform.rotation = Mathx.Euler(0, 0, 90);
        });
        run.Seconds(4);
        // Euler angles are in degrees and MathF.Cos takes radians. The absolute cosine is 1 when
        // the food lies flat, whichever way up, and 0 when it stands on end. Above 0.9 therefore
        // means within about 26 degrees of flat.
        var z = food.transform.eulerAngles.Z * MathF.PI / 180f;
        Assert.Equal(liesDown, MathF.Abs(MathF.Cos(z)) > 0.9f);
        Assert.True(food.Speed < 0.2f, $"still moving at {food.Speed}");
        // The tip must not throw the food through the wall or off the floor.
        Assert.InRange(food.transform.position.X, -5f, 5f);
    }

    /// <summary>
    /// A food with n frames has n - 1 MaxPieces, and a frame lasts piecesPerFrame pieces. With 4
    /// frames, 2 pieces a frame and bites of 1, there are 8 pieces to use up. Seven bites leave
    /// something over, and the eighth would finish the food.
    /// </summary>
    [Theory]
    [InlineData(4, 1, 1, 3)]  // the art's foods: three bites, the fourth sends it in
    [InlineData(4, 2, 1, 7)]
    [InlineData(4, 1, 2, 1)]
    [InlineData(3, 3, 2, 4)]
    [InlineData(1, 1, 1, 0)]  // one frame: no bite before it goes in
    public void A_food_takes_bites_until_one_more_would_use_it_up(int frames, int piecesPerFrame, int eatPieces, int expectedBites)
    {
        using var run = Bare();
        var food = Fixture.MakeFood("Food", frames, Vector3.Zero, f => f.piecesPerFrame = piecesPerFrame);
        run.Step();
        Assert.Equal(frames - 1, food.MaxPieces);
        var bites = 0;
        while (!food.testFinishFood(eatPieces))
        {
            var before = (food.Pieces, food.PiecesThisFrame);
            // The loop condition has already asked once, so asking again here shows that
            // testFinishFood only predicts. The piece counters are compared after the second call,
            // since && evaluates from left to right.
            Assert.True(food.testFinishFood(eatPieces) == false && (food.Pieces, food.PiecesThisFrame) == before, "the test bite changed the food");
            Assert.False(food.EatFood(eatPieces));
            bites++;
            // A food that is never used up would keep the loop running, so 50 bites, far above the
            // largest expected count of 7, ends the test with a failure.
            Assert.True(bites <= 50, "never finished");
        }
        Assert.Equal(expectedBites, bites);
        var n = food.MaxPieces;
        // The same count from a formula: bites needed to use up all pieces, rounded up, less the
        // finishing one. For 3 frames, 3 pieces a frame and bites of 2, that is 9 / 2 = 4.5,
        // rounded up to 5, less 1, giving 4.
        Assert.Equal((int)Math.Ceiling((n + 1) * piecesPerFrame / (double)eatPieces) - 1, bites);
        Assert.True(food.EatFood(eatPieces));
    }

    [Fact]
    public void No_pieces_per_frame_is_taken_as_one_instead_of_never_finishing()
    {
        using var run = Bare();
        var food = Fixture.MakeFood("Food", 3, Vector3.Zero, f => f.piecesPerFrame = 0);
        run.Step();
        // Start-up raises the zero to one. The three frames then allow two ordinary bites, and the
        // third would finish the food, just as if one had been set.
        Assert.Equal(1, food.piecesPerFrame);
        Assert.False(food.EatFood(1));
        Assert.False(food.EatFood(1));
        Assert.True(food.testFinishFood(1));
    }

    [Fact]
    public void Each_bite_shows_the_next_frame_and_the_next_collider_and_the_last_collider_stays_when_they_run_out()
    {
        using var run = Bare();
        // Leaves three colliders for four frames, so the last drawing has no collider of its own.
        var food = Fixture.MakeFood("Food", 4, Vector3.Zero, f => f.MyColliderCache.RemoveAt(3));
        run.Step();
        var start = food.Sprite!.StartFrame;
        // Collider index by number of bites taken. After the third bite there is no index 3, so
        // the collider at 2 stays active.
        var expectedCollider = new[] { 0, 1, 2, 2 };
        for (var bite = 0; bite < 4; bite++)
        {
            Assert.Equal(start + bite, food.Sprite.GetCurrentFrame());
            Assert.Same(food.MyColliderCache[expectedCollider[bite]], food.curCollider!.gameObject);
            Assert.Single(food.MyColliderCache, c => c.activeSelf);
            // Only three bites are taken for the four looks, because a fourth bite would use the
            // food up instead of showing another frame.
            if (bite < 3) food.EatFood(1);
        }
    }

    [Fact]
    public void Each_bite_moves_the_sprite_and_every_collider_by_the_same_offset()
    {
        using var run = Bare();
        var food = Fixture.MakeFood("Food", 4, Vector3.Zero, f => f.randomOffset = 0.3f);
        run.Step();
        for (var bite = 0; bite < 3; bite++)
        {
            var sprite = food.Sprite!.transform.localPosition;
            // Positions are copied out before the bite, so the shift can be measured as a
            // difference. All colliders are checked, the inactive ones too, because one that
            // lagged behind would be out of place when a later bite switches to it.
            var colliders = food.MyColliderCache.Select(c => c.transform.localPosition).ToArray();
            food.EatFood(1);
            var d = food.Sprite.transform.localPosition - sprite;
            Assert.True(d.Length() <= 0.3f + 1e-5f);
            for (var i = 0; i < colliders.Length; i++)
                Assert.True(Vector3.Distance(food.MyColliderCache[i].transform.localPosition - colliders[i], d) < 1e-5f, $"collider {i} moved apart from the drawing");
        }
    }

    [Fact]
    public void With_a_fixed_angle_a_bite_keeps_the_turn_inside_the_allowed_range()
    {
        using var run = Bare();
        var food = Fixture.MakeFood("Food", 4, Vector3.Zero, f =>
        {
            f.useFixedAngle = true;
            // The random turn is far wider than the allowed -5 to 12 degrees, so a turn that was
            // not limited would very likely fall outside within three bites.
            f.randomRotation = 170;
            f.MaxRotation = new Vector2(-5, 12);
        });
        run.Step();
        for (var bite = 0; bite < 3; bite++)
        {
            food.EatFood(1);
            var z = food.transform.eulerAngles.Z;
            // Euler angles read from 0 to 360, so a turn of -5 comes back as 355. Taking off 360
            // makes it comparable with the signed range.
            if (z > 180) z -= 360;
            Assert.InRange(z, -5.01f, 12.01f);
        }
    }

    [Fact]
    public void A_single_bite_food_is_sent_in_at_its_first_bite_and_its_sprite_never_moves()
    {
        using var run = Bare();
        var mouth = new Vector3(2, 1, 0);
        var animal = Fixture.MakeAnimal(mouth, Fixture.ThreePhase);
        var fly = Fixture.MakeFood("Fly", 3, new Vector3(-2, 0, 0), f => f.singleBiteOverride = true);
        run.Step();
        var frame = fly.Sprite!.GetCurrentFrame();
        // The override beats the three frames: no pieces are left to bite off, so the first bite
        // is already the finishing one.
        Assert.Equal(0, fly.MaxPieces);
        Assert.True(fly.testFinishFood(1));
        // Marks the fly as being at the mouth by hand, although it lies far from it. From here the
        // animal has to take the bite and send the fly in on its own.
        fly.SetEating(true);
        run.Step();
        run.StepUntil(() => fly.busy, 1, "the fly sent in");
        Assert.Equal(frame, fly.Sprite.GetCurrentFrame());
        Assert.Null(fly.curCollider);
        Assert.All(fly.MyColliderCache, c => Assert.False(c.activeSelf));
        Assert.True(fly.Body!.isKinematic);
        // The sprite is kept in a local because the fly is destroyed when swallowed, and the frame
        // is compared once more after that.
        var sprite = fly.Sprite;
        run.StepUntil(() => !fly, 2, "the fly swallowed");
        Assert.Equal(frame, sprite.GetCurrentFrame());
        Assert.Equal(0, animal.AmountOfFoodsLeft);
    }

    [Fact]
    public void On_its_way_in_a_food_ignores_touches_and_a_bite_brings_no_collider_back()
    {
        using var run = Bare();
        var food = Fixture.MakeFood("Food", 4, Vector3.Zero);
        run.Step();
        food.SetEating(true);
        food.MoveToMouth(1f, new Vector3(3, 3, 0));
        Assert.True(food.busy);
        // Once a food is on its way in, the mouth can no longer clear its eating mark.
        // BeingEaten(false) answers no for such a food, while BeingEaten(true) still answers yes.
        food.SetEating(false);
        Assert.True(food.eating);
        Assert.False(food.BeingEaten(false));
        Assert.True(food.BeingEaten(true));
        food.EatFood(1);
        Assert.Null(food.curCollider);
        Assert.All(food.MyColliderCache, c => Assert.False(c.activeSelf));
        // The touch lands exactly on the food, so only its being busy can keep it from being
        // grabbed.
        run.Touch(TouchPhase.Began, FeedRun.Screen(food.transform.position));
        run.Step();
        Assert.False(food.foodGrabbed);
        Assert.Null(food.SpringHolder);
    }

    [Fact]
    public void A_food_sent_in_moves_to_the_mouth_shrinks_and_is_gone_with_its_crumbs_left_to_finish()
    {
        using var run = Bare();
        var mouth = new Vector3(1, 2, 0);
        var food = Fixture.MakeFood("Food", 4, new Vector3(-2, -1, 0));
        var crumbs = new GameObject("Crumbs");
        crumbs.transform.SetParent(food.transform, false);
        var ps = crumbs.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.looping = false;
        ps.duration = 0.3f;
        ps.startLifetime = 0.3f;
        run.Step();
        food.FeedTransform = new GameObject("Mouth").transform;
        food.FeedTransform.position = mouth;
        food.MoveToMouth(0.5f, mouth);
        // The trip takes 0.5 seconds. At 0.4 the food must still exist, partly shrunk; at 0.55 it
        // must be gone.
        run.Seconds(0.4f);
        Assert.True(food);
        Assert.True(food.transform.localScale.X < 1 && food.transform.localScale.X > 0.25f);
        run.Seconds(0.15f);
        Assert.False(food);
        Assert.True(crumbs);
        // The crumbs are a child of the food and would be destroyed with it, so they have to be
        // detached first, at the mouth.
        Assert.Null(crumbs.transform.parent);
        Assert.Equal(mouth, crumbs.transform.position);
        // Emission of 0.3 seconds plus a particle life of 0.3 makes 0.6, so after 0.7 more the
        // crumbs must have removed themselves.
        run.Seconds(0.7f);
        Assert.False(crumbs);
    }

    [Fact]
    public void Held_food_follows_the_finger_on_a_spring_and_let_go_it_rolls_on_with_the_free_drag()
    {
        using var run = Bare();
        var food = Fixture.MakeFood("Food", 4, Vector3.Zero);
        run.Step();
        var at = FeedRun.Screen(Vector3.Zero);
        run.Touch(TouchPhase.Began, at);
        run.Step();
        Assert.True(food.foodGrabbed);
        Assert.Equal(food.grabbedDrag, food.Body!.drag);
        Assert.Equal(food.grabbedAngDrag, food.Body.angularDrag);
        var goal = new Vector3(3, 1, 0);
        for (var i = 1; i <= 10; i++)
        {
            run.Touch(TouchPhase.Moved, Vector2.Lerp(at, FeedRun.Screen(goal), i / 10f));
            run.Step();
        }
        run.Seconds(1.5f);
        // The food hangs offsetAboveFinger over the finger.
        Assert.True(Vector3.Distance(food.transform.position, goal + new Vector3(0, food.offsetAboveFinger, 0)) < 0.15f, $"at {food.transform.position}");
        run.Touch(TouchPhase.Ended, FeedRun.Screen(goal));
        run.Step();
        Assert.False(food.foodGrabbed);
        // Letting go must bring back the free drag of 0.5, or the food would keep the drag it had
        // while held.
        Assert.Equal(0.5f, food.Body.drag);
        Assert.Equal(0.5f, food.Body.angularDrag);
        Assert.Null(food.Spring!.connectedBody);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_food_that_needs_holding_counts_at_the_mouth_only_while_held(bool needToHold)
    {
        using var run = Bare();
        var mouth = new GameObject("Mouth");
        var trigger = mouth.AddComponent<CircleCollider2D>();
        // The mouth gets its trigger before MouthScript is added, so it notices foods by contact.
        // A mouth without a collider polls instead.
        trigger.isTrigger = true;
        trigger.radius = 0.5f;
        var food = Fixture.MakeFood("Food", 4, new Vector3(3, 0, 0), f => f.NeedToHoldForFeed = needToHold);
        mouth.AddComponent<MouthScript>();
        run.Step();

        // It drifts through the mouth on its own.
        food.Body!.velocity = new Vector2(-4, 0);
        var sawEating = false;
        for (var i = 0; i < 90; i++)
        {
            run.Step();
            // The mark is gone again once the food has drifted out, so it is collected frame by
            // frame rather than read at the end.
            sawEating |= food.eating;
        }
        Assert.Equal(!needToHold, sawEating);
        Assert.False(food.eating);

        // Held and brought to the mouth.
        food.Body.velocity = Vector2.Zero;
        food.transform.position = new Vector3(3, 0, 0);
        run.Step(2);
        var at = FeedRun.Screen(food.transform.position);
        // Held food hangs offsetAboveFinger over the finger, so the finger has to stop that far
        // below the mouth to bring the food itself to the origin.
        var goal = FeedRun.Screen(new Vector3(0, -food.offsetAboveFinger, 0));
        run.Touch(TouchPhase.Began, at);
        run.Step();
        for (var i = 1; i <= 20; i++)
        {
            run.Touch(TouchPhase.Moved, Vector2.Lerp(at, goal, i / 20f));
            run.Step();
        }
        run.Seconds(1);
        Assert.True(food.eating);

        // Let go and knocked away: with holding needed, it stays counted until a bite.
        run.Touch(TouchPhase.Ended, goal);
        run.Step();
        food.Body.velocity = new Vector2(6, 0);
        run.Seconds(1);
        // A food that needs no holding stops counting when it leaves the trigger. One that needs
        // it keeps its mark even after being knocked away, and the bite below is what clears it.
        Assert.Equal(needToHold, food.eating);
        food.EatFood(1);
        Assert.False(food.eating);
    }

    [Fact]
    public void A_mouth_without_a_collider_polls_the_foods_in_turn_sharing_its_interval()
    {
        using var run = Bare();
        var on = Fixture.MakeFood("On", 4, new Vector3(0.2f, 0, 0));
        var off = Fixture.MakeFood("Off", 4, new Vector3(4, 0, 0));
        var mouth = new GameObject("Mouth").AddComponent<MouthScript>();
        run.Step();
        Assert.True(mouth.Polling);
        // The interval of 0.15 is divided by the two foods, giving 0.075 between checks. Each food
        // still gets its turn every 0.15 seconds, so waiting 0.2 covers both.
        Assert.Equal(0.075f, mouth.checkSpeed, 4);
        run.Seconds(0.2f);
        Assert.True(on.eating);
        Assert.False(off.eating);
        on.transform.position = new Vector3(-4, 0, 0);
        run.Seconds(0.2f);
        Assert.False(on.eating);
    }

    [Fact]
    public void A_polling_mouth_with_no_food_does_not_poll()
    {
        using var run = Bare();
        var mouth = new GameObject("Mouth").AddComponent<MouthScript>();
        run.Step(3);
        Assert.False(mouth.Polling);
        Assert.Equal(0.15f, mouth.checkSpeed);
    }

    [Fact]
    public void A_food_without_an_animal_says_so_and_an_empty_bite_sound_list_gives_silence()
    {
        using var run = Bare();
        var food = Fixture.MakeFood("Food", 4, Vector3.Zero);
        run.Step();
        Assert.Contains(run.Errors, e => e.text == "No animal!");
        // Without clips the answer is null rather than an exception, first for the food as the
        // fixture makes it, then with an empty list.
        Assert.Null(food.FetchBiteSound());
        food.BiteSounds = new List<AudioClip>();
        Assert.Null(food.FetchBiteSound());
    }
}
