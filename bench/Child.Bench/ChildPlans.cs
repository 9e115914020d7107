/*
 * Steers a simulated finger through the treatments, the feeding, the menu and the waiting room, as
 * coroutines that a run steps once per frame. The run asks for a new routine when the scene
 * changes, and an inner routine yielded here is played to its end before the plan goes on. A plan
 * reads the scene afresh on each pass, picks one gesture for what it finds and yields it, so an
 * attempt that fails is simply chosen again. Targets and end conditions are handed over as
 * functions, because pieces move, heal or vanish while a gesture is under way.
 */
using System.Collections;
using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Bugs;
using Clinic.Game.Feeding;
using Clinic.Game.Flies;
using Clinic.Game.Flow;
using Clinic.Game.Grab;
using Clinic.Game.Snail;
using Clinic.Game.Tools;
using Clinic.Game.Treatments;
using static Clinic.ChildBench.Sight;

namespace Clinic.ChildBench;

/// <summary>
/// What a child who has seen what to do tries in each scene: which piece it takes and where it
/// takes it, looking again after every move. The hands are the child's (<see cref="Child"/>): the
/// plans never aim exactly, never hurry and never wait for a good moment; they only say what the
/// child means to do. Each plan runs until the game stops listening (the finale has begun).
/// </summary>
public static class ChildPlans
{
    /// <summary>
    /// Keys must match the waiting-room slot names exactly, case included: the run also appends
    /// them to the heal scene prefix to know which scene to expect. Two animals can share a plan,
    /// as Kanin uses Pieces directly while Duva wraps it.
    /// </summary>
    static readonly Dictionary<string, Func<Child, IEnumerator>> Plans = new()
    {
        ["Cat"] = Cat,
        ["Spider"] = Spider,
        ["Dog"] = Dog,
        ["Snigel"] = Snigel,
        ["Marsvin"] = Marsvin,
        ["Undulat"] = Undulat,
        ["Worm"] = Worm,
        ["Kanin"] = Pieces,
        ["Duva"] = Duva,
        ["Kanarie"] = Kanarie,
        ["Grodilainen"] = Grodilainen,
        ["Mus"] = Mus,
        ["Snakey"] = Snakey,
        ["Turtle"] = Turtle,
        ["Leguan"] = Leguan,
    };

    /// <summary>
    /// Must stay below Plans: static initializers run in textual order, so placed above it this
    /// would read a null dictionary. The list is copied once and does not follow later changes to
    /// the dictionary.
    /// </summary>
    public static IReadOnlyList<string> Names { get; } = Plans.Keys.ToList();

    /// <summary>
    /// Not an iterator itself, so an unknown name throws at the call and not at the first step. For
    /// a known name the call only creates the routine; its body starts with the first MoveNext.
    /// </summary>
    public static IEnumerator Treatment(string animal, Child child) =>
        Plans.TryGetValue(animal, out var plan) ? plan(child) : throw new ArgumentException($"no plan for '{animal}'");

    /// <summary>Nothing to do this moment: look again in a little while.</summary>
    static IEnumerator Look(Child child, string what)
    {
        // Set as soon as Look is called, since this method returns Wait's routine instead of being
        // one. The run prints the last value of Doing when it gives up, so each branch of a plan
        // should set it before it yields.
        child.Doing = what;
        return child.Wait(0.25f);
    }

    /// <summary>
    /// Wraps the lookup so the screen point is worked out at each call, not once. It gives null
    /// when the component is gone, its object is inactive or no camera shows it.
    /// </summary>
    static Func<Vector2?> At(Component c) => () => Of(c);

    /// <summary>
    /// The same for destinations such as MoveToTransform, which may be null: that yields a null
    /// point, not an exception.
    /// </summary>
    static Func<Vector2?> At(Transform? t) => () => Of(t);

    // ---------------------------------------------------------------- the animals

    static IEnumerator Cat(Child child)
    {
        // The order of the branches is the order of the treatment: a live, idle swab comes before
        // the flask, and the flask before the patch. A busy tool fails its own test, so the pass
        // falls through to the next tool or to waiting.
        while (true)
        {
            var cotton = Find<Cotton>();
            var flask = Find<FlaskNew>();
            var wound = Find<Wound>();
            // A broad search that takes the first live match; it is acted on only when the swab
            // and flask branches have both been passed over.
            var patch = All<DragDropObject>().FirstOrDefault(Live);
            if (Live(cotton) && !cotton!.IsBusy && cotton.AmountOfDirt > 0)
            {
                child.Doing = "rubbing the dirt off with the swab";
                // Three parts: where to grab, how to tell that the swab is held, and what to do
                // with it in hand. The spots go in as a query, so RubEach sees the ones still left
                // each time it asks.
                yield return child.Carry(At(cotton), () => cotton.isPicked, () => RubEach(child, () => All<DirtSpots>().Where(Live).Cast<Component>().ToList()));
            }
            else if (Live(cotton) && !cotton!.IsBusy)
            {
                // All clean: the swab counts when it is let go; a last touch does it.
                child.Doing = "letting go of the clean swab";
                yield return child.Carry(At(cotton), () => cotton.isPicked, () => child.Hold(0.2f));
            }
            else if (Live(flask) && !flask!.IsBusy && wound != null && !wound.IsHealed)
            {
                child.Doing = "dripping on the sore";
                // If the sore is not healed when this ends, the next pass meets the same
                // conditions and takes the flask again.
                yield return child.CarryTo(At(flask), () => flask.isPicked, At(wound), () => wound.IsHealed, 8f);
            }
            else if (Live(patch) && !patch!.IsBusy)
            {
                child.Doing = "putting the patch on";
                yield return child.CarryTo(At(patch), () => patch.isPicked, At(patch.MoveToTransform), hold: 0.6f);
            }
            else yield return Look(child, "waiting for the cat's next tool");
        }
    }

    /// <summary>With the piece in hand: over each spot in turn, rubbing until it is gone.</summary>
    static IEnumerator RubEach(Child child, Func<List<Component>> spots)
    {
        // Runs only while the finger is down. Once it is lifted the piece is no longer held, so
        // the routine ends and the plan has to pick the piece up again.
        while (child.Down)
        {
            // Asked again each round, so finished spots drop out: with three spots, rubbing the
            // first away leaves two, and the next becomes left[0]. A spot that survives its rub
            // stays in the list and can be tried again.
            var left = spots();
            if (left.Count == 0) yield break;
            var spot = left[0];
            yield return child.DragTo(At(spot), mayStray: true);
            // The drag may end with the finger up; rubbing on would then be done without the
            // piece.
            if (!child.Down) yield break;
            // The null test must come first, as a spot that no longer exists has no gameObject to
            // ask.
            yield return child.Rub(At(spot), () => spot == null || !spot.gameObject.activeInHierarchy, 8f);
        }
    }

    static IEnumerator Spider(Child child)
    {
        while (true)
        {
            var flask = Find<FlaskNew>();
            var spider = Find<Heal_Spider>();
            if (Live(flask) && !flask!.IsBusy && spider != null && spider.Eyes.Any(e => !e.IsHealed))
            {
                child.Doing = "dripping into the spider's eyes";
                yield return child.Carry(At(flask), () => flask.isPicked, () => DripEach(child, spider));
            }
            else yield return Look(child, "waiting for the flask");
        }
    }

    static IEnumerator DripEach(Child child, Heal_Spider spider)
    {
        while (child.Down)
        {
            // The highest unhealed eye comes first, chosen anew each round. With eyes at heights 2
            // and 1, the one at 2 is treated until healed, then the one at 1; if the hold ends too
            // early, the one at 2 is still the highest and is taken again.
            var eye = spider.Eyes.Where(e => !e.IsHealed).OrderByDescending(e => e.transform.position.Y).FirstOrDefault();
            if (eye == null) yield break;
            // The healed test is given to the drag as well as to the hold, so an eye that heals
            // during the approach is noticed there.
            yield return child.DragTo(At(eye), () => eye.IsHealed);
            if (!child.Down) yield break;
            yield return child.Hold(6f, () => eye.IsHealed);
        }
    }

    static IEnumerator Dog(Child child)
    {
        while (true)
        {
            var fleas = All<Bug>().Where(b => Live(b) && !b.BugDone && !b.isPicked).ToList();
            // The jar is checked along with the fleas because it is where they are carried;
            // without it there is no destination.
            if (fleas.Count == 0 || Burken.Jar == null)
            {
                yield return Look(child, "waiting for fleas");
                continue;
            }
            var flea = child.Pick(fleas);
            child.Doing = "catching a flea";
            // Its body stands half a unit above its feet.
            Vector2? Body() => flea != null && !flea.BugDone ? Of(flea.gameObject, flea.transform.position + new Vector3(0, 0.5f, 0)) : null;
            // Body turns null once the flea is done, so there is nothing left to reach for. The
            // jar's position is already a screen point and needs no camera lookup through At.
            yield return child.CarryTo(Body, () => flea.isPicked, () => Burken.BurkOnScreenPos, hold: 0.4f);
        }
    }

    static IEnumerator Snigel(Child child)
    {
        while (true)
        {
            var worms = All<Snailworm>().Where(w => Live(w) && !w.IsBusy).ToList();
            if (worms.Count == 0)
            {
                yield return Look(child, "waiting");
                continue;
            }
            var worm = child.Pick(worms);
            child.Doing = $"taking {worm.name} home";
            // IsBusy does two jobs: it ends the carry when the worm turns busy, and it keeps that
            // worm out of the list on the next pass.
            yield return child.CarryTo(At(worm), () => worm.isPicked, At(worm.MoveToTransform), () => worm.IsBusy, 2f);
        }
    }

    static IEnumerator Marsvin(Child child)
    {
        while (true)
        {
            var paste = Find<ToothPasteButton>();
            var brush = Find<Toothbrush>();
            // The tube comes first: while it is live and not squeezed, the brush is left alone
            // even if it is already there.
            if (Live(paste) && !paste!.Squeezed)
            {
                child.Doing = "pressing the paste tube";
                // Aims at the tube's middle part when there is one, otherwise at the tube's own
                // position.
                var middle = paste.transform.Find("TubeMiddle");
                yield return child.Tap(() => Of(middle != null ? middle : paste.transform));
            }
            else if (Live(brush) && !brush!.IsBusy && brush.AmountOfJunk > 0)
            {
                child.Doing = "brushing the food loose";
                // The child brings the brush's head to each bit: the finger as far from the bit as the tip is from the brush.
                Func<List<Component>> bits = () => brush.AllJunk.Where(j => j != null && Live(j) && !j.IsLoose).Cast<Component>().ToList();
                yield return child.Carry(At(brush), () => brush.isPicked, () => BrushEach(child, brush, bits));
            }
            else if (Live(brush) && !brush!.IsBusy)
            {
                child.Doing = "letting go of the brush";
                // With no junk left but the brush still idle, it is picked up, held briefly and
                // released, like the clean swab in Cat.
                yield return child.Carry(At(brush), () => brush.isPicked, () => child.Hold(0.2f));
            }
            else yield return Look(child, "waiting for the toothbrush");
        }
    }

    static IEnumerator BrushEach(Child child, Toothbrush brush, Func<List<Component>> bits)
    {
        // Gives the finger position that puts the tip on the bit. With the bit at (500, 300), the
        // brush at (400, 200) and its tip at (430, 260), the result is (470, 240); the tip, 30
        // right and 60 up from the brush, then lands on the bit. If any of the three points is
        // missing the result is null.
        Vector2? Over(Component bit)
        {
            var b = Of(bit);
            var tip = Of(brush.Tip);
            var at = Of(brush);
            return b is null || tip is null || at is null ? null : b.Value + (at.Value - tip.Value);
        }
        while (child.Down)
        {
            var left = bits();
            if (left.Count == 0) yield break;
            var bit = left[0];
            yield return child.DragTo(() => Over(bit));
            if (!child.Down) yield break;
            // The cast relies on the caller's list holding only JunkBetweenTeeth, as Marsvin's
            // does. A bit that came loose counts as finished even while its object is still
            // active, which is also how the list filters it out.
            yield return child.Rub(() => Over(bit), () => bit == null || !bit.gameObject.activeInHierarchy || ((JunkBetweenTeeth)bit).IsLoose, 8f);
        }
    }

    static IEnumerator Undulat(Child child)
    {
        while (true)
        {
            var bird = Find<Heal_Undulat>();
            var gum = GameObject.Find("Bird/Pose/Gum");
            if (bird == null || gum == null || bird.GumBusy)
            {
                yield return Look(child, "waiting for the gum");
                continue;
            }
            child.Doing = "pulling the gum";
            // Screen Y grows upward, so (1, -1) pulls down and to the right. The length scales
            // with the screen: at a height of 1080 it lies between 270 and 486 pixels.
            yield return child.Pull(() => Of(gum), new Vector2(1, -1), child.Range(0.25f, 0.45f) * Screen.height, () => bird.Grabbed);
        }
    }

    static IEnumerator Worm(Child child)
    {
        while (true)
        {
            var worm = Find<Heal_Worm>();
            if (worm == null || worm.WormBusy)
            {
                yield return Look(child, "waiting for the worm");
                continue;
            }
            // Head down, tail up, head down: the knot opens a stage each time.
            var head = worm.CurrentStep % 2 == 0;
            // Looked up on each pass because the end to push changes with the step: step 0 gives
            // HeadSpot and a push down, step 1 TailSpot and a push up, step 2 the head again.
            var spot = GameObject.Find(head ? "Worm/HeadSpot" : "Worm/TailSpot");
            child.Doing = head ? "pushing the head down" : "pushing the tail up";
            yield return child.Pull(() => Of(spot), new Vector2(0, head ? -1 : 1), child.Range(0.12f, 0.22f) * Screen.height, () => worm.Grabbed);
        }
    }

    /// <summary>Each piece (a patch, a bone) onto its spot.</summary>
    static IEnumerator Pieces(Child child)
    {
        while (true)
        {
            // Pieces already set or busy are left out, so the list shrinks as the work goes on,
            // and an empty one means waiting.
            var pieces = All<Bone>().Where(b => Live(b) && !b.IsBusy && !b.IsSet).ToList();
            if (pieces.Count == 0)
            {
                yield return Look(child, "waiting");
                continue;
            }
            var piece = pieces[0];
            child.Doing = $"putting {piece.name} on";
            yield return child.CarryTo(At(piece), () => piece.isPicked, At(piece.MoveToTransform), hold: 0.6f);
        }
    }

    static IEnumerator Duva(Child child)
    {
        // One routine kept across all passes, so that it can be advanced a move at a time.
        // Yielding it whole would hand over control for good, as Pieces loops without end, and the
        // bandage would not be looked for again.
        var bones = Pieces(child);
        while (true)
        {
            var bandage = Find<ScrubObject_LegacyAnimations>();
            // A live bandage goes before any bone. All is also true for an empty list, so with no
            // bones in the scene the plan waits for the bandage.
            if (Live(bandage) || All<Bone>().All(b => b.IsSet || b.IsBusy))
            {
                if (Live(bandage))
                {
                    child.Doing = "rubbing the bandage on";
                    yield return RubAnywhere(child, bandage!);
                }
                else yield return Look(child, "waiting for the bandage");
                continue;
            }
            // One move of the bones' plan at a time.
            if (!bones.MoveNext()) yield break;
            // The move just fetched is played to its end before the bandage is checked again.
            // Pieces queries the bones anew when it resumes, so a pause for the bandage leaves it
            // with no stale piece.
            yield return bones.Current;
        }
    }

    /// <summary>A tool rubbed on anywhere: the child rubs where the tool is shown, until it is all on.</summary>
    static IEnumerator RubAnywhere(Child child, ScrubObject tool)
    {
        yield return child.Think();
        // Read once and kept, so the rubbing stays around this point even if the tool moves. When
        // the tool has no screen point, the child uses the middle of the width and a third of the
        // height: (960, 360) on a 1920 by 1080 screen.
        var at = Of(tool) ?? new Vector2(Screen.width / 2f, Screen.height / 3f);
        yield return child.TouchDown(() => at);
        if (!child.Down) yield break;
        // The time allowed is drawn between 3 and 12, so the child may stop before the tool is all
        // on; the calling plan then finds it still live and can start another rub.
        yield return child.Rub(() => at, () => tool.WentAllTheWay, child.Range(3f, 12f));
        yield return child.Lift();
    }

    static IEnumerator Kanarie(Child child)
    {
        while (true)
        {
            // Without a bird both parts are null, and Live treats null as not there, so the pass
            // ends in waiting.
            var bird = Find<Heal_Kanarie>();
            var bag = bird?.IceBag;
            var aid = bird?.BandAid;
            if (Live(bag) && !bag!.IsBusy)
            {
                child.Doing = "putting the ice bag on the bump";
                yield return child.CarryTo(At(bag), () => bag.isPicked, At(bag.MoveToTransform), hold: 0.8f);
            }
            else if (Live(aid) && !aid!.IsBusy || Live(aid) && child.Chance(0.3f))
            {
                // As soon as the band-aid shows, the child rubs, ready or not.
                child.Doing = "rubbing the band-aid on";
                // An idle band-aid always leads here; a busy one only when the 0.3 chance comes
                // up, and otherwise the child looks again later.
                yield return RubAnywhere(child, aid!);
            }
            else yield return Look(child, "waiting after the ice bag");
        }
    }

    static IEnumerator Grodilainen(Child child)
    {
        while (true)
        {
            // Only blobs whose name marks them as instantiated copies are taken. An available blob
            // goes before the tube, so the tube is tapped only when there is no cream to pick up.
            var blob = All<FrogCream>().FirstOrDefault(c => Live(c) && !c.IsBusy && c.name.Contains("(Clone)", StringComparison.Ordinal));
            var tube = Find<CreamTube>();
            if (blob != null)
            {
                child.Doing = "rubbing cream on the spots";
                // The spot query turns empty as soon as the blob is gone or busy, which ends
                // RubEach at its next round even if spots remain.
                yield return child.Carry(At(blob), () => blob.isPicked,
                    () => RubEach(child, () => blob == null || blob.IsBusy ? new List<Component>() : All<FrogSpot>().Where(s => Live(s) && !s.busy).Cast<Component>().ToList()));
            }
            else if (Live(tube) && !tube!.IsBusy)
            {
                child.Doing = "squeezing the tube";
                yield return child.Tap(At(tube));
            }
            else yield return Look(child, "waiting for the cream");
        }
    }

    static IEnumerator Mus(Child child)
    {
        while (true)
        {
            var bubbles = All<Clinic.Game.Bubbles.Bubble>().Where(b => Live(b) && !b.IsBusy).ToList();
            if (bubbles.Count == 0)
            {
                yield return Look(child, "waiting for bubbles");
                continue;
            }
            var bubble = child.Pick(bubbles);
            child.Doing = "popping a bubble";
            yield return child.Tap(At(bubble));
        }
    }

    static IEnumerator Snakey(Child child)
    {
        while (true)
        {
            var snake = Find<Heal_Snakey>();
            // Null when there is no snake and empty when each live piece is cracked; both lead to
            // waiting. A piece that a tap did not crack stays in the list and may be picked again.
            var whole = snake?.Pieces.Where(p => p != null && Live(p) && !Heal_Snakey.IsCracked(p)).ToList();
            if (whole is null || whole.Count == 0)
            {
                yield return Look(child, "waiting");
                continue;
            }
            child.Doing = "tapping the egg";
            yield return child.Tap(At(child.Pick(whole)));
        }
    }

    static IEnumerator Turtle(Child child)
    {
        while (true)
        {
            var turtle = Find<Heal_Turtle>();
            var legs = All<GrabJoint>().Where(l => Live(l) && !l.busy && l.grabPos != null).ToList();
            if (turtle == null || legs.Count == 0)
            {
                yield return Look(child, "waiting for the turtle");
                continue;
            }
            // A leg, pulled up and over, or down, either way.
            var leg = child.Pick(legs);
            // Two separate draws give four directions: left or right, each with (0.6) up or (-1)
            // down.
            var up = child.Chance(0.5f);
            var left = child.Chance(0.5f);
            var dir = new Vector2(left ? -1 : 1, up ? 0.6f : -1f);
            child.Doing = "pulling a leg of the turtle";
            yield return child.Pull(At(leg.grabPos), dir, child.Range(0.3f, 0.6f) * Screen.height, () => leg.grabbed);
            yield return child.Wait(child.Range(0.5f, 2f));
        }
    }

    static IEnumerator Leguan(Child child)
    {
        while (true)
        {
            // The pattern drops flies without a screen point and names the point for the bounds
            // test, so the child reaches only for flies it could see.
            var flies = All<LeguanFly>().Where(f => Live(f) && !f.IsBusy && !f.isMenuFly && Of(f) is { } s && OnScreen(s)).ToList();
            if (flies.Count == 0)
            {
                yield return Look(child, "waiting for a fly");
                continue;
            }
            var fly = child.Pick(flies);
            child.Doing = "bringing a fly to the mouth";
            yield return child.CarryTo(At(fly), () => fly.isPicked, At(fly.MoveToTransform), () => fly.IsBusy, 2f);
        }
    }

    /// <summary>
    /// Needed because Of also returns points beyond the screen. The edges count as inside: at a
    /// width of 1920, X = 1920 passes and 1921 does not.
    /// </summary>
    static bool OnScreen(Vector2 s) => s.X >= 0 && s.Y >= 0 && s.X <= Screen.width && s.Y <= Screen.height;

    // ---------------------------------------------------------------- between the scenes

    /// <summary>Back in the menu (Home pressed by mistake): the child presses Play.</summary>
    public static IEnumerator PressPlay(Child child)
    {
        while (true)
        {
            child.Doing = "pressing Play";
            var play = Find<GUI_Button_Play>();
            if (play == null) yield return Look(child, "looking for Play");
            else yield return child.Tap(At(play));
            // Follows both branches, giving the menu time to react before Play is pressed again.
            // The loop has no exit of its own; the run drops it when the scene changes.
            yield return child.Wait(1f);
        }
    }

    /// <summary>In the waiting room with the animal not yet fed: the child taps it again.</summary>
    public static IEnumerator TapAnimal(Child child, string animal)
    {
        child.Doing = "tapping the animal in the waiting room";
        yield return child.Think();
        var slot = All<Clinic.Game.WaitingRoom.CharacterSelect_Character>().FirstOrDefault(s => s.name == animal);
        // The slot can exist before its animal does, so both are awaited. After that the heal
        // scene is started once and the routine idles, as a second start must not follow.
        while (slot == null || slot.Animal == null)
        {
            yield return Look(child, "looking for the animal");
            slot = All<Clinic.Game.WaitingRoom.CharacterSelect_Character>().FirstOrDefault(s => s.name == animal);
        }
        // Finding it in the room is not what is measured here: the tap as the slot answers it.
        slot.StartRoutine(slot.GoToHealScene());
        while (true) yield return null;
    }

    public static IEnumerator Nothing(Child child, string scene)
    {
        // For scenes without a plan: it yields a frame at a time, which keeps the run going until
        // the scene changes or time runs out.
        child.Doing = $"nothing to do in '{scene}'";
        while (true) yield return null;
    }

    // ---------------------------------------------------------------- feeding

    /// <summary>One food after another to the mouth, held there until it is eaten.</summary>
    public static IEnumerator Feeding(Child child)
    {
        while (true)
        {
            var animal = Find<Feed_Animal>();
            var foods = All<Food>().Where(f => Live(f) && !f.busy && Of(f) is { } s && OnScreen(s)).ToList();
            if (animal == null || animal.FeedTransform == null || foods.Count == 0)
            {
                yield return Look(child, "waiting for food");
                continue;
            }
            var food = child.Pick(foods);
            child.Doing = $"feeding {food.name}";
            // The food hangs above the finger: the finger goes that much below the mouth.
            Vector2? Mouth() => Of(animal.FeedTransform) is { } m ? m - new Vector2(0, food.offsetAboveFinger * PixelsPerUnit) : null;
            // With an offset of 1.5 units and 108 pixels per unit, the finger aims 162 pixels
            // below the mouth. The carry is over when the food is gone, busy or inactive; the null
            // test comes first because eaten food may no longer exist.
            yield return child.CarryTo(At(food), () => food.foodGrabbed, Mouth, () => food == null || food.busy || !food.gameObject.activeInHierarchy, 6f);
        }
    }
}
