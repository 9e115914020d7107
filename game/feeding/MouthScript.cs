using System.Collections;
using System.Numerics;
using Clinic.Engine;

namespace Clinic.Game.Feeding;

/// <summary>
/// On the animal's mouth point: tells each food when it touches the mouth. With a trigger
/// collider it listens to the physics; without one it polls the foods' colliders in turn.
/// </summary>
public class MouthScript : Behaviour
{
    public float checkSpeed = 0.15f;

    List<Food> foods = new();
    Vector3 mouthPos;

    public IReadOnlyList<Food> Foods => foods;
    public bool Polling { get; private set; }

    protected override void Start()
    {
        foods = FindObjectsOfType<Food>();
        mouthPos = transform.position;
        if (GetComponent<Collider2D>() != null) return;
        // Polling needs something to poll; the interval is shared so each food is checked once per checkSpeed.
        if (foods.Count == 0) return;
        checkSpeed /= foods.Count;
        Polling = true;
        StartRoutine(nameof(CheckFoodsNoTrigger));
    }

    protected override void OnTriggerEnter2D(Collider2D other) => Report(other, true);

    protected override void OnTriggerExit2D(Collider2D other) => Report(other, false);

    void Report(Collider2D other, bool touching)
    {
        if (other == null) return;
        var food = other.transform.root.GetComponent<Food>();
        if (food == null || !foods.Contains(food!)) return;
        if (!food.NeedToHoldForFeed || food.foodGrabbed) food.SetEating(touching);
    }

    IEnumerator CheckFoodsNoTrigger()
    {
        while (true)
        {
            for (var i = 0; i < foods.Count; i++)
            {
                var f = foods[i];
                if (f && f.curCollider != null) f.SetEating(f.curCollider!.OverlapPoint(new Vector2(mouthPos.X, mouthPos.Y)));
                yield return Wait.Seconds(checkSpeed);
            }
        }
    }
}
