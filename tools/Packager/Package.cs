using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using System.Text;

namespace Clinic.Tools.Packager;

/// <summary>What a pack wrote: the archive, its size, and the size of what it unpacks to.</summary>
public sealed record Packed(string Archive, long ArchiveBytes, long UnpackedBytes);

/// <summary>
/// The game as each system installs games. Linux: a .tar.gz of a folder holding the launcher,
/// the install scripts, the README and the notices, with the game itself in game/. Windows: the
/// same in a .zip, with clinic.exe as the launcher. macOS: an .app bundle (Info.plist, the program
/// and its libraries in Contents/MacOS, content and icon in Contents/Resources) in a .zip, with
/// the README and the notices beside it.
/// </summary>
public static class Package
{
    public const string Id = "animal-clinic";
    public const string Title = "Animal Clinic";
    public const string Executable = "clinic";
    /// <summary>The folder beside the launcher that holds the game.</summary>
    public const string GameFolder = "game";
    public const string Readme = "README.txt", License = "LICENSE.txt", Notices = "THIRD-PARTY-NOTICES.txt";
    public static readonly string[] Systems = ["linux-x64", "win-x64", "osx-x64", "osx-arm64"];
    /// <summary>
    /// Each size needs a matching clinic-SIZE.png among the built icons; a missing one makes the
    /// copy in LinuxExtras throw.
    /// </summary>
    static readonly int[] LinuxIconSizes = [16, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>How the README's download table names each system.</summary>
    public static string SystemName(string rid) => rid switch
    {
        "linux-x64" => "Linux (x64)",
        "win-x64" => "Windows (x64)",
        "osx-arm64" => "macOS (Apple silicon)",
        "osx-x64" => "macOS (Intel)",
        _ => rid,
    };

    public static string FindRepo(string start)
    {
        // Climbs from the start folder, itself included, and stops at the nearest one holding the
        // solution file.
        for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Clinic.slnx"))) return d.FullName;
        throw new InvalidOperationException($"no checkout above {start}");
    }

    /// <summary>dotnet publish of the game, self-contained for that system; the folder it wrote.</summary>
    public static string Publish(string repo, string rid, string into)
    {
        Check(rid);
        // Arguments go in as a list, so paths with spaces need no quoting. Without the shell and
        // with nothing redirected, the output of dotnet appears in this console.
        var psi = new ProcessStartInfo("dotnet", ["publish", Path.Combine(repo, "app"), "-c", "Release", "-r", rid, "-o", into, "--nologo"]) { UseShellExecute = false };
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("dotnet could not be started");
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"dotnet publish for {rid} failed ({p.ExitCode})");
        return into;
    }

    /// <summary>The version the published game carries in its own assembly (what --version and the settings screen show).</summary>
    public static string ReadVersion(string published)
    {
        var dll = Path.Combine(published, Executable + ".dll");
        return File.Exists(dll) ? System.Reflection.AssemblyName.GetAssemblyName(dll).Version?.ToString(3) ?? "1.0.0" : "1.0.0";
    }

    public static Packed Pack(string rid, string published, string outDir, string version)
    {
        Check(rid);
        if (!File.Exists(Path.Combine(published, "content-build", "manifest.json")))
            throw new InvalidOperationException($"{published} holds no built content (content-build/manifest.json)");
        // Written first: a library no notice covers stops the pack before anything is copied.
        var notices = ThirdPartyNotices.Write(published, rid, version);
        Directory.CreateDirectory(outDir);
        var stage = Path.Combine(outDir, "stage-" + rid);
        if (Directory.Exists(stage)) Directory.Delete(stage, true);
        var name = $"{Id}-{version}-{rid}";
        var windows = rid.StartsWith("win", StringComparison.Ordinal);
        string archive;
        if (rid.StartsWith("osx", StringComparison.Ordinal))
        {
            var app = Path.Combine(stage, Title + ".app", "Contents");
            var resources = Path.Combine(app, "Resources");
            CopyFolder(published, Path.Combine(app, "MacOS"), skipTop: ["content", "content-build"]);
            CopyFolder(Path.Combine(published, "content"), Path.Combine(resources, "content"));
            CopyFolder(Path.Combine(published, "content-build"), Path.Combine(resources, "content-build"));
            File.Copy(Path.Combine(published, "content-build", "icons", "clinic.icns"), Path.Combine(resources, "clinic.icns"));
            File.WriteAllText(Path.Combine(app, "Info.plist"), InfoPlist(version));
            // The notices travel inside the bundle too, which is moved on its own.
            WriteTexts(resources, notices, crlf: false);
            WriteTexts(stage, notices, crlf: false);
            archive = Zip(stage, Path.Combine(outDir, name + ".zip"));
        }
        else
        {
            var root = Path.Combine(stage, name);
            var game = Path.Combine(root, GameFolder);
            CopyFolder(published, game);
            var exe = Executable + (windows ? ".exe" : "");
            File.WriteAllBytes(Path.Combine(root, exe), Launcher.PointAt(File.ReadAllBytes(Path.Combine(game, exe)), Executable + ".dll",
                GameFolder + (windows ? '\\' : '/') + Executable + ".dll"));
            WriteTexts(root, notices, crlf: windows);
            if (windows) archive = Zip(stage, Path.Combine(outDir, name + ".zip"));
            else
            {
                LinuxExtras(root);
                archive = Path.Combine(outDir, name + ".tar.gz");
                using var file = File.Create(archive);
                using var gz = new GZipStream(file, CompressionLevel.SmallestSize);
                TarFile.CreateFromDirectory(stage, gz, includeBaseDirectory: false);
            }
        }
        var packed = new Packed(archive, new FileInfo(archive).Length, FolderBytes(stage));
        Directory.Delete(stage, true);
        return packed;
    }

    static void Check(string rid)
    {
        // The match is exact and case-sensitive. Publish and Pack each call this first, because
        // either can be used without the other.
        if (!Systems.Contains(rid)) throw new ArgumentException($"'{rid}' is not one of {string.Join(", ", Systems)}");
    }

    /// <summary>The README for players, the project's licence and the third-party notices.</summary>
    static void WriteTexts(string dir, string notices, bool crlf)
    {
        Directory.CreateDirectory(dir);
        foreach (var (file, text) in new[] { (Readme, PlayersReadme()), (License, Resource("LICENSE")), (Notices, notices) })
        {
            var lf = text.ReplaceLineEndings("\n");
            File.WriteAllText(Path.Combine(dir, file), crlf ? lf.Replace("\n", "\r\n") : lf);
        }
    }

    /// <summary>The "For players" part of the project's README.</summary>
    public static string PlayersReadme()
    {
        var lines = Resource("README.md").ReplaceLineEndings("\n").Split('\n');
        var start = Array.IndexOf(lines, "## For players");
        if (start < 0) throw new InvalidOperationException("the README has no '## For players' part");
        var end = Array.FindIndex(lines, start + 1, l => l.StartsWith("## ", StringComparison.Ordinal));
        var part = lines[(start + 1)..(end < 0 ? lines.Length : end)];
        return $"# {Title}\n" + string.Join('\n', part).TrimEnd() + "\n";
    }

    /// <summary>The icons in the hicolor sizes, the menu entry (install.sh adds where the game is), and the scripts that install and remove both.</summary>
    static void LinuxExtras(string root)
    {
        var game = Path.Combine(root, GameFolder);
        foreach (var size in LinuxIconSizes)
        {
            var dir = Path.Combine(game, "icons", "hicolor", $"{size}x{size}", "apps");
            Directory.CreateDirectory(dir);
            File.Copy(Path.Combine(game, "content-build", "icons", $"clinic-{size}.png"), Path.Combine(dir, Id + ".png"));
        }
        File.WriteAllText(Path.Combine(game, Id + ".desktop.in"), DesktopEntry());
        foreach (var script in new[] { "install.sh", "uninstall.sh" })
            File.WriteAllText(Path.Combine(root, script), Resource(script).ReplaceLineEndings("\n"));
        if (!OperatingSystem.IsWindows())
            foreach (var program in new[] { "install.sh", "uninstall.sh", Executable, Path.Combine(GameFolder, Executable) })
                File.SetUnixFileMode(Path.Combine(root, program), (UnixFileMode)0b111_101_101);
    }

    /// <summary>The menu entry but for its Exec line, which install.sh writes for where the game was unpacked.</summary>
    public static string DesktopEntry() => $"""
        [Desktop Entry]
        Type=Application
        Name={Title}
        Comment=Heal and feed the animals of a little clinic
        Icon={Id}
        Terminal=false
        Categories=Game;KidsGame;
        Keywords=animals;children;clinic;
        StartupWMClass={Id}

        """.ReplaceLineEndings("\n");

    /// <summary>
    /// The version goes into the XML unescaped, so it must hold no markup characters; ReadVersion
    /// yields only digits and dots. The icon and executable names must match what Pack puts in
    /// Resources and MacOS.
    /// </summary>
    public static string InfoPlist(string version) => $"""
        <?xml version="1.0" encoding="UTF-8"?>
        <!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
        <plist version="1.0">
        <dict>
          <key>CFBundleName</key><string>{Title}</string>
          <key>CFBundleDisplayName</key><string>{Title}</string>
          <key>CFBundleIdentifier</key><string>org.animalclinic.game</string>
          <key>CFBundleExecutable</key><string>{Executable}</string>
          <key>CFBundleIconFile</key><string>clinic.icns</string>
          <key>CFBundlePackageType</key><string>APPL</string>
          <key>CFBundleShortVersionString</key><string>{version}</string>
          <key>CFBundleVersion</key><string>{version}</string>
          <key>LSApplicationCategoryType</key><string>public.app-category.kids-games</string>
          <key>LSMinimumSystemVersion</key><string>12.0</string>
          <key>NSHighResolutionCapable</key><true/>
        </dict>
        </plist>

        """;

    /// <summary>A text the packager carries (the scripts, the licences, the README).</summary>
    public static string Resource(string name)
    {
        using var s = typeof(Package).Assembly.GetManifestResourceStream(name) ?? throw new InvalidOperationException($"the packager carries no '{name}'");
        using var r = new StreamReader(s, Encoding.UTF8);
        return r.ReadToEnd();
    }

    static string Zip(string stage, string archive)
    {
        if (File.Exists(archive)) File.Delete(archive);
        // Unix file modes travel in the entries, so the programs stay runnable on macOS.
        ZipFile.CreateFromDirectory(stage, archive, CompressionLevel.SmallestSize, includeBaseDirectory: false);
        return archive;
    }

    static void CopyFolder(string from, string to, string[]? skipTop = null)
    {
        bool Skipped(string path) => skipTop is not null && skipTop.Contains(Path.GetRelativePath(from, path).Split(Path.DirectorySeparatorChar)[0]);
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories).Where(d => !Skipped(d)))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories).Where(f => !Skipped(f)))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }

    /// <summary>
    /// Adds up file lengths, not the space taken on disk; an empty folder gives 0.
    /// </summary>
    public static long FolderBytes(string dir) => Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
}
