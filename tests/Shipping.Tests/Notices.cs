namespace Clinic.Shipping.Tests;

/// <summary>The parts of a THIRD-PARTY-NOTICES.txt: each one's title, licence, files and text.</summary>
public static class Notices
{
    public sealed record Part(string Title, string Licence, IReadOnlyList<string> Files, string Text);

    static readonly string Rule = new('=', 78);

    public static List<Part> Parse(string text)
    {
        var lines = text.ReplaceLineEndings("\n").Split('\n');
        var starts = Enumerable.Range(0, lines.Length)
            .Where(i => lines[i] == Rule && i + 2 < lines.Length && lines[i + 2].StartsWith("Licence: ", StringComparison.Ordinal)).ToList();
        var parts = new List<Part>();
        for (var k = 0; k < starts.Count; k++)
        {
            var body = lines[starts[k]..(k + 1 < starts.Count ? starts[k + 1] : lines.Length)];
            var files = new List<string>();
            var f = Array.FindIndex(body, l => l.StartsWith("Files:", StringComparison.Ordinal));
            Assert.True(f > 0, $"'{body[1]}' names no files");
            files.AddRange(body[f]["Files:".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries));
            for (var i = f + 1; i < body.Length && body[i].StartsWith("  ", StringComparison.Ordinal); i++)
                files.AddRange(body[i].Split(' ', StringSplitOptions.RemoveEmptyEntries));
            parts.Add(new Part(body[1], body[2]["Licence: ".Length..], files, string.Join('\n', body)));
        }
        return parts;
    }

    /// <summary>Programs and libraries, told by their first bytes (ELF, PE, Mach-O), not by their names.</summary>
    public static bool IsProgramOrLibrary(string file)
    {
        var head = new byte[4];
        using (var s = File.OpenRead(file))
            if (s.ReadAtLeast(head, 4, throwOnEndOfStream: false) < 4) return false;
        var magic = BitConverter.ToUInt32(head);
        return (head[0] == 'M' && head[1] == 'Z') || magic == 0x464C457F
            || magic is 0xFEEDFACE or 0xFEEDFACF or 0xCEFAEDFE or 0xCFFAEDFE or 0xCAFEBABE or 0xBEBAFECA;
    }

    /// <summary>
    /// Every program and library under the folder, and every font, is named by a part of the
    /// notices; the parts of the libraries whose licences ask for more carry their texts.
    /// </summary>
    public static void AssertCover(string folder, string noticesFile)
    {
        var parts = Parse(File.ReadAllText(noticesFile));
        Assert.True(parts.Count > 5, "the notices have almost no parts");
        Part? Naming(string name) => parts.FirstOrDefault(p => p.Files.Any(f => Path.GetFileName(f) == name));
        var shipped = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Where(f => IsProgramOrLibrary(f) || Path.GetExtension(f) == ".ttf").ToList();
        Assert.Contains(shipped, f => Path.GetExtension(f) == ".ttf");
        var missing = shipped.Select(Path.GetFileName).Where(n => Naming(n!) is null).ToList();
        Assert.True(missing.Count == 0, "not in the notices: " + string.Join(", ", missing));

        // Each kind of library, found by what it is called on this system, with the text its licence needs.
        var names = shipped.Select(f => Path.GetFileName(f)!).ToHashSet();
        foreach (var (candidates, phrase) in new[]
        {
            (new[] { "libopenal.so", "openal.dll", "libopenal.dylib" }, "GNU LIBRARY GENERAL PUBLIC LICENSE"),
            (new[] { "libSDL2-2.0.so.0", "SDL2.dll", "libSDL2-2.0.0.dylib" }, "Sam Lantinga"),
            (new[] { "MonoGame.Framework.dll" }, "Microsoft Public License"),
            (new[] { "System.Private.CoreLib.dll" }, "Permission is hereby granted, free of charge"),
            (new[] { "Andika-Regular.ttf" }, "SIL OPEN FONT LICENSE"),
            (new[] { "clinic.dll" }, "LICENSE.txt"),
        })
        {
            var name = candidates.FirstOrDefault(names.Contains);
            Assert.True(name is not null, $"none of {string.Join(", ", candidates)} is shipped");
            Assert.Contains(phrase, Naming(name)!.Text);
        }
    }
}
