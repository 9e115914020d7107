using System.Text.Json;
using Clinic.Engine;

namespace Clinic.Physics;

/// <summary>
/// Which layers collide with which. Every pair collides unless the content or the game says
/// otherwise; the relation is symmetric. Content lists the exceptions in the text resource
/// "Layers" under "ignoreCollisions": [["PickedObjects", "Blockers"], ["GUIObjects", "*"]],
/// where "*" stands for every layer.
/// </summary>
public sealed class LayerMatrix
{
    public const string ContentKey = "ignoreCollisions";

    readonly uint[] masks = new uint[32];

    public LayerMatrix()
    {
        Array.Fill(masks, uint.MaxValue);
    }

    /// <summary>Grows with every change, so fixtures know when to refilter.</summary>
    public int Version { get; private set; }

    /// <summary>The layers that <paramref name="layer"/> collides with, one bit each.</summary>
    public uint MaskOf(int layer) => masks[Check(layer)];

    public bool Collides(int a, int b) => (masks[Check(a)] & (1u << Check(b))) != 0;

    public void Ignore(int a, int b, bool ignore = true)
    {
        Check(a);
        Check(b);
        if (ignore)
        {
            masks[a] &= ~(1u << b);
            masks[b] &= ~(1u << a);
        }
        else
        {
            masks[a] |= 1u << b;
            masks[b] |= 1u << a;
        }
        Version++;
    }

    static int Check(int layer) =>
        layer is >= 0 and < 32 ? layer : throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0..31.");

    /// <summary>Reads the exceptions from the layers resource; names must be layers the table knows.</summary>
    public void Load(string json, string file, LayerTable names)
    {
        using var doc = JsonDocument.Parse(json, ContentJson.DocumentOptions);
        if (!doc.RootElement.TryGetProperty(ContentKey, out var list)) return;
        if (list.ValueKind != JsonValueKind.Array)
            throw new ContentException(file, "", ContentKey, "expected an array of layer-name pairs");
        foreach (var pair in list.EnumerateArray())
        {
            if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2)
                throw new ContentException(file, "", ContentKey, $"expected a pair of layer names, found {pair.GetRawText()}");
            var a = Resolve(pair[0], file, names);
            var b = Resolve(pair[1], file, names);
            foreach (var la in a)
                foreach (var lb in b)
                    Ignore(la, lb);
        }
    }

    static IEnumerable<int> Resolve(JsonElement e, string file, LayerTable names)
    {
        var name = e.ValueKind == JsonValueKind.String ? e.GetString()! : null;
        if (name == "*") return Enumerable.Range(0, 32);
        var layer = name is null ? -1 : names.NameToLayer(name);
        if (layer < 0) throw new ContentException(file, "", ContentKey, $"'{e.GetRawText()}' is not a named layer");
        return new[] { layer };
    }
}
