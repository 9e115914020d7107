using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Flies;
using Clinic.Game.Flow;
using Clinic.Game.Grab;
using Clinic.Game.Presentation;
using Clinic.Game.Tools;
using Clinic.Game.Treatments;

namespace Clinic.Treatments.Tests;

/// <summary>The two treatment scenes as the game ships them: clean loads, animation ranges that fit their art, and a layout that works on every screen shape.</summary>
public class SceneTests
{
    public static IEnumerable<object[]> Shapes()
    {
        foreach (var scene in new[] { "_Heal_Cat", "_Heal_Spider", "_Heal_Turtle", "_Heal_Leguan" })
            foreach (var (w, h) in new[] { (1024, 768), (1920, 1080), (2560, 1080) })
                yield return new object[] { scene, w, h };
    }

    [Theory]
    [InlineData("_Heal_Cat", 3)]
    [InlineData("_Heal_Spider", 3)]
    [InlineData("_Heal_Turtle", 1)]
    [InlineData("_Heal_Leguan", 5)]
    public void The_scene_loads_cleanly_and_its_frame_ranges_are_those_of_its_art(string scene, int animatedParts)
    {
        using var run = new ClinicRun(scene);
        run.Seconds(1);
        Assert.Empty(run.Errors);
        var helpers = EngineObject.FindObjectsOfType<SpriteAnimsHelper>(true)
            .Concat(Resources.Load<GameObject>("Treatments/MedicineDrop")!.GetComponentsInChildren<SpriteAnimsHelper>(true))
            .Where(h => h.GetComponent<SpriteAnimation>()?.anims is not null)
            .ToList();
        Assert.True(helpers.Count >= animatedParts, $"only {helpers.Count} animated parts");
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
        var tools = new List<(string what, Transform rest, TreatmentTool tool)>();
        foreach (var tool in EngineObject.FindObjectsOfType<TreatmentTool>(true).Where(t => t is not LeguanFly))
            tools.Add((tool.name, tool.InTransform!, tool));
        // Flies have no rest: wherever they buzz, they and their pictures stay on screen.
        var flies = EngineObject.FindObjectsOfType<LeguanFly>();
        foreach (var fly in flies)
            foreach (var r in fly.GetComponentsInChildren<SpriteRenderer>(true))
                Assert.True(run.OnScreen(Screen(r.bounds.min)) && run.OnScreen(Screen(r.bounds.max)), $"{fly.name}'s {r.name} leaves the screen");
        targets.AddRange(EngineObject.FindObjectsOfType<DirtSpots>(true).Select(d => (d.name, d.transform.position)));
        targets.AddRange(EngineObject.FindObjectsOfType<Wound>(true).Select(d => (d.name, d.transform.position)));
        targets.AddRange(EngineObject.FindObjectsOfType<Eye>(true).Select(d => (d.name, d.transform.position)));
        targets.AddRange(EngineObject.FindObjectsOfType<DragDropObject>(true).Select(d => (d.name + " goal", d.MoveToTransform!.position)));
        targets.AddRange(EngineObject.FindObjectsOfType<LeguanFly>(true).Select(d => (d.name + "'s mouth", d.MoveToTransform!.position)));
        // The turtle's legs are what the child takes.
        var legs = EngineObject.FindObjectsOfType<GrabJoint>(true).Select(j => (j.name, j.grabPos!.position)).ToList();
        targets.AddRange(legs);
        Assert.NotEmpty(targets);
        Assert.True(tools.Count + legs.Count + flies.Count > 0, "nothing to take");
        foreach (var (what, at) in targets)
            Assert.True(run.OnScreen(Screen(at), 0.05f), $"{what} at {Screen(at)} is outside the screen's inner 90 %");

        var home = EngineObject.FindObjectOfType<GUI_Button_Home>()!;
        var homeAt = new Vector2(home.OnScreenPos.X, home.OnScreenPos.Y);
        foreach (var (what, rest, tool) in tools)
        {
            Assert.True(run.OnScreen(Screen(rest.position), 0.05f), $"{what} rests at {Screen(rest.position)}, outside the screen's inner 90 %");
            // Its whole picture, placed at rest, is on screen.
            foreach (var r in tool.GetComponentsInChildren<SpriteRenderer>(true))
            {
                var b = r.bounds;
                var shift = rest.position - tool.transform.position;
                Assert.True(run.OnScreen(Screen(b.min + shift)) && run.OnScreen(Screen(b.max + shift)), $"{what}'s {r.name} leaves the screen at rest");
            }
            var pick = Screen(rest.position + new Vector3(tool.sizeToPick, 0, 0)).X - Screen(rest.position).X;
            Assert.True(Vector2.Distance(Screen(rest.position), homeAt) > pick + 0.08f * height, $"{what} rests under the home button");
        }
    }

    [Theory]
    [InlineData("_Heal_Cat", 3)]
    [InlineData("_Heal_Spider", 8)]
    [InlineData("_Heal_Turtle", 2)]
    [InlineData("_Heal_Leguan", 4)]
    public void The_controller_finds_its_steps(string scene, int steps)
    {
        using var run = new ClinicRun(scene);
        run.Step(2);
        if (scene == "_Heal_Cat")
        {
            var cotton = EngineObject.FindObjectOfType<Cotton>()!;
            Assert.Equal(steps, cotton.AmountOfDirt);
            Assert.False(EngineObject.FindObjectOfType<FlaskNew>(true)!.gameObject.activeSelf);
            Assert.False(EngineObject.FindObjectOfType<DragDropObject>(true)!.gameObject.activeSelf);
        }
        else if (scene == "_Heal_Spider")
        {
            Assert.Equal(steps, EngineObject.FindObjectOfType<Heal_Spider>()!.eyesAmount);
        }
        else if (scene == "_Heal_Turtle")
        {
            // Every leg handle knows the turtle and lets go when it is done.
            var legs = EngineObject.FindObjectsOfType<GrabJoint>();
            Assert.Equal(steps, legs.Count);
            var turtle = EngineObject.FindObjectOfType<Heal_Turtle>()!;
            Assert.All(legs, j => Assert.Same(turtle, j.MyRagdollTurtle));
            Assert.All(legs, j => Assert.Equal(2, j.MyFeetObjects.Count(f => f.RootTransform != null && f.EndTransform != null && f.FootAnim != null)));
        }
        else
        {
            Assert.Equal(steps, EngineObject.FindObjectOfType<Heal_Leguan>()!.fliesAmount);
        }
    }
}
