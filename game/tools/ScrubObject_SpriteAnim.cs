using System.Collections;
using Clinic.Engine;
using Clinic.Game.Input;
using Clinic.Game.Presentation;

namespace Clinic.Game.Tools;

/// <summary>
/// A rubbed-on tool whose travel drives a frame animation (the canary's band-aid): "Start" plays
/// once the intro piece has arrived, then every unit of travel shows one more frame of "Full".
/// Halfway through it raises <see cref="HalfwayCallback"/>, once. Touched before it is ready (while
/// it flies in or unrolls) it gives a small shake and a soft sound.
/// </summary>
public class ScrubObject_SpriteAnim : ScrubObject
{
    public delegate void Halfway(float waitTime);

    public event Halfway? HalfwayCallback;

    SpriteAnimsHelper? MySpriteAnim;
    int frames;
    int startFrame;
    /// <summary>
    /// Keeps the fraction between moves: three moves of 0.4 add up to 1.2, which shows frame 1.
    /// </summary>
    float currentFrame;
    bool wentHalfWay;

    public int Frames => frames;
    public float CurrentFrame => currentFrame;
    public bool WentHalfWay => wentHalfWay;
    public SpriteAnimsHelper? SpriteAnim => MySpriteAnim;

    protected override void Start()
    {
        base.Start();
        MySpriteAnim = GetComponentInChildren<SpriteAnimsHelper>(true);
        if (MySpriteAnim != null) MySpriteAnim!.gameObject.SetActive(false);
    }

    protected override void ObjectMovedIn()
    {
        if (MySpriteAnim == null) return;
        var anim = MySpriteAnim!;
        anim.gameObject.SetActive(true);
        anim.Play("Start", -1, false);
        busy = true;
        StartRoutine(Init(anim.GetLengthSeconds("Start")));
    }

    IEnumerator Init(float waitTime)
    {
        yield return Wait.Seconds(waitTime);
        var anim = MySpriteAnim!;
        anim.SetAnimation("Full", false, false);
        frames = anim.GetLengthFrames("Full");
        startFrame = anim.GetCurrentFrame();
        // Cleared last, because while frames is still 0 a MoveIt call would report completion at
        // once.
        busy = false;
    }

    /// <summary>What is seen of it: the piece flying in, then the band-aid unrolling.</summary>
    protected override Transform? AnswerShown =>
        InObject != null && InObject!.activeInHierarchy ? InObject!.transform
        : MySpriteAnim != null && MySpriteAnim!.gameObject.activeInHierarchy ? MySpriteAnim!.transform : transform;

    public override bool MoveIt(VTouch touch)
    {
        base.MoveIt(touch);
        currentFrame += moveDist;
        var n = (int)currentFrame;
        if (n < frames)
        {
            MySpriteAnim?.SetFrame(startFrame + n);
            // Integer half: 9 frames trigger at n = 4. The flag is set only when someone is
            // subscribed, so a later subscriber is still called on the next move short of the end.
            if (!wentHalfWay && n >= frames / 2 && HalfwayCallback is not null)
            {
                wentHalfWay = true;
                HalfwayCallback(0);
            }
            return false;
        }
        MySpriteAnim?.SetFrame(startFrame + frames);
        wentAllTheWay = true;
        return true;
    }
}
