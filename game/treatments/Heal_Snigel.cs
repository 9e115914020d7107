using System.Collections;
using Clinic.Engine;
using Clinic.Game.Presentation;
using Clinic.Game.Snail;

namespace Clinic.Game.Treatments;

/// <summary>
/// The snail's treatment: drag every little worm out of its shell to its goal. The last worm
/// home ends the scene a few seconds later, while the worms crawl off.
/// </summary>
public class Heal_Snigel : Behaviour
{
    /// <summary>Not driven here; the scene animates it.</summary>
    public SpriteAnimsHelper? LabyrinthAnim;
    /// <summary>The snail itself: glad for a moment at each worm home ("Glad"), happy at the end ("Happy"); back to "Idle" between.</summary>
    public SpriteAnimsHelper? SnailAnim;
    public AudioClip? HappySound;
    /// <summary>Worms still to bring home.</summary>
    public int snailworms;

    readonly List<Snailworm> worms = new();
    bool finished;

    public bool Finished => finished;
    public IReadOnlyList<Snailworm> Worms => worms;

    protected override void Start()
    {
        foreach (var worm in FindObjectsOfType<Snailworm>())
        {
            worm.CorrectCallback += WormsCorrect;
            worms.Add(worm);
        }
        snailworms = worms.Count;
    }

    public void WormsCorrect(float waitDelay)
    {
        var before = snailworms--;
        if (before == 1)
        {
            StartRoutine(FinishSnail(waitDelay));
            return;
        }
        StopRoutine(nameof(GladThenIdle));
        StartRoutine(nameof(GladThenIdle));
    }

    IEnumerator GladThenIdle()
    {
        if (SnailAnim == null) yield break;
        TreatmentScene.Play("Glad", SnailAnim);
        yield return Wait.Seconds(TreatmentScene.Length(SnailAnim));
        TreatmentScene.Play("Idle", SnailAnim);
    }

    IEnumerator FinishSnail(float waitDelay)
    {
        finished = true;
        TreatmentScene.BlockInput();
        StopRoutine(nameof(GladThenIdle));
        TreatmentScene.Play("Happy", SnailAnim);
        TreatmentScene.Celebrate(SnailAnim, 1.2f);
        var audio = GetComponent<AudioSource>();
        if (audio != null && HappySound != null)
        {
            audio!.clip = HappySound;
            audio.PlayDelayed(0.2f);
        }
        yield return Wait.Seconds(waitDelay + 3f);
        TreatmentScene.SwitchToFeeding();
    }
}
