using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Flow;
using Clinic.Game.Tools;
using Clinic.Game.Treatments;

namespace Clinic.Treatments.Tests;

/// <summary>The guinea pig's, the budgie's and the worm's scenes on every screen shape: what a finger must reach is on screen and clear of the home button.</summary>
public class TouchableSceneLayoutTests
{
    /// <summary>The treatments whose controller takes the touches itself and leaves no tool to carry.</summary>
    internal static readonly string[] Scenes = { "_Heal_Marsvin", "_Heal_Undulat", "_Heal_Worm" };

    public static IEnumerable<object[]> Shapes()
    {
        foreach (var scene in Scenes)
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

    /// <summary>The directions of a pull, as shares of the pull length (the last ones close to the snap).</summary>
    public static TheoryData<float, float> Pulls()
    {
        var d = new TheoryData<float, float>();
        foreach (var angle in new[] { -90f, -45f, -135f, 0f, 180f, 45f, 135f, 90f })
            foreach (var share in new[] { 0.3f, 0.92f })
                d.Add(angle, share);
        return d;
    }

    [Theory]
    [MemberData(nameof(Pulls))]
    public void The_budgies_strand_is_drawn_over_the_bird_and_the_gum_whichever_way_and_however_far_it_is_pulled(float angle, float share)
    {
        using var run = new ClinicRun("_Heal_Undulat", 1280, 720);
        run.Seconds(1);
        var bird = EngineObject.FindObjectOfType<Heal_Undulat>()!;
        var cam = Camera.main!;
        var gum = bird.TuggummiGrabSpot!.position;
        var s = cam.WorldToScreenPoint(gum);
        var from = new Vector2(s.X, s.Y);
        var dir = new Vector3(MathF.Cos(angle * MathF.PI / 180), MathF.Sin(angle * MathF.PI / 180), 0);
        var to3 = cam.WorldToScreenPoint(gum + dir * bird.PullLength * share);
        var to = new Vector2(to3.X, to3.Y);
        run.Down(from);
        run.MoveTo(from, to, 8);
        Assert.True(bird.Grabbed, "the pull snapped or was lost");

        var band = GameObject.Find("Bird/Pose/Gum/Strand/Band")!.GetComponent<SpriteRenderer>()!;
        var tip = GameObject.Find("Bird/Pose/Gum/Strand/Tip/Look")!.GetComponent<SpriteRenderer>()!;
        var frame = run.Rt.Rendering.BuildFrame(1280, 720);
        var pass = frame.passes.First(p => p.camera == cam);
        var order = pass.items.Select(i => i.renderer).ToList();
        Assert.Contains(band, order);
        Assert.Contains(tip, order);
        var birdParts = GameObject.Find("Bird")!.GetComponentsInChildren<Renderer>().Where(r => r != band && r != tip && order.Contains(r)).ToList();
        Assert.NotEmpty(birdParts);
        foreach (var r in birdParts)
            Assert.True(order.IndexOf(r) < order.IndexOf(band), $"{r.name} is drawn over the strand");
        // However far it is pulled, the band stays thick enough to be seen as one.
        Assert.True(band.transform.lossyScale.Y >= 0.45f * 0.0088028f * 0.99f, $"the band is only {band.transform.lossyScale.Y / 0.0088028f:0.00} of its thickness");
        run.Up(to);
    }
}
