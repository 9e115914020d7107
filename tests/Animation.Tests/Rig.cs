using Clinic.Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Clinic.AnimationTests;

/// <summary>A fixed-step engine over its own empty content folders, with clips and sounds installed.</summary>
sealed class Rig : IDisposable
{
    public readonly string Root;
    public Runtime Rt { get; }

    /// <summary><paramref name="prepare"/> writes content that must be there when the engine starts (templates are listed then).</summary>
    public Rig(Action<Rig>? prepare = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "clinic-anim-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Source);
        Directory.CreateDirectory(Built);
        prepare?.Invoke(this);
        Rt = new Runtime(new RuntimeOptions
        {
            FixedStep = true,
            LogToStandardError = false,
            Content = new ContentPaths(Source, Built),
        });
        new AnimationAudioModule().Install(Rt);
    }

    public string Source => Path.Combine(Root, "content");
    public string Built => Path.Combine(Root, "build");

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Rt.Tick();
    }

    public string WriteSource(string relative, string text)
    {
        var path = Path.Combine(Source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public IEnumerable<LogEntry> Log(LogType type) => Rt.Logger.Snapshot().Where(e => e.type == type);

    public void Dispose()
    {
        Rt.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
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
