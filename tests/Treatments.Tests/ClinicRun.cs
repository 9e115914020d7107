using System.Numerics;
using System.Text.Json.Nodes;
using Clinic.Engine;
using Clinic.Engine.Automation;
using Clinic.Game.Flow;
using Clinic.TestKit;

namespace Clinic.Treatments.Tests;

/// <summary>
/// The real program in-process over the game's own content (or a test's), in fixed 1/60 s frames, driven
/// through the automation driver the way an outside tester drives it: find objects, read their
/// fields, put a finger down, step time.
/// </summary>
public sealed class ClinicRun : ProgramRun
{
    public AutomationDriver Driver { get; }

    public ClinicRun(string scene, int width = 1280, int height = 720)
        : this(scene, TestContent.Game, width, height) { }

    /// <summary>Over other content (a test's own), with component classes of the test's own beside the game's.</summary>
    public ClinicRun(string scene, ContentPaths content, int width = 1280, int height = 720, params System.Reflection.Assembly[] components)
        : base(content, width, height, ["--automation", "--seed", "7"])
    {
        foreach (var a in components) Rt.Types.Add(a);
        Driver = new AutomationDriver(Rt);
        if (Environment.GetEnvironmentVariable("CLINIC_DRIVER_RECORD") is { Length: > 0 } file)
            record = new StreamWriter(file, append: false) { AutoFlush = true };
        Start(scene);
    }

    // With CLINIC_DRIVER_RECORD set, every command is written down, so that the same run can be
    // fed to the window program (same screen, --fixed-step) and looked at.
    readonly StreamWriter? record;

    /// <summary>A note in the recorded commands (a line starting with '#'), e.g. where a screenshot is worth taking.</summary>
    public void Mark(string note) => record?.WriteLine("# " + note);

    /// <summary>One driver command; a refused command fails the test.</summary>
    public JsonObject Send(object command)
    {
        var line = System.Text.Json.JsonSerializer.Serialize(command);
        record?.WriteLine(line);
        var answer = JsonNode.Parse(Driver.Handle(line))!.AsObject();
        Assert.True(answer["ok"]!.GetValue<bool>(), $"{line} -> {answer.ToJsonString()}");
        return answer;
    }

    public override void Step(int frames = 1) => Send(new { cmd = "step", frames });

    public string Scene => Send(new { cmd = "scene" })["name"]!.GetValue<string>();

    public bool InputBusy => Send(new { cmd = "state" })["inputBusy"]!.GetValue<bool>();

    /// <summary>Steps (a few frames at a time) until the condition holds; fails the test when it never does.</summary>
    public void Until(Func<bool> condition, float maxSeconds, string what, int framesPerCheck = 5)
    {
        for (var f = 0; !condition(); f += framesPerCheck)
        {
            Assert.True(f < maxSeconds * 60, $"{what}: not reached within {maxSeconds} s; scene '{Scene}', log: {string.Join(" | ", Errors.Select(e => e.text))}");
            Step(framesPerCheck);
        }
    }

    // ---------------------------------------------------------------- what the driver tells

    /// <summary>An object as the driver describes it.</summary>
    public sealed record Found(string Name, string Path, bool Active, Vector3 World, Vector2 Screen);

    static Found Read(JsonNode n) => new(
        n["name"]?.GetValue<string>() ?? n["path"]!.GetValue<string>().Split('/')[^1],
        n["path"]!.GetValue<string>(),
        n["active"]!.GetValue<bool>(),
        Vec3(n["world"]!),
        n["screen"] is JsonArray s ? new Vector2((float)s[0]!.GetValue<double>(), (float)s[1]!.GetValue<double>()) : Vector2.Zero);

    static Vector3 Vec3(JsonNode a) => new((float)a[0]!.GetValue<double>(), (float)a[1]!.GetValue<double>(), (float)a[2]!.GetValue<double>());

    /// <summary>Every object with a component of that class, active or not.</summary>
    public List<Found> Objects(string component) =>
        Send(new { cmd = "objects", component })["objects"]!.AsArray().Select(n => Read(n!)).ToList();

    public Found? Find(string name)
    {
        var a = Send(new { cmd = "find", name });
        return a["found"]!.GetValue<bool>() ? Read(a) : null;
    }

    public JsonObject Fields(string path, string component) => Send(new { cmd = "fields", path, component })["fields"]!.AsObject();

    /// <summary>A reference field (an object or a component) as the driver describes it.</summary>
    public Found? Ref(string path, string component, string field) =>
        Fields(path, component)[field] is JsonObject o ? Read(o) : null;

    // ---------------------------------------------------------------- fingers

    public void Touch(string phase, Vector2 at) => Send(new { cmd = "touch", finger = 0, phase, x = at.X, y = at.Y });

    public void Down(Vector2 at) { Touch("down", at); Step(); }

    /// <summary>Moves the finger in even steps of about <paramref name="stepPx"/> pixels, one frame each.</summary>
    public void MoveTo(Vector2 from, Vector2 to, float stepPx = 24)
    {
        var n = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(from, to) / stepPx));
        for (var i = 1; i <= n; i++)
        {
            Touch("move", Vector2.Lerp(from, to, i / (float)n));
            Step();
        }
    }

    public void Up(Vector2 at) { Touch("up", at); Step(); }

    /// <summary>
    /// Back in the waiting room after feeding, the switch over: the animal is healed in the game's
    /// state and stands healed in its slot, and nothing went wrong on the way.
    /// </summary>
    public void BackHealed(string animal, float maxSeconds = 20)
    {
        Until(() => Scene == GUI_Controller.WaitingRoomScene && !InputBusy && GUI_Controller.GUIController is { IsSwitching: false }, maxSeconds, "back in the waiting room");
        Assert.True(Send(new { cmd = "state" })["HealedAnimal"]![animal]!.GetValue<bool>(), $"the {animal} is not healed");
        Assert.True(EngineObject.FindObjectsOfType<Clinic.Game.WaitingRoom.CharacterSelect_Character>().Single(s => s.name == animal).Healed,
            $"the {animal} stands sick in its slot");
        Assert.Empty(Errors);
    }

    /// <summary>
    /// In the feeding scene: carries one food after another to the animal's mouth and holds it
    /// there until it is eaten, until the animal is full, asleep and the switch back has begun.
    /// </summary>
    public void FeedToSleepByTouch(float maxSeconds = 120)
    {
        Until(() => Scene == GUI_Controller.FeedingScene && !InputBusy && Objects("Food").Any(f => f.Active), 10, "the food");
        var mouth = Find("FeedPosition") ?? Find("Mouth");
        Assert.NotNull(mouth);
        var frames = 0;
        while (!InputBusy)
        {
            Assert.True(frames < maxSeconds * 60, $"not fed within {maxSeconds} s");
            var food = Objects("Food").FirstOrDefault(f => f.Active && OnScreen(f.Screen));
            if (food is null)
            {
                Step();
                frames++;
                continue;
            }
            var lift = Fields(food.Path, "Food")["offsetAboveFinger"]!.GetValue<double>();
            // The food hangs above the finger: aim the finger that much below the mouth.
            var m = Find(mouth!.Path)!;
            var pixelsPerUnit = Height / 10f;
            var goal = m.Screen - new Vector2(0, (float)lift * pixelsPerUnit);
            Down(food.Screen);
            MoveTo(food.Screen, goal, 30);
            frames += 20;
            for (var i = 0; i < 300 && !InputBusy && Objects("Food").Any(f => f.Path == food.Path && f.Active); i += 5)
            {
                Touch("move", goal);
                Step(5);
                frames += 5;
            }
            if (!InputBusy) Up(goal);
        }
    }

    public bool OnScreen(Vector2 p, float margin = 0) =>
        p.X >= margin * Width && p.X <= (1 - margin) * Width && p.Y >= margin * Height && p.Y <= (1 - margin) * Height;

    protected override void AfterDispose()
    {
        record?.Dispose();
        base.AfterDispose();
    }
}
