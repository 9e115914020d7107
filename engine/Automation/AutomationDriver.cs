/*
 * Turns lines of JSON into calls on a running Runtime and sends one line of JSON back for each
 * command. Run reads the lines and Handle parses one, looks its "cmd" up in rt.Commands, calls the
 * handler and wraps the fields it returns. The constructor puts the built-in handlers into that
 * same table, so they are found like those of the backend or the game. Step alone ticks the engine
 * here; the touch, mouse and key handlers just pass events to InputFeed, and the inspecting ones
 * build their answers with Describe and Encode. QuitRequested is the shared flag that ends Run
 * once the current answer is written.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Clinic.Engine.Automation;

/// <summary>Draws a frame after the driver has stepped it (the window backend implements it).</summary>
public interface IFrameSink
{
    /// <summary>
    /// Step calls this after each Tick and on the same thread, so an exception thrown here ends the
    /// step and becomes that command's error answer.
    /// </summary>
    void Present();
}

/// <summary>
/// Answers automation commands, one JSON object per line in and out. Every answer carries
/// "ok"; a malformed line, an unknown command or a bad argument is an error answer, never a
/// crash. Runs on the engine's thread: time moves only on "step".
/// </summary>
public sealed class AutomationDriver
{
    readonly Runtime rt;
    static readonly JsonSerializerOptions compact = new() { WriteIndented = false, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public AutomationDriver(Runtime rt)
    {
        this.rt = rt;
        // Register replaces a handler of the same name, so a built-in takes over from one
        // registered earlier, and one registered after this driver is built takes over from the
        // built-in. "screenshot" is the exception.
        RegisterBuiltIns(rt.Commands);
    }

    /// <summary>
    /// The most frames one "step" runs (one minute of game time): the window draws every stepped
    /// frame and a step cannot be interrupted, so a longer wait is several steps.
    /// </summary>
    public const int MaxStepFrames = 3600;

    /// <summary>
    /// May stay null, as in a run without a window; Step then ticks without drawing.
    /// </summary>
    public IFrameSink? FrameSink { get; set; }

    /// <summary>Set when a "quit" was answered; the caller exits with code 0.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Reads commands until the input ends or "quit".</summary>
    public void Run(TextReader input, TextWriter output)
    {
        string? line;
        // The flag is tested before reading, so after a quit the loop does not block waiting for
        // another line.
        while (!QuitRequested && (line = input.ReadLine()) is not null)
        {
            // Blank lines get no answer at all, so a client that pairs answers with lines must not
            // count them.
            if (line.Trim().TrimStart('\uFEFF').Length == 0) continue;
            output.WriteLine(Handle(line));
            // A client usually waits for the answer before it sends more; an answer left in a
            // buffer would make both sides wait.
            output.Flush();
        }
    }

    /// <summary>Answers one line.</summary>
    public string Handle(string line)
    {
        JsonObject answer;
        // Some tools start every line with a byte-order mark; it is not part of the JSON.
        line = line.TrimStart('\uFEFF');
        try
        {
            // The request element reads from this document, which is disposed when the try block
            // ends. A handler that wants to keep part of the request must copy it out.
            using var doc = JsonDocument.Parse(line);
            var req = doc.RootElement;
            if (req.ValueKind != JsonValueKind.Object) throw new AutomationError("a command is a JSON object");
            if (!req.TryGetProperty("cmd", out var c) || c.ValueKind != JsonValueKind.String)
                throw new AutomationError("missing \"cmd\"");
            var cmd = c.GetString()!;
            if (!rt.Commands.TryGet(cmd, out var handler)) throw new AutomationError($"unknown command '{cmd}'");
            // Must come before the handler, since code it reaches uses statics that take no
            // runtime argument, such as Camera.main in CameraFor.
            rt.MakeCurrent();
            var fields = handler(rt, req);
            answer = new JsonObject { ["ok"] = true };
            // A JSON node can have just one parent, so each value is detached from the handler's
            // object before it joins the answer. ToList takes a copy first because removing while
            // enumerating the object itself would throw.
            foreach (var (k, v) in fields.ToList())
            {
                fields.Remove(k);
                answer[k] = v;
            }
        }
        catch (JsonException ex)
        {
            answer = Error("malformed JSON: " + ex.Message);
        }
        catch (AutomationError ex)
        {
            answer = Error(ex.Message);
        }
        catch (Exception ex)
        {
            // Bad requests are expected and only answered; anything else is also logged, so the
            // details outlive the short error text.
            Log.Exception(ex);
            answer = Error($"{ex.GetType().Name}: {ex.Message}");
        }
        return answer.ToJsonString(compact);
    }

    static JsonObject Error(string message) => new() { ["ok"] = false, ["error"] = message };

    void RegisterBuiltIns(CommandTable t)
    {
        t.Register("step", Step);
        t.Register("scene", (r, _) => new JsonObject
        {
            ["name"] = r.Scenes.activeScene.name,
            ["index"] = r.Scenes.activeScene.buildIndex,
            ["loading"] = r.Scenes.IsLoading,
        });
        t.Register("find", Find);
        t.Register("objects", Objects);
        t.Register("fields", Fields);
        t.Register("touch", Touch);
        t.Register("mouse", Mouse);
        t.Register("key", Key);
        t.Register("pause", (r, req) =>
        {
            // JSON true and false are two separate value kinds; text such as "true" or the number
            // 1 is refused.
            if (!req.TryGetProperty("paused", out var p) || p.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                throw new AutomationError("missing bool argument \"paused\"");
            r.SetInBackground(p.GetBoolean());
            return new JsonObject();
        });
        t.Register("log", LogLines);
        t.Register("quit", (_, _) =>
        {
            // Only sets the flag: Run still writes this command's answer and then stops.
            QuitRequested = true;
            return new JsonObject();
        });
        // Registered only when nobody has supplied the command yet, so a window backend that came
        // first keeps its own.
        if (!t.TryGet("screenshot", out _))
            t.Register("screenshot", (_, _) => throw new AutomationError("screenshots need the window (run without --headless)"));
    }

    JsonObject Step(Runtime r, JsonElement req)
    {
        // Zero is allowed: nothing ticks and the answer gives the current frame and time.
        var frames = CommandTable.OptionalInt(req, "frames", 1);
        if (frames < 0 || frames > MaxStepFrames) throw new AutomationError($"\"frames\" must be 0..{MaxStepFrames}");
        // Null means the request gave no frame length; the loop then uses the fixed frame time in
        // fixed-step mode, or passes null on to Tick.
        float? dt = null;
        if (req.TryGetProperty("dt", out var d))
        {
            if (d.ValueKind != JsonValueKind.Number || d.GetSingle() < 0 || d.GetSingle() > 10) throw new AutomationError("\"dt\" must be a number of seconds 0..10");
            dt = d.GetSingle();
        }
        // IsRunning is tested before each frame, so a run that ends midway steps fewer frames than
        // asked; "frame" in the answer shows where it got to.
        for (var i = 0; i < frames && r.IsRunning; i++)
        {
            // Unpaced runs step by the wall clock.
            r.Tick(dt ?? (r.Options.FixedStep ? r.Options.FixedFrameTime : null));
            FrameSink?.Present();
        }
        if (r.App.quitRequested || !r.IsRunning) QuitRequested = true;
        return new JsonObject { ["frame"] = r.Time.frameCount, ["time"] = Math.Round(r.Time.timeAsDouble, 6), ["quit"] = !r.IsRunning };
    }

    JsonObject Find(Runtime r, JsonElement req)
    {
        var name = CommandTable.RequireString(req, "name");
        var go = r.FindByNameOrPath(name, activeOnly: false);
        // A missing object is a normal answer, not an error, so a script can ask again after
        // another step. Inactive objects are found too.
        if (go is null) return new JsonObject { ["found"] = false };
        var o = Describe(r, go);
        o["found"] = true;
        return o;
    }

    JsonObject Objects(Runtime r, JsonElement req)
    {
        var typeName = CommandTable.RequireString(req, "component");
        // Made into a list once, because Matches searches it again for each component of each
        // object.
        var types = r.Types.WithBase(typeName).ToList();
        var arr = new JsonArray();
        foreach (var go in r.AllObjects())
        {
            if (!go.components.Any(c => !c.destroyed && Matches(c.GetType(), typeName, types))) continue;
            var o = Describe(r, go);
            o["name"] = go.name;
            arr.Add(o);
        }
        return new JsonObject { ["objects"] = arr };
    }

    /// <summary>
    /// Accepts a type that is in the list, or one whose own or inherited class has this short name,
    /// matched by case and without namespace. Asking for "Behaviour" thus finds a component several
    /// levels below it. The walk follows base classes, so it does not find interfaces.
    /// </summary>
    static bool Matches(Type t, string name, List<Type> types)
    {
        if (types.Contains(t)) return true;
        for (var x = t; x is not null; x = x.BaseType)
            if (x.Name == name) return true;
        return false;
    }

    JsonObject Fields(Runtime r, JsonElement req)
    {
        var path = CommandTable.RequireString(req, "path");
        var typeName = CommandTable.RequireString(req, "component");
        var go = r.FindByNameOrPath(path, activeOnly: false) ?? throw new AutomationError($"no object at '{path}'");
        // The empty list leaves only the match by class name. With several matching components,
        // the first in the object's order is reported.
        var comp = go.components.FirstOrDefault(c => !c.destroyed && Matches(c.GetType(), typeName, new List<Type>()))
            ?? throw new AutomationError($"'{path}' has no {typeName}");
        var fields = new JsonObject();
        // Covers public instance fields, inherited ones included, but neither properties nor
        // private fields.
        foreach (var f in comp.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
            fields[f.Name] = Encode(r, f.GetValue(comp), 0);
        if (comp is Behaviour b) fields["enabled"] = b.enabled;
        return new JsonObject { ["component"] = comp.GetType().Name, ["fields"] = fields };
    }

    JsonObject Touch(Runtime r, JsonElement req)
    {
        var finger = CommandTable.OptionalInt(req, "finger", 0);
        var phase = CommandTable.RequireString(req, "phase");
        var pos = new Vector2(CommandTable.RequireNumber(req, "x"), CommandTable.RequireNumber(req, "y"));
        // The phase is checked before anything is fed, so a bad one leaves the input untouched.
        var p = phase switch
        {
            "down" => TouchPhase.Began,
            "move" => TouchPhase.Moved,
            "up" => TouchPhase.Ended,
            "cancel" => TouchPhase.Canceled,
            _ => throw new AutomationError("\"phase\" is down, move or up"),
        };
        r.InputFeed.Touch(finger, p, pos);
        return new JsonObject();
    }

    JsonObject Mouse(Runtime r, JsonElement req)
    {
        var button = CommandTable.RequireString(req, "button");
        var pos = new Vector2(CommandTable.RequireNumber(req, "x"), CommandTable.RequireNumber(req, "y"));
        switch (button)
        {
            case "down": r.InputFeed.MouseButton(true, pos); break;
            case "up": r.InputFeed.MouseButton(false, pos); break;
            case "move": r.InputFeed.MouseMove(pos); break;
            default: throw new AutomationError("\"button\" is down, up or move");
        }
        return new JsonObject();
    }

    JsonObject Key(Runtime r, JsonElement req)
    {
        var name = CommandTable.RequireString(req, "key");
        // Names are matched by case, and None is refused because it stands for no key.
        if (!Enum.TryParse<KeyCode>(name, false, out var key) || key == KeyCode.None) throw new AutomationError($"unknown key '{name}'");
        var phase = req.TryGetProperty("phase", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;
        switch (phase)
        {
            case "down": r.InputFeed.Key(key, true); break;
            case "up": r.InputFeed.Key(key, false); break;
            case null:
                // A press: down and up, seen in the same frame.
                r.InputFeed.Key(key, true);
                r.InputFeed.Key(key, false);
                break;
            default: throw new AutomationError("\"phase\" is down or up");
        }
        return new JsonObject();
    }

    JsonObject LogLines(Runtime r, JsonElement req)
    {
        // A client passes the "next" of its last answer here to carry on from there; a negative
        // value counts as 0.
        var since = CommandTable.OptionalInt(req, "since", 0);
        var list = new List<LogEntry>();
        var next = r.Logger.Read(Math.Max(0, since), list);
        var arr = new JsonArray();
        foreach (var e in list) arr.Add(new JsonObject { ["type"] = e.type.ToString(), ["text"] = e.text });
        return new JsonObject { ["next"] = next, ["lines"] = arr };
    }

    // ---------------------------------------------------------------- describing objects

    /// <summary>{"path","active","world","screen"} of an object.</summary>
    public static JsonObject Describe(Runtime r, GameObject go)
    {
        var w = go.transform.position;
        var o = new JsonObject
        {
            ["path"] = go.transform.GetPath(),
            ["active"] = go.activeInHierarchy,
            ["world"] = Vec(w),
        };
        var cam = CameraFor(r, go);
        // CameraFor can return null when the scene has no usable camera; "screen" is then present
        // but null.
        if (cam is not null)
        {
            var s = cam.WorldToScreenPoint(w);
            o["screen"] = new JsonArray(Round(s.X), Round(s.Y));
        }
        else o["screen"] = null;
        return o;
    }

    /// <summary>The camera that draws the object: the main camera when it sees its layer, else the nearest-to-top one that does.</summary>
    public static Camera? CameraFor(Runtime r, GameObject go)
    {
        var main = Camera.main;
        if (main is not null && main.SeesLayer(go.layer)) return main;
        Camera? best = null;
        foreach (var c in r.Cameras)
        {
            if (!c.isActiveAndEnabled || !c.SeesLayer(go.layer)) continue;
            // The highest depth wins and a tie keeps the earlier camera: with depths 0, 2 and 2
            // the second is chosen.
            if (best is null || c.depth > best.depth) best = c;
        }
        // When no camera sees the layer, the main camera still serves for the screen position, if
        // there is one.
        return best ?? main;
    }

    static JsonArray Vec(Vector3 v) => new(Round(v.X), Round(v.Y), Round(v.Z));
    /// <summary>
    /// JSON has no NaN or infinity, and writing one would fail the whole answer, so they become 0.
    /// </summary>
    static double Round(float f) => float.IsFinite(f) ? Math.Round(f, 4) : 0;

    JsonNode? Encode(Runtime r, object? v, int depth)
    {
        switch (v)
        {
            case null: return null;
            case bool b: return b;
            case int i: return i;
            case long l: return l;
            // Unlike Round, a value that is not finite is kept as text, so a script can tell it
            // from a real 0.
            case float f: return float.IsFinite(f) ? Math.Round(f, 6) : f.ToString();
            case double d: return double.IsFinite(d) ? d : d.ToString();
            // Must be caught before the sequence branch below, as a string is also a sequence of
            // characters.
            case string s: return s;
            case Enum e: return e.ToString();
            case Vector2 v2: return new JsonArray(Round(v2.X), Round(v2.Y));
            case Vector3 v3: return Vec(v3);
            case Vector4 v4: return new JsonArray(Round(v4.X), Round(v4.Y), Round(v4.Z), Round(v4.W));
            case Quaternion q: return new JsonArray(Round(q.X), Round(q.Y), Round(q.Z), Round(q.W));
            case Color c: return new JsonArray(Round(c.r), Round(c.g), Round(c.b), Round(c.a));
            case Rect rc: return new JsonArray(Round(rc.x), Round(rc.y), Round(rc.width), Round(rc.height));
            case GameObject go: return go.destroyed ? null : Describe(r, go);
            // A reference is shown as its object's description, not its fields, so components that
            // point at each other do not unfold without end.
            case Component comp: return comp.destroyed ? null : Describe(r, comp.gameObject);
            case EngineObject asset: return asset.destroyed ? null : asset.name;
        }
        // Stops objects that refer to themselves: containers at depth 0 to 4 are opened, and at
        // depth 5 their text is given. Simple values were already handled above at any depth.
        if (depth > 4) return v.ToString();
        // Comes before the sequence branch because a dictionary is enumerable too and would turn
        // into an array of entries. Keys become text, and if two give the same text the later one
        // stays.
        if (v is IDictionary dict)
        {
            var o = new JsonObject();
            foreach (DictionaryEntry e in dict) o[e.Key.ToString() ?? ""] = Encode(r, e.Value, depth + 1);
            return o;
        }
        if (v is IEnumerable seq)
        {
            var arr = new JsonArray();
            var n = 0;
            foreach (var item in seq)
            {
                // The first 1000 items are kept and the rest dropped without a mark, which also
                // ends an endless sequence.
                if (n++ >= 1000) break;
                arr.Add(Encode(r, item, depth + 1));
            }
            return arr;
        }
        var t = v.GetType();
        // Reached by number types without a case above, such as byte or uint. A double is exact
        // for whole numbers up to 2^53, so a larger ulong is rounded.
        if (t.IsPrimitive) return JsonValue.Create(Convert.ToDouble(v));
        if (typeof(Delegate).IsAssignableFrom(t)) return null;
        var obj = new JsonObject();
        // Other structs and classes are opened by their public fields; passing depth + 1 is what
        // lets the depth check end a cycle.
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public)) obj[f.Name] = Encode(r, f.GetValue(v), depth + 1);
        return obj;
    }
}
