using System.Numerics;

namespace Clinic.Engine;

/// <summary>
/// One picture to draw: a frame of an atlas page or a whole texture. Sizes are in the sprite's
/// own pixels, with the origin at the top-left as atlases give them; a sprite is
/// <see cref="pixelsPerUnit"/> pixels per world unit (the atlas scale: 1, or 2 for "_HD").
/// </summary>
public sealed class Sprite : Asset
{
    public Sprite(string name, Texture texture, RectInt textureRect, bool rotated, Vector2 sourceSize, Vector2 trimOffset, Vector2 pivot, float pixelsPerUnit)
    {
        this.name = name;
        this.texture = texture;
        this.textureRect = textureRect;
        this.rotated = rotated;
        this.sourceSize = sourceSize;
        this.trimOffset = trimOffset;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 1f;
        sourcePath = texture.sourcePath;
    }

    /// <summary>The whole texture as one sprite, with the texture's pivot and pixels per unit.</summary>
    public static Sprite FromTexture(Texture t) =>
        new(t.name, t, new RectInt(0, 0, t.width, t.height), false, new Vector2(t.width, t.height), Vector2.Zero, t.pivot, t.pixelsPerUnit);

    public Texture texture { get; }
    /// <summary>The atlas this frame belongs to; null for a whole texture.</summary>
    public SpriteAtlas? atlas { get; internal set; }
    /// <summary>Where the pixels are in the texture (top-left origin). For a rotated frame this is the turned region.</summary>
    public RectInt textureRect { get; }
    /// <summary>Stored turned 90° clockwise in the texture, as TexturePacker does.</summary>
    public bool rotated { get; }
    /// <summary>Size before trimming, in sprite pixels.</summary>
    public Vector2 sourceSize { get; }
    /// <summary>Where the trimmed pixels sit inside the source size (top-left origin).</summary>
    public Vector2 trimOffset { get; }
    /// <summary>Normalised over the source size, top-left origin (0.5, 0.5 is the middle).</summary>
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }

    /// <summary>The trimmed size in sprite pixels (unturned).</summary>
    public Vector2 trimmedSize => rotated ? new Vector2(textureRect.height, textureRect.width) : new Vector2(textureRect.width, textureRect.height);

    /// <summary>The full (untrimmed) size in world units.</summary>
    public Vector2 size => sourceSize / pixelsPerUnit;

    /// <summary>
    /// The drawn rectangle in the object's local space (world units, y up, pivot at the origin):
    /// minimum corner and maximum corner.
    /// </summary>
    public (Vector2 min, Vector2 max) LocalRect
    {
        get
        {
            var t = trimmedSize;
            var left = (trimOffset.X - pivot.X * sourceSize.X) / pixelsPerUnit;
            var top = (pivot.Y * sourceSize.Y - trimOffset.Y) / pixelsPerUnit;
            return (new Vector2(left, top - t.Y / pixelsPerUnit), new Vector2(left + t.X / pixelsPerUnit, top));
        }
    }

    /// <summary>
    /// Texture coordinates (0..1, top-left origin) of the sprite's top-left, top-right,
    /// bottom-right and bottom-left corners, undoing the turn of a rotated frame.
    /// </summary>
    public void GetCornerUVs(out Vector2 topLeft, out Vector2 topRight, out Vector2 bottomRight, out Vector2 bottomLeft)
    {
        var iw = 1f / texture.width;
        var ih = 1f / texture.height;
        var x0 = textureRect.x * iw;
        var y0 = textureRect.y * ih;
        var x1 = (textureRect.x + textureRect.width) * iw;
        var y1 = (textureRect.y + textureRect.height) * ih;
        if (!rotated)
        {
            topLeft = new(x0, y0); topRight = new(x1, y0); bottomRight = new(x1, y1); bottomLeft = new(x0, y1);
        }
        else
        {
            // Turned clockwise: the sprite's top edge runs down the region's right edge.
            topLeft = new(x1, y0); topRight = new(x1, y1); bottomRight = new(x0, y1); bottomLeft = new(x0, y0);
        }
    }
}

/// <summary>A rectangle of whole pixels, top-left origin.</summary>
public readonly record struct RectInt(int x, int y, int width, int height);
