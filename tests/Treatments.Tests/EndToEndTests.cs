using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Feeding;
using Clinic.Game.Flies;
using Clinic.Game.Flow;
using Clinic.Game.Presentation;
using Clinic.Game.Tools;
using Clinic.Game.Treatments;

namespace Clinic.Treatments.Tests;

/// <summary>
/// From the waiting room to feeding, by touch alone through the automation driver: every place a
/// finger goes comes from where the driver says the objects are.
/// </summary>
public class EndToEndTests
{
    const string Waiting = GUI_Controller.WaitingRoomScene;

    /// <summary>In the waiting room: brings the animal's slot on screen by dragging the room, then taps the animal.</summary>
    internal static void TapAnimal(ClinicRun run, string animal)
    {
        run.Until(() => run.Scene == Waiting && !run.InputBusy, 10, "the waiting room");
        run.Seconds(0.5f);
        var slots = run.Objects("CharacterSelect_Character");
        Assert.Contains(slots, s => s.Name == animal);
        Vector2? before = null;
        for (var tries = 0; ; tries++)
        {
            var slot = run.Objects("CharacterSelect_Character").Single(s => s.Name == animal);
            if (run.OnScreen(slot.Screen, 0.2f)) break;
            // At an end of the room it cannot come further in: near the edge is as far as it goes.
            if (before is { } b && Vector2.Distance(b, slot.Screen) < 1 && run.OnScreen(slot.Screen, 0.05f)) break;
            before = slot.Screen;
            Assert.True(tries < 12, $"the {animal} never came on screen");
            // Drag the room by at most half a screen toward the animal.
            var mid = new Vector2(run.Width / 2f, run.Height / 2f);
            var dx = Math.Clamp(mid.X - slot.Screen.X, -run.Width * 0.45f, run.Width * 0.45f);
            run.Down(mid);
            run.MoveTo(mid, mid + new Vector2(dx, 0), 30);
            run.Step(3);
            run.Up(mid + new Vector2(dx, 0));
            run.Seconds(1.5f);
        }
        // A point inside the animal's outline: its touch polygon's middle, put on screen with the
        // room's own scale (two slots' world and screen positions).
        var all = run.Objects("CharacterSelect_Character");
        var here = all.Single(s => s.Name == animal);
        var other = all.First(s => s.Name != animal && MathF.Abs(s.World.X - here.World.X) > 1);
        var pixelsPerUnit = (other.Screen.X - here.Screen.X) / (other.World.X - here.World.X);
        var body = run.Objects("PolygonCollider2D").Single(p => p.Path.StartsWith(here.Path + "/", StringComparison.Ordinal));
        var points = run.Fields(body.Path, "PolygonCollider2D")["points"]!.AsArray()
            .Select(p => new Vector2((float)p![0]!.GetValue<double>(), (float)p[1]!.GetValue<double>())).ToList();
        var middle = points.Aggregate(Vector2.Zero, (a, b) => a + b) / points.Count;
        var at = body.Screen + middle * pixelsPerUnit;
        run.Down(at);
        run.Step(3);
        run.Up(at);
    }

    /// <summary>Waits until the named tool has slid onto the screen and come to rest at its resting marker.</summary>
    internal static ClinicRun.Found AtRest(ClinicRun run, string path, string component)
    {
        run.Until(() => run.Find(path) is { Active: true }, 10, $"{path} comes");
        var rest = run.Ref(path, component, "InTransform")!;
        run.Until(() => Vector2.Distance(run.Find(path)!.Screen, rest.Screen) < 1.5f, 10, $"{path} at rest");
        return run.Find(path)!;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void The_cat_is_cleaned_dripped_and_patched_by_touch_and_goes_on_to_feeding(int width, int height)
    {
        using var run = new ClinicRun(Waiting, width, height);
        TapAnimal(run, "Cat");
        run.Until(() => run.Scene == "_Heal_Cat" && !run.InputBusy, 10, "the cat's treatment");
        Assert.Equal("Cat", Game_Controller.SelectedCharacter);
        // The treatments' own music, its intro first.
        var playing = run.Send(new { cmd = "audio" })["playing"]!.AsArray().Select(p => p!["clip"]?.GetValue<string>()).ToList();
        Assert.True(playing.Contains("minigame_intro") || playing.Contains("minigame"), "no treatment music: " + string.Join(", ", playing));
        var cat = EngineObject.FindObjectOfType<Heal_Cat>()!;

        // The swab: rub every dirt spot away without lifting the finger.
        var swab = AtRest(run, "Cotton", "Cotton");
        var spots = run.Objects("DirtSpots");
        Assert.Equal(3, spots.Count);
        run.Down(swab.Screen);
        var finger = swab.Screen;
        foreach (var spot in spots)
        {
            run.MoveTo(finger, spot.Screen);
            finger = spot.Screen;
            for (var i = 0; run.Find(spot.Path) is not null; i++)
            {
                Assert.True(i < 400, $"{spot.Name} would not come off");
                var next = spot.Screen + new Vector2(i % 2 == 0 ? 18 : -18, i % 4 < 2 ? 6 : -6);
                run.MoveTo(finger, next, 40);
                finger = next;
            }
        }
        Assert.Empty(run.Objects("DirtSpots"));
        run.Step(10);
        Assert.False(run.Find("Flask")!.Active, "the flask came before the finger lifted");
        run.Up(finger);

        // The flask: hold it over the sore until the last stage is gone, then let go.
        var flask = AtRest(run, "Flask", "FlaskNew");
        Assert.Null(run.Find("Cotton"));
        var nozzle = run.Ref("Flask", "FlaskNew", "spawnDropsTransform")!;
        var wound = run.Objects("Wound").Single();
        var over = wound.Screen + (flask.Screen - nozzle.Screen) * 1.4f;
        run.Down(flask.Screen);
        run.MoveTo(flask.Screen, over);
        run.Until(() => cat.EyeAnim!.CurrentAnimName.StartsWith("Angry", StringComparison.Ordinal), 4, "the cat's anger at the first drop");
        var stages = run.Fields(wound.Path, "Wound")["Wounds"]!.AsArray().Select(s => s!["path"]!.GetValue<string>()).ToList();
        Assert.Equal(4, stages.Count);
        run.Until(() => stages.All(s => !run.Find(s)!.Active), 6, "the sore healed", 2);
        run.Seconds(0.5f);
        Assert.True(run.Find("Flask") is { Active: true }, "the flask left while still held");
        run.Up(over);

        // The patch onto where the sore was.
        var patch = AtRest(run, "Patch", "DragDropObject");
        var goal = run.Ref("Patch", "DragDropObject", "MoveToTransform")!;
        run.Down(patch.Screen);
        run.MoveTo(patch.Screen, goal.Screen);
        run.Step(20);
        run.Up(goal.Screen);
        run.Until(() => cat.Finished, 2, "the finale");
        Assert.True(run.InputBusy);
        Assert.True(run.Find("PatchOn")!.Active);

        run.Until(() => GUI_Controller.GUIController!.IsSwitching, 4, "the switch");
        Assert.Equal(GUI_Controller.TransitionType.Stars, GUI_Controller.GUIController!.CurrentTransition);
        run.Until(() => run.Scene == GUI_Controller.FeedingScene, 10, "the feeding scene");
        Assert.Empty(run.Errors);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void The_spiders_eyes_are_healed_one_by_one_by_touch_and_it_goes_on_to_feeding(int width, int height)
    {
        using var run = new ClinicRun(Waiting, width, height);
        TapAnimal(run, "Spider");
        run.Until(() => run.Scene == "_Heal_Spider" && !run.InputBusy, 10, "the spider's treatment");
        var spider = EngineObject.FindObjectOfType<Heal_Spider>()!;

        var flask = AtRest(run, "Flask", "FlaskNew");
        var nozzle = run.Ref("Flask", "FlaskNew", "spawnDropsTransform")!;
        var lift = (flask.Screen - nozzle.Screen) * 1.3f;
        run.Down(flask.Screen);
        var finger = flask.Screen;
        run.Step(20);
        Assert.All(spider.Eyes, e => Assert.True(e.IsGrabbed));
        int Left() => run.Fields("SpiderTreatment", "Heal_Spider")["eyesAmount"]!.GetValue<int>();
        Assert.Equal(8, Left());
        while (Left() > 0)
        {
            // The highest sore eye first: the small upper eyes stand over the big ones.
            var sore = run.Objects("CircleCollider2D").Where(c => c.Name.StartsWith("Eye", StringComparison.Ordinal)).ToList();
            var eye = sore.OrderByDescending(c => c.Screen.Y).First();
            var over = eye.Screen + lift;
            run.MoveTo(finger, over);
            finger = over;
            run.Until(() => run.Find(eye.Path) is { } e && run.Objects("CircleCollider2D").All(c => c.Path != e.Path), 5, $"{eye.Name} healed", 2);
        }
        Assert.All(spider.Eyes, e => Assert.True(e.IsHealed));
        Assert.False(spider.Finished);
        run.Up(finger);
        Assert.True(spider.Finished);
        Assert.True(run.InputBusy);
        run.Until(() => run.Scene == GUI_Controller.FeedingScene, 12, "the feeding scene");
        Assert.Empty(run.Errors);
    }

    /// <summary>Screen pixels per world unit, from two objects the driver reports.</summary>
    static float PixelsPerUnit(ClinicRun.Found a, ClinicRun.Found b) =>
        Vector2.Distance(a.Screen, b.Screen) / Vector2.Distance(new Vector2(a.World.X, a.World.Y), new Vector2(b.World.X, b.World.Y));

    /// <summary>In the feeding scene: every food carried to the mouth by touch until the animal sleeps, then back in the waiting room, healed.</summary>
    static void FeedToSleepAndBack(ClinicRun run, string animal)
    {
        run.Until(() => run.Scene == GUI_Controller.FeedingScene && !run.InputBusy, 12, "the feeding scene");
        run.Until(() => EngineObject.FindObjectOfType<Feed_Animal>()?.FeedTransform is not null, 3, "the animal in place");
        var eater = run.Objects("Feed_Animal").Single();
        var mouth = run.Find("FeedPosition") is { } fp && fp.Path.StartsWith(eater.Path + "/", StringComparison.Ordinal) ? fp : run.Find("Mouth")!;
        for (var tries = 0; !run.InputBusy; tries++)
        {
            Assert.True(tries < 60, $"the {animal} was not fed");
            var left = EngineObject.FindObjectsOfType<Food>().Where(f => !f.busy).ToList();
            if (left.Count == 0) { run.Step(5); continue; }
            // The food the driver reports where a free one is.
            var foods = run.Objects("Food").Where(f => f.Active).ToList();
            var food = foods.FirstOrDefault(f => left.Any(l => Vector3.Distance(l.transform.position, f.World) < 0.01f));
            if (food is null) { run.Step(5); continue; }
            var offset = run.Fields(food.Path, "Food")["offsetAboveFinger"]!.GetValue<float>();
            var ppu = PixelsPerUnit(mouth, food);
            var goal = mouth.Screen - new Vector2(0, offset * ppu);
            var held = left.First(l => Vector3.Distance(l.transform.position, food.World) < 0.01f);
            run.Down(food.Screen);
            run.MoveTo(food.Screen, goal, 30);
            for (var i = 0; i < 120 && !run.InputBusy && held && !held.busy; i++) run.Step(5);
            if (!run.InputBusy) run.Up(goal);
        }
        run.Until(() => run.Scene == Waiting && !run.InputBusy, 20, "back in the waiting room");
        var healed = run.Send(new { cmd = "state" })["HealedAnimal"]!.AsObject();
        Assert.True(healed[animal]!.GetValue<bool>(), $"the {animal} is not healed");
        var slot = EngineObject.FindObjectsOfType<Clinic.Game.WaitingRoom.CharacterSelect_Character>().Single(c => c.name == animal);
        Assert.True(slot.Healed);
    }

    /// <summary>Finger paths for turning the turtle (at 1080 px high, y up): up and over either way, or down either way.</summary>
    static readonly (string name, Vector2[] path)[] TurtlePulls =
    {
        ("over to the left", new[] { new Vector2(-100, 150), new(-300, 250), new(-500, 150), new(-600, -100) }),
        ("over to the right", new[] { new Vector2(100, 150), new(300, 250), new(500, 150), new(600, -100) }),
        ("down to the left", new[] { new Vector2(-150, -150), new(-300, -300) }),
        ("down to the right", new[] { new Vector2(150, -150), new(300, -300) }),
    };

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void The_turtle_is_rolled_onto_its_feet_by_its_legs_and_goes_on_to_feeding_and_back_healed(int width, int height)
    {
        using var run = new ClinicRun(Waiting, width, height);
        TapAnimal(run, "Turtle");
        run.Until(() => run.Scene == "_Heal_Turtle" && !run.InputBusy, 10, "the turtle's treatment");
        Assert.Equal("Turtle", Game_Controller.SelectedCharacter);
        run.Seconds(1);
        var turtle = EngineObject.FindObjectOfType<Clinic.Game.Treatments.Heal_Turtle>()!;
        Assert.Equal(1f, turtle.myCurAngDot, 2);

        var legs = run.Objects("GrabJoint");
        Assert.Equal(2, legs.Count);
        var scale = height / 1080f;
        for (var tries = 0; !run.InputBusy; tries++)
        {
            Assert.True(tries < 12, $"the turtle would not turn over (turn {turtle.myCurAngDot})");
            var (name, path) = TurtlePulls[tries % TurtlePulls.Length];
            var grabs = legs.Select(l => run.Ref(l.Path, "GrabJoint", "grabPos")!).ToList();
            // Over: the leg away from where it goes; down: the leg on that side.
            var leftward = name.EndsWith("left", StringComparison.Ordinal);
            var byX = grabs.OrderBy(g => g.Screen.X).ToList();
            var grab = name.StartsWith("over", StringComparison.Ordinal) == leftward ? byX[^1] : byX[0];
            Assert.True(run.OnScreen(grab.Screen), $"a leg is off screen at {grab.Screen}");
            run.Down(grab.Screen);
            Assert.True(turtle.Grabbed > 0, $"no leg taken at {grab.Screen}");
            var finger = grab.Screen;
            foreach (var step in path)
            {
                var next = grab.Screen + step * scale;
                run.MoveTo(finger, next, 20 * scale);
                finger = next;
            }
            run.Step(10);
            run.Up(finger);
            if (!run.InputBusy) Assert.Equal(0, turtle.Grabbed);
            run.Until(() => run.InputBusy || turtle.GetComponent<Clinic.Physics.Rigidbody>()!.velocity.LengthSquared() < 0.01f, 6, "the turtle at rest");
            // A moment's pause, as a child takes.
            run.Seconds(1);
            var at = run.Find("Turtle")!;
            Assert.True(run.OnScreen(at.Screen), $"the turtle left the screen: {at.Screen}");
        }
        Assert.True(turtle.IsBusy);
        Assert.All(EngineObject.FindObjectsOfType<Clinic.Game.Grab.GrabJoint>(), j => Assert.True(j.busy && !j.grabbed));
        run.Until(() => GUI_Controller.GUIController!.IsSwitching, 6, "the switch");
        Assert.Equal(GUI_Controller.TransitionType.Stars, GUI_Controller.GUIController!.CurrentTransition);
        FeedToSleepAndBack(run, "Turtle");
        Assert.Empty(run.Errors);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void Every_fly_is_fed_to_the_iguana_by_touch_and_it_goes_on_to_feeding_and_back_healed(int width, int height)
    {
        using var run = new ClinicRun(Waiting, width, height);
        TapAnimal(run, "Leguan");
        run.Until(() => run.Scene == "_Heal_Leguan" && !run.InputBusy, 10, "the iguana's treatment");
        var leguan = EngineObject.FindObjectOfType<Clinic.Game.Treatments.Heal_Leguan>()!;
        int Left() => run.Fields("LeguanTreatment", "Heal_Leguan")["fliesAmount"]!.GetValue<int>();
        Assert.Equal(4, Left());
        var face = run.Ref("LeguanTreatment", "Heal_Leguan", "FaceAnim")!;
        for (var tries = 0; Left() > 0; tries++)
        {
            Assert.True(tries < 16, $"{Left()} flies left");
            var before = Left();
            // A fly that still buzzes about: on screen, not yet eaten.
            var fly = run.Objects("LeguanFly").Where(f => run.OnScreen(f.Screen, 0.02f))
                .FirstOrDefault(f => EngineObject.FindObjectsOfType<LeguanFly>().Any(l => !l.IsBusy && Vector3.Distance(l.transform.position, f.World) < 0.01f));
            if (fly is null) { run.Step(10); continue; }
            var mouth = run.Ref(fly.Path, "LeguanFly", "MoveToTransform")!;
            run.Down(fly.Screen);
            Assert.True(leguan.Flies.Any(f => f.isPicked), $"no fly taken at {fly.Screen}");
            // Still spitting out the last one, it opens up once it is done.
            run.Until(() => leguan.Grabbed, 2, "the iguana opens for the fly");
            Assert.Equal("Open", leguan.FaceAnim!.CurrentAnimName);
            run.MoveTo(fly.Screen, mouth.Screen, 16);
            run.Until(() => Left() < before, 4, "the fly eaten", 2);
            run.Up(mouth.Screen);
            Assert.True(run.Find(face.Path) is not null);
        }
        run.Until(() => leguan.Finished, 3, "the smile");
        Assert.True(run.InputBusy);
        run.Until(() => GUI_Controller.GUIController!.IsSwitching, 6, "the switch");
        FeedToSleepAndBack(run, "Leguan");
        Assert.Empty(run.Errors);
    }
}
