using System.Text;
using System.Text.Json;
using Clinic.Engine;
using Clinic.Game.Flow;
using Clinic.TestKit;

namespace Clinic.EndToEnd.Tests;

/*
 * Each kind of file the game reads, garbled at random places over many seeds: the game plays on
 * through the room, the cat's treatment and feeding; no exception escapes; what goes wrong is said
 * in a few lines, each naming the file.
 */
public class BadFileTests
{
    /// <summary>
    /// A kind of file, the files of that kind the tour below reads, and for a binary file the bytes
    /// of its header (all a run without a window reads of a picture; 0 for text, read whole).
    /// </summary>
    sealed record Kind(string Name, string[] Files, int Header = 0)
    {
        public bool Text => Header == 0;
    }

    static readonly Kind[] Kinds =
    {
        new("scene", ["content/scenes/_Heal_Cat.scene.json", "content/scenes/_Feeding.scene.json"]),
        new("template", ["content/Resources/SickAnimals/Cat.template.json", "content/Resources/FeedAnimals/Cat.template.json", "content/Resources/Treatments/SqueezeFlask.template.json"]),
        new("clip", ["content/clips/Buttons/ButtonPress.clip.json", "content/clips/Curtains/Regular/Close.clip.json", "content/clips/Treatments/Breathe.clip.json"]),
        new("atlas data", ["built/atlases/cat_heal_body.json", "built/atlases/waitingroom.json"]),
        new("atlas page", [PageOf("cat_heal_body"), PageOf("waitingroom"), "built/textures/treatment_room.pic"], PicHeader),
        new("sound", ["built/sound/swish.wav", "built/sound/button_touch.wav"], WavHeader),
        new("platform data", ["content/Platform/Resources/PlatformData.json"]),
        new("preferences", [PrefsFile]),
    };

    const string PrefsFile = "prefs.json";
    const int PicHeader = 24, WavHeader = 44;
    const int Seeds = 6;
    /// <summary>Lines a bad file may cost the log at most.</summary>
    const int FewLines = 3;

    /// <summary>The picture of an atlas's first page, as its data names it (pages are named by what they hold).</summary>
    static string PageOf(string atlas)
    {
        using var page = JsonDocument.Parse(File.ReadAllText(Path.Combine(TestContent.Built, "atlases", atlas + ".json")));
        return "built/atlases/" + page.RootElement.GetProperty("meta").GetProperty("image").GetString();
    }

    public static TheoryData<string, int> Cases()
    {
        var d = new TheoryData<string, int>();
        foreach (var k in Kinds)
            for (var s = 1; s <= Seeds; s++) d.Add(k.Name, s);
        return d;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_garbled_file_is_named_in_a_few_lines_and_the_game_plays_on(string kind, int seed)
    {
        var k = Kinds.Single(x => x.Name == kind);
        var rng = new Random(seed * 7919 + kind.Length);
        var file = k.Files[rng.Next(k.Files.Length)];
        using var content = new BrokenContent(file == PrefsFile ? [] : [file]);
        var original = file == PrefsFile ? Encoding.UTF8.GetBytes("{ \"music_enabled\": 1, \"parents_enabled\": 0 }") : File.ReadAllBytes(content.PathOf(file));
        var (garbled, surely) = Garble(original, k.Header, rng);
        var path = file == PrefsFile ? content.PathOf(PrefsFile) : content.PathOf(file);
        File.WriteAllBytes(path, garbled);

        var lines = Tour(content.Paths, file == PrefsFile ? path : null, out var ended);
        var names = NamesOf(file);
        var about = lines.Where(l => l.type != LogType.Log).ToList();
        var said = string.Join("\n", about.Select(l => $"[{l.type}] {l.text}"));
        Assert.True(ended, $"{kind} {file}: the tour did not end in a playable scene\n{said}");
        Assert.DoesNotContain(about, l => l.type == LogType.Exception);
        Assert.All(about, l => Assert.True(names.Any(l.text.Contains), $"{kind}: a line that does not name {file}: {l.text}"));
        Assert.True(about.Count <= FewLines, $"{kind} {file}: {about.Count} lines\n{said}");
        if (surely) Assert.NotEmpty(about);
    }

    /// <summary>How the log may name the file: by its file name, or by its resource name for a file under a Resources folder.</summary>
    static string[] NamesOf(string file)
    {
        var name = Path.GetFileName(file);
        var at = file.IndexOf("/Resources/", StringComparison.Ordinal);
        if (at < 0) return [name];
        var resource = file[(at + "/Resources/".Length)..];
        resource = resource.EndsWith(".template.json", StringComparison.Ordinal) ? resource[..^".template.json".Length] : Path.ChangeExtension(resource, null);
        return [name, $"'{resource}'"];
    }

    /// <summary>The bytes broken one of three ways (cut short, overwritten, added to); true when no reader can take the result for sound.</summary>
    static (byte[] bytes, bool surely) Garble(byte[] b, int header, Random rng)
    {
        var text = header == 0;
        var at = !text && rng.Next(2) == 0 ? rng.Next(Math.Min(header, b.Length)) : rng.Next(b.Length);
        switch (rng.Next(3))
        {
            case 0:
                {
                    // Cut short, before the last thing that means anything.
                    var end = b.Length;
                    while (end > 1 && (b[end - 1] is (byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t')) end--;
                    var cut = 1 + rng.Next(Math.Max(1, (text ? end : Math.Min(end, header)) - 1));
                    return (b[..cut], true);
                }
            case 1:
                {
                    var c = (byte[])b.Clone();
                    var n = 1 + rng.Next(8);
                    for (var i = at; i < Math.Min(c.Length, at + n); i++) c[i] = (byte)rng.Next(256);
                    return (c, false);
                }
            default:
                {
                    var junk = new byte[1 + rng.Next(8)];
                    rng.NextBytes(junk);
                    return ([.. b[..at], .. junk, .. b[at..]], false);
                }
        }
    }

    /// <summary>The start, the menu, the room, the cat's treatment, feeding and the room again; the log's lines of the run, and whether it ended in the room.</summary>
    static List<LogEntry> Tour(ContentPaths content, string? prefs, out bool ended)
    {
        using var run = new TourRun(content, prefs);
        try
        {
            run.Start("_Startup");
        }
        catch (InvalidOperationException)
        {
            ended = false;
            return run.Rt.Logger.Snapshot().ToList();
        }
        Frames.Until(run.Rt, () => SceneManager.GetActiveScene().name == "_Menu" && !Game_Controller.isLoading, Frames.Of(10));
        Go(run, "_CharacterSelect");
        run.Step(60);
        Go(run, "_Heal_Cat");
        run.Step(60);
        Game_Controller.SelectedCharacter = "Cat";
        Go(run, "_Feeding");
        run.Step(60);
        Go(run, "_CharacterSelect");
        run.Step(30);
        ended = SceneManager.GetActiveScene().name == "_CharacterSelect";
        return run.Rt.Logger.Snapshot().ToList();
    }

    static void Go(TourRun run, string scene)
    {
        GUI_Controller.SwitchScene(scene, GUI_Controller.TransitionType.Curtain, false, true);
        Frames.Until(run.Rt, () => !Game_Controller.isLoading && !VirtualTouchBusy(), Frames.Of(10));
    }

    static bool VirtualTouchBusy() => Clinic.Game.Input.VirtualTouch.inputBusy;

    sealed class TourRun : ProgramRun
    {
        static string? nextPrefs;
        public TourRun(ContentPaths content, string? prefs) : base(Set(content, prefs)) { }
        static ContentPaths Set(ContentPaths c, string? prefs)
        {
            nextPrefs = prefs;
            return c;
        }
        protected override string? PrefsPath => nextPrefs;
    }
}
