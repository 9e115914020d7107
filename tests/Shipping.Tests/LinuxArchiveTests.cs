/*
 * Checks the packed Linux archive from several sides: the names and modes of its entries, the
 * content build it carries, its precompiled assemblies, its notices, and a real run of the
 * unpacked game. The archive, its unpacked folder and the snapshot of the content build come from
 * the Shipped fixture. Tests of one collection do not run at the same time, so they can share
 * those folders. The game is driven over its standard input and output, one JSON line each way.
 */
using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using System.Reflection.PortableExecutable;
using System.Text.Json.Nodes;
using Clinic.Tools.Packager;

namespace Clinic.Shipping.Tests;

[Collection("shipped")]
public class LinuxArchiveTests(Shipped shipped)
{
    /// <summary>
    /// The closing slash is part of the constant, so it serves both as a prefix to test and as the
    /// length to cut off.
    /// </summary>
    const string Top = $"{Package.Id}-{Shipped.Version}-linux-x64/";

    [Fact]
    public void The_linux_archive_holds_the_launcher_scripts_and_texts_at_its_top_and_the_game_below()
    {
        Assert.EndsWith($"{Package.Id}-{Shipped.Version}-linux-x64.tar.gz", shipped.Linux.Archive);
        // Folder entries may end in a slash; trimming it gives files and folders the same kind of
        // key, so "game" is found like any file.
        var entries = new Dictionary<string, TarEntry>();
        using (var gz = new GZipStream(File.OpenRead(shipped.Linux.Archive), CompressionMode.Decompress))
        using (var tar = new TarReader(gz))
            while (tar.GetNextEntry() is { } e) entries[e.Name.TrimEnd('/')] = e;
        // The slash is put back because the top folder's own key has lost it and would not start
        // with Top.
        Assert.All(entries.Keys, k => Assert.StartsWith(Top, k + "/"));

        // Keeps the names directly under Top: "game" stays, while "game/clinic" still holds a
        // slash and drops out. Ordinal order puts capitals first, as in the expected list.
        var atTop = entries.Keys.Where(k => k.Length > Top.Length && !k[Top.Length..].Contains('/')).Select(k => k[Top.Length..]).Order(StringComparer.Ordinal);
        Assert.Equal(["LICENSE.txt", "README.txt", "THIRD-PARTY-NOTICES.txt", "clinic", "game", "install.sh", "uninstall.sh"], atTop);
        Assert.DoesNotContain(entries.Keys, k => k.EndsWith(".pdb", StringComparison.Ordinal));
        foreach (var program in new[] { "clinic", "install.sh", "uninstall.sh", "game/clinic" })
            Assert.True(entries[Top + program].Mode.HasFlag(UnixFileMode.UserExecute), program + " is not runnable");

        const string game = Top + "game/";
        foreach (var size in new[] { 16, 24, 32, 48, 64, 128, 256, 512 })
            Assert.Contains(game + $"icons/hicolor/{size}x{size}/apps/{Package.Id}.png", entries.Keys);
        Assert.Contains(game + "content-build/manifest.json", entries.Keys);
        Assert.Contains(game + "content/scenes/build.json", entries.Keys);
        Assert.DoesNotContain(entries.Keys, k => k.StartsWith(game + "content/art/", StringComparison.Ordinal));
        Assert.Contains(game + $"{Package.Id}.desktop.in", entries.Keys);
        // Nor what only a debugger, a dump, a trace or another collector loads.
        foreach (var part in new[] { "libmscordaccore.so", "libmscordbi.so", "createdump", "libcoreclrtraceptprovider.so", "libclrgc.so", "libclrgcexp.so" })
            Assert.DoesNotContain(game + part, entries.Keys);
        // Shows that the prefix used above is right; with a wrong one, the checks for absent files
        // would pass without testing anything.
        Assert.Contains(game + "libcoreclr.so", entries.Keys);

        // The sizes the packager reports are the archive's and what it unpacks to.
        Assert.Equal(new FileInfo(shipped.Linux.Archive).Length, shipped.Linux.ArchiveBytes);
        // Adds up the lengths of the files alone, so a file written into the unpacked folder by
        // another test would break the comparison.
        var unpacked = Directory.EnumerateFiles(shipped.Unpacked, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        Assert.Equal(unpacked, shipped.Linux.UnpackedBytes);
    }

    [Fact]
    public void The_release_publishes_ship_the_content_the_tests_build_made_and_rewrite_no_file_of_it()
    {
        // The tests build the builder in their configuration, the publishes in Release: one key, one content.
        _ = shipped.WindowsPublished;
        // Makes sure the earlier snapshot holds a build; two empty snapshots would compare equal.
        Assert.Contains("manifest.json", shipped.BuiltBefore.Keys);
        // The second snapshot must come after both publishes, or a rewrite by the later one would
        // go unseen.
        var after = Shipped.Stamps(shipped.Built);
        // The names are compared first, so the lookup by key in the next check always finds its
        // file.
        Assert.Equal(shipped.BuiltBefore.Keys.Order(StringComparer.Ordinal), after.Keys.Order(StringComparer.Ordinal));
        Assert.All(after, f => Assert.True(shipped.BuiltBefore[f.Key] == f.Value, $"{f.Key} was written again"));
        var manifest = "content-build/manifest.json";
        Assert.Equal(File.ReadAllBytes(Path.Combine(shipped.Built, "manifest.json")), File.ReadAllBytes(Path.Combine(shipped.Published, manifest)));
    }

    [Fact]
    public void The_unpacked_game_starts_from_anywhere_reaches_the_menu_and_quits_cleanly()
    {
        var elsewhere = Directory.CreateDirectory(Path.Combine(shipped.Root, "somewhere-else")).FullName;
        var home = Directory.CreateDirectory(Path.Combine(shipped.Root, "home")).FullName;
        // The working folder is an empty one elsewhere, so a path taken relative to it instead of
        // to the program would show up as a failure or a stray file.
        var psi = new ProcessStartInfo(Path.Combine(shipped.Unpacked, Package.Executable), ["--headless", "--automation"])
        {
            WorkingDirectory = elsewhere,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Nothing of the checkout or of the user running the tests reaches it.
        foreach (var v in new[] { "CLINIC_CONTENT_DIR", "CLINIC_CONTENT_BUILD_DIR", "DOTNET_ROOT" }) psi.Environment.Remove(v);
        psi.Environment["HOME"] = home;
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(home, "state");
        using var p = Process.Start(psi)!;
        // Read in the background so that a full error pipe cannot block the game, and kept for the
        // message when it closes early.
        var errors = p.StandardError.ReadToEndAsync();
        // Sends one command and reads one line, so question and answer stay paired only while
        // every command goes through here.
        JsonNode Ask(string line)
        {
            p.StandardInput.WriteLine(line);
            p.StandardInput.Flush();
            return JsonNode.Parse(p.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the game closed: " + errors.Result))!;
        }
        string scene = "";
        // Up to 20 rounds of 10 frames, 200 frames in all, are allowed for reaching the menu. The
        // empty starting name makes at least one round run.
        for (var i = 0; i < 20 && scene != "_Menu"; i++)
        {
            Assert.True((bool)Ask("""{"cmd":"step","frames":10}""")["ok"]!);
            scene = (string)Ask("""{"cmd":"scene"}""")["name"]!;
        }
        Assert.Equal("_Menu", scene);
        var lines = Ask("""{"cmd":"log","since":0}""")["lines"]!.AsArray();
        Assert.DoesNotContain(lines, l => (string?)l!["type"] is "Error" or "Exception");
        Assert.True((bool)Ask("""{"cmd":"quit"}""")["ok"]!);
        // ExitCode throws while the process is still running, so the wait has to succeed first.
        Assert.True(p.WaitForExit(30_000));
        Assert.Equal(0, p.ExitCode);
        // Its files went to the user's folders, not beside the program or where it was started.
        Assert.True(File.Exists(Path.Combine(home, "state", "clinic", "clinic.log")));
        Assert.Empty(Directory.EnumerateFileSystemEntries(elsewhere));
    }

    [Theory]
    [InlineData("--version", "clinic 1.0.0")]
    [InlineData("--help", "Usage: clinic [options]")]
    public void The_launcher_prints_to_standard_output(string option, string expected)
    {
        var (output, _) = Shipped.Run(Path.Combine(shipped.Unpacked, Package.Executable), [option]);
        Assert.StartsWith(expected, output);
    }

    [Fact]
    public void The_games_own_assemblies_are_compiled_ahead_of_time()
    {
        var game = Path.Combine(shipped.Unpacked, Package.GameFolder);
        // The pattern "is var n" matches any name and only binds it for the tests that follow.
        var own = Directory.EnumerateFiles(game, "*.dll").Where(f => Path.GetFileName(f) is var n && (n == "clinic.dll" || n.StartsWith("Clinic.", StringComparison.Ordinal) || n.StartsWith("Pelo.", StringComparison.Ordinal))).ToList();
        // These two checks keep the loop honest: a filter that found nothing would otherwise leave
        // only MonoGame to test.
        Assert.Contains(Path.Combine(game, "clinic.dll"), own);
        Assert.Contains(own, f => Path.GetFileName(f) == "Clinic.Engine.dll");
        foreach (var dll in own.Append(Path.Combine(game, "MonoGame.Framework.dll")))
        {
            using var pe = new PEReader(File.OpenRead(dll));
            // ReadyToRun code hangs off the managed native header of the CLI header.
            Assert.True(pe.PEHeaders.CorHeader!.ManagedNativeHeaderDirectory.Size > 0, Path.GetFileName(dll) + " is not ReadyToRun");
        }
    }

    [Fact]
    public void Every_program_and_library_in_the_linux_archive_is_in_the_notices_with_its_licence()
    {
        Notices.AssertCover(shipped.Unpacked, Path.Combine(shipped.Unpacked, Package.Notices));
        Assert.Equal(File.ReadAllText(Path.Combine(shipped.Repo, "LICENSE")), File.ReadAllText(Path.Combine(shipped.Unpacked, Package.License)));
        var readme = File.ReadAllText(Path.Combine(shipped.Unpacked, Package.Readme));
        // The shipped text must keep the title and the install hint but not the developers'
        // section.
        Assert.StartsWith("# Animal Clinic\n", readme);
        Assert.Contains("./install.sh", readme);
        Assert.DoesNotContain("## For developers", readme);
    }
}
