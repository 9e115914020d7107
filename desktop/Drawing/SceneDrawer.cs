using Clinic.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using EColor = Clinic.Engine.Color;
using XColor = Microsoft.Xna.Framework.Color;
using XTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Clinic.Desktop.Drawing;

/*
 * Draws one frame of the rendering model, straight into the window's back buffer (the picture
 * scaled into its letterbox, the bars cleared black) or into a render target of the screen
 * model's size (pictures read back): the camera passes in their order (each into its viewport,
 * cleared as its flags say, its triangles uploaded once and drawn batch by batch), then the
 * immediate-mode GUI in screen pixels. Everything is premultiplied alpha; there is no depth
 * buffer, the model's order is the drawing order.
 */
internal sealed class SceneDrawer : IDisposable
{
    /// <summary>
    /// Supplied by the caller and not disposed here, unlike the effect, buffers, textures and
    /// fonts.
    /// </summary>
    readonly GraphicsDevice gd;
    readonly BasicEffect effect;
    readonly QuadBatcher quads;
    /// <summary>
    /// Null until a pass first has vertices. Later passes and frames reuse both buffers, which are
    /// replaced only when too small.
    /// </summary>
    DynamicVertexBuffer? vertexBuffer;
    DynamicIndexBuffer? indexBuffer;

    /// <summary>
    /// Colours arrive already multiplied by alpha, so the source factor is One: 0.5 drawn over 0.3
    /// gives 0.8. The stock Additive state would multiply by source alpha a second time.
    /// </summary>
    static readonly BlendState PremultipliedAdditive = new()
    {
        Name = "PremultipliedAdditive",
        ColorSourceBlend = Blend.One,
        AlphaSourceBlend = Blend.One,
        ColorDestinationBlend = Blend.One,
        AlphaDestinationBlend = Blend.One,
    };

    public SceneDrawer(GraphicsDevice gd, ContentPaths content, TextureStats? stats = null, Func<double>? clock = null)
    {
        this.gd = gd;
        // World and View stay identity because each pass supplies view and projection combined in
        // one matrix, which goes into Projection.
        effect = new BasicEffect(gd) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false, World = Matrix.Identity, View = Matrix.Identity };
        quads = new QuadBatcher(gd, effect);
        Textures = new GpuTextures(gd, stats, clock);
        Fonts = new Fonts(content);
    }

    public GpuTextures Textures { get; }
    public Fonts Fonts { get; }

    /// <summary>
    /// Whether the last drawn frame had every picture it names: false while one was still being
    /// decoded (it was left out), so the same frame drawn again would look different.
    /// </summary>
    public bool LastFrameComplete { get; private set; } = true;

    /// <summary>Draws the frame into a picture of its own size.</summary>
    public void Draw(RenderFrame frame, GuiState? gui, RenderTarget2D target) => Draw(frame, gui?.InDrawOrder(), target);

    /// <summary>Draws the frame into a picture of its own size, the GUI's commands given in drawing order.</summary>
    public void Draw(RenderFrame frame, IReadOnlyList<GuiCommand>? guiInOrder, RenderTarget2D target) =>
        Draw(frame.passes, guiInOrder, target, new Letterbox(0, 0, target.Width, target.Height, target.Width, target.Height), target.Width, target.Height);

    /// <summary>
    /// Draws camera passes and GUI commands (in drawing order) straight into the window's back
    /// buffer, the picture scaled into <paramref name="box"/>; the rest is black.
    /// </summary>
    public void DrawToWindow(IReadOnlyList<CameraPass> passes, IReadOnlyList<GuiCommand>? guiInOrder, Letterbox box, int windowWidth, int windowHeight) =>
        Draw(passes, guiInOrder, null, box, windowWidth, windowHeight);

    void Draw(IReadOnlyList<CameraPass> passes, IReadOnlyList<GuiCommand>? gui, RenderTarget2D? target, Letterbox box, int surfaceWidth, int surfaceHeight)
    {
        gd.SetRenderTarget(target);
        gd.Viewport = new Viewport(0, 0, surfaceWidth, surfaceHeight);
        // The bars, and whatever no camera covers; not when the first camera clears it all anyway.
        if (passes.Count == 0 || !ClearsAll(passes[0], box, surfaceWidth, surfaceHeight)) gd.Clear(XColor.Black);
        gd.DepthStencilState = DepthStencilState.None;
        gd.RasterizerState = RasterizerState.CullNone;
        missing = false;
        foreach (var pass in passes) DrawPass(pass, box, surfaceWidth, surfaceHeight);
        gd.Viewport = new Viewport(box.x, box.y, box.width, box.height);
        if (gui is not null) DrawGui(gui, box.pictureWidth, box.pictureHeight);
        if (target is not null) gd.SetRenderTarget(null);
        LastFrameComplete = !missing;
        Textures.EndFrame();
    }

    bool missing;

    /// <summary>The picture to draw with; a missing one (not yet decoded) marks the frame incomplete.</summary>
    XTexture? Picture(Clinic.Engine.Texture? t)
    {
        var tex = Textures.Get(t);
        if (tex is null && t is not null && !Textures.Failed(t)) missing = true;
        return tex;
    }

    /// <summary>
    /// Both libraries use row vectors, so the elements are copied in place without transposing.
    /// </summary>
    static Matrix ToXna(System.Numerics.Matrix4x4 m) => new(
        m.M11, m.M12, m.M13, m.M14,
        m.M21, m.M22, m.M23, m.M24,
        m.M31, m.M32, m.M33, m.M34,
        m.M41, m.M42, m.M43, m.M44);

    /// <summary>
    /// Channels are clamped before the multiplication, so a tint above 1 cannot leave a colour
    /// larger than its alpha. For example, (1, 0.5, 0, 0.5) becomes (0.5, 0.25, 0, 0.5).
    /// </summary>
    static XColor Premultiplied(EColor c)
    {
        var a = Math.Clamp(c.a, 0f, 1f);
        return new XColor(Math.Clamp(c.r, 0f, 1f) * a, Math.Clamp(c.g, 0f, 1f) * a, Math.Clamp(c.b, 0f, 1f) * a, a);
    }

    /// <summary>The camera's rectangle (picture pixels, origin bottom-left) in the surface (origin top-left).</summary>
    static (int x, int yTop, int w, int h) ViewportOf(CameraPass pass, Letterbox box)
    {
        var r = pass.view.pixelRect;
        var sx = (float)box.width / box.pictureWidth;
        var sy = (float)box.height / box.pictureHeight;
        var x = box.x + (int)MathF.Round(r.x * sx);
        var w = box.x + (int)MathF.Round((r.x + r.width) * sx) - x;
        var yTop = box.y + (int)MathF.Round((box.pictureHeight - (r.y + r.height)) * sy);
        var h = box.y + (int)MathF.Round((box.pictureHeight - r.y) * sy) - yTop;
        return (x, yTop, w, h);
    }

    static bool ClearsAll(CameraPass pass, Letterbox box, int surfaceWidth, int surfaceHeight) =>
        pass.camera.clearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox && ViewportOf(pass, box) == (0, 0, surfaceWidth, surfaceHeight);

    void DrawPass(CameraPass pass, Letterbox box, int surfaceWidth, int surfaceHeight)
    {
        var (x, yTop, w, h) = ViewportOf(pass, box);
        if (w <= 0 || h <= 0) return;
        gd.Viewport = new Viewport(x, yTop, w, h);

        var cam = pass.camera;
        if (cam.clearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox)
        {
            var bg = cam.backgroundColor;
            if (x == 0 && yTop == 0 && w == surfaceWidth && h == surfaceHeight) gd.Clear(Premultiplied(bg));
            else
            {
                // Clear only the viewport: a quad over it, replacing what is there.
                gd.BlendState = BlendState.Opaque;
                effect.Projection = Matrix.CreateOrthographicOffCenter(0, 1, 1, 0, -1, 1);
                quads.Transform = Matrix.Identity;
                quads.Tint = XColor.White;
                quads.Picture(Textures.White, new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 1, 0), Vector2.Zero, Vector2.One, Premultiplied(bg));
                quads.Flush();
            }
        }
        if (pass.batches.Count == 0) return;

        effect.Projection = ToXna(pass.view.viewProjection);
        if (pass.vertexCount > 0)
        {
            if (vertexBuffer is null || vertexBuffer.VertexCount < pass.vertexCount)
            {
                vertexBuffer?.Dispose();
                vertexBuffer = new DynamicVertexBuffer(gd, VertexPositionColorTexture.VertexDeclaration, Math.Max(4096, pass.vertexCount * 2), BufferUsage.WriteOnly);
            }
            if (indexBuffer is null || indexBuffer.IndexCount < pass.indexCount)
            {
                indexBuffer?.Dispose();
                indexBuffer = new DynamicIndexBuffer(gd, IndexElementSize.ThirtyTwoBits, Math.Max(6144, pass.indexCount * 2), BufferUsage.WriteOnly);
            }
            // RenderVertex has the layout of VertexPositionColorTexture, so it uploads as it is.
            vertexBuffer.SetData(pass.VertexArray, 0, pass.vertexCount, SetDataOptions.Discard);
            indexBuffer.SetData(pass.IndexArray, 0, pass.indexCount, SetDataOptions.Discard);
        }

        foreach (var b in pass.batches)
        {
            gd.BlendState = b.blend == Engine.BlendMode.Additive ? PremultipliedAdditive : BlendState.AlphaBlend;
            if (b.text is { } text)
            {
                DrawText(text, ToXna(text.pixelToWorld));
                continue;
            }
            var tex = Picture(b.texture);
            if (tex is null || b.indexCount == 0) continue;
            gd.SamplerStates[0] = b.texture?.filterMode == FilterMode.Point ? SamplerState.PointClamp : SamplerState.LinearClamp;
            gd.SetVertexBuffer(vertexBuffer);
            gd.Indices = indexBuffer;
            effect.Texture = tex;
            effect.CurrentTechnique.Passes[0].Apply();
            gd.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, b.indexStart, b.indexCount / 3);
        }
    }

    /// <summary>Draws laid-out text; glyph quads are in font pixels (y down) and pass through <paramref name="toSpace"/>.</summary>
    void DrawText(TextDraw text, Matrix toSpace)
    {
        var f = Fonts.Get(text.font, text.fontSize);
        if (f is null) return;
        gd.SamplerStates[0] = SamplerState.LinearClamp;
        quads.Transform = toSpace;
        quads.Tint = XColor.White;
        foreach (var run in text.layout.runs)
        {
            // A run with its own colour is multiplied by markupTint; other runs take the text's
            // tint unchanged.
            var c = run.color is { } rc ? rc * text.markupTint : text.tint;
            f.DrawText(quads, run.text, new Vector2(run.offset.X, run.offset.Y), Premultiplied(c));
        }
        // Flushed while this transform and sampler still apply, and before the next batch draws
        // directly.
        quads.Flush();
        quads.Transform = Matrix.Identity;
    }

    void DrawGui(IReadOnlyList<GuiCommand> commands, int width, int height)
    {
        if (commands.Count == 0) return;
        effect.Projection = Matrix.CreateOrthographicOffCenter(0, width, height, 0, -1, 1);
        gd.BlendState = BlendState.AlphaBlend;
        quads.Transform = Matrix.Identity;
        quads.Tint = XColor.White;
        foreach (var c in commands)
        {
            if (c.kind == GuiCommandKind.Texture)
            {
                var tex = Picture(c.texture);
                if (tex is null) continue;
                gd.SamplerStates[0] = c.texture?.filterMode == FilterMode.Point ? SamplerState.PointClamp : SamplerState.LinearClamp;
                var d = c.drawRect;
                var uv = c.sourceUV;
                quads.Picture(tex,
                    new Vector3(d.x, d.y, 0), new Vector3(d.x + d.width, d.y, 0), new Vector3(d.x + d.width, d.y + d.height, 0), new Vector3(d.x, d.y + d.height, 0),
                    new Vector2(uv.x, uv.y), new Vector2(uv.x + uv.width, uv.y + uv.height), Premultiplied(c.color));
                quads.Flush();
            }
            else if (c.layout is not null && c.style is not null)
            {
                var baseColor = c.style.normal.textColor * c.color;
                var f = Fonts.Get(c.style.font, c.style.fontSize);
                if (f is null) continue;
                gd.SamplerStates[0] = SamplerState.LinearClamp;
                foreach (var run in c.layout.runs)
                {
                    var col = run.color is { } rc ? rc * c.color : baseColor;
                    f.DrawText(quads, run.text, new Vector2(c.textOrigin.X + run.offset.X, c.textOrigin.Y + run.offset.Y), Premultiplied(col));
                }
                quads.Flush();
            }
        }
    }

    /// <summary>
    /// The buffers are still null if no pass ever had vertices.
    /// </summary>
    public void Dispose()
    {
        vertexBuffer?.Dispose();
        indexBuffer?.Dispose();
        effect.Dispose();
        Textures.Dispose();
        Fonts.Dispose();
    }
}
