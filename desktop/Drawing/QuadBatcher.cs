using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Clinic.Desktop.Drawing;

/// <summary>
/// Collects textured quads (GUI pictures and glyphs from FontStashSharp) and draws them in as
/// few calls as the textures allow. Positions may pass through a matrix first (world text).
/// </summary>
internal sealed class QuadBatcher : IFontStashRenderer2
{
    readonly GraphicsDevice gd;
    readonly BasicEffect effect;
    VertexPositionColorTexture[] vertices = new VertexPositionColorTexture[4 * 256];
    readonly short[] indices;
    int quads;
    Texture2D? texture;

    const int MaxQuads = short.MaxValue / 4;

    public QuadBatcher(GraphicsDevice gd, BasicEffect effect)
    {
        this.gd = gd;
        this.effect = effect;
        indices = new short[MaxQuads * 6];
        for (var i = 0; i < MaxQuads; i++)
        {
            var v = (short)(i * 4);
            var k = i * 6;
            indices[k] = v;
            indices[k + 1] = (short)(v + 1);
            indices[k + 2] = (short)(v + 2);
            indices[k + 3] = (short)(v + 1);
            indices[k + 4] = (short)(v + 3);
            indices[k + 5] = (short)(v + 2);
        }
    }

    public GraphicsDevice GraphicsDevice => gd;

    /// <summary>Applied to every position before drawing; identity for screen-space quads.</summary>
    public Matrix Transform = Matrix.Identity;
    /// <summary>Multiplies every vertex colour (premultiplied).</summary>
    public Color Tint = Color.White;

    /// <summary>FontStashSharp's corner order: top-left, top-right, bottom-left, bottom-right.</summary>
    public void DrawQuad(Texture2D tex, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight, ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
    {
        if (!ReferenceEquals(tex, texture) || quads >= MaxQuads) Flush();
        texture = tex;
        if ((quads + 1) * 4 > vertices.Length) Array.Resize(ref vertices, vertices.Length * 2);
        var at = quads * 4;
        vertices[at] = Prepare(topLeft);
        vertices[at + 1] = Prepare(topRight);
        vertices[at + 2] = Prepare(bottomLeft);
        vertices[at + 3] = Prepare(bottomRight);
        quads++;
    }

    VertexPositionColorTexture Prepare(VertexPositionColorTexture v)
    {
        v.Position = Vector3.Transform(v.Position, Transform);
        if (Tint != Color.White) v.Color = Multiply(v.Color, Tint);
        return v;
    }

    static Color Multiply(Color a, Color b) => new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    /// <summary>A picture quad in the current space: corners given clockwise from the top-left with their texture coordinates.</summary>
    public void Picture(Texture2D tex, Vector3 tl, Vector3 tr, Vector3 br, Vector3 bl, Vector2 uvTl, Vector2 uvBr, Color color)
    {
        var a = new VertexPositionColorTexture(tl, color, uvTl);
        var b = new VertexPositionColorTexture(tr, color, new Vector2(uvBr.X, uvTl.Y));
        var c = new VertexPositionColorTexture(bl, color, new Vector2(uvTl.X, uvBr.Y));
        var d = new VertexPositionColorTexture(br, color, uvBr);
        DrawQuad(tex, ref a, ref b, ref c, ref d);
    }

    public void Flush()
    {
        if (quads == 0 || texture is null)
        {
            quads = 0;
            return;
        }
        effect.Texture = texture;
        effect.CurrentTechnique.Passes[0].Apply();
        gd.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, vertices, 0, quads * 4, indices, 0, quads * 2);
        quads = 0;
    }
}
