using Clinic.Engine;
using Clinic.TestKit;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Clinic.AnimationTests;

/// <summary>A fixed-step engine over its own empty content folders, with clips and sounds installed.</summary>
sealed class Rig : EngineRun
{
    public string Root => Dir;

    /// <summary><paramref name="prepare"/> writes content that must be there when the engine starts (templates are listed then).</summary>
    public Rig(Action<Rig>? prepare = null) : base(new ScratchContent("clinic-anim"))
    {
        Directory.CreateDirectory(Built);
        prepare?.Invoke(this);
        Begin(Options(new ContentPaths(Source, Built)));
        new AnimationAudioModule().Install(Rt);
    }

    public string Source => Scratch!.Source;
    public string Built => Scratch!.Build;

    public string WriteSource(string relative, string text) => Scratch!.Write(relative, text);

    public IEnumerable<LogEntry> Log(LogType type) => Rt.Logger.Snapshot().Where(e => e.type == type);
}

/// <summary>Counts the events clips send to its object.</summary>
sealed class Recorder : Behaviour
{
    public readonly List<string> calls = new();

    void Hit() => calls.Add("Hit");
    void HitInt(int n) => calls.Add("HitInt:" + n);
    void HitText(string s) => calls.Add("HitText:" + s);
    void HitFloat(float f) => calls.Add("HitFloat:" + f.ToString(System.Globalization.CultureInfo.InvariantCulture));
    void StopMe() { calls.Add("StopMe"); GetComponent<Animation>()!.Stop(); }
}

/// <summary>Stands in for a renderer: a component with a colour.</summary>
sealed class Tinted : Component
{
    public Color color { get; set; } = Color.white;
}

static class Clips
{
    /// <summary>Holds the named clip still at a normalised time and shows that pose at once.</summary>
    public static AnimationState Hold(Animation anim, string name, float normalizedTime)
    {
        var s = anim[name]!;
        s.enabled = true;
        s.weight = 1;
        s.speed = 0;
        s.normalizedTime = normalizedTime;
        anim.Sample();
        return s;
    }

    /// <summary>Moves position.x from <paramref name="from"/> to <paramref name="to"/> over <paramref name="length"/> seconds.</summary>
    public static AnimationClip MoveX(string name, float from, float to, float length = 1f, WrapMode wrap = WrapMode.Once, string path = "")
    {
        var c = new AnimationClip(name) { wrapMode = wrap };
        c.SetCurve(path, "position.x", AnimationCurve.Linear(0, from, length, to));
        return c;
    }

    /// <summary>Holds position.x at one value for <paramref name="length"/> seconds.</summary>
    public static AnimationClip HoldX(string name, float value, float length = 1f, WrapMode wrap = WrapMode.Once)
    {
        var c = new AnimationClip(name) { wrapMode = wrap };
        c.SetCurve("", "position.x", AnimationCurve.Constant(0, length, value));
        return c;
    }
}
