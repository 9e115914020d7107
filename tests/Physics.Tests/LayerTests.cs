/*
 * Checks the named layers, the pairs of layers that ignore each other, and how both steer contacts
 * while the simulation runs. The moving tests build a Scene, drop a ball towards static walls,
 * change a layer or a pair between steps, and then read the ball's height and a Listener's
 * counters. The malformed cases need no scene: they hand JSON straight to a LayerMatrix.
 */
using System.Numerics;
using Clinic.Engine;

namespace Clinic.Physics.Tests;

public class LayerTests
{
    [Fact]
    public void The_content_names_the_layers_and_separates_picked_objects_from_blockers()
    {
        using var s = new Scene();
        Assert.Equal(8, LayerMask.NameToLayer("PickedObjects"));
        Assert.Equal(9, LayerMask.NameToLayer("GUIObjects"));
        Assert.Equal(10, LayerMask.NameToLayer("Blockers"));
        Assert.Equal(11, LayerMask.NameToLayer("Drops"));
        Assert.True(Physics2D.GetIgnoreLayerCollision(8, 10));
        Assert.True(Physics2D.GetIgnoreLayerCollision(11, 11));
        Assert.True(Physics2D.GetIgnoreLayerCollision(9, 0));
        Assert.True(Physics2D.GetIgnoreLayerCollision(2, 0));
        // These two pairs must still collide; without them a matrix that ignores everything would
        // pass.
        Assert.False(Physics2D.GetIgnoreLayerCollision(0, 0));
        Assert.False(Physics2D.GetIgnoreLayerCollision(8, 0));
        Assert.True(Physics3D.GetIgnoreLayerCollision(9, 0));
    }

    [Fact]
    public void Separated_layers_pass_through_each_other_until_a_layer_change_makes_them_collide()
    {
        using var s = new Scene();
        var blockers = LayerMask.NameToLayer("Blockers");
        var picked = LayerMask.NameToLayer("PickedObjects");
        // The walls are 1 high, so their tops lie at y 0.5 and -5.5. A ball of radius 0.5
        // therefore rests at y 1 on the upper one and at y -5 on the lower one.
        Scene.Wall(new Vector2(0, 0), new Vector2(10, 1), blockers);
        Scene.Wall(new Vector2(0, -6), new Vector2(10, 1), blockers);
        var fly = Scene.Ball(new Vector2(0, 2), layer: picked);
        var ears = fly.gameObject.AddComponent<Listener>();

        s.Seconds(1); // through the upper wall
        // One second of free fall covers about 4.9 units, from 2 to about -2.9: clear of the upper
        // wall and still above the lower, which is where the layer has to change.
        Assert.InRange(fly.transform.position.Y, -5, -0.5f);
        Assert.Equal(0, ears.collisionEnter);

        fly.gameObject.layer = 0; // let go: back on Default
        s.Seconds(2);
        Assert.InRange(fly.transform.position.Y, -5.02f, -4.98f); // rests on the lower one
        Assert.Equal(1, ears.collisionEnter);
    }

    [Fact]
    public void A_layer_change_frees_a_resting_body_from_what_it_lies_on()
    {
        using var s = new Scene();
        Scene.Wall(new Vector2(0, 0), new Vector2(10, 1), LayerMask.NameToLayer("Blockers"));
        var fly = Scene.Ball(new Vector2(0, 1));
        var ears = fly.gameObject.AddComponent<Listener>();
        s.Seconds(2); // asleep on the wall by now
        Assert.True(fly.IsSleeping());

        // The body is asleep, so the layer change has to wake it as well as end the contact;
        // otherwise it would hang in the air and no exit would be heard.
        fly.gameObject.layer = LayerMask.NameToLayer("PickedObjects");
        s.Seconds(1);

        Assert.True(fly.transform.position.Y < -1);
        Assert.Equal(1, ears.collisionExit);
    }

    [Fact]
    public void Ignoring_a_layer_pair_at_run_time_applies_from_the_next_step_and_can_be_undone()
    {
        using var s = new Scene();
        var water = LayerMask.NameToLayer("Water");
        Scene.Wall(new Vector2(0, 0), new Vector2(10, 1), water);
        Scene.Wall(new Vector2(0, -6), new Vector2(10, 1), water);
        var ball = Scene.Ball(new Vector2(0, 1));
        s.Seconds(1);
        Assert.InRange(ball.transform.position.Y, 0.98f, 1.02f);

        // A pair has no order: it is set as (0, water), read back as (water, 0) and undone in that
        // reversed order below.
        Physics2D.IgnoreLayerCollision(0, water);
        Assert.True(Physics2D.GetIgnoreLayerCollision(water, 0));
        s.Seconds(0.5f);
        // Half a second drops the ball about 1.2 units, to roughly -0.2. It still overlaps the
        // upper wall when the pair collides again, but its centre is past the middle, and it is
        // expected to leave downwards and land on the lower wall.
        Assert.True(ball.transform.position.Y < 0);

        Physics2D.IgnoreLayerCollision(water, 0, false);
        s.Seconds(2);
        Assert.InRange(ball.transform.position.Y, -5.02f, -4.98f);
    }

    /// <summary>
    /// The cases are an unknown layer name, a pair with only one member, and an object where the
    /// list of pairs belongs. Each message has to carry the file name passed to Load as well as a
    /// hint at the mistake.
    /// </summary>
    [Theory]
    [InlineData("{\"ignoreCollisions\": [[\"Default\", \"Nowhere\"]]}", "Nowhere")]
    [InlineData("{\"ignoreCollisions\": [[\"Default\"]]}", "pair")]
    [InlineData("{\"ignoreCollisions\": {\"Default\": \"UI\"}}", "array")]
    public void A_matrix_that_names_an_unknown_layer_or_is_malformed_fails_loudly(string json, string mentioned)
    {
        var ex = Assert.Throws<ContentException>(() => new LayerMatrix().Load(json, "Layers.json", new LayerTable()));
        Assert.Contains("Layers.json", ex.Message);
        Assert.Contains(mentioned, ex.Message);
    }
}
