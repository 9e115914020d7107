using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Presentation;

namespace Clinic.Game.WaitingRoom;

/// <summary>
/// A healed animal asleep at night, when the game is done: it nods off with its own "Sleepy"
/// animation and stays on its last frame (eyes closed; some animals' art shows its own sleep
/// cloud there), breathes slowly (a gentle rise and fall of its height) and a "zzz" drifts up
/// from above its head: three z's, one after the other, growing and fading as they rise.
/// Put on the animal placed in a slot, so it goes with the animal when the room is reset.
/// </summary>
public class CharacterSelect_Sleep : Behaviour
{
    public const string SleepAnimation = "Sleepy";
    public const string LetterSprite = "fx:sleep_z";
    const int Letters = 3;

    /// <summary>Seconds of one breath, in and out.</summary>
    public float breathSeconds = 3.2f;
    /// <summary>How much taller the animal is at the top of a breath.</summary>
    public float breathDepth = 0.035f;
    /// <summary>Seconds one z takes to drift up and fade; the three follow each other.</summary>
    public float letterSeconds = 2.4f;
    /// <summary>Size of a z at the top of its rise, world units.</summary>
    public float letterSize = 0.55f;
    /// <summary>How far a z drifts up, world units.</summary>
    public float letterRise = 1.1f;

    Vector3 restScale;
    float startTime;
    Vector3 headOffset;
    readonly List<SpriteRenderer> letters = new();
    float letterWorld = 1;

    public IReadOnlyList<SpriteRenderer> Zs => letters;
    /// <summary>The animal's height now against its height awake (1 at rest, a little more mid-breath).</summary>
    public float Breath => restScale.Y != 0 ? transform.localScale.Y / restScale.Y : 1;

    protected override void Start()
    {
        restScale = transform.localScale;
        startTime = Time.time;
        foreach (var h in GetComponentsInChildren<SpriteAnimsHelper>(true))
            if (h.FindAnimation(SleepAnimation)) h.Play(SleepAnimation, -1, false);

        // Above the head, a little to the side, from the animal's drawn size.
        var bounds = default(Bounds);
        var any = false;
        var topOrder = 0;
        foreach (var r in GetComponentsInChildren<Renderer>())
        {
            if (!any) bounds = r.bounds;
            else bounds.Encapsulate(r.bounds);
            topOrder = any ? Math.Max(topOrder, r.sortingOrder) : r.sortingOrder;
            any = true;
        }
        var p = transform.position;
        headOffset = any ? new Vector3(bounds.center.X - p.X + bounds.extents.X * 0.35f, bounds.max.Y - p.Y, -0.1f) : new Vector3(0.5f, 2.5f, -0.1f);

        var sprite = Resources.Load<Sprite>(LetterSprite);
        if (sprite == null)
        {
            Log.Warning($"No sprite '{LetterSprite}' for the sleeping animals' zzz.");
            return;
        }
        letterWorld = sprite!.sourceSize.X > 0 ? sprite.sourceSize.X / Math.Max(1e-4f, sprite.pixelsPerUnit) : 1f;
        for (var i = 0; i < Letters; i++)
        {
            var z = new GameObject("Zzz" + i);
            var r = z.AddComponent<SpriteRenderer>();
            r.sprite = sprite;
            r.sortingOrder = topOrder + 1;
            letters.Add(r);
        }
        Place(0);
    }

    protected override void Update()
    {
        var t = Time.time - startTime;
        // A slow breath: up a little and back, from the feet.
        var breath = 0.5f - 0.5f * MathF.Cos(t * 2 * MathF.PI / MathF.Max(0.5f, breathSeconds));
        transform.localScale = new Vector3(restScale.X, restScale.Y * (1 + breathDepth * breath), restScale.Z);
        Place(t);
    }

    void Place(float t)
    {
        var period = MathF.Max(0.5f, letterSeconds);
        var p = transform.position + headOffset;
        for (var i = 0; i < letters.Count; i++)
        {
            var r = letters[i];
            if (r == null) continue;
            var k = ((t + i * period / Letters) % period) / period;
            // Up and a little to the side, swaying; in softly, out slowly, growing as it goes.
            var x = 0.35f * k + 0.12f * MathF.Sin(k * 2 * MathF.PI);
            r.transform.position = new Vector3(p.X + x, p.Y + letterRise * k, p.Z);
            var size = letterSize * (0.45f + 0.55f * k) / letterWorld;
            r.transform.localScale = new Vector3(size, size, 1);
            var alpha = k < 0.15f ? k / 0.15f : 1 - (k - 0.15f) / 0.85f;
            r.color = Color.white with { a = Math.Clamp(alpha, 0, 1) };
        }
    }

    protected override void OnDestroy()
    {
        foreach (var r in letters)
            if (r != null) Destroy(r.gameObject);
    }
}
