using System.Collections;
using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Bugs;
using Clinic.Game.Flow;
using Clinic.Game.Presentation;

namespace Clinic.Game.Treatments;

/// <summary>
/// The dog's treatment, a flea hunt on its coat. The coat's hairs are scattered once and drawn as
/// one mesh. Fleas come in waves: the first two spawns at the start, then each wave is shaken
/// out by the hind foot scratching (the foot's clip calls back through <see cref="FootAnimEvents"/>).
/// When the last flea of the last wave is in the jar, the jar closes and the game moves on.
/// </summary>
public class Heal_Dog : Behaviour
{
    public int MaxBugsPerScratch = 3;
    /// <summary>Waves, the first included.</summary>
    public int Waves = 3;
    /// <summary>Flea templates; one is chosen at random per flea.</summary>
    public List<GameObject>? BugPrefabs;
    public Material? HairMat;
    public List<Mesh>? HairMeshes;
    /// <summary>The dog's foot: a clip animation with a <see cref="FootAnimEvents"/> below it.</summary>
    public GameObject? FootPrefab;
    /// <summary>Hairs tried.</summary>
    public int Hairs = 75;
    public int HairSortingOrder;
    public Burken? burken;
    public List<AudioClip>? fleaShouts;
    /// <summary>A hair's size in world units; on start it becomes its size in pixels.</summary>
    public Vector2 HairSize = new(1, 1);
    public Transform? InitialSpawnPos;
    /// <summary>The dog's face: glad ("Happy") once the last flea is in the jar.</summary>
    public SpriteAnimsHelper? HeadAnim;
    public AudioClip? HappySound;

    public int ScreenHairSizeX;
    public int ScreenHairSizeY;
    public int wave;
    public int currentBugs;

    public static Heal_Dog? HealDogInstance;

    [RunOnLoad]
    static void ResetStatics() => HealDogInstance = null;

    Clinic.Engine.Plane GamePlane = new(new Vector3(0, 0, -1), Vector3.Zero);
    Clinic.Engine.Animation? FootAnim;
    GameObject? HairMeshHolder;
    // The start's two spawns are one wave: no next wave while it is still being made.
    bool firstWaveComing = true;
    bool finished;

    public bool Finished => finished;
    public GameObject? Hair => HairMeshHolder;
    public Clinic.Engine.Animation? Foot => FootAnim;
    /// <summary>Screen points of the hairs placed (a hair that found no room is not listed).</summary>
    public List<Vector2> HairPoints { get; } = new();

    protected override void Start() => StartRoutine(StartDog());

    protected override void OnDestroy()
    {
        if (ReferenceEquals(HealDogInstance, this)) HealDogInstance = null;
        base.OnDestroy();
    }

    IEnumerator StartDog()
    {
        HealDogInstance = this;
        if (FootPrefab != null)
        {
            var foot = Instantiate(FootPrefab!);
            FootAnim = foot.GetComponentInChildren<Clinic.Engine.Animation>(true);
            foreach (var events in foot.GetComponentsInChildren<FootAnimEvents>(true)) events.MyOwnerScript = this;
        }
        if (FootAnim == null)
        {
            Log.Error("No foot O_o?");
            yield break;
        }
        MeasureHair();
        SpreadHairs();
        yield return Wait.Seconds(1.5f);

        wave = 1;
        BugsLaugh();
        for (var i = 0; i < 2; i++)
        {
            var at = new Vector2(
                Rand.Range(ScreenHairSizeX, Screen.width - ScreenHairSizeX),
                Rand.Range(ScreenHairSizeY + (int)Burken.BurkOnScreenSize.Y, Screen.height - ScreenHairSizeY));
            SpawnSomeBugs(OnPlane(at));
            yield return Wait.Seconds(0.75f);
        }
        firstWaveComing = false;
        if (Burken.BurkAnim != null) Burken.BurkAnim!.Play();
        // Every flea of the first wave may already be in the jar.
        if (currentBugs <= 0) NextWave();
    }

    void MeasureHair()
    {
        var cam = Camera.main;
        if (cam == null) return;
        var corner = cam!.ScreenToWorldPoint(Vector3.Zero);
        corner.X += HairSize.X * cam.transform.right.X;
        corner.Y += HairSize.Y * cam.transform.up.Y;
        var s = cam.WorldToScreenPoint(corner);
        HairSize = new Vector2(s.X, s.Y);
        ScreenHairSizeX = (int)s.X / 2;
        ScreenHairSizeY = (int)s.Y / 2;
    }

    Vector3 OnPlane(Vector2 screen)
    {
        var cam = Camera.main;
        if (cam == null) return new Vector3(screen, 0);
        var start = cam!.ScreenToWorldPoint(new Vector3(screen, 0));
        var forward = cam.transform.forward;
        return GamePlane.Raycast(new Clinic.Engine.Ray(start, forward), out var enter) ? start + forward * enter : start with { Z = 0 };
    }

    /// <summary>Scatters the hairs a good distance apart, clear of the buttons, and joins them into one mesh, so the coat is one draw.</summary>
    void SpreadHairs()
    {
        HairMeshHolder = new GameObject("HairMeshHolder");
        var filter = HairMeshHolder.AddComponent<MeshFilter>();
        var renderer = HairMeshHolder.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = HairMat;
        renderer.sortingOrder = HairSortingOrder;
        HairPoints.Clear();
        if (HairMeshes is null || HairMeshes.Count == 0) return;
        var cam = Camera.main;
        var rotation = cam?.transform.rotation ?? Quaternion.Identity;
        var minDist = 0.3f * Screen.width;
        var buttons = GUI_Button_Abstract.OnScreenCircles();
        var recorded = new Vector2[Math.Max(0, Hairs)];
        var placed = new List<CombineInstance>();
        for (var i = 0; i < Hairs; i++)
        {
            var mesh = Rand.Pick(HairMeshes);
            for (var attempt = 0; attempt < 4 * Hairs; attempt++)
            {
                var p = new Vector2(
                    Rand.Range(ScreenHairSizeX, Screen.width - ScreenHairSizeX),
                    Rand.Range((int)Burken.BurkOnScreenSize.Y, Screen.height - 2 * ScreenHairSizeY));
                var ok = !UnderAButton(p, buttons) && !BehindTheJar(p);
                for (var j = 0; j < i && ok; j++)
                    ok = Vector2.DistanceSquared(p, recorded[j]) >= minDist * minDist;
                if (!ok) continue;
                recorded[i] = p;
                HairPoints.Add(p);
                var at = OnPlane(p);
                placed.Add(new CombineInstance { mesh = mesh, transform = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(at) });
                break;
            }
        }
        var merged = new Mesh("Hair");
        merged.CombineMeshes(placed.ToArray());
        filter.sharedMesh = merged;
        HairMeshHolder.transform.position = Vector3.Zero;
        HairMeshHolder.transform.rotation = Quaternion.Identity;
    }

    /// <summary>A hair stands on its point, half its width either side and its height above:
    /// one that would be partly hidden by a button would peek out from under it.</summary>
    bool UnderAButton(Vector2 p, List<(Vector2 at, float radius)> buttons)
    {
        foreach (var (at, radius) in buttons)
        {
            var nearest = new Vector2(
                Math.Clamp(at.X, p.X - ScreenHairSizeX, p.X + ScreenHairSizeX),
                Math.Clamp(at.Y, p.Y, p.Y + 2 * ScreenHairSizeY));
            if (Vector2.DistanceSquared(nearest, at) < radius * radius) return true;
        }
        return false;
    }

    /// <summary>The jar is see-through: a hair behind it would show through the glass among the caught fleas.</summary>
    bool BehindTheJar(Vector2 p) =>
        p.X + ScreenHairSizeX > Burken.BurkOnScreenPos.X - Burken.BurkOnScreenSize.X &&
        p.X - ScreenHairSizeX < Burken.BurkOnScreenPos.X + Burken.BurkOnScreenSize.X &&
        p.Y + 2 * ScreenHairSizeY > Burken.BurkOnScreenPos.Y - Burken.BurkOnScreenSize.Y &&
        p.Y < Burken.BurkOnScreenPos.Y + Burken.BurkOnScreenSize.Y;

    /// <summary>One to <see cref="MaxBugsPerScratch"/> fleas at that point, each from a random template.</summary>
    public void SpawnSomeBugs(Vector3 pos)
    {
        if (BugPrefabs is null || BugPrefabs.Count == 0) return;
        var count = Rand.Range(1, MaxBugsPerScratch + 1);
        for (var i = 0; i < count; i++)
        {
            var template = Rand.Pick(BugPrefabs);
            if (template == null) continue;
            Instantiate(template!, pos, Quaternion.Identity);
            currentBugs++;
        }
    }

    public void BugsLaugh()
    {
        var audio = GetComponent<AudioSource>();
        if (audio == null) return;
        var clip = Rand.Pick(fleaShouts);
        if (clip == null) return;
        audio!.clip = clip;
        audio.Play();
    }

    /// <summary>A flea is in the jar.</summary>
    public static void BugDone()
    {
        var dog = HealDogInstance;
        if (dog == null) return;
        dog!.currentBugs--;
        if (dog.currentBugs <= 0 && !dog.firstWaveComing) dog.NextWave();
    }

    public void NextWave()
    {
        if (finished) return;
        if (wave >= Waves)
        {
            StartRoutine(FinishScene());
            return;
        }
        wave++;
        if (FootAnim != null)
        {
            FootAnim!.Stop();
            FootAnim.Play();
        }
    }

    IEnumerator FinishScene()
    {
        finished = true;
        TreatmentScene.BlockInput();
        TreatmentScene.Play("Happy", HeadAnim);
        TreatmentScene.Celebrate(HeadAnim, 1.3f);
        var audio = GetComponent<AudioSource>();
        if (audio != null && HappySound != null)
        {
            audio!.clip = HappySound;
            audio.PlayDelayed(0.3f);
        }
        if (burken != null) yield return burken!.AnimateFinishBurk();
        TreatmentScene.SwitchToFeeding();
    }
}
