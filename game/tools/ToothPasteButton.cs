using System.Collections;
using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Flow;
using Clinic.Game.Presentation;

namespace Clinic.Game.Tools;

/// <summary>
/// The toothpaste tube on the screen, beside a picture of the toothbrush. A press squeezes the
/// tube and the paste out onto the pictured brush; once the paste has landed, the real toothbrush
/// takes the picture's place and the button is gone.
/// </summary>
public class ToothPasteButton : GUI_Button_Abstract
{
    /// <summary>The scene's toothbrush, hidden until the paste is on it.</summary>
    public GameObject? interactiveToothbrush;
    /// <summary>Where the pictured toothbrush is, in the menu layer.</summary>
    public Transform? GUIToothBrush;
    public Mesh? SqueezedMesh;
    public MeshFilter? ToothPasteMF;
    /// <summary>The squeezed tube for a tube drawn as a sprite.</summary>
    public Sprite? SqueezedSprite;
    public SpriteRenderer? ToothPasteSR;
    public AudioClip? AwayAudioClip;
    public float awayAudioDelay;

    /// <summary>Depth the toothbrush appears at.</summary>
    public const float BrushDepth = -2.5f;
    /// <summary>How long the squeezed paste stays before the brush takes over, after its animation.</summary>
    public const float PasteHold = 1.25f;

    SpriteAnimsHelper? MySpriteAnim;
    bool squeezed;

    public bool Squeezed => squeezed;

    protected override void Start()
    {
        base.Start();
        MySpriteAnim = GetComponentInChildren<SpriteAnimsHelper>(true);
        if (MySpriteAnim == null) Log.Error("No toothpaste!");
    }

    protected override void LateUpdate() => UpdateScreenPosFromWorld();

    public override void NotifyTouchBegin()
    {
        if (squeezed) return;
        squeezed = true;
        if (ToothPasteMF != null && SqueezedMesh is not null) ToothPasteMF!.sharedMesh = SqueezedMesh;
        if (ToothPasteSR != null && SqueezedSprite is not null) ToothPasteSR!.sprite = SqueezedSprite;
        if (MyAudio != null) MyAudio!.Play();
        var wait = 0f;
        if (MySpriteAnim != null)
        {
            var paste = MySpriteAnim!.transform;
            paste.SetParent(null, true);
            paste.rotation = Quaternion.Identity;
            MySpriteAnim.gameObject.SetActive(true);
            MySpriteAnim.Play("Toothpaste", -1, false);
            wait = MySpriteAnim.GetLengthSeconds("Toothpaste");
        }
        StartRoutine(KillToothPasteTube(wait));
    }

    public override void NotifyTouchFinish() => StartRoutine(AwaySoundDelayed(awayAudioDelay));

    IEnumerator AwaySoundDelayed(float delay)
    {
        yield return Wait.Seconds(delay);
        if (MyAudio != null && AwayAudioClip is not null)
        {
            MyAudio!.clip = AwayAudioClip;
            MyAudio.Play();
        }
    }

    IEnumerator KillToothPasteTube(float waitTime)
    {
        yield return Wait.Seconds(waitTime + PasteHold);
        if (MySpriteAnim != null) Destroy(MySpriteAnim!.gameObject);
        if (interactiveToothbrush != null)
        {
            var brush = interactiveToothbrush!;
            var cam = Camera.main;
            if (GUIToothBrush != null && GUIcam != null && cam != null)
            {
                var s = GUIcam!.WorldToScreenPoint(GUIToothBrush!.position);
                var w = cam!.ScreenToWorldPoint(new Vector3(s.X, s.Y, BrushDepth - cam.transform.position.Z));
                brush.transform.position = new Vector3(w.X, w.Y, BrushDepth);
            }
            brush.SetActive(true);
        }
        Destroy(gameObject);
    }
}
