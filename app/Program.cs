using System.Diagnostics;
using System.Reflection;
using Clinic.Engine;
using Clinic.Engine.Automation;

namespace Clinic.App;

public static class Program
{
    public static int Main(string[] args)
    {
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

        using var rt = Boot.CreateRuntime(cl);
        if (!Boot.StartFirstScene(rt, cl.Scene)) return 1;

        if (!cl.Headless)
        {
            // The window backend drives the engine when it is part of the build.
            var window = Boot.FindWindowBackend();
            if (window is not null) return window(rt, cl);
            Log.Warning("No window backend in this build; running headless.");
        }
        return cl.Automation ? RunAutomation(rt, frameSink: null) : RunHeadless(rt);
    }

    /// <summary>Answers driver commands from standard input until it ends or says quit.</summary>
    public static int RunAutomation(Runtime rt, IFrameSink? frameSink)
    {
        var driver = new AutomationDriver(rt) { FrameSink = frameSink };
        var stdout = Console.Out;
        driver.Run(Console.In, stdout);
        rt.Quit();
        return 0;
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
    public static List<Assembly> ProgramAssemblies()
    {
        var list = new List<Assembly> { typeof(Runtime).Assembly };
        foreach (var name in new[] { "Clinic.Physics", "Pelo.Platform", "Pelo.Hubkit", "Clinic.Host", "Clinic.Game", "Clinic.Desktop" })
        {
            try { list.Add(Assembly.Load(name)); }
            catch (FileNotFoundException) { }
        }
        return list;
    }

    public static Runtime CreateRuntime(CommandLine cl, string? prefsPath = null, bool useUserFolders = true)
    {
        var logDir = DataFolder();
        var options = new RuntimeOptions
        {
            ScreenWidth = cl.Width,
            ScreenHeight = cl.Height,
            Dpi = cl.Dpi,
            SafeArea = cl.SafeArea,
            Seed = cl.Seed,
            FixedStep = (cl.FixedStep || cl.Automation) && !cl.Unpaced,
            PrefsPath = prefsPath ?? (useUserFolders ? PrefsStore.DefaultPath() : null),
            LogFile = useUserFolders ? Path.Combine(logDir, "clinic.log") : null,
            ComponentAssemblies = ProgramAssemblies(),
        };
        var rt = new Runtime(options);
        rt.App.persistentDataPath = logDir;
        rt.App.version = typeof(Boot).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";
        rt.InstallModules();
        rt.RunLoadInitialisers();
        return rt;
    }

    /// <summary>The user's data folder for this game (XDG_DATA_HOME, else ~/.local/share).</summary>
    public static string DataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg) ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "clinic");
    }

    /// <summary>Loads the named scene, or the first of the build list.</summary>
    public static bool StartFirstScene(Runtime rt, string? scene)
    {
        var name = scene ?? rt.Scenes.BuildList.FirstOrDefault();
        if (name is null)
        {
            Log.Error("The build list names no scenes.");
            return true;
        }
        var op = rt.Scenes.LoadSceneNow(name);
        if (!op.succeeded)
        {
            Console.Error.WriteLine($"clinic: {op.error}");
            return false;
        }
        return true;
    }

    /// <summary>The window backend's entry point, when the desktop assembly is present: (runtime, command line) → exit code.</summary>
    public static Func<Runtime, CommandLine, int>? FindWindowBackend()
    {
        // WINDOW BACKEND: the desktop project plugs in here.
        return static (rt, cl) =>
        {
            // Sound first: the capture choice must be made before the sound library loads.
            if (cl.AudioCapture is { } wav) Clinic.Desktop.Audio.AudioCapture.Prepare(wav);
            rt.Audio.Backend = Clinic.Desktop.Audio.DesktopAudioBackend.TryCreate();
            var options = new Clinic.Desktop.DesktopOptions
            {
                FullScreen = cl.Fullscreen,
                ScreenshotPath = cl.ScreenshotPath,
                ScreenshotFrames = cl.ScreenshotFrames,
                Unpaced = cl.Unpaced,
            };
            if (cl.Automation)
            {
                // The window shows every frame the driver steps; answers go to standard output.
                options.Automation = new AutomationDriver(rt);
                options.CommandInput = Console.In;
                options.CommandOutput = Console.Out;
            }
            return Clinic.Desktop.DesktopHost.Run(rt, options);
        };
    }
}
