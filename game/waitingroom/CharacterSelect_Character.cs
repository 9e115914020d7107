using System.Collections;
using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Flow;
using Clinic.Game.Input;
using Clinic.Game.Presentation;
using Clinic.Physics;

namespace Clinic.Game.WaitingRoom;

/// <summary>
/// One animal's place in the waiting room; the slot's object name is the animal's name. When the
/// room is built it places the sick or the healed form from its template, fits its touch test to
/// the animal's collider and starts the idle animation. A tap (less than 20 pixels of finger
/// travel) plays "Select" and, a second later, opens the animal's treatment.
/// </summary>
public class CharacterSelect_Character : Touchable_Abstract, IWaitingRoomSlot
{
    public const string SickPrefix = "SickAnimals/";
    public const string HealedPrefix = "HealedAnimals/";
    /// <summary>Finger travel, in pixels, from which a touch is a scroll and no longer a tap.</summary>
    public const float TapTravel = 20f;
    /// <summary>The share of the collider offset that moves the hit point away from the slot.</summary>
    const float OffsetShare = 0.1f;

    public bool forceHealedAnimation;
    public bool forceEatScene;

    Transform? MyTransform;
    float movedAmount;
    List<SpriteAnimsHelper> AnimalAnimationHelpers = new();
    bool healed;
    bool busy;
    Vector3 offset;
    TouchTestDelegate? fittedTest;

    public bool Healed => healed;
    public bool Busy => busy;
    public float MovedAmount => movedAmount;
    public IReadOnlyList<SpriteAnimsHelper> AnimationHelpers => AnimalAnimationHelpers;
    /// <summary>The animal placed in the slot (its first child), when there is one.</summary>
    public GameObject? Animal => transform.childCount > 0 ? transform.GetChild(0).gameObject : null;

    string AnimalName => gameObject.name;

    protected override void Start()
    {
        base.Start();
        MyTransform = transform;
        // An animal placed before this first frame has already chosen the test.
        if (fittedTest is not null) TouchPosTest = fittedTest;
    }

    /// <summary>Places the animal, sick or healed as the game state says, and fits the touch test to it.</summary>
    public void SpawnMyAnimal()
    {
        var name = AnimalName;
        if (!Game_Controller.HealedAnimal.TryGetValue(name, out var isHealed))
        {
            Game_Controller.HealedAnimal[name] = false;
            isHealed = false;
        }
        string path;
        if (!isHealed && !forceHealedAnimation)
        {
            path = SickPrefix + name;
            healed = false;
        }
        else
        {
            if (forceHealedAnimation && !isHealed) Game_Controller.HealedAnimal[name] = true;
            path = HealedPrefix + name;
            healed = true;
        }

        GameObject? template;
        try
        {
            template = Resources.Load<GameObject>(path);
        }
        catch (ContentException ex)
        {
            // A broken template leaves this slot empty; the other animals are still placed.
            Log.Error($"Waiting room: the template '{path}' cannot be made: {ex.Message}");
            return;
        }
        if (template == null)
        {
            Log.Warning($"Waiting room: no template '{path}'; the slot stays empty.");
            return;
        }
        var animal = Instantiate(template!, transform.position, transform.rotation, transform);
        FitTouchTest(animal);
        AnimalAnimationHelpers = animal.GetComponentsInChildren<SpriteAnimsHelper>(true);
        foreach (var h in AnimalAnimationHelpers) h.Play("Idle", -1, false);
    }

    void FitTouchTest(GameObject animal)
    {
        var cam = Camera.main;
        TestCollider = animal.GetComponentInChildren<Collider2D>(true);
        offset = Vector3.Zero;
        switch (TestCollider)
        {
            case CircleCollider2D circle:
                fittedTest = ProxyTest;
                SetTestRadius(circle.radius, cam);
                offset = new Vector3(circle.offset, 0);
                Destroy(circle);
                TestCollider = null;
                break;
            case BoxCollider2D box:
                fittedTest = BoxTest;
                if (cam != null) TestSize = WorldToPixels(box.size / 2, cam);
                offset = new Vector3(box.offset, 0);
                Destroy(box);
                TestCollider = null;
                break;
            case null:
                fittedTest = ProxyTest;
                TestDistSqr = 1;
                break;
            default:
                fittedTest = Collider2DTest;
                break;
        }
        TouchPosTest = fittedTest;
    }

    /// <summary>Hit point: the slot moved a tenth of the way towards the collider's centre.</summary>
    public override void MyTouchTest(VTouch touch)
    {
        var t = MyTransform ?? transform;
        var pos = t.position;
        MeasureFrom(pos + (t.TransformPoint(offset) - pos) * OffsetShare);
        base.MyTouchTest(touch);
    }

    static bool Frozen => Game_Controller.characterWasSelected || Game_Controller.gameIsDone;

    /// <summary>At night, when every animal is healed, the animals fall asleep.</summary>
    protected override void Update()
    {
        if (!Game_Controller.gameIsDone || !healed) return;
        var animal = Animal;
        if (animal != null && animal!.GetComponent<CharacterSelect_Sleep>() == null) animal.AddComponent<CharacterSelect_Sleep>();
    }

    public override void OnTouchBegin(VTouch touch)
    {
        if (Frozen || busy) return;
        movedAmount = 0;
    }

    public override void OnTouchMove(VTouch touch)
    {
        if (Frozen || busy) return;
        movedAmount += touch.deltaPosition.Length();
    }

    public override void OnTouchFinish(VTouch touch)
    {
        if (Frozen || busy || movedAmount >= TapTravel) return;
        StartRoutine(GoToHealScene());
    }

    /// <summary>The tapped animal jumps, the room freezes, and a second later the treatment opens.</summary>
    public IEnumerator GoToHealScene()
    {
        busy = true;
        var name = AnimalName;
        Game_Controller.SelectedCharacter = name;
        foreach (var h in AnimalAnimationHelpers)
            if (h != null) h.Play("Select", -1, false);
        Game_Controller.characterWasSelected = true;
        yield return Wait.Seconds(1f);
        if (forceEatScene) GUI_Controller.SwitchScene(GUI_Controller.FeedingScene, GUI_Controller.TransitionType.Stars, false, false);
        else GUI_Controller.SwitchScene(GUI_Controller.HealScenePrefix + name, GUI_Controller.TransitionType.Curtain, false, false);
    }
}
