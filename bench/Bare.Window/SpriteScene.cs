using System.Text.Json;

namespace Clinic.BareWindow;

/// <summary>What one scene drew: texture sizes and sprites in window pixels (top-left origin).</summary>
public sealed class SpriteScene
{
    public static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    public string name = "";
    /// <summary>The camera slides while it is measured (a finger swiping).</summary>
    public bool slides;
    public List<int[]> textures = new();
    /// <summary>Texture index, x, y, width, height, then the source rectangle in texels.</summary>
    public List<float[]> sprites = new();
}
