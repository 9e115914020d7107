/*
 * Publishes the game once into a temporary folder and checks that copy from two sides. One test
 * starts the program and drives it with JSON lines over its standard input and output until the
 * menu is reached and it quits; the others pack the same folder and look inside the archives.
 * xUnit builds the fixture before the class's first test and disposes it after the last, so the
 * tests share Root. Each therefore writes only to subfolders of its own and leaves the published
 * game folder as it found it.
 */
using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using System.Text.Json.Nodes;
using Clinic.Tools.Packager;

namespace Clinic.Shipping.Tests;

/// <summary>The game published for Linux, once for the tests that need it.</summary>
public sealed class Published : IDisposable
{
    /// <summary>
    /// The GUID keeps runs at the same time apart, and lets Dispose delete the whole tree.
    /// </summary>
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "clinic-publish", Guid.NewGuid().ToString("N"));
    public string Folder => Path.Combine(Root, "game");

    /// <summary>
    /// The search for the repository starts from the folder of the test binaries, not the current
    /// directory. If publishing throws, each test of the class fails.
    /// </summary>
    public Published() => Package.Publish(Package.FindRepo(AppContext.BaseDirectory), "linux-x64", Folder);

    public void Dispose()
    {
        // A file still in use must not fail tests that have passed, so an IOException is
        // swallowed. It also covers a Root that was never made, as DirectoryNotFoundException
        // derives from it.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

public class PublishTests(Published published) : IClassFixture<Published>
{
    [Fact]
    public void The_published_game_starts_from_anywhere_reaches_the_menu_and_quits_cleanly()
    {
        // Started from an empty folder, the program cannot find its files by paths relative to the
        // current directory, and anything it drops there shows up in the last assertion.
        var elsewhere = Directory.CreateDirectory(Path.Combine(published.Root, "somewhere-else")).FullName;
        var home = Directory.CreateDirectory(Path.Combine(published.Root, "home")).FullName;
        var psi = new ProcessStartInfo(Path.Combine(published.Folder, Package.Executable), ["--headless", "--automation"])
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
        // The XDG variables are set as well as HOME because inherited values would take precedence
        // over the defaults under HOME.
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(home, "state");
        using var p = Process.Start(psi)!;
        // Read in the background from the start: were standard error left unread, its pipe could
        // fill and block the game while the test waits for a reply on standard output.
        var errors = p.StandardError.ReadToEndAsync();
        // One request line gets one reply line, so replies pair with requests by order alone. A
        // null line means the game closed its output; the exception then carries what it wrote to
        // standard error.
        JsonNode Ask(string line)
        {
            p.StandardInput.WriteLine(line);
            p.StandardInput.Flush();
            return JsonNode.Parse(p.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the game closed: " + errors.Result))!;
        }
        string scene = "";
        // At most 20 rounds of 10 frames, so the menu has 200 frames to appear. The empty start
        // value makes the first round run.
        for (var i = 0; i < 20 && scene != "_Menu"; i++)
        {
            Assert.True((bool)Ask("""{"cmd":"step","frames":10}""")["ok"]!);
            scene = (string)Ask("""{"cmd":"scene"}""")["name"]!;
        }
        Assert.Equal("_Menu", scene);
        var lines = Ask("""{"cmd":"log","since":0}""")["lines"]!.AsArray();
        Assert.DoesNotContain(lines, l => (string?)l!["type"] is "Error" or "Exception");
        Assert.True((bool)Ask("""{"cmd":"quit"}""")["ok"]!);
        // ExitCode throws while the process is running, so the exit has to be confirmed first.
        Assert.True(p.WaitForExit(30_000));
        Assert.Equal(0, p.ExitCode);
        // Its files went to the user's folders, not beside the program or where it was started.
        Assert.True(File.Exists(Path.Combine(home, "state", "clinic", "clinic.log")));
        Assert.Empty(Directory.EnumerateFileSystemEntries(elsewhere));
    }

    [Fact]
    public void The_linux_archive_holds_the_game_a_menu_entry_icons_and_an_install_script()
    {
        var archive = Package.Pack("linux-x64", published.Folder, Path.Combine(published.Root, "dist"), "1.2.3");
        Assert.EndsWith("animal-clinic-1.2.3-linux-x64.tar.gz", archive);
        var entries = new Dictionary<string, TarEntry>();
        // Directory names may end in a slash, which is trimmed so that files and folders are
        // looked up alike. Only names and modes are used once the reader is closed.
        using (var gz = new GZipStream(File.OpenRead(archive), CompressionMode.Decompress))
        using (var tar = new TarReader(gz))
            while (tar.GetNextEntry() is { } e) entries[e.Name.TrimEnd('/')] = e;
        const string top = "animal-clinic-1.2.3-linux-x64/";
        foreach (var size in new[] { 16, 32, 48, 64, 128, 256, 512 })
            Assert.Contains(top + $"icons/hicolor/{size}x{size}/apps/animal-clinic.png", entries.Keys);
        Assert.Contains(top + "content-build/manifest.json", entries.Keys);
        Assert.Contains(top + "content/scenes/build.json", entries.Keys);
        Assert.DoesNotContain(entries.Keys, k => k.StartsWith(top + "content/art/", StringComparison.Ordinal));
        foreach (var program in new[] { "clinic", "install.sh" })
            Assert.True(entries[top + program].Mode.HasFlag(UnixFileMode.UserExecute), program + " is not runnable");
        Assert.Contains(top + "animal-clinic.desktop", entries.Keys);
        var desktop = Package.DesktopEntry("clinic");
        Assert.Contains("Icon=animal-clinic", desktop);
        Assert.Contains("Categories=Game;", desktop);
    }

    [Theory]
    [InlineData("win-x64", "animal-clinic-1.0.0-win-x64/clinic.dll")]
    [InlineData("osx-arm64", "Animal Clinic.app/Contents/Info.plist")]
    public void The_other_systems_archives_are_zips_of_the_folder_or_the_app_bundle(string rid, string expected)
    {
        // The layout only: the Linux publish stands in for the other systems' files.
        var archive = Package.Pack(rid, published.Folder, Path.Combine(published.Root, "dist-" + rid), "1.0.0");
        using var zip = ZipFile.OpenRead(archive);
        // Separators are made uniform so that the expected names match whichever slash the zip
        // holds.
        var names = zip.Entries.Select(e => e.FullName.Replace('\\', '/')).ToList();
        Assert.Contains(expected, names);
        if (rid.StartsWith("osx", StringComparison.Ordinal))
        {
            Assert.Contains("Animal Clinic.app/Contents/Resources/clinic.icns", names);
            Assert.Contains("Animal Clinic.app/Contents/MacOS/clinic", names);
        }
    }
}
