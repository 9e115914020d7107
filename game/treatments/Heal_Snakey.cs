using System.Collections;
using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Input;
using Clinic.Game.Presentation;
using Clinic.Physics;

namespace Clinic.Game.Treatments;

/// <summary>
/// The snake's treatment: an egg tapped piece by piece. Each tap cracks a piece (it shows, with
/// a crack sound and dust); a tap on a piece already cracked cracks the highest one still whole.
/// When enough are cracked the egg falls apart, the pieces tumble down between walls at the
/// screen's edges, and the little snake inside shows itself with a whistle.
/// </summary>
public class Heal_Snakey : TouchableTreatment
{
    public BoxCollider2D? LeftWall;
    public BoxCollider2D? RightWall;
    public List<AudioClip>? crackSound;
    public AudioClip? eggCrashSound;
    public AudioClip? whistleSound;
    public AudioSource? EggCrashSource;
    public GameObject? wholeEgg;
    public GameObject? PushAwayObj;
    public ParticleSystem? crackParticles;
    public List<SpriteAnimsHelper>? OrmSprites;
    /// <summary>Pieces that may stay whole when the egg falls apart.</summary>
    public int PiecesLeftForFinish;

    readonly List<EggPiece> pieces = new(30);
    int eggPiecesAmount;
    bool hasSetWall;

    public int PiecesToCrack => eggPiecesAmount;
    /// <summary>Highest first.</summary>
    public IReadOnlyList<EggPiece> Pieces => pieces;

    protected override void Start()
    {
        base.Start();
        ClaimEveryTouch();
        pieces.AddRange(FindObjectsOfType<EggPiece>());
        pieces.Sort((a, b) => b.transform.position.Y.CompareTo(a.transform.position.Y));
        eggPiecesAmount = pieces.Count - PiecesLeftForFinish;
    }

    protected override void Update()
    {
        if (hasSetWall) return;
        hasSetWall = true;
        var cam = Camera.main;
        if (cam == null) return;
        var left = cam!.ScreenToWorldPoint(new Vector3(0, 0, 0)).X;
        var right = cam.ScreenToWorldPoint(new Vector3(Screen.width, 0, 0)).X;
        PlaceWall(LeftWall, left, -1);
        PlaceWall(RightWall, right, 1);
    }

    /// <summary>Puts a wall just outside a screen edge, its inner side on the edge.</summary>
    static void PlaceWall(BoxCollider2D? wall, float edgeX, int side)
    {
        if (wall == null) return;
        var half = wall!.size.X * MathF.Abs(wall.transform.lossyScale.X) * 0.5f;
        var p = wall.transform.position;
        wall.transform.position = p with { X = edgeX + side * half };
    }

    public static bool IsCracked(EggPiece piece) => piece.Mesh is { } r && r.enabled;

    public override void OnTouchBegin(VTouch touch)
    {
        if (busy) return;
        var w = TouchWorld(touch);
        var point = new Vector2(w.X, w.Y);
        var hit = pieces.FirstOrDefault(p => p != null && p.Collider != null && p.Collider!.OverlapPoint(point));
        if (hit == null)
        {
            // Beside the egg: the quiet answer every missed touch gets.
            VirtualTouch.ReportMissed(touch);
            return;
        }
        var target = IsCracked(hit) ? pieces.FirstOrDefault(p => p != null && !IsCracked(p)) : hit;
        if (target != null) Crack(target);
    }

    void Crack(EggPiece piece)
    {
        PlayCrack();
        if (piece.Mesh != null) piece.Mesh!.enabled = true;
        if (piece.Particles != null) piece.Particles!.Play();
        eggPiecesAmount--;
        if (eggPiecesAmount <= 0) StartRoutine(FinishSnake());
    }

    void PlayCrack()
    {
        var clip = Rand.Pick(crackSound);
        if (myAudio != null && clip != null) myAudio!.PlayOneShot(clip);
    }

    IEnumerator FinishSnake()
    {
        BeginFinale();
        foreach (var p in pieces)
            if (p != null && p.Mesh != null) p.Mesh!.enabled = true;
        if (wholeEgg != null) wholeEgg!.SetActive(false);
        yield return Wait.Seconds(0.25f);

        var m = 10f;
        var n = Math.Max(1, pieces.Count);
        foreach (var p in pieces)
        {
            if (p == null) continue;
            p.transform.SetParent(null, true);
            p.transform.rotation = Mathx.Euler(0, 0, Rand.Range(-m, m)) * p.transform.rotation;
            m -= 10f / n;
        }
        PlayCrack();
        if (crackParticles != null) crackParticles!.Play();
        yield return Wait.Seconds(0.5f);

        if (EggCrashSource != null)
        {
            if (eggCrashSound != null) EggCrashSource!.clip = eggCrashSound;
            EggCrashSource!.Play();
        }
        foreach (var p in pieces)
            if (p != null && p.Body != null) p.Body!.bodyType = RigidbodyType2D.Dynamic;
        yield return Wait.Seconds(1f);

        if (myAudio != null && whistleSound != null) myAudio!.PlayOneShot(whistleSound);
        if (OrmSprites != null)
            foreach (var s in OrmSprites)
                if (s != null) s.Play(s.CurrentAnimName, -1, false);
        TreatmentScene.Celebrate(OrmSprites is { Count: > 0 } ? OrmSprites[0] : null, 1.2f);
        yield return Wait.Seconds(1f);

        if (PushAwayObj != null) PushAwayObj!.SetActive(false);
        yield return Wait.Seconds(1.5f);
        TreatmentScene.SwitchToFeeding();
    }
}
