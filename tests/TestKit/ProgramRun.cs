using Clinic.App;
using Clinic.Game.Flow;

namespace Clinic.TestKit;

/// <summary>
/// The real program in-process: the engine the app makes from its command line, over the given
/// content, headless and in fixed steps, with the game's statics back at their launch values
/// before and after.
/// </summary>
public class ProgramRun : EngineRun
{
    public const string DefaultSeed = "12345";

    public int Width { get; }
    public int Height { get; }

    /// <param name="content">The content to run over (<see cref="TestContent.Game"/> for the game's own).</param>
    /// <param name="options">More of the app's command-line options (--seed, --automation, ...).</param>
    public ProgramRun(ContentPaths content, int width = 1280, int height = 720, string[]? options = null)
        : this(content, null, width, height, options) { }

    /// <summary>Over the test's own content folder (deleted with the run), or the game's content when null.</summary>
    public ProgramRun(ScratchContent? scratch, int width = 1280, int height = 720, string[]? options = null)
        : this(scratch?.Paths ?? TestContent.Game, scratch, width, height, options) { }

    /// <summary>Over the given content, with a folder of the test's own beside it (deleted with the run).</summary>
    protected ProgramRun(ContentPaths content, ScratchContent? scratch, int width = 1280, int height = 720, string[]? options = null)
        : base(scratch)
    {
        Width = width;
        Height = height;
        Game_Controller.ResetState();
        // A fixed seed unless the test gives its own: every run of a test plays the same game.
        var cl = CommandLine.Parse(new[] { "--headless", "--fixed-step", "--seed", DefaultSeed, "--screen", $"{width}x{height}" }.Concat(options ?? []).ToArray());
        // The hooks below run here, before the subclass's constructor body (its field initialisers have run).
        Begin(Boot.CreateRuntime(cl, content, PrefsPath, useUserFolders: false, beforeModules: BeforeModules));
        Rt.Logger.WriteToStandardError = false;
    }

    /// <summary>The preferences file; null keeps them in memory.</summary>
    protected virtual string? PrefsPath => null;

    /// <summary>Runs before the engine's modules install (a test puts its own host in first).</summary>
    protected virtual void BeforeModules(Runtime rt) { }

    /// <summary>Loads the first scene as the program does; throws with the logged errors when it does not load.</summary>
    public void Start(string? scene)
    {
        if (Boot.StartFirstScene(Rt, scene)) return;
        var why = string.Join("; ", Errors.Select(e => e.text));
        Dispose();
        throw new InvalidOperationException("the first scene did not load: " + why);
    }

    protected override void AfterDispose()
    {
        Game_Controller.ResetState();
        Pelo.Hubkit.ParentalLock.visible = false;
    }
}
