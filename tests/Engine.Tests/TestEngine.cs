/*
 * Supplies the tests with an engine over scratch content and with a Behaviour that journals its
 * lifecycle calls. Parallel running is switched off for the whole assembly, so tests that share
 * static state such as Input, PlayerPrefs or Recorder.Journal can't disturb one another.
 */
using System.Runtime.CompilerServices;
using Clinic.TestKit;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Clinic.Engine.Tests;

/// <summary>A fresh engine over a throw-away content folder.</summary>
public sealed class TestEngine : EngineRun
{
    /// <summary>
    /// Passing this assembly as the source of components lets scene files name behaviours declared
    /// in the tests, such as Marker and Seeker.
    /// </summary>
    public TestEngine(int width = 1280, int height = 720, Action<string>? writeContent = null, string? prefsPath = null)
        : base(new ScratchContent("clinic-tests", scenesFolder: true, write: writeContent),
            s => Options(s.Paths, width, height, prefsPath: prefsPath, components: typeof(TestEngine).Assembly))
    {
    }

    public static void Write(string root, string relative, string text) => TestContent.Write(root, relative, text);
}

/// <summary>Records lifecycle calls into a shared journal.</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// One list for all recorders keeps the order of calls across objects. It outlives a test, so
    /// clear it before relying on its contents.
    /// </summary>
    public static readonly List<string> Journal = new();
    public string label = "";

    protected internal override void Awake() => Journal.Add($"{label}.Awake");
    protected internal override void OnEnable() => Journal.Add($"{label}.OnEnable");
    protected internal override void Start() => Journal.Add($"{label}.Start");
    protected internal override void Update() => Journal.Add($"{label}.Update");
    protected internal override void LateUpdate() => Journal.Add($"{label}.LateUpdate");
    protected internal override void FixedUpdate() => Journal.Add($"{label}.FixedUpdate");
    protected internal override void OnDisable() => Journal.Add($"{label}.OnDisable");
    protected internal override void OnDestroy() => Journal.Add($"{label}.OnDestroy");
}
