using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Flow;
using Clinic.Game.Input;
using Clinic.Game.Presentation;
using Clinic.Game.Tools;
using Clinic.Game.Treatments;
using Clinic.TestKit;

namespace Clinic.Treatments.Tests;

/// <summary>The paste tube, the toothbrush and the bits of food, with the guinea pig that watches them.</summary>
public class ToothbrushTests : IDisposable
{
    readonly ToolWorld w = new();

    public ToothbrushTests() => Switches.AddController();

    public void Dispose() => w.Dispose();

    /// <summary>The guinea pig on the main camera, with eyes, cheeks and a mouth around the origin.</summary>
    static Heal_Marsvin Marsvin(Transform? paste = null, AudioSource? audio = null)
    {
        var eyes = ToolWorld.Marker("Eyes", 0, 2);
        var left = ToolWorld.Marker("CheekLeft", -1, 0);
        var right = ToolWorld.Marker("CheekRight", 1, 0);
        var mouth = ToolWorld.Marker("Mouth", 0, 0);
        return ToolWorld.Make<Heal_Marsvin>("Guinea pig", new Vector3(0, 0, -10), m =>
        {
            m.EyesTransform = eyes;
            m.CheekLeft = left;
            m.CheekRight = right;
            m.Mouth = mouth;
            m.ToothPaste = paste;
            m.MouthRadius = 2;
        }, go =>
        {
            if (audio is null) return;
            var a = go.AddComponent<AudioSource>();
            a.playOnAwake = false;
            a.clip = audio.clip;
            a.loop = true;
        });
    }

    static JunkBetweenTeeth Junk(string name, float x, float y, float power = 100, float radius = 0.5f, float vanish = 0) =>
        ToolWorld.Make<JunkBetweenTeeth>(name, new Vector3(x, y, 0), j => { j.POWERRR = power; j.radius = radius; }, go =>
        {
            if (vanish <= 0) return;
            var a = go.AddComponent<Clinic.Engine.Animation>();
            var clip = new AnimationClip("Vanish") { length = vanish };
            a.AddClip(clip);
            a.clip = clip;
            a.playAutomatically = false;
        });

    /// <summary>A brush whose head (Tip) is one unit right of where the finger holds it.</summary>
    static Toothbrush Brush(float x, float y, int sparkles = 3)
    {
        var tip = new GameObject("Tip");
        var ps = new List<ParticleSystem>();
        for (var i = 0; i < sparkles; i++)
        {
            var go = new GameObject("Sparkle" + i);
            go.SetActive(false);
            var p = go.AddComponent<ParticleSystem>();
            p.playOnAwake = false;
            p.looping = false;
            go.SetActive(true);
            ps.Add(p);
        }
        return ToolWorld.Make<Toothbrush>("Toothbrush", new Vector3(x, y, -2.5f), b =>
        {
            b.Tip = tip.transform;
            b.particles = ps;
            b.JunkAway = AudioClip.Create("junk", 0.3f);
            b.PickToothbrush = new List<AudioClip> { AudioClip.Create("pick", 0.2f) };
            b.Twinkle = new List<AudioClip> { AudioClip.Create("twinkle", 0.2f) };
            b.GoOutPos = ToolWorld.Marker("BrushOut", 12, -8, -2.5f);
            b.sizeToPick = 1.5f;
        }, go =>
        {
            tip.transform.SetParent(go.transform, false);
            tip.transform.localPosition = new Vector3(1, 0, 0);
            go.AddComponent<AudioSource>().playOnAwake = false;
            var a = go.AddComponent<Clinic.Engine.Animation>();
            a.playAutomatically = false;
            a.AddClip(new AnimationClip(Toothbrush.StraightenClip) { length = 0.2f });
            a.AddClip(new AnimationClip(Toothbrush.GoBackClip) { length = 0.2f });
        });
    }

    /// <summary>Scrubs the head back and forth over a point, each stroke <paramref name="px"/> pixels, the finger held by the brush's handle.</summary>
    void Scrub(Vector2 headAt, int strokes, float px = 36)
    {
        var hold = headAt - new Vector2(1, 0);
        for (var i = 0; i < strokes; i++)
            w.Move(hold.X + (i % 2 == 0 ? px : -px) / (2 * ToolWorld.PixelsPerUnit), hold.Y);
    }

    [Fact]
    public void Only_a_brush_head_over_a_bit_wears_it_by_the_fingers_travel_and_one_loose_bit_resets_the_others()
    {
        Marsvin();
        var a = Junk("A", 0, 0, power: 100);
        var b = Junk("B", 3, 0, power: 1000);
        var brush = Brush(-1, 0);
        w.Step();
        Assert.Equal(2, brush.AmountOfJunk);

        // The finger itself over a bit does nothing: only the head counts.
        w.Down(-1, 0);
        w.Move(0, 0.01f);
        w.Move(0.2f, 0.01f);
        Assert.Equal(1000, b.POWERRR);
        // The head over B: each move takes off the finger's travel in pixels.
        w.Move(2, 0);
        var before = b.POWERRR;
        Assert.True(before < 1000);
        w.Move(2.3f, 0);
        Assert.Equal(before - 0.3f * ToolWorld.PixelsPerUnit, b.POWERRR, 2);

        // A scrubbed loose: B's wear is lost.
        w.Move(-1, 0);
        Scrub(Vector2.Zero, 6);
        Assert.True(a.IsLoose);
        Assert.Equal(1, brush.AmountOfJunk);
        Assert.Equal(b.SavedPower, b.POWERRR);
        w.Step();
        Assert.False(a.gameObject.IsAlive);
    }

    [Fact]
    public void At_most_one_bit_comes_loose_per_step_and_a_vanishing_bit_is_counted_once()
    {
        Marsvin();
        // Two bits under the head at once, both nearly clean; the first also has a vanish clip.
        var a = Junk("A", 0, 0, power: 5, vanish: 0.5f);
        var b = Junk("B", 0.1f, 0, power: 5);
        var brush = Brush(-1, 0);
        w.Step();
        w.Down(-1, 0);
        w.Move(-0.8f, 0);
        Assert.True(a.IsLoose);
        Assert.False(b.IsLoose);
        Assert.Equal(b.SavedPower, b.POWERRR);
        Assert.Equal(1, brush.AmountOfJunk);
        // A is still on screen, vanishing; brushing on loosens B, not A a second time.
        w.Move(-1.0f, 0);
        Assert.True(a.gameObject.IsAlive);
        Assert.True(b.IsLoose);
        Assert.Equal(0, brush.AmountOfJunk);
        w.Move(-0.8f, 0);
        Assert.Equal(0, brush.AmountOfJunk);
        w.Seconds(0.6f);
        Assert.False(a.gameObject.IsAlive);
    }

    [Fact]
    public void A_release_with_bits_left_only_straightens_back_and_the_brush_stays_where_it_was_let_go()
    {
        var pig = Marsvin();
        Junk("A", 5, 3);
        var brush = Brush(-1, 0);
        var anim = brush.GetComponent<Clinic.Engine.Animation>()!;
        w.Step();
        w.Down(-1, 0);
        Assert.True(anim.IsPlaying(Toothbrush.StraightenClip));
        Assert.Equal(AudioClip.Create("pick", 0.2f).name, brush.GetComponent<AudioSource>()!.clip!.name);
        w.Move(-2, -1);
        w.Up(-2, -1);
        Assert.True(anim.IsPlaying(Toothbrush.GoBackClip));
        w.Seconds(1.5f);
        Assert.Equal(-2, brush.transform.position.X, 3);
        Assert.Equal(-1, brush.transform.position.Y, 3);
        Assert.False(pig.isDone);
        Assert.False(VirtualTouch.inputBusy);
        Assert.False(brush.IsBusy);
    }

    [Fact]
    public void The_release_after_the_last_bit_marks_the_guinea_pig_done_blocks_input_sparkles_and_moves_to_feeding()
    {
        var pig = Marsvin();
        Junk("A", 0, 0, power: 30);
        var brush = Brush(-1, 0, sparkles: 3);
        w.Step();
        w.Down(-1, 0);
        Scrub(Vector2.Zero, 4);
        Assert.Equal(0, brush.AmountOfJunk);
        Assert.False(pig.isDone);
        w.Up(-1, 0);
        Assert.True(pig.isDone);
        Assert.True(brush.IsBusy);
        Assert.True(VirtualTouch.inputBusy);

        // A new finger is not answered any more.
        w.Seconds(0.2f);
        var eyes = pig.EyesTransform!.position;
        w.Down(6, 4);
        Assert.Equal(eyes, pig.EyesTransform.position);
        w.Up(6, 4);
        w.Seconds(0.8f - 2f / 60);
        Assert.False(brush.particles[0].isPlaying);
        w.Seconds(0.15f);
        Assert.True(brush.particles[0].isPlaying);
        Assert.Equal(12, brush.transform.position.X, 2);
        Assert.Equal("twinkle", brush.GetComponent<AudioSource>()!.clip!.name);
        // 1.1 s, three sparkles 0.15 s apart, then 1 s more: 2.55 s after the release.
        w.Seconds(2.55f - 1.15f - 0.1f);
        Assert.True(brush.particles[2].isPlaying);
        Assert.Equal("", Switches.To);
        w.Seconds(0.15f);
        Assert.Equal(GUI_Controller.FeedingScene, Switches.To);
        Assert.Equal(GUI_Controller.TransitionType.Stars, GUI_Controller.GUIController!.CurrentTransition);
    }

    [Fact]
    public void The_guinea_pig_claims_every_touch_alongside_the_brush_and_its_eyes_follow_the_finger()
    {
        var pig = Marsvin();
        Junk("A", 5, 3);
        var brush = Brush(-1, 0);
        w.Step();
        var eyesRest = pig.EyesRest;

        // On the brush: both have it.
        w.Down(-1, 0);
        Assert.True(brush.isPicked);
        w.Move(-3, -2);
        Assert.Equal(-3, brush.transform.position.X, 3);
        var eyes = pig.EyesTransform!.position;
        Assert.Equal(eyesRest.X + 0.025f * (-3 - eyesRest.X), eyes.X, 3);
        Assert.Equal(eyesRest.Y + 0.025f * (-2 - eyesRest.Y), eyes.Y, 3);
        w.Up(-3, -2);
        w.Seconds(0.3f);
        Assert.Equal(eyesRest, pig.EyesTransform.position);

        // Far from the brush: the guinea pig alone still watches it.
        w.Down(6, 4);
        Assert.False(brush.isPicked);
        Assert.True(pig.EyesTransform.position.X > eyesRest.X);
        w.Up(6, 4);
    }

    [Theory]
    // Paste in the mouth: the sound follows the speed and the cheeks relax.
    [InlineData(false, 0.5f, 0.0f, true)]
    // Paste away from the mouth: silent and squeezed.
    [InlineData(false, 6f, 0.0f, false)]
    // Done: silent, cheeks at rest, the mouth full height, wherever the paste is.
    [InlineData(true, 0.5f, 0.0f, false)]
    public void The_face_and_the_brushing_sound_answer_the_paste_near_the_mouth(bool done, float pasteX, float pasteY, bool sounds)
    {
        var paste = ToolWorld.Marker("Paste", pasteX, pasteY);
        paste.gameObject.AddComponent<ParticleSystem>().playOnAwake = false;
        var pig = Marsvin(paste, new AudioSource { clip = AudioClip.Create("brushing", 1f) });
        w.Step();
        // At rest an untreated guinea pig holds its cheeks in and its mouth squeezed.
        w.Seconds(0.3f);
        Assert.Equal(pig.CheekLeftRest.X + 0.75f, pig.CheekLeft!.position.X, 3);
        Assert.Equal(pig.MouthRestScale.Y * 0.9f, pig.Mouth!.localScale.Y, 3);
        pig.isDone = done;
        w.Seconds(0.3f);
        // Once done it relaxes: cheeks at rest, the mouth at full height, the glad face shown.
        Assert.Equal(pig.CheekLeftRest.X + (done ? 0 : 0.75f), pig.CheekLeft.position.X, 3);
        Assert.Equal(pig.MouthRestScale.Y * (done ? 1 : 0.9f), pig.Mouth.localScale.Y, 3);

        w.Down(-4, 0);
        w.Move(-4, 0.3f);
        w.Move(-3.7f, 0.3f);
        var d = (pasteX * pasteX) + (pasteY * pasteY);
        var t = done ? 0 : Math.Clamp(d * 0.05f - 0.25f, 0, 1);
        Assert.Equal(pig.CheekLeftRest.X + 0.75f * t, pig.CheekLeft.position.X, 3);
        Assert.Equal(pig.CheekRightRest.X - 0.75f * t, pig.CheekRight!.position.X, 3);
        Assert.Equal(pig.MouthRestScale.Y * (1 - 0.1f * t), pig.Mouth.localScale.Y, 3);
        // 0.3 units in a frame: speed 0.09, volume 0.9, pitch 1.25.
        if (sounds)
        {
            Assert.Equal(0.9f, pig.TargetVolume, 3);
            Assert.Equal(1.25f, pig.TargetPitch, 3);
            Assert.True(pig.GetComponent<AudioSource>()!.isPlaying);
            Assert.Equal(20, paste.GetComponent<ParticleSystem>()!.rateOverDistance);
        }
        else
        {
            Assert.Equal(0, pig.TargetVolume);
            Assert.Equal(0, paste.GetComponent<ParticleSystem>()!.rateOverDistance);
        }
        w.Up(-3.7f, 0.3f);
        Assert.Equal(0, pig.TargetVolume);
        w.Seconds(0.3f);
        var pull = done ? 0 : 0.75f;
        Assert.Equal(pig.CheekLeftRest.X + pull, pig.CheekLeft.position.X, 3);
        Assert.Equal(pig.MouthRestScale.Y * (done ? 1 : 0.9f), pig.Mouth.localScale.Y, 3);
    }

    /// <summary>The paste button in the menu layer (drawn by a GUI camera matching the main one), the pictured brush beside it, the paste, and the hidden real brush.</summary>
    (ToothPasteButton button, SpriteAnimsHelper paste, GameObject brush) PasteButton(bool withPaste = true)
    {
        var gui = GUI_Controller.GUICamera!;
        gui.orthographic = true;
        gui.orthographicSize = 5;
        gui.transform.position = new Vector3(0, 0, -10);
        var brush = new GameObject("RealBrush");
        brush.SetActive(false);
        var picture = ToolWorld.Marker("PicturedBrush", -3, -2, 0);
        SpriteAnimsHelper? paste = null;
        var tube = new GameObject("TubeLook").AddComponent<SpriteRenderer>();
        var button = ToolWorld.Make<ToothPasteButton>("PasteButton", new Vector3(4, -2, 0), b =>
        {
            b.useAbsoluteWorldPosition = true;
            b.interactiveToothbrush = brush;
            b.GUIToothBrush = picture;
            b.ToothPasteSR = tube;
            b.SqueezedSprite = Atlases.Get("ten")!.GetSprite("f3");
            b.AwayAudioClip = AudioClip.Create("away", 0.3f);
            b.awayAudioDelay = 0.5f;
        }, go =>
        {
            go.AddComponent<Clinic.Physics.SphereCollider>().radius = 1;
            go.AddComponent<AudioSource>().clip = AudioClip.Create("squeeze", 0.4f);
            tube.transform.SetParent(go.transform, false);
            if (withPaste) paste = ToolWorld.AnimChild(go, "Paste", ToolWorld.Range("Toothpaste", 0, 9, fps: 10));
        });
        return (button, paste!, brush);
    }

    [Fact]
    public void A_press_on_the_tube_squeezes_the_paste_out_and_then_the_real_brush_takes_the_pictures_place()
    {
        var (button, paste, brush) = PasteButton();
        w.Step();
        w.Down(4, -2);
        Assert.True(button.Squeezed);
        Assert.Equal("f3", button.ToothPasteSR!.sprite!.name);
        Assert.Equal("Toothpaste", paste.CurrentAnimName);
        Assert.True(paste.IsPlaying);
        Assert.Null(paste.transform.parent);
        Assert.True(button.GetComponent<AudioSource>()!.isPlaying);
        w.Up(4, -2);
        w.Seconds(0.55f);
        Assert.Equal("away", button.GetComponent<AudioSource>()!.clip!.name);

        // The paste animation lasts 0.9 s; 1.25 s later the brush is there.
        w.Seconds(0.9f + 1.25f - 0.6f - 0.1f);
        Assert.False(brush.activeSelf);
        Assert.True(button.gameObject.IsAlive);
        w.Seconds(0.2f);
        Assert.True(brush.activeSelf);
        Assert.False(button.gameObject.IsAlive);
        Assert.False(paste.gameObject.IsAlive);
        Assert.Equal(-3, brush.transform.position.X, 3);
        Assert.Equal(-2, brush.transform.position.Y, 3);
        Assert.Equal(ToothPasteButton.BrushDepth, brush.transform.position.Z, 3);

        // A second press on where the tube was does nothing more.
        w.Down(4, -2);
        w.Up(4, -2);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void A_tube_without_its_paste_animation_says_so_and_still_hands_over_the_brush()
    {
        var (button, _, brush) = PasteButton(withPaste: false);
        w.Step();
        Assert.Contains(w.Errors, e => e.text.Contains("No toothpaste!"));
        w.Down(4, -2);
        w.Up(4, -2);
        w.Seconds(1.4f);
        Assert.True(brush.activeSelf);
    }
}
