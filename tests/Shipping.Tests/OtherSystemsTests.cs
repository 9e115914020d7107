/*
 * Packs the Windows and macOS archives on the spot and inspects them without running them. Each
 * test slims a published folder, hands it to Package.Pack, reads the zip's entries through Names,
 * and finally unpacks it with Unzip so that Notices.AssertCover can look at the files on disk. The
 * Windows test also reads the resources of both executables. Every output folder lies under
 * shipped.Root and has its own name, because the tests share that root.
 */
using System.IO.Compression;
using System.Reflection.PortableExecutable;
using System.Text;
using Clinic.Tools.Packager;

namespace Clinic.Shipping.Tests;

/// <summary>The Windows and macOS archives, packed from published folders slimmed of most content.</summary>
[Collection("shipped")]
public class OtherSystemsTests(Shipped shipped)
{
    /// <summary>
    /// Entry names are brought to forward slashes, so the checks hold whichever separator the zip
    /// was written with.
    /// </summary>
    static List<string> Names(ZipArchive zip) => zip.Entries.Select(e => e.FullName.Replace('\\', '/')).ToList();

    /// <summary>
    /// Extraction throws when a file is already there, so each call needs a folder of its own. The
    /// folder is returned for use in the same statement.
    /// </summary>
    static string Unzip(string archive, string into)
    {
        ZipFile.ExtractToDirectory(archive, into);
        return into;
    }

    [Fact]
    public void The_windows_archive_has_a_windowed_launcher_with_the_games_version_and_dpi_manifest_and_the_game_below()
    {
        var packed = Package.Pack("win-x64", shipped.Slim(shipped.WindowsPublished, "win-slim"), Path.Combine(shipped.Root, "dist-win"), Shipped.Version);
        Assert.EndsWith($"{Package.Id}-{Shipped.Version}-win-x64.zip", packed.Archive);
        const string top = $"{Package.Id}-{Shipped.Version}-win-x64/";
        using var zip = ZipFile.OpenRead(packed.Archive);
        var names = Names(zip);
        Assert.All(names, n => Assert.StartsWith(top, n));
        // The first part of each path after the top folder, so "game/SDL2.dll" counts as "game"
        // and needs no entry for the folder itself. An entry for the top folder alone would give
        // an empty name and fail the list.
        Assert.Equal(["LICENSE.txt", "README.txt", "THIRD-PARTY-NOTICES.txt", "clinic.exe", "game"],
            names.Select(n => n[top.Length..].Split('/')[0]).Distinct().Order(StringComparer.Ordinal));
        Assert.DoesNotContain(names, n => n.EndsWith(".pdb", StringComparison.Ordinal));
        // Nor what only a debugger, a dump or another collector loads.
        foreach (var part in new[] { "mscordaccore.dll", "mscordbi.dll", "createdump.exe", "Microsoft.DiaSymReader.Native.amd64.dll", "clrgc.dll", "clrgcexp.dll" })
            Assert.DoesNotContain(top + "game/" + part, names);
        Assert.DoesNotContain(names, n => n.StartsWith(top + "game/mscordaccore_", StringComparison.Ordinal));
        // A few files that must be there prove the prefix, so the absences above are not true
        // merely because the path is wrong.
        Assert.Contains(top + "game/coreclr.dll", names);
        Assert.Contains(top + "game/clinic.dll", names);
        Assert.Contains(top + "game/SDL2.dll", names);
        Assert.Contains(top + "game/content-build/manifest.json", names);
        Assert.Contains("\r\n", new StreamReader(zip.GetEntry(top + Package.Readme)!.Open()).ReadToEnd());

        byte[] Read(string name)
        {
            // An entry's stream is decompressed as it is read and cannot seek, so it is copied
            // whole into memory for PeImage.
            using var s = zip.GetEntry(name)!.Open();
            using var m = new MemoryStream();
            s.CopyTo(m);
            return m.ToArray();
        }
        // Both the launcher and the program below it are checked, since each carries its own
        // subsystem, version texts, manifest and icon.
        foreach (var exe in new[] { top + "clinic.exe", top + "game/clinic.exe" })
        {
            var bytes = Read(exe);
            var pe = new PeImage(bytes);
            Assert.Equal(Subsystem.WindowsGui, pe.Subsystem);
            Assert.Equal(Machine.Amd64, pe.Machine);
            var version = pe.VersionTexts();
            Assert.Equal(Package.Title, version["ProductName"]);
            Assert.Equal(Package.Title, version["FileDescription"]);
            Assert.Equal("Pelo Viru", version["CompanyName"]);
            Assert.Contains("Pelo Viru", version["LegalCopyright"]);
            // Only the start is compared, which leaves room for a further number or a suffix after
            // 1.0.0.
            Assert.StartsWith("1.0.0", version["ProductVersion"]);
            Assert.StartsWith("1.0.0", version["FileVersion"]);
            // Single fails on none and on several, so the texts below are looked for in the one
            // manifest there is.
            var manifest = Encoding.UTF8.GetString(Assert.Single(pe.Resources(PeImage.Manifest)));
            Assert.Contains("PerMonitorV2", manifest);
            Assert.Contains("true/pm", manifest);
            Assert.NotEmpty(pe.Resources(PeImage.IconGroup));
        }
        // The launcher at the top starts the game's assembly in game\.
        Assert.True(Read(top + "clinic.exe").AsSpan().IndexOf("game\\clinic.dll\0"u8) > 0, "the launcher does not point into game\\");

        var unpacked = Unzip(packed.Archive, Path.Combine(shipped.Root, "win-unpacked"));
        Notices.AssertCover(unpacked, Path.Combine(unpacked, top, Package.Notices));
    }

    /// <summary>
    /// Both cases use the same root, so the rid is part of each folder name; otherwise the second
    /// case would meet the first one's files.
    /// </summary>
    [Theory]
    [InlineData("osx-arm64")]
    [InlineData("osx-x64")]
    public void The_macos_archive_is_an_app_bundle_with_the_program_in_macos_and_the_content_in_resources(string rid)
    {
        // The layout only: the Linux publish stands in for the Mac's files.
        var packed = Package.Pack(rid, shipped.Slim(shipped.Published, "mac-slim-" + rid), Path.Combine(shipped.Root, "dist-" + rid), Shipped.Version);
        Assert.EndsWith($"{Package.Id}-{Shipped.Version}-{rid}.zip", packed.Archive);
        using var zip = ZipFile.OpenRead(packed.Archive);
        var names = Names(zip);
        const string app = "Animal Clinic.app/Contents/";
        Assert.Equal(["Animal Clinic.app", "LICENSE.txt", "README.txt", "THIRD-PARTY-NOTICES.txt"], names.Select(n => n.Split('/')[0]).Distinct().Order(StringComparer.Ordinal));
        Assert.Contains(app + "Info.plist", names);
        Assert.Contains(app + "MacOS/clinic", names);
        Assert.Contains(app + "MacOS/clinic.dll", names);
        Assert.Contains(app + "Resources/clinic.icns", names);
        Assert.Contains(app + "Resources/content/scenes/build.json", names);
        Assert.Contains(app + "Resources/content-build/manifest.json", names);
        foreach (var text in new[] { Package.Notices, Package.License })
            Assert.Contains(app + "Resources/" + text, names);
        // The prefix has no closing slash, so it rules out both content and content-build beside
        // the program.
        Assert.DoesNotContain(names, n => n.StartsWith(app + "MacOS/content", StringComparison.Ordinal));
        Assert.DoesNotContain(names, n => n.EndsWith(".pdb", StringComparison.Ordinal));
        // Unix modes travel in the zip, so the program stays runnable.
        var mode = (UnixFileMode)((zip.GetEntry(app + "MacOS/clinic")!.ExternalAttributes >> 16) & 0x1FF);
        // The upper 16 bits of the attributes hold the Unix mode, and 0x1FF keeps its nine
        // permission bits. A regular file with mode 755 has 0x81ED there, which leaves 0x1ED, and
        // that includes the owner's execute bit 0x40.
        Assert.True(mode.HasFlag(UnixFileMode.UserExecute), "MacOS/clinic is not runnable");
        var plist = new StreamReader(zip.GetEntry(app + "Info.plist")!.Open()).ReadToEnd();
        // The plist is compared as plain text, so key and value must stand side by side with no
        // space or line break between them.
        Assert.Contains($"<key>CFBundleShortVersionString</key><string>{Shipped.Version}</string>", plist);
        Assert.Contains("<key>CFBundleExecutable</key><string>clinic</string>", plist);

        var unpacked = Unzip(packed.Archive, Path.Combine(shipped.Root, "mac-unpacked-" + rid));
        // The notices are read from beside the bundle, while the search for programs and fonts
        // covers everything unpacked, the inside of the bundle included.
        Notices.AssertCover(unpacked, Path.Combine(unpacked, Package.Notices));
    }
}
