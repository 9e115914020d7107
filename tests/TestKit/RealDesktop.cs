using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Clinic.TestKit;

/// <summary>
/// A desktop of a test's own: a virtual X server (Xvfb), optionally with a window manager
/// (openbox), and xdotool to send it real pointer and key events through XTest, as a person's
/// hands would. Everything it starts ends with it.
/// </summary>
public sealed class XDesktop : IDisposable
{
    public const int Width = 1920, Height = 1080;

    readonly Process server;
    readonly Process? windowManager;

    /// <summary>The X display, as DISPLAY wants it (":99").</summary>
    public string Display { get; }

    /// <summary>The programs these tests need, and the first that is missing (null when all are there).</summary>
    public static string? Missing(bool windowManager = false) =>
        new[] { "Xvfb", "xdotool", "xwininfo" }.Concat(windowManager ? ["openbox", "xprop"] : []).FirstOrDefault(p => !OnPath(p));

    static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, program)));

    public XDesktop(bool windowManager = false, int dpi = 96)
    {
        if (Missing(windowManager) is { } missing) throw new InvalidOperationException($"'{missing}' is not installed");
        // Xvfb picks a free display and says which on the descriptor given (its standard output).
        server = Process.Start(StartInfo("Xvfb", null, "-displayfd", "1", "-screen", "0", $"{Width}x{Height}x24", "-dpi", dpi.ToString(), "-nolisten", "tcp"))!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(30)) || number.Result is not { Length: > 0 } n)
        {
            Kill(server);
            throw new InvalidOperationException("Xvfb did not start");
        }
        Display = ":" + n.Trim();
        if (windowManager)
        {
            this.windowManager = StartWith("openbox", "--sm-disable");
            // Openbox owns the screen once it has put its check window up.
            Until(() => Run("xprop", "-root", "_NET_SUPPORTING_WM_CHECK").Contains("window id"), "openbox never took the screen");
        }
    }

    static ProcessStartInfo StartInfo(string program, string? display, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display is not null) psi.Environment["DISPLAY"] = display;
        return psi;
    }

    Process StartWith(string program, params string[] args)
    {
        var p = Process.Start(StartInfo(program, Display, args))!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>Runs a program against this display; its output. A failure is an exception.</summary>
    public string Run(string program, params string[] args)
    {
        using var p = Process.Start(StartInfo(program, Display, args))!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            Kill(p);
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} did not finish");
        }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed ({p.ExitCode}): {errors.Result}");
        return output.Result;
    }

    /// <summary>xdotool with these arguments (several commands may be chained, with "sleep" between).</summary>
    public string Xdo(params string[] args) => Run("xdotool", args);

    /// <summary>A window of this process, once it is shown (the newest).</summary>
    public string WindowOfThisProcess() => Xdo("search", "--onlyvisible", "--pid", Environment.ProcessId.ToString()).Trim().Split('\n')[^1];

    /// <summary>A pixel of what the X server shows in the window (window pixels, y down), read with ImageMagick's import.</summary>
    public (byte r, byte g, byte b) Pixel(string window, int x, int y)
    {
        using var p = Process.Start(StartInfo("import", Display, "-window", window, "-crop", $"1x1+{x}+{y}", "-depth", "8", "rgb:-"))!;
        using var bytes = new MemoryStream();
        var errors = p.StandardError.ReadToEndAsync();
        p.StandardOutput.BaseStream.CopyTo(bytes);
        p.WaitForExit();
        var px = bytes.ToArray();
        if (p.ExitCode != 0 || px.Length < 3) throw new InvalidOperationException($"import could not read the window: {errors.Result}");
        return (px[0], px[1], px[2]);
    }

    /// <summary>The game's window, once it is shown.</summary>
    public string FindWindow(string title = "Animal Clinic")
    {
        string? id = null;
        Until(() =>
        {
            try { id = Xdo("search", "--onlyvisible", "--name", $"^{title}$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault(); }
            catch (InvalidOperationException) { id = null; } // none yet: xdotool says so with exit code 1
            return id is not null;
        }, $"no window '{title}' appeared");
        return id!;
    }

    /// <summary>The window's picture area on the screen: its top-left corner and size.</summary>
    public (int x, int y, int width, int height) Geometry(string window)
    {
        var info = Run("xwininfo", "-id", window);
        int Field(string name) => int.Parse(info.Split('\n').First(l => l.Trim().StartsWith(name)).Split(':')[1].Trim());
        return (Field("Absolute upper-left X"), Field("Absolute upper-left Y"), Field("Width"), Field("Height"));
    }

    /// <summary>Waits (in tenths of a second, a minute at most) until the condition holds; fails the test when it never does.</summary>
    public static void Until(Func<bool> condition, string what)
    {
        for (var i = 0; !condition(); i++)
        {
            Assert.True(i < 600, what);
            Thread.Sleep(100);
        }
    }

    internal static void Kill(Process p)
    {
        try
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit(10_000);
        }
        catch (InvalidOperationException) { }
    }

    public void Dispose()
    {
        if (windowManager is not null) Kill(windowManager);
        Kill(server);
        windowManager?.Dispose();
        server.Dispose();
    }
}

/// <summary>
/// The real program in its window on an <see cref="XDesktop"/>, as its own process, over the
/// game's content, with user folders of its own (deleted with it) and no sound device. With
/// --automation it is read through the driver; nothing here sends it touches.
/// </summary>
public sealed class WindowProgram : IDisposable
{
    readonly Process process;
    readonly ConcurrentQueue<string> errors = new();
    readonly bool automation;
    readonly bool ownsHome;

    /// <summary>The player's folders: settings under config/, the log under data/.</summary>
    public string Home { get; }

    public WindowProgram(XDesktop desktop, string? home, params string[] args)
    {
        ownsHome = home is null;
        Home = home ?? NewHome();
        automation = args.Contains("--automation");
        var psi = ProgramStartInfo(args);
        psi.Environment["DISPLAY"] = desktop.Display;
        // A window test in this process may have sent SDL offscreen (no display here); this window is real.
        psi.Environment.Remove("SDL_VIDEODRIVER");
        psi.Environment["CLINIC_CONTENT_DIR"] = TestContent.Source;
        psi.Environment["CLINIC_CONTENT_BUILD_DIR"] = TestContent.Built;
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(Home, "config");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(Home, "data");
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(Home, "state");
        process = Process.Start(psi)!;
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line && (line.StartsWith("[Error]") || line.StartsWith("[Exception]") || line.StartsWith("Unhandled exception"))) errors.Enqueue(line);
        };
        process.BeginErrorReadLine();
    }

    /// <summary>
    /// The program beside the tests (clinic.dll, from a reference to the app) with these
    /// arguments, its standard streams taken, and no sound device.
    /// </summary>
    public static ProcessStartInfo ProgramStartInfo(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "clinic.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        return psi;
    }

    /// <summary>A fresh folder for a player's files (a test that starts the program twice over it deletes it).</summary>
    public static string NewHome() => Path.Combine(Path.GetTempPath(), "clinic-window-run", Guid.NewGuid().ToString("N"));

    /// <summary>Error lines the program wrote to its log (its standard error) so far.</summary>
    public IReadOnlyCollection<string> Errors => errors.ToArray();

    /// <summary>The window's place as the program keeps it for the next start (config/clinic/window.json), or null.</summary>
    public JsonObject? KeptPlace
    {
        get
        {
            var file = Path.Combine(Home, "config", "clinic", "window.json");
            return File.Exists(file) ? JsonNode.Parse(File.ReadAllText(file))!.AsObject() : null;
        }
    }

    /// <summary>One driver command; a refused one fails the test.</summary>
    public JsonObject Send(object command)
    {
        Assert.True(automation, "the program was started without --automation");
        var line = JsonSerializer.Serialize(command);
        process.StandardInput.WriteLine(line);
        process.StandardInput.Flush();
        var answer = process.StandardOutput.ReadLineAsync();
        Assert.True(answer.Wait(TimeSpan.FromMinutes(2)), $"no answer to {line}");
        Assert.True(answer.Result is not null, $"the program ended before answering {line}; errors: {string.Join(" | ", Errors)}");
        var o = JsonNode.Parse(answer.Result!)!.AsObject();
        Assert.True(o["ok"]!.GetValue<bool>(), $"{line} -> {answer.Result}");
        return o;
    }

    public void Step(int frames = 1) => Send(new { cmd = "step", frames });

    /// <summary>Steps a frame at a time until the condition holds; fails the test when it never does within the frames given.</summary>
    public void StepUntil(Func<bool> condition, string what, int maxFrames = 600)
    {
        for (var f = 0; !condition(); f++)
        {
            Assert.True(f < maxFrames, $"{what}: not within {maxFrames} frames; errors: {string.Join(" | ", Errors)}");
            Step();
            // Real events reach the game between its frames; give the desktop a moment to deliver them.
            Thread.Sleep(5);
        }
    }

    /// <summary>An object's place on the screen (pixels from the bottom-left), from the driver.</summary>
    public (float x, float y) ScreenOf(string name)
    {
        var found = Send(new { cmd = "find", name });
        Assert.True(found["found"]!.GetValue<bool>(), $"no object '{name}'");
        var s = found["screen"]!.AsArray();
        return (s[0]!.GetValue<float>(), s[1]!.GetValue<float>());
    }

    /// <summary>Waits for the program to end by itself; its exit code.</summary>
    public int WaitForExit()
    {
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(1)), "the program did not end");
        process.WaitForExit();
        return process.ExitCode;
    }

    public bool HasExited => process.HasExited;

    public void Dispose()
    {
        XDesktop.Kill(process);
        process.Dispose();
        if (!ownsHome) return;
        try { Directory.Delete(Home, true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
