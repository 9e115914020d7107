/*
 * Gives the physics tests their engine run, their ready-made objects and a recorder for contact
 * callbacks. A test creates a Scene, builds objects with the static helpers, advances by frames or
 * seconds, and lets the end of its using block dispose the run and check the log. Tests in this
 * assembly do not run in parallel, so no two scenes are driven at once through the static
 * Physics2D calls.
 */
using System.Numerics;
using Clinic.Engine;
using Clinic.TestKit;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Clinic.Physics.Tests;

/// <summary>A fresh engine run with physics, stepped in fixed 1/60 s frames; fails on any logged error.</summary>
sealed class Scene : EngineRun
{
    public Scene() : base(new RuntimeOptions { FixedStep = true, LogToStandardError = false, PrefsPath = null })
    {
        // The base constructor has already run, so Rt exists; physics must be installed before a
        // test adds its first collider or body.
        new PhysicsModule().Install(Rt);
    }

    /// <summary>Runs frames; 60 frames make one second and 50 physics steps.</summary>
    public void Run(int frames) => Step(frames);

    /// <summary>
    /// Rounds instead of cutting off, so a float product just below a whole number does not lose a
    /// frame: 0.3 seconds gives 18. Anything up to 1/120 s gives no frame.
    /// </summary>
    protected override int FramesOf(float seconds) => (int)MathF.Round(seconds * 60);

    public static GameObject Object(string name, Vector2 at, params Type[] components)
    {
        var go = new GameObject(name, components);
        go.transform.position = new Vector3(at, 0);
        return go;
    }

    /// <summary>A static box, like a floor or a wall.</summary>
    public static BoxCollider2D Wall(Vector2 at, Vector2 size, int layer = 0)
    {
        var go = Object("Wall", at, typeof(BoxCollider2D));
        go.layer = layer;
        var box = go.GetComponent<BoxCollider2D>()!;
        box.size = size;
        return box;
    }

    /// <summary>
    /// Returns the body, not the collider; the ball is under gravity from the first step unless the
    /// caller changes that.
    /// </summary>
    public static Rigidbody2D Ball(Vector2 at, float radius = 0.5f, int layer = 0)
    {
        var go = Object("Ball", at, typeof(CircleCollider2D), typeof(Rigidbody2D));
        go.layer = layer;
        go.GetComponent<CircleCollider2D>()!.radius = radius;
        return go.GetComponent<Rigidbody2D>()!;
    }

    public static Vector2 XY(GameObject go) => new(go.transform.position.X, go.transform.position.Y);

    /// <summary>
    /// Carries the log entries from before disposal to the check after it.
    /// </summary>
    List<LogEntry> problems = new();

    protected override void BeforeDispose() =>
        problems = Rt.Logger.Snapshot().Where(e => e.type is LogType.Error or LogType.Exception or LogType.Assert).ToList();

    /// <summary>
    /// Checked only after disposal, so a failure here does not keep the engine from being shut
    /// down.
    /// </summary>
    protected override void AfterDispose() =>
        Assert.True(problems.Count == 0, string.Join("\n", problems.Select(p => $"{p.type}: {p.text}\n{p.stackTrace}")));
}

/// <summary>Counts the contact callbacks its object hears and keeps the last collision.</summary>
sealed class Listener : Behaviour
{
    public int collisionEnter, collisionStay, collisionExit, triggerEnter, triggerStay, triggerExit;
    /// <summary>
    /// Set once and then left alone by later contacts, while lastTrigger is overwritten on each
    /// enter.
    /// </summary>
    public Collision2D? firstCollision;
    public Collider2D? lastTrigger;

    protected override void OnCollisionEnter2D(Collision2D c)
    {
        collisionEnter++;
        firstCollision ??= c;
    }

    protected override void OnCollisionStay2D(Collision2D c) => collisionStay++;
    protected override void OnCollisionExit2D(Collision2D c) => collisionExit++;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        triggerEnter++;
        lastTrigger = other;
    }

    protected override void OnTriggerStay2D(Collider2D other) => triggerStay++;
    protected override void OnTriggerExit2D(Collider2D other) => triggerExit++;
}
