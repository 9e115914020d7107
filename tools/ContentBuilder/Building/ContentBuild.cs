/*
 * Compares the jobs found in the sources with the cache of the last build and runs those that
 * differ. Run holds the output folder's lock throughout and goes in fixed stages: Discover lists
 * jobs with unique keys, the cache sorts out the current ones, the rest run in parallel, and then
 * collisions are checked, stale files deleted, and manifest and cache written. The loaded cache
 * tells what was there before; a new one collects only the jobs that are good now. Content errors
 * gather in one list for the report, so one bad source does not stop the others.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Clinic.Tools.ContentBuilder.Art;
using Clinic.Tools.ContentBuilder.Diagnostics;
using Clinic.Tools.ContentBuilder.Sound;

namespace Clinic.Tools.ContentBuilder.Building;

/// <summary>
/// A failed job counts in neither Built nor UpToDate. Errors also holds duplicate names and output
/// collisions, so the three need not add up to the number of jobs.
/// </summary>
public sealed record BuildReport(int Built, int UpToDate, IReadOnlyList<ContentException> Errors, TimeSpan Elapsed)
{
    public bool Succeeded => Errors.Count == 0;
}

/// <summary>
/// The whole build: finds the jobs under the source folder, runs those whose inputs changed,
/// removes what vanished sources left behind, and writes manifest.json and the cache.
/// Sources: "art/**/*.rig.json", "art/pictures.json" and "sound/**/*.sound".
/// </summary>
/// <param name="notice">Where the one line a newcomer should see goes (the first build says what it is doing and how long it takes).</param>
public sealed class ContentBuild(string sourceRoot, string outputRoot, TextWriter log, TextWriter? notice = null)
{
    /// <summary>
    /// After this long BuildLock.Acquire stops retrying and lets the IOException through.
    /// </summary>
    public static readonly TimeSpan LockTimeout = TimeSpan.FromMinutes(10);

    public string SourceRoot { get; } = Path.GetFullPath(sourceRoot);

    public OutputFolder Output { get; } = new(outputRoot);

    public BuildReport Run(bool force = false)
    {
        var clock = Stopwatch.StartNew();
        // Taken before the cache is read and held until Run returns, so no other build can change
        // the files between the check and the save.
        using var buildLock = BuildLock.Acquire(Output.Root, LockTimeout, log);
        // A forced build starts with no entries, so every job is dirty.
        var cache = force ? new BuildCache() : BuildCache.Load(Output.Root);
        var errors = new List<ContentException>();
        var jobs = Discover(errors);

        // Gains only jobs that are up to date or have just succeeded. A failed job gets no entry
        // and is therefore tried again next time.
        var fresh = new BuildCache();
        var dirty = new List<Job>();
        foreach (var job in jobs)
        {
            if (cache.Current && cache.Entries.TryGetValue(job.Key, out var entry) && BuildCache.IsUpToDate(entry, Output))
            {
                fresh.Entries[job.Key] = entry;
            }
            else
            {
                dirty.Add(job);
            }
        }

        // True when the old cache was of no use: missing, damaged, written by another builder, or
        // skipped by force. An ordinary rebuild of a few jobs stays quiet.
        if (dirty.Count > 0 && !(cache.Current && cache.Entries.Count > 0))
        {
            (notice ?? log).WriteLine($"content: building the game's art and sounds into {Output.Root}; the first time this takes about a minute, later builds redo only what changed");
        }

        // Each job writes only to its own index, so the parallel loop needs no lock, and the
        // results can be read back in discovery order.
        var results = new JobResult?[dirty.Count];
        var failures = new ContentException?[dirty.Count];
        // A source saved while its job ran may not be what the job drew: it must not be cached as done.
        var started = DateTime.UtcNow;
        // A few jobs at a time, the largest first: each draws and codes in parallel within itself,
        // and a rig's frames at both scales are most of the build's memory.
        var order = Enumerable.Range(0, dirty.Count).OrderBy(i => dirty[i] is RigJob ? 0 : 1).ToList();
        // Two jobs at once up to 11 processors, four on 16. An exception that Unwrap does not know
        // leaves the loop and ends the build before the manifest and cache are written.
        Parallel.ForEach(order, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 4) }, i =>
        {
            try
            {
                results[i] = dirty[i].Run(Output);
            }
            catch (Exception e) when (Unwrap(e, dirty[i]) is { } ce)
            {
                failures[i] = ce;
            }
        });
        for (var i = 0; i < dirty.Count; i++)
        {
            if (results[i] is { } r)
            {
                log.WriteLine($"content: {r.Summary}");
                // Repeated inputs are dropped first, as ToDictionary throws on a duplicate key. An
                // input saved after the start gets a mark in place of its hash, so the next build
                // finds a mismatch and runs the job again.
                fresh.Entries[dirty[i].Key] = new CacheEntry(
                    r.Inputs.Distinct().ToDictionary(p => p, p => BuildCache.HashUnlessChangedSince(p, started), StringComparer.Ordinal), r.Outputs, r.Entries, r.Checks ?? []);
            }
            else
            {
                errors.Add(failures[i]!);
            }
        }

        // Covers up-to-date jobs as well as new ones, so a collision is reported on each build
        // until it is resolved.
        CheckCollisions(fresh, jobs, errors);
        // Files the previous build wrote that no current job claims belong to removed or failed sources.
        var claimed = fresh.Entries.Values.SelectMany(e => e.Outputs).ToHashSet(StringComparer.Ordinal);
        // Compares whole builds rather than single jobs, so a file that has moved from one job to
        // another is kept.
        foreach (var stale in cache.Entries.Values.SelectMany(e => e.Outputs).Where(o => !claimed.Contains(o)).Distinct())
        {
            Output.Delete(stale);
        }
        Output.Write("manifest.json", Manifest(fresh));
        // Saved last: a build cut short before this leaves the old cache, whose hashes still show
        // the changed sources as dirty.
        fresh.Save(Output);

        var report = new BuildReport(results.Count(r => r is not null), jobs.Count - dirty.Count, errors, clock.Elapsed);
        foreach (var e in errors)
        {
            log.WriteLine(e.ToMSBuildLine());
        }
        log.WriteLine($"content: {report.Built} built, {report.UpToDate} up to date, {errors.Count} error(s) in {clock.Elapsed.TotalSeconds:0.00} s -> {Output.Root}");
        return report;
    }

    /// <summary>
    /// Lists the jobs in a fixed order; a missing folder simply adds none. A faulty picture list
    /// costs only its own jobs.
    /// </summary>
    private List<Job> Discover(List<ContentException> errors)
    {
        var jobs = new List<Job>();
        var art = Path.Combine(SourceRoot, "art");
        var sound = Path.Combine(SourceRoot, "sound");
        if (Directory.Exists(art))
        {
            jobs.AddRange(Files(art, "*" + RigReader.Suffix).Select(f => new RigJob(f)));
            jobs.AddRange(Files(art, "*" + IconJob.Suffix).Select(f => new IconJob(f)));
            var pictures = Path.Combine(art, PictureManifest.FileName);
            if (File.Exists(pictures))
            {
                try
                {
                    // The list is completed before anything is added, so an error halfway through
                    // adds no jobs.
                    jobs.AddRange(PictureManifest.Jobs(pictures).ToList());
                }
                catch (ContentException e)
                {
                    errors.Add(e);
                }
            }
        }
        if (Directory.Exists(sound))
        {
            jobs.AddRange(Files(sound, "*" + SoundParser.Extension).Select(f => new SoundJob(f)));
        }
        foreach (var same in jobs.GroupBy(j => j.Key).Where(g => g.Count() > 1))
        {
            errors.Add(new ContentException(same.Last().Source, null,
                $"\"{same.Key}\" comes from two sources ({string.Join(" and ", same.Select(j => j.Source))}); names must be unique"));
        }
        // The first source of a name still builds. Run relies on unique keys, since it stores
        // entries by key.
        return jobs.DistinctBy(j => j.Key).ToList();
    }

    /// <summary>
    /// The file system promises no order; sorting keeps the log, and the choice between two sources
    /// of one name, the same on each run.
    /// </summary>
    private static IEnumerable<string> Files(string dir, string pattern) =>
        Directory.EnumerateFiles(dir, pattern, SearchOption.AllDirectories).Select(Path.GetFullPath).Order(StringComparer.Ordinal);

    /// <summary>
    /// Finds files that two jobs write. Keys are visited in order and the first owns the file: if
    /// "a" and "b" both write x, the error goes to the source of "b".
    /// </summary>
    private static void CheckCollisions(BuildCache fresh, List<Job> jobs, List<ContentException> errors)
    {
        var owner = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, entry) in fresh.Entries.OrderBy(e => e.Key, StringComparer.Ordinal))
        {
            // A page picture named by its content is the same file whoever writes it.
            foreach (var o in entry.Outputs.Where(o => !AtlasOutput.IsSharedPicture(o)))
            {
                if (owner.TryGetValue(o, out var other))
                {
                    var source = jobs.First(j => j.Key == key).Source;
                    errors.Add(new ContentException(source, null, $"writes {o}, which {other} writes too: give one of them another name"));
                }
                else
                {
                    owner[o] = key;
                }
            }
        }
    }

    /// <summary>
    /// Turns a job's exception into a content error, or gives null so that the catch filter lets it
    /// pass. Parallel loops inside a job wrap their errors in an AggregateException; a
    /// ContentException among them is preferred, because it names the exact place.
    /// </summary>
    private static ContentException? Unwrap(Exception e, Job job) => e switch
    {
        ContentException ce => ce,
        AggregateException ae => ae.Flatten().InnerExceptions.OfType<ContentException>().FirstOrDefault()
            ?? new ContentException(job.Source, null, ae.Flatten().InnerExceptions[0].Message, ae),
        IOException or InvalidOperationException or InvalidDataException or ArgumentException =>
            new ContentException(job.Source, null, e.Message, e),
        _ => null,
    };

    private static byte[] Manifest(BuildCache cache)
    {
        var root = new JsonObject();
        // Only these categories reach the manifest, so a job with a new one needs it added here. A
        // category without entries is written as an empty list.
        foreach (var category in new[] { "atlases", "anims", "textures", "sounds", "icons" })
        {
            var list = new JsonArray();
            foreach (var entry in cache.Entries.Values.SelectMany(e => e.Entries).Where(e => e.Category == category)
                .Select(e => e.Entry).OrderBy(e => (string?)e["name"], StringComparer.Ordinal))
            {
                // A JSON node can have only one parent, so the list takes a copy and leaves the
                // cache's entry as it is.
                list.Add(entry.DeepClone());
            }
            root[category] = list;
        }
        return JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true });
    }
}
