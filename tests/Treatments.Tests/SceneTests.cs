using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Bugs;
using Clinic.Game.Flies;
using Clinic.Game.Flow;
using Clinic.Game.Grab;
using Clinic.Game.Presentation;
using Clinic.Game.Snail;
using Clinic.Game.Tools;
using Clinic.Game.Treatments;
using Clinic.TestKit;

namespace Clinic.Treatments.Tests;

/// <summary>The treatment scenes as the game ships them: clean loads, animation ranges that fit their art, and a layout that works on every screen shape.</summary>
public class SceneTests
{
    /// <summary>Every treatment scene of the build list.</summary>
    static IEnumerable<string> TreatmentScenes() => TestContent.Animals().Select(a => GUI_Controller.HealScenePrefix + a);

    /// <summary>Every treatment of the build list but those whose controller takes the touches itself (their own layout test), on three screen shapes.</summary>
    public static IEnumerable<object[]> Shapes()
    {
        foreach (var scene in TreatmentScenes().Except(TouchableSceneLayoutTests.Scenes))
            foreach (var (w, h) in new[] { (1024, 768), (1920, 1080), (2560, 1080) })
                yield return new object[] { scene, w, h };
    }

    public static IEnumerable<object[]> Treatments() => TreatmentScenes().Select(s => new object[] { s, MinimumAnimatedParts(s) });

    public static IEnumerable<object[]> Scenes() => TreatmentScenes().Select(s => new object[] { s });

    /// <summary>Frame-animated parts a scene has at the least: the turtle is one rig in 3D, the iguana has its flies too.</summary>
    static int MinimumAnimatedParts(string scene) => scene switch
    {
        "_Heal_Turtle" => 1,
        "_Heal_Leguan" => 5,
        _ => 3,
    };

    /// <summary>
    /// Compares two copies of the same facts: the frame ranges each helper holds and the animations
    /// in the set its sprite uses. They are matched by animation name, so a range renamed or
    /// shifted on one side alone fails here.
    /// </summary>
    [Theory]
    [MemberData(nameof(Treatments))]
    public void The_scene_loads_cleanly_and_its_frame_ranges_are_those_of_its_art(string scene, int animatedParts)
    {
        using var run = new ClinicRun(scene);
        run.Seconds(1);
        // Checked before anything is switched on by hand, so an error found here comes from the
        // load or the first second of play.
        Assert.Empty(run.Errors);
        // Parts that take their ranges from the anim set do so when they wake: wake the ones still switched off.
        foreach (var h in EngineObject.FindObjectsOfType<SpriteAnimsHelper>(true).Where(h => h.RangesFromAnims && !h.gameObject.activeInHierarchy))
            for (var t = h.transform; t != null; t = t.parent)
                if (!t.gameObject.activeSelf) t.gameObject.SetActive(true);
        // Searches again now that the sleeping parts have had their chance to wake. The medicine
        // drop is added from its prefab. Helpers without a SpriteAnimation or without a set are
        // dropped, as there is nothing to compare them with.
        var helpers = EngineObject.FindObjectsOfType<SpriteAnimsHelper>(true)
            .Concat(Resources.Load<GameObject>("Treatments/MedicineDrop")!.GetComponentsInChildren<SpriteAnimsHelper>(true))
            .Where(h => h.GetComponent<SpriteAnimation>()?.anims is not null)
            .ToList();
        // Without this minimum an empty list would skip the loop below and pass with nothing
        // compared.
        Assert.True(helpers.Count >= animatedParts, $"only {helpers.Count} animated parts");
        foreach (var h in helpers)
        {
            var set = h.GetComponent<SpriteAnimation>()!.anims!;
            foreach (var r in h.AtlasAnimations)
            {
                // A name missing from the set gives null and the message below; a name that occurs
                // twice in the set throws, because the match would be ambiguous.
                var a = set.animations.SingleOrDefault(x => x.name == r.AnimationName);
                Assert.True(a is not null, $"{h.name}: '{set.name}' has no animation '{r.AnimationName}'");
                // The art is the expected side. All four values must agree exactly: for art frames
                // 0 to 9, a range of 0 to 8 fails. The frame rate is cast so that both tuples have
                // the same type.
                Assert.Equal((a!.start, a.end, a.fps, a.loop), (r.AnimStartFrame, r.AnimEndFrame, (float)r.AnimFPS, r.AnimLoop));
            }
        }
    }

    /// <summary>
    /// Gathers everything the child must reach as world positions, projects them to pixels and
    /// holds them against the screen and the home button. Targets need only their point inside the
    /// margin; tools are also checked for their whole picture and their distance from the button.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Tools_and_targets_stay_on_screen_and_clear_of_the_home_button(string scene, int width, int height)
    {
        using var run = new ClinicRun(scene, width, height);
        // Positions are read once, as they stand after 4.5 seconds. A target that moves later is
        // not followed.
        run.Seconds(4.5f);
        Assert.Empty(run.Errors);
        var cam = Camera.main!;
        // Turns a world position into pixels and drops the depth, so that the results can be
        // compared with the home button's own screen position.
        Vector2 Screen(Vector3 w) { var s = cam.WorldToScreenPoint(w); return new Vector2(s.X, s.Y); }

        // Where the child must reach: every target, and every tool at rest, inside the outer 5 %.
        var targets = new List<(string what, Vector3 at)>();
        // A tool without a resting marker (the cream tube, a bubble) is at rest where it is by now.
        var tools = new List<(string what, Vector3 rest, TreatmentTool tool)>();
        // Takes in switched-off tools too, since many only appear at a later step. Flies are tools
        // by type but have no resting place, so they are left out here and checked on their own
        // below.
        foreach (var tool in EngineObject.FindObjectsOfType<TreatmentTool>(true).Where(t => t is not LeguanFly))
        {
            // A rubbed-on tool never rests anywhere: what counts is where its intro piece lands.
            if (tool is ScrubObject scrub) targets.Add((scrub.name + " arrival", scrub.InTransform!.position));
            else tools.Add((tool.name, tool.InTransform != null ? tool.InTransform!.position : tool.transform.position, tool));
        }
        // Flies have no rest: wherever they buzz, they and their pictures stay on screen.
        var flies = EngineObject.FindObjectsOfType<LeguanFly>();
        // Both opposite corners of each picture must be on the screen, with no margin asked for.
        // Only flies that are switched on are looked at.
        foreach (var fly in flies)
            foreach (var r in fly.GetComponentsInChildren<SpriteRenderer>(true))
                Assert.True(run.OnScreen(Screen(r.bounds.min)) && run.OnScreen(Screen(r.bounds.max)), $"{fly.name}'s {r.name} leaves the screen");
        // For things the child touches where they are, the object's own position is the target.
        targets.AddRange(EngineObject.FindObjectsOfType<DirtSpots>(true).Select(d => (d.name, d.transform.position)));
        targets.AddRange(EngineObject.FindObjectsOfType<Wound>(true).Select(d => (d.name, d.transform.position)));
        targets.AddRange(EngineObject.FindObjectsOfType<Eye>(true).Select(d => (d.name, d.transform.position)));
        // For a piece that is dragged, the target is where it must be brought. A goal left unset
        // throws here and fails the case. Worms are listed twice, by goal and by their own
        // position, because both ends of the drag must be reachable.
        targets.AddRange(EngineObject.FindObjectsOfType<DragDropObject>(true).Select(d => (d.name + " goal", d.MoveToTransform!.position)));
        targets.AddRange(EngineObject.FindObjectsOfType<Snailworm>(true).Select(d => (d.name + " goal", d.MoveToTransform!.position)));
        targets.AddRange(EngineObject.FindObjectsOfType<Snailworm>(true).Select(d => (d.name, d.transform.position)));
        targets.AddRange(EngineObject.FindObjectsOfType<Bug>().Select(d => (d.name, d.transform.position)));
        targets.AddRange(EngineObject.FindObjectsOfType<Bone>(true).Select(d => (d.name + " spot", d.MoveToTransform!.position)));
        targets.AddRange(EngineObject.FindObjectsOfType<FrogSpot>(true).Select(d => (d.name, d.transform.position)));
        targets.AddRange(EngineObject.FindObjectsOfType<EggPiece>(true).Select(d => (d.name, d.transform.position)));
        targets.AddRange(EngineObject.FindObjectsOfType<Clinic.Game.Bubbles.Bubble>(true).Select(d => (d.name, d.transform.position)));
        targets.AddRange(EngineObject.FindObjectsOfType<CreamTube>(true).Select(d => (d.name + " cream", d.CreamGoTo!.position)));
        targets.AddRange(EngineObject.FindObjectsOfType<LeguanFly>(true).Select(d => (d.name + "'s mouth", d.MoveToTransform!.position)));
        // The turtle's legs are what the child takes.
        var legs = EngineObject.FindObjectsOfType<GrabJoint>(true).Select(j => (j.name, j.grabPos!.position)).ToList();
        targets.AddRange(legs);
        // The loop over targets would pass on an empty list, so a scene in which none of the
        // listed types is found must fail here.
        Assert.NotEmpty(targets);
        // These two scenes must also yield tools; for the others the tool loop may have nothing to
        // go through.
        if (scene is "_Heal_Cat" or "_Heal_Spider") Assert.NotEmpty(tools);
        // The jar, where every flea goes: wholly on screen, clear of the home button.
        foreach (var jar in EngineObject.FindObjectsOfType<Burken>())
        {
            var at = new Vector2(jar.OnScreenPos.X, jar.OnScreenPos.Y);
            // The size is used as the reach from the centre on each axis, so the two corners
            // tested are the centre minus and plus this.
            var half = new Vector2(jar.OnScreenSize.X, jar.OnScreenSize.Y);
            Assert.True(run.OnScreen(at - half) && run.OnScreen(at + half), $"the jar at {at} ± {half} leaves the screen");
        }
        // The 5 % margin applies at every edge: on a screen 1920 wide, x must lie between 96 and
        // 1824.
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
                // The bounds are those of the tool where it is now. Adding the way from there to
                // its rest tests the picture at rest without moving the tool: with the tool at x 1
                // and its rest at x 3, a left edge at 0.5 is tested at 2.5. A tool without a
                // marker has a shift of zero.
                var shift = rest - tool.transform.position;
                Assert.True(run.OnScreen(Screen(b.min + shift)) && run.OnScreen(Screen(b.max + shift)), $"{what}'s {r.name} leaves the screen at rest");
            }
            // Converts the pick radius from world units to pixels by projecting a second point
            // that far to the right of the rest.
            var pick = Screen(rest + new Vector3(tool.sizeToPick, 0, 0)).X - Screen(rest).X;
            // The button must lie outside the pick radius by a further 8 % of the screen's height,
            // 86.4 pixels at 1080, so that a finger aiming for one doesn't take the other.
            Assert.True(Vector2.Distance(Screen(rest), homeAt) > pick + 0.08f * height, $"{what} rests under the home button");
        }
    }

    /// <summary>The steps each treatment counts at its start: a treatment of the build list missing here fails, named.</summary>
    internal static readonly Dictionary<string, int> Steps = new()
    {
        ["_Heal_Cat"] = 3,
        ["_Heal_Spider"] = 8,
        ["_Heal_Dog"] = 3,
        ["_Heal_Snigel"] = 3,
        ["_Heal_Marsvin"] = 5,
        ["_Heal_Undulat"] = 5,
        ["_Heal_Worm"] = Heal_Worm.stepsToComplete,
        ["_Heal_Kanin"] = 3,
        ["_Heal_Duva"] = 2,
        ["_Heal_Kanarie"] = 2,
        ["_Heal_Grodilainen"] = 8,
        ["_Heal_Mus"] = 6,
        ["_Heal_Snakey"] = 5,
        ["_Heal_Turtle"] = 2,
        ["_Heal_Leguan"] = 4,
    };

    /// <summary>The treatment scenes of a content folder's build list (the game's when null) with no step count in <see cref="Steps"/>.</summary>
    internal static string? Uncounted(string? content = null) =>
        AnimalBook.Missing($"step count in {nameof(SceneTests)}.{nameof(Steps)}", TestContent.Animals(content).Select(a => GUI_Controller.HealScenePrefix + a), Steps.Keys);

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_controller_finds_its_steps(string scene)
    {
        Assert.True(Steps.TryGetValue(scene, out var steps), $"no step count known for {scene}: add it to {nameof(SceneTests)}.{nameof(Steps)}");
        using var run = new ClinicRun(scene);
        run.Step(2);
        switch (scene)
        {
            case "_Heal_Cat":
                Assert.Equal(steps, EngineObject.FindObjectOfType<Cotton>()!.AmountOfDirt);
                Assert.False(EngineObject.FindObjectOfType<FlaskNew>(true)!.gameObject.activeSelf);
                Assert.False(EngineObject.FindObjectOfType<DragDropObject>(true)!.gameObject.activeSelf);
                break;
            case "_Heal_Spider":
                Assert.Equal(steps, EngineObject.FindObjectOfType<Heal_Spider>()!.eyesAmount);
                break;
            case "_Heal_Dog":
                // The fleas come in waves, the first a second and a half in.
                var dog = EngineObject.FindObjectOfType<Heal_Dog>()!;
                Assert.Equal(steps, dog.Waves);
                Assert.Equal(0, dog.wave);
                break;
            case "_Heal_Snigel":
                var snail = EngineObject.FindObjectOfType<Heal_Snigel>()!;
                Assert.Equal(steps, snail.snailworms);
                Assert.Equal(steps, snail.Worms.Count);
                break;
            case "_Heal_Kanarie":
                // The ice bag first; the band-aid is rubbed on once the bump is iced.
                var canary = EngineObject.FindObjectOfType<Heal_Kanarie>()!;
                Assert.Equal(steps, new Component?[] { canary.IceBag, canary.BandAid }.Count(t => t != null));
                Assert.False(canary.IceDone);
                Assert.False(canary.BandAid!.gameObject.activeInHierarchy);
                break;
            case "_Heal_Duva":
                Assert.Equal(steps, EngineObject.FindObjectOfType<Heal_Duva>()!.bonesAmount);
                Assert.False(EngineObject.FindObjectOfType<ScrubObject>(true)!.gameObject.activeSelf);
                break;
            case "_Heal_Kanin":
                Assert.Equal(steps, EngineObject.FindObjectOfType<Heal_Kanin>()!.patchesAmount);
                break;
            case "_Heal_Marsvin":
                // The brush counts the bits once the paste has brought it in.
                Assert.Equal(steps, EngineObject.FindObjectsOfType<JunkBetweenTeeth>().Count);
                Assert.False(EngineObject.FindObjectOfType<Toothbrush>(true)!.gameObject.activeSelf);
                break;
            case "_Heal_Undulat":
                var bird = EngineObject.FindObjectOfType<Heal_Undulat>()!;
                Assert.Equal(steps, bird.stepsToFinish);
                Assert.Equal(steps, bird.BigGumParts.Count);
                Assert.Equal(steps, bird.birdHeighOffsets.Count);
                Assert.Equal(steps, bird.Chirps.Count);
                // Only the biggest piece of gum shows at the start.
                Assert.Equal(new[] { false, false, false, false, true }, bird.BigGumParts.Select(p => p.activeSelf));
                break;
            case "_Heal_Worm":
                var worm = EngineObject.FindObjectOfType<Heal_Worm>()!;
                Assert.Equal(steps, worm.Open.Count);
                Assert.Equal(0, worm.KnotFrame);
                break;
            case "_Heal_Grodilainen":
                // Every spot fits on the screen, so none removed itself; the tube is tied to the frog.
                Assert.Equal(steps, EngineObject.FindObjectsOfType<FrogSpot>().Count);
                Assert.Same(EngineObject.FindObjectOfType<Heal_Grodilainen>(), Heal_Grodilainen.grodilainen);
                break;
            case "_Heal_Mus":
                Assert.Equal(steps, EngineObject.FindObjectOfType<Heal_Mus>()!.BubblesLeft);
                break;
            case "_Heal_Snakey":
                Assert.Equal(steps, EngineObject.FindObjectOfType<Heal_Snakey>()!.PiecesToCrack);
                break;
            case "_Heal_Turtle":
                // Every leg handle knows the turtle and lets go when it is done.
                var legs = EngineObject.FindObjectsOfType<GrabJoint>();
                Assert.Equal(steps, legs.Count);
                var turtle = EngineObject.FindObjectOfType<Heal_Turtle>()!;
                Assert.All(legs, j => Assert.Same(turtle, j.MyRagdollTurtle));
                Assert.All(legs, j => Assert.Equal(2, j.MyFeetObjects.Count(f => f.RootTransform != null && f.EndTransform != null && f.FootAnim != null)));
                break;
            case "_Heal_Leguan":
                Assert.Equal(steps, EngineObject.FindObjectOfType<Heal_Leguan>()!.fliesAmount);
                break;
            default:
                Assert.Fail($"no check of the steps {scene} counts: add a case here");
                break;
        }
    }
}
