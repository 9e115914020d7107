/*
 * Parses UTF-8 JSON into a JNode tree and reports syntax mistakes as ContentException. ParseFile
 * and the string overload both end in the byte overload, which strips a byte order mark, builds a
 * LineMap and drives a Utf8JsonReader. ReadValue recurses through the tokens and turns their byte
 * offsets into lines through the map, so map and reader must work on the same span.
 */
using System.Text;
using System.Text.Json;
using Clinic.Tools.ContentBuilder.Diagnostics;

namespace Clinic.Tools.ContentBuilder.Json;

/// <summary>
/// Reads JSON with comments and trailing commas into <see cref="JNode"/>s that keep their line.
/// </summary>
public static class Jsonc
{
    public static JNode ParseFile(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (IOException e)
        {
            // A missing or locked file becomes a content error without a line, since none of its
            // text was read.
            throw new ContentException(path, null, $"cannot read: {e.Message}");
        }
        return Parse(bytes, path);
    }

    public static JNode Parse(string text, string file) => Parse(Encoding.UTF8.GetBytes(text), file);

    public static JNode Parse(byte[] bytes, string file)
    {
        var span = bytes.AsSpan();
        // Utf8JsonReader rejects a byte order mark. It is cut off before the map is built, so that
        // both count offsets from the same byte.
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            span = span[3..];
        }
        var lines = new LineMap(span);
        var reader = new Utf8JsonReader(span, new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        });
        try
        {
            if (!reader.Read())
            {
                throw new ContentException(file, 1, "the file is empty");
            }
            var root = ReadValue(ref reader, file, lines);
            // This further Read takes the reader to the end of the text, so that anything but
            // whitespace or comments after the root is reported.
            if (reader.Read())
            {
                throw new ContentException(file, lines.LineOf(reader.TokenStartIndex), "unexpected text after the end of the JSON value");
            }
            return root;
        }
        catch (JsonException e)
        {
            // JsonException counts lines from 0, the error form from 1.
            var line = e.LineNumber is { } l ? (int)l + 1 : (int?)null;
            throw new ContentException(file, line, $"JSON syntax: {Trim(e.Message)}");
        }
    }

    private static string Trim(string message)
    {
        // System.Text.Json appends its own "LineNumber: ..." which the error form already carries.
        var i = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return i > 0 ? message[..i].TrimEnd() : message;
    }

    /// <summary>
    /// On entry the reader stands on the first token of a value, on return on its last, which is
    /// the end token for an object or list. It is a struct, so it goes by ref; a copy would advance
    /// without the caller's reader moving.
    /// </summary>
    private static JNode ReadValue(ref Utf8JsonReader reader, string file, LineMap lines)
    {
        var line = lines.LineOf(reader.TokenStartIndex);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                {
                    var props = new List<JProperty>();
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                    {
                        var keyLine = lines.LineOf(reader.TokenStartIndex);
                        var key = reader.GetString()!;
                        // Rejecting repeats here means that a lookup by key in a parsed JObject
                        // has at most one match.
                        if (props.Any(p => p.Key == key))
                        {
                            throw new ContentException(file, keyLine, $"\"{key}\" is given twice");
                        }
                        // Steps from the key to its value, where ReadValue expects the reader to
                        // be.
                        reader.Read();
                        props.Add(new JProperty(key, keyLine, ReadValue(ref reader, file, lines)));
                    }
                    return new JObject(file, line, props);
                }
            case JsonTokenType.StartArray:
                {
                    var items = new List<JNode>();
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    {
                        items.Add(ReadValue(ref reader, file, lines));
                    }
                    return new JArray(file, line, items);
                }
            case JsonTokenType.String:
                return new JString(file, line, reader.GetString()!);
            case JsonTokenType.Number:
                return new JNumber(file, line, reader.GetDouble());
            case JsonTokenType.True:
                return new JBool(file, line, true);
            case JsonTokenType.False:
                return new JBool(file, line, false);
            case JsonTokenType.Null:
                return new JNull(file, line);
            default:
                throw new ContentException(file, line, $"unexpected {reader.TokenType}");
        }
    }

    private sealed class LineMap
    {
        /// <summary>
        /// Byte offsets at which lines start, ascending as the binary search needs; the first line
        /// starts at 0.
        /// </summary>
        private readonly List<long> _starts = [0];

        public LineMap(ReadOnlySpan<byte> text)
        {
            for (var i = 0; i < text.Length; i++)
            {
                if (text[i] == (byte)'\n')
                {
                    _starts.Add(i + 1);
                }
            }
        }

        public int LineOf(long offset)
        {
            var i = _starts.BinarySearch(offset);
            return (i >= 0 ? i : ~i - 1) + 1;
        }
    }
}
