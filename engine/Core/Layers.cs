/*
 * Maps the 32 layer indices to names and back. LayerTable starts with five built-in names, and
 * Load adds or replaces names from JSON through Set. LayerMask asks the running engine's table and
 * combines layers into bit masks.
 */
using System.Text.Json;

namespace Clinic.Engine;

/// <summary>The 32 named layers. Content can name more in the text resource "Layers".</summary>
public sealed class LayerTable
{
    readonly string[] names = new string[32];

    public LayerTable()
    {
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
    }

    public int NameToLayer(string name)
    {
        // The lowest index wins when two layers share a name; unnamed slots hold null.
        for (var i = 0; i < 32; i++)
            if (names[i] == name) return i;
        return -1;
    }

    public string LayerToName(int layer) => layer is >= 0 and < 32 ? names[layer] ?? "" : "";

    public void Set(int index, string name)
    {
        if (index is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(index));
        names[index] = name;
    }

    /// <summary>Reads {"layers": {"8": "PickedObjects", ...}} (other keys are left to their readers).</summary>
    public void Load(string json, string file)
    {
        using var doc = JsonDocument.Parse(json, ContentJson.DocumentOptions);
        if (!doc.RootElement.TryGetProperty("layers", out var layers)) return;
        // Entries apply as they are read, so those before a bad one stay set when it throws.
        foreach (var p in layers.EnumerateObject())
        {
            if (!int.TryParse(p.Name, out var idx) || idx is < 0 or > 31 || p.Value.ValueKind != JsonValueKind.String)
                throw new ContentException(file, "layers", p.Name, "a layer index 0..31 with a name");
            Set(idx, p.Value.GetString()!);
        }
    }
}

public static class LayerMask
{
    public static int NameToLayer(string name) => Runtime.Current.Layers.NameToLayer(name);
    public static string LayerToName(int layer) => Runtime.Current.Layers.LayerToName(layer);

    public static int GetMask(params string[] layerNames)
    {
        var m = 0;
        foreach (var n in layerNames)
        {
            var l = NameToLayer(n);
            // An unknown name gives -1 and is skipped, since 1 << -1 would set bit 31. With the
            // built-in names, "Water" and "UI" give 16 | 32 = 48.
            if (l >= 0) m |= 1 << l;
        }
        return m;
    }
}
