using System.Collections.Concurrent;

namespace Clinic.Engine;

/// <summary>
/// Global shader colours and floats of one engine run, by name or by the id that
/// <see cref="Shader.PropertyToID"/> gives. A value never set reads as 0 (black for a colour),
/// except where a material's shading reads it: there an unset tint is white and an unset alpha 1,
/// so a scene without the day and night controller is drawn in daylight.
/// </summary>
public sealed class ShaderGlobals
{
    public const string ColorTint = "_GlobalColorTint";
    public const string SkyAlpha = "_GlobalSkyAlpha";
    public const string ShadowAlpha = "_GlobalShadowAlpha";

    readonly Dictionary<int, Color> colors = new();
    readonly Dictionary<int, float> floats = new();

    // Ids are names interned once per process, so ids kept in statics stay valid for every run.
    static readonly ConcurrentDictionary<string, int> ids = new(StringComparer.Ordinal);
    static int nextId;

    public static int PropertyToID(string name) => ids.GetOrAdd(name, _ => Interlocked.Increment(ref nextId));

    public void SetColor(int id, Color c) => colors[id] = c;
    public void SetColor(string name, Color c) => SetColor(PropertyToID(name), c);
    public void SetFloat(int id, float v) => floats[id] = v;
    public void SetFloat(string name, float v) => SetFloat(PropertyToID(name), v);

    public Color GetColor(int id) => colors.TryGetValue(id, out var c) ? c : new Color(0, 0, 0, 0);
    public Color GetColor(string name) => GetColor(PropertyToID(name));
    public float GetFloat(int id) => floats.TryGetValue(id, out var v) ? v : 0f;
    public float GetFloat(string name) => GetFloat(PropertyToID(name));

    internal static readonly int ColorTintId = PropertyToID(ColorTint);
    internal static readonly int SkyAlphaId = PropertyToID(SkyAlpha);
    internal static readonly int ShadowAlphaId = PropertyToID(ShadowAlpha);

    internal Color ShadingColor(int id) => colors.TryGetValue(id, out var c) ? c : Color.white;
    internal float ShadingFloat(int id) => floats.TryGetValue(id, out var v) ? v : 1f;

    public void Clear()
    {
        colors.Clear();
        floats.Clear();
    }
}

/// <summary>The running engine's global shader values.</summary>
public static class Shader
{
    static ShaderGlobals G => Runtime.Current.Shaders;
    public static int PropertyToID(string name) => ShaderGlobals.PropertyToID(name);
    public static void SetGlobalColor(string name, Color c) => G.SetColor(name, c);
    public static void SetGlobalColor(int id, Color c) => G.SetColor(id, c);
    public static void SetGlobalFloat(string name, float v) => G.SetFloat(name, v);
    public static void SetGlobalFloat(int id, float v) => G.SetFloat(id, v);
    public static Color GetGlobalColor(string name) => G.GetColor(name);
    public static Color GetGlobalColor(int id) => G.GetColor(id);
    public static float GetGlobalFloat(string name) => G.GetFloat(name);
    public static float GetGlobalFloat(int id) => G.GetFloat(id);
}
