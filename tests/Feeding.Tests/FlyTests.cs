/*
 * Checks the flies in the spider's feeding scene, both by sound and by place. The buzz test counts
 * the playing loops frame by frame and then catches the buzzing fly by touch to see another take
 * over. The Home button test moves one fly into the button's zone and watches how long it stays
 * there at a time.
 */
using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Feeding;
using Clinic.Game.Flow;

namespace Clinic.Feeding.Tests;

/// <summary>The flies of the feeding scene: one buzz at a time, and none of them loiters by the Home button.</summary>
public class FlyTests
{
    /// <summary>
    /// Counts what really plays by clip name and loop flag, independently of what the flies say
    /// about themselves through IsTheBuzzer.
    /// </summary>
    static int BuzzesHeard() =>
        EngineObject.FindObjectsOfType<AudioSource>().Count(a => a.isPlaying && a.clip?.name == "fly_buzz" && a.loop);

    [Fact]
    public void However_many_flies_there_are_only_one_buzz_loop_plays_and_it_goes_on_while_one_is_held()
    {
        using var run = new FeedRun("_Feeding", selected: "Spider");
        run.Step(2);
        var flies = EngineObject.FindObjectsOfType<FoodFly>();
        Assert.True(flies.Count >= 3, $"the spider's feeding has {flies.Count} flies with the bee");
        var most = 0;
        var heard = 0;
        for (var f = 0; f < 240; f++)
        {
            run.Step();
            var n = BuzzesHeard();
            // The highest count shows that two loops never overlap, while the number of frames
            // with exactly one shows that the buzz does not drop out. More than 200 of 240 leaves
            // room for short gaps.
            most = Math.Max(most, n);
            if (n == 1) heard++;
        }
        Assert.Equal(1, most);
        Assert.True(heard > 200, $"a buzz was heard in {heard} of 240 frames");

        // The buzzing fly is caught: it falls silent and another one buzzes instead.
        var buzzer = flies.Single(f => f.IsTheBuzzer);
        var at = FeedRun.Screen(buzzer.transform.position);
        run.Touch(TouchPhase.Began, at);
        run.Step(3);
        Assert.True(buzzer.isPicked);
        Assert.False(buzzer.Buzz!.isPlaying);
        Assert.Equal(1, BuzzesHeard());
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_fly_put_under_the_Home_button_leaves_it_and_keeps_away()
    {
        using var run = new FeedRun("_Feeding", selected: "Spider");
        run.Step(2);
        var home = GUI_Button_Home.Instance;
        Assert.NotNull(home);
        // The bee is the one FoodFly without a Food component.
        var bee = EngineObject.FindObjectsOfType<FoodFly>().Single(f => f.GetComponent<Food>() == null);
        var cam = FeedRun.MainCamera();
        // The third value is a distance from the camera, so the bee's depth is given relative to
        // it; this puts the bee under the button without changing its own Z.
        var under = cam.ScreenToWorldPoint(new Vector3(home!.OnScreenPos.X, home.OnScreenPos.Y, bee.transform.position.Z - cam.transform.position.Z));
        bee.transform.position = new Vector3(under.X, under.Y, bee.transform.position.Z);
        run.Step();
        // Makes sure the bee really starts inside the zone; otherwise the check after 1.5 s would
        // prove nothing.
        Assert.True(bee.InHomeZone());
        run.Seconds(1.5f);
        Assert.False(bee.InHomeZone(), "the fly still hovers by the Home button");
        var longest = 0;
        var stretch = 0;
        for (var f = 0; f < 20 * 60; f++)
        {
            run.Step();
            // Counts frames in a row and starts again from zero once the bee is outside. Crossing
            // the zone is allowed during these 20 s, but a single stay must be shorter than 60
            // frames, one second.
            stretch = bee.InHomeZone() ? stretch + 1 : 0;
            longest = Math.Max(longest, stretch);
        }
        Assert.True(longest < 60, $"the fly stayed {longest} frames by the Home button");
    }
}
