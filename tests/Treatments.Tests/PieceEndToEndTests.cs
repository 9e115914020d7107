using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Flow;
using Clinic.Game.Tools;
using Clinic.Game.Treatments;
using Clinic.Game.WaitingRoom;

namespace Clinic.Treatments.Tests;

/// <summary>
/// The dove, the rabbit and the canary, from the waiting room through their treatment and
/// feeding back to the waiting room healed, by touch alone through the automation driver.
/// </summary>
public class PieceEndToEndTests
{
    const string Waiting = GUI_Controller.WaitingRoomScene;

    static void Open(ClinicRun run, string animal)
    {
        EndToEndTests.TapAnimal(run, animal);
        run.Until(() => run.Scene == "_Heal_" + animal && !run.InputBusy, 10, $"the {animal}'s treatment");
        Assert.Equal(animal, Game_Controller.SelectedCharacter);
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

    /// <summary>After the finale: feeding, fed to sleep, and back in the waiting room where the animal stands healed.</summary>
    static void FeedAndReturn(ClinicRun run, string animal)
    {
        run.Until(() => GUI_Controller.GUIController!.IsSwitching, 8, "the switch");
        Assert.Equal(GUI_Controller.TransitionType.Stars, GUI_Controller.GUIController!.CurrentTransition);
        Assert.Equal(GUI_Controller.FeedingScene, GUI_Controller.GUIController.NewScene);
        run.Until(() => run.Scene == GUI_Controller.FeedingScene && !run.InputBusy, 10, "the feeding scene");
        run.FeedToSleepByTouch();
        run.Until(() => run.Scene == Waiting && !GUI_Controller.GUIController!.IsSwitching && !run.InputBusy, 20, "back in the waiting room");
        Assert.True(run.Send(new { cmd = "state" })["HealedAnimal"]![animal]!.GetValue<bool>());
        var slot = EngineObject.FindObjectsOfType<CharacterSelect_Character>().Single(s => s.name == animal);
        Assert.True(slot.Healed);
        Assert.Empty(run.Errors);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void The_rabbits_sore_spots_are_patched_one_by_one_and_it_goes_home_healed(int width, int height)
    {
        using var run = new ClinicRun(Waiting, width, height);
        Open(run, "Kanin");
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
        run.Until(() => run.Find("Ufo")!.Active && rabbit.UfoAnim!.CurrentAnimName == "Ufo", 4, "the saucer");
        var playing = run.Send(new { cmd = "audio" })["playing"]!.AsArray().Select(p => p!["clip"]?.GetValue<string>()).ToList();
        run.Seconds(0.3f);
        playing.AddRange(run.Send(new { cmd = "audio" })["playing"]!.AsArray().Select(p => p!["clip"]?.GetValue<string>()));
        Assert.Contains("heal_kanin_ufo", playing);
        FeedAndReturn(run, "Kanin");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void The_doves_bones_are_set_the_bandage_rubbed_on_and_it_goes_home_healed(int width, int height)
    {
        using var run = new ClinicRun(Waiting, width, height);
        Open(run, "Duva");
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
        run.Until(() => run.Find("HeadHappy")!.Active, 2, "the dove's joy");
        FeedAndReturn(run, "Duva");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void The_canarys_bump_is_iced_the_band_aid_rubbed_on_and_it_goes_home_healed(int width, int height)
    {
        using var run = new ClinicRun(Waiting, width, height);
        Open(run, "Kanarie");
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
        run.Until(() => run.Find("BandAid")!.Active, 6, "the band-aid");
        Assert.Null(run.Find("IceBag"));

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
        run.Until(() => bird.EyesAnim!.CurrentAnimName == "Finish", 2, "the canary's joy");
        FeedAndReturn(run, "Kanarie");
    }
}
