using System.Text.Json;
using System.Text.Json.Nodes;

namespace Clinic.Engine.Automation;

/// <summary>An automation command failed; the driver answers {"ok":false,"error":message}.</summary>
public sealed class AutomationError : Exception
{
    public AutomationError(string message) : base(message) { }
}

/// <summary>
/// Handles one automation command: gets the request line as JSON and returns the answer's
/// fields (the driver adds "ok": true). Throws <see cref="AutomationError"/> for a bad request.
/// </summary>
public delegate JsonObject AutomationHandler(Runtime rt, JsonElement request);

/// <summary>The commands the automation driver answers; the backend, host and game add theirs.</summary>
public sealed class CommandTable
{
    readonly Dictionary<string, AutomationHandler> handlers = new(StringComparer.Ordinal);

    public void Register(string command, AutomationHandler handler) => handlers[command] = handler;

    public bool TryGet(string command, out AutomationHandler handler) => handlers.TryGetValue(command, out handler!);

    public IEnumerable<string> Names => handlers.Keys;

    // Helpers for handlers that read arguments.
    public static string RequireString(JsonElement req, string name) =>
        req.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()!
            : throw new AutomationError($"missing text argument \"{name}\"");

    /// <summary>A finite number: a value too large for a float (1e39) would put a finger at infinity.</summary>
    public static float RequireNumber(JsonElement req, string name)
    {
        if (!req.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number)
            throw new AutomationError($"missing number argument \"{name}\"");
        var f = v.GetSingle();
        if (!float.IsFinite(f)) throw new AutomationError($"argument \"{name}\" must be a finite number");
        return f;
    }

    public static int OptionalInt(JsonElement req, string name, int fallback) =>
        req.TryGetProperty(name, out var v) ? (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i
            : throw new AutomationError($"argument \"{name}\" must be a whole number")) : fallback;
}
