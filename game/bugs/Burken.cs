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

    /// <summary>The jar's screen centre and half size, pixels.</summary>
    public static Vector2 BurkOnScreenPos;
    public static Vector2 BurkOnScreenSize;
    /// <summary>The jar's mouth on screen, as the GUI camera sees it.</summary>
    public static Vector3 BurkEntrance;
    public static Clinic.Engine.Animation? BurkAnim;

    /// <summary>True when a screen point lies strictly inside the jar's rectangle.</summary>
    public static bool InJar(Vector2 screen) =>
        MathF.Abs(screen.X - BurkOnScreenPos.X) < BurkOnScreenSize.X && MathF.Abs(screen.Y - BurkOnScreenPos.Y) < BurkOnScreenSize.Y;

    protected override void Start()
    {
        base.Start();
        BurkOnScreenPos = new Vector2(onScreenPos.X, onScreenPos.Y);
        BurkOnScreenSize = new Vector2(onScreenSize.X, onScreenSize.Y);
        var cam = GUIcam;
        if (BugEnterPos != null && cam != null) BurkEntrance = cam!.WorldToScreenPoint(BugEnterPos!.position);
        BurkAnim = GetComponent<Clinic.Engine.Animation>();
        StartRoutine(nameof(OpenJar));
    }

    protected override void OnDestroy()
    {
        // The statics outlive the scene; a stale animation must not be shaken by the next one.
        if (ReferenceEquals(BurkAnim, GetComponent<Clinic.Engine.Animation>())) BurkAnim = null;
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

    public void OpenSound()
    {
        var audio = GetComponent<AudioSource>();
        if (audio == null || OpenClip == null) return;
        audio!.clip = OpenClip;
        audio.Play();
    }
}
