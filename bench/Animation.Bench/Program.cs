/*
 * Times whole engine frames while many objects play looping clips, and prints one line for each
 * object count and each of three loads: one clip, two blended clips, and one clip with an event.
 * Report repeats Measure and sums up the runs; Measure builds a fresh engine each time, so no run
 * inherits objects from the one before. The clips come from MakeClip, whose curve paths must match
 * the object tree that Measure builds.
 */
using System.Diagnostics;
using System.Globalization;
using Clinic.Bench;
using Clinic.Engine;

// Frame cost of clip animation: N animated objects (each with a child), measured over whole
// fixed-step frames of an engine that runs nothing else.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
var counts = args.Length > 0 ? args.Select(int.Parse).ToArray() : new[] { 500 };
Console.WriteLine("clip animation, ms per frame (median of 5 runs of 300 frames, after 60 warm-up frames)");
foreach (var n in counts)
{
    Report(n, "one looping clip (position, rotation, scale of object and child)", blend: false, events: false);
    Report(n, "two clips cross-fading on the same properties", blend: true, events: false);
    Report(n, "one looping clip with an event every pass", blend: false, events: true);
}

static void Report(int n, string what, bool blend, bool events)
{
    var runs = new List<double>();
    for (var run = 0; run < 5; run++) runs.Add(Measure(n, blend, events));
    // Sorted so that the first entry is the minimum and the last the maximum.
    runs.Sort();
    Console.WriteLine($"  {n,4} objects, {what}: {Stats.Median(runs):0.000} ms (min {runs[0]:0.000}, max {runs[^1]:0.000})");
}

static double Measure(int n, bool blend, bool events)
{
    using var rt = new Runtime(new RuntimeOptions { FixedStep = true, LogToStandardError = false });
    var walk = MakeClip("Walk", 1f, 1f);
    var hop = MakeClip("Hop", 0.5f, 2f);
    // Halfway through the one-second Walk. At 1/60 s a frame, 300 frames make 5 passes, so 500
    // objects should raise about 2500 events, some 8 a frame.
    if (events) walk.AddEvent(new AnimationEvent(0.5f, "Step"));
    var anims = new List<Animation>();
    for (var i = 0; i < n; i++)
    {
        var go = new GameObject("Animal" + i);
        // Kept inactive until its child, components and clips are in place, so activation meets
        // the finished object.
        go.SetActive(false);
        var child = new GameObject("Tail");
        child.transform.SetParent(go.transform, false);
        go.AddComponent<StepCounter>();
        var a = go.AddComponent<Animation>();
        a.playAutomatically = false;
        a.AddClip(walk);
        a.AddClip(hop);
        go.SetActive(true);
        a.Play("Walk");
        // Spreads the objects evenly over the loop, so their events don't all fall in the same
        // frame: with 4 objects they start at 0, 0.25, 0.5 and 0.75.
        a["Walk"]!.normalizedTime = i / (float)n;
        anims.Add(a);
    }
    for (var f = 0; f < 60; f++) rt.Tick();
    // Hop joins after the warm-up, outside the timed part, and both clips get 0.5. In the other
    // loads it is added but not played.
    if (blend)
        foreach (var a in anims) { a.Blend("Hop", 0.5f, 0f); a["Walk"]!.weight = 0.5f; }
    const int frames = 300;
    var sw = Stopwatch.StartNew();
    for (var f = 0; f < frames; f++) rt.Tick();
    sw.Stop();
    return sw.Elapsed.TotalMilliseconds / frames;
}

static AnimationClip MakeClip(string name, float length, float amplitude)
{
    var c = new AnimationClip(name) { wrapMode = WrapMode.Loop };
    // Starts and ends at 0 with the peak halfway, so the loop closes without a jump. The scale
    // curves below rest at 1 instead and are written out.
    Keyframe[] Wave(float a) => new[] { new Keyframe(0, 0, KeyInterpolation.EaseInOut), new Keyframe(length / 2, a, KeyInterpolation.EaseInOut), new Keyframe(length, 0) };
    c.SetCurve("", "position.x", new AnimationCurve(Wave(amplitude)));
    c.SetCurve("", "position.y", new AnimationCurve(Wave(amplitude * 0.5f)));
    c.SetCurve("", "rotation.z", new AnimationCurve(Wave(20 * amplitude)));
    c.SetCurve("", "scale.x", new AnimationCurve(new Keyframe(0, 1), new Keyframe(length / 2, 1.2f), new Keyframe(length, 1)));
    c.SetCurve("", "scale.y", new AnimationCurve(new Keyframe(0, 1), new Keyframe(length / 2, 0.8f), new Keyframe(length, 1)));
    // The path is the child's name as Measure sets it; the empty path above means the animated
    // object itself.
    c.SetCurve("Tail", "rotation.z", new AnimationCurve(Wave(45)));
    return c;
}

/// <summary>
/// Receives the clip's event, which names the method Step as a string, so renaming one means
/// renaming the other.
/// </summary>
sealed class StepCounter : Behaviour
{
    public int steps;
    void Step() => steps++;
}
