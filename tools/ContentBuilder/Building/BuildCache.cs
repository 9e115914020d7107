using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Clinic.Tools.ContentBuilder.Imaging;

namespace Clinic.Tools.ContentBuilder.Building;

/// <summary>
/// "&lt;out&gt;/.cache.json": per job, the hashes of the files it read and what it wrote. A changed
/// builder (its source, see <see cref="BuilderVersion"/>) rebuilds everything, since it may draw
/// differently, but still reads what the last one wrote, so that files no job writes any more are deleted.
/// </summary>
public sealed class BuildCache
{
    private const string FileName = ".cache.json";

    public Dictionary<string, CacheEntry> Entries { get; } = new(StringComparer.Ordinal);

    /// <summary>Written by this builder: its entries may be up to date. Otherwise only their outputs count.</summary>
    public bool Current { get; private set; } = true;

    /// <summary>The builder's source files and their hashes as it was built, in name order (their order on disk is no part of it).</summary>
    public static IReadOnlyList<(string Hash, string File)> BuilderSource { get; } = ReadSource();

    /// <summary>
    /// What decides the output besides the inputs: the builder's source (every file compiled into it
    /// and its project, hashed when it was built) and the runtime it runs on. A Debug, a Release and
    /// a published builder of the same source share one built content.
    /// </summary>
    public static string BuilderVersion { get; } = Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(
        string.Join('\n', BuilderSource.Select(s => $"{s.Hash} {s.File}")) + "\n" + System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription)))[..32];

    private static List<(string Hash, string File)> ReadSource()
    {
        using var stream = typeof(BuildCache).Assembly.GetManifestResourceStream("builder-source.txt")
            ?? throw new InvalidOperationException("the builder was built without its source list");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(l => (Hash: l[..l.IndexOf(' ')], File: l[(l.IndexOf(' ') + 1)..]))
            .OrderBy(l => l.File, StringComparer.Ordinal).ThenBy(l => l.Hash, StringComparer.Ordinal).ToList();
    }

    public static BuildCache Load(string outputRoot)
    {
        var cache = new BuildCache();
        var path = Path.Combine(outputRoot, FileName);
        if (!File.Exists(path)) return cache;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
            cache.Current = (string?)root["builder"] == BuilderVersion;
            foreach (var (key, value) in root["jobs"]!.AsObject())
            {
                var o = value!.AsObject();
                cache.Entries[key] = new CacheEntry(
                    o["inputs"]!.AsObject().ToDictionary(p => p.Key, p => (string)p.Value!, StringComparer.Ordinal),
                    o["outputs"]!.AsArray().Select(n => (string)n!).ToList(),
                    o["entries"]!.AsArray().Select(n => ((string)n!["category"]!, n["entry"]!.AsObject().DeepClone().AsObject())).ToList(),
                    (o["checks"]?.AsArray() ?? []).Select(n => new PicEncoder.Check(
                        (string)n!["file"]!, (string)n["fileSha256"]!, (string)n["texelsSha256"]!, (int)n["largestDifference"]!, (int)n["tolerance"]!)).ToList());
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NullReferenceException or KeyNotFoundException)
        {
            // A damaged cache only costs a full rebuild.
            cache.Entries.Clear();
        }
        return cache;
    }

    public void Save(OutputFolder output)
    {
        var jobs = new JsonObject();
        foreach (var (key, e) in Entries.OrderBy(e => e.Key, StringComparer.Ordinal))
        {
            var inputs = new JsonObject();
            foreach (var (p, h) in e.Inputs.OrderBy(i => i.Key, StringComparer.Ordinal)) inputs[p] = h;
            var entries = new JsonArray();
            foreach (var (cat, entry) in e.Entries) entries.Add(new JsonObject { ["category"] = cat, ["entry"] = entry.DeepClone() });
            jobs[key] = new JsonObject
            {
                ["inputs"] = inputs,
                ["outputs"] = new JsonArray(e.Outputs.Select(o => (JsonNode)o).ToArray()),
                ["entries"] = entries,
                ["checks"] = new JsonArray(e.Checks.Select(c => (JsonNode)new JsonObject
                {
                    ["file"] = c.File,
                    ["fileSha256"] = c.FileSha256,
                    ["texelsSha256"] = c.TexelsSha256,
                    ["largestDifference"] = c.LargestDifference,
                    ["tolerance"] = c.Tolerance,
                }).ToArray()),
            };
        }
        var root = new JsonObject { ["builder"] = BuilderVersion, ["jobs"] = jobs };
        output.Write(FileName, JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true }));
    }

    public static string HashFile(string path)
    {
        if (!File.Exists(path)) return "missing";
        using var stream = File.OpenRead(path);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }

    /// <summary>The file's hash, or a mark that never matches when it was written after <paramref name="since"/>.</summary>
    public static string HashUnlessChangedSince(string path, DateTime since) =>
        File.Exists(path) && File.GetLastWriteTimeUtc(path) >= since ? "changed-during-build" : HashFile(path);

    /// <summary>Whether <paramref name="entry"/> is still good: every input unchanged and every output still there.</summary>
    public static bool IsUpToDate(CacheEntry entry, OutputFolder output) =>
        entry.Inputs.All(i => HashFile(i.Key) == i.Value) && entry.Outputs.All(o => File.Exists(output.PathOf(o)));
}

/// <param name="Checks">What the build checked of each picture the job wrote (see PicEncoder.Check).</param>
public sealed record CacheEntry(IReadOnlyDictionary<string, string> Inputs, IReadOnlyList<string> Outputs, IReadOnlyList<(string Category, JsonObject Entry)> Entries, IReadOnlyList<PicEncoder.Check> Checks);
