using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Input;
using Clinic.Game.Tools;
using Clinic.Game.Treatments;
using Clinic.Physics;
using Clinic.TestKit;

namespace Clinic.Treatments.Tests;

/// <summary>Counts the copies made of the template it sits on.</summary>
public class CountedDrop : Behaviour
{
    /// <summary>
    /// Static because the flask makes the copies and the test holds no reference to them. It
    /// outlives a test, so it has to be zeroed before each count.
    /// </summary>
    public static int made;
    protected override void Awake() => made++;
}

public class FlaskTests : IDisposable
{
    readonly ToolWorld w = new();
    readonly List<float> corrects = new();
    readonly List<bool> grabs = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so this clears what an earlier test left in the
    /// static count.
    /// </summary>
    public FlaskTests() => CountedDrop.made = 0;

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Callbacks are hooked up before the first step, so no report can be missed. The spawn marker
    /// sits 0.8 below the flask as its child and therefore moves and tilts with it.
    /// </summary>
    FlaskNew Flask(float x, float y, Action<FlaskNew>? set = null)
    {
        var f = ToolWorld.Make<FlaskNew>("Flask", new Vector3(x, y, 0), set, go =>
        {
            var spawn = new GameObject("Spawn");
            spawn.transform.SetParent(go.transform, false);
            spawn.transform.localPosition = new Vector3(0, -0.8f, 0);
        });
        f.spawnDropsTransform = f.transform.Find("Spawn");
        f.CorrectCallback += corrects.Add;
        f.GrabCallback += grabs.Add;
        w.Step();
        return f;
    }

    GameObject Counter()
    {
        var t = new GameObject("Counted");
        t.transform.position = new Vector3(0, 50, 0);
        t.AddComponent<CountedDrop>();
        // Attaching the component wakes the template itself and counts it; zeroing afterwards
        // leaves only the flask's copies in the number.
        CountedDrop.made = 0;
        return t;
    }

    static GameObject RealDrop() => Resources.Load<GameObject>("TestDrop") ?? throw new InvalidOperationException("no test drop");

    [Fact]
    public void Held_still_it_drips_one_drop_at_the_grab_and_one_every_liquid_delay_until_let_go()
    {
        var f = Flask(0, 0, x => x.liquidDelay = 0.25f);
        f.DropTemplate = Counter();
        w.Down(0, 0);
        Assert.Equal(1, CountedDrop.made);
        // Still short of the 0.25 s delay, so the drop from the grab stays alone.
        w.Hold(0.2f);
        Assert.Equal(1, CountedDrop.made);
        // Brings the hold to 1.05 s: past the fifth drop, before a sixth at 1.25 s.
        w.Hold(0.85f);
        Assert.Equal(5, CountedDrop.made); // at 0, 0.25, 0.5, 0.75 and 1 s
        w.Up(0, 0);
        w.Seconds(1);
        Assert.Equal(5, CountedDrop.made);
        Assert.Equal(new[] { true, false }, grabs);
    }

    [Fact]
    public void A_finish_asked_while_held_answers_0_and_the_flask_leaves_and_reports_at_the_release()
    {
        var f = Flask(0, 0, x => { x.OutTransform = ToolWorld.Marker("Out", 8, 8); x.outTime = 0.6f; });
        w.Down(0, 0);
        Assert.Equal(0f, f.FinishThis());
        w.Hold(0.5f);
        Assert.True(f.gameObject.IsAlive);
        Assert.False(f.IsBusy);
        Assert.Empty(corrects);
        w.Up(0, 0);
        // The report comes at the start of the exit and carries its length, here outTime; the
        // object lives on until the exit is over.
        Assert.Equal(new[] { 0.6f }, corrects);
        Assert.True(f.IsBusy);
        w.Seconds(0.7f);
        Assert.False(f.gameObject.IsAlive);
    }

    [Fact]
    public void Without_an_out_pose_a_finish_reports_once_and_the_flask_goes_at_once()
    {
        var f = Flask(0, 0);
        w.Down(0, 0);
        f.FinishThis();
        w.Up(0, 0);
        // With outTime left alone the report still says 0.75, although there is no exit to wait
        // for.
        Assert.Equal(new[] { 0.75f }, corrects);
        Assert.Equal(0f, f.FinishThis());
        Assert.Single(corrects);
        w.Step();
        Assert.False(f.gameObject.IsAlive);
    }

    [Fact]
    public void In_the_spiders_scene_the_release_finishes_the_flask_once_no_sore_eye_is_left_and_tells_the_spider()
    {
        Switches.AddController();
        var spider = ToolWorld.Make<Heal_Spider>("Spider", Vector3.Zero);
        var eye = EyeTests.MakeEye(2, 2);
        var f = Flask(0, 0, x => x.OutTransform = ToolWorld.Marker("Out", 8, 8));
        w.Step();
        Assert.Equal(1, spider.eyesAmount);
        w.Down(0, 0);
        // The finger touched only the flask at the origin, yet the eye at (2, 2) counts as grabbed
        // too: the flask's grab reaches it.
        Assert.True(eye.IsGrabbed);
        Assert.True(eye.HitMe());
        Assert.Equal(0, spider.eyesAmount);
        Assert.False(spider.Finished);
        w.Up(0, 0);
        Assert.True(spider.Finished);
        Assert.True(VirtualTouch.inputBusy);
        Assert.True(eye.IsFinished);
        // The finish reaches the spider, not the flask's own CorrectCallback.
        Assert.Empty(corrects);
        w.Seconds(0.75f + 2f);
        Assert.Equal("_Feeding", Clinic.Game.Flow.GUI_Controller.GUIController!.NewScene);
    }


    [Fact]
    public void The_tilt_never_passes_15_degrees_and_a_one_step_jerk_back_does_not_tip_it_the_other_way()
    {
        var f = Flask(0, 0);
        w.Down(0, 0);
        var turns = new List<float>();
        for (var i = 1; i <= 20; i++)
        {
            // Steady steps of 0.8 to the left, ending at x = -16; leftward movement gives a
            // positive turn.
            w.Move(-0.8f * i, 0);
            turns.Add(ToolWorld.TurnZ(f.transform));
        }
        Assert.All(turns, t => Assert.InRange(t, -15.0001f, 15.0001f));
        Assert.Equal(15f, turns[^1], 3);
        Assert.Equal(0f, turns[0]); // the first movement is held back a step
        // One jerk the other way: the flask keeps leaning as it did.
        w.Move(0, 0);
        Assert.True(ToolWorld.TurnZ(f.transform) > 0, "a single jerk tipped the flask");
        // Going on that way it does turn over.
        for (var i = 0; i < 10; i++) w.Move(0.8f * (i + 1), 0);
        Assert.True(ToolWorld.TurnZ(f.transform) < 0);
        // Let go, it hangs there and levels out.
        w.Up(8, 0);
        w.Seconds(1.5f);
        Assert.Equal(0f, ToolWorld.TurnZ(f.transform), 2);
        Assert.Equal(8f, f.transform.position.X, 2);
    }

    /// <summary>
    /// With 3 stages, hits 1 and 2 show stages 1 and 2, and hit 3 hides them all and heals. With 1
    /// stage the loop is skipped, and a single hit is both the first and the healing one.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_wound_of_n_stages_heals_at_the_nth_drop(int stages)
    {
        var firstHits = 0;
        var healed = 0;
        var stageObjects = new List<GameObject>();
        var wound = ToolWorld.Make<Wound>("Wound", Vector3.Zero, x => x.Wounds = stageObjects, go =>
        {
            go.AddComponent<CircleCollider2D>();
            for (var i = 0; i < stages; i++)
            {
                var s = new GameObject("Stage" + i);
                s.transform.SetParent(go.transform, false);
                s.SetActive(i == 0);
                stageObjects.Add(s);
            }
        });
        wound.FirstHitCallback += () => firstHits++;
        wound.CorrectCallback += () => { healed++; return false; };
        for (var i = 1; i < stages; i++)
        {
            Assert.False(wound.HitMe());
            Assert.Equal(1, firstHits);
            Assert.Equal(0, healed);
            Assert.Equal(Enumerable.Range(0, stages).Select(k => k == i), stageObjects.Select(s => s.activeSelf));
        }
        Assert.False(wound.HitMe());
        Assert.Equal(1, firstHits);
        Assert.Equal(1, healed);
        Assert.All(stageObjects, s => Assert.False(s.activeSelf));
        // The collider's removal is checked only after a step has passed.
        w.Step();
        Assert.Null(wound.GetComponent<Collider2D>());
    }

    [Fact]
    public void A_wound_nobody_listens_to_stays_at_its_last_stage()
    {
        var stage = new GameObject("Stage");
        // With one stage the very first hit is already the last, so this reaches the healing step
        // with no CorrectCallback attached.
        var wound = ToolWorld.Make<Wound>("Wound", Vector3.Zero, x => x.Wounds = new List<GameObject> { stage }, go => go.AddComponent<CircleCollider2D>());
        Assert.False(wound.HitMe());
        Assert.True(stage.activeSelf);
        w.Step();
        Assert.NotNull(wound.GetComponent<Collider2D>());
    }

    [Fact]
    public void A_drop_splashes_on_the_wound_and_later_drops_fall_through_the_healed_wound()
    {
        var stage = new GameObject("Stage");
        var wound = ToolWorld.Make<Wound>("Wound", Vector3.Zero, x => x.Wounds = new List<GameObject> { stage }, go => go.AddComponent<CircleCollider2D>().radius = 0.5f);
        var healed = 0;
        wound.CorrectCallback += () => { healed++; return false; };
        var first = EngineObject.Instantiate(RealDrop(), new Vector3(0, 2, 0), Quaternion.Identity).GetComponent<Drop>()!;
        // StepUntil gives a negative number when time runs out, hence the check against 0.
        Assert.True(w.StepUntil(() => !first.gameObject.IsAlive, 2) >= 0, "the first drop never landed");
        Assert.Equal(1, healed);
        var splash = GameObject.Find("Splash");
        Assert.NotNull(splash);
        // Having no parent, the splash outlives the drop that made it.
        Assert.Null(splash!.transform.parent);
        Assert.InRange(splash.transform.position.Y, 0.3f, 0.8f);

        var second = EngineObject.Instantiate(RealDrop(), new Vector3(0, 2, 0), Quaternion.Identity).GetComponent<Drop>()!;
        w.Seconds(1);
        Assert.True(second.gameObject.IsAlive);
        Assert.False(second.Splashed);
        // The wound reached down to y = -0.5, so below -2 the drop has clearly passed it.
        Assert.True(second.transform.position.Y < -2);
        Assert.Equal(1, healed);
    }

    [Fact]
    public void A_drop_shoots_out_along_the_spawn_markers_downward_axis()
    {
        var drop = EngineObject.Instantiate(RealDrop(), new Vector3(0, 0, 0), Mathx.Euler(0, 0, 90)).GetComponent<Drop>()!;
        w.Step(2);
        // Expected speed: 250 × 0.02 / 1 = 5, the middle of the range.
        var v = drop.GetComponent<Rigidbody2D>()!.velocity;
        // Turned a quarter to the left, its downward axis points to +x: 250 for one step of 0.02 s on a mass of 1.
        Assert.InRange(v.X, 4.5f, 5.5f);
    }

    /// <summary>
    /// The eye's callback answer decides the sound: true picks lastDropSound at 0.75, false picks
    /// from dropSounds and leaves the source at 0.5.
    /// </summary>
    [Theory]
    [InlineData(true, "last", 0.75f)]
    [InlineData(false, "splash", 0.5f)]
    public void The_last_eyes_splash_plays_at_its_own_volume_every_other_keeps_the_sources(bool lastEye, string clip, float volume)
    {
        var template = RealDrop();
        var settings = template.GetComponent<Drop>()!;
        // Set on the template before Instantiate, so the copy starts with these sounds; a list of
        // one makes the pick certain.
        settings.dropSounds = new List<AudioClip> { AudioClip.Create("splash", 0.5f) };
        settings.lastDropSound = AudioClip.Create("last", 0.5f);
        var eye = EyeTests.MakeEye(0, 0);
        eye.CorrectCallback += () => lastEye;
        EngineObject.Instantiate(template, new Vector3(0, 1.5f, 0), Quaternion.Identity);
        Assert.True(w.StepUntil(() => eye.IsHealed, 2) >= 0, "the drop never reached the eye");
        var source = GameObject.Find("Splash")!.GetComponent<AudioSource>()!;
        Assert.Equal(clip, source.clip!.name);
        Assert.Equal(volume, source.volume, 4);
        Assert.True(source.isPlaying);
    }
}
