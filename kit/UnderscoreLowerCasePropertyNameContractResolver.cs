using System.Text.Json;

namespace Pelo.Hubkit;

/// <summary>
/// The naming rule for everything the kit exchanges with the cross-promotion server and with
/// the host about apps: member names and table keys through
/// <see cref="UnderscoreAndPascalUtils.PascalToUnderscoreCase"/>.
/// </summary>
public sealed class UnderscoreLowerCasePropertyNameContractResolver : JsonNamingPolicy
{
    public static UnderscoreLowerCasePropertyNameContractResolver Instance { get; } = new();

    public override string ConvertName(string name) => UnderscoreAndPascalUtils.PascalToUnderscoreCase(name);

    static JsonSerializerOptions? writeOptions, readOptions;

    /// <summary>
    /// Writing: members and table keys renamed, no indentation. Texts are escaped only where
    /// JSON needs it (quotes as \", letters such as "ä" as themselves): the receivers read JSON,
    /// never HTML.
    /// </summary>
    public static JsonSerializerOptions WriteOptions => writeOptions ??= new JsonSerializerOptions
    {
        PropertyNamingPolicy = Instance,
        DictionaryKeyPolicy = Instance,
        WriteIndented = false,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Reading: keys match the renamed members, exactly or ignoring case; unknown keys are ignored.</summary>
    public static JsonSerializerOptions ReadOptions => readOptions ??= new JsonSerializerOptions
    {
        PropertyNamingPolicy = Instance,
        PropertyNameCaseInsensitive = true,
    };
}
