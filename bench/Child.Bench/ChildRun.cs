using System.Collections;
using System.Numerics;
using Clinic.App;
using Clinic.Engine;
using Clinic.Engine.Automation;
using Clinic.Game.Flow;
using Clinic.Game.Input;
using Clinic.Game.WaitingRoom;

namespace Clinic.ChildBench;

/// <summary>How one model child's visit went: the treatment and the feeding, in game seconds.</summary>
public sealed record ChildResult(string Animal, int Seed, bool Finished, float TreatmentSeconds, float TotalSeconds, string Where)
{
    public override string ToString() =>
        Finished ? $"{Animal} seed {Seed}: done in {TotalSeconds:0.0} s (treatment {TreatmentSeconds:0.0} s)"
            : $"{Animal} seed {Seed}: not done after {TotalSeconds:0.0} s, {Where}";
}

/// <summary>
/// One visit of a model child to one animal, headless in fixed 1/60 s frames: from the waiting
/// room the animal's treatment opens as a tap would open it; the child then plays the treatment
/// and the feeding by touch alone, with the hands of a small child (see <see cref="Child"/>),
/// until the animal is back in the waiting room or <see cref="GiveUpSeconds"/> have passed.
/// </summary>
public sealed class ChildRun : IDisposable
{
    /// <summary>A visit still going after this long (game time) is counted as not finished.</summary>
    public const float GiveUpSeconds = 300f;

    readonly Runtime rt;
    readonly Child child;
    readonly string animal;
    readonly int seed;

    public ChildRun(string animal, int seed, int width = 1920, int height = 1080, ContentPaths? content = null)
    {
        this.animal = animal;
        this.seed = seed;
        Game_Controller.ResetState();
        var cl = CommandLine.Parse(["--headless", "--fixed-step", "--seed", seed.ToString(), "--screen", $"{width}x{height}"]);
        rt = Boot.CreateRuntime(cl, content, null, useUserFolders: false);
        rt.Logger.WriteToStandardError = false;
        child = new Child(rt, new Random(seed * 7919 + animal.Sum(c => c) % 1000));
    }

    /// <summary>Every animal that has a model child's plan, by its waiting-room name.</summary>
    public static IReadOnlyList<string> Animals => ChildPlans.Names;

    public static ChildResult Play(string animal, int seed, int width = 1920, int height = 1080, ContentPaths? content = null)
    {
        using var run = new ChildRun(animal, seed, width, height, content);
        return run.Play();
    }

    float Now => rt.Time.time;
    string Scene => rt.Scenes.activeScene.name;
    bool Busy => VirtualTouch.inputBusy;

    /// <summary>Called after every frame of every visit with the scene's name (the bench's --hd watches what atlases are drawn at).</summary>
    public static Action<string>? AfterFrame;

    void Frame()
    {
        rt.Tick();
        AfterFrame?.Invoke(Scene);
    }

    /// <summary>Frames until the condition holds; false when it did not within the seconds given.</summary>
    bool Until(Func<bool> condition, float seconds)
    {
        var end = Now + seconds;
        while (!condition())
        {
            if (Now > end) return false;
            Frame();
        }
        return true;
    }

    public ChildResult Play()
    {
        if (!Boot.StartFirstScene(rt, GUI_Controller.WaitingRoomScene))
            return new ChildResult(animal, seed, false, 0, 0, "the waiting room did not load");
        if (!Until(() => Scene == GUI_Controller.WaitingRoomScene && !Busy && !Game_Controller.isLoading
                && EngineObject.FindObjectsOfType<CharacterSelect_Character>().Any(s => s.name == animal && s.Animal != null), 30))
            return new ChildResult(animal, seed, false, 0, 0, "the waiting room was never ready");

        var heal = GUI_Controller.HealScenePrefix + animal;
        // The clock runs from the treatment's first moment that listens to touches.
        float? start = null;
        var treatment = -1f;
        var fed = false;
        var homes = 0;
        string? playing = null;
        Flattened? routine = null;
        while (true)
        {
            var scene = Scene;
            if (start is null && scene == heal && !Busy) start = Now;
            var elapsed = start is null ? 0 : Now - start.Value;
            if (start is null && Now > 60) return new ChildResult(animal, seed, false, 0, 0, $"'{heal}' never opened");
            if (fed && scene == GUI_Controller.WaitingRoomScene)
                return new ChildResult(animal, seed, true, treatment, elapsed, "");
            if (elapsed > GiveUpSeconds)
            {
                child.LiftIfDown();
                var where = scene == heal ? "treatment" : scene == GUI_Controller.FeedingScene ? "feeding" : $"'{scene}'";
                return new ChildResult(animal, seed, false, treatment, elapsed, $"stuck in the {where}: {child.Doing}{Sight(child)}{Went(homes)}{Errors()}");
            }
            if (scene == GUI_Controller.FeedingScene)
            {
                if (treatment < 0) treatment = elapsed;
                // Fed to sleep: the feeding itself sends the animal back to the waiting room.
                if (GUI_Controller.GUIController is { IsSwitching: true, CurrentTransition: GUI_Controller.TransitionType.Clouds }) fed = true;
            }
            if (scene == GUI_Controller.MenuScene && playing != scene) homes++;

            // The child plays only while the game listens; otherwise its finger leaves the screen.
            if (Busy || Game_Controller.isLoading || rt.Scenes.IsLoading)
            {
                child.LiftIfDown();
            }
            else
            {
                if (playing != scene)
                {
                    child.LiftIfDown();
                    playing = scene;
                    routine = new Flattened(scene == heal ? ChildPlans.Treatment(animal, child)
                        : scene == GUI_Controller.FeedingScene ? ChildPlans.Feeding(child)
                        : scene == GUI_Controller.MenuScene ? ChildPlans.PressPlay(child)
                        : scene == GUI_Controller.WaitingRoomScene ? ChildPlans.TapAnimal(child, animal)
                        : ChildPlans.Nothing(child, scene));
                }
                routine!.Step();
            }
            Frame();
        }
    }

    static string Sight(Child child) => child.OutOfSight is { } p ? $", what it looks for is out of sight at ({p.X:0}, {p.Y:0})" : "";

    /// <summary>How often the child pressed Home by mistake on the way.</summary>
    static string Went(int homes) => homes == 0 ? "" : $" (pressed Home {homes}x)";

    string Errors()
    {
        var errors = rt.Logger.Snapshot().Where(l => l.type is LogType.Error or LogType.Exception).Select(l => l.text).Distinct().Take(2).ToList();
        return errors.Count == 0 ? "" : "; log: " + string.Join(" | ", errors);
    }

    public void Dispose()
    {
        rt.Dispose();
        Game_Controller.ResetState();
        Pelo.Hubkit.ParentalLock.visible = false;
    }
}

/// <summary>Runs a routine of routines one frame at a time: an inner routine yielded is run to its end first.</summary>
sealed class Flattened(IEnumerator root)
{
    readonly Stack<IEnumerator> stack = new([root]);

    /// <summary>One frame's worth; false once everything has ended.</summary>
    public bool Step()
    {
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            if (!top.MoveNext())
            {
                stack.Pop();
                continue;
            }
            if (top.Current is IEnumerator inner)
            {
                stack.Push(inner);
                continue;
            }
            return true;
        }
        return false;
    }
}

/// <summary>Where things are on the screen, the way a child sees them.</summary>
static class Sight
{
    /// <summary>The screen point of a world point as the camera that draws the object shows it.</summary>
    public static Vector2? Of(GameObject? go, Vector3? world = null)
    {
        if (go == null || !go!.activeInHierarchy) return null;
        var cam = AutomationDriver.CameraFor(Runtime.Current, go);
        if (cam == null) return null;
        var s = cam!.WorldToScreenPoint(world ?? go.transform.position);
        return float.IsFinite(s.X) && float.IsFinite(s.Y) ? new Vector2(s.X, s.Y) : null;
    }

    public static Vector2? Of(Component? c) => c == null ? null : Of(c!.gameObject);

    public static Vector2? Of(Transform? t) => t == null ? null : Of(t!.gameObject);

    /// <summary>Pixels per world unit of the main camera.</summary>
    public static float PixelsPerUnit
    {
        get
        {
            var cam = Camera.main;
            if (cam == null) return Screen.height / 10f;
            var a = cam!.WorldToScreenPoint(Vector3.Zero);
            var b = cam.WorldToScreenPoint(new Vector3(1, 0, 0));
            return MathF.Abs(b.X - a.X);
        }
    }

    public static T? Find<T>() where T : class => EngineObject.FindObjectOfType<T>();

    public static List<T> All<T>() where T : class => EngineObject.FindObjectsOfType<T>();

    public static bool Live(Component? c) => c != null && c!.gameObject.activeInHierarchy;
}
