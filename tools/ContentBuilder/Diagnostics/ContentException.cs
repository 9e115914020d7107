namespace Clinic.Tools.ContentBuilder.Diagnostics;

/// <summary>
/// A mistake in a content source. It carries the file and, where there is one, the 1-based line,
/// so the build can print it in the form MSBuild shows as an error.
/// </summary>
public sealed class ContentException : Exception
{
    public const string Code = "CB001";

    public ContentException(string file, int? line, string message, Exception? inner = null)
        : base(message, inner)
    {
        File = file;
        Line = line is > 0 ? line : null;
    }

    public string File { get; }

    public int? Line { get; }

    /// <summary>"file(line): error CB001: message", the canonical form MSBuild's Exec task recognises.</summary>
    public string ToMSBuildLine()
    {
        var where = Line is { } l ? $"{File}({l})" : File;
        return $"{where}: error {Code}: {Message}";
    }
}
