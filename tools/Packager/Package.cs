/*
 * Builds the game for one system and packs it into a single archive. A full run goes from FindRepo
 * to Publish, ReadVersion and Pack; Publish can be skipped when a published folder already exists,
 * as the later steps need only its path. Pack copies that folder into a staging folder, adds what
 * the system needs, archives the stage and deletes it. The rid decides both the layout and the
 * archive type, and problems are reported as exceptions.
 */
using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;

namespace Clinic.Tools.Packager;

/// <summary>
/// The game as each system installs games: Linux a .tar.gz with a .desktop entry, icons in the
/// usual sizes and an install script; Windows a .zip whose executable carries the icon; macOS an
/// .app bundle (Info.plist, the icon) in a .zip.
/// </summary>
public static class Package
{
    public const string Id = "animal-clinic";
    public const string Title = "Animal Clinic";
    /// <summary>
    /// Has to match the name of the published program: ReadVersion looks for the .dll of this name,
    /// Info.plist starts it, and LinuxExtras marks it executable.
    /// </summary>
    public const string Executable = "clinic";
    public static readonly string[] Systems = ["linux-x64", "win-x64", "osx-x64", "osx-arm64"];
    /// <summary>
    /// Each size needs a matching clinic-SIZE.png among the built icons; a missing one makes the
    /// copy in LinuxExtras throw.
    /// </summary>
    static readonly int[] LinuxIconSizes = [16, 24, 32, 48, 64, 128, 256, 512];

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

    /// <summary>
    /// Works on a copy, so the published folder stays as it was and can be packed again. An archive
    /// of the same name is replaced.
    /// </summary>
    public static string Pack(string rid, string published, string outDir, string version)
    {
        Check(rid);
        // Checked before anything is created, so a build without content leaves no stage or
        // archive behind.
        if (!File.Exists(Path.Combine(published, "content-build", "manifest.json")))
            throw new InvalidOperationException($"{published} holds no built content (content-build/manifest.json)");
        Directory.CreateDirectory(outDir);
        var stage = Path.Combine(outDir, "stage-" + rid);
        // An interrupted run can leave its stage behind, and stale files in it would end up in the
        // new archive.
        if (Directory.Exists(stage)) Directory.Delete(stage, true);
        var name = $"{Id}-{version}-{rid}";
        string archive;
        if (rid.StartsWith("linux", StringComparison.Ordinal))
        {
            // The extra level named after the archive makes it unpack into one folder, since the
            // stage itself is not included.
            var root = Path.Combine(stage, name);
            CopyFolder(published, root);
            LinuxExtras(root);
            archive = Path.Combine(outDir, name + ".tar.gz");
            // Both streams close at the end of this block, gz before file, so the archive is
            // complete before the stage is deleted and the path returned.
            using var file = File.Create(archive);
            using var gz = new GZipStream(file, CompressionLevel.Optimal);
            TarFile.CreateFromDirectory(stage, gz, includeBaseDirectory: false);
        }
        else if (rid.StartsWith("win", StringComparison.Ordinal))
        {
            var root = Path.Combine(stage, name);
            CopyFolder(published, root);
            archive = Zip(stage, Path.Combine(outDir, name + ".zip"));
        }
        else
        {
            // Check has let through only the listed systems, so what is left here is macOS. The
            // bundle sits directly in the stage and becomes the top entry of the .zip.
            var app = Path.Combine(stage, Title + ".app", "Contents");
            CopyFolder(published, Path.Combine(app, "MacOS"));
            Directory.CreateDirectory(Path.Combine(app, "Resources"));
            File.Copy(Path.Combine(published, "content-build", "icons", "clinic.icns"), Path.Combine(app, "Resources", "clinic.icns"));
            File.WriteAllText(Path.Combine(app, "Info.plist"), InfoPlist(version));
            archive = Zip(stage, Path.Combine(outDir, name + ".zip"));
        }
        Directory.Delete(stage, true);
        return archive;
    }

    static void Check(string rid)
    {
        // The match is exact and case-sensitive. Publish and Pack each call this first, because
        // either can be used without the other.
        if (!Systems.Contains(rid)) throw new ArgumentException($"'{rid}' is not one of {string.Join(", ", Systems)}");
    }

    /// <summary>The .desktop entry, the icons in the hicolor sizes, and a script that installs both for the user.</summary>
    static void LinuxExtras(string root)
    {
        foreach (var size in LinuxIconSizes)
        {
            var dir = Path.Combine(root, "icons", "hicolor", $"{size}x{size}", "apps");
            Directory.CreateDirectory(dir);
            // The icon takes the name Id because the .desktop entry refers to it by that name,
            // without path or extension.
            File.Copy(Path.Combine(root, "content-build", "icons", $"clinic-{size}.png"), Path.Combine(dir, Id + ".png"));
        }
        // The bare command is only a placeholder: install.sh replaces the whole Exec line with the
        // full path of the unpacked program.
        File.WriteAllText(Path.Combine(root, Id + ".desktop"), DesktopEntry("clinic"));
        var install = Path.Combine(root, "install.sh");
        // With two dollar signs, only double braces are filled in here and single ones stay for
        // the shell. Carriage returns are removed because one after #!/bin/sh would become part of
        // the interpreter's name.
        File.WriteAllText(install, $$"""
            #!/bin/sh
            # Puts the game in the menu for this user: the .desktop entry and the icons, pointing here.
            set -e
            here="$(cd "$(dirname "$0")" && pwd)"
            data="${XDG_DATA_HOME:-$HOME/.local/share}"
            mkdir -p "$data/applications"
            cp -r "$here/icons/hicolor" "$data/icons/" 2>/dev/null || { mkdir -p "$data/icons"; cp -r "$here/icons/hicolor" "$data/icons/"; }
            sed "s|^Exec=.*|Exec=\"$here/{{Executable}}\"|" "$here/{{Id}}.desktop" > "$data/applications/{{Id}}.desktop"
            echo "Animal Clinic is in your applications menu."
            """.Replace("\r", ""));
        // Setting Unix modes throws on Windows, so it is skipped there. The bits are 755: the
        // owner may write, everyone may read and run.
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(install, (UnixFileMode)0b111_101_101);
            File.SetUnixFileMode(Path.Combine(root, Executable), (UnixFileMode)0b111_101_101);
        }
    }

    public static string DesktopEntry(string exec) => $"""
        [Desktop Entry]
        Type=Application
        Name={Title}
        Comment=Heal and feed the animals of a little clinic
        Exec={exec}
        Icon={Id}
        Terminal=false
        Categories=Game;KidsGame;
        Keywords=animals;children;clinic;

        """;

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

    static string Zip(string stage, string archive)
    {
        // CreateFromDirectory refuses to write over an existing file, so the archive of an earlier
        // run has to go first.
        if (File.Exists(archive)) File.Delete(archive);
        // Unix file modes travel in the entries, so the programs stay runnable on macOS.
        ZipFile.CreateFromDirectory(stage, archive, CompressionLevel.Optimal, includeBaseDirectory: false);
        return archive;
    }

    static void CopyFolder(string from, string to)
    {
        // Folders come first because File.Copy does not create them; this also carries over empty
        // ones. The target should lie outside the source, as the listing is read while copies are
        // being made.
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }

    /// <summary>
    /// Adds up file lengths, not the space taken on disk; an empty folder gives 0.
    /// </summary>
    public static long FolderBytes(string dir) => Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
}
