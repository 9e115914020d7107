using System.Collections;
using Clinic.Engine;
using Clinic.Game.Flow;
using Clinic.Game.Input;

namespace Clinic.Game.Tools;

/// <summary>
/// A tool rubbed on by finger travel, such as a bandage being wound on: the child rubs anywhere
/// on the screen and the treatment animation advances with the distance the finger moves (not
/// with time, not with where the finger is). The tool never follows the finger. Once the
/// animation has gone all the way, lifting the finger raises <see cref="CorrectCallback"/>.
/// An intro piece (<see cref="InObject"/>) may fly in first; the animation then takes its place.
/// The variants say what the travel drives.
/// </summary>
public class ScrubObject : TreatmentTool
{
    public delegate void Correct(float waitTime);

    /// <summary>Flies to <see cref="TreatmentTool.InTransform"/>, is then removed and the animation takes its place.</summary>
    public GameObject? InObject;
    /// <summary>Scales finger travel into progress.</summary>
    public float scrubMultiplier = 1f;
    public AudioClip? InAudioClip;
    public AudioClip? FinishAudioClip;
    public AudioClip? CancelAudioClip;
    /// <summary>The looping rubbing sound; the tool only moves its volume and pitch.</summary>
    public AudioSource? ScrubSource;
    public float ScrubVolumeMultiplier = 1f;
    public float ScrubPitchMultiplier = 1f;
    /// <summary>How fast the rubbing sound's volume and pitch follow their targets, per second.</summary>
    public float ScrubSourceChangeSpeed = 1f;
    public float inAudioDelay;
    /// <summary>The wait reported with <see cref="CorrectCallback"/>.</summary>
    public float finishDelay = 1f;

    public event Correct? CorrectCallback;

    /// <summary>The animation has reached its end.</summary>
    protected bool wentAllTheWay;
    /// <summary>Progress of the last touch sample.</summary>
    protected float moveDist;

    AudioSource? MyAudio;
    System.Numerics.Vector3 prevTouchPos;

    /// <summary>The tool's own sounds' source.</summary>
    protected AudioSource? Audio => MyAudio;
    float targetVolume;
    float targetPitch;

    public bool WentAllTheWay => wentAllTheWay;
    public float TargetVolume => targetVolume;
    public float TargetPitch => targetPitch;

    public ScrubObject() => inTime = 1.5f;

    protected override void Start()
    {
        base.Start();
        // Any touch that begins anywhere on the screen rubs.
        TouchPosTest = null;
        TouchDepthTest = null;
        MyAudio = GetComponentInChildren<AudioSource>();
        if (MyAudio == null)
        {
            MyAudio = gameObject.AddComponent<AudioSource>();
            MyAudio.playOnAwake = false;
        }
        PlayClip(MyAudio, InAudioClip, delay: inAudioDelay);
        if (InObject != null) StartRoutine(ObjInObject());
        else StartRoutine(StartWithoutIntro());
    }

    /// <summary>Without an intro piece the animation's own start runs at once (after the variant's first frame), so the tool still needs rubbing.</summary>
    IEnumerator StartWithoutIntro()
    {
        yield return null;
        ObjectMovedIn();
    }

    /// <summary>The intro piece flies in; it then makes way for the animation.</summary>
    IEnumerator ObjInObject()
    {
        busy = true;
        var piece = InObject!;
        var marker = InTransform;
        yield return EasedMove(piece.transform, () => marker != null ? PoseOf(marker!) : (piece.transform.position, piece.transform.rotation),
            inTime, ToolCurve.EaseOut, () =>
            {
                busy = false;
                Destroy(piece);
                ObjectMovedIn();
            });
    }

    /// <summary>Called once the intro piece has arrived.</summary>
    protected virtual void ObjectMovedIn() { }

    protected override void Update()
    {
        if (ScrubSource == null) return;
        var step = ScrubSourceChangeSpeed * Time.deltaTime;
        var src = ScrubSource!;
        src.pitch = Mathx.MoveTowards(src.pitch, targetPitch, step);
        src.volume = Mathx.MoveTowards(src.volume, targetVolume, step);
    }

    public override void OnTouchBegin(VTouch touch)
    {
        if (busy)
        {
            // Still on its way in: told to wait. Done: nothing more to do with it.
            if (!wentAllTheWay) AnswerNotReady();
            return;
        }
        BeginRub(touch, touch.position);
    }

    void BeginRub(VTouch touch, System.Numerics.Vector3 from)
    {
        isPicked = true;
        prevTouchPos = from;
        PlayPickSound(MyAudio);
    }

    public override void OnTouchMove(VTouch touch)
    {
        if (busy) return;
        // A finger that came down while the tool was on its way in rubs from where it is once the tool is ready.
        if (!isPicked) BeginRub(touch, touch.position - new System.Numerics.Vector3(touch.deltaPosition, 0));
        MoveIt(touch);
    }

    public override void OnTouchFinish(VTouch touch)
    {
        if (busy || !isPicked) return;
        isPicked = false;
        if (MoveIt(touch)) FinishThis();
        else PlayClip(MyAudio, CancelAudioClip);
        targetVolume = 0;
        targetPitch = 0;
    }

    /// <summary>One touch sample: the finger's travel since the last one, in inches, becomes progress. True once the animation has gone all the way.</summary>
    public virtual bool MoveIt(VTouch touch)
    {
        var p = touch.position;
        moveDist = System.Numerics.Vector2.Distance(new(p.X, p.Y), new(prevTouchPos.X, prevTouchPos.Y)) * scrubMultiplier * Game_Controller.RubProgressPerPixel();
        prevTouchPos = p;
        if (wentAllTheWay)
        {
            targetVolume = 0;
            targetPitch = 0;
        }
        else
        {
            // Crossed over on purpose: the volume follows the pitch setting and the pitch the volume one.
            targetVolume = ScrubPitchMultiplier * moveDist;
            targetPitch = ScrubVolumeMultiplier * moveDist;
        }
        return false;
    }

    /// <summary>Done: from now on the tool ignores every touch; the controller hears it after <see cref="finishDelay"/>.</summary>
    public void FinishThis()
    {
        busy = true;
        if (ScrubSource != null)
        {
            targetVolume = 0;
            targetPitch = 0;
            ScrubSource!.volume = 0;
        }
        PlayClip(MyAudio, FinishAudioClip);
        CorrectCallback?.Invoke(finishDelay);
    }
}
