using System.Collections;
using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Flow;
using Clinic.Game.Input;
using Clinic.Game.Presentation;
using Clinic.Game.Treatments;

namespace Clinic.Game.Bugs;

/// <summary>
/// A flea on the dog's coat. It jumps and runs about on the plane z = 0 between random points
/// kept inside the screen; a finger that lands on it picks it up, and it struggles hanging under
/// the finger. Let go over the jar it flies in and counts once; let go anywhere else it is thrown
/// the way the finger moved and goes on hopping. Every random choice goes through the seeded
/// source, so a run replays the same way. A touch on a flea's body catches it, the nearest one when
/// several are under the finger; a touch that catches none makes only fleas just beside it hop away.
/// </summary>
public class Bug : Touchable_Abstract, IHintTool
{
    public enum JumpStyle { Normal = 0, Finger = 1, Foot = 2 }

    /// <summary>Touch radius, world units (the hit area is a quarter larger still).</summary>
    public float sizeToHit = 2f;
    public List<AudioClip>? JumpSounds;
    public List<AudioClip>? JarSounds;
    public List<AudioClip>? CatchSounds;
    /// <summary>A finger that catches no flea and lands this near (world units) outside this one's hit area scares it away.</summary>
    public float scareDistance = 0.5f;

    /// <summary><see cref="sizeToHit"/> in pixels; also the margin that keeps landings on screen.</summary>
    public int onScreenSize;
    /// <summary>Set once the bug is on its way into the jar.</summary>
    public bool BugDone;

    Vector3 startScale = Vector3.One;
    Quaternion saveQRot = Quaternion.Identity;
    Transform? holder;
    JumpStyle curJumpStyle = JumpStyle.Foot;
    Vector3 prevPos;
    readonly List<Transform> allObjs = new();
    Clinic.Engine.Plane GamePlane = new(new Vector3(0, 0, -1), Vector3.Zero);
    Transform? CamTransform;
    SpriteAnimsHelper? MyAnim;
    AudioSource? MyAudio;
    /// <summary>True while a finger holds the flea.</summary>
    public bool isPicked;
    // Screen point of the finger it is hopping away from, for the next jump only.
    Vector2? fleeFrom;
    // A new finger near by that this flea did not take: it scares it unless another flea took it.
    (int frame, int touch, Vector2 at)? nearMiss;

    bool IHintTool.HintDone => BugDone;
    bool IHintTool.HintHeld => isPicked;

    public bool IsHeld => isPicked;
    public JumpStyle CurrentJumpStyle => curJumpStyle;
    public Vector3 StartScale => startScale;
    /// <summary>The hit radius in pixels.</summary>
    public float HitRadiusPixels => MathF.Sqrt(TestDistSqr);

    protected override void Start()
    {
        base.Start();
        startScale = transform.localScale;
        var cam = Camera.main;
        CamTransform = cam?.transform;
        if (CamTransform != null) transform.rotation = CamTransform!.rotation;
        saveQRot = transform.rotation;
        onScreenSize = (int)Touchable_Abstract.WorldToPixels(new Vector2(sizeToHit, 0)).X;
        var r = 1.25f * onScreenSize;
        TestDistSqr = r * r;
        // No priority test: of the fleas under the finger the nearest takes it (the distance test alone).
        TouchDepthTest = null;
        MyAnim = GetComponentInChildren<SpriteAnimsHelper>(true);
        MyAudio = GetComponentInChildren<AudioSource>(true);
        if (MyAudio == null) Log.Error("No audio for bug");
        CollectObjects(transform);
        curJumpStyle = JumpStyle.Foot;
        StartRoutine(nameof(JumpToNewPos));
    }

    void CollectObjects(Transform t)
    {
        allObjs.Add(t);
        for (var i = 0; i < t.childCount; i++) CollectObjects(t.GetChild(i));
    }

    /// <summary>Measures from just above the feet, where the flea's body is; a bug on its way into the jar takes no touch.</summary>
    public override void MyTouchTest(VTouch touch)
    {
        if (BugDone) return;
        MeasureFrom(transform.position + Up * 0.5f);
        base.MyTouchTest(touch);
    }

    Vector3 Up => CamTransform?.up ?? Vector3.UnitY;
    Vector3 Forward => CamTransform?.forward ?? Vector3.UnitZ;

    /// <summary>After the claims: a new finger close by that did not catch this flea may scare it, once the frame's catches are known.</summary>
    public override void MyTouchFunction(VTouch touch)
    {
        base.MyTouchFunction(touch);
        if (isPicked || BugDone || touch.phase != TouchPhase.Began || MyTouchIndexes is null) return;
        if (Array.IndexOf(MyTouchIndexes, touch.touchIndex) >= 0) return;
        var finger = new Vector2(touch.position.X, touch.position.Y);
        var near = MathF.Sqrt(TestDistSqr) + Touchable_Abstract.WorldToPixels(new Vector2(scareDistance, 0)).X;
        if (Vector2.DistanceSquared(finger, TestPos) <= near * near) nearMiss = (Time.frameCount, touch.touchIndex, finger);
    }

    /// <summary>A near miss scares the flea only when the finger caught no flea at all.</summary>
    protected override void LateUpdate()
    {
        if (nearMiss is not { } miss) return;
        nearMiss = null;
        if (miss.frame != Time.frameCount || isPicked || BugDone) return;
        foreach (var other in FindObjectsOfType<Bug>())
            if (other.isPicked && other.MyTouchIndexes is { } held && Array.IndexOf(held, miss.touch) >= 0) return;
        fleeFrom = miss.at;
        StopRoutine(nameof(JumpToNewPos));
        StopRoutine(nameof(RunToNewPos));
        curJumpStyle = JumpStyle.Normal;
        StartRoutine(nameof(JumpToNewPos));
    }

    // ---------------------------------------------------------------- where to go

    /// <summary>Where the ray from a screen point along the view meets the coat.</summary>
    Vector3 OnPlane(Vector2 screen)
    {
        var cam = Camera.main;
        if (cam == null) return new Vector3(screen, 0);
        var start = cam!.ScreenToWorldPoint(new Vector3(screen, 0));
        return GamePlane.Raycast(new Clinic.Engine.Ray(start, Forward), out var enter) ? start + Forward * enter : start with { Z = 0 };
    }

    /// <summary>
    /// A random point inside the margins: one bug size from the sides and bottom, four from the
    /// top; and not behind the jar, where the child could not see it, nor under a button, where a
    /// finger after the flea would press the button (a few tries, then clear of the buttons).
    /// </summary>
    Vector2 RandomTarget()
    {
        var p = Vector2.Zero;
        var buttons = GUI_Button_Abstract.OnScreenCircles();
        for (var i = 0; i < 8; i++)
        {
            p = new Vector2(
                Rand.Range(onScreenSize, Screen.width - onScreenSize),
                Rand.Range(onScreenSize, Screen.height - 4 * onScreenSize));
            if (!BehindJar(p) && !NearAButton(p, buttons)) break;
        }
        return ClearOfButtons(p, buttons);
    }

    /// <summary>The flea drawn at that point (about two bug sizes across) would touch a button's circle.</summary>
    bool NearAButton(Vector2 p, List<(Vector2 at, float radius)> buttons)
    {
        foreach (var (at, radius) in buttons)
            if (Vector2.Distance(p, at) < radius + 2 * onScreenSize) return true;
        return false;
    }

    /// <summary>A point too near a button goes straight below it, far enough to be clear.</summary>
    Vector2 ClearOfButtons(Vector2 p, List<(Vector2 at, float radius)>? buttons = null)
    {
        buttons ??= GUI_Button_Abstract.OnScreenCircles();
        foreach (var (at, radius) in buttons)
        {
            if (Vector2.Distance(p, at) >= radius + 2 * onScreenSize) continue;
            var dx = p.X - at.X;
            // Straight below the circle's edge at this x, or beside it when below is off the screen.
            var y = at.Y - MathF.Sqrt(MathF.Max(0, (radius + 2 * onScreenSize) * (radius + 2 * onScreenSize) - dx * dx));
            p = y >= onScreenSize ? new Vector2(p.X, (int)MathF.Min(p.Y, y)) : new Vector2((int)(at.X + radius + 2 * onScreenSize), p.Y);
        }
        return p;
    }

    /// <summary>Inside the jar's rectangle grown by a bug size.</summary>
    bool BehindJar(Vector2 screen) =>
        MathF.Abs(screen.X - Burken.BurkOnScreenPos.X) < Burken.BurkOnScreenSize.X + onScreenSize &&
        MathF.Abs(screen.Y - Burken.BurkOnScreenPos.Y) < Burken.BurkOnScreenSize.Y + onScreenSize;

    /// <summary>A landing point that would be behind the jar goes just above it instead.</summary>
    Vector2 ClearOfJar(Vector2 p)
    {
        if (!BehindJar(p)) return p;
        var y = Burken.BurkOnScreenPos.Y + Burken.BurkOnScreenSize.Y + onScreenSize;
        return new Vector2(p.X, (int)Math.Min(y, Math.Max(onScreenSize, Screen.height - 4 * onScreenSize)));
    }

    /// <summary>Away from the finger, about three bug sizes further, kept inside the same margins.</summary>
    Vector2 FleeTarget(Vector2 finger)
    {
        var cam = Camera.main;
        var s = cam != null ? cam!.WorldToScreenPoint(transform.position) : transform.position;
        var here = new Vector2(s.X, s.Y);
        var away = here - finger;
        away = away.LengthSquared() > 1f ? Vector2.Normalize(away) : new Vector2(Rand.value > 0.5f ? 1 : -1, 0);
        var aim = here + away * (3f * onScreenSize + Rand.Range(0f, 2f * onScreenSize));
        // Cornered against a margin: along the edge instead, so it still gets away.
        var x = Math.Clamp(aim.X, onScreenSize, Math.Max(onScreenSize, Screen.width - onScreenSize));
        var y = Math.Clamp(aim.Y, onScreenSize, Math.Max(onScreenSize, Screen.height - 4 * onScreenSize));
        if (Vector2.Distance(new Vector2(x, y), finger) < Vector2.Distance(here, finger) + onScreenSize)
        {
            var side = new Vector2(-away.Y, away.X) * (here.X < Screen.width / 2f ? 1 : -1);
            aim = here + side * 4f * onScreenSize;
            x = Math.Clamp(aim.X, onScreenSize, Math.Max(onScreenSize, Screen.width - onScreenSize));
            y = Math.Clamp(aim.Y, onScreenSize, Math.Max(onScreenSize, Screen.height - 4 * onScreenSize));
        }
        return ClearOfButtons(ClearOfJar(new Vector2((int)x, (int)y)));
    }

    /// <summary>Thrown: ten times the finger's last step away, kept inside the same margins.</summary>
    Vector2 ThrowTarget()
    {
        var cam = Camera.main;
        var aim = transform.position + 10f * ((holder?.position ?? prevPos) - prevPos);
        var s = cam != null ? cam!.WorldToScreenPoint(aim) : aim;
        var x = Math.Clamp(s.X, onScreenSize, Math.Max(onScreenSize, Screen.width - onScreenSize));
        var y = Math.Clamp(s.Y, onScreenSize, Math.Max(onScreenSize, Screen.height - 4 * onScreenSize));
        return ClearOfButtons(ClearOfJar(new Vector2((int)x, (int)y)));
    }

    // ---------------------------------------------------------------- on its own

    IEnumerator JumpToNewPos()
    {
        var style = curJumpStyle;
        PlayAnim("Jump");
        var jumpLength = MyAnim != null ? MyAnim!.GetLengthSeconds("Jump") : 0f;
        StopRoutine(nameof(GoIdle));
        StartRoutine(nameof(GoIdle), jumpLength);
        if (style == JumpStyle.Normal) yield return Wait.Seconds(0.2f * jumpLength);

        var target = style == JumpStyle.Finger ? ThrowTarget() : fleeFrom is { } finger ? FleeTarget(finger) : RandomTarget();
        fleeFrom = null;
        var landing = OnPlane(target);
        var start = transform.position;
        var d = Vector3.Distance(start, landing);
        var duration = Math.Clamp(0.275f * d, 0.3f, 0.8f);
        if (style == JumpStyle.Finger) duration *= 0.5f;
        var h = MathF.Max(1f, d * (style == JumpStyle.Finger ? 0.1f : 0.4f));
        var bulge = style == JumpStyle.Foot ? Vector3.Zero : -2f * Forward;
        if (style == JumpStyle.Normal) Play(Rand.Pick(JumpSounds), 1f);

        var lift = h * Up + bulge;
        var fromScale = transform.localScale;
        var fromRot = transform.rotation;
        var begun = Time.time;
        while (true)
        {
            var t = MathF.Min(1f, (Time.time - begun) / duration);
            transform.position = BugCurve.Bezier(start, start + lift, landing + lift, landing, t);
            transform.localScale = BugCurve.Bezier(fromScale, 1.5f * fromScale, 1.5f * startScale, startScale, t);
            transform.rotation = Quaternion.Slerp(fromRot, saveQRot, t);
            if (t >= 1f) break;
            yield return null;
        }
        yield return Wait.Seconds(Rand.Range(0.5f, 4f));
        StartRoutine(nameof(RunToNewPos));
    }

    IEnumerator GoIdle(float wait)
    {
        yield return Wait.Seconds(wait);
        PlayAnim("Idle");
    }

    IEnumerator RunToNewPos()
    {
        PlayAnim("Walk");
        var target = OnPlane(RandomTarget());
        var start = transform.position;
        var duration = Math.Clamp(0.4f * Vector3.Distance(start, target), 0.5f, 3.5f);
        var begun = Time.time;
        while (true)
        {
            var p = MathF.Min(1f, BugCurve.EaseOut((Time.time - begun) / duration));
            if (p >= 0.9f) break;
            transform.position = start + p * (target - start);
            yield return null;
        }
        PlayAnim("Idle");
        yield return Wait.Seconds(Rand.Range(0, 4));
        if (Rand.value > 0.3f)
        {
            curJumpStyle = JumpStyle.Normal;
            StartRoutine(nameof(JumpToNewPos));
        }
        else
        {
            StartRoutine(nameof(RunToNewPos));
        }
    }

    // ---------------------------------------------------------------- in the finger

    public override void OnTouchBegin(VTouch touch)
    {
        if (BugDone) return;
        isPicked = true;
        prevPos = transform.position;
        FollowFinger(touch, true);
        SetLayer(LayerMask.NameToLayer("PickedObjects"));
        StopRoutine(nameof(JumpToNewPos));
        StopRoutine(nameof(RunToNewPos));
        PlayAnim("Struggle");
        transform.localScale = 1.25f * startScale;
        Play(Rand.Pick(CatchSounds), 1f);
    }

    public override void OnTouchMove(VTouch touch)
    {
        if (isPicked) FollowFinger(touch, true);
    }

    public override void OnTouchHold(VTouch touch)
    {
        if (isPicked) FollowFinger(touch, true);
    }

    public override void OnTouchFinish(VTouch touch)
    {
        if (!isPicked) return;
        FollowFinger(touch, false);
        isPicked = false;
        transform.SetParent(null, true);
        if (Burken.InJar(new Vector2(touch.position.X, touch.position.Y)))
        {
            StartRoutine(nameof(PutBugInJar));
            return;
        }
        SetLayer(0);
        curJumpStyle = JumpStyle.Finger;
        StartRoutine(nameof(JumpToNewPos));
    }

    /// <summary>The bug hangs 1.5 under the finger from an invisible holder that trails the finger and tilts as it swings.</summary>
    void FollowFinger(VTouch touch, bool remember)
    {
        if (holder == null) holder = new GameObject("bugholder").transform;
        var h = holder!;
        h.rotation = saveQRot;
        var cam = Camera.main;
        var target = cam != null
            ? cam!.ScreenToWorldPoint(new Vector3(touch.position.X, touch.position.Y, 0)) + 6.5f * Forward
            : new Vector3(touch.position.X, touch.position.Y, 0);
        if (transform.parent != h)
        {
            h.position = target;
            transform.position = target - 1.5f * Up;
            transform.SetParent(h, true);
        }
        else
        {
            h.position += (target - h.position) * Mathx.Clamp01(25f * Time.deltaTime);
        }
        h.rotation = Mathx.AngleAxis(100f * (prevPos.X - h.position.X), h.forward) * h.rotation;
        if (remember) prevPos = h.position;
    }

    // ---------------------------------------------------------------- into the jar

    IEnumerator PutBugInJar()
    {
        BugDone = true;
        SetLayer(LayerMask.NameToLayer("GUIObjects"));
        var clip = Rand.Pick(JarSounds);
        Play(clip, 0.4f);
        var soundEnds = Time.time + (clip != null ? clip!.length : 0f);
        var cam = Camera.main;
        var end = cam != null ? cam!.ScreenToWorldPoint(new Vector3(Burken.BurkEntrance.X, Burken.BurkEntrance.Y, 7.5f)) : Burken.BurkEntrance;
        var start = transform.position;
        var fromScale = transform.localScale;
        var fromRot = transform.rotation;
        var lift = 2f * Up;
        var t = 0f;
        while (true)
        {
            t = MathF.Min(1f, t + 2.5f * Time.deltaTime);
            transform.position = BugCurve.Bezier(start, start + lift, end + lift, end, t);
            transform.localScale = BugCurve.Bezier(fromScale, 1.5f * fromScale, 0.5f * startScale, startScale, t);
            transform.rotation = Quaternion.Slerp(fromRot, saveQRot, t);
            if (t >= 1f) break;
            yield return null;
        }
        // It stays in sight: the jar keeps a small copy of its picture.
        var picture = MyAnim != null ? MyAnim!.gameObject : GetComponentInChildren<SpriteRenderer>(true)?.gameObject;
        if (Burken.Jar != null && picture != null && picture != gameObject) Burken.Jar!.ShowCaught(picture!);
        if (Burken.BurkAnim != null) Burken.BurkAnim!.CrossFadeQueued("hundBucketShake", 0.1f);
        if (Time.time < soundEnds) yield return Wait.Seconds(soundEnds - Time.time);
        Heal_Dog.BugDone();
        Destroy(gameObject);
    }

    protected override void OnDestroy()
    {
        if (holder != null) Destroy(holder!.gameObject);
        base.OnDestroy();
    }

    // ---------------------------------------------------------------- small things

    void SetLayer(int layer)
    {
        if (layer < 0) return;
        foreach (var t in allObjs)
            if (t != null) t.gameObject.layer = layer;
    }

    void PlayAnim(string name)
    {
        if (MyAnim != null) MyAnim!.Play(name, -1, false);
    }

    void Play(AudioClip? clip, float volume)
    {
        if (MyAudio == null || clip == null) return;
        MyAudio!.clip = clip;
        MyAudio.volume = volume;
        MyAudio.Play();
    }
}
