using System.Collections;
using System.Numerics;
using Clinic.Engine;

namespace Clinic.Game.Tools;

/// <summary>
/// A sore eye healed by eye drops. It looks tired and blinks slowly; while the flask is held it
/// opens wide and its iris follows the flask a little; a drop that lands on it heals it: the
/// redness fades and the eye stays open. Its clips: "OpenToTired", "TiredToOpen", "TiredBlink",
/// "OpenBlink", "Close", "Open". Not a touchable object: the spider's controller drives it.
/// </summary>
public class Eye : Behaviour, Presentation.IHintTarget
{
    public delegate bool Correct();

    /// <summary>How fast the iris moves, per second.</summary>
    public float parallaxSpeed = 7f;
    /// <summary>The share of the flask's offset that the iris follows.</summary>
    public float parallaxMultiplier = 0.01f;
    /// <summary>The farthest the iris moves from rest, world units.</summary>
    public float parallaxMaxDist = 1f;
    /// <summary>The iris colour of a sore eye; it fades to black as the eye heals.</summary>
    public Color NotHealedColor = Color.red;
    /// <summary>Set by the controller: the flask the iris follows.</summary>
    public Transform? FlaskTransform;
    /// <summary>Optional: the sore look over the eye (redness, veins); it fades out with the iris colour.</summary>
    public Renderer? SoreOverlay;

    public event Correct? CorrectCallback;

    static readonly string[] EyeRoutines = { nameof(GoToTired), nameof(TiredBlink), nameof(GoToOpen), nameof(OpenToOpen), nameof(OpenBlink) };

    Clinic.Engine.Animation? MyAnim;
    bool isHealed;
    bool isGrabbed;
    bool busy;
    Transform? IrisTransform;
    // Rest and target of the iris in its parent's space, so it rides along when the head moves.
    Vector3 targPos;
    Vector3 savePos;
    float pmdSqr;
    MeshRenderer? MyMR;
    Mesh? MyMesh;

    public bool IsHealed => isHealed;
    bool Presentation.IHintTarget.HintDone => isHealed;
    public bool IsGrabbed => isGrabbed;
    public bool IsFinished => busy;
    public Transform? Iris => IrisTransform;
    /// <summary>The iris's rest position, world units.</summary>
    public Vector3 IrisRestPosition => IrisTransform != null && IrisTransform!.parent != null ? IrisTransform.parent!.TransformPoint(savePos) : savePos;

    protected override void Start()
    {
        MyMR = GetComponentInChildren<MeshRenderer>();
        if (MyMR != null)
        {
            var filter = MyMR!.GetComponent<MeshFilter>();
            if (filter != null)
            {
                MyMesh = filter!.mesh;
                SetColors(NotHealedColor);
            }
            IrisTransform = MyMR.transform;
            savePos = targPos = IrisTransform.localPosition;
        }
        else Log.Error($"'{name}': an eye needs a mesh renderer for its iris.");
        pmdSqr = parallaxMaxDist * parallaxMaxDist;
        MyAnim = GetComponentInChildren<Clinic.Engine.Animation>();
        StartRoutine(nameof(GoToTired));
    }

    protected override void Update()
    {
        if (IrisTransform == null) return;
        var iris = IrisTransform!;
        var parent = iris.parent;
        if (isGrabbed && FlaskTransform != null)
        {
            // A hundredth of the flask's offset by default, never farther than the limit.
            var rest = parent != null ? parent!.TransformPoint(savePos) : savePos;
            var f = FlaskTransform!.position;
            var offset = new Vector3((f.X - rest.X) * parallaxMultiplier, (f.Y - rest.Y) * parallaxMultiplier, 0);
            if (offset.LengthSquared() > pmdSqr) offset = Vector3.Normalize(offset) * parallaxMaxDist;
            targPos = parent != null ? parent!.InverseTransformPoint(rest + offset) : rest + offset;
            targPos.Z = savePos.Z;
        }
        var k = Mathx.Clamp01(parallaxSpeed * Time.deltaTime);
        var p = iris.localPosition;
        iris.localPosition = p + (targPos - p) * k;
    }

    void SetColors(Color c)
    {
        if (MyMesh is null) return;
        var cols = new Color[MyMesh.vertexCount];
        Array.Fill(cols, c);
        MyMesh.colors = cols;
    }

    void StopEyeRoutines()
    {
        foreach (var r in EyeRoutines) StopRoutine(r);
    }

    void PlayClip(string clip)
    {
        if (MyAnim != null) MyAnim!.Play(clip);
    }

    float DefaultClipLength => MyAnim != null && MyAnim!.clip != null ? MyAnim.clip!.length : 0f;

    IEnumerator GoToTired()
    {
        PlayClip("OpenToTired");
        yield return Wait.Seconds(DefaultClipLength);
        StartRoutine(nameof(TiredBlink));
    }

    IEnumerator TiredBlink()
    {
        while (true)
        {
            yield return Wait.Seconds(Rand.Range(0.5f, 3f));
            PlayClip("TiredBlink");
        }
    }

    IEnumerator GoToOpen()
    {
        PlayClip("TiredToOpen");
        yield return Wait.Seconds(DefaultClipLength);
        StartRoutine(nameof(OpenBlink));
    }

    IEnumerator OpenToOpen()
    {
        PlayClip("OpenBlink");
        yield return Wait.Seconds(DefaultClipLength);
        StartRoutine(nameof(OpenBlink));
    }

    IEnumerator OpenBlink()
    {
        while (true)
        {
            yield return Wait.Seconds(Rand.Range(0.5f, 3f));
            if (!isGrabbed) PlayClip("OpenBlink");
        }
    }

    IEnumerator HealEyeColor()
    {
        var f = 0f;
        while (true)
        {
            f = MathF.Min(1, f + 1.5f * Time.deltaTime);
            SetColors(Color.Lerp(NotHealedColor, Color.black, f));
            if (SoreOverlay != null)
            {
                var c = SoreOverlay!.color;
                SoreOverlay.color = new Color(c.r, c.g, c.b, 1 - f);
            }
            var done = f >= 1;
            yield return null;
            if (done) yield break;
        }
    }

    IEnumerator FinishIE(float waitTime)
    {
        PlayClip("Close");
        yield return Wait.Seconds(waitTime);
        PlayClip("Open");
    }

    /// <summary>The flask was grabbed or let go.</summary>
    public void HoldingFlask(bool newGrabbed)
    {
        if (busy) return;
        isGrabbed = newGrabbed;
        StopEyeRoutines();
        if (newGrabbed)
        {
            StartRoutine(isHealed ? nameof(OpenToOpen) : nameof(GoToOpen));
        }
        else
        {
            StartRoutine(isHealed ? nameof(OpenToOpen) : nameof(GoToTired));
            targPos = savePos;
        }
    }

    /// <summary>A drop landed: the eye heals; the answer is what the controller says (true for the last sore eye).</summary>
    public bool HitMe()
    {
        var col = GetComponent<Collider2D>();
        if (col != null)
        {
            col!.enabled = false;
            Destroy(col);
        }
        isHealed = true;
        StopEyeRoutines();
        StartRoutine(nameof(OpenToOpen));
        StartRoutine(HealEyeColor());
        return CorrectCallback?.Invoke() ?? false;
    }

    /// <summary>The treatment is over: the eye closes for <paramref name="waitTime"/> seconds, then opens.</summary>
    public void Finish(float waitTime)
    {
        busy = true;
        StopEyeRoutines();
        StartRoutine(FinishIE(waitTime));
    }
}
