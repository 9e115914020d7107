using System.Collections;
using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Flow;

namespace Clinic.Game.Bugs;

/// <summary>
/// The jar the fleas go into, fixed to the screen. It opens when the hunt starts, shakes for
/// every flea that lands in it, and at the end closes with its finish clip and gets its sticker.
/// Its place on screen is shared with the fleas (a flea let go inside it is put in) and with
/// the dog (new fleas and hairs keep clear of it).
/// </summary>
public class Burken : GUI_Element
{
    /// <summary>The jar's mouth, where a flea flies in.</summary>
    public Transform? BugEnterPos;
    /// <summary>The sticker's clip; its object starts inactive.</summary>
    public Clinic.Engine.Animation? StickerAnim;
    public string FinishAnimName = "";
    public AudioClip? OpenClip;
    /// <summary>Where caught fleas sit inside the glass, lower-left and upper-right corners (jar units).</summary>
    public Vector2 CaughtAreaMin = new(-0.6f, -0.8f);
    public Vector2 CaughtAreaMax = new(0.6f, 0.4f);
    /// <summary>A caught flea's size in the jar, against its size on the coat.</summary>
    public float CaughtScale = 0.45f;
    /// <summary>Drawn just behind the glass, so the fleas are seen through it.</summary>
    public int CaughtSortingOrder = 29;

    /// <summary>The jar's screen centre and half size, pixels.</summary>
    public static Vector2 BurkOnScreenPos;
    public static Vector2 BurkOnScreenSize;
    /// <summary>The jar's mouth on screen, as the GUI camera sees it.</summary>
    public static Vector3 BurkEntrance;
    public static Clinic.Engine.Animation? BurkAnim;
    /// <summary>The scene's jar, where caught fleas are shown.</summary>
    public static Burken? Jar;

    readonly List<JarFlea> caught = new();
    /// <summary>The caught fleas' pictures, in the order they came.</summary>
    public IReadOnlyList<JarFlea> Caught => caught;

    /// <summary>True when a screen point lies strictly inside the jar's rectangle.</summary>
    public static bool InJar(Vector2 screen) =>
        MathF.Abs(screen.X - BurkOnScreenPos.X) < BurkOnScreenSize.X && MathF.Abs(screen.Y - BurkOnScreenPos.Y) < BurkOnScreenSize.Y;

    /// <summary>A new game starts with no jar.</summary>
    [RunOnLoad]
    static void ResetStatics()
    {
        BurkOnScreenPos = Vector2.Zero;
        BurkOnScreenSize = Vector2.Zero;
        BurkEntrance = Vector3.Zero;
        BurkAnim = null;
        Jar = null;
    }

    protected override void Start()
    {
        base.Start();
        BurkOnScreenPos = new Vector2(onScreenPos.X, onScreenPos.Y);
        BurkOnScreenSize = new Vector2(onScreenSize.X, onScreenSize.Y);
        var cam = GUIcam;
        if (BugEnterPos != null && cam != null) BurkEntrance = cam!.WorldToScreenPoint(BugEnterPos!.position);
        BurkAnim = GetComponent<Clinic.Engine.Animation>();
        Jar = this;
        StartRoutine(nameof(OpenJar));
    }

    protected override void OnDestroy()
    {
        // The statics outlive the scene; a stale animation must not be shaken by the next one.
        if (ReferenceEquals(BurkAnim, GetComponent<Clinic.Engine.Animation>())) BurkAnim = null;
        if (ReferenceEquals(Jar, this)) Jar = null;
        base.OnDestroy();
    }

    /// <summary>Shows the opening clip's first pose until the dog starts the hunt.</summary>
    IEnumerator OpenJar()
    {
        if (BurkAnim == null) yield break;
        BurkAnim!.Play();
        yield return Wait.Seconds(0.05f);
        BurkAnim.Stop();
    }

    float DefaultLength => BurkAnim?.clip?.length ?? 0f;

    /// <summary>The lid goes on, the sticker goes on; the dog's finale waits for this to end.</summary>
    public IEnumerator AnimateFinishBurk()
    {
        StartRoutine(nameof(Sticker));
        var sticker = StickerAnim?.clip?.length ?? 0f;
        yield return Wait.Seconds(DefaultLength + sticker + 1f);
    }

    IEnumerator Sticker()
    {
        if (BurkAnim != null && FinishAnimName.Length > 0) BurkAnim!.Play(FinishAnimName);
        yield return Wait.Seconds(DefaultLength);
        if (StickerAnim != null) StickerAnim!.gameObject.SetActive(true);
    }

    /// <summary>
    /// A flea has landed inside: a small copy of its picture stays in the jar, hopping now and
    /// then, on the next free place of the floor (rows fill upwards, every other row offset).
    /// </summary>
    public void ShowCaught(GameObject picture)
    {
        var i = caught.Count;
        const int perRow = 3;
        var rows = Math.Max(1, (int)MathF.Round((CaughtAreaMax.Y - CaughtAreaMin.Y) / 0.4f) + 1);
        var row = i / perRow % rows;
        var col = i % perRow;
        var step = (CaughtAreaMax.X - CaughtAreaMin.X) / (perRow - 0.5f);
        var x = CaughtAreaMin.X + (col + (row % 2 == 1 ? 0.5f : 0)) * step;
        var y = rows > 1 ? CaughtAreaMin.Y + row * (CaughtAreaMax.Y - CaughtAreaMin.Y) / (rows - 1) : CaughtAreaMin.Y;
        // A jar fuller than its rows: the newcomers sit among the others.
        if (i >= perRow * rows) { x += Rand.Range(-0.12f, 0.12f); y += Rand.Range(-0.08f, 0.08f); }

        // The copy's own helper sets its scale when it starts, so the size goes on a holder above it.
        var holder = new GameObject("CaughtFlea");
        holder.layer = gameObject.layer;
        holder.transform.SetParent(transform, false);
        holder.transform.localScale = new Vector3(CaughtScale, CaughtScale, 1);
        var look = Instantiate(picture, holder.transform, false);
        look.transform.localPosition = Vector3.Zero;
        look.transform.localRotation = Quaternion.Identity;
        foreach (var t in look.GetComponentsInChildren<Transform>(true)) t.gameObject.layer = gameObject.layer;
        foreach (var r in look.GetComponentsInChildren<Renderer>(true)) r.sortingOrder = CaughtSortingOrder;
        var flea = holder.AddComponent<JarFlea>();
        // Just behind the glass, in depth as in drawing order.
        flea.home = new Vector3(x, y, 0.05f);
        holder.transform.localPosition = flea.home;
        caught.Add(flea);
    }

    public void OpenSound()
    {
        var audio = GetComponent<AudioSource>();
        if (audio == null || OpenClip == null) return;
        audio!.clip = OpenClip;
        audio.Play();
    }
}
