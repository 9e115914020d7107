using Clinic.Engine;

namespace Clinic.Bench;

/// <summary>
/// Per atlas (by its normal name), the most screen pixels one of its normal texels covered in any
/// frame watched, and by which object: above <see cref="PictureVariants.HDAbove"/> its large
/// variant is drawn. What the benches print to tell which atlases need their large pages.
/// </summary>
public sealed class LargeVariants
{
    readonly Dictionary<string, (float Most, string By)> most = new(StringComparer.Ordinal);

    /// <summary>Looks at every visible sprite renderer drawing an atlas frame now.</summary>
    public void Watch(string where)
    {
        foreach (var r in EngineObject.FindObjectsOfType<SpriteRenderer>())
        {
            if (!r.isActiveAndEnabled || r.sprite is not { IsAlive: true } s) continue;
            var family = r.sharedMaterial?.atlas ?? s.atlas;
            if (family is null) continue;
            var normalPpu = PictureVariants.IsHD(family.name) ? family.scale / PictureVariants.HDFactor : family.scale;
            var px = PictureVariants.ScreenPixelsPerTexel(r, normalPpu);
            var name = PictureVariants.BaseName(family.name);
            if (!most.TryGetValue(name, out var was) || px > was.Most) most[name] = (px, $"{r.gameObject.name} in {where}");
        }
    }

    public void Print(string size)
    {
        Console.WriteLine($"atlases at {size}: most screen pixels per normal texel (the large variant is drawn above {PictureVariants.HDAbove})");
        foreach (var (atlas, (px, by)) in most.OrderByDescending(p => p.Value.Most))
            Console.WriteLine($"  {atlas,-28} {px,6:0.00} {(PictureVariants.WantsHD(px) ? "large" : "normal"),-6} ({by})");
    }
}
