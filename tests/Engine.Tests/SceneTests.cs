/*
 * Loads small scene files through a TestEngine and checks the objects that come out. Each test
 * writes its content in the writeContent callback, so the files exist before a load is asked for.
 * Marker has fields for the kinds of value a file can set, and Seeker records what a component can
 * see when it wakes. Loads go through e.Rt.Scenes, which reports a failure as a log entry and an
 * unsuccessful operation; the tests of broken files also call SceneLoader directly, where the same
 * mistake throws a ContentException.
 */
using System.Collections;
using System.Numerics;

namespace Clinic.Engine.Tests;

/// <summary>
/// The scene files below refer to this class and its fields by name inside strings, so a rename
/// here compiles but makes the loads fail with "unknown component type" or "no setting".
/// </summary>
public class Marker : Behaviour
{
    public int number;
    public string text = "";
    /// <summary>
    /// Written in a file as a path. In a scene it starts at a root object ("Root/Kid"); inside a
    /// template it is relative to the template's root ("Tail").
    /// </summary>
    public GameObject? target;
    /// <summary>
    /// Takes the same kind of path as target, but binds to the Transform of the object found there.
    /// </summary>
    public Transform? targetTransform;
    /// <summary>
    /// The path names an object and the field receives the Marker on it; "." in a template means
    /// the object that holds the component.
    /// </summary>
    public Marker? other;
    /// <summary>
    /// Set with { "template": "Pets/Dog" } and not with a path, so it points at the template and
    /// not at an object in the scene.
    /// </summary>
    public GameObject? prefab;
    /// <summary>
    /// Two numbers are enough: [1, 2] binds as (1, 2, 0).
    /// </summary>
    public Vector3 offset;
    /// <summary>
    /// Written as "#RRGGBB", which gives alpha 1, or with two more digits for alpha: "#FF000080"
    /// has alpha 128/255.
    /// </summary>
    public Color tint = Color.white;
    public List<Entry> entries = new();
    /// <summary>
    /// Bound by member name. The broken-file row for "Sleepy" expects the message to list "Calm,
    /// Busy", so adding to or reordering the enum changes that test too.
    /// </summary>
    public Mode mode;

    public enum Mode { Calm, Busy }

    [Serializable]
    public class Entry
    {
        public string name = "";
        public int value;
    }
}

public class SceneTests
{
    static void Content(string root)
    {
        // The position in this list is the scene's build index: _A is 0 and _B is 1, which the
        // active-scene check relies on.
        TestEngine.Write(root, "scenes/build.json", """{ "scenes": ["_A", "_B"] }""");
        // The comment and the trailing comma in the list are deliberate input: strict JSON forbids
        // both, and the load has to accept them.
        TestEngine.Write(root, "scenes/_A.scene.json", """
            {
              // comments are fine
              "objects": [
                { "name": "Keeper", "persistent": true, "components": [ { "type": "Marker", "number": 1 } ] },
                { "name": "Local", "components": [ { "type": "Marker", "number": 2 } ] },
              ]
            }
            """);
        // Root's Marker points at its own child, which is inactive and has a disabled Marker. The
        // references can bind only if the child exists by then and if inactive objects are found
        // as well.
        TestEngine.Write(root, "scenes/_B.scene.json", """
            {
              "objects": [
                {
                  "name": "Root", "position": [1, 2, 3], "rotation": [0, 0, 90], "layer": 5,
                  "components": [ {
                    "type": "Marker", "number": 7, "text": "hi", "target": "Root/Kid", "targetTransform": "Root/Kid",
                    "other": "Root/Kid", "offset": [1, 2], "tint": "#FF000080", "mode": "Busy",
                    "entries": [ { "name": "a", "value": 1 } ], "prefab": { "template": "Pets/Dog" }
                  } ],
                  "children": [ { "name": "Kid", "active": false, "components": [ { "type": "Marker", "enabled": false } ] } ]
                },
                { "name": "Fido", "template": "Pets/Dog", "position": [5, 0, 0],
                  "overrides": [ { "path": "Tail", "component": "Marker", "fields": { "number": 42 } } ] }
              ]
            }
            """);
        // These paths must resolve within whichever copy is made, as Fido's do, and not from the
        // scene's roots.
        TestEngine.Write(root, "Resources/Pets/Dog.template.json", """
            {
              "name": "Dog",
              "components": [ { "type": "Marker", "target": "Tail", "other": "." } ],
              "children": [ { "name": "Tail", "components": [ { "type": "Marker", "number": 1 } ] } ]
            }
            """);
    }

    [Fact]
    public void A_load_replaces_the_scene_and_keeps_persistent_objects()
    {
        using var e = new TestEngine(writeContent: Content);
        e.Rt.Scenes.LoadSceneNow("_A");
        var keeper = GameObject.Find("Keeper")!;
        var local = GameObject.Find("Local")!;
        var op = SceneManager.LoadSceneAsync("_B");
        // The request only queues the load; it completes during the next step, so the old scene is
        // still there at this point.
        Assert.False(op.isDone);
        e.Step();
        Assert.True(op.isDone && op.succeeded);
        Assert.Equal(new Scene("_B", 1), SceneManager.GetActiveScene());
        Assert.True(keeper != null);
        // The variable still holds its reference, so this passes only because a destroyed object
        // compares equal to null through the engine's own operator. Assert.Null would look at the
        // bare reference.
        Assert.True(local == null);
        Assert.NotNull(GameObject.Find("Root"));
    }

    [Fact]
    public void Fields_references_templates_and_overrides_bind()
    {
        using var e = new TestEngine(writeContent: Content);
        e.Rt.Scenes.LoadSceneNow("_B");
        var root = e.Rt.FindByNameOrPath("Root", false)!;
        var m = root.GetComponent<Marker>()!;
        // Kid is inactive, and this lookup has to return it all the same.
        var kid = e.Rt.FindByNameOrPath("Root/Kid", false)!;
        Assert.Equal((7, "hi", Marker.Mode.Busy, 5), (m.number, m.text, m.mode, root.layer));
        Assert.Same(kid, m.target);
        Assert.Same(kid.transform, m.targetTransform);
        Assert.Same(kid.GetComponent<Marker>(), m.other);
        Assert.False(kid.activeSelf);
        Assert.False(kid.GetComponent<Marker>()!.enabled);
        Assert.Equal(new Vector3(1, 2, 0), m.offset);
        Assert.Equal(1f, m.tint.r);
        // 0x80 is 128, so alpha is about 0.502; the last argument compares to three decimals.
        Assert.Equal(128 / 255f, m.tint.a, 3);
        Assert.Equal("a", Assert.Single(m.entries).name);
        Assert.Equal(new Vector3(1, 2, 3), root.transform.position);
        // Rotation is written in degrees, with the third number turning about Z.
        Assert.Equal(90f, root.transform.eulerAngles.Z, 3);
        Assert.NotNull(m.prefab);
        Assert.False(m.prefab!.activeInHierarchy); // a template is never in the scene itself

        var fido = GameObject.Find("Fido")!;
        var tail = fido.transform.Find("Tail")!.gameObject;
        var dog = fido.GetComponent<Marker>()!;
        Assert.Same(tail, dog.target);          // the copy points into itself
        Assert.Same(dog, dog.other);
        // The override's path "Tail" starts at the copy's root, and its 42 replaces the template's
        // 1.
        Assert.Equal(42, tail.GetComponent<Marker>()!.number);
        Assert.Equal(1, m.prefab.transform.Find("Tail")!.GetComponent<Marker>()!.number); // the template is untouched
    }

    /// <summary>What every scene starts with, once as a template (the way the game's scene base is used).</summary>
    static void BaseContent(string root)
    {
        // "Written" spells out by hand what the template, its override and the added component
        // must come to. A change to Eye therefore has to be repeated in Written, or the comparison
        // fails.
        TestEngine.Write(root, "scenes/build.json", """{ "scenes": ["_A"] }""");
        TestEngine.Write(root, "Resources/Base/Eye.template.json", """
            { "name": "Eye", "tag": "MainCamera", "position": [0, 0, -10], "layer": 2,
              "components": [ { "type": "Marker", "number": 5, "tint": "#FFE3B3", "text": "base" } ] }
            """);
        // The first entry has no name, so it takes "Eye" from the template. Its override has no
        // path, so it applies to the copy's root. Kid comes last, which makes both references to
        // it point forward in the file.
        TestEngine.Write(root, "scenes/_A.scene.json", """
            { "objects": [
                { "template": "Base/Eye", "overrides": [ { "component": "Marker", "fields": { "tint": "#102030" } } ],
                  "components": [ { "type": "Marker", "number": 6, "target": "Kid" } ] },
                { "name": "Written", "tag": "MainCamera", "position": [0, 0, -10], "layer": 2,
                  "components": [ { "type": "Marker", "number": 5, "tint": "#102030", "text": "base" }, { "type": "Marker", "number": 6, "target": "Kid" } ] },
                { "name": "Kid" }
            ] }
            """);
    }

    [Fact]
    public void A_template_copy_without_a_name_loads_as_the_object_written_out_with_its_root_overridden_and_components_added()
    {
        using var e = new TestEngine(writeContent: BaseContent);
        e.Rt.Scenes.LoadSceneNow("_A");
        Assert.Empty(e.Errors);
        var copy = e.Rt.FindByNameOrPath("Eye", false)!;
        var written = e.Rt.FindByNameOrPath("Written", false)!;
        var kid = e.Rt.FindByNameOrPath("Kid", false)!;
        Assert.Equal((written.tag, written.layer, written.transform.position), (copy.tag, copy.layer, copy.transform.position));
        // The template's own components first, then the scene's, each with the same settings as written out.
        var a = copy.GetComponents<Marker>();
        var b = written.GetComponents<Marker>();
        Assert.Equal(2, a.Count);
        // Compared in order: first (5, "base", #102030), then (6, "", white). Components in
        // another order would fail even with the same settings.
        Assert.Equal(b.Select(m => (m.number, m.text, m.tint)), a.Select(m => (m.number, m.text, m.tint)));
        // A path written in the scene's own component starts at the scene's roots, even when that
        // component is added to a template copy.
        Assert.Same(kid, a[1].target);
        Assert.Null(a[0].target);
        // The override changed the copy, not the template.
        Assert.Equal(new Color(0x10 / 255f, 0x20 / 255f, 0x30 / 255f, 1), a[0].tint);
        // The template keeps red at 0xFF, while the copy above has 0x10.
        Assert.Equal(0xFF / 255f, e.Rt.Resources.LoadTemplate("Base/Eye")!.GetComponent<Marker>()!.tint.r);
    }

    [Fact]
    public void A_load_of_a_scene_not_in_the_build_fails_without_leaving_a_waiter_hanging()
    {
        using var e = new TestEngine(writeContent: Content);
        e.Rt.Scenes.LoadSceneNow("_A");
        var w = new GameObject("W").AddComponent<Waiter>();
        // The load is awaited in a routine because a yield on an operation that never completes
        // would suspend it for good, and only the flag after the yield can show that it went on.
        w.StartRoutine(w.Load("_Nowhere"));
        e.Step(3);
        Assert.True(w.resumed);
        Assert.False(w.op!.succeeded);
        Assert.Contains(e.Errors, l => l.text.Contains("_Nowhere"));
        // A failed load leaves the scene that was active in place.
        Assert.Equal("_A", SceneManager.GetActiveScene().name);
    }

    class Waiter : Behaviour
    {
        public bool resumed;
        /// <summary>
        /// Kept in a field so that the test can read the outcome once the routine has ended.
        /// </summary>
        public SceneLoadOperation? op;
        public IEnumerator Load(string name)
        {
            op = SceneManager.LoadSceneAsync(name);
            yield return op;
            resumed = true;
        }
    }

    /// <summary>
    /// Each row holds the scene text, the path of the object at fault, the field, and a phrase the
    /// message must contain. The field for a mistake inside a list carries the index, as in
    /// "entries[0].nme".
    /// </summary>
    public static IEnumerable<object[]> BrokenFiles => new[]
    {
        new object[] { """{ "objects": [ { "name": "A", "children": [ { "name": "B", "components": [ { "type": "NoSuchThing" } ] } ] } ] }""", "A/B", "type", "unknown component type" },
        new object[] { """{ "objects": [ { "name": "A", "components": [ { "type": "Marker", "numbr": 1 } ] } ] }""", "A", "numbr", "no setting" },
        new object[] { """{ "objects": [ { "name": "A", "components": [ { "type": "Marker", "number": "one" } ] } ] }""", "A", "number", "whole number" },
        new object[] { """{ "objects": [ { "name": "A", "components": [ { "type": "Marker", "target": "A/Missing" } ] } ] }""", "A", "target", "no object at" },
        new object[] { """{ "objects": [ { "name": "A", "components": [ { "type": "Marker", "entries": [ { "nme": "x" } ] } ] } ] }""", "A", "entries[0].nme", "no setting" },
        new object[] { """{ "objects": [ { "name": "A", "components": [ { "type": "Marker", "mode": "Sleepy" } ] } ] }""", "A", "mode", "Calm, Busy" },
        new object[] { """{ "objects": [ { "name": "A", "template": "Pets/Cat" } ] }""", "A", "template", "no template" },
        new object[] { """{ "objects": [ { "name": "A", "colour": [1, 2] } ] }""", "A", "colour", "unknown object key" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_scene_names_file_object_and_field(string scene, string objectPath, string field, string problem)
    {
        using var e = new TestEngine(writeContent: root =>
        {
            // The full content goes first and _A is then overwritten, so build.json and the Dog
            // template are still there and the row's mistake is the only one.
            Content(root);
            TestEngine.Write(root, "scenes/_A.scene.json", scene);
        });
        var ex = Assert.Throws<ContentException>(() => new SceneLoader(e.Rt).LoadScene(e.Rt.Scenes.SceneFile("_A")));
        Assert.EndsWith("_A.scene.json", ex.File);
        Assert.Equal(objectPath, ex.ObjectPath);
        Assert.Equal(field, ex.Field);
        Assert.Contains(problem, ex.Message);
        // Through the scene controller the same mistake is an error in the log and a failed load.
        var op = e.Rt.Scenes.LoadSceneNow("_A");
        Assert.False(op.succeeded);
        Assert.Contains(e.Errors, l => l.text.Contains(field));
    }

    [Fact]
    public void Invalid_json_names_the_file_and_line()
    {
        using var e = new TestEngine(writeContent: root =>
        {
            Content(root);
            TestEngine.Write(root, "scenes/_A.scene.json", "{\n  \"objects\": [ { \"name\": }\n]}");
        });
        var ex = Assert.Throws<ContentException>(() => new SceneLoader(e.Rt).LoadScene(e.Rt.Scenes.SceneFile("_A")));
        Assert.Contains("line 2", ex.Message);
    }
}

public class RootListTests
{
    [Fact]
    public void An_object_parented_under_a_kept_one_survives_the_next_load_and_an_unparented_one_does_not()
    {
        using var e = new TestEngine(writeContent: root =>
        {
            TestEngine.Write(root, "scenes/build.json", """{ "scenes": ["_A"] }""");
            // An empty scene: whatever is gone or left after the load is due to the rule for root
            // objects, not to the file.
            TestEngine.Write(root, "scenes/_A.scene.json", """{ "objects": [] }""");
        });
        var keeper = new GameObject("Keeper");
        // Only Keeper is marked. Child survives because it hangs under Keeper and is no longer a
        // root itself.
        EngineObject.DontDestroyOnLoad(keeper);
        var child = new GameObject("Child");
        child.transform.SetParent(keeper.transform);
        var leaver = new GameObject("Leaver");
        leaver.transform.SetParent(keeper.transform);
        // Taking the parent away puts Leaver back among the roots. Having been under a kept object
        // leaves no lasting protection, so the load destroys it.
        leaver.transform.SetParent(null);
        Assert.DoesNotContain(child, e.Rt.Roots);
        Assert.Contains(leaver, e.Rt.Roots);
        e.Rt.Scenes.LoadSceneNow("_A");
        Assert.True(child != null);
        Assert.True(leaver == null);
    }
}

public class Seeker : Behaviour
{
    /// <summary>
    /// Static, so it is shared by all Seekers and outlives an engine; it must be cleared before a
    /// load whose results are to be read.
    /// </summary>
    public static readonly List<string> Seen = new();
    public string lookFor = "";
    /// <summary>
    /// Reads lookFor at once, so the field has to be bound before Awake runs.
    /// </summary>
    protected internal override void Awake() => Seen.Add(GameObject.Find(lookFor) is null ? "missing" : "found");
}

public class SceneWakeTests
{
    [Fact]
    public void Every_root_of_a_scene_is_in_place_before_the_first_awake()
    {
        Seeker.Seen.Clear();
        using var e = new TestEngine(writeContent: root =>
        {
            TestEngine.Write(root, "scenes/build.json", """{ "scenes": ["_A"] }""");
            // The two look for each other. If a root woke as soon as it was built, First would run
            // before Last existed and record "missing".
            TestEngine.Write(root, "scenes/_A.scene.json", """
                { "objects": [
                    { "name": "First", "components": [ { "type": "Seeker", "lookFor": "Last" } ] },
                    { "name": "Last", "components": [ { "type": "Seeker", "lookFor": "First" } ] }
                ] }
                """);
        });
        e.Rt.Scenes.LoadSceneNow("_A");
        Assert.Equal(new[] { "found", "found" }, Seeker.Seen);
    }
}
