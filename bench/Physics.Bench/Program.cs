/*
 * Times world.Step by itself, called directly and not through a runtime tick. Run builds a
 * runtime, four walls and the bodies, then takes that one world through three stretches in
 * sequence; its local Measure times 100 steps of each and prints a row when asked. The top-level
 * code calls Run three times, and the first prints nothing. The random seed is fixed, so both
 * printed runs start from the same layout and differ by the Knock listener on each body.
 */
using System.Diagnostics;
using System.Numerics;
using Clinic.Bench;
using Clinic.Engine;
using Clinic.Physics;

// Cost of one 0.02 s physics step: 300 dynamic circles and boxes dropped into a closed box,
// while they fall and tumble, and once they have piled up. Each case runs in its own engine.
// Usage: Clinic.Physics.Bench [bodies=300]
var count = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 300;
Console.WriteLine($"Physics step, {count} dynamic bodies (half circles, half boxes) in a 16 x 12 box, step 0.02 s");
Run(count, listeners: false, print: false); // warm-up run: the JIT settles
Console.WriteLine($"{"phase",-30} {"mean ms",8} {"median",8} {"p95",8} {"max",8} {"library",8} {"contacts",9} {"asleep",7}");
Console.WriteLine("without contact listeners");
Run(count, listeners: false, print: true);
Console.WriteLine("with a contact listener (enter and stay) on every body");
Run(count, listeners: true, print: true);

static void Run(int count, bool listeners, bool print)
{
    using var rt = new Runtime(new RuntimeOptions { FixedStep = true, LogToStandardError = false, PrefsPath = null });
    new PhysicsModule().Install(rt);
    var world = PhysicsWorld2D.Of(rt);
    Wall(new Vector2(0, -6), new Vector2(17, 1));
    Wall(new Vector2(0, 6), new Vector2(17, 1));
    Wall(new Vector2(-8, 0), new Vector2(1, 13));
    Wall(new Vector2(8, 0), new Vector2(1, 13));
    var random = new Random(7);
    var bodies = new List<Rigidbody2D>();
    for (var i = 0; i < count; i++)
    {
        var go = new GameObject(i % 2 == 0 ? "Ball" : "Crate", typeof(Rigidbody2D));
        // Twenty columns span x from -7 to 7, and integer division gives the row. With 300 bodies
        // the last row is 299 / 20 = 14, so i = 45 lands in column 5, row 2, at about x = -3.32, y
        // = -1.79. Max avoids dividing by zero for 20 bodies or fewer.
        go.transform.position = new Vector3(-7 + 14 * (i % 20) / 19f, -3 + 8.5f * (i / 20) / MathF.Max(1, (count - 1) / 20), 0);
        if (i % 2 == 0) go.AddComponent<CircleCollider2D>().radius = 0.18f + 0.08f * random.NextSingle();
        else go.AddComponent<BoxCollider2D>().size = new Vector2(0.3f + 0.15f * random.NextSingle(), 0.3f + 0.15f * random.NextSingle());
        if (listeners) go.AddComponent<Knock>();
        var rb = go.GetComponent<Rigidbody2D>()!;
        rb.velocity = new Vector2(random.NextSingle() * 4 - 2, random.NextSingle() * 4 - 2);
        bodies.Add(rb);
    }

    var times = new List<double>();
    for (var i = 0; i < 40; i++) world.Step(0.02f); // warm up: the library, the JIT, the first contacts
    Measure("  tumbling (steps 40-140)", 100);
    // Steps add up across the stretches: 40 + 100 + 300 = 440 here, then 540 + 1000 = 1540. The
    // labels carry these sums as text, so they change with the loop counts.
    for (var i = 0; i < 300; i++) world.Step(0.02f);
    Measure("  piled up, awake (440-540)", 100);
    for (var i = 0; i < 1000; i++) world.Step(0.02f);
    Measure("  piled up (1540-1640)", 100);

    void Measure(string label, int steps)
    {
        times.Clear();
        var library = 0.0;
        var sw = new Stopwatch();
        for (var i = 0; i < steps; i++)
        {
            sw.Restart();
            world.Step(0.02f);
            times.Add(sw.Elapsed.TotalMilliseconds);
            library += world.LastLibraryStepTime.TotalMilliseconds;
        }
        // Ascending order puts the slowest step last, where times[^1] reads the maximum. Sleepers
        // and contacts are counted once, after the last step.
        times.Sort();
        var asleep = bodies.Count(b => b.IsSleeping());
        if (print)
            Console.WriteLine($"{label,-30} {times.Average(),8:F3} {Stats.Percentile(times, 0.5),8:F3} {Stats.Percentile(times, 0.95),8:F3} {times[^1],8:F3} {library / steps,8:F3} {world.ContactCount,9} {asleep,7}");
    }
}

static void Wall(Vector2 at, Vector2 size)
{
    var go = new GameObject("Wall", typeof(BoxCollider2D));
    go.transform.position = new Vector3(at, 0);
    go.GetComponent<BoxCollider2D>()!.size = size;
}

sealed class Knock : Behaviour
{
    public int knocks;
    protected override void OnCollisionEnter2D(Collision2D c)
    {
        // Compares squares to spare the root: a relative speed above 10 counts.
        if (c.relativeVelocity.LengthSquared() > 100) knocks++;
    }
    /// <summary>
    /// Empty on purpose of cost alone: it gives the stay callback a receiver.
    /// </summary>
    protected override void OnCollisionStay2D(Collision2D c) { }
}
