/*
 * Plays three treatments through from the first touch to the switch to feeding, with simulated
 * fingers and stepped time. A test builds its pieces and clips first, then the controller that
 * watches them, steps once so that the controller can set itself up, and then drags or rubs and
 * checks state between waits. The waits add up: they are chosen to land just before and just after
 * a moment the controller must keep, so changing one length shifts the checks that follow it. The
 * world, the recorded scene switch and the busy flag are shared by the helpers and the tests,
 * which is why a settled piece has to be awaited before time is counted.
 */
using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Flow;
using Clinic.Game.Input;
using Clinic.Game.Presentation;
using Clinic.Game.Tools;
using Clinic.Game.Treatments;
using Clinic.TestKit;

namespace Clinic.Treatments.Tests;

/// <summary>The dove's, the rabbit's and the canary's controllers over small stand-ins of their scenes.</summary>
public class PieceControllerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so a case starts with its own world
    /// and Dispose ends it.
    /// </summary>
    readonly ToolWorld w = new();

    /// <summary>
    /// Field initializers run before the constructor body, so the world already exists when the GUI
    /// controller is added to it.
    /// </summary>
    public PieceControllerTests() => Switches.AddController();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Builds an animation whose clips only stretch x from 1 to 1.2, since the tests look at which
    /// clip runs and for how long, not at the picture. Automatic play is off, so isPlaying becomes
    /// true only through an explicit play. The first clip passed becomes the default one, and the
    /// order of the arguments therefore matters.
    /// </summary>
    static Clinic.Engine.Animation Clips(string name, params (string clip, float length)[] clips)
    {
        var go = new GameObject(name);
        var a = go.AddComponent<Clinic.Engine.Animation>();
        a.playAutomatically = false;
        foreach (var (clip, length) in clips)
        {
            var c = new AnimationClip(clip) { length = length, wrapMode = WrapMode.Once };
            c.SetCurve("", "scale.x", AnimationCurve.Linear(0, 1, length, 1.2f));
            if (a.clip == null) a.clip = c;
            a.AddClip(c);
        }
        return a;
    }

    /// <summary>Pieces lying in a row along the bottom, each with its own spot up top.</summary>
    static List<Bone> Pieces(int n) => Enumerable.Range(0, n).Select(i =>
        ToolWorld.Make<Bone>("Piece" + i, new Vector3(-6 + 2.5f * i, -3.5f, 0), b =>
        {
            // Piece i starts at x = -6 + 2.5i and belongs at x = -4 + 2.5i, two units right and
            // six up: piece 1 goes from (-3.5, -3.5) to (-1.5, 2.5). The list is made at once,
            // because a lazy query would build new objects whenever it was walked.
            b.MoveToTransform = ToolWorld.Marker("Spot" + i, -4 + 2.5f * i, 2.5f);
            b.brokenBone = new GameObject("Sore" + i);
        })).ToList();

    /// <summary>
    /// Drags the piece from where it lies to its own spot and returns on the step at which it
    /// counts as set. The waits after a call are measured from that step.
    /// </summary>
    void Set(Bone b)
    {
        var p = b.transform.position;
        var g = b.MoveToTransform!.position;
        w.Down(p.X, p.Y);
        w.Move(g.X, g.Y);
        w.Hold(1);
        w.Up(g.X, g.Y);
        // Back the moment it settles (and says so).
        Assert.True(w.StepUntil(() => b.IsSet, 1) >= 0, $"{b.name} did not settle");
    }

    /// <summary>
    /// Swings the finger between x = 100 and x = 140, so a sample is 40 px of travel whichever way
    /// it goes. The finger is left down: the caller lifts it, because finishing depends on the
    /// lift.
    /// </summary>
    static void Rub(ToolWorld w, int samples)
    {
        var at = new Vector2(100, 600);
        w.DownPx(at);
        for (var i = 0; i < samples; i++) w.MovePx(at + new Vector2(i % 2 == 0 ? 40 : 0, 0));
    }

    /// <summary>
    /// Runs both animals with one piece, where the first is also the last, and with several, where
    /// the earlier ones must change nothing but the count.
    /// </summary>
    [Theory]
    [InlineData("dove", 1)]
    [InlineData("dove", 2)]
    [InlineData("dove", 4)]
    [InlineData("rabbit", 1)]
    [InlineData("rabbit", 3)]
    [InlineData("rabbit", 5)]
    public void Only_the_last_piece_moves_the_treatment_on(string animal, int pieces)
    {
        var list = Pieces(pieces);
        Heal_Duva? dove = null;
        Heal_Kanin? rabbit = null;
        ScrubObject_SpriteAnim? bandage = null;
        if (animal == "dove")
        {
            bandage = ToolWorld.Make<ScrubObject_SpriteAnim>("Bandage", Vector3.Zero, null,
                go => ToolWorld.AnimChild(go, "Look", ToolWorld.Range("Start", 0, 1), ToolWorld.Range("Full", 2, 9)), activate: false);
            var wing = Clips("Wing", ("WingFlex", 1f));
            var finish = Clips("WingFinish", ("WingFly", 0.8f));
            dove = ToolWorld.Make<Heal_Duva>("Dove", Vector3.Zero, d =>
            {
                d.Bandage = bandage;
                d.WingAnim = wing;
                d.WingFinishAnim = finish;
                d.crackBones = AudioClip.Create("crack", 0.3f);
                d.wingMove = AudioClip.Create("flutter", 0.3f);
            }, go => go.AddComponent<AudioSource>().playOnAwake = false);
        }
        else
        {
            var kanin = Clips("kanin", ("kaninMinigameIdle", 2f), ("kaninMinigameInteract", 0.4f));
            rabbit = ToolWorld.Make<Heal_Kanin>("Rabbit", Vector3.Zero, r =>
            {
                r.LeftEyeAnim = ToolWorld.AnimChild(new GameObject("L"), "LeftEye", Face);
                r.RightEyeAnim = ToolWorld.AnimChild(new GameObject("R"), "RightEye", Face);
                r.MouthAnim = ToolWorld.AnimChild(new GameObject("M"), "Mouth", Face);
                r.UfoAnim = ToolWorld.AnimChild(new GameObject("U"), "Ufo", ToolWorld.Range("Idle", 0, 0), ToolWorld.Range("Ufo", 0, 9));
            });
        }
        w.Step();
        // A dove with no bones left gives 0, not null, so the rabbit's count is read only when
        // there is no dove.
        int Left() => dove?.bonesAmount ?? rabbit!.patchesAmount;
        // The controller was never handed the list, so a matching count shows that it found the
        // pieces itself.
        Assert.Equal(pieces, Left());

        for (var i = 0; i < pieces - 1; i++)
        {
            Set(list[i]);
            Assert.Equal(pieces - 1 - i, Left());
            // Two seconds is well past the half second after which the last piece starts the wing,
            // so a treatment that moved on too early would be caught here.
            w.Seconds(2);
            Assert.False(VirtualTouch.inputBusy);
            if (dove != null)
            {
                Assert.False(dove.WingDone);
                Assert.False(dove.WingAnim!.isPlaying);
                Assert.False(bandage!.gameObject.activeSelf);
            }
            else
            {
                Assert.False(rabbit!.Finished);
            }
        }
        Set(list[^1]);
        Assert.Equal(0, Left());

        // Counted from the settling, the dove's checks fall at 0.4, 0.6, 0.8, 1.4 and 1.6 s. The
        // wing starts at 0.5, so the crack is due at 0.72, the flutter at 1.25 and the bandage at
        // 1.5.
        if (dove != null)
        {
            // After the piece's wait (0.5 s) the wing flexes; the crack at 0.22 of its second, the
            // flutter at 0.75; the bandage comes at its end.
            w.Seconds(0.4f);
            Assert.False(dove.WingAnim!.isPlaying);
            w.Seconds(0.2f);
            Assert.True(dove.WingAnim!.isPlaying);
            var audio = dove.GetComponent<AudioSource>()!;
            // The clip is already loaded into the source at 0.6 s but must stay silent until 0.72.
            Assert.Equal("crack", audio.clip!.name);
            Assert.False(audio.isPlaying);
            w.Seconds(0.2f);
            Assert.True(audio.isPlaying);
            w.Seconds(0.6f);
            Assert.Equal("flutter", audio.clip!.name);
            Assert.False(bandage!.gameObject.activeSelf);
            w.Seconds(0.2f);
            Assert.True(dove.WingDone);
            Assert.True(bandage.gameObject.activeSelf);
            w.Seconds(0.5f);
            Rub(w, 10);
            // Ten samples are more than enough rubbing, yet the treatment is not finished while
            // the finger is still down.
            Assert.False(dove.Finished);
            w.UpPx(new Vector2(100, 600));
            Assert.True(dove.Finished);
            Assert.True(VirtualTouch.inputBusy);
            // The bandage's wait (1 s), the finish clip (0.8 s), then feeding.
            w.Seconds(1.1f);
            Assert.True(dove.WingFinishAnim!.isPlaying);
            // Now 1.6 s after the lift, with the finish clip due to end at 1.8; the next wait
            // reaches 2.0.
            w.Seconds(0.5f);
            Assert.Equal("", Switches.To);
            w.Seconds(0.4f);
        }
        else
        {
            Assert.True(rabbit!.Finished);
            Assert.True(VirtualTouch.inputBusy);
            // After the patch's wait very happy (0.3 s) + 0.5 s, then the saucer (0.9 s) and one more second.
            w.Seconds(0.6f);
            Assert.Equal("VeryHappy", rabbit.LeftEyeAnim!.CurrentAnimName);
            Assert.Equal("VeryHappy", rabbit.MouthAnim!.CurrentAnimName);
            Assert.False(rabbit.UfoAnim!.IsPlaying);
            w.Seconds(0.9f);
            Assert.Equal("Ufo", rabbit.UfoAnim!.CurrentAnimName);
            Assert.True(rabbit.UfoAnim.IsPlaying);
            Assert.Equal("", Switches.To);
            w.Seconds(1.6f);
            Assert.Equal("", Switches.To);
            w.Seconds(0.2f);
        }
        Assert.Equal("_Feeding", Switches.To);
        Assert.Equal(GUI_Controller.TransitionType.Stars, GUI_Controller.GUIController!.CurrentTransition);
    }

    /// <summary>
    /// The lengths the tests count on are a tenth of a second per step from first to last frame:
    /// Happy, 6 to 8, takes 0.2 s and VeryHappy, 6 to 9, takes 0.3 s. The two share frames, so only
    /// the name tells them apart.
    /// </summary>
    static readonly SpriteAnimsHelper.AnimationFrameRange[] Face =
    {
        ToolWorld.Range("Idle", 0, 0), ToolWorld.Range("Blink", 0, 2), ToolWorld.Range("Sniff", 3, 5),
        ToolWorld.Range("Happy", 6, 8), ToolWorld.Range("HappyToIdle", 8, 9), ToolWorld.Range("VeryHappy", 6, 9),
    };

    [Fact]
    public void The_rabbit_is_happy_at_every_patch_and_goes_back_to_sniffing_and_blinking()
    {
        var list = Pieces(2);
        // Nothing passes this object to the rabbit, though its clips are expected to play below:
        // the rabbit has to find it.
        var kanin = Clips("kanin", ("kaninMinigameIdle", 2f), ("kaninMinigameInteract", 0.4f));
        var rabbit = ToolWorld.Make<Heal_Kanin>("Rabbit", Vector3.Zero, r =>
        {
            r.LeftEyeAnim = ToolWorld.AnimChild(new GameObject("L"), "LeftEye", Face);
            r.RightEyeAnim = ToolWorld.AnimChild(new GameObject("R"), "RightEye", Face);
            r.MouthAnim = ToolWorld.AnimChild(new GameObject("M"), "Mouth", Face);
        });
        w.Step();
        // Sniffing and blinking come at moments the test does not fix, so the names are gathered
        // over 720 steps instead of being checked at one instant.
        var seen = new HashSet<string>();
        for (var i = 0; i < 60 * 12; i++)
        {
            w.Step();
            seen.Add(rabbit.LeftEyeAnim!.CurrentAnimName);
        }
        Assert.Contains("Sniff", seen);
        Assert.Contains("Blink", seen);

        // One of two patches, so the rabbit cheers but must not finish.
        Set(list[0]);
        Assert.True(kanin.IsPlaying("kaninMinigameInteract"));
        w.Seconds(0.6f);
        Assert.Equal("Happy", rabbit.LeftEyeAnim!.CurrentAnimName);
        Assert.Equal("Happy", rabbit.RightEyeAnim!.CurrentAnimName);
        Assert.Equal("Happy", rabbit.MouthAnim!.CurrentAnimName);
        // Happy (0.2 s) + 0.75 s.
        w.Seconds(1.0f);
        // This is 1.6 s after the settling. Happy began at 0.5 and its hold ended at 1.45, so the
        // way back to idle has been started.
        Assert.Equal("HappyToIdle", rabbit.LeftEyeAnim.CurrentAnimName);
        Assert.True(kanin.IsPlaying("kaninMinigameIdle"));
        // Without this the names gathered before the patch would satisfy the check after it.
        seen.Clear();
        for (var i = 0; i < 60 * 12; i++)
        {
            w.Step();
            seen.Add(rabbit.LeftEyeAnim.CurrentAnimName);
        }
        Assert.Contains("Sniff", seen);
        Assert.False(rabbit.Finished);
    }

    [Fact]
    public void The_canary_stops_swaying_under_the_ice_bag_looks_up_halfway_through_the_band_aid_and_ends_in_feeding()
    {
        var head = Clips("Bula", ("BulaShrink", 1f));
        var prick = Clips("Prick", ("PrickPop", 0.5f));
        var sway = Clips("Body", ("BodySway", 2f), ("BodyStill", 1f));
        // The clips do not start by themselves, so the sway is set going here for the controller
        // to stop.
        sway.Play("BodySway");
        var dizzy = new GameObject("Dizzy");
        var eyes = ToolWorld.AnimChild(new GameObject("E"), "Eyes", ToolWorld.Range("Blink", 0, 1), ToolWorld.Range("Icebag", 2, 4),
            ToolWorld.Range("LookUp", 5, 7), ToolWorld.Range("BlinkLookUp", 7, 8), ToolWorld.Range("Finish", 8, 9));
        // The ordinary eyes begin hidden behind the dizzy ones; the ice bag has to swap the two.
        eyes.gameObject.SetActive(false);
        var mouth = ToolWorld.AnimChild(new GameObject("M"), "Mouth", ToolWorld.Range("Dizzy", 0, 1, loop: true), ToolWorld.Range("Icebag", 2, 4),
            ToolWorld.Range("LookUp", 5, 7), ToolWorld.Range("Finish", 8, 9));
        var ice = ToolWorld.Make<DragDropObject>("IceBag", new Vector3(5, -3, 0), d =>
        {
            d.MoveToTransform = ToolWorld.Marker("Bump", 0, 3);
            d.OutTransform = ToolWorld.Marker("IceOut", 9, -9);
            d.outTime = 0.5f;
        });
        var bandAid = ToolWorld.Make<ScrubObject_SpriteAnim>("BandAid", Vector3.Zero, s =>
            {
                s.finishDelay = 0.5f;
                s.inTime = 0.6f;
            },
            go => ToolWorld.AnimChild(go, "Look", ToolWorld.Range("Start", 0, 1), ToolWorld.Range("Full", 2, 9)), activate: false);
        var bird = ToolWorld.Make<Heal_Kanarie>("Canary", Vector3.Zero, k =>
        {
            k.IceBag = ice;
            k.BandAid = bandAid;
            k.EyesAnim = eyes;
            k.MouthAnim = mouth;
            k.DizzyEyes = dizzy;
            k.BodySwayAnim = sway;
            k.BulaAnim = head;
            k.PrickAnim = prick;
        }, go =>
        {
            var a = go.AddComponent<AudioSource>();
            a.playOnAwake = false;
            a.clip = AudioClip.Create("chirp", 0.5f);
        });
        w.Step();
        Assert.Equal("Dizzy", mouth.CurrentAnimName);

        // A miss changes nothing.
        w.Down(5, -3);
        // (-4, 0) is 5 units from the bump at (0, 3). After half a second the bag must be back at
        // its start, because the next drag takes it there.
        w.Move(-4, 0);
        w.Hold(1);
        w.Up(-4, 0);
        w.Seconds(0.5f);
        Assert.True(dizzy.activeSelf);

        w.Down(5, -3);
        w.Move(0, 3);
        w.Hold(1);
        w.Up(0, 3);
        // Waits for the moment the bag takes hold, from which the following times count: 0.3 s is
        // still inside its wait, 0.6 s is just into the shrink.
        w.StepUntil(() => ice.IsBusy && !dizzy.activeSelf, 1);
        w.Seconds(0.3f);
        Assert.False(dizzy.activeSelf);
        Assert.True(sway.IsPlaying("BodyStill"));
        Assert.True(eyes.gameObject.activeSelf);
        Assert.Equal("Icebag", eyes.CurrentAnimName);
        Assert.Equal("Icebag", mouth.CurrentAnimName);
        Assert.Same(head.transform, ice.transform.parent);
        Assert.True(bird.GetComponent<AudioSource>()!.isPlaying);
        Assert.False(head.isPlaying);
        // The bag's wait (0.5 s): the bump shrinks.
        w.Seconds(0.3f);
        Assert.True(head.isPlaying);
        Assert.True(prick.isPlaying);
        Assert.False(bandAid.gameObject.activeSelf);
        // As the bump shrinks the bag leaves (0.5 s); the bump's clip is 1 s and the band-aid's
        // flight 0.6 s, so 0.4 s into the shrink the band-aid flies in, to land as the bump is down.
        w.Seconds(0.5f);
        Assert.True(head.isPlaying);
        Assert.True(bandAid.gameObject.activeSelf);
        // 1.7 s after the bag took hold: it left by 1.0 and the band-aid landed at 1.5, but
        // landing alone does not finish the bird.
        w.Seconds(0.6f);
        Assert.False(ice.gameObject.IsAlive);
        Assert.False(bird.Finished);

        w.Seconds(0.5f);
        // 7 frames at 40 px a sample (3⅓ frames each at 160 dpi): halfway comes with the first.
        Rub(w, 1);
        w.Step();
        Assert.Equal("LookUp", eyes.CurrentAnimName);
        Assert.Equal("LookUp", mouth.CurrentAnimName);
        // With the first sample this makes three, or 10 frames' worth against the 7 needed.
        Rub(w, 2);
        w.UpPx(new Vector2(100, 600));
        Assert.True(bird.Finished);
        Assert.True(VirtualTouch.inputBusy);
        // Just past the band-aid's finishDelay of 0.5 s. The two waits after it bracket the switch
        // between 1.85 and 2.15 s from the lift.
        w.Seconds(0.55f);
        Assert.Equal("Finish", eyes.CurrentAnimName);
        Assert.Equal("Finish", mouth.CurrentAnimName);
        w.Seconds(1.3f);
        Assert.Equal("", Switches.To);
        w.Seconds(0.3f);
        Assert.Equal("_Feeding", Switches.To);
    }
}
