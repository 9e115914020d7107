using Clinic.Game.Flow;
using Clinic.Game.Input;
using Clinic.Game.Presentation;

namespace Clinic.Game.Treatments;

/// <summary>
/// What every treatment controller does the same way. Mood loops are routines started and
/// stopped by name; finales are started directly and run to their end. Every finale first
/// blocks all input (the scene switch frees it again) and ends in the feeding scene behind the
/// star curtain.
/// </summary>
public static class TreatmentScene
{
    /// <summary>No touch reaches any object from now on; the next scene switch clears it.</summary>
    public static void BlockInput() => VirtualTouch.inputBusy = true;

    /// <summary>On to feeding, behind the star curtain and its jingle.</summary>
    public static void SwitchToFeeding() =>
        GUI_Controller.SwitchScene(GUI_Controller.FeedingScene, GUI_Controller.TransitionType.Stars, false, false);

    /// <summary>Plays a named animation from its first frame, forward, on each part that is there.</summary>
    public static void Play(string animation, params SpriteAnimsHelper?[] parts)
    {
        foreach (var p in parts)
            if (p != null) p!.Play(animation, -1, false);
    }

    /// <summary>Seconds of the animation the part is set to now; 0 without a part.</summary>
    public static float Length(SpriteAnimsHelper? part) => part != null ? part!.GetLengthSeconds("") : 0f;
}
