using System.Text.Json.Nodes;
using Clinic.Tools.ContentBuilder.Imaging;

namespace Clinic.Tools.ContentBuilder.Building;

/// <summary>
/// One unit of the content build (a rig, a picture atlas, a standalone texture, a sound): it is
/// rebuilt when any of the files it read last time changed, and skipped otherwise.
/// </summary>
public abstract class Job
{
    /// <summary>Unique and stable, e.g. "rig:cat" or "sound:pop"; the cache is keyed by it.</summary>
    public abstract string Key { get; }

    /// <summary>The source the job is named after, for messages.</summary>
    public abstract string Source { get; }

    /// <summary>The manifest list the job's entry goes to: "atlases", "anims", "textures" or "sounds".</summary>
    public abstract string Category { get; }

    public abstract JobResult Run(OutputFolder output);
}

/// <param name="Inputs">Every source file the job read (full paths).</param>
/// <param name="Outputs">Files written, relative to the output folder.</param>
/// <param name="Entries">Manifest entries, each with the category it belongs to.</param>
/// <param name="Checks">What the build checked of each picture it wrote.</param>
public sealed record JobResult(IReadOnlyList<string> Inputs, IReadOnlyList<string> Outputs, IReadOnlyList<(string Category, JsonObject Entry)> Entries, string Summary, IReadOnlyList<PicEncoder.Check>? Checks = null);
