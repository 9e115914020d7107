namespace Clinic.Engine;

/// <summary>
/// A sprite atlas in TexturePacker's JSON form: its frames by name (in file order) over one or
/// more page textures. Frames are <see cref="scale"/> pixels per world unit (the "scale" of the
/// file's meta: 1, or 2 for an "_HD" variant), so both variants draw at the same size.
/// </summary>
public sealed class SpriteAtlas : Asset
{
    readonly Dictionary<string, Sprite> byName = new(StringComparer.Ordinal);
    readonly List<Sprite> ordered = new();
    readonly List<Texture> pages = new();

    internal SpriteAtlas(string name, string file, float scale)
    {
        this.name = name;
        sourcePath = file;
        this.scale = scale;
    }

    public float scale { get; }
    public IReadOnlyList<Texture> Pages => pages;
    /// <summary>Every frame, in the order the files list them (first page first).</summary>
    public IReadOnlyList<Sprite> Frames => ordered;
    public int frameCount => ordered.Count;

    public Sprite? GetSprite(string frameName) => byName.GetValueOrDefault(frameName);

    public bool TryGetSprite(string frameName, out Sprite sprite) => byName.TryGetValue(frameName, out sprite!);

    internal void AddPage(Texture t) => pages.Add(t);

    internal bool AddFrame(Sprite s)
    {
        if (!byName.TryAdd(s.name, s)) return false;
        s.atlas = this;
        ordered.Add(s);
        return true;
    }
}
