using System.Collections;
using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Flow;
using Clinic.Game.Input;
using Clinic.Game.Presentation;
using Clinic.Physics;

namespace Clinic.Game.Feeding;

/// <summary>
/// The animal being fed. It finds its mouth, bites whatever food the mouth reports, plays its
/// moods, shifts the background layers towards a food in play, and once every food is eaten it
/// falls asleep and the game goes back to the waiting room.
/// Animals whose parts have "StartEat" eat in three phases (open, chew, swallow); the others
/// bite in one repeated "Eat".
/// </summary>
public class Feed_Animal : Behaviour
{
    [Serializable]
    public class ParallaxObject
    {
        public Transform? ObjectTransform;
        public Vector2 ParallaxMultiplier = Vector2.One;
        public Vector3 savePos;
        public Vector3 targPos;
    }

    /// <summary>A food flung faster than this (units per second) moves the background even when nobody holds it.</summary>
    public const float ParallaxFlingSpeed = 5f;
    /// <summary>The sleepy animation's tail that still plays under the closing curtain.</summary>
    const float SleepTail = 0.25f;

    public List<ParallaxObject> ParallaxObjects = new();
    public float ParallaxSpeed = 7;
    public int eatPieces = 1;
    public float customChewTime;
    public float eatDelay = 0.1f;
    public float myCustomScale = 1;

    Transform? feedTransform;
    int amountOfFoodsLeft;
    bool busyEating;
    bool chewing;
    List<Food> MyFoods = new();
    List<SpriteAnimsHelper> AnimalSpriteAnimHelpers = new();
    AudioSource? EatAudio;
    bool hasBrokenEat;
    Food? saveFood;
    // The food whose arrival started the running single-phase cycle.
    Food? cycleFood;

    public Transform? FeedTransform => feedTransform;
    public int AmountOfFoodsLeft => amountOfFoodsLeft;
    public bool BusyEating => busyEating;
    public bool Chewing => chewing;
    public IReadOnlyList<Food> Foods => MyFoods;
    public IReadOnlyList<SpriteAnimsHelper> AnimationHelpers => AnimalSpriteAnimHelpers;
    public AudioSource? EatAudioSource => EatAudio;
    public bool HasBrokenEat => hasBrokenEat;
    public Food? SavedFood => saveFood;
    /// <summary>The wait before the switch to the waiting room, once the animal has started falling asleep.</summary>
    public float SleepWait { get; private set; } = -1;

    protected override void Start()
    {
        eatDelay = MathF.Max(0.1f, eatDelay);

        MyFoods = FindObjectsOfType<Food>();
        amountOfFoodsLeft = MyFoods.Count;
        foreach (var f in MyFoods) f.transform.SetParent(null, true);

        feedTransform = FindNamed(transform, "FeedPosition") ?? FindNamed(transform, "Mouth");
        if (feedTransform == null)
        {
            Log.Error("No mouth!");
            return;
        }
        if (feedTransform.GetComponent<MouthScript>() == null) feedTransform.gameObject.AddComponent<MouthScript>();

        var k = 1;
        foreach (var f in MyFoods)
        {
            f.FeedTransform = feedTransform;
            // Apart in depth, so touches and drawing pick one food cleanly.
            f.transform.position += Vector3.UnitZ * (k * 0.1f);
            k++;
        }

        foreach (var p in ParallaxObjects)
        {
            if (p?.ObjectTransform == null) continue;
            p.savePos = p.ObjectTransform!.position;
            p.targPos = p.savePos;
        }

        AnimalSpriteAnimHelpers = GetComponentsInChildren<SpriteAnimsHelper>(true);
        PlayAll("Happy");

        EatAudio = GetComponentInChildren<AudioSource>(true);
        if (EatAudio == null) Log.Error("No eat audio!");

        hasBrokenEat = AnimalSpriteAnimHelpers.Exists(h => h.FindAnimation("StartEat"));
    }

    /// <summary>The first object of that name in the hierarchy, the root included, depth first.</summary>
    static Transform? FindNamed(Transform t, string name)
    {
        if (t.gameObject.name == name) return t;
        foreach (var c in t.Children)
        {
            var hit = FindNamed(c, name);
            if (hit != null) return hit;
        }
        return null;
    }

    protected override void Update()
    {
        if (feedTransform == null) return;

        Food? arrived = null;
        foreach (var f in MyFoods)
        {
            if (f && f.eating && !f.busy)
            {
                arrived = f;
                break;
            }
        }
        if (arrived != null)
        {
            saveFood = arrived;
            if (!hasBrokenEat)
            {
                // A one-piece food cuts into a running bite; a bigger one waits for it. The food that
                // started the running cycle is bitten by it, so it does not restart it again.
                if (!busyEating || (!arrived!.MaxPiecesNotOne() && arrived != cycleFood))
                {
                    cycleFood = arrived;
                    StopRoutine(nameof(OfferFood));
                    StartRoutine(nameof(OfferFood));
                }
            }
            else if (!busyEating)
            {
                StopRoutine(nameof(BrokenOfferFood));
                StartRoutine(nameof(BrokenOfferFood));
            }
        }

        UpdateParallax();
    }

    void UpdateParallax()
    {
        if (ParallaxObjects.Count == 0) return;
        Food? lead = null;
        foreach (var f in MyFoods)
        {
            if (!f) continue;
            if (f.foodGrabbed || f.Speed > ParallaxFlingSpeed)
            {
                lead = f;
                break;
            }
        }
        var mouth = feedTransform!.position;
        var t = Mathx.Clamp01(ParallaxSpeed * Time.deltaTime);
        foreach (var p in ParallaxObjects)
        {
            if (p?.ObjectTransform == null) continue;
            if (lead != null)
            {
                var d = lead!.transform.position - mouth;
                p.targPos = new Vector3(p.savePos.X + d.X * p.ParallaxMultiplier.X, p.savePos.Y + d.Y * p.ParallaxMultiplier.Y, p.savePos.Z);
            }
            else p.targPos = p.savePos;
            p.ObjectTransform!.position = Vector3.Lerp(p.ObjectTransform.position, p.targPos, t);
        }
    }

    // ---------------------------------------------------------------- finishing and biting

    /// <summary>
    /// Sends the food (or, without one, every food at the mouth) into the mouth when one more bite
    /// would finish it; true when any was sent. The last one sent blocks input.
    /// </summary>
    public bool tryFinishFood(Food? food)
    {
        if (feedTransform == null) return false;
        // A food already on its way in was counted when it was sent.
        if (food && !food!.busy && food.testFinishFood(eatPieces))
        {
            Send(food);
            return true;
        }
        var any = false;
        foreach (var f in MyFoods.ToArray())
        {
            if (!f || !f.BeingEaten(false) || !f.testFinishFood(eatPieces)) continue;
            Send(f);
            any = true;
        }
        return any;
    }

    void Send(Food f)
    {
        amountOfFoodsLeft--;
        if (amountOfFoodsLeft <= 0) VirtualTouch.inputBusy = true;
        f.MoveToMouth(eatDelay, feedTransform!.position);
    }

    /// <summary>Takes one bite of the food (or of every food at the mouth) with its sound; true when anything was bitten.</summary>
    public bool EatSomeFood(Food? food, bool ignoreBusy)
    {
        if (food)
        {
            PlayBite(food!);
            food!.EatFood(eatPieces);
            return true;
        }
        Food? first = null;
        foreach (var f in MyFoods.ToArray())
        {
            if (!f || !f.BeingEaten(ignoreBusy)) continue;
            first ??= f;
            f.EatFood(eatPieces);
        }
        if (first != null) PlayBite(first!);
        return first != null;
    }

    void PlayBite(Food f)
    {
        if (EatAudio == null) return;
        EatAudio!.clip = f.FetchBiteSound();
        if (EatAudio.clip != null) EatAudio.Play();
    }

    /// <summary>The food was swallowed: its last bite sounds.</summary>
    public void BiteSound(Food food) => PlayBite(food);

    public void AteFoodPiece(Food food) => PlayBite(food);

    bool AnyFoodAtMouth(bool ignoreBusy)
    {
        foreach (var f in MyFoods)
            if (f && f.BeingEaten(ignoreBusy)) return true;
        return false;
    }

    // ---------------------------------------------------------------- eating

    IEnumerator OfferFood()
    {
        busyEating = true;
        while (busyEating)
        {
            PlayAll("Eat");
            var biteLength = FirstLength("Eat", 0, true);
            tryFinishFood(null);
            yield return Wait.Seconds(eatDelay);

            if (!EatSomeFood(null, true))
            {
                tryFinishFood(saveFood);
                EatSomeFood(saveFood, false);
            }
            yield return Wait.Seconds(biteLength - eatDelay);

            if (!AnyFoodAtMouth(false)) busyEating = false;
        }
        cycleFood = null;
        AfterEating();
    }

    IEnumerator BrokenOfferFood()
    {
        busyEating = true;
        PlayAll("StartEat");
        yield return Wait.Seconds(FirstLength("StartEat", 0, false));

        var bitten = false;
        if (AnyFoodAtMouth(false))
        {
            bitten = true;
            PlayAll("Eat");
            var chewTime = FirstLength("Eat", 0, false);
            do
            {
                if (!(customChewTime > 0))
                {
                    tryFinishFood(null);
                    EatSomeFood(null, false);
                }
                else if (!chewing) StartRoutine(nameof(EatFoodCustom));
                yield return Wait.Seconds(chewTime);
            } while (AnyFoodAtMouth(false));
        }
        // Pulled away while the mouth opened: that bite still counts.
        if (!bitten)
        {
            tryFinishFood(saveFood);
            EatSomeFood(saveFood, false);
        }

        PlayAll("EndEat");
        yield return Wait.Seconds(MathF.Max(eatDelay, FirstLength("EndEat", 0, false)));
        busyEating = false;
        AfterEating();
    }

    IEnumerator EatFoodCustom()
    {
        chewing = true;
        while (busyEating)
        {
            tryFinishFood(null);
            EatSomeFood(null, false);
            yield return Wait.Seconds(customChewTime);
        }
        chewing = false;
    }

    /// <summary>Asleep when everything is eaten, else very happy (plain happy on parts without that mood).</summary>
    void AfterEating()
    {
        if (amountOfFoodsLeft <= 0)
        {
            PlayAll("Sleepy");
            // The yawn's tail plays under the closing curtain, but a short one still gets its moment.
            SleepWait = MathF.Max(SleepTail, FirstLength("Sleepy", SleepTail, false) - SleepTail);
            StartRoutine(nameof(GoToCharSel), SleepWait);
            return;
        }
        foreach (var h in AnimalSpriteAnimHelpers)
        {
            if (!h) continue;
            h.Play("VeryHappy", -1, false);
            if (!h.gameObject.activeSelf) h.Play("Happy", -1, false);
        }
    }

    IEnumerator GoToCharSel(float waitTime)
    {
        VirtualTouch.inputBusy = true;
        yield return Wait.Seconds(waitTime);
        GUI_Controller.SwitchScene(GUI_Controller.WaitingRoomScene, GUI_Controller.TransitionType.Clouds, false, false);
    }

    void PlayAll(string anim)
    {
        foreach (var h in AnimalSpriteAnimHelpers)
            if (h) h.Play(anim, -1, false);
    }

    /// <summary>
    /// The length of the named animation on the first part whose length is above <paramref name="above"/>
    /// (0 when none); with <paramref name="firstThatHasIt"/>, simply on the first part that has it.
    /// </summary>
    float FirstLength(string anim, float above, bool firstThatHasIt)
    {
        foreach (var h in AnimalSpriteAnimHelpers)
        {
            if (!h) continue;
            if (firstThatHasIt)
            {
                if (h.FindAnimation(anim)) return h.GetLengthSeconds(anim);
                continue;
            }
            var l = h.GetLengthSeconds(anim);
            if (l > above) return l;
        }
        return 0f;
    }
}
