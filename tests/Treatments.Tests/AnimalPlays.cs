using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Flies;
using Clinic.Game.Tools;
using Clinic.Game.Treatments;

namespace Clinic.Treatments.Tests;

/// <summary>
/// How each animal's treatment is played by touch through the automation driver, in one place:
/// the end-to-end theory (each animal on each screen shape) and the whole-game run play it from
/// here. A routine starts in the animal's treatment scene with input free and ends once the
/// treatment is done and its finale has begun (input blocked, the way on to feeding under way).
/// </summary>
public static class AnimalPlays
{
    /// <summary>
    /// Animal name (its waiting-room slot) to how its treatment is played. Every treatment of the
    /// build list needs an entry here, or a test fails naming the animal.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Action<ClinicRun>> Plays = new Dictionary<string, Action<ClinicRun>>
    {
        ["Cat"] = Cat,
        ["Spider"] = Spider,
        ["Dog"] = Dog,
        ["Snigel"] = Snigel,
        ["Marsvin"] = Marsvin,
        ["Undulat"] = Undulat,
        ["Worm"] = Worm,
        ["Kanin"] = Kanin,
        ["Duva"] = Duva,
        ["Kanarie"] = Kanarie,
        ["Grodilainen"] = Grodilainen,
        ["Mus"] = Mus,
        ["Snakey"] = Snakey,
        ["Turtle"] = Turtle,
        ["Leguan"] = Leguan,
    };

    // ---------------------------------------------------------------- shared finger work

    internal static void Tap(ClinicRun run, Vector2 at)
    {
        run.Down(at);
        run.Step(2);
        run.Up(at);
    }

    internal static bool Playing(ClinicRun run, string clip) =>
        run.Send(new { cmd = "audio" })["playing"]!.AsArray().Any(p => p!["clip"]?.GetValue<string>() == clip);

    static bool Field(ClinicRun run, ClinicRun.Found o, string component, string field) =>
        run.Fields(o.Path, component)[field]!.GetValue<bool>();

    /// <summary>The flea bot: picks a flea where the driver reports it, carries it to the jar and lets go; again until the hunt is over.</summary>
    internal static int CatchEveryFlea(ClinicRun run, Func<bool> over)
    {
        var jar = run.Find("Jar")!.Screen;
        var caught = 0;
        for (var tries = 0; !over(); tries++)
        {
            Assert.True(tries < 400, $"the fleas were not all caught; {caught} in the jar");
            var flea = run.Objects("Bug").FirstOrDefault(b => b.Active && !Field(run, b, "Bug", "BugDone"));
            if (flea is null)
            {
                run.Step(10);
                continue;
            }
            // The flea stands on the point reported; its body is half a unit above it, well inside the hit area.
            run.Down(flea.Screen);
            if (!Field(run, flea, "Bug", "isPicked"))
            {
                run.Up(flea.Screen);
                run.Step(5);
                continue;
            }
            run.MoveTo(flea.Screen, jar, 30);
            run.Step(3);
            run.Up(jar);
            Assert.True(Field(run, flea, "Bug", "BugDone"), "the flea let go over the jar did not go in");
            caught++;
        }
        return caught;
    }

    /// <summary>Drags a piece from where it rests onto its spot, wherever the spot is now.</summary>
    static void SetPiece(ClinicRun run, ClinicRun.Found piece)
    {
        var at = EndToEndTests.AtRest(run, piece.Path, "Bone");
        var spot = run.Ref(piece.Path, "Bone", "MoveToTransform")!;
        run.Down(at.Screen);
        run.MoveTo(at.Screen, spot.Screen);
        run.Step(20);
        // The spot may ride on a breathing body: aim at where it is now.
        var now = run.Ref(piece.Path, "Bone", "MoveToTransform")!;
        run.MoveTo(spot.Screen, now.Screen);
        run.Step(5);
        run.Up(now.Screen);
        run.Until(() => run.Find(piece.Name)!.Path.StartsWith(now.Path + "/", StringComparison.Ordinal), 2, $"{piece.Name} set");
    }

    /// <summary>Rubs back and forth across the lower middle of the screen until the tool has gone all the way, then lets go.</summary>
    static void RubOn(ClinicRun run, string name, int maxStrokes = 200)
    {
        var tool = EngineObject.FindObjectsOfType<ScrubObject>().Single(s => s.name == name);
        var a = new Vector2(run.Width * 0.3f, run.Height * 0.25f);
        var b = new Vector2(run.Width * 0.7f, run.Height * 0.25f);
        run.Down(a);
        var finger = a;
        for (var i = 0; !tool.WentAllTheWay; i++)
        {
            Assert.True(i < maxStrokes, $"{name} never went all the way");
            var next = i % 2 == 0 ? b : a;
            run.MoveTo(finger, next, 40);
            finger = next;
        }
        Assert.False(tool.IsBusy);
        run.Up(finger);
        Assert.True(tool.IsBusy);
    }

    // ---------------------------------------------------------------- the animals

    /// <summary>The swab rubs every dirt spot away, the flask drips the sore healed, the patch goes on.</summary>
    static void Cat(ClinicRun run)
    {
        var cat = EngineObject.FindObjectOfType<Heal_Cat>()!;

        // The swab: rub every dirt spot away without lifting the finger.
        var swab = EndToEndTests.AtRest(run, "Cotton", "Cotton");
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
        var flask = EndToEndTests.AtRest(run, "Flask", "FlaskNew");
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
        var patch = EndToEndTests.AtRest(run, "Patch", "DragDropObject");
        var goal = run.Ref("Patch", "DragDropObject", "MoveToTransform")!;
        run.Down(patch.Screen);
        run.MoveTo(patch.Screen, goal.Screen);
        run.Step(20);
        run.Up(goal.Screen);
        run.Until(() => cat.Finished, 2, "the finale");
        Assert.True(run.InputBusy);
        Assert.True(run.Find("PatchOn")!.Active);
    }

    /// <summary>The squeeze flask held over each sore eye in turn, the highest first, then let go.</summary>
    static void Spider(ClinicRun run)
    {
        var spider = EngineObject.FindObjectOfType<Heal_Spider>()!;
        var flask = EndToEndTests.AtRest(run, "Flask", "FlaskNew");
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
    }

    /// <summary>Every flea of every wave caught and carried into the jar.</summary>
    static void Dog(ClinicRun run)
    {
        var dog = EngineObject.FindObjectOfType<Heal_Dog>()!;
        run.Until(() => run.Objects("Bug").Count > 0, 4, "the first fleas");
        var caught = CatchEveryFlea(run, () => dog.Finished);
        Assert.Equal(3, dog.wave);
        Assert.InRange(caught, 4, 2 * 3 + 2 * 3);
        Assert.True(run.InputBusy);
    }

    /// <summary>One worm let go halfway falls back uncounted; then every worm dragged home.</summary>
    static void Snigel(ClinicRun run)
    {
        var snail = EngineObject.FindObjectOfType<Heal_Snigel>()!;
        run.Seconds(1);
        int Left() => run.Fields("SnailTreatment", "Heal_Snigel")["snailworms"]!.GetValue<int>();
        Assert.Equal(3, Left());

        // The first worm is let go halfway: it falls back and is not counted.
        var first = run.Objects("Snailworm").First();
        var firstGoal = run.Ref(first.Path, "Snailworm", "MoveToTransform")!;
        var halfway = new Vector2((first.Screen.X + firstGoal.Screen.X) / 2, run.Height * 0.6f);
        run.Down(first.Screen);
        run.MoveTo(first.Screen, halfway, 20);
        run.Seconds(0.8f);
        run.Up(halfway);
        run.Seconds(2.5f);
        Assert.Equal(3, Left());
        Assert.True(run.Find(first.Path)!.Screen.Y < halfway.Y - 40, "the worm let go did not fall back");

        for (var tries = 0; Left() > 0; tries++)
        {
            Assert.True(tries < 12, "the worms did not all get home");
            // A worm not yet home, where the driver reports it.
            var worm = run.Objects("Snailworm").First(w => !snail.Worms.Single(x => x.name == w.Name).IsBusy);
            var goal = run.Ref(worm.Path, "Snailworm", "MoveToTransform")!;
            var before = Left();
            run.Down(worm.Screen);
            run.MoveTo(worm.Screen, goal.Screen, 20);
            run.Until(() => Left() < before, 4, $"{worm.Name} home (at {run.Find(worm.Path)!.World}, goal {goal.World}, finger {goal.Screen})", 2);
            run.Up(goal.Screen);
        }
        Assert.True(snail.Finished);
        Assert.True(run.InputBusy);
    }

    /// <summary>The tube pressed for paste, then every bit of food brushed loose without lifting the finger.</summary>
    static void Marsvin(ClinicRun run)
    {
        var pig = EngineObject.FindObjectOfType<Heal_Marsvin>()!;

        // The tube: pressed, it squeezes paste onto the pictured brush, which the real one replaces.
        Assert.False(run.Find("Toothbrush")!.Active);
        var tube = run.Find("PasteButton/TubeMiddle")!;
        run.Down(tube.Screen);
        run.Step(3);
        run.Up(tube.Screen);
        run.Until(() => run.Find("Toothbrush") is { Active: true }, 4, "the toothbrush");
        Assert.Null(run.Find("PasteButton"));

        // Brush every bit of food loose without lifting the finger: the head over each bit.
        var brush = run.Find("Toothbrush")!;
        var bits = run.Objects("JunkBetweenTeeth");
        Assert.Equal(5, bits.Count);
        run.Down(brush.Screen);
        var finger = brush.Screen;
        foreach (var bit in bits)
        {
            var tip = run.Find("Toothbrush/Look/Tip")!;
            var hold = bit.Screen + (run.Find("Toothbrush")!.Screen - tip.Screen);
            run.MoveTo(finger, hold);
            finger = hold;
            for (var i = 0; run.Objects("JunkBetweenTeeth").Any(j => j.Path == bit.Path && j.Active) && run.Find(bit.Path) is not null; i++)
            {
                Assert.True(i < 300, $"{bit.Name} would not come loose");
                var next = hold + new Vector2(i % 2 == 0 ? 14 : -14, 0);
                run.MoveTo(finger, next, 40);
                finger = next;
            }
        }
        run.Step(30);
        Assert.Empty(run.Objects("JunkBetweenTeeth"));
        // The brushing sound follows the brush while the paste is in the mouth.
        Assert.False(pig.isDone);
        run.Up(finger);
        Assert.True(pig.isDone);
        Assert.True(run.InputBusy);
        // It shows its smile on its own next update, which may come before or after the touch's.
        run.Until(() => run.Find("Marsvin/Smile")!.Active, 0.1f, "the smile", 1);
    }

    /// <summary>A pull let go too soon springs back; then five long pulls snap the gum off.</summary>
    static void Undulat(ClinicRun run)
    {
        var bird = EngineObject.FindObjectOfType<Heal_Undulat>()!;
        var height = run.Height;
        int Left() => run.Fields("BudgieTreatment", "Heal_Undulat")["stepsToFinish"]!.GetValue<int>();
        Assert.Equal(5, Left());

        // A pull let go too soon springs back and nothing comes off.
        var gum = run.Find("Bird/Pose/Gum")!;
        run.Down(gum.Screen);
        run.MoveTo(gum.Screen, gum.Screen + new Vector2(0.08f, -0.08f) * height);
        Assert.True(run.Find("Bird/Pose/Gum/Strand")!.Active);
        run.Up(gum.Screen + new Vector2(0.08f, -0.08f) * height);
        run.Seconds(0.4f);
        Assert.Equal(5, Left());
        Assert.False(run.Find("Bird/Pose/Gum/Strand")!.Active);

        var birdY = run.Find("Bird")!.World.Y;
        for (var left = 4; left >= 0; left--)
        {
            gum = run.Find("Bird/Pose/Gum")!;
            var to = gum.Screen + new Vector2(0.26f, -0.26f) * height;
            run.Down(gum.Screen);
            run.MoveTo(gum.Screen, to, 12);
            Assert.Equal(left, Left());
            run.Up(to);
            run.Seconds(0.6f);
            if (left > 0) Assert.True(run.Find("Bird")!.World.Y > birdY, "the bird did not rise");
            birdY = run.Find("Bird")!.World.Y;
        }
        Assert.True(bird.Finished);
        Assert.True(run.InputBusy);
    }

    /// <summary>A wrong pull on the tail first; then head down, tail up, head down loosen the knot.</summary>
    static void Worm(ClinicRun run)
    {
        var worm = EngineObject.FindObjectOfType<Heal_Worm>()!;
        var height = run.Height;
        int Step() => worm.CurrentStep;
        var head = run.Find("Worm/HeadSpot")!;
        var tail = run.Find("Worm/TailSpot")!;
        Assert.True(head.Screen.Y > height / 2f && tail.Screen.Y < height / 2f, "the knot is not between head and tail");

        void Push(Vector2 from, float dy, bool lift = true)
        {
            run.Down(from);
            run.MoveTo(from, from + new Vector2(0, dy), 8);
            if (lift) run.Up(from + new Vector2(0, dy));
        }

        // The tail pulled away from the knot hurts and undoes nothing.
        Push(tail.Screen, -0.06f * height);
        Assert.Equal(0, Step());
        run.Seconds(2.2f);

        // Head down, tail up, head down: the knot opens a stage each time and the last lift frees the worm.
        Push(head.Screen, -0.12f * height);
        Assert.Equal(1, Step());
        run.Until(() => !worm.WormBusy, 3, "the worm ready again");
        Push(tail.Screen, 0.12f * height);
        Assert.Equal(2, Step());
        run.Until(() => !worm.WormBusy, 3, "the worm ready again");
        Push(head.Screen, -0.12f * height, lift: false);
        Assert.Equal(3, Step());
        Assert.Equal(4, worm.KnotFrame);
        Assert.False(worm.Finished);
        run.Up(head.Screen - new Vector2(0, 0.12f * height));
        Assert.True(worm.Finished);
        Assert.True(run.InputBusy);
        run.Until(() => run.Find("Worm/Full") is { Active: true }, 1, "the whole worm");
    }

    /// <summary>Each patch onto its sore spot, the rabbit glad after every one but the last.</summary>
    static void Kanin(ClinicRun run)
    {
        var rabbit = EngineObject.FindObjectOfType<Heal_Kanin>()!;
        var patches = run.Objects("Bone");
        Assert.Equal(3, patches.Count);
        int Left() => run.Fields("RabbitTreatment", "Heal_Kanin")["patchesAmount"]!.GetValue<int>();
        foreach (var patch in patches)
        {
            var sore = run.Ref(patch.Path, "Bone", "brokenBone")!;
            Assert.True(sore.Active);
            var before = Left();
            SetPiece(run, patch);
            Assert.Equal(before - 1, Left());
            Assert.False(run.Find(sore.Name)!.Active, $"{sore.Name} still shows under its patch");
            if (Left() > 0)
            {
                run.Until(() => rabbit.LeftEyeAnim!.CurrentAnimName == "Happy", 2, "the rabbit's joy");
                Assert.False(run.InputBusy);
            }
        }
        Assert.True(rabbit.Finished);
        Assert.True(run.InputBusy);
    }

    /// <summary>Both bones set, the wing flexes, then the bandage rubbed on.</summary>
    static void Duva(ClinicRun run)
    {
        var dove = EngineObject.FindObjectOfType<Heal_Duva>()!;
        var bones = run.Objects("Bone").OrderBy(b => b.Name).ToList();
        Assert.Equal(2, bones.Count);
        Assert.False(run.Find("Bandage")!.Active);
        foreach (var bone in bones)
        {
            var broken = run.Ref(bone.Path, "Bone", "brokenBone")!;
            Assert.True(broken.Active);
            SetPiece(run, bone);
            Assert.False(run.Find(broken.Name)!.Active, $"{broken.Name} still shows with its bone set");
        }
        Assert.Equal(0, dove.bonesAmount);
        Assert.False(run.InputBusy);

        // The wing flexes with the crack and the flutter; its tip ends straight.
        var heard = new HashSet<string?>();
        run.Until(() =>
        {
            foreach (var p in run.Send(new { cmd = "audio" })["playing"]!.AsArray()) heard.Add(p!["clip"]?.GetValue<string>());
            return run.Find("Bandage")!.Active;
        }, 4, "the bandage", 2);
        Assert.Contains("heal_duva_crack", heard);
        Assert.Contains("heal_duva_flutter", heard);
        Assert.Equal(0, ToolWorld.TurnZ(GameObject.Find("Tip")!.transform), 1);
        // Set bones ride on the wing.
        Assert.All(dove.Bones, b => Assert.True(b.IsSet));

        // The roll flies in and the splint goes on by itself; then the bandage is rubbed on anywhere.
        var bandage = EngineObject.FindObjectOfType<ScrubObject_LegacyAnimations>()!;
        run.Until(() => !bandage.IsBusy && bandage.StepIndex == 1, 6, "the bandage ready");
        Assert.True(run.Find("SplintDone")!.Active);
        RubOn(run, "Bandage");
        Assert.True(run.Find("WrapDone")!.Active && run.Find("BowDone")!.Active);
        Assert.True(dove.Finished);
        Assert.True(run.InputBusy);
    }

    /// <summary>The ice bag onto the swaying bump, then the band-aid rubbed on, with a look up halfway.</summary>
    static void Kanarie(ClinicRun run)
    {
        var bird = EngineObject.FindObjectOfType<Heal_Kanarie>()!;
        Assert.True(run.Find("DizzyEyes")!.Active);
        Assert.Equal("Dizzy", bird.MouthAnim!.CurrentAnimName);
        Assert.False(run.Find("BandAid")!.Active);

        // The ice bag onto the bump, wherever the swaying head has it now.
        var bag = EndToEndTests.AtRest(run, "IceBag", "DragDropObject");
        var goal = run.Ref("IceBag", "DragDropObject", "MoveToTransform")!;
        run.Down(bag.Screen);
        run.MoveTo(bag.Screen, goal.Screen);
        run.Step(20);
        var now = run.Ref("IceBag", "DragDropObject", "MoveToTransform")!;
        run.MoveTo(goal.Screen, now.Screen);
        run.Step(8);
        run.Up(run.Ref("IceBag", "DragDropObject", "MoveToTransform")!.Screen);
        run.Until(() => !run.Find("DizzyEyes")!.Active, 2, "the dizziness gone");
        Assert.True(bird.BodySwayAnim!.IsPlaying("BodyStill"));
        Assert.True(run.Find("Eyes")!.Active);
        run.Until(() => bird.BulaAnim!.isPlaying, 3, "the bump shrinking");
        // As the bump goes down the ice bag leaves and the band-aid flies in.
        run.Until(() => run.Find("BandAid")!.Active, 2.5f, "the band-aid");
        Assert.True(bird.BulaAnim!.isPlaying, "the band-aid came only after the bump was down");
        run.Until(() => run.Find("IceBag") is null, 1f, "the ice bag gone");

        // The band-aid flies in, then is rubbed on anywhere; halfway the canary looks up.
        var bandAid = EngineObject.FindObjectOfType<ScrubObject_SpriteAnim>()!;
        run.Until(() => bandAid.Frames > 0 && !bandAid.IsBusy, 4, "the band-aid ready");
        var a = new Vector2(run.Width * 0.35f, run.Height * 0.2f);
        var b = new Vector2(run.Width * 0.65f, run.Height * 0.2f);
        run.Down(a);
        var finger = a;
        for (var i = 0; !bandAid.WentHalfWay; i++)
        {
            Assert.True(i < 100, "never halfway");
            var next = i % 2 == 0 ? b : a;
            run.MoveTo(finger, next, 40);
            finger = next;
        }
        run.Until(() => bird.EyesAnim!.CurrentAnimName == "LookUp", 1, "the look up");
        Assert.Equal("LookUp", bird.MouthAnim.CurrentAnimName);
        run.Up(finger);
        Assert.False(bird.Finished);
        RubOn(run, "BandAid");
        Assert.True(bird.Finished);
        Assert.True(run.InputBusy);
    }

    /// <summary>Cream squeezed from the tube and rubbed over every spot, another blob whenever one is used up.</summary>
    static void Grodilainen(ClinicRun run)
    {
        var frog = EngineObject.FindObjectOfType<Heal_Grodilainen>()!;
        var spots = run.Objects("FrogSpot");
        Assert.Equal(8, spots.Count);
        var twinkles = 0;

        var squeezes = 0;
        ClinicRun.Found? Squeeze()
        {
            // The tube slides in at the right edge and settles; a tap squeezes out a blob.
            ClinicRun.Found? tube = null;
            run.Until(() =>
            {
                var before = run.Find("CreamTube")!.Screen;
                run.Step(3);
                tube = run.Find("CreamTube");
                return run.OnScreen(tube!.Screen) && Vector2.Distance(before, tube.Screen) < 0.5f && tube.Screen.X > run.Width * 0.6f;
            }, 6, "the tube at rest");
            Assert.True(tube!.Screen.X + 0.05f * run.Width < run.Width, "the tube's middle is too near the edge");
            Tap(run, tube.Screen);
            squeezes++;
            var cream = run.Objects("FrogCream").SingleOrDefault(c => c.Name.Contains("(Clone)"));
            Assert.NotNull(cream);
            var place = run.Ref(cream!.Path, "FrogCream", "InTransform")!;
            run.Until(() => run.Find(cream.Path) is { } c && Vector2.Distance(c.Screen, place.Screen) < 1f, 3, "the blob in its place");
            run.Seconds(0.4f);
            return run.Find(cream.Path);
        }

        var blob = Squeeze()!;
        run.Down(blob.Screen);
        var finger = blob.Screen;
        Assert.True(frog.IsGrabbed);
        foreach (var spot in spots)
        {
            for (var i = 0; run.Find(spot.Path) is not null; i++)
            {
                if (Playing(run, "tool_spot_clean")) twinkles++;
                Assert.True(i < 600, $"{spot.Name} would not come off");
                if (run.Find(blob.Path) is null)
                {
                    // Used up: lift, and squeeze another.
                    run.Up(finger);
                    blob = Squeeze()!;
                    run.Down(blob.Screen);
                    finger = blob.Screen;
                }
                if (i == 0)
                {
                    run.MoveTo(finger, spot.Screen, 20);
                    finger = spot.Screen;
                }
                var next = spot.Screen + new Vector2(i % 2 == 0 ? 16 : -16, i % 4 < 2 ? 6 : -6);
                run.MoveTo(finger, next, 40);
                finger = next;
                if (frog.Finished) break;
            }
        }
        Assert.True(frog.Finished);
        Assert.True(twinkles > 0, "no spot twinkled as it went");
        // The last spot plays out its vanish.
        run.Until(() => run.Objects("FrogSpot").Count == 0, 1, "the last spot gone");
        Assert.True(run.InputBusy);
        Assert.InRange(squeezes, 1, 4);
        run.Up(finger);
    }

    /// <summary>A miss on the chest puffs; then every bubble popped where it drifts.</summary>
    static void Mus(ClinicRun run)
    {
        var mus = EngineObject.FindObjectOfType<Heal_Mus>()!;
        Assert.Equal(6, mus.BubblesLeft);
        run.Seconds(1);

        // Every bubble is on screen, drifting.
        var bubbles = run.Objects("Bubble");
        Assert.All(bubbles, b => Assert.True(run.OnScreen(b.Screen, 0.05f), $"{b.Name} at {b.Screen}"));

        // A tap on the mouse's chest, away from every bubble, answers with a puff.
        var mouse = run.Find("mus")!;
        var chest = mouse.Screen + new Vector2(0, 0.12f * run.Height);
        Assert.All(run.Objects("Bubble"), b => Assert.True(Vector2.Distance(b.Screen, chest) > 0.1f * run.Height));
        Tap(run, chest);
        Assert.True(Playing(run, "heal_mus_miss"), "no puff sound");
        Assert.Equal(6, mus.BubblesLeft);

        for (var tries = 0; mus.BubblesLeft > 0; tries++)
        {
            Assert.True(tries < 30, "the bubbles would not pop");
            var b = run.Objects("Bubble").First(x => x.Active);
            var left = mus.BubblesLeft;
            Tap(run, b.Screen);
            Assert.Equal(left - 1, mus.BubblesLeft);
            Assert.Null(run.Find(b.Path));
            run.Step(5);
        }
        Assert.True(mus.IsBusy);
        Assert.True(run.InputBusy);
    }

    /// <summary>The same piece tapped twice cracks the next one; then every whole piece until the egg falls apart.</summary>
    static void Snakey(ClinicRun run)
    {
        var snake = EngineObject.FindObjectOfType<Heal_Snakey>()!;
        var pieces = run.Objects("EggPiece");
        Assert.Equal(6, pieces.Count);
        Assert.All(pieces, p => Assert.True(run.OnScreen(p.Screen, 0.05f), $"{p.Name} at {p.Screen}"));
        var toCrack = snake.PiecesToCrack;
        Assert.Equal(5, toCrack);

        // The same piece twice: the second tap cracks the highest whole piece instead.
        var lowest = pieces.OrderBy(p => p.Screen.Y).First();
        Tap(run, lowest.Screen);
        Assert.Equal(toCrack - 1, snake.PiecesToCrack);
        Tap(run, lowest.Screen);
        Assert.Equal(toCrack - 2, snake.PiecesToCrack);
        Assert.True(Heal_Snakey.IsCracked(snake.Pieces[0]), "the top piece did not crack");

        for (var tries = 0; !snake.IsBusy; tries++)
        {
            Assert.True(tries < 12, "the egg would not fall apart");
            var whole = snake.Pieces.First(p => !Heal_Snakey.IsCracked(p));
            Tap(run, run.Find(whole.name)!.Screen);
            run.Step(5);
        }
        Assert.True(run.InputBusy);
        run.Until(() => Playing(run, "heal_snakey_whistle"), 3, "the snake's whistle");
        Assert.False(run.Find("WholeEgg")!.Active);
    }

    /// <summary>Finger paths for turning the turtle (at 1080 px high, y up): up and over either way, or down either way.</summary>
    static readonly (string name, Vector2[] path)[] TurtlePulls =
    {
        ("over to the left", new[] { new Vector2(-100, 150), new(-300, 250), new(-500, 150), new(-600, -100) }),
        ("over to the right", new[] { new Vector2(100, 150), new(300, 250), new(500, 150), new(600, -100) }),
        ("down to the left", new[] { new Vector2(-150, -150), new(-300, -300) }),
        ("down to the right", new[] { new Vector2(150, -150), new(300, -300) }),
    };

    /// <summary>The turtle pulled by a leg, over or down either way, until it rests on its feet.</summary>
    static void Turtle(ClinicRun run)
    {
        run.Seconds(1);
        var turtle = EngineObject.FindObjectOfType<Clinic.Game.Treatments.Heal_Turtle>()!;
        Assert.Equal(1f, turtle.myCurAngDot, 2);

        var legs = run.Objects("GrabJoint");
        Assert.Equal(2, legs.Count);
        var scale = run.Height / 1080f;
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
    }

    /// <summary>Every fly taken and brought to the iguana's mouth, until it smiles.</summary>
    static void Leguan(ClinicRun run)
    {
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
    }
}
