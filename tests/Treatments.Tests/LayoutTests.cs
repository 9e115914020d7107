using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Flow;
using Clinic.Game.Input;
using Clinic.Game.Presentation;
using Clinic.Game.Treatments;

namespace Clinic.Treatments.Tests;

/// <summary>
/// Every scene at every screen shape from 4:3 to 21:9, 800x480 to 3840x2160: what the child
/// plays with (the tools and creatures, and the places they go) is drawn wholly on the screen
/// and clear of the Home button, at rest and while it moves about on its own.
/// </summary>
public class LayoutTests
{
    static readonly (int w, int h)[] Screens = [(800, 480), (1024, 768), (1280, 800), (1920, 1080), (2560, 1080), (3840, 2160)];

    public static IEnumerable<object[]> Cases()
    {
        foreach (var scene in AnimalPlays.Plays.Keys.Select(a => "_Heal_" + a).Append(GUI_Controller.FeedingScene))
            foreach (var (w, h) in Screens)
                yield return new object[] { scene, w, h };
    }

    /// <summary>A pixel rectangle on the screen, origin bottom-left.</summary>
    readonly record struct Area(float xMin, float yMin, float xMax, float yMax)
    {
        public bool Overlaps(Area o, float gap) => xMin - gap < o.xMax && o.xMin - gap < xMax && yMin - gap < o.yMax && o.yMin - gap < yMax;
        /// <summary>Wholly on the screen, a hair's breadth (<paramref name="margin"/> pixels) from its edges.</summary>
        public bool Inside(float w, float h, float margin) => xMin >= margin && yMin >= margin && xMax <= w - margin && yMax <= h - margin;
        public override string ToString() => $"({xMin:0},{yMin:0})-({xMax:0},{yMax:0})";
    }

    /// <summary>The camera that draws a layer: the interface camera for its own layer, the scene's otherwise.</summary>
    static Camera? CameraFor(int layer)
    {
        var gui = GUI_Controller.GUICamera;
        var main = Camera.main;
        if (gui != null && gui!.SeesLayer(layer) && (main == null || !main!.SeesLayer(layer))) return gui;
        return main;
    }

    /// <summary>What an object and its children draw now, on the screen; null when it draws nothing.</summary>
    static Area? Drawn(GameObject go)
    {
        Area? all = null;
        foreach (var r in go.GetComponentsInChildren<Renderer>())
        {
            if (!r.enabled || r is ParticleSystemRenderer || r.name.StartsWith("Hint", StringComparison.Ordinal)) continue;
            if (r is SpriteRenderer { sprite: null }) continue;
            var cam = CameraFor(r.gameObject.layer);
            if (cam == null) continue;
            var b = r.bounds;
            var a = cam!.WorldToScreenPoint(b.min);
            var c = cam.WorldToScreenPoint(b.max);
            var area = new Area(MathF.Min(a.X, c.X), MathF.Min(a.Y, c.Y), MathF.Max(a.X, c.X), MathF.Max(a.Y, c.Y));
            all = all is { } u ? new Area(MathF.Min(u.xMin, area.xMin), MathF.Min(u.yMin, area.yMin), MathF.Max(u.xMax, area.xMax), MathF.Max(u.yMax, area.yMax)) : area;
        }
        return all;
    }

    /// <summary>Done with (a tool at work or gone, a creature home) or not there: no longer played with.</summary>
    static bool OutOfPlay(GameObject go)
    {
        if (go == null || !go.activeInHierarchy) return true;
        foreach (var h in go.GetComponents<IHintTool>())
            if (h.HintDone) return true;
        foreach (var h in go.GetComponents<IHintTarget>())
            if (h.HintDone) return true;
        return false;
    }

    /// <summary>The scene's play objects: the hint's tools and their targets, and every touchable that is not the interface or the animal's own controller.</summary>
    static List<GameObject> PlayObjects()
    {
        var found = new List<GameObject>();
        foreach (var hint in EngineObject.FindObjectsOfType<NextStepHint>(true))
            foreach (var s in hint.Steps)
            {
                if ((s.Shown ?? s.Tool) is { } shown && shown != null) found.Add(shown);
                found.AddRange(s.Targets.Where(t => t != null));
            }
        foreach (var t in EngineObject.FindObjectsOfType<Touchable_Abstract>(true))
        {
            if (t is GUI_Element && t is not Clinic.Game.Bugs.Burken) continue;
            if (t is TouchableTreatment || t is Clinic.Game.WaitingRoom.CharacterSelect_Camera) continue;
            found.Add(t.gameObject);
        }
        return found.Distinct().ToList();
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void What_the_child_plays_with_is_wholly_on_screen_and_clear_of_the_home_button(string scene, int width, int height)
    {
        using var run = new ClinicRun(scene, width, height);
        run.Seconds(1);
        // Every tool that slides to a place of its own is brought in at once, so all are seen at rest.
        foreach (var hint in EngineObject.FindObjectsOfType<NextStepHint>(true))
            foreach (var s in hint.Steps)
                if (s.Tool != null && !s.Tool!.activeSelf && s.Tool.GetComponent<Clinic.Game.Tools.TreatmentTool>() is { InTransform: not null }) s.Tool.SetActive(true);
        run.Seconds(3);

        var home = EngineObject.FindObjectOfType<GUI_Button_Home>();
        var homeArea = home != null ? Drawn(home!.gameObject) : null;
        var gap = 0.01f * height;
        // The first time each object is seen out of place, once per kind of fault.
        var faults = new SortedDictionary<string, string>();
        // Creatures go on moving by themselves: ten seconds of them, a look every tenth.
        for (var look = 0; look < 100; look++)
        {
            foreach (var go in PlayObjects())
            {
                if (OutOfPlay(go) || Drawn(go) is not { } a) continue;
                var path = go.transform.GetPath();
                if (!a.Inside(width, height, 0.004f * height)) faults.TryAdd(path + " off", $"{path} drawn at {a} leaves the {width}x{height} screen");
                if (homeArea is { } h && a.Overlaps(h, gap)) faults.TryAdd(path + " home", $"{path} drawn at {a} is over the Home button at {h}");
            }
            run.Step(6);
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults.Values));
        Assert.Empty(run.Errors);
    }
}
