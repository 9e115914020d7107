/*
 * Loads real treatment scenes through `ClinicRun` and checks the hint data they carry, where a
 * wrong name would otherwise leave a step without its hand, ring or glow. The first two tests run
 * a scene briefly and inspect its steps. The last plays the flea hunt by touch, following the hint
 * from one flea to the next.
 */
using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Bugs;
using Clinic.Game.Presentation;
using Clinic.TestKit;

namespace Clinic.Treatments.Tests;

/// <summary>The hint as the scenes list it: the gesture, the place and the drawn part each step names are read as written.</summary>
public class NextStepHintSceneTests
{
    /// <summary>
    /// Each row gives the scene, the step's index from zero, its gesture, and whether the step sets
    /// `Shown` and `At`. Reordering the steps in a scene breaks its rows here.
    /// </summary>
    [Theory]
    [InlineData("_Heal_Undulat", 0, HintGesture.Pull, false, false)]
    [InlineData("_Heal_Worm", 0, HintGesture.Pull, true, false)]
    [InlineData("_Heal_Duva", 2, HintGesture.Rub, false, true)]
    [InlineData("_Heal_Kanarie", 1, HintGesture.Rub, false, true)]
    [InlineData("_Heal_Turtle", 0, HintGesture.Pull, true, true)]
    [InlineData("_Heal_Turtle", 1, HintGesture.Pull, true, true)]
    [InlineData("_Heal_Snigel", 2, HintGesture.Drag, true, false)]
    public void A_scene_loads_the_gesture_and_the_parts_its_steps_name(string scene, int step, HintGesture gesture, bool shown, bool at)
    {
        using var run = new ClinicRun(scene);
        run.Seconds(1);
        Assert.Empty(run.Errors);
        var hint = EngineObject.FindObjectOfType<NextStepHint>()!;
        var s = hint.Steps[step];
        Assert.NotNull(s.Tool);
        Assert.Equal(gesture, s.gesture);
        Assert.Equal(shown, s.Shown != null);
        Assert.Equal(at, s.At != null);
        // A drag is exempt; a rub or pull needs both a length and a direction, or its hand would
        // have no line to move along.
        if (gesture != HintGesture.Drag) Assert.True(s.reach > 0 && s.direction != Vector2.Zero, "a gesture with nowhere to go");
        Assert.NotNull(hint.HandRenderer!.sprite);
        Assert.Equal(NextStepHint.HandPicture, hint.HandRenderer.sprite!.name);
    }

    [Theory]
    [MemberData(nameof(SceneTests.Scenes), MemberType = typeof(SceneTests))]
    public void Every_treatment_of_the_build_list_has_a_hint_whose_every_step_names_what_it_shows(string scene)
    {
        using var run = new ClinicRun(scene);
        run.Step(2);
        AnimalBook.Require(AnimalBook.HintFault(scene));
    }

    [Fact]
    public void In_the_flea_hunt_the_hint_glows_under_a_flea_to_catch_and_rings_the_jar_until_that_flea_is_in()
    {
        using var run = new ClinicRun("_Heal_Dog");
        run.Until(() => run.Objects("Bug").Count > 0, 4, "the first fleas");
        var hint = EngineObject.FindObjectOfType<NextStepHint>()!;
        run.Until(() => hint.HaloShown, 2, "the hint's glow");
        var flea = hint.CurrentTool!.GetComponent<Bug>();
        Assert.NotNull(flea);
        Assert.Equal("Jar", hint.MarkedTarget!.name);
        // The glow goes with the flea as it hops about.
        run.Seconds(3);
        Assert.Same(flea!.gameObject, hint.CurrentTool);
        // The flea moves by itself, so matching x to three decimals shows that the glow is
        // following it and was not just placed once.
        Assert.Equal(flea.transform.position.X, hint.HaloRenderer!.transform.position.X, 3);

        // Caught, it needs no glow; in the jar, the hint moves on to another flea.
        run.Down(Body(run, flea));
        Assert.True(flea.IsHeld);
        run.Step(2);
        Assert.False(hint.HaloShown);
        var jar = run.Find("Jar")!.Screen;
        // The flea's place on the screen is worked out afresh, since it has been lifted since the
        // touch.
        run.MoveTo(Body(run, flea), jar, 30);
        run.Up(jar);
        // Null is ruled out as well, as the hint may have no tool for a moment between two fleas.
        run.Until(() => hint.CurrentTool != null && hint.CurrentTool != flea.gameObject, 3, "the hint on another flea");
        Assert.NotNull(hint.CurrentTool!.GetComponent<Bug>());
        Assert.Empty(run.Errors);
    }

    /// <summary>
    /// Touches are given in screen pixels, so the world point is projected by the main camera. It
    /// lies half a unit above the flea's transform.
    /// </summary>
    static Vector2 Body(ClinicRun run, Bug flea)
    {
        var s = Camera.main!.WorldToScreenPoint(flea.transform.position + new Vector3(0, 0.5f, 0));
        return new Vector2(s.X, s.Y);
    }
}
