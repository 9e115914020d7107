namespace Clinic.Engine;

/// <summary>
/// Shows frame i of a frame list over one atlas on the object's <see cref="SpriteRenderer"/>.
/// The list is <see cref="frames"/> (frame names of <see cref="atlas"/>), or an anim set
/// (<see cref="anims"/>, which names its atlas); with neither, every frame of the atlas in name
/// order. Frames are numbered from 0.
/// </summary>
public sealed class SpriteAnimation : Behaviour
{
    /// <summary>Scene files: "atlas": NAME.</summary>
    public SpriteAtlas? atlas;
    /// <summary>Frame names of the atlas, in playing order.</summary>
    public List<string> frames = new();
    /// <summary>Scene files: "anims": SET; gives the atlas and the frame list.</summary>
    public SpriteAnimSet? anims;
    /// <summary>The frame shown.</summary>
    public int currentFrame;

    Sprite?[] resolved = Array.Empty<Sprite?>();
    object? resolvedFrom;
    int resolvedCount = -1;
    SpriteAtlas? resolvedAtlas;
    bool saidEmpty;

    public int frameCount => Resolve().Length;

    /// <summary>The atlas the frames come from.</summary>
    public SpriteAtlas? Atlas
    {
        get
        {
            Resolve();
            return resolvedAtlas;
        }
    }

    protected internal override void Awake()
    {
        if (frameCount > 0) ShowFrame(currentFrame);
    }

    /// <summary>Shows frame <paramref name="index"/> (clamped to the list, with an error logged when outside it).</summary>
    public void ShowFrame(int index)
    {
        var list = Resolve();
        if (list.Length == 0)
        {
            // Said once: an animation asked for a frame sixty times a second must not flood the log.
            if (!saidEmpty) Log.Error($"'{name}': the sprite animation has no frames to show ({Source()}).");
            saidEmpty = true;
            return;
        }
        if (index < 0 || index >= list.Length)
        {
            Log.Error($"'{name}': frame {index} is outside the {list.Length} frames.");
            index = Math.Clamp(index, 0, list.Length - 1);
        }
        currentFrame = index;
        var r = GetComponent<SpriteRenderer>();
        if (r is null)
        {
            Log.Error($"'{name}': a sprite animation needs a SpriteRenderer on its object.");
            return;
        }
        r.sprite = list[index];
    }

    string Source() => anims is not null ? $"anim set '{anims.name}'" : atlas is not null ? $"atlas '{atlas.name}'" : "no atlas or anim set given";

    public Sprite? GetFrame(int index)
    {
        var list = Resolve();
        return (uint)index < (uint)list.Length ? list[index] : null;
    }

    Sprite?[] Resolve()
    {
        object? source = anims ?? (object?)atlas;
        var count = anims?.frames.Count ?? frames.Count;
        if (ReferenceEquals(source, resolvedFrom) && count == resolvedCount && (anims is not null || ReferenceEquals(atlas, resolvedAtlas))) return resolved;
        resolvedFrom = source;
        resolvedCount = count;
        var a = atlas;
        IReadOnlyList<string> names = frames;
        if (anims is not null)
        {
            a = Runtime.Current.Atlases.Get(anims.atlasName);
            if (a is null) Log.Error($"'{name}': anim set '{anims.name}' names atlas '{anims.atlasName}', which does not exist.");
            names = anims.frames;
        }
        resolvedAtlas = a;
        if (a is null)
        {
            resolved = Array.Empty<Sprite?>();
            return resolved;
        }
        if (names.Count == 0) names = a.Frames.Select(f => f.name).OrderBy(n => n, StringComparer.Ordinal).ToList();
        resolved = new Sprite?[names.Count];
        for (var i = 0; i < names.Count; i++)
        {
            resolved[i] = a.GetSprite(names[i]);
            if (resolved[i] is null) Log.Error($"'{name}': atlas '{a.name}' has no frame '{names[i]}'.");
        }
        return resolved;
    }
}
