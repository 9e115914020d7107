using System.Diagnostics;
using System.Reflection;
using Clinic.Engine;
using Clinic.Engine.Automation;

namespace Clinic.App;

public static class Program
{
    public static int Main(string[] args)
    {
        WindowsConsole.AttachToParent();
        CommandLine cl;
        try
        {
            cl = CommandLine.Parse(args);
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine("clinic: " + ex.Message);
            return 2;
        }
        if (cl.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (cl.Version)
        {
            Console.WriteLine($"clinic {Boot.Version}");
            return 0;
        }

        Boot.StartJitProfile();
        ContentPaths content;
        try
        {
            content = ContentPaths.Locate();
        }
        catch (ContentNotFoundException ex)
        {
            Console.Error.WriteLine("clinic: " + ex.Message);
            return 1;
        }
        using var rt = Boot.CreateRuntime(cl, content);
        if (!Boot.StartFirstScene(rt, cl.Scene)) return 1;

        if (!cl.Headless) return Boot.RunWindow(rt, cl);
        return cl.Automation ? RunAutomation(rt, frameSink: null) : RunHeadless(rt);
    }

    /// <summary>Answers driver commands from standard input until it ends or says quit.</summary>
    public static int RunAutomation(Runtime rt, IFrameSink? frameSink)
    {
        var driver = new AutomationDriver(rt) { FrameSink = frameSink };
        var stdout = Console.Out;
        driver.Run(Console.In, stdout);
        rt.Quit();
        // "quit" exits 0; a game that stopped itself (it cannot run) gives its own code.
        return rt.App.exitCode;
    }

    /// <summary>Runs in real time at the target frame rate until the game quits.</summary>
    static int RunHeadless(Runtime rt)
    {
        var clock = Stopwatch.StartNew();
        var next = 0.0;
        while (rt.IsRunning)
        {
            rt.Tick();
            var fps = rt.App.targetFrameRate > 0 ? rt.App.targetFrameRate : 60;
            next += 1.0 / fps;
            var wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            else if (wait < -0.25) next = clock.Elapsed.TotalSeconds; // fell behind: don't race to catch up
        }
        return rt.App.exitCode;
    }
}

/// <summary>Builds an engine the way the program runs it; tests use the same path.</summary>
public static class Boot
{
    /// <summary>The assemblies whose components and modules the program runs with.</summary>
    public static List<Assembly> ProgramAssemblies() =>
    [
        typeof(Runtime).Assembly,
        typeof(Clinic.Physics.Rigidbody2D).Assembly,
        typeof(Pelo.Platform.Runtime.PlatformData).Assembly,
        typeof(Pelo.Hubkit.Controller).Assembly,
        typeof(Clinic.Host.Art).Assembly,
        typeof(Clinic.Game.Flow.Game_Controller).Assembly,
        typeof(Clinic.Desktop.DesktopHost).Assembly,
    ];

    /// <summary>
    /// What the last start compiled is compiled again on spare cores ahead of the main thread
    /// (the runtime's multicore JIT), from a profile in the user's data folder that each start
    /// writes anew: the first frame comes sooner.
    /// </summary>
    public static void StartJitProfile()
    {
        try
        {
            var dir = UserFolders.Current().Data;
            Directory.CreateDirectory(dir);
            System.Runtime.ProfileOptimization.SetProfileRoot(dir);
            System.Runtime.ProfileOptimization.StartProfile("startup.jitprofile");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The game's version, as the settings screen shows it.</summary>
    public static string Version => typeof(Boot).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";

    /// <summary>An engine over the given content (a checkout's, or the one beside the program when null).</summary>
    /// <param name="beforeModules">Runs before the engine's modules install (a harness puts its own host in first).</param>
    public static Runtime CreateRuntime(CommandLine cl, ContentPaths? content = null, string? prefsPath = null, bool useUserFolders = true,
        Action<Runtime>? beforeModules = null)
    {
        var folders = UserFolders.Current();
        var seed = cl.Seed ?? System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MaxValue);
        var options = new RuntimeOptions
        {
            ScreenWidth = cl.Width,
            ScreenHeight = cl.Height,
            Dpi = cl.Dpi,
            SafeArea = cl.SafeArea,
            Seed = seed,
            FixedStep = (cl.FixedStep || cl.Automation) && !cl.Unpaced,
            PrefsPath = prefsPath ?? (useUserFolders ? folders.PrefsFile : null),
            LogFile = useUserFolders ? folders.LogFile : null,
            LogVerbose = cl.Verbose,
            ComponentAssemblies = ProgramAssemblies(),
            Content = content ?? ContentPaths.Locate(),
        };
        if (useUserFolders) folders.TakeFormerLog();
        var rt = new Runtime(options);
        rt.App.persistentDataPath = folders.Data;
        rt.App.version = Version;
        // The program's own run says what it is; a harness in-process (tests, benches) keeps quiet.
        if (useUserFolders) rt.Logger.Notice(StartLine(cl, options));
        beforeModules?.Invoke(rt);
        rt.InstallModules();
        rt.RunLoadInitialisers();
        return rt;
    }

    /// <summary>What a supporter asks first, in one line: which game, where, how started, which content, which log.</summary>
    static string StartLine(CommandLine cl, RuntimeOptions o)
    {
        var mode = cl.Headless ? "headless" : "window";
        if (cl.Automation) mode += ", automation";
        var log = o.LogFile is { } f ? $", log {f}" : "";
        return $"Animal Clinic {Version} on {System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier} " +
            $"(.NET {Environment.Version}), {mode}, screen {o.ScreenWidth}x{o.ScreenHeight} at {o.Dpi:0} dpi, {SeedFacts(cl, o)}, " +
            $"content {o.Content?.SourceRoot}{log}";
    }

    // Written down so that a game seen once can be played again.
    static string SeedFacts(CommandLine cl, RuntimeOptions o) =>
        cl.Seed is null ? $"seed {o.Seed} (new at this launch; --seed {o.Seed} plays the same game again)" : $"seed {o.Seed}";

    /// <summary>Loads the named scene, or the first of the build list.</summary>
    public static bool StartFirstScene(Runtime rt, string? scene)
    {
        if (rt.Scenes.BuildListError is { } broken)
        {
            Console.Error.WriteLine($"clinic: the scene list is broken, the game cannot start: {broken}");
            return false;
        }
        var name = scene ?? rt.Scenes.BuildList.FirstOrDefault();
        if (name is null)
        {
            Console.Error.WriteLine($"clinic: the build list names no scenes ({rt.Content.Source("scenes/build.json")})");
            return false;
        }
        var op = rt.Scenes.LoadSceneNow(name);
        if (!op.succeeded)
        {
            Console.Error.WriteLine($"clinic: {op.error}");
            return false;
        }
        return true;
    }

    /// <summary>Runs the game in its window until it quits; the exit code.</summary>
    /// <param name="configure">Adjusts the window's options last (a benchmark hears each drawn frame).</param>
    public static int RunWindow(Runtime rt, CommandLine cl, Action<Clinic.Desktop.DesktopOptions>? configure = null)
    {
        // The capture choice must be made before the sound library loads.
        if (cl.AudioCapture is { } wav) Clinic.Desktop.Audio.AudioCapture.Prepare(wav);
        var options = new Clinic.Desktop.DesktopOptions
        {
            // The sound device opens once the first picture is up, which comes the sooner; a sound
            // started meanwhile plays from where the audio model has it by then.
            AfterFirstFrame = () => rt.Audio.Backend = Clinic.Desktop.Audio.DesktopAudioBackend.TryCreate(),
            FullScreen = cl.Fullscreen,
            ScreenshotPath = cl.ScreenshotPath,
            ScreenshotFrames = cl.ScreenshotFrames,
            Unpaced = cl.Unpaced,
            CompressTextures = !cl.RgbaTextures,
            UseDisplayDpi = !cl.DpiGiven,
            // A player's window remembers its place; a given size, a driver or a screenshot run does not.
            PlacementFolder = cl.ScreenGiven || cl.Automation || cl.ScreenshotPath is not null ? null : UserFolders.Current().Config,
        };
        if (cl.ScreenGiven)
        {
            options.WindowWidth = cl.Width;
            options.WindowHeight = cl.Height;
        }
        if (cl.Automation)
        {
            // The window shows every frame the driver steps; answers go to standard output.
            options.Automation = new AutomationDriver(rt);
            options.CommandInput = Console.In;
            options.CommandOutput = Console.Out;
        }
        configure?.Invoke(options);
        return Clinic.Desktop.DesktopHost.Run(rt, options);
    }
}
