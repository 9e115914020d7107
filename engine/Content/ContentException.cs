/*
 * Reports content mistakes as one exception type whose message says where the mistake is.
 * ContentJson.Parse turns malformed JSON into the same exception, so callers handle syntax errors
 * and bad values alike.
 */
using System.Text.Json;

namespace Clinic.Engine;

/// <summary>A mistake in a content file: names the file, the object path and the field.</summary>
public sealed class ContentException : Exception
{
    public string File { get; }
    public string ObjectPath { get; }
    public string Field { get; }

    public ContentException(string file, string objectPath, string field, string problem)
        : base(Format(file, objectPath, field, problem))
    {
        File = file;
        ObjectPath = objectPath;
        Field = field;
    }

    static string Format(string file, string objectPath, string field, string problem)
    {
        var where = objectPath.Length > 0 ? $" object '{objectPath}'" : "";
        var what = field.Length > 0 ? $" field '{field}'" : "";
        // Empty parts drop out: "a.json", "Cat", "layer" give "a.json: object 'Cat' field 'layer':
        // ...", while a file alone gives "a.json: ...".
        return where.Length + what.Length > 0 ? $"{file}:{where}{what}: {problem}" : $"{file}: {problem}";
    }
}

internal static class ContentJson
{
    public static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static JsonDocument Parse(string text, string file)
    {
        try
        {
            return JsonDocument.Parse(text, DocumentOptions);
        }
        catch (JsonException ex)
        {
            // LineNumber counts from zero, so 1 is added to match what an editor shows.
            throw new ContentException(file, "", "", $"not valid JSON (line {ex.LineNumber + 1}): {ex.Message}");
        }
    }
}
