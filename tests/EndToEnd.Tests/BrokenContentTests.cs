using System.Diagnostics;
using Clinic.TestKit;

namespace Clinic.EndToEnd.Tests;

/// <summary>
/// The real program, as its own process, over content with one file broken: where the game
/// cannot run it says which file and exits with status 1 (never a crash); where it can, it runs
/// without the broken part and the log names the file.
/// </summary>
public class BrokenContentTests : IDisposable
{
    readonly List<BrokenContent> copies = new();

    public void Dispose()
    {
        foreach (var c in copies) c.Dispose();
    }

    /// <summary>The game's content with <paramref name="broken"/> replaced by <paramref name="with"/>.</summary>
    (string content, string built) Mirror(string broken, byte[] with)
    {
        var copy = new BrokenContent(broken);
        copies.Add(copy);
        copy.Replace(broken, with);
        return (copy.Source, copy.Built);
    }

    (int code, string output, string errors) RunProgram(string content, string built, params string[] commands)
    {
        var psi = Clinic.TestKit.WindowProgram.ProgramStartInfo("--headless", "--automation");
        psi.Environment["CLINIC_CONTENT_DIR"] = content;
        psi.Environment["CLINIC_CONTENT_BUILD_DIR"] = built;
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(Path.GetDirectoryName(content)!, "config");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(Path.GetDirectoryName(content)!, "data");
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(Path.GetDirectoryName(content)!, "state");
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        try
        {
            foreach (var c in commands) p.StandardInput.WriteLine(c);
            p.StandardInput.Close();
        }
        catch (IOException) { } // it stopped before reading them all
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the program did not end");
        }
        return (p.ExitCode, output.Result, errors.Result);
    }

    const string Step = """{"cmd":"step","frames":120}""";
    const string Scene = """{"cmd":"scene"}""";
    const string Quit = """{"cmd":"quit"}""";

    public static TheoryData<string, string> Unplayable() => new()
    {
        { "content/scenes/build.json", """{ "scenes": [ "_Startup", """ },
        { "content/scenes/_Menu.scene.json", """{ "objects": [ { "name": "Main Camera", """ },
        { "content/scenes/_Menu.scene.json", """{ "objects": 7 }""" },
    };

    [Theory]
    [MemberData(nameof(Unplayable))]
    public void Without_its_scene_list_or_menu_the_game_exits_with_status_1_naming_the_file(string broken, string text)
    {
        var (content, built) = Mirror(broken, System.Text.Encoding.UTF8.GetBytes(text));
        var (code, _, errors) = RunProgram(content, built, Step, Step, Step, Quit);
        Assert.Equal(1, code);
        Assert.Contains(Path.GetFileName(broken), errors);
        Assert.DoesNotContain("Unhandled exception", errors);
    }

    public static TheoryData<string, string> Survivable() => new()
    {
        { "content/Platform/Resources/PlatformData.json", """{"Vendor": "Windows", "PromoEnabled": tru""" },
        { "built/sound/button_touch.wav", "RIFF, but then nothing" },
    };

    [Theory]
    [MemberData(nameof(Survivable))]
    public void A_broken_platform_data_or_sound_file_leaves_the_game_running_and_the_log_names_it(string broken, string text)
    {
        var (content, built) = Mirror(broken, System.Text.Encoding.UTF8.GetBytes(text));
        // Past the intro, the Play button (at the bottom centre of the 1280x720 screen) still opens the waiting room.
        var (code, output, errors) = RunProgram(content, built, """{"cmd":"step","frames":900}""", Scene,
            """{"cmd":"touch","finger":0,"phase":"down","x":640,"y":162}""", """{"cmd":"step","frames":3}""",
            """{"cmd":"touch","finger":0,"phase":"up","x":640,"y":162}""", """{"cmd":"step","frames":300}""", Scene, Quit);
        Assert.Equal(0, code);
        Assert.Contains("\"name\":\"_Menu\"", output);
        Assert.Contains("\"name\":\"_CharacterSelect\"", output);
        Assert.Contains(errors.Split('\n'), l => (l.StartsWith("[Error]") || l.StartsWith("[Warning]")) && l.Contains(Path.GetFileName(broken)));
    }
}
