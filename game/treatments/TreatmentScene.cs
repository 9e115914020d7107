using System.Numerics;
using Clinic.Engine;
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

    /// <summary>
    /// On to feeding, behind the star curtain and its jingle; while the healed animal's
    /// celebration is younger than <see cref="Celebration.JoySeconds"/>, once it is that old.
    /// </summary>
    public static void SwitchToFeeding()
    {
        static void Go() => GUI_Controller.SwitchScene(GUI_Controller.FeedingScene, GUI_Controller.TransitionType.Stars, false, false);
        if (Celebration.Current is { } c && c != null && c.Age < Celebration.JoySeconds) c.AfterJoy(Go);
        else Go();
    }

    /// <summary>The healed animal's celebration at a world point (stars, sparkles and, unless it has its own, hearts), with its "ta-da".</summary>
    public static Celebration? Celebrate(Vector3 at, float size = 1f, bool hearts = true) => Celebration.At(at, size, hearts);

    /// <summary>The same, over a part of the animal (the middle of what it draws, its face say); at the middle of the screen without one.</summary>
    public static Celebration? Celebrate(Component? over, float size = 1f, bool hearts = true) =>
        Celebrate(over != null ? DrawnCentre(over!.gameObject) : Vector3.Zero, size, hearts);

    /// <summary>The middle of what an object and its children draw now; its position when it draws nothing.</summary>
    public static Vector3 DrawnCentre(GameObject go)
    {
        Bounds? all = null;
        foreach (var r in go.GetComponentsInChildren<Renderer>())
        {
            if (!r.enabled || r is ParticleSystemRenderer) continue;
            var b = r.bounds;
            if (all is { } a)
            {
                a.Encapsulate(b.min);
                a.Encapsulate(b.max);
                all = a;
            }
            else all = b;
        }
        return all?.center ?? go.transform.position;
    }

    /// <summary>Plays a clip once on a source, over what it plays already, when both are there.</summary>
    public static void PlaySound(AudioSource? source, AudioClip? clip)
    {
        if (source != null && clip != null) source!.PlayOneShot(clip);
    }

    /// <summary>Plays a named animation from its first frame, forward, on each part that is there.</summary>
    public static void Play(string animation, params SpriteAnimsHelper?[] parts)
    {
        foreach (var p in parts)
            if (p != null) p!.Play(animation, -1, false);
    }

    /// <summary>Seconds of the animation the part is set to now; 0 without a part.</summary>
    public static float Length(SpriteAnimsHelper? part) => part != null ? part!.GetLengthSeconds("") : 0f;
}
