/*
 * Holds keyframed floats and rotations and evaluates them at a given time. Both curve classes
 * check their keys in the constructor and split them into parallel arrays in which one index means
 * one key. Evaluate passes the times and modes to KeyEase.Locate, gets back a key index and a
 * shaped fraction toward the next key, and mixes the two values. A key's mode shapes the segment
 * that starts at it, so the last key's mode has no effect on the result.
 */
using System.Numerics;

namespace Clinic.Engine;

/// <summary>One key of a curve: a value at a time and how the curve leaves it.</summary>
public readonly record struct Keyframe(float time, float value, KeyInterpolation interpolation = KeyInterpolation.Linear);

/// <summary>Shapes the fraction between two keys.</summary>
internal static class KeyEase
{
    /// <summary>
    /// Step yields 0 across the segment, so the left key's value holds until t reaches the next
    /// key's time.
    /// </summary>
    public static float Apply(KeyInterpolation mode, float u) => mode switch
    {
        KeyInterpolation.Step => 0f,
        KeyInterpolation.EaseIn => Cubic.EaseIn(u, 0, 1, 1),
        KeyInterpolation.EaseOut => Cubic.EaseOut(u, 0, 1, 1),
        KeyInterpolation.EaseInOut => Cubic.EaseInOut(u, 0, 1, 1),
        _ => u,
    };

    /// <summary>The segment holding <paramref name="t"/> and the shaped fraction inside it; clamps outside the keys.</summary>
    public static void Locate(float[] times, KeyInterpolation[] modes, float t, out int i, out float f)
    {
        var n = times.Length;
        if (n == 1 || t <= times[0]) { i = 0; f = 0; return; }
        if (t >= times[n - 1]) { i = n - 1; f = 0; return; }
        // Halves the range while keeping times[lo] <= t < times[hi]. With times 0, 1, 3, 4 and t =
        // 2, lo goes to 1, then hi to 2; u is (2 - 1) / (3 - 1) = 0.5.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (times[mid] <= t) lo = mid; else hi = mid;
        }
        i = lo;
        var span = times[lo + 1] - times[lo];
        var u = span > 0 ? (t - times[lo]) / span : 1f;
        f = Apply(modes[lo], u);
    }
}

/// <summary>A float over time, held at its first and last keys outside them.</summary>
public sealed class AnimationCurve
{
    internal readonly float[] times;
    internal readonly float[] values;
    internal readonly KeyInterpolation[] modes;

    public AnimationCurve(params Keyframe[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        // Locate's search needs rising times. The negated test also turns away a NaN time among
        // two or more keys, since comparisons with NaN are false.
        for (var k = 1; k < keys.Length; k++)
            if (!(keys[k].time > keys[k - 1].time)) throw new ArgumentException("Key times must increase.", nameof(keys));
        times = keys.Select(k => k.time).ToArray();
        values = keys.Select(k => k.value).ToArray();
        modes = keys.Select(k => k.interpolation).ToArray();
    }

    public int length => times.Length;
    public Keyframe this[int index] => new(times[index], values[index], modes[index]);
    public float lastTime => times[^1];

    public float Evaluate(float t)
    {
        KeyEase.Locate(times, modes, t, out var i, out var f);
        // At or past the last key Locate returns that key with f = 0, so this return also keeps
        // values[i + 1] inside the array.
        if (f == 0f) return values[i];
        return values[i] + (values[i + 1] - values[i]) * f;
    }

    public static AnimationCurve Linear(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    /// <summary>
    /// The second key makes lastTime equal t1, which a clip may take its length from; t1 must be
    /// above t0 or the constructor throws.
    /// </summary>
    public static AnimationCurve Constant(float t0, float t1, float value) =>
        new(new Keyframe(t0, value, KeyInterpolation.Step), new Keyframe(t1, value, KeyInterpolation.Step));
}

/// <summary>A rotation over time, interpolated the short way round.</summary>
public sealed class RotationCurve
{
    internal readonly float[] times;
    internal readonly Quaternion[] values;
    internal readonly KeyInterpolation[] modes;

    public RotationCurve(IReadOnlyList<(float time, Quaternion value, KeyInterpolation interpolation)> keys)
    {
        if (keys.Count == 0) throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        for (var k = 1; k < keys.Count; k++)
            if (!(keys[k].time > keys[k - 1].time)) throw new ArgumentException("Key times must increase.", nameof(keys));
        times = keys.Select(k => k.time).ToArray();
        values = keys.Select(k => Quaternion.Normalize(k.value)).ToArray();
        modes = keys.Select(k => k.interpolation).ToArray();
    }

    public int length => times.Length;
    public float lastTime => times[^1];

    public Quaternion Evaluate(float t)
    {
        KeyEase.Locate(times, modes, t, out var i, out var f);
        if (f == 0f) return values[i];
        return Quaternion.Slerp(values[i], values[i + 1], f);
    }
}
