/*
 * Cracks a small egg with taps and follows the finale until the game switches to feeding. MakeEgg
 * builds the pieces, walls, pusher and snake, steps one frame and returns them all in an Egg
 * record; Tap then presses and lifts a finger, and Cracked reads the state of the pieces from top
 * to bottom. The timed test depends on its order of waits, since each one continues from the frame
 * where the last ended. Every test gets a fresh ToolWorld, which must exist before MakeEgg is
 * called.
 */
using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Bubbles;
using Clinic.Game.Flow;
using Clinic.Game.Input;
using Clinic.Game.Presentation;
using Clinic.Game.Treatments;
using Clinic.Physics;
using Clinic.TestKit;

namespace Clinic.Treatments.Tests;

/// <summary>The snake's egg, cracked piece by piece with taps.</summary>
public class SnakeyTests : IDisposable
{
    readonly ToolWorld w = new();

    public SnakeyTests() => Switches.AddController();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Bundles what a test needs to look at; Pieces is in building order, so index 0 is the top
    /// piece.
    /// </summary>
    sealed record Egg(Heal_Snakey Snake, List<EggPiece> Pieces, GameObject Whole, GameObject Pusher, BoxCollider2D Left, BoxCollider2D Right, SpriteAnimsHelper Orm, AudioSource Audio);

    /// <summary>
    /// An egg of <paramref name="rows"/> pieces stacked 1 unit apart (top at y 2), each a 2 x 1 box
    /// with its hidden shell sprite, a body that waits (kinematic) and its dust.
    /// </summary>
    Egg MakeEgg(int rows = 4, int leftForFinish = 0)
    {
        var egg = new GameObject("Egg");
        var whole = new GameObject("WholeEgg");
        whole.transform.SetParent(egg.transform, false);
        var pieces = new List<EggPiece>();
        for (var i = 0; i < rows; i++)
        {
            var p = ToolWorld.Make<EggPiece>($"Piece{i}", new Vector3(0, 2 - i, 0), null, go =>
            {
                // Keeps the world position; the boxes are 1 high and 1 apart, so they meet edge to
                // edge: Piece0 covers y 1.5 to 2.5, Piece1 0.5 to 1.5, and so on.
                go.transform.SetParent(egg.transform, true);
                go.AddComponent<SpriteRenderer>().enabled = false;
                go.AddComponent<BoxCollider2D>().size = new Vector2(2, 1);
                go.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
                var dust = new GameObject("Dust");
                dust.transform.SetParent(go.transform, false);
                var ps = dust.AddComponent<ParticleSystem>();
                ps.playOnAwake = false;
                ps.looping = false;
            });
            pieces.Add(p);
        }
        var left = Wall("LeftWall");
        var right = Wall("RightWall");
        var pusher = new GameObject("PushAway");
        pusher.AddComponent<PushAway2D>();
        var orm = ToolWorld.AnimChild(new GameObject("Snake"), "Orm", ToolWorld.Range("Hello", 0, 9));
        // Halted here so that IsPlaying can only become true again when the finale starts the
        // animation.
        orm.Stop();
        // Made last, when everything it refers to exists. The pieces are not handed over here, yet
        // the tests find them in Snake.Pieces, so they must be in the scene by now.
        var snake = ToolWorld.Make<Heal_Snakey>("SnakeTreatment", Vector3.Zero, s =>
        {
            s.LeftWall = left;
            s.RightWall = right;
            s.crackSound = new List<AudioClip> { AudioClip.Create("crack", 0.2f) };
            s.whistleSound = AudioClip.Create("whistle", 0.5f);
            s.wholeEgg = whole;
            s.PushAwayObj = pusher;
            s.OrmSprites = new List<SpriteAnimsHelper> { orm };
            s.PiecesLeftForFinish = leftForFinish;
        }, go => go.AddComponent<AudioSource>().playOnAwake = false);
        w.Step();
        return new Egg(snake, pieces, whole, pusher, left, right, orm, snake.GetComponent<AudioSource>()!);
    }

    static BoxCollider2D Wall(string name)
    {
        var go = new GameObject(name);
        // The x of 0 is only a start, for the snake moves the walls to the screen's edges; the y
        // of 1 lets a test see that the height is left alone.
        go.transform.position = new Vector3(0, 1, 0);
        var b = go.AddComponent<BoxCollider2D>();
        b.size = new Vector2(2, 30);
        return b;
    }

    /// <summary>
    /// Copied into a new list at the time of the call, so later taps do not change a result already
    /// taken.
    /// </summary>
    static List<bool> Cracked(Egg e) => e.Pieces.Select(Heal_Snakey.IsCracked).ToList();

    void Tap(float x, float y)
    {
        // Two frames pass for each tap, one for the press and one for the release.
        w.Down(x, y);
        w.Up(x, y);
    }

    [Fact]
    public void The_walls_stand_just_outside_the_screen_edges_from_the_first_frame()
    {
        var e = MakeEgg();
        w.Step();
        // 1280 x 720 at half-height 5: the edges are at ±8.889; the walls are 2 wide.
        Assert.Equal(-9.8889f, e.Left.transform.position.X, 3);
        Assert.Equal(9.8889f, e.Right.transform.position.X, 3);
        Assert.Equal(1f, e.Left.transform.position.Y);
    }

    [Fact]
    public void A_tap_cracks_the_piece_under_it_and_a_tap_on_a_cracked_piece_cracks_the_highest_whole_one()
    {
        var e = MakeEgg(rows: 5, leftForFinish: 1);
        Assert.Equal(new[] { "Piece0", "Piece1", "Piece2", "Piece3", "Piece4" }, e.Snake.Pieces.Select(p => p.name));
        // Five pieces less the one that may stay whole.
        Assert.Equal(4, e.Snake.PiecesToCrack);

        Tap(0.5f, 0); // Piece2
        Assert.Equal(new[] { false, false, true, false, false }, Cracked(e));
        Assert.True(e.Pieces[2].Particles!.isPlaying);
        Assert.Single(e.Audio.Voices, v => v.clip?.name == "crack");

        // y = 0.2 is still inside Piece2, which covers -0.5 to 0.5. Piece0 and Piece1 are both
        // whole above it, and the higher one goes.
        Tap(-0.5f, 0.2f); // Piece2 again: the highest whole one instead
        Assert.Equal(new[] { true, false, true, false, false }, Cracked(e));

        Tap(4f, 0); // off the egg: nothing
        Assert.Equal(new[] { true, false, true, false, false }, Cracked(e));
        Assert.Equal(2, e.Snake.PiecesToCrack);

        Tap(0, -2); // Piece4
        Assert.False(e.Snake.IsBusy);
        // Before this tap Piece1 and Piece3 are whole and one crack is needed. Piece1 is the
        // higher, so it cracks and the count reaches zero; Piece3 is shown by the finale alone.
        Tap(0, -2); // cracked: Piece1, the last one needed; one may stay whole, but the finale shows them all
        Assert.True(e.Snake.IsBusy);
        Assert.True(VirtualTouch.inputBusy);
        Assert.All(Cracked(e), Assert.True);
        Assert.False(e.Whole.activeSelf);
    }

    [Fact]
    public void With_none_left_for_the_finish_every_piece_must_crack_and_a_tap_with_all_cracked_does_nothing()
    {
        var e = MakeEgg(rows: 3);
        Tap(0, 2);
        // Piece0 is already cracked, so this tap takes Piece1 and leaves only Piece2.
        Tap(0, 2);
        Assert.False(e.Snake.IsBusy);
        Assert.Equal(1, e.Snake.PiecesToCrack);
        Tap(0, 0);
        Assert.True(e.Snake.IsBusy);
        // The finale has begun: taps are no longer answered, even with input let through.
        VirtualTouch.inputBusy = false;
        // A crack plays a sound, so an unchanged number of voices shows that the tap was not
        // answered.
        var voices = e.Audio.Voices.Count;
        Tap(0, 1);
        Assert.Equal(voices, e.Audio.Voices.Count);
    }

    [Fact]
    public void The_snake_takes_every_touch_also_one_that_a_bubble_over_the_egg_takes()
    {
        var e = MakeEgg(rows: 2);
        // Lies in front of the top piece and, with no speed, stays there, so the tap at (0, 2)
        // falls on both.
        var bubble = ToolWorld.Make<Bubble>("Bubble", new Vector3(0, 1.9f, -1), b => b.moveSpeed = 0);
        var popped = 0;
        bubble.CorrectCallback += _ => popped++;
        w.Step();
        Tap(0, 2);
        Assert.Equal(1, popped);
        Assert.Equal(new[] { true, false }, Cracked(e));
    }

    [Fact]
    public void The_egg_falls_apart_the_snake_shows_itself_and_the_game_goes_on_to_feeding()
    {
        var e = MakeEgg(rows: 3);
        Tap(0, 2);
        Tap(0, 1);
        Tap(0, 0);
        // The last crack has just begun the finale, and the pieces are still children of the egg;
        // this is the state the next check must see changed.
        Assert.All(e.Pieces, p => Assert.Equal("Egg", p.transform.parent!.name));
        w.Seconds(0.3f);
        // Loose, a little turned, still waiting.
        Assert.All(e.Pieces, p => Assert.Null(p.transform.parent));
        Assert.All(e.Pieces, p => Assert.InRange(MathF.Abs(ToolWorld.TurnZ(p.transform)), 0f, 10f));
        Assert.All(e.Pieces, p => Assert.Equal(RigidbodyType2D.Kinematic, p.Body!.bodyType));
        // Now about 0.8 s into the finale: the bodies have been let go, but the snake is still
        // waiting.
        w.Seconds(0.5f);
        Assert.All(e.Pieces, p => Assert.Equal(RigidbodyType2D.Dynamic, p.Body!.bodyType));
        Assert.False(e.Orm.IsPlaying);
        w.Seconds(1f);
        Assert.True(e.Orm.IsPlaying);
        Assert.Contains(e.Audio.Voices, v => v.clip?.name == "whistle");
        Assert.True(e.Pusher.activeSelf);
        // It started at y = 2, so it has dropped by more than half a unit in the second since the
        // last check.
        Assert.True(e.Pieces[0].transform.position.Y < 1.5f, "the top piece did not fall");
        w.Seconds(1f);
        Assert.False(e.Pusher.activeSelf);
        Assert.False(GUI_Controller.GUIController!.IsSwitching);
        // About 2.8 s have passed, and the switch may take up to 1.6 s more; the check just before
        // makes sure it has not come early.
        Assert.True(w.StepUntil(() => GUI_Controller.GUIController!.IsSwitching, 1.6f) >= 0, "no switch");
        Assert.Equal(GUI_Controller.FeedingScene, GUI_Controller.GUIController!.NewScene);
        Assert.Equal(GUI_Controller.TransitionType.Stars, GUI_Controller.GUIController.CurrentTransition);
        Assert.Empty(w.Errors);
    }
}
