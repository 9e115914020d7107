using System.Text.Json;
using System.Text.RegularExpressions;
using Clinic.Engine;
using EngineRuntime = Clinic.Engine.Runtime;

namespace Pelo.Platform.Runtime;

/// <summary>
/// Reads the build's platform data resource once and hands the same record to every consumer.
/// One instance per application run (per engine run on the desktop, so each run reads its own
/// build's data).
/// </summary>
public sealed class PlatformAPI
{
    public const string ResourceName = "PlatformData";

    static readonly object Lock = new();
    static PlatformAPI? instance;

    readonly string path;
    readonly Func<TextAsset?> loadText;
    readonly EngineRuntime? owner;
    PlatformData? data;
    bool failureLogged;

    internal PlatformAPI(string path, Func<TextAsset?> loadText, EngineRuntime? owner)
    {
        this.path = path;
        this.loadText = loadText;
        this.owner = owner;
    }

    public static PlatformAPI Instance
    {
        get
        {
            lock (Lock)
            {
                var rt = EngineRuntime.CurrentOrNull;
                if (instance is null || !ReferenceEquals(instance.owner, rt))
                {
                    var dataPath = rt?.App.dataPath ?? "";
                    var where = Path.Combine(dataPath, "Platform", "Resources", "PlatformData.json");
                    instance = new PlatformAPI(where, () => EngineRuntime.Current.Resources.LoadText(ResourceName), rt);
                }
                return instance;
            }
        }
    }

    /// <summary>Where the resource sits in the content folder (reading goes through the resource loader).</summary>
    public string ResourcePath => path;

    /// <summary>The build's platform data; a missing or unreadable resource is an error and nothing is cached.</summary>
    public PlatformData GetRuntimePlatformData()
    {
        if (data is not null) return data;
        TextAsset? asset;
        try { asset = loadText(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw Failed(new FileNotFoundException($"The platform data '{path}' cannot be read: {ex.Message}", path, ex));
        }
        if (asset is null) throw Failed(new FileNotFoundException($"The text resource \"{ResourceName}\" is missing.", path));
        Log.Info("Text asset: " + MaskSecrets(asset.text));
        try { data = PlatformData.Parse(asset.text); }
        catch (JsonException ex)
        {
            // Same kind of error for the callers, but one that says which file to mend.
            throw Failed(new JsonException($"The platform data '{asset.path}' is not valid: {ex.Message}", ex.Path, ex.LineNumber, ex.BytePositionInLine, ex));
        }
        return data;
    }

    /// <summary>
    /// Logs the first failure of this run once (the kit then goes on without what needs the data);
    /// the callers still get the exception, marked as said, so it is not logged again with its stack.
    /// </summary>
    Exception Failed(Exception ex)
    {
        if (!failureLogged)
        {
            failureLogged = true;
            Log.Error(ex.Message + " The companion kit's tiles stay off.");
        }
        return Log.Reported(ex);
    }

    // Any string value under a key that names a token.
    static readonly Regex TokenValue = new("(\"[^\"]*token[^\"]*\"\\s*:\\s*)\"(?:[^\"\\\\]|\\\\.)*\"",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);

    /// <summary>The text with every token value replaced, so the log never holds one in the clear. Works on broken JSON too.</summary>
    public static string MaskSecrets(string text) => TokenValue.Replace(text, "$1\"***\"");
}
