using System.Numerics;

namespace Clinic.Engine;

/// <summary>
/// The one seeded random source. Integer ranges exclude the upper bound; float ranges include
/// both bounds.
/// </summary>
public sealed class RandomSource
{
    System.Random rng;

    public RandomSource(int seed) { rng = new System.Random(seed); Seed = seed; }

    public int Seed { get; private set; }

    public void Reseed(int seed) { rng = new System.Random(seed); Seed = seed; }

    /// <summary>Uniform in [min, max); min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : rng.Next(min, max);

    /// <summary>Uniform in [min, max], both included.</summary>
    public float Range(float min, float max)
    {
        // 2^24 + 1 equally likely steps so both ends can come up.
        var u = rng.Next(0, (1 << 24) + 1) / (float)(1 << 24);
        return min + (max - min) * u;
    }

    /// <summary>Uniform in [0, 1].</summary>
    public float value => Range(0f, 1f);

    public Vector2 insideUnitCircle
    {
        get
        {
            var a = Range(0f, MathF.PI * 2);
            var r = MathF.Sqrt(value);
            return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
    }

    public Vector3 onUnitSphere
    {
        get
        {
            var z = Range(-1f, 1f);
            var a = Range(0f, MathF.PI * 2);
            var r = MathF.Sqrt(1 - z * z);
            return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
        }
    }

    /// <summary>One element picked uniformly; default when the list is empty or missing.</summary>
    public T? Pick<T>(IReadOnlyList<T>? list) => list is null || list.Count == 0 ? default : list[Range(0, list.Count)];
}

/// <summary>The running engine's random source.</summary>
public static class Rand
{
    static RandomSource R => Runtime.Current.Random;
    public static int Range(int min, int max) => R.Range(min, max);
    public static float Range(float min, float max) => R.Range(min, max);
    public static float value => R.value;
    public static Vector2 insideUnitCircle => R.insideUnitCircle;
    public static Vector3 onUnitSphere => R.onUnitSphere;
    public static T? Pick<T>(IReadOnlyList<T>? list) => R.Pick(list);
}
