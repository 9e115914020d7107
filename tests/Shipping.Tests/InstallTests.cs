/*
 * Checks that the shipped scripts put a menu entry and icons into a user's data folder, that the
 * entry starts the right program, and that uninstalling removes them. Each test makes a home with
 * NewHome, runs the scripts in an environment built by Env, then reads the entry back through
 * ReadEntry, DesktopEntry.ExecArguments and Started. One test opens the real game's window; the
 * theories use folders made by FakeGame. Uninstall comes last, since the closing checks expect a
 * home without files.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Clinic.Tools.Packager;

namespace Clinic.Shipping.Tests;

/// <summary>install.sh and uninstall.sh, run as a player runs them, in homes of the test's own.</summary>
[Collection("shipped")]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class InstallTests(Shipped shipped)
{
    static readonly int[] IconSizes = [16, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>
    /// The six random hex digits keep cases apart that pass the same name, as each case of the exec
    /// line theory does with "names".
    /// </summary>
    string NewHome(string name) => Directory.CreateDirectory(Path.Combine(shipped.Root, "homes", name + "-" + Guid.NewGuid().ToString("N")[..6])).FullName;

    /// <summary>The environment of a player's shell: only the variables given (and PATH), none of the test runner's.</summary>
    static Action<System.Diagnostics.ProcessStartInfo> Env(Dictionary<string, string> vars, string? pathFirst = null) => psi =>
    {
        var path = Environment.GetEnvironmentVariable("PATH");
        // Clearing touches only the child's copy of the environment. Without it an XDG_DATA_HOME
        // of the test runner would send the install outside the test's home.
        psi.Environment.Clear();
        // A folder given as pathFirst is searched before the rest, so a stub placed there hides
        // the system's tool of the same name.
        psi.Environment["PATH"] = pathFirst is null ? path : pathFirst + ":" + path;
        foreach (var (k, v) in vars) psi.Environment[k] = v;
    };

    static Dictionary<string, string> ReadEntry(string data)
    {
        var file = Path.Combine(data, "applications", Package.Id + ".desktop");
        Assert.True(File.Exists(file), "no menu entry at " + file);
        return DesktopEntry.Read(File.ReadAllText(file));
    }

    [Fact]
    public void Installed_from_a_folder_with_awkward_characters_the_entry_starts_the_game_whose_window_matches_it_and_uninstall_leaves_nothing()
    {
        var home = NewHome("fresh");
        var env = Env(new() { ["HOME"] = home });
        var install = Path.Combine(shipped.Unpacked, "install.sh");
        Shipped.Run(install, [], env);
        Shipped.Run(install, [], env); // again: still one entry, nothing doubled

        var data = Path.Combine(home, ".local", "share");
        var entry = ReadEntry(data);
        Assert.Equal("Application", entry["Type"]);
        Assert.Equal(Package.Title, entry["Name"]);
        Assert.Equal(Package.Id, entry["Icon"]);
        Assert.Equal("false", entry["Terminal"]);
        Assert.StartsWith("Game;", entry["Categories"]);
        var exec = DesktopEntry.ExecArguments(entry["Exec"]);
        Assert.Equal(Path.Combine(shipped.Unpacked, Package.Executable), Started(exec));
        foreach (var size in IconSizes)
            Assert.True(File.Exists(Path.Combine(data, "icons", "hicolor", $"{size}x{size}", "apps", Package.Id + ".png")), $"no {size}px icon");
        if (OnPath("gtk-update-icon-cache"))
            Assert.True(File.Exists(Path.Combine(data, "icons", "hicolor", "icon-theme.cache")), "the icon cache was not refreshed");

        // Started the way the menu starts it, the game opens a window whose class is the entry's StartupWMClass.
        using (var x = new X11())
        {
            // The extra option goes last in both forms of Exec: after a plain path it is the
            // program's first argument, and after the sh form it becomes $1, which "$@" hands on
            // to the game.
            var psi = new ProcessStartInfo(exec[0], exec.Skip(1).Append("--automation"))
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = home,
            };
            // Env is not used here, so the game inherits the runner's variables and the ones that
            // matter are replaced or removed one by one.
            psi.Environment["HOME"] = home;
            psi.Environment["DISPLAY"] = x.Display;
            foreach (var (k, sub) in new[] { ("XDG_CONFIG_HOME", ".config"), ("XDG_DATA_HOME", ".local/share"), ("XDG_STATE_HOME", ".local/state") })
                psi.Environment[k] = Path.Combine(home, sub);
            // The SDL variables could pick another video driver or force a window class, and the
            // check of StartupWMClass would then test the runner's settings.
            foreach (var v in new[] { "SDL_VIDEODRIVER", "SDL_VIDEO_X11_WMCLASS", "SDL_VIDEO_WAYLAND_WMCLASS", "CLINIC_CONTENT_DIR", "CLINIC_CONTENT_BUILD_DIR" })
                psi.Environment.Remove(v);
            using var game = Process.Start(psi)!;
            // Standard error is drained in the background, so a full pipe cannot stall the game
            // while the test waits on its standard output.
            var errors = game.StandardError.ReadToEndAsync();
            string Closed() => "the game closed: " + errors.Result;
            try
            {
                game.StandardInput.WriteLine("""{"cmd":"step","frames":5}""");
                game.StandardInput.Flush();
                // Each command is answered by one line. A null means the output has ended, and
                // only then is Closed called, because errors.Result blocks until standard error
                // ends too.
                var answer = game.StandardOutput.ReadLine() ?? throw new InvalidOperationException(Closed());
                Assert.True((bool)JsonNode.Parse(answer)!["ok"]!, answer);
                Assert.Equal((Package.Id, entry["StartupWMClass"]), x.ClassOfWindowOf(game.Id, TimeSpan.FromSeconds(20)));
                game.StandardInput.WriteLine("""{"cmd":"quit"}""");
                game.StandardInput.Flush();
                Assert.True(game.WaitForExit(30_000));
            }
            finally
            {
                // Reached with the game still running when an assertion above failed; disposing
                // the Process object would not end it, so the whole process tree is killed.
                if (!game.HasExited) game.Kill(true);
            }
        }
        // What the game itself wrote is removed first, so that anything still found after
        // uninstall.sh was left by the scripts.
        foreach (var dir in new[] { ".config", ".local/state" })
            if (Directory.Exists(Path.Combine(home, dir))) Directory.Delete(Path.Combine(home, dir), true);
        if (Directory.Exists(Path.Combine(data, "clinic"))) Directory.Delete(Path.Combine(data, "clinic"), true);

        Shipped.Run(Path.Combine(shipped.Unpacked, "uninstall.sh"), [], env);
        Assert.Empty(Directory.EnumerateFiles(home, "*", SearchOption.AllDirectories));
        // Stricter than the line before, which lets empty folders pass: here the applications and
        // icons folders must be gone as well. The data folder itself must remain, since listing a
        // missing folder throws.
        Assert.Empty(Directory.EnumerateDirectories(data));
    }

    /// <summary>
    /// The program an entry's Exec starts: its only argument, or, for a path holding %, the
    /// argument sh is given to start (GLib would not load an entry whose program holds %%).
    /// </summary>
    static string Started(List<string> exec)
    {
        // With sh -c the argument after the command text becomes $0, so exec[3] is the path that
        // gets started.
        if (exec.Count == 4 && exec[0] == "sh" && exec[1] == "-c" && exec[2] == "exec \"$0\" \"$@\"")
        {
            // The detour through sh is accepted only for a path that needs it; a wrapped path
            // without a percent sign fails.
            Assert.Contains('%', exec[3]);
            return exec[3];
        }
        return Assert.Single(exec);
    }

    static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));

    /// <summary>
    /// A folder laid out as the unpacked game (the scripts, a launcher, the entry and an icon),
    /// for the cases that need no real game.
    /// </summary>
    string FakeGame(string name)
    {
        // The awkward name is the last folder and is used exactly as given; the random parent
        // keeps cases apart without altering it.
        var root = Directory.CreateDirectory(Path.Combine(shipped.Root, "fakes", Guid.NewGuid().ToString("N")[..6], name)).FullName;
        var icons = Directory.CreateDirectory(Path.Combine(root, Package.GameFolder, "icons", "hicolor", "48x48", "apps")).FullName;
        // Only the start of a PNG signature: the tests look for the file at its place and do not
        // decode it.
        File.WriteAllBytes(Path.Combine(icons, Package.Id + ".png"), [0x89, (byte)'P', (byte)'N', (byte)'G']);
        File.WriteAllText(Path.Combine(root, Package.GameFolder, Package.Id + ".desktop.in"), Package.DesktopEntry());
        foreach (var script in new[] { "install.sh", "uninstall.sh" })
            File.Copy(Path.Combine(shipped.Unpacked, script), Path.Combine(root, script));
        // The launcher records the path it was started by. printf '%s' adds no newline, so even a
        // folder name ending in one can be compared exactly.
        File.WriteAllText(Path.Combine(root, Package.Executable), "#!/bin/sh\nprintf '%s' \"$0\" > \"$HOME/started\"\n");
        // The bits are 755 in octal: the owner may read, write and run, everyone else may read and
        // run.
        File.SetUnixFileMode(Path.Combine(root, Package.Executable), (UnixFileMode)0b111_101_101);
        return root;
    }

    /// <summary>
    /// Only the name with percent signs should give the sh form that Started unwraps; the others
    /// must come back as a single argument. The name ending in a newline matters because a shell's
    /// $(...) drops trailing newlines.
    /// </summary>
    [Theory]
    [InlineData("plain")]
    [InlineData("-starts with a dash")]
    [InlineData("globs * ? [ab] ~ ; # ( ) < >")]
    [InlineData("new\nline\tand tab")]
    [InlineData("ends in a newline\n")]
    [InlineData("percent %f %% \\\\ \\s \\n")]
    [InlineData("ünïcødé 動物")]
    public void The_exec_line_names_the_launcher_whatever_the_folder_is_called(string name)
    {
        var game = FakeGame(name);
        var home = NewHome("names");
        var env = Env(new() { ["HOME"] = home });
        Shipped.Run(Path.Combine(game, "install.sh"), [], env);
        var entry = ReadEntry(Path.Combine(home, ".local", "share"));
        // Two layers of escaping are undone here. One backslash in the folder name is four in the
        // file: Unescape in ReadEntry turns them into two, and ExecArguments, inside quotes, into
        // one.
        Assert.Equal(Path.Combine(game, Package.Executable), Started(DesktopEntry.ExecArguments(entry["Exec"])));
        if (OnPath("gio"))
        {
            // GLib's own reading of the entry starts the same program.
            var started = Path.Combine(home, "started");
            Shipped.Run("gio", ["launch", Path.Combine(home, ".local", "share", "applications", Package.Id + ".desktop")], env);
            // The launch may return before the launcher has run, so the file is awaited for up to
            // 100 × 100 ms, about ten seconds.
            for (var i = 0; i < 100 && !File.Exists(started); i++) Thread.Sleep(100);
            // The shell creates the file before printf fills it, so a short pause follows its
            // first appearance.
            Thread.Sleep(100);
            Assert.Equal(Path.Combine(game, Package.Executable), File.ReadAllText(started));
            // The launcher's own file would otherwise fail the check for an empty home below.
            File.Delete(started);
        }
        Shipped.Run(Path.Combine(game, "uninstall.sh"), [], env);
        Assert.Empty(Directory.EnumerateFiles(home, "*", SearchOption.AllDirectories));
    }

    public enum Homes { HomeOnly, XdgDataHome, RelativeXdgDataHome, NoHomeUserDatabase, NoHomeAtAll }

    [Theory]
    [InlineData(Homes.HomeOnly)]
    [InlineData(Homes.XdgDataHome)]
    [InlineData(Homes.RelativeXdgDataHome)]
    [InlineData(Homes.NoHomeUserDatabase)]
    [InlineData(Homes.NoHomeAtAll)]
    public void The_entry_goes_where_the_xdg_rules_put_a_users_data(Homes homes)
    {
        var game = FakeGame("game");
        var home = NewHome(homes.ToString());
        var xdg = Path.Combine(home, "xdg-data");
        var vars = new Dictionary<string, string>();
        // The answer for every case that does not replace it below, the relative XDG_DATA_HOME
        // included: such a value must be ignored in favour of the home.
        string? expected = Path.Combine(home, ".local", "share");
        // Stands in for the user database, so the test never reads or writes the real user's home.
        var stub = Directory.CreateDirectory(Path.Combine(home, "..", Path.GetFileName(home) + "-bin")).FullName;
        // A passwd line holds the home in its sixth field; exit code 2 is getent's answer for a
        // key it did not find. The stub lies beside the home, not in it, so it does not count as a
        // leftover.
        File.WriteAllText(Path.Combine(stub, "getent"), homes == Homes.NoHomeAtAll ? "#!/bin/sh\nexit 2\n" : $"#!/bin/sh\necho 'player:x:1000:1000::{home}:/bin/sh'\n");
        File.SetUnixFileMode(Path.Combine(stub, "getent"), (UnixFileMode)0b111_101_101);
        switch (homes)
        {
            case Homes.HomeOnly: vars["HOME"] = home; break;
            case Homes.XdgDataHome: vars["HOME"] = home; vars["XDG_DATA_HOME"] = xdg; expected = xdg; break;
            case Homes.RelativeXdgDataHome: vars["HOME"] = home; vars["XDG_DATA_HOME"] = "relative/data"; break;
            // No variable is set, which leaves the stub's passwd line as the source of the home.
            case Homes.NoHomeUserDatabase: break;
            case Homes.NoHomeAtAll: expected = null; break;
        }
        var env = Env(vars, stub);
        if (expected is null)
        {
            var (_, err) = Shipped.Run(Path.Combine(game, "install.sh"), [], env, expectExit: 1);
            Assert.Contains("set HOME", err);
            // A refused install must leave no trace, neither in the home nor as a dot folder such
            // as .local in the game's folder.
            Assert.Empty(Directory.EnumerateFileSystemEntries(home));
            Assert.DoesNotContain(Directory.EnumerateFileSystemEntries(game), f => Path.GetFileName(f).StartsWith('.'));
            return;
        }
        Shipped.Run(Path.Combine(game, "install.sh"), [], env);
        Assert.Equal(Path.Combine(game, Package.Executable), Started(DesktopEntry.ExecArguments(ReadEntry(expected)["Exec"])));
        Assert.True(File.Exists(Path.Combine(expected, "icons", "hicolor", "48x48", "apps", Package.Id + ".png")));
        Assert.False(Directory.Exists(Path.Combine(game, "relative")), "a relative XDG_DATA_HOME was used");
        Shipped.Run(Path.Combine(game, "uninstall.sh"), [], env);
        Assert.False(File.Exists(Path.Combine(expected, "applications", Package.Id + ".desktop")));
        Assert.Empty(Directory.EnumerateFiles(home, "*", SearchOption.AllDirectories));
    }
}
