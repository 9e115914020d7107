using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Flow;

namespace Clinic.Game.Input;

/// <summary>
/// The quiet answer to a touch that landed on nothing: a soft ring widens and fades where the
/// finger came down, drawn by the interface camera over the scene. No sound, nothing counted:
/// it only shows the child that the game saw the finger. It lives on the touch dispatcher's
/// object, across scenes.
/// </summary>
public class TouchRipple : Behaviour
{
    public const string Picture = "fx:ripple";
    /// <summary>Seconds a ring takes to widen and fade.</summary>
    public float seconds = 0.45f;
    /// <summary>Its size at the end, a share of the screen's height.</summary>
    public float screenShare = 0.11f;
    public float startAlpha = 0.85f;
    /// <summary>Drawn over the scene and under the curtains.</summary>
    public int sortingOrder = 90;
    /// <summary>Rings at once at most (the oldest is reused).</summary>
    public int pool = 4;

    const int UiLayer = 5;

    sealed class Ring
    {
        public GameObject go = null!;
        public SpriteRenderer renderer = null!;
        public float start = float.NegativeInfinity;
    }

    readonly List<Ring> rings = new();
    Sprite? sprite;

    /// <summary>Rings showing now.</summary>
    public int Showing => rings.Count(r => r.go.activeSelf);
    /// <summary>Screen points of the rings showing now, through the interface camera.</summary>
    public IEnumerable<Vector2> ShowingAt()
    {
        var cam = GUI_Controller.GUICamera;
        foreach (var r in rings)
        {
            if (!r.go.activeSelf || cam == null) continue;
            var s = cam!.WorldToScreenPoint(r.go.transform.position);
            yield return new Vector2(s.X, s.Y);
        }
    }

    protected override void OnEnable() => VirtualTouch.TouchMissed += Show;

    protected override void OnDisable()
    {
        VirtualTouch.TouchMissed -= Show;
        foreach (var r in rings) r.go.SetActive(false);
    }

    protected override void OnDestroy()
    {
        foreach (var r in rings)
            if (r.go != null) Destroy(r.go);
    }

    void Show(VTouch touch)
    {
        var cam = GUI_Controller.GUICamera;
        if (cam == null) return;
        sprite ??= Resources.Load<Sprite>(Picture);
        if (sprite is null) return;
        var ring = rings.FirstOrDefault(r => !r.go.activeSelf);
        if (ring is null && rings.Count < Math.Max(1, pool))
        {
            // The interface's layer, the one the interface camera draws.
            var go = new GameObject("TouchRipple") { layer = UiLayer };
            go.transform.SetParent(transform, false);
            ring = new Ring { go = go, renderer = go.AddComponent<SpriteRenderer>() };
            ring.renderer.sprite = sprite;
            ring.renderer.sortingOrder = sortingOrder;
            rings.Add(ring);
        }
        ring ??= rings.OrderBy(r => r.start).First();
        // In front of the interface camera, within what it sees.
        ring.go.transform.position = cam!.ScreenToWorldPoint(new Vector3(touch.position.X, touch.position.Y, 1f));
        ring.start = Time.time;
        ring.go.SetActive(true);
        Pose(ring, 0);
    }

    protected override void Update()
    {
        foreach (var r in rings)
        {
            if (!r.go.activeSelf) continue;
            var u = seconds > 0 ? (Time.time - r.start) / seconds : 1f;
            if (u >= 1) r.go.SetActive(false);
            else Pose(r, u);
        }
    }

    void Pose(Ring r, float u)
    {
        var cam = GUI_Controller.GUICamera;
        var worldHeight = cam != null && cam!.orthographic ? 2 * cam.orthographicSize : 10f;
        var pictureHeight = sprite != null && sprite!.pixelsPerUnit > 0 ? sprite.sourceSize.Y / sprite.pixelsPerUnit : 1f;
        var eased = 1 - (1 - u) * (1 - u) * (1 - u);
        var size = screenShare * worldHeight * (0.35f + 0.65f * eased) / MathF.Max(1e-4f, pictureHeight);
        r.go.transform.localScale = new Vector3(size, size, 1);
        r.renderer.color = new Color(1, 1, 1, startAlpha * (1 - u));
    }
}
