/*
 * Checks what happens from launch to a usable menu: the choice of intro, the calls to the kit, the
 * persistent objects, the seed, and a build list with no scenes. Tests of the running game go
 * through GameRun, whose KitRecorder notes the kit calls and passes them on, so the host's state
 * can be checked too. The seed and empty-list tests call Boot directly on a temporary folder,
 * which they delete only after the runtime is disposed.
 */
using Clinic.Engine;
using Clinic.Game.Flow;
using Clinic.Game.Input;

namespace Clinic.EndToEnd.Tests;

public class StartUpTests
{
    /// <summary>
    /// The heights sit on both sides of each limit: 801 still takes the 566 file, 802 and 1200 take
    /// the 1134 one, and 1201 takes the 1514 one.
    /// </summary>
    [Theory]
    [InlineData(801, "Hollin_566.mp4")]
    [InlineData(802, "Hollin_1134.mp4")]
    [InlineData(1200, "Hollin_1134.mp4")]
    [InlineData(1201, "Hollin_1514.mp4")]
    public void The_start_up_picks_the_intro_for_the_screen_height_reaches_the_menu_and_tells_the_kit_in_order(int height, string intro)
    {
        using var run = new GameRun(width: 1280, height: height);
        Assert.Equal("_Startup", run.Scene);
        run.StepUntil(() => run.Scene == "_Menu", 2);
        Assert.Equal(new[] { "OnApplicationStart", "PlayIntroMovie " + intro }, run.Kit.Calls.Take(2));
        // Through the kit to the host, which plays it over the menu.
        var host = run.Host();
        Assert.True((bool)host["introPlaying"]!);
        Assert.Equal(intro, (string?)host["intro"]);
        Assert.Equal(60, run.Rt.App.targetFrameRate);
        Assert.True(LogHandler.isInited);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_build_list_without_scenes_stops_the_start_with_a_message_naming_the_file()
    {
        var dir = Path.Combine(Path.GetTempPath(), "clinic-empty-build", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        File.WriteAllText(Path.Combine(dir, "scenes", "build.json"), "{ \"scenes\": [] }");
        var before = Console.Error;
        var err = new StringWriter();
        // Console.Error is shared by the whole process, so it is swapped before the runtime is
        // created and put back in the finally block even when an assertion fails.
        Console.SetError(err);
        try
        {
            using var rt = Clinic.App.Boot.CreateRuntime(Clinic.App.CommandLine.Parse(new[] { "--headless", "--fixed-step", "--seed", "1" }),
                new ContentPaths(dir, Path.Combine(dir, "built")), useUserFolders: false);
            Assert.False(Clinic.App.Boot.StartFirstScene(rt, null));
        }
        finally
        {
            Console.SetError(before);
            Directory.Delete(dir, true);
        }
        Assert.Contains("names no scenes", err.ToString());
        Assert.Contains(Path.Combine("scenes", "build.json"), err.ToString());
    }

    [Fact]
    public void Each_launch_draws_its_own_seed_unless_one_is_given()
    {
        var dir = Path.Combine(Path.GetTempPath(), "clinic-seed", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Disposes its runtime before returning, so the five launches follow one another and
            // none is alive when the folder goes.
            int SeedOf(params string[] args)
            {
                using var rt = Clinic.App.Boot.CreateRuntime(Clinic.App.CommandLine.Parse(["--headless", .. args]),
                    new ContentPaths(dir, Path.Combine(dir, "built")), useUserFolders: false);
                return rt.Random.Seed;
            }
            var drawn = Enumerable.Range(0, 3).Select(_ => SeedOf()).ToArray();
            Assert.Equal(3, drawn.Distinct().Count());
            Assert.Equal(new[] { 42, 42 }, new[] { SeedOf("--seed", "42"), SeedOf("--seed", "42") });
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_menu_comes_after_a_tenth_of_a_second_with_the_three_persistent_objects()
    {
        using var run = new GameRun();
        // Five frames are about 0.083 seconds at 60 frames a second, just short of the tenth.
        run.Step(5);
        Assert.Equal("_Startup", run.Scene);
        run.StepUntil(() => run.Scene == "_Menu", 1);
        run.Step();
        // The start-up scene and the menu both bring a controller from the scene base, so a single
        // one here means the two did not pile up.
        Assert.Single(run.Rt.AllObjects(false), o => o.GetComponent<Game_Controller>() is not null);
        Assert.Single(EngineObject.FindObjectsOfType<VirtualTouch>());
        Assert.Single(EngineObject.FindObjectsOfType<GUI_Controller>());
        Assert.False(EngineAnalytics.enabled);
        Assert.False(EngineAnalytics.performanceReportingEnabled);
    }

    [Fact]
    public void The_intro_video_covers_the_menu_until_it_ends_then_the_Play_button_answers()
    {
        using var run = new GameRun();
        run.StepUntil(() => run.Scene == "_Menu", 2);
        run.Step();
        var play = EngineObject.FindObjectOfType<GUI_Button_Play>()!;
        run.Seconds(1);
        // This press must do nothing while the intro plays; the same button, pressed again once
        // the host reports the end, starts the switch.
        run.Press(play);
        Assert.False(run.Gui.IsSwitching);
        run.StepUntil(() => !(bool)run.Host()["introPlaying"]!, 10);
        run.Press(play);
        Assert.True(run.Gui.IsSwitching);
    }

    [Theory]
    [InlineData("_CharacterSelect", false)]
    [InlineData("_Menu", true)]
    public void Starting_in_the_waiting_room_or_later_skips_the_opening_scroll(string scene, bool scroll)
    {
        using var run = new GameRun(scene);
        run.Step();
        Assert.Equal(scroll, Game_Controller.newGameStarted);
    }
}
