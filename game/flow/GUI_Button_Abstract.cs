/*
 * Turns touches on a screen button into a notification that subclasses act on by overriding
 * NotifyTouchFinish. OnTouchBegin gives the press feedback, and OnTouchFinish checks where the
 * finger was lifted, then notifies at once or through DeferredNotify. Both handlers do nothing
 * until activateDelay has passed or while busy is set. Awake has to run before OnEnable, because
 * it registers the clips that are later played by name.
 */
using System.Collections;
using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Input;

namespace Clinic.Game.Flow;

/// <summary>
/// A screen button: press and release animations and sounds, a release that counts only with
/// the finger still on the button, a start-up delay, and a notification to the concrete button,
/// by default once the release animation has had time to play.
/// </summary>
public abstract class GUI_Button_Abstract : GUI_Element
{
    /// <summary>The screen's buttons as drawn (centre and radius, pixels), a little larger for their bounce.</summary>
    public static List<(System.Numerics.Vector2 at, float radius)> OnScreenCircles()
    {
        var circles = new List<(System.Numerics.Vector2, float)>();
        // Buttons without a drawn width are left out. An OnScreenSize.X of 80 gives a radius of
        // 92.
        foreach (var b in FindObjectsOfType<GUI_Button_Abstract>())
            if (b.OnScreenSize.X > 0) circles.Add((new System.Numerics.Vector2(b.OnScreenPos.X, b.OnScreenPos.Y), 1.15f * b.OnScreenSize.X));
        return circles;
    }

    public bool DeferNotify = true;
    public float ButtonAnimationCrossfadeTime = 0.15f;
    public AudioClip? AppearSound;
    public AudioClip? TouchSound;
    public AudioClip? ReleaseSound;
    public Animation? MyAnimationComponent;
    public AnimationClip? ButtonAppearClip;
    public AnimationClip? ButtonIdleClip;
    public AnimationClip? TouchBeginClip;
    public AnimationClip? TouchFinishClip;
    public AnimationClip? TouchCancelClip;
    public float activateDelay;

    protected bool busy;
    protected AudioSource? MyAudio;

    public bool Busy => busy;

    protected override void Awake()
    {
        // Turns the delay in seconds into a point in time: a delay of 0.5 on a button that wakes
        // at 12 s gives 12.5, which Ready compares with Time.time.
        activateDelay += Time.time;
        var anim = MyAnimationComponent;
        if (anim == null) anim = GetComponentInChildren<Animation>(true);
        if (anim == null) anim = gameObject.AddComponent<Animation>();
        MyAnimationComponent = anim;
        anim!.playAutomatically = false;
        // ToList takes a copy, since removing clips while walking the component itself would
        // disturb the loop.
        foreach (var s in anim.ToList()) anim.RemoveClip(s.name);
        anim.clip = null;
        // Each clip is added under its own name, the key that Play, CrossFade and the state lookup
        // use; unset clips are skipped.
        foreach (var c in new[] { ButtonAppearClip, ButtonIdleClip, TouchBeginClip, TouchFinishClip, TouchCancelClip })
            if (c is not null) anim.AddClip(c, c.name);
        MyAudio = GetComponent<AudioSource>();
        if (MyAudio == null) MyAudio = gameObject.AddComponent<AudioSource>();
        MyAudio!.playOnAwake = false;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        var anim = MyAnimationComponent;
        if (anim != null && ButtonAppearClip is not null)
        {
            anim!.Play(ButtonAppearClip.name);
            if (ButtonIdleClip is not null) anim.PlayQueued(ButtonIdleClip.name);
        }
        else if (anim != null && TouchCancelClip is not null)
        {
            // The rest pose is the end of the cancel animation.
            var rest = anim![TouchCancelClip.name];
            if (rest is not null)
            {
                // The state has to be enabled for its pose to be applied, and a normalized time of
                // 1 is the clip's end whatever its length.
                rest.enabled = true;
                rest.normalizedTime = 1;
            }
        }
        PlaySound(AppearSound);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // A button disabled during the wait does not notify afterwards.
        StopRoutine(nameof(DeferredNotify));
    }

    bool Ready => !busy && Time.time > activateDelay;

    public override void OnTouchBegin(VTouch touch)
    {
        if (!Ready) return;
        CrossFadeTo(TouchBeginClip);
        NotifyTouchBegin();
        PlaySound(TouchSound);
    }

    public override void OnTouchFinish(VTouch touch)
    {
        if (!Ready) return;
        bool onButton;
        // Rectangular buttons use the box test; round ones compare squared distances, so no root
        // is needed and the exact edge still counts.
        if (rectCollider) onButton = BoxTest(touch);
        else onButton = Vector3.DistanceSquared(new Vector3(touch.position.X, touch.position.Y, 0), onScreenPos) <= onScreenRadiusSqr;
        // A finger that slid off cancels the press; busy stays false, so the button can be pressed
        // again straight away.
        if (!onButton)
        {
            CrossFadeTo(TouchCancelClip);
            return;
        }
        // Set before either way of notifying, so another release cannot notify again meanwhile.
        busy = true;
        // Waiting makes sense only with a release animation to show; without the component or the
        // clip the notification goes out at once.
        if (DeferNotify && MyAnimationComponent != null && TouchFinishClip is not null)
        {
            CrossFadeTo(TouchFinishClip);
            StartRoutine(nameof(DeferredNotify), ButtonAnimationCrossfadeTime);
        }
        else
        {
            NotifyTouchFinish();
        }
        if (ReleaseSound is not null) PlaySound(ReleaseSound);
    }

    /// <summary>Waits for the release animation's cross-fade, then notifies the concrete button.</summary>
    IEnumerator DeferredNotify(float waitTime)
    {
        yield return Wait.Seconds(waitTime);
        // The subclass runs with busy still set; the button accepts touches again only after it
        // returns.
        NotifyTouchFinish();
        busy = false;
    }

    public override void UpdateScreenPosFromWorld()
    {
        if (GUIcam == null) return;
        // Follows the animated object, which may be a child, so the touch area moves with the
        // picture and not with this object.
        var from = MyAnimationComponent != null ? MyAnimationComponent!.transform.position : transform.position;
        onScreenPos = GUIcam!.WorldToScreenPoint(from + inWorldOffset);
        TestPos = new Vector2(onScreenPos.X, onScreenPos.Y);
    }

    /// <summary>A release on the button counted.</summary>
    public virtual void NotifyTouchFinish() { }

    public virtual void NotifyTouchBegin() { }

    void CrossFadeTo(AnimationClip? c)
    {
        if (MyAnimationComponent != null && c is not null) MyAnimationComponent!.CrossFade(c.name, ButtonAnimationCrossfadeTime);
    }

    protected void PlaySound(AudioClip? sound)
    {
        if (MyAudio == null || sound is null) return;
        // One source serves all the button's sounds, so a new sound replaces the one still
        // playing.
        MyAudio!.clip = sound;
        MyAudio.Play();
    }
}
