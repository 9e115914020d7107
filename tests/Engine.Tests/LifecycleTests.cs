/*
 * Pins down when the engine calls a behaviour's methods: the order within a frame, and what
 * creation, destruction, activation, disabling, exceptions and copying do to it. Recorder writes
 * each call as "label.Method" into a journal shared by the tests, and small nested behaviours
 * create, destroy, tick or throw at a chosen moment. A typical test sets up objects, steps some
 * frames and compares the journal with the expected list, so the order in which objects are made
 * and labelled matters.
 */
using System.Collections;

namespace Clinic.Engine.Tests;

public class LifecycleTests : IDisposable
{
    readonly TestEngine e = new();

    /// <summary>
    /// The journal is static and outlives a test, so it is emptied before each one.
    /// </summary>
    public LifecycleTests() => Recorder.Journal.Clear();
    public void Dispose() => e.Dispose();

    [Fact]
    public void First_frames_run_in_the_documented_order()
    {
        var go = new GameObject("A");
        go.AddComponent<Recorder>().label = "A";
        // The label is set after Awake ran; later calls carry it.
        e.Step(2);
        // Awake and OnEnable run inside AddComponent, Start only in the first frame. That frame
        // has no physics step; from the second on, FixedUpdate comes before Update.
        Assert.Equal(new[]
        {
            ".Awake", ".OnEnable", "A.Start", "A.Update", "A.LateUpdate",
            "A.FixedUpdate", "A.Update", "A.LateUpdate",
        }, Recorder.Journal);
    }

    /// <summary>
    /// Makes an object while the engine is in the middle of calling Start, the case in which a new
    /// object could be left waiting until the next frame.
    /// </summary>
    class Spawner : Behaviour
    {
        protected internal override void Start()
        {
            Recorder.Journal.Add("Spawner.Start");
            var b = new GameObject("B").AddComponent<Finder>();
            b.label = "B";
        }
    }

    /// <summary>
    /// Searches in Start and not in Awake. Awake runs inside AddComponent, before Spawner has set
    /// the label, which is why the journal shows ".Awake" but "B.Start".
    /// </summary>
    class Finder : Recorder
    {
        public Spawner? found;
        protected internal override void Start()
        {
            base.Start();
            found = FindObjectOfType<Spawner>();
        }
    }

    [Fact]
    public void Objects_made_during_the_first_frame_pass_start_in_the_same_pass_and_see_the_others()
    {
        new GameObject("S").AddComponent<Spawner>();
        e.Step();
        Assert.Equal(new[] { "Spawner.Start", ".Awake", ".OnEnable", "B.Start", "B.Update", "B.LateUpdate" }, Recorder.Journal);
        Assert.NotNull(FindObjectOfTypeInScene<Finder>()!.found);
    }

    static T? FindObjectOfTypeInScene<T>() where T : class => EngineObject.FindObjectOfType<T>();

    class Killer : Behaviour
    {
        public GameObject? victim;
        public bool victimAliveInUpdate;
        protected internal override void Update()
        {
            // This tests the reference itself, whereas the comparison with null below also counts
            // a destroyed object as null. In a second frame Update therefore gets past this line
            // and sets the flag to false, so the flag has to be read after the first step.
            if (victim is null) return;
            Destroy(victim);
            victimAliveInUpdate = victim != null;
        }
    }

    [Fact]
    public void Destruction_requested_in_update_takes_effect_at_the_end_of_the_frame()
    {
        var killer = new GameObject("K").AddComponent<Killer>();
        var victim = new GameObject("V");
        victim.AddComponent<Recorder>().label = "V";
        var child = new GameObject("VChild");
        child.transform.SetParent(victim.transform);
        child.AddComponent<Recorder>().label = "C";
        killer.victim = victim;
        e.Step();
        Assert.True(killer.victimAliveInUpdate);
        Assert.True(victim == null);
        Assert.True(child == null);
        Assert.Contains("V.Update", Recorder.Journal); // still updated in the frame it was doomed
        var tail = Recorder.Journal.SkipWhile(s => !s.EndsWith("OnDisable")).ToList();
        // The whole tree is disabled first, parent before child, and only then destroyed in the
        // same order.
        Assert.Equal(new[] { "V.OnDisable", "C.OnDisable", "V.OnDestroy", "C.OnDestroy" }, tail);
        Assert.Null(GameObject.Find("V"));
        e.Step();
        Assert.DoesNotContain("V.Update", Recorder.Journal.Skip(Recorder.Journal.Count - 2));
    }

    [Fact]
    public void Delayed_destruction_waits_for_game_time()
    {
        var go = new GameObject("Later");
        // Six frames would land right on 0.1 s, where rounding decides, so the checks stand at
        // five and at seven.
        EngineObject.Destroy(go, 0.1f);
        e.Step(5); // 0.083 s
        Assert.True(go != null);
        e.Step(2); // 0.117 s
        Assert.True(go == null);
    }

    /// <summary>
    /// Its routine adds one tick a frame, so the count shows whether the routine is still alive.
    /// Every OnEnable starts another one.
    /// </summary>
    class Ticker : Behaviour
    {
        public int ticks;
        protected internal override void OnEnable() => StartRoutine(Tick());
        IEnumerator Tick()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void Deactivation_disables_descendants_and_stops_their_routines()
    {
        var parent = new GameObject("P");
        var child = new GameObject("C");
        child.transform.SetParent(parent.transform);
        var rec = child.AddComponent<Recorder>();
        rec.label = "C";
        var ticker = child.AddComponent<Ticker>();
        e.Step(3);
        var before = ticker.ticks;
        parent.SetActive(false);
        Assert.False(child.activeInHierarchy);
        Assert.Contains("C.OnDisable", Recorder.Journal);
        e.Step(3);
        Assert.Equal(before, ticker.ticks);
        // Emptied so that the journal holds only what the reactivation causes. OnEnable must be
        // there as soon as SetActive returns, before any step.
        Recorder.Journal.Clear();
        parent.SetActive(true);
        Assert.Equal(new[] { "C.OnEnable" }, Recorder.Journal); // Awake and Start only once
        e.Step();
        Assert.True(ticker.ticks > before); // OnEnable started a new routine
        Assert.Contains("C.Update", Recorder.Journal);
        Assert.DoesNotContain("C.Start", Recorder.Journal);
    }

    [Fact]
    public void An_object_built_inactive_wakes_on_its_first_activation()
    {
        var go = new GameObject("Sleeper");
        // Has to come before AddComponent: on an active object Awake would run at once, with no
        // label set.
        go.SetActive(false);
        go.AddComponent<Recorder>().label = "S";
        e.Step();
        Assert.Empty(Recorder.Journal);
        go.SetActive(true);
        e.Step();
        // Built inactive, it was labelled before it woke; the second frame has a physics step.
        Assert.Equal(new[] { "S.Awake", "S.OnEnable", "S.Start", "S.FixedUpdate", "S.Update", "S.LateUpdate" }, Recorder.Journal);
    }

    /// <summary>
    /// Throws in every frame; it is made before the Recorder in its test, whose journal then shows
    /// that the frame was not cut short.
    /// </summary>
    class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void An_exception_is_logged_with_its_stack_and_the_frame_goes_on()
    {
        new GameObject("T").AddComponent<Thrower>();
        new GameObject("R").AddComponent<Recorder>().label = "R";
        e.Step();
        // Only one frame has run, so exactly one exception entry is expected.
        var ex = Assert.Single(e.Rt.Logger.Snapshot(), l => l.type == LogType.Exception);
        Assert.Contains("boom", ex.text);
        Assert.Contains(nameof(Thrower), ex.stackTrace);
        Assert.Contains("R.LateUpdate", Recorder.Journal);
    }

    [Fact]
    public void Disabled_behaviours_get_no_updates_but_keep_their_routines()
    {
        var go = new GameObject("D");
        var rec = go.AddComponent<Recorder>();
        rec.label = "D";
        var ticker = go.AddComponent<Ticker>();
        e.Step();
        Recorder.Journal.Clear();
        rec.enabled = false;
        ticker.enabled = false;
        var ticks = ticker.ticks;
        e.Step(2);
        Assert.Equal(new[] { "D.OnDisable" }, Recorder.Journal);
        // The routine goes on, one tick for each of the two frames, although its behaviour is
        // disabled. Deactivating the whole object stops it, as the test above shows.
        Assert.Equal(ticks + 2, ticker.ticks);
    }

    [Fact]
    public void Instantiated_copies_point_into_themselves_and_keep_outside_references()
    {
        var outside = new GameObject("Outside");
        var original = new GameObject("Original");
        var child = new GameObject("Child");
        child.transform.SetParent(original.transform);
        var holder = original.AddComponent<Holder>();
        holder.inside = child;
        holder.outside = outside;
        // A reference inside an object inside a list: the copy needs its own list and items, and
        // the target must be redirected to the copied child, not left on the original one.
        holder.items = new List<Holder.Item> { new() { target = child, n = 3 } };

        var copy = EngineObject.Instantiate(original);
        var h2 = copy.GetComponent<Holder>()!;
        Assert.Equal("Original(Clone)", copy.name);
        Assert.Same(copy.transform.Find("Child")!.gameObject, h2.inside);
        // This object is not part of the copied tree, so both holders go on sharing it.
        Assert.Same(outside, h2.outside);
        Assert.NotSame(holder.items, h2.items);
        Assert.Same(h2.inside, h2.items[0].target);
        Assert.Equal(3, h2.items[0].n);
        Assert.Equal(0, h2.privateState); // private state starts fresh
    }

    class Holder : Behaviour
    {
        public GameObject? inside, outside;
        public List<Item> items = new();
        public int privateState => state;
        int state;
        protected internal override void Awake() { state = 0; }
        public void Poke() => state = 7;

        [Serializable]
        public class Item
        {
            public GameObject? target;
            public int n;
        }
    }
}
