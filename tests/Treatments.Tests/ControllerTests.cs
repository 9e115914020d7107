/*
 * Plays the treatments run by Heal_Cat and Heal_Spider from the first touch to the switch to
 * feeding. Cat and Spider build each scene from real tools, faces and sounds and return its parts
 * in a record; the tests then carry tools by finger and call HitMe directly in place of falling
 * drops. Each controller moves on when a tool or wound reports progress, so the order of touches,
 * releases and hits matters. Time is checked by looking shortly before and after each expected
 * change, with Switches recording the scene asked for at the end.
 */
using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Flow;
using Clinic.Game.Input;
using Clinic.Game.Presentation;
using Clinic.Game.Tools;
using Clinic.Game.Treatments;
using Clinic.Physics;
using Clinic.TestKit;

namespace Clinic.Treatments.Tests;

/// <summary>The cat's and the spider's controllers over small stand-ins of their scenes.</summary>
public class ControllerTests : IDisposable
{
    readonly ToolWorld w = new();

    public ControllerTests() => Switches.AddController();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// A range lasts for the steps between its frames: Angry0, frames 0 to 9, has nine steps and
    /// takes 0.9 s, and Happy0 takes 0.4 s. The waits in the tests are built on these lengths.
    /// Happy1 loops, so it is still playing whenever it is looked at.
    /// </summary>
    static SpriteAnimsHelper Face(string name) => ToolWorld.AnimChild(new GameObject(name + "Root"), name,
        ToolWorld.Range("Blink", 0, 2), ToolWorld.Range("Angry0", 0, 9), ToolWorld.Range("Angry1", 0, 5),
        ToolWorld.Range("Angry2", 7, 9), ToolWorld.Range("Happy0", 0, 4), ToolWorld.Range("Happy1", 5, 9, loop: true));

    sealed record CatScene(Heal_Cat Cat, Cotton Cotton, FlaskNew Flask, Wound Wound, DragDropObject Patch, SpriteAnimsHelper PatchAnim, SpriteAnimsHelper Eyes, SpriteAnimsHelper Whiskers);

    CatScene Cat()
    {
        var cotton = ToolWorld.Make<Cotton>("Cotton", new Vector3(-5, 0, 0));
        var flask = ToolWorld.Make<FlaskNew>("Flask", new Vector3(5, 3, 0), f => { f.OutTransform = ToolWorld.Marker("FlaskOut", 9, 9); f.outTime = 0.5f; }, activate: false);
        // Two stages mean two hits: the first angers the cat and the second heals the wound.
        var stages = new List<GameObject> { new("Sore"), new("Pink") };
        stages[1].SetActive(false);
        var wound = ToolWorld.Make<Wound>("Wound", Vector3.Zero, x => x.Wounds = stages, go => go.AddComponent<CircleCollider2D>());
        // Made inactive like the flask, since showing each tool in its turn is the controller's
        // work and part of what is tested.
        var patch = ToolWorld.Make<DragDropObject>("Patch", new Vector3(5, -3, 0), d => d.MoveToTransform = ToolWorld.Marker("PatchGoal", 0, 0), activate: false);
        var patchAnim = ToolWorld.AnimChild(new GameObject("PatchAnimRoot"), "PatchAnim", ToolWorld.Range("Patch", 0, 9, fps: 10));
        patchAnim.gameObject.SetActive(false);
        var eyes = Face("Eyes");
        var whiskers = Face("Whiskers");
        var cat = ToolWorld.Make<Heal_Cat>("Cat", Vector3.Zero, c =>
        {
            c.cottonPiece = cotton;
            c.flask = flask;
            c.wound = wound;
            c.patch = patch;
            c.patchAnim = patchAnim;
            c.EyeAnim = eyes;
            c.WhiskersAnim = whiskers;
            c.CarHorn = AudioClip.Create("horn", 1f);
            c.carHornDelay = 0.4f;
        }, go => { var a = go.AddComponent<AudioSource>(); a.playOnAwake = false; a.clip = AudioClip.Create("hiss", 0.5f); });
        w.Step();
        return new CatScene(cat, cotton, flask, wound, patch, patchAnim, eyes, whiskers);
    }

    [Fact]
    public void The_cat_goes_swab_then_flask_then_patch_and_ends_in_feeding_behind_the_stars()
    {
        var s = Cat();
        Assert.False(s.Flask.gameObject.activeSelf);

        // Clean (no dirt here): the swab goes and the flask comes.
        w.Down(-5, 0);
        w.Up(-5, 0);
        w.Step(3);
        Assert.False(s.Cotton.gameObject.IsAlive);
        Assert.True(s.Flask.gameObject.activeSelf);
        Assert.False(s.Patch.gameObject.activeSelf);

        // The first drop makes the cat angry: the angry sound 0.35 s in, then Angry1 and Angry2.
        w.Step();
        w.Down(5, 3);
        s.Wound.HitMe();
        Assert.Equal("Angry0", s.Eyes.CurrentAnimName);
        Assert.Equal("Angry0", s.Whiskers.CurrentAnimName);
        var audio = s.Cat.GetComponent<AudioSource>()!;
        // Angry0 lasts 0.9 s, Angry1 0.5 s.
        w.Seconds(0.4f);
        Assert.True(audio.isPlaying);
        Assert.Equal("hiss", audio.clip!.name);
        // Counted from the first hit: 0.8 s is still inside Angry0 (0.9 s), 1.0 s falls in Angry1,
        // which ends at 1.4 s, and 1.5 s in Angry2.
        w.Seconds(0.4f);
        Assert.Equal("Angry0", s.Eyes.CurrentAnimName);
        w.Seconds(0.2f);
        Assert.Equal("Angry1", s.Eyes.CurrentAnimName);
        w.Seconds(0.5f);
        Assert.Equal("Angry2", s.Eyes.CurrentAnimName);

        // Healed while the flask is still held: it leaves only at the release, then the patch comes.
        s.Wound.HitMe();
        w.Seconds(1);
        Assert.True(s.Flask.gameObject.IsAlive);
        Assert.False(s.Patch.gameObject.activeSelf);
        w.Up(5, 3);
        // The flask takes its outTime of 0.5 s to leave, so the patch is absent at 0.45 s and
        // present at 0.55 s after the release.
        w.Seconds(0.45f);
        Assert.False(s.Patch.gameObject.activeSelf);
        w.Seconds(0.1f);
        Assert.True(s.Patch.gameObject.activeSelf);
        w.Step();

        // The patch on: the finale starts at once, input blocked in that very moment.
        var busyAtCorrect = false;
        // The flag is read inside the callback because a later look could not tell whether input
        // was blocked at once. Handlers run in the order they were added, so this one sees what
        // earlier ones have set.
        s.Patch.CorrectCallback += _ => busyAtCorrect = VirtualTouch.inputBusy;
        w.Down(5, -3);
        w.Move(0, 0);
        w.Hold(1);
        w.Up(0, 0);
        w.StepUntil(() => s.Cat.Finished, 1);
        Assert.True(busyAtCorrect);
        Assert.True(s.PatchAnim.gameObject.activeSelf);
        Assert.Equal("Patch", s.PatchAnim.CurrentAnimName);
        Assert.Equal("Happy0", s.Eyes.CurrentAnimName);
        Assert.Equal("horn", audio.clip!.name);
        Assert.False(audio.isPlaying);
        // One look at 0.45 s covers both the horn, delayed by carHornDelay (0.4 s), and the end of
        // Happy0 (0.4 s). The switch is due at 0.9 + 1 = 1.9 s, so the next looks come at 1.75 s
        // and 1.95 s.
        w.Seconds(0.45f);
        Assert.True(audio.isPlaying);
        Assert.Equal("Happy1", s.Eyes.CurrentAnimName);
        Assert.Equal("Happy1", s.Whiskers.CurrentAnimName);
        // Patch animation (0.9 s) + 1 s after the patch went on.
        w.Seconds(1.3f);
        Assert.Equal("", Switches.To);
        w.Seconds(0.2f);
        Assert.Equal("_Feeding", Switches.To);
        Assert.Equal(GUI_Controller.TransitionType.Stars, GUI_Controller.GUIController!.CurrentTransition);
        Assert.False(GUI_Controller.GUIController.ForceMusicFade);
        Assert.False(GUI_Controller.GUIController.UseLoader);
    }

    [Fact]
    public void The_cat_blinks_at_random_until_the_first_drop()
    {
        var s = Cat();
        var blinks = 0;
        var was = false;
        for (var i = 0; i < 60 * 20; i++)
        {
            w.Step();
            var now = s.Eyes.IsPlaying && s.Eyes.CurrentAnimName == "Blink";
            // Counts only the frame in which a blink begins, so one that spans several frames is
            // not counted again.
            if (now && !was) blinks++;
            was = now;
        }
        Assert.InRange(blinks, 5, 40);
        s.Wound.HitMe();
        w.Seconds(10);
        // Ten seconds is long enough for several blinks at the earlier rate, so finding Angry2
        // shows that they have stopped.
        Assert.Equal("Angry2", s.Eyes.CurrentAnimName);
    }

    sealed record SpiderScene(Heal_Spider Spider, FlaskNew Flask, Eye[] Eyes, Clinic.Engine.Animation Head);

    SpiderScene Spider(int eyes)
    {
        var head = new GameObject("SpiderHead");
        var anim = head.AddComponent<Clinic.Engine.Animation>();
        anim.playAutomatically = false;
        anim.AddClip(new AnimationClip("spindelMinigameInteract") { length = 0.4f });
        anim.AddClip(new AnimationClip("spindelMinigameIdle") { length = 2f });
        var list = Enumerable.Range(0, eyes).Select(i => EyeTests.MakeEye(-2 + 2 * i, 2)).ToArray();
        // Keeps each eye's world position, so the eyes stay at x = -2, 0 and so on while moving
        // with the head.
        foreach (var e in list) e.transform.SetParent(head.transform, true);
        var flask = ToolWorld.Make<FlaskNew>("Flask", new Vector3(0, -2, 0), f => { f.OutTransform = ToolWorld.Marker("Out", 9, 9); f.outTime = 0.5f; });
        // The spider is handed no references: it has to find the eyes, the flask and the head in
        // the scene by itself.
        var spider = ToolWorld.Make<Heal_Spider>("Spider", Vector3.Zero, before: go =>
        {
            var a = go.AddComponent<AudioSource>();
            a.playOnAwake = false;
            a.clip = AudioClip.Create("giggle", 1f);
        });
        w.Step();
        return new SpiderScene(spider, flask, list, anim);
    }

    [Fact]
    public void The_spider_heals_eye_by_eye_bobs_its_head_and_finishes_after_the_flask_has_gone()
    {
        var s = Spider(2);
        Assert.Equal(2, s.Spider.eyesAmount);
        Assert.All(s.Eyes, e => Assert.Same(s.Flask.transform, e.FlaskTransform));
        w.Down(0, -2);
        Assert.All(s.Eyes, e => Assert.True(e.IsGrabbed));

        // HitMe returns false while the other eye is still sore and true for the hit that
        // completes the last one.
        Assert.False(s.Eyes[0].HitMe());
        Assert.Equal(1, s.Spider.eyesAmount);
        w.Step();
        Assert.True(s.Head.IsPlaying("spindelMinigameInteract"));
        w.Seconds(0.6f);
        Assert.True(s.Head.IsPlaying("spindelMinigameIdle"));
        Assert.False(s.Flask.IsFinished);

        Assert.True(s.Eyes[1].HitMe());
        Assert.True(s.Flask.IsFinished);
        Assert.False(s.Spider.Finished);
        w.Up(0, -2);
        // As with the cat, healing under a held flask does not end the treatment; the release
        // does.
        Assert.True(s.Spider.Finished);
        Assert.All(s.Eyes, e => Assert.True(e.IsFinished));
        var audio = s.Spider.GetComponent<AudioSource>()!;
        Assert.False(audio.isPlaying);
        // The giggle must start within 0.55 s of the release, and the switch must come between
        // about 2.35 s and 2.65 s.
        w.Seconds(0.55f);
        Assert.True(audio.isPlaying);
        w.Seconds(1.8f);
        Assert.Equal("", Switches.To);
        w.Seconds(0.3f);
        Assert.Equal("_Feeding", Switches.To);
    }

    [Fact]
    public void The_spider_without_a_flask_says_so_and_does_nothing()
    {
        EyeTests.MakeEye(0, 0);
        var spider = ToolWorld.Make<Heal_Spider>("Spider", Vector3.Zero);
        w.Step();
        // An eye is present, yet the count stays 0: without a flask the controller logs an error
        // and does not take up the eyes.
        Assert.Equal(0, spider.eyesAmount);
        Assert.Contains(w.Errors, e => e.text.Contains("no squeeze flask"));
    }
}
