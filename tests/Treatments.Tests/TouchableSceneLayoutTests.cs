using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Flow;
using Clinic.Game.Tools;
using Clinic.Game.Treatments;

namespace Clinic.Treatments.Tests;

/// <summary>The guinea pig's, the budgie's and the worm's scenes on every screen shape: what a finger must reach is on screen and clear of the home button.</summary>
public class TouchableSceneLayoutTests
{
    public static IEnumerable<object[]> Shapes()
    {
        foreach (var scene in new[] { "_Heal_Marsvin", "_Heal_Undulat", "_Heal_Worm" })
            foreach (var (w, h) in new[] { (1024, 768), (1920, 1080), (2560, 1080), (800, 480) })
                yield return new object[] { scene, w, h };
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_place_a_finger_must_reach_is_on_screen_and_clear_of_the_home_button(string scene, int width, int height)
    {
        using var run = new ClinicRun(scene, width, height);
        run.Seconds(2);
        Assert.Empty(run.Errors);
        var cam = Camera.main!;
        Vector2 Screen(Vector3 w) { var s = cam.WorldToScreenPoint(w); return new Vector2(s.X, s.Y); }
        var reach = new List<(string what, Vector2 at)>();
        var pictures = new List<(string what, Renderer r)>();
        switch (scene)
        {
            case "_Heal_Marsvin":
                reach.AddRange(EngineObject.FindObjectsOfType<JunkBetweenTeeth>().Select(j => (j.name, Screen(j.transform.position))));
                // The tube is drawn by the GUI camera, which sees the screen as the main camera does.
                reach.Add(("the tube", Screen(GameObject.Find("PasteButton/TubeMiddle")!.transform.position)));
                pictures.AddRange(GameObject.Find("PasteButton")!.GetComponentsInChildren<SpriteRenderer>().Select(r => ("the paste button's " + r.name, (Renderer)r)));
                break;
            case "_Heal_Undulat":
                reach.Add(("the gum", Screen(EngineObject.FindObjectOfType<Heal_Undulat>()!.TuggummiGrabSpot!.position)));
                break;
            default:
                reach.Add(("the head", Screen(GameObject.Find("Worm/HeadSpot")!.transform.position)));
                reach.Add(("the tail", Screen(GameObject.Find("Worm/TailSpot")!.transform.position)));
                break;
        }
        var home = EngineObject.FindObjectOfType<GUI_Button_Home>()!;
        var homeAt = new Vector2(home.OnScreenPos.X, home.OnScreenPos.Y);
        foreach (var (what, at) in reach)
        {
            Assert.True(run.OnScreen(at, 0.05f), $"{what} at {at} is outside the screen's inner 90 %");
            Assert.True(Vector2.Distance(at, homeAt) > 0.2f * height, $"{what} is under the home button");
        }
        foreach (var (what, r) in pictures)
            Assert.True(run.OnScreen(Screen(r.bounds.min)) && run.OnScreen(Screen(r.bounds.max)), $"{what} leaves the screen");

        if (scene == "_Heal_Undulat")
        {
            // The strand can be pulled its full length from the gum, down and to the right or left.
            var bird = EngineObject.FindObjectOfType<Heal_Undulat>()!;
            var gum = bird.TuggummiGrabSpot!.position;
            var pull = bird.PullLength * 1.1f;
            Assert.True(run.OnScreen(Screen(gum + new Vector3(pull * 0.7f, -pull * 0.7f, 0))) || run.OnScreen(Screen(gum + new Vector3(-pull * 0.7f, -pull * 0.7f, 0))),
                "no room to pull the strand out");
        }
        if (scene == "_Heal_Worm")
        {
            // A step's push from either end stays on screen.
            Assert.True(run.OnScreen(reach[0].at - new Vector2(0, 0.12f * height)));
            Assert.True(run.OnScreen(reach[1].at + new Vector2(0, 0.12f * height)));
            Assert.True(reach[0].at.Y > height / 2f && reach[1].at.Y < height / 2f, "head and tail are not either side of the screen's middle");
        }
    }
}
