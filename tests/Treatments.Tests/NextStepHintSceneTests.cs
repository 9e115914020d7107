using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Presentation;

namespace Clinic.Treatments.Tests;

/// <summary>The hint as the scenes list it: the gesture, the place and the drawn part each step names are read as written.</summary>
public class NextStepHintSceneTests
{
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
        if (gesture != HintGesture.Drag) Assert.True(s.reach > 0 && s.direction != Vector2.Zero, "a gesture with nowhere to go");
        Assert.NotNull(hint.HandRenderer!.sprite);
        Assert.Equal(NextStepHint.HandPicture, hint.HandRenderer.sprite!.name);
    }
}
