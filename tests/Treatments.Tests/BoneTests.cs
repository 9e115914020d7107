/*
 * Checks what a carried Bone does when it is let go near or far from its target, and what it does
 * while still held. Piece builds each bone with the shared spot as its goal and the shared broken
 * object as the look to hide, and corrects collects what its CorrectCallback reports. The tests
 * then drive a finger through the ToolWorld, let simulated time run and compare position, turn,
 * parent and flags. xUnit makes a new instance for each case, so the shared objects start fresh.
 */
using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Tools;

namespace Clinic.Treatments.Tests;

/// <summary>Bones and patches: put back on their spot they settle and become part of the animal; anywhere else they slide back.</summary>
public class BoneTests : IDisposable
{
    readonly ToolWorld w = new();
    readonly Transform spot = ToolWorld.Marker("Spot", 3, 1, 0, 30);
    readonly GameObject broken = new("Broken");
    readonly List<float> corrects = new();

    public void Dispose() => w.Dispose();

    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, found {actual}");

    /// <summary>
    /// The optional set runs after the defaults, so a test can override them; the closing step
    /// gives the bone a frame before it is touched.
    /// </summary>
    Bone Piece(float x, float y, Action<Bone>? set = null)
    {
        var b = ToolWorld.Make<Bone>("Bone", new Vector3(x, y, 0), p =>
        {
            p.MoveToTransform = spot;
            p.brokenBone = broken;
            set?.Invoke(p);
        });
        b.CorrectCallback += corrects.Add;
        w.Step();
        return b;
    }


    /// <summary>
    /// Settling goes by straight-line distance with a limit of 0.5: 0.4 on both axes is about 0.57
    /// away and fails, though either offset alone would pass.
    /// </summary>
    [Theory]
    [InlineData(0.45f, 0f, true)]
    [InlineData(0f, -0.49f, true)]
    [InlineData(0.4f, 0.4f, false)]
    [InlineData(0.6f, 0f, false)]
    [InlineData(-6f, -3f, false)]
    public void Dropped_on_its_spot_it_settles_and_hides_the_broken_look_else_it_slides_back(float dx, float dy, bool hit)
    {
        var b = Piece(-3, -1);
        w.CarryTo(b, 3 + dx, 1 + dy);
        w.Seconds(0.5f);
        if (hit)
        {
            Assert.Equal(new[] { 0.5f }, corrects);
            Assert.True(b.IsSet);
            Assert.True(b.IsBusy);
            Assert.Same(spot, b.transform.parent);
            AssertNear(spot.position, b.transform.position);
            Assert.False(broken.activeSelf);
        }
        else
        {
            Assert.Empty(corrects);
            Assert.False(b.IsBusy);
            Assert.Null(b.transform.parent);
            AssertNear(new Vector3(-3, -1, 0), b.transform.position);
            Assert.True(broken.activeSelf);
        }
    }

    [Fact]
    public void A_settled_piece_moves_with_its_spot_and_can_no_longer_be_taken()
    {
        var b = Piece(-3, -1);
        w.CarryTo(b, 3, 1);
        w.Seconds(0.5f);
        // Only the spot is moved here, so the bone has to follow through its parent link.
        spot.position = new Vector3(-2, 2, 0);
        spot.rotation = Mathx.Euler(0, 0, -45);
        w.Step();
        AssertNear(new Vector3(-2, 2, 0), b.transform.position);
        Assert.Equal(-45f, ToolWorld.TurnZ(b.transform), 1);
        // Grabbed and dragged away: it stays.
        w.CarryTo(b, 4, -3);
        w.Seconds(0.5f);
        AssertNear(new Vector3(-2, 2, 0), b.transform.position);
        Assert.Single(corrects);
    }

    [Fact]
    public void It_turns_fully_into_its_spots_rotation_within_its_pick_radius_but_settles_only_within_the_goal_radius()
    {
        var b = Piece(-3, -1);
        // 0.9 from the spot: inside the pick radius (1), outside the goal radius (0.5).
        w.CarryTo(b, 3.9f, 1, release: false);
        Assert.Equal(30f, ToolWorld.TurnZ(b.transform), 1);
        // The finger lifts where it already is, so the release alone sends the bone back and
        // undoes the 30 degree turn.
        w.Up(3.9f, 1);
        w.Seconds(0.5f);
        Assert.Empty(corrects);
        AssertNear(new Vector3(-3, -1, 0), b.transform.position);
        Assert.Equal(0f, ToolWorld.TurnZ(b.transform), 1);
    }

    [Fact]
    public void Only_the_distance_counts_so_a_piece_behind_another_object_can_still_be_taken()
    {
        // A piece farther from the camera than an object that also claims touches there.
        var b = Piece(-3, -1, p => p.sizeToPick = 1);
        // Both objects share x and y but lie 10 units apart in depth, so a ranking by nearness to
        // the camera would favour Front.
        b.transform.position = new Vector3(-3, -1, 5);
        var front = ToolWorld.Make<DragDropObject>("Front", new Vector3(-3, -1, -5), d => d.MoveToTransform = ToolWorld.Marker("G", 8, 8));
        w.Step();
        w.Down(-3, -1);
        Assert.True(b.isPicked);
        w.Up(-3, -1);
    }
}
