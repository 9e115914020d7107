using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Input;

namespace Clinic.Game.Presentation;

/// <summary>A target the hint marks until it is done (a healed eye, a healed wound); a target without it is done when it is gone.</summary>
public interface IHintTarget
{
    bool HintDone { get; }
}

/// <summary>A play object that can tell the hint it needs nothing more (a worm that is home) or that the child has it in hand.</summary>
public interface IHintTool
{
    bool HintDone { get; }
    bool HintHeld => false;
}

/// <summary>How the hint shows what to do with a tool: it wobbles to be taken, or a soft hand rubs over it or pulls it away.</summary>
public enum HintGesture
{
    Drag,
    Rub,
    Pull,
}

/// <summary>
/// Shows a child who has stopped what to do next, by motion only. The steps of a scene are listed
/// in order, each a tool (or any object a mini-game is played with) and the targets it works on.
/// The step shown is the first whose tool is there and not yet done (active, and not done by its
/// own account: a treatment tool at work, a worm at home). Its tool has a soft glow behind it, so it reads as something to take rather
/// than as part of the room; after <see cref="idleDelay"/> seconds without a touch it wobbles
/// (again every <see cref="wobbleEvery"/> seconds); and a faint ring marks the first of its
/// targets that is not done, until the tool gets there. The wobble is only a look: the tool's
/// transform, which every rule reads, never moves. A tool that is rubbed or pulled rather than
/// carried has a soft hand instead, which shows the motion over it and fades; the hand takes no
/// touch and goes the moment a finger comes down. Glow, ring and hand are drawn on the layer of
/// what they go with, so the camera that draws a tool (the scene's or the interface's) draws them.
/// </summary>
public class NextStepHint : Behaviour
{
    [Serializable]
    public class Step
    {
        public GameObject? Tool;
        /// <summary>
        /// For pieces made while the scene plays (the fleas): the class name of the play objects the
        /// step shows instead of one <see cref="Tool"/>. The first one there and not done is shown
        /// until it is done or gone.
        /// </summary>
        public string ToolType = "";
        public List<GameObject> Targets = new();
        /// <summary>Radius of the ring on the target, world units.</summary>
        public float markerRadius = 0.8f;
        /// <summary>What is drawn for a tool that is only a touch spot (a leg's handle): it wobbles, and the glow sits under it.</summary>
        public GameObject? Shown;
        /// <summary>Where the glow and the hand go when not on the tool (a tool rubbed anywhere shows the rub where it works).</summary>
        public Transform? At;
        public HintGesture gesture = HintGesture.Drag;
        /// <summary>The way of a pull, or the line of a rub.</summary>
        public Vector2 direction = new(1, 0);
        /// <summary>How far the hand pulls, or the width of its rub, world units.</summary>
        public float reach = 1.6f;
    }

    public List<Step> Steps = new();
    /// <summary>Seconds without a touch before the tool to take next wobbles.</summary>
    public float idleDelay = 4f;
    /// <summary>While nothing is touched, the wobble comes again after this many seconds.</summary>
    public float wobbleEvery = 3f;
    public float wobbleTime = 0.9f;
    /// <summary>How far the tool rocks either way, degrees.</summary>
    public float wobbleDegrees = 12f;
    /// <summary>How high it hops while it rocks, world units.</summary>
    public float wobbleHop = 0.2f;
    /// <summary>Radius of the glow behind the tool waiting to be taken, world units; 0 for none.</summary>
    public float haloRadius = 1.3f;
    public Color haloColor = new(1f, 1f, 0.92f, 0.85f);
    public Color markerColor = new(1f, 1f, 1f, 0.8f);
    /// <summary>Drawn over the animal and under the tools.</summary>
    public int markerSortingOrder = 19;
    /// <summary>The hand's picture; the game's own when not set.</summary>
    public Sprite? handSprite;
    /// <summary>Height of the hand, world units.</summary>
    public float handSize = 2.4f;
    /// <summary>Seconds of one showing of the gesture, fading in and out.</summary>
    public float handTime = 2f;
    public float handAlpha = 0.85f;
    /// <summary>The hand is drawn at least this high, and above what it shows.</summary>
    public int handSortingOrder = 50;

    public const string HandPicture = "hint_hand";
    const int RingPixels = 128;
    const int HaloPixels = 64;

    float lastTouchTime;
    int current = -1;
    Vector3 lastToolPos;
    bool toolStill;
    float wobbleAngle, wobbleLift;
    GameObject? halo, marker, hand;
    SpriteRenderer? haloRenderer, markerRenderer, handRenderer;
    GameObject? markedTarget;
    Vector3 handOffset;

    /// <summary>The step shown now, or -1.</summary>
    public int CurrentStep => current;
    public GameObject? CurrentTool => current >= 0 ? Steps[current].Tool : null;
    /// <summary>The target the ring marks now, or null.</summary>
    public GameObject? MarkedTarget => markedTarget;
    public bool IsWobbling => wobbleAngle != 0 || wobbleLift != 0;
    public bool HaloShown => halo != null && halo!.activeSelf;
    public bool HandShown => hand != null && hand!.activeSelf;
    /// <summary>Where the hand's fingertip is from the place it shows the gesture on.</summary>
    public Vector3 HandOffset => handOffset;
    public float HandAlpha => handRenderer != null ? handRenderer!.color.a : 0;
    /// <summary>The glow, ring and hand, for a look at how and by which camera they are drawn.</summary>
    public SpriteRenderer? HaloRenderer => haloRenderer;
    public SpriteRenderer? MarkerRenderer => markerRenderer;
    public SpriteRenderer? HandRenderer => handRenderer;
    /// <summary>Seconds since the last touch (or since the step began).</summary>
    public float IdleSeconds => Time.time - lastTouchTime;

    protected override void Awake()
    {
        halo = MakeDisc("HintHalo", Halo(), out haloRenderer);
        marker = MakeDisc("HintMarker", Ring(), out markerRenderer);
        hand = new GameObject("HintHand");
        handRenderer = hand.AddComponent<SpriteRenderer>();
        hand.SetActive(false);
    }

    protected override void OnEnable() => Runtime.Current.Rendering.FrameBuilding += LendWobble;

    protected override void OnDisable()
    {
        Runtime.Current.Rendering.FrameBuilding -= LendWobble;
        Show(halo, false);
        Show(marker, false);
        Show(hand, false);
    }

    protected override void OnDestroy()
    {
        if (halo != null) Destroy(halo!);
        if (marker != null) Destroy(marker!);
        if (hand != null) Destroy(hand!);
    }

    protected override void Start()
    {
        lastTouchTime = Time.time;
        handSprite ??= Resources.Load<Sprite>(HandPicture) ?? Sprite.FromTexture(Fingertip());
        handRenderer!.sprite = handSprite;
    }

    protected override void Update()
    {
        if (VirtualTouch.VTouches is { Length: > 0 }) lastTouchTime = Time.time;
        var step = VirtualTouch.inputBusy ? -1 : FindStep();
        if (step != current)
        {
            current = step;
            // A new tool gets the whole delay before it is shown.
            lastTouchTime = Time.time;
            toolStill = false;
        }
    }

    protected override void LateUpdate()
    {
        wobbleAngle = wobbleLift = 0;
        markedTarget = null;
        if (current < 0 || Steps[current].Tool is not { } tool || tool == null)
        {
            Show(halo, false);
            Show(marker, false);
            Show(hand, false);
            return;
        }
        var s = Steps[current];
        var t = tool.transform;
        var drawn = Drawn(s);
        var at = s.At != null ? s.At!.position : t.position;
        var held = Held(tool);
        toolStill = t.position == lastToolPos;
        lastToolPos = t.position;

        // The glow under the tool waiting to be taken.
        var showHalo = haloRadius > 0 && !held;
        Show(halo, showHalo);
        if (showHalo)
        {
            halo!.transform.position = new Vector3(at.X, at.Y, at.Z + 0.01f);
            SetSize(halo, haloRadius, HaloPixels);
            halo.layer = LayerOf(drawn);
            haloRenderer!.sortingOrder = LowestOrder(drawn) - 1;
            haloRenderer.color = haloColor with { a = haloColor.a * Pulse(0.75f, 1f, 1.4f) };
        }

        // The ring on the first target not yet done.
        foreach (var target in s.Targets)
        {
            if (TargetDone(target)) continue;
            markedTarget = target;
            break;
        }
        Show(marker, markedTarget != null);
        if (markedTarget != null)
        {
            var p = markedTarget!.transform.position;
            marker!.transform.position = new Vector3(p.X, p.Y, p.Z - 0.05f);
            marker.layer = markedTarget.layer;
            SetSize(marker, s.markerRadius * Pulse(0.94f, 1.06f, 1.6f), RingPixels);
            markerRenderer!.sortingOrder = markerSortingOrder;
            markerRenderer.color = markerColor with { a = markerColor.a * Pulse(0.55f, 1f, 1.6f) };
        }

        // The wobble or the hand, once the child has waited long enough and the tool lies still.
        var idle = IdleSeconds - idleDelay;
        if (s.gesture != HintGesture.Drag)
        {
            ShowHand(s, drawn, at, held ? -1 : idle);
            return;
        }
        Show(hand, false);
        if (held || !toolStill) return;
        if (idle < 0 || wobbleTime <= 0) return;
        var phase = idle % (wobbleTime + MathF.Max(0, wobbleEvery));
        if (phase >= wobbleTime) return;
        var w = phase / wobbleTime;
        var envelope = MathF.Sin(w * MathF.PI);
        wobbleAngle = wobbleDegrees * envelope * MathF.Sin(w * 3 * 2 * MathF.PI);
        wobbleLift = wobbleHop * envelope;
    }

    /// <summary>The hand, <paramref name="idle"/> seconds after the delay: it fades in on the place, rubs to and fro or pulls away, and fades out.</summary>
    void ShowHand(Step s, GameObject drawn, Vector3 at, float idle)
    {
        var phase = idle < 0 || handTime <= 0 ? -1 : idle % (handTime + MathF.Max(0, wobbleEvery));
        if (phase < 0 || phase >= handTime)
        {
            Show(hand, false);
            handOffset = Vector3.Zero;
            return;
        }
        var u = phase / handTime;
        var dir = s.direction.LengthSquared() > 1e-8f ? Vector2.Normalize(s.direction) : new Vector2(1, 0);
        float along;
        if (s.gesture == HintGesture.Rub)
        {
            // Twice to and fro about the place.
            along = 0.5f * s.reach * MathF.Sin(u * 2 * 2 * MathF.PI);
        }
        else
        {
            // A firm pull outward after the hand has come, then it rests there while it fades.
            var k = Mathx.Clamp01((u - 0.15f) / 0.6f);
            along = s.reach * k * k * (3 - 2 * k);
        }
        var fade = Mathx.Clamp01(u / 0.15f) * Mathx.Clamp01((1 - u) / 0.25f);
        handOffset = new Vector3(dir.X * along, dir.Y * along, 0);
        Show(hand, true);
        var h = hand!.transform;
        h.position = new Vector3(at.X + handOffset.X, at.Y + handOffset.Y, at.Z - 0.2f);
        var pictureHeight = handSprite != null && handSprite!.pixelsPerUnit > 0 ? handSprite.sourceSize.Y / handSprite.pixelsPerUnit : 1f;
        var scale = handSize / MathF.Max(1e-4f, pictureHeight);
        h.localScale = new Vector3(scale, scale, 1);
        hand.layer = LayerOf(drawn);
        handRenderer!.sortingOrder = Math.Max(handSortingOrder, HighestOrder(drawn) + 1);
        handRenderer.color = new Color(1, 1, 1, handAlpha * fade);
    }

    /// <summary>The first step whose tool is there and not done.</summary>
    int FindStep()
    {
        for (var i = 0; i < Steps.Count; i++)
        {
            if (Steps[i].ToolType.Length > 0) Steps[i].Tool = PieceOfType(Steps[i]);
            var tool = Steps[i].Tool;
            if (tool == null || !tool!.activeInHierarchy) continue;
            if (ToolDone(tool)) continue;
            return i;
        }
        return -1;
    }

    /// <summary>The step's piece of its <see cref="Step.ToolType"/>: the one shown so far while it lasts, else the first there and not done.</summary>
    static GameObject? PieceOfType(Step s)
    {
        if (s.Tool != null && s.Tool!.activeInHierarchy && !ToolDone(s.Tool)) return s.Tool;
        foreach (var h in FindObjectsOfType<IHintTool>())
        {
            if (h is not Component c || c.GetType().Name != s.ToolType || !c.gameObject.activeInHierarchy || h.HintDone) continue;
            return c.gameObject;
        }
        return null;
    }

    static bool ToolDone(GameObject tool)
    {
        foreach (var h in tool.GetComponents<IHintTool>())
            if (h.HintDone) return true;
        return false;
    }

    static bool Held(GameObject tool)
    {
        foreach (var h in tool.GetComponents<IHintTool>())
            if (h.HintHeld) return true;
        return false;
    }

    /// <summary>What the child sees of a step's tool.</summary>
    static GameObject Drawn(Step s) => s.Shown != null ? s.Shown! : s.Tool!;

    static bool TargetDone(GameObject? target)
    {
        if (target == null || !target!.activeInHierarchy) return true;
        foreach (var h in target.GetComponents<IHintTarget>()) return h.HintDone;
        return false;
    }

    void LendWobble()
    {
        if (!IsWobbling || current < 0 || Steps[current].Tool == null) return;
        var t = Drawn(Steps[current]).transform;
        Runtime.Current.Rendering.LendPose(t, t.position + new Vector3(0, wobbleLift, 0), t.rotation * Mathx.Euler(0, 0, wobbleAngle));
    }

    float Pulse(float low, float high, float seconds)
    {
        var k = 0.5f + 0.5f * MathF.Sin(Time.time * 2 * MathF.PI / seconds);
        return low + (high - low) * k;
    }

    static int LowestOrder(GameObject tool)
    {
        var lowest = int.MaxValue;
        foreach (var r in tool.GetComponentsInChildren<Renderer>())
            lowest = Math.Min(lowest, r.sortingOrder);
        return lowest == int.MaxValue ? 0 : lowest;
    }

    static int HighestOrder(GameObject tool)
    {
        var highest = int.MinValue;
        foreach (var r in tool.GetComponentsInChildren<Renderer>())
            highest = Math.Max(highest, r.sortingOrder);
        return highest == int.MinValue ? 0 : highest;
    }

    /// <summary>The layer its pictures are on, so the camera that draws them draws what goes with them.</summary>
    static int LayerOf(GameObject go)
    {
        foreach (var r in go.GetComponentsInChildren<Renderer>())
            return r.gameObject.layer;
        return go.layer;
    }

    static void Show(GameObject? go, bool on)
    {
        if (go != null && go!.activeSelf != on) go.SetActive(on);
    }

    static void SetSize(GameObject? go, float radius, int pixels)
    {
        var s = 2 * radius / pixels;
        go!.transform.localScale = new Vector3(s, s, 1);
    }

    static GameObject MakeDisc(string name, Texture2D texture, out SpriteRenderer renderer)
    {
        var go = new GameObject(name);
        renderer = go.AddComponent<SpriteRenderer>();
        renderer.sprite = Sprite.FromTexture(texture);
        go.SetActive(false);
        return go;
    }

    /// <summary>A soft round glow: full in the middle, fading to nothing at the rim.</summary>
    static Texture2D Halo()
    {
        var t = new Texture2D(HaloPixels, HaloPixels) { name = "HintHalo" };
        var c = (HaloPixels - 1) / 2f;
        for (var y = 0; y < HaloPixels; y++)
        {
            for (var x = 0; x < HaloPixels; x++)
            {
                var d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / (HaloPixels / 2f);
                var a = Mathx.Clamp01(1 - d);
                t.SetPixel(x, y, new Color(1, 1, 1, a * a * (3 - 2 * a)));
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>A soft round fingertip, for when the game's hand picture is not there.</summary>
    static Texture2D Fingertip()
    {
        var t = Halo();
        t.name = "HintFingertip";
        return t;
    }

    /// <summary>A dashed ring with soft edges, so it reads as a place to go rather than a thing.</summary>
    static Texture2D Ring()
    {
        var t = new Texture2D(RingPixels, RingPixels) { name = "HintRing" };
        var c = (RingPixels - 1) / 2f;
        var outer = RingPixels / 2f - 2;
        var width = RingPixels * 0.07f;
        for (var y = 0; y < RingPixels; y++)
        {
            for (var x = 0; x < RingPixels; x++)
            {
                var dx = x - c;
                var dy = y - c;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var band = 1 - Mathx.Clamp01(MathF.Abs(d - (outer - width / 2)) - width / 2 + 1);
                var angle = MathF.Atan2(dy, dx);
                var dash = MathF.Sin(angle * 12) > -0.3f ? 1f : 0f;
                t.SetPixel(x, y, new Color(1, 1, 1, band * dash));
            }
        }
        t.Apply();
        return t;
    }
}
