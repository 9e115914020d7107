/*
 * Builds the notices text in two passes: Write first collects Component records, then renders them
 * through Append. Entries of the deps.json runtime target pass through ShippedFiles, and those
 * with files present either add to the game's own component or go to FromPackage, which reads the
 * nuspec and licence files in the local NuGet folder. File names are kept relative to the
 * published folder with forward slashes, so the set of claimed names can be compared with what
 * Binaries finds on disk. That check must follow the walk over the entries, because it needs the
 * full set and the runtime component. Failures are thrown before text is returned, so a caller
 * gets a whole notice or an exception.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Xml.Linq;

namespace Clinic.Tools.Packager;

/// <summary>
/// THIRD-PARTY-NOTICES.txt for a published game: every package whose files it ships (read from
/// its deps.json, kept to the files that are really there), with the package's version, licence,
/// and licence texts (the package's own files, else the standard text of the licence it names),
/// and the fonts with the licence beside them. A program or library in the folder that no
/// package accounts for stops the pack: nothing ships without its notice.
/// </summary>
public static class ThirdPartyNotices
{
    /// <summary>
    /// Rule opens a component's section; Thin goes before each licence text inside it.
    /// </summary>
    const string Rule = "==============================================================================";
    const string Thin = "------------------------------------------------------------------------------";

    /// <summary>One piece of shipped software: its files, licence, and the texts that go with it.</summary>
    sealed record Component(string Title, string Licence, string? Project, List<string> Files, List<string> Texts)
    {
        /// <summary>
        /// Settable because Write replaces the runtime's note after the component has been built
        /// and listed.
        /// </summary>
        public string? Note { get; set; }
    }

    /// <summary>What a package does not say about itself: the upstream name, licence, source and extra texts.</summary>
    /// <summary>An extra licence text: the licence's id, and its copyright line when it is not the package's own.</summary>
    sealed record Known(string Title, string? Licence, string? Project, (string Spdx, string? Copyright)[] ExtraTexts, string? Note);

    /// <summary>
    /// Entries override what the nuspec says: Licence and Project win over the package's own
    /// values, and ExtraTexts are added even when the package has licence files. FromPackage fills
    /// {v}, {v3} and {files} in Title and Note only, so a placeholder in another field would be
    /// printed as it stands.
    /// </summary>
    static readonly Dictionary<string, Known> KnownPackages = new(StringComparer.OrdinalIgnoreCase)
    {
        // The package carries only the BSD-licensed parts' notice; the library itself is OpenAL Soft.
        ["MonoGame.Library.OpenAL"] = new("OpenAL Soft {v3}", "LGPL-2.0-or-later, with portions under BSD-3-Clause", "https://github.com/kcat/openal-soft",
            [("LGPL-2.0", null)],
            "OpenAL Soft is a separate shared library ({files}); you may replace it with your own build of it. "
            + "Its complete source, version {v3}, is at https://github.com/kcat/openal-soft (tag {v3})."),
        ["MonoGame.Library.SDL"] = new("SDL {v3}", "Zlib", "https://www.libsdl.org/", [], null),
        ["MonoGame.Framework.DesktopGL"] = new("MonoGame {v}", "MS-PL, with portions under MIT", "https://www.monogame.net/",
            [("MIT", "Portions Copyright (c) The Mono.Xna Team")], null),
        ["StbTrueTypeSharp"] = new("StbTrueTypeSharp {v}", "MIT OR Unlicense (as stb_truetype, of which it is a port; the package itself declares no licence)",
            "https://github.com/StbSharp/StbTrueTypeSharp", [("MIT", null)], null),
    };

    /// <summary>
    /// Used for runtime packs, whose ids end in the system's name and so are matched by prefix
    /// instead of a dictionary key.
    /// </summary>
    static readonly Known DotNet = new(".NET runtime {v}", "MIT", "https://dot.net/", [], null);

    /// <summary>The licences whose standard text the packager carries, by their SPDX id.</summary>
    static readonly string[] Carried = ["MIT", "MS-PL", "Zlib", "LGPL-2.0"];

    /// <summary>
    /// Returns the text and leaves writing it to the caller. The packages restored for this publish
    /// must still be in the NuGet folder, since their licences are read from there.
    /// </summary>
    public static string Write(string published, string rid, string version, string? packagesRoot = null)
    {
        // An explicit argument wins, then a non-empty NUGET_PACKAGES, then NuGet's default folder
        // under the user's profile.
        packagesRoot ??= Environment.GetEnvironmentVariable("NUGET_PACKAGES") is { Length: > 0 } env ? env
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
        var depsFile = Path.Combine(published, Package.Executable + ".deps.json");
        if (!File.Exists(depsFile)) throw new InvalidOperationException($"{published} has no {Package.Executable}.deps.json to tell what it ships");
        using var deps = JsonDocument.Parse(File.ReadAllText(depsFile));
        // A target for one system has a slash and the RID after the framework name, as in
        // "framework/linux-x64". With no such target, LastOrDefault gives a default property whose
        // value kind is Undefined, which the next check turns into an error.
        var target = deps.RootElement.GetProperty("targets").EnumerateObject().LastOrDefault(t => t.Name.Contains('/'));
        if (target.Value.ValueKind != JsonValueKind.Object) throw new InvalidOperationException($"{depsFile} is not for one system (no runtime target)");
        var libraries = deps.RootElement.GetProperty("libraries");

        var own = new Component($"{Package.Title} {version}", "MIT (LICENSE.txt)", null, [], []);
        var components = new List<Component>();
        Component? runtime = null;
        // Names of files some entry accounts for. Comparison is case-sensitive, so the spelling in
        // deps.json must match the one on disk.
        var claimed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var lib in target.Value.EnumerateObject())
        {
            var files = ShippedFiles(published, lib.Value);
            if (files.Count == 0) continue;
            // Claimed before the type is looked at, so that the game's own assemblies also pass
            // the check on unaccounted binaries.
            claimed.UnionWith(files);
            var type = libraries.GetProperty(lib.Name).GetProperty("type").GetString();
            if (type is "project" or "reference")
            {
                own.Files.AddRange(files.Where(f => !own.Files.Contains(f)));
                continue;
            }
            var (id, v) = Split(lib.Name);
            // NuGet keeps package folders under lower-case ids, which matters on case-sensitive
            // file systems. "runtimepack.Some.Pack/1.2.3" therefore leads to some.pack/1.2.3 under
            // the packages root.
            var folder = type == "runtimepack"
                ? Path.Combine(packagesRoot, id["runtimepack.".Length..].ToLowerInvariant(), v)
                : Path.Combine(packagesRoot, libraries.GetProperty(lib.Name).GetProperty("path").GetString() ?? $"{id.ToLowerInvariant()}/{v}");
            var c = FromPackage(type == "runtimepack" ? id["runtimepack.".Length..] : id, v, folder, files, published);
            if (type == "runtimepack") runtime = c;
            components.Add(c);
        }

        // The launcher is .NET's own host, under the runtime's licence.
        foreach (var f in Binaries(published).Where(f => !claimed.Contains(f)))
        {
            // Without a runtime pack among the entries there is no component to credit the
            // launcher to, so even the launcher is then refused.
            if (runtime is not null && (f == Package.Executable || f == Package.Executable + ".exe"))
            {
                // The runtime component is already in the list; changing the same object is enough
                // for the launcher to be printed.
                runtime.Files.Add(f);
                runtime.Note = $"{f} is the .NET host that starts the game.";
            }
            else throw new InvalidOperationException($"{f} is shipped, but no package of {depsFile} accounts for it, so its licence is not known");
        }
        // Fonts is a lazy iterator, so its error for a missing licence is raised here, while
        // AddRange runs through it.
        components.AddRange(Fonts(published));

        var text = new StringBuilder();
        // A raw string takes the line endings of the source file, so they are normalised to keep
        // the output the same on every build machine.
        text.Append($"""
            Third-party software in {Package.Title} {version} ({rid})

            {Package.Title} is made with the software below. Each part names its files among the
            game's, its licence, and the licence's text. The game's own files are under its
            licence, in LICENSE.txt.

            """.ReplaceLineEndings("\n"));
        // The game comes first; the rest are sorted by title, so the order in deps.json does not
        // show.
        foreach (var c in new[] { own }.Concat(components.OrderBy(c => c.Title, StringComparer.OrdinalIgnoreCase)))
            Append(text, c);
        return text.ToString();
    }

    /// <summary>The files a deps.json entry puts in the folder (runtime, native and resource assets) that are there.</summary>
    static List<string> ShippedFiles(string published, JsonElement lib)
    {
        var files = new List<string>();
        foreach (var kind in new[] { "runtime", "native", "resources" })
        {
            if (!lib.TryGetProperty(kind, out var assets)) continue;
            foreach (var a in assets.EnumerateObject())
            {
                // Publishing flattens asset paths: "runtimes/linux-x64/native/libx.so" is looked
                // for as "libx.so". Resource assemblies keep a folder for their locale, so one for
                // "de" becomes "de/x.resources.dll". Names that are not on disk are dropped, which
                // can leave the list empty, and Write then skips the entry.
                var name = Path.GetFileName(a.Name);
                if (kind == "resources" && a.Value.TryGetProperty("locale", out var locale)) name = locale.GetString() + "/" + name;
                if (File.Exists(Path.Combine(published, name)) && !files.Contains(name)) files.Add(name);
            }
        }
        return files;
    }

    /// <summary>Programs and libraries in the folder (by their first bytes: ELF, PE or Mach-O), the content aside.</summary>
    public static IEnumerable<string> Binaries(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/'))
            .Where(f => !f.StartsWith("content/", StringComparison.Ordinal) && !f.StartsWith("content-build/", StringComparison.Ordinal))
            .Where(f => IsBinary(Path.Combine(folder, f)))
            .Order(StringComparer.Ordinal);

    public static bool IsBinary(string file)
    {
        Span<byte> head = stackalloc byte[4];
        using var s = File.OpenRead(file);
        // A file shorter than four bytes cannot hold a full signature and counts as no binary.
        if (s.ReadAtLeast(head, 4, throwOnEndOfStream: false) < 4) return false;
        // Read in the machine's byte order. The Mach-O values below are listed in both orders, so
        // the bytes CF FA ED FE match as 0xFEEDFACF or as 0xCFFAEDFE.
        var magic = BitConverter.ToUInt32(head);
        return (head[0] == 'M' && head[1] == 'Z')
            || (head[0] == 0x7F && head[1] == 'E' && head[2] == 'L' && head[3] == 'F')
            || magic is 0xFEEDFACE or 0xFEEDFACF or 0xCEFAEDFE or 0xCFFAEDFE or 0xCAFEBABE or 0xBEBAFECA;
    }

    /// <summary>
    /// Cuts at the last slash: "Some.Pack/1.2.3" gives "Some.Pack" and "1.2.3". The name must
    /// contain a slash, or the range is invalid and throws.
    /// </summary>
    static (string Id, string Version) Split(string name)
    {
        var slash = name.LastIndexOf('/');
        return (name[..slash], name[(slash + 1)..]);
    }

    /// <summary>
    /// Takes the licence from the best source at hand: the package's own files, then standard texts
    /// for the licences it names, plus the extras from KnownPackages. It throws when the package is
    /// absent or no text results.
    /// </summary>
    static Component FromPackage(string id, string version, string folder, List<string> files, string published)
    {
        var nuspec = Directory.Exists(folder) ? Directory.EnumerateFiles(folder, "*.nuspec").FirstOrDefault() : null;
        if (nuspec is null) throw new InvalidOperationException($"the package {id} {version} is not in {folder}, so its licence cannot be read");
        // Elements are matched by local name because the nuspec's XML namespace differs between
        // schema versions.
        var meta = XDocument.Load(nuspec).Root!.Elements().First(e => e.Name.LocalName == "metadata");
        // Blank values become null, so that the ?? fallbacks below take over.
        string? Meta(string name) => meta.Elements().FirstOrDefault(e => e.Name.LocalName == name)?.Value.Trim() is { Length: > 0 } v ? v : null;
        var licence = meta.Elements().FirstOrDefault(e => e.Name.LocalName == "license");
        if (!KnownPackages.TryGetValue(id, out var known) && id.StartsWith("Microsoft.NETCore.App.Runtime.", StringComparison.Ordinal))
            known = DotNet;
        var v3 = string.Join('.', version.Split('.').Take(3));
        string Fill(string s) => s.Replace("{v3}", v3).Replace("{v}", version).Replace("{files}", string.Join(", ", files));

        // Only used to fill standard texts. The nuspec's line is preferred, then the first
        // non-blank one inside a shipped .dll, then one made from the authors or the id.
        var copyright = Meta("copyright") ?? files.Select(f => Path.Combine(published, f)).Where(f => f.EndsWith(".dll", StringComparison.Ordinal))
            .Select(f => FileVersionInfo.GetVersionInfo(f).LegalCopyright).FirstOrDefault(c => !string.IsNullOrWhiteSpace(c))
            ?? $"Copyright (c) {Meta("authors") ?? id}";
        var texts = new List<string>();
        // The package's own licence and notice files first: they carry the real copyright lines.
        foreach (var f in Directory.EnumerateFiles(folder).Where(IsLicenceFile).Order(StringComparer.OrdinalIgnoreCase))
            texts.Add($"{Path.GetFileName(f)} of the package {id}:\n\n" + File.ReadAllText(f).Trim('\uFEFF', '\n', '\r', ' '));
        // A licence element of another type, such as a file name, gives null here; its text must
        // then come from the files gathered above.
        var expression = licence?.Attribute("type")?.Value == "expression" ? licence.Value.Trim() : null;
        // Reduces an expression to its ids: "(MIT OR Zlib)" gives MIT and Zlib.
        var named = (expression ?? "").Split([' ', '(', ')'], StringSplitOptions.RemoveEmptyEntries).Where(t => t is not ("OR" or "AND" or "WITH"));
        if (texts.Count == 0)
            foreach (var spdx in named.Where(n => Carried.Contains(n, StringComparer.OrdinalIgnoreCase)))
                texts.Add(Standard(spdx, copyright));
        // Runs before the empty check, so a package that declares no licence still passes if its
        // KnownPackages entry supplies a text.
        foreach (var (spdx, own) in known?.ExtraTexts ?? [])
            texts.Add(Standard(spdx, own ?? copyright));
        if (texts.Count == 0)
            throw new InvalidOperationException($"the package {id} {version} carries no licence text and names no licence the packager knows ({expression ?? "none"})");
        // The package id is added only when the title does not show it already: "SDL" gets
        // "(package MonoGame.Library.SDL ...)", while "StbTrueTypeSharp" gets nothing.
        return new Component(
            known is null ? $"{id} {version}" : Fill(known.Title) + (known.Title.Contains(id, StringComparison.Ordinal) ? "" : $" (package {id} {version})"),
            known?.Licence ?? expression ?? (texts.Any(t => t.Contains("Permission is hereby granted, free of charge", StringComparison.Ordinal)) ? "MIT" : "in the text below"),
            known?.Project ?? Meta("projectUrl"),
            files,
            texts)
        { Note = known?.Note is { } note ? Fill(note) : null };
    }

    static bool IsLicenceFile(string path)
    {
        // Upper-casing makes the prefix test ignore case, so "License.txt" and "LICENSE-MIT" both
        // match.
        var name = Path.GetFileName(path).ToUpperInvariant();
        return name.StartsWith("LICENSE", StringComparison.Ordinal) || name.StartsWith("LICENCE", StringComparison.Ordinal)
            || name.StartsWith("COPYING", StringComparison.Ordinal) || name.StartsWith("THIRD-PARTY-NOTICES", StringComparison.Ordinal);
    }

    /// <summary>The standard text of a licence, with the copyright line where the text has one.</summary>
    static string Standard(string spdx, string copyright)
    {
        // Turns the id into the spelling the resource is named by, so "mit" loads
        // licenses/MIT.txt. First throws for an id outside Carried, so a new id in ExtraTexts
        // needs an entry there and a resource.
        var id = Carried.First(c => c.Equals(spdx, StringComparison.OrdinalIgnoreCase));
        return Package.Resource("licenses/" + id + ".txt").Replace("{copyright}", copyright).Trim('\n');
    }

    /// <summary>The fonts among the content, each folder's with the licence file beside them.</summary>
    static IEnumerable<Component> Fonts(string published)
    {
        var content = Path.Combine(published, "content");
        if (!Directory.Exists(content)) yield break;
        // Grouped by folder because a licence file covers the fonts directly beside it; one in a
        // parent folder is not found.
        var fonts = Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories)
            .Where(f => Path.GetExtension(f).ToLowerInvariant() is ".ttf" or ".otf")
            .GroupBy(f => Path.GetDirectoryName(f)!);
        foreach (var dir in fonts.OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            var names = dir.Select(f => Path.GetRelativePath(published, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToList();
            var licences = Directory.EnumerateFiles(dir.Key).Where(f => IsLicenceFile(f) || Path.GetFileName(f).StartsWith("OFL", StringComparison.OrdinalIgnoreCase)).ToList();
            if (licences.Count == 0) throw new InvalidOperationException($"the fonts in {dir.Key} have no licence file beside them");
            // The family is the file name up to its first hyphen: "Sans-Bold.ttf" and
            // "Sans-Regular.ttf" together give "Sans".
            var family = string.Join(", ", dir.Select(f => Path.GetFileNameWithoutExtension(f).Split('-')[0]).Distinct().Order(StringComparer.Ordinal));
            var texts = licences.Select(f => File.ReadAllText(f).Trim('\uFEFF', '\n', '\r', ' ')).ToList();
            var ofl = texts.Any(t => t.Contains("SIL Open Font License", StringComparison.Ordinal));
            yield return new Component($"The {family} font", ofl ? "OFL-1.1" : "in the text below", null, names, texts);
        }
    }

    /// <summary>Words in lines of at most 78 characters, the lines after the first indented by two.</summary>
    static string Wrap(string words)
    {
        var lines = new StringBuilder();
        var line = new StringBuilder();
        foreach (var w in words.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // The 1 is the joining space: after 70 characters a 7-letter word just fits at 78, and
            // an 8-letter one moves down. The length test keeps a line with no word yet from being
            // broken off, so a word longer than the limit stays whole and overruns.
            if (line.Length > 2 && line.Length + 1 + w.Length > 78)
            {
                lines.Append(line).Append('\n');
                // One space here and the one put before the next word make the indent of two.
                line.Clear().Append(' ');
            }
            line.Append(line.Length > 0 ? " " : "").Append(w);
        }
        return lines.Append(line).ToString();
    }

    static void Append(StringBuilder text, Component c)
    {
        text.Append('\n').Append(Rule).Append('\n').Append(c.Title).Append('\n');
        text.Append("Licence: ").Append(c.Licence).Append('\n');
        if (c.Project is not null) text.Append("Project: ").Append(c.Project).Append('\n');
        text.Append(Wrap("Files: " + string.Join(' ', c.Files))).Append('\n');
        if (c.Note is not null) text.Append(Wrap("Note: " + c.Note)).Append('\n');
        // Licence texts are not wrapped, so their layout survives; only their line endings are
        // made uniform.
        foreach (var t in c.Texts) text.Append(Thin).Append("\n\n").Append(t.ReplaceLineEndings("\n")).Append("\n\n");
    }
}
