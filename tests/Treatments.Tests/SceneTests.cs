using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Flow;
using Clinic.Game.Presentation;
using Clinic.Game.Tools;
using Clinic.Game.Treatments;

namespace Clinic.Treatments.Tests;

/// <summary>The treatment scenes as the game ships them: clean loads, animation ranges that fit their art, and a layout that works on every screen shape.</summary>
public class SceneTests
{
    public static IEnumerable<object[]> Shapes()
    {
        foreach (var scene in new[] { "_Heal_Cat", "_Heal_Spider", "_Heal_Grodilainen", "_Heal_Mus", "_Heal_Snakey" })
            foreach (var (w, h) in new[] { (1024, 768), (1920, 1080), (2560, 1080) })
                yield return new object[] { scene, w, h };
    }

    [Theory]
    [InlineData("_Heal_Cat")]
    [InlineData("_Heal_Spider")]
    [InlineData("_Heal_Grodilainen")]
    [InlineData("_Heal_Mus")]
    [InlineData("_Heal_Snakey")]
    public void The_scene_loads_cleanly_and_its_frame_ranges_are_those_of_its_art(string scene)
    {
        using var run = new ClinicRun(scene);
        run.Seconds(1);
        Assert.Empty(run.Errors);
        var helpers = EngineObject.FindObjectsOfType<SpriteAnimsHelper>(true)
            .Concat(Resources.Load<GameObject>("Treatments/MedicineDrop")!.GetComponentsInChildren<SpriteAnimsHelper>(true))
            .Where(h => h.GetComponent<SpriteAnimation>()?.anims is not null)
            .ToList();
        Assert.True(helpers.Count >= 3, $"only {helpers.Count} animated parts");
        foreach (var h in helpers)
        {
            var set = h.GetComponent<SpriteAnimation>()!.anims!;
            foreach (var r in h.AtlasAnimations)
            {
                var a = set.animations.SingleOrDefault(x => x.name == r.AnimationName);
                Assert.True(a is not null, $"{h.name}: '{set.name}' has no animation '{r.AnimationName}'");
                Assert.Equal((a!.start, a.end, a.fps, a.loop), (r.AnimStartFrame, r.AnimEndFrame, (float)r.AnimFPS, r.AnimLoop));
            }
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Tools_and_targets_stay_on_screen_and_clear_of_the_home_button(string scene, int width, int height)
    {
        using var run = new ClinicRun(scene, width, height);
        run.Seconds(4.5f);
        Assert.Empty(run.Errors);
        var cam = Camera.main!;
        Vector2 Screen(Vector3 w) { var s = cam.WorldToScreenPoint(w); return new Vector2(s.X, s.Y); }

        // Where the child must reach: every target, and every tool at rest, inside the outer 5 %.
        var targets = new List<(string what, Vector3 at)>();
        // A tool without a resting marker (the cream tube, a bubble) is at rest where it is by now.
        var tools = new List<(string what, Vector3 rest, TreatmentTool tool)>();
        foreach (var tool in EngineObject.FindObjectsOfType<TreatmentTool>(true))
            tools.Add((tool.name, tool.InTransform != null ? tool.InTransform!.position : tool.transform.position, tool));
        targets.AddRange(EngineObject.FindObjectsOfType<DirtSpots>(true).Select(d => (d.name, d.transform.position)));
        targets.AddRange(EngineObject.FindObjectsOfType<Wound>(true).Select(d => (d.name, d.transform.position)));
        targets.AddRange(EngineObject.FindObjectsOfType<Eye>(true).Select(d => (d.name, d.transform.position)));
        targets.AddRange(EngineObject.FindObjectsOfType<DragDropObject>(true).Select(d => (d.name + " goal", d.MoveToTransform!.position)));
        targets.AddRange(EngineObject.FindObjectsOfType<FrogSpot>(true).Select(d => (d.name, d.transform.position)));
        targets.AddRange(EngineObject.FindObjectsOfType<EggPiece>(true).Select(d => (d.name, d.transform.position)));
        targets.AddRange(EngineObject.FindObjectsOfType<Clinic.Game.Bubbles.Bubble>(true).Select(d => (d.name, d.transform.position)));
        targets.AddRange(EngineObject.FindObjectsOfType<CreamTube>(true).Select(d => (d.name + " cream", d.CreamGoTo!.position)));
        Assert.NotEmpty(targets);
        // The snake's egg is tapped with no tool.
        if (scene != "_Heal_Snakey") Assert.NotEmpty(tools);
        foreach (var (what, at) in targets)
            Assert.True(run.OnScreen(Screen(at), 0.05f), $"{what} at {Screen(at)} is outside the screen's inner 90 %");

        var home = EngineObject.FindObjectOfType<GUI_Button_Home>()!;
        var homeAt = new Vector2(home.OnScreenPos.X, home.OnScreenPos.Y);
        foreach (var (what, rest, tool) in tools)
        {
            Assert.True(run.OnScreen(Screen(rest), 0.05f), $"{what} rests at {Screen(rest)}, outside the screen's inner 90 %");
            // Its whole picture, placed at rest, is on screen.
            foreach (var r in tool.GetComponentsInChildren<SpriteRenderer>(true))
            {
                var b = r.bounds;
                var shift = rest - tool.transform.position;
                Assert.True(run.OnScreen(Screen(b.min + shift)) && run.OnScreen(Screen(b.max + shift)), $"{what}'s {r.name} leaves the screen at rest");
            }
            var pick = Screen(rest + new Vector3(tool.sizeToPick, 0, 0)).X - Screen(rest).X;
            Assert.True(Vector2.Distance(Screen(rest), homeAt) > pick + 0.08f * height, $"{what} rests under the home button");
        }
    }

    [Theory]
    [InlineData("_Heal_Cat", 3)]
    [InlineData("_Heal_Spider", 8)]
    [InlineData("_Heal_Grodilainen", 8)]
    [InlineData("_Heal_Mus", 6)]
    [InlineData("_Heal_Snakey", 5)]
    public void The_controller_finds_its_steps(string scene, int steps)
    {
        using var run = new ClinicRun(scene);
        run.Step(2);
        switch (scene)
        {
            case "_Heal_Cat":
                var cotton = EngineObject.FindObjectOfType<Cotton>()!;
                Assert.Equal(steps, cotton.AmountOfDirt);
                Assert.False(EngineObject.FindObjectOfType<FlaskNew>(true)!.gameObject.activeSelf);
                Assert.False(EngineObject.FindObjectOfType<DragDropObject>(true)!.gameObject.activeSelf);
                break;
            case "_Heal_Spider":
                Assert.Equal(steps, EngineObject.FindObjectOfType<Heal_Spider>()!.eyesAmount);
                break;
            case "_Heal_Grodilainen":
                // Every spot fits on the screen, so none removed itself; the tube is tied to the frog.
                Assert.Equal(steps, EngineObject.FindObjectsOfType<FrogSpot>().Count);
                Assert.Same(EngineObject.FindObjectOfType<Heal_Grodilainen>(), Heal_Grodilainen.grodilainen);
                break;
            case "_Heal_Mus":
                Assert.Equal(steps, EngineObject.FindObjectOfType<Heal_Mus>()!.BubblesLeft);
                break;
            default:
                Assert.Equal(steps, EngineObject.FindObjectOfType<Heal_Snakey>()!.PiecesToCrack);
                break;
        }
    }
}
