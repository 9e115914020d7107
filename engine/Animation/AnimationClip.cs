using System.Numerics;

namespace Clinic.Engine;

/// <summary>
/// A call a clip makes when its time passes <see cref="time"/>: the named method on every
/// behaviour of the animated object, with no argument or the one given.
/// </summary>
public sealed class AnimationEvent
{
    public float time;
    public string functionName = "";
    /// <summary>Null, a string, a float or an int.</summary>
    public object? argument;

    public AnimationEvent() { }

    public AnimationEvent(float time, string functionName, object? argument = null)
    {
        this.time = time;
        this.functionName = functionName;
        this.argument = argument;
    }
}

/// <summary>One animated property of one object below the animated one.</summary>
internal sealed class ClipCurve
{
    public required string path;
    public required AnimChannel channel;
    public AnimationCurve? scalar;
    public RotationCurve? rotation;
    public float lastTime => scalar?.lastTime ?? rotation!.lastTime;
}

/// <summary>
/// Keyframe curves over the local position, rotation, scale, active flag and colour of an object
/// and its descendants (by path relative to the animated object, "" for itself), plus events.
/// Loaded from content/clips/NAME.clip.json (see <see cref="ClipFile"/>) or built in code.
/// </summary>
public sealed class AnimationClip : Asset
{
    internal readonly List<ClipCurve> curves = new();
    internal readonly List<AnimationEvent> events = new();
    float lengthValue;
    bool lengthSet;

    public AnimationClip(string name = "New Clip")
    {
        this.name = name;
    }

    /// <summary>Seconds; unless set, the time of the last key or event.</summary>
    public float length
    {
        get => lengthValue;
        set
        {
            if (value < 0 || float.IsNaN(value) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(length), "A clip's length is a number of seconds, 0 or more.");
            lengthValue = value;
            lengthSet = true;
        }
    }

    public WrapMode wrapMode = WrapMode.Default;
    /// <summary>Frames per second the clip was authored at; informational.</summary>
    public float frameRate = 60f;

    public IReadOnlyList<AnimationEvent> Events => events;
    public int curveCount => curves.Count;
    public bool empty => curves.Count == 0;

    /// <summary>
    /// Animates one property: "position.x|y|z", "rotation.x|y|z" (Euler degrees), "scale.x|y|z",
    /// "active" (0 or 1), "color.r|g|b|a". A curve for the same path and property replaces the old one.
    /// </summary>
    public void SetCurve(string path, string property, AnimationCurve curve)
    {
        if (!ClipProperties.TryScalar(property, out var ch))
            throw new ArgumentException($"'{property}' is not a property a clip can animate with one number.", nameof(property));
        Put(new ClipCurve { path = path, channel = ch, scalar = curve });
    }

    /// <summary>Animates an object's local rotation as a whole quaternion.</summary>
    public void SetRotationCurve(string path, RotationCurve curve) =>
        Put(new ClipCurve { path = path, channel = AnimChannel.Rotation, rotation = curve });

    public void AddEvent(AnimationEvent e)
    {
        var i = events.FindLastIndex(x => x.time <= e.time);
        events.Insert(i + 1, e);
        if (!lengthSet) lengthValue = MathF.Max(lengthValue, e.time);
    }

    public void ClearCurves()
    {
        curves.Clear();
        if (!lengthSet) lengthValue = events.Count > 0 ? events.Max(e => e.time) : 0;
    }

    void Put(ClipCurve c)
    {
        curves.RemoveAll(x => x.path == c.path && x.channel == c.channel);
        curves.Add(c);
        if (!lengthSet) lengthValue = MathF.Max(lengthValue, c.lastTime);
    }

    internal void SetLengthFromFile(float value)
    {
        lengthValue = value;
        lengthSet = true;
    }
}

/// <summary>Property names in clip files and in <see cref="AnimationClip.SetCurve"/>.</summary>
internal static class ClipProperties
{
    public static bool TryScalar(string property, out AnimChannel channel)
    {
        channel = default;
        var dot = property.LastIndexOf('.');
        if (dot < 0)
        {
            if (property == "active") { channel = AnimChannel.Active; return true; }
            return false;
        }
        var head = property[..dot];
        var axis = property[(dot + 1)..];
        AnimChannel first;
        int count;
        switch (head)
        {
            case "position" or "localPosition": first = AnimChannel.PosX; count = 3; break;
            case "rotation" or "localEulerAngles": first = AnimChannel.EulerX; count = 3; break;
            case "scale" or "localScale": first = AnimChannel.ScaleX; count = 3; break;
            case "color": first = AnimChannel.ColorR; count = 4; break;
            default: return false;
        }
        var idx = count == 4 ? "rgba".IndexOf(axis, StringComparison.Ordinal) : "xyz".IndexOf(axis, StringComparison.Ordinal);
        if (axis.Length != 1 || idx < 0) return false;
        channel = (AnimChannel)((int)first + idx);
        return true;
    }

    public static Quaternion ToQuaternion(Vector3 euler) => Mathx.Euler(euler);
}
