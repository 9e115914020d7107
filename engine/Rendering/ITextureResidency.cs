namespace Clinic.Engine;

/// <summary>
/// A drawing backend that keeps only the textures in use and decodes the others off the main
/// thread when they are wanted again. Headless there is none and every texture counts as ready.
/// </summary>
public interface ITextureResidency
{
    /// <summary>Whether the texture can be drawn now; asking counts as wanting it (a decode starts when it is missing).</summary>
    bool IsReady(Texture t);

    /// <summary>The texture will likely be drawn soon (it is just outside the view): keep it, or start decoding it.</summary>
    void Want(Texture t);
}
