using Clinic.Engine;

namespace Clinic.Game.WaitingRoom;

/// <summary>
/// On screens taller than 1024 pixels, swaps the room's pictures below this object for their
/// large versions: a material "NAME" for "NAME_HD" (its atlas holds the large frames), and a
/// whole-texture sprite "NAME" for the texture "NAME_HD". Pictures without a large version stay.
/// </summary>
public class CharacterSelect_SharpArt : Behaviour
{
    public const int TallScreen = 1024;
    const string Suffix = "_HD";

    protected override void Awake()
    {
        if (Screen.height <= TallScreen) return;
        var materials = new Dictionary<string, Material?>(StringComparer.Ordinal);
        var sprites = new Dictionary<string, Sprite?>(StringComparer.Ordinal);
        foreach (var r in GetComponentsInChildren<SpriteRenderer>(true))
        {
            if (r.sharedMaterial is { } m && !m.name.EndsWith(Suffix, StringComparison.Ordinal))
            {
                if (!materials.TryGetValue(m.name, out var hd))
                    materials[m.name] = hd = Resources.Load<Material>(m.name + Suffix);
                if (hd is not null) r.sharedMaterial = hd;
            }
            // A whole texture shows under its own name; atlas frames are swapped by the material.
            if (r.sprite is { } s && s.texture.name == s.name && !s.name.EndsWith(Suffix, StringComparison.Ordinal))
            {
                if (!sprites.TryGetValue(s.name, out var big))
                    sprites[s.name] = big = Resources.Load<Sprite>(s.name + Suffix);
                if (big is not null) r.sprite = big;
            }
        }
    }
}
