using System.Numerics;
using System.Runtime.InteropServices;
using Clinic.Engine;

namespace Clinic.Desktop.Drawing;

/*
 * What the window shows, kept so that a frame the engine describes exactly as the shown one is
 * not drawn again: the camera passes (camera, clearing, view, every vertex and index, the batches
 * with their textures and texts), the GUI's commands in drawing order (the host's panels among
 * them), and where the picture sits in the window. Every drawn value is compared as a value, so
 * no change slips through; whatever moves, fades, animates or appears changes a vertex, a colour
 * or a command. A picture made in code counts by its version. The copy is made only when a frame
 * is drawn; the comparison is a few memory compares.
 */
internal sealed class FrameMemory
{
    sealed class Pass
    {
        public Camera? camera;
        public CameraClearFlags clear;
        public Color background;
        public Rect pixelRect;
        public Matrix4x4 viewProjection;
        public RenderVertex[] vertices = Array.Empty<RenderVertex>();
        public int vertexCount;
        public int[] indices = Array.Empty<int>();
        public int indexCount;
        public readonly List<RenderBatch> batches = new();
        public readonly List<(int version, FilterMode filter)> looks = new();
    }

    readonly record struct GuiShot(GuiCommandKind kind, Texture? texture, int version, FilterMode filter, Rect drawRect, Rect sourceUV, Color color,
        Font? font, int fontSize, Color textColor, Vector2 textOrigin, TextLayout? layout);

    readonly List<Pass> passes = new();
    int passCount;
    readonly List<GuiShot> gui = new();
    Letterbox box;
    int windowWidth, windowHeight;
    bool holding;

    /// <summary>
    /// Where in the GUI's commands (drawing order) the picture starts: the last one that covers
    /// the whole screen with an opaque picture (a host's full-screen panel), under which nothing
    /// shows, the camera passes included; -1 when none does. What lies under it is neither
    /// compared nor drawn.
    /// </summary>
    public int VisibleFrom(IReadOnlyList<GuiCommand> guiInOrder, int screenWidth, int screenHeight)
    {
        for (var i = guiInOrder.Count - 1; i >= 0; i--)
        {
            var c = guiInOrder[i];
            var r = c.drawRect;
            if (c.kind == GuiCommandKind.Texture && c.color.a >= 1f && r.x <= 0 && r.y <= 0 && r.x + r.width >= screenWidth && r.y + r.height >= screenHeight
                && c.texture is Texture2D { HasPixels: true } t && Opaque(t))
                return i;
        }
        return -1;
    }

    readonly Dictionary<Texture2D, (int version, bool opaque)> opacity = new(ReferenceEqualityComparer.Instance);

    /// <summary>Whether a picture made in code has no see-through pixel (checked once per version).</summary>
    bool Opaque(Texture2D t)
    {
        if (opacity.TryGetValue(t, out var o) && o.version == t.version) return o.opaque;
        var px = t.Rgba;
        var opaque = true;
        for (var i = 3; i < px.Length && opaque; i += 4) opaque = px[i] == 255;
        if (opacity.Count > 256) opacity.Clear();
        opacity[t] = (t.version, opaque);
        return opaque;
    }

    /// <summary>The window's picture is no longer known (lost, exposed, resized): the next frame is drawn.</summary>
    public void Forget() => holding = false;

    /// <summary>Whether the window shows a known picture, placed as it would be placed now.</summary>
    public bool Holds(Letterbox where, int inWidth, int inHeight) => holding && where == box && inWidth == windowWidth && inHeight == windowHeight;

    /// <summary>Whether drawing these passes and commands would give the picture the window shows now.</summary>
    public bool Same(IReadOnlyList<CameraPass> framePasses, IReadOnlyList<GuiCommand> guiInOrder, Letterbox where, int inWidth, int inHeight)
    {
        if (!Holds(where, inWidth, inHeight) || framePasses.Count != passCount || guiInOrder.Count != gui.Count) return false;
        for (var i = 0; i < passCount; i++)
            if (!SamePass(passes[i], framePasses[i])) return false;
        for (var i = 0; i < gui.Count; i++)
            if (!SameGui(gui[i], guiInOrder[i])) return false;
        return true;
    }

    /// <summary>Keeps the passes and commands just drawn as what the window shows.</summary>
    public void Remember(IReadOnlyList<CameraPass> framePasses, IReadOnlyList<GuiCommand> guiInOrder, Letterbox where, int inWidth, int inHeight)
    {
        box = where;
        (windowWidth, windowHeight) = (inWidth, inHeight);
        passCount = framePasses.Count;
        while (passes.Count < passCount) passes.Add(new Pass());
        for (var i = 0; i < passCount; i++) Keep(passes[i], framePasses[i]);
        gui.Clear();
        foreach (var c in guiInOrder) gui.Add(Shot(c));
        holding = true;
    }

    static bool SamePass(Pass kept, CameraPass now)
    {
        var cam = now.camera;
        if (!ReferenceEquals(kept.camera, cam) || kept.clear != cam.clearFlags || kept.background != cam.backgroundColor
            || kept.pixelRect != now.view.pixelRect || kept.viewProjection != now.view.viewProjection
            || kept.vertexCount != now.vertexCount || kept.indexCount != now.indexCount || kept.batches.Count != now.batches.Count)
            return false;
        if (!MemoryMarshal.AsBytes(now.vertices).SequenceEqual(MemoryMarshal.AsBytes(kept.vertices.AsSpan(0, kept.vertexCount)))) return false;
        if (!now.indices.SequenceEqual(kept.indices.AsSpan(0, kept.indexCount))) return false;
        for (var i = 0; i < kept.batches.Count; i++)
        {
            var a = kept.batches[i];
            var b = now.batches[i];
            if (!ReferenceEquals(a.texture, b.texture) || a.blend != b.blend || a.indexStart != b.indexStart || a.indexCount != b.indexCount) return false;
            if (b.texture is { } t && (kept.looks[i].version != t.version || kept.looks[i].filter != t.filterMode)) return false;
            if (a.text is null != b.text is null || (a.text is { } ta && !SameText(ta, b.text!))) return false;
        }
        return true;
    }

    static void Keep(Pass kept, CameraPass now)
    {
        kept.camera = now.camera;
        kept.clear = now.camera.clearFlags;
        kept.background = now.camera.backgroundColor;
        kept.pixelRect = now.view.pixelRect;
        kept.viewProjection = now.view.viewProjection;
        if (kept.vertices.Length < now.vertexCount) kept.vertices = new RenderVertex[now.VertexArray.Length];
        now.vertices.CopyTo(kept.vertices);
        kept.vertexCount = now.vertexCount;
        if (kept.indices.Length < now.indexCount) kept.indices = new int[now.IndexArray.Length];
        now.indices.CopyTo(kept.indices);
        kept.indexCount = now.indexCount;
        kept.batches.Clear();
        kept.batches.AddRange(now.batches);
        kept.looks.Clear();
        foreach (var b in now.batches) kept.looks.Add(b.texture is { } t ? (t.version, t.filterMode) : default);
    }

    static bool SameText(TextDraw a, TextDraw b) =>
        ReferenceEquals(a, b) || (ReferenceEquals(a.font, b.font) && a.fontSize == b.fontSize && a.pixelToWorld == b.pixelToWorld
            && a.tint == b.tint && a.markupTint == b.markupTint && SameRuns(a.layout, b.layout));

    static bool SameRuns(TextLayout? a, TextLayout? b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a is null || b is null || a.runs.Count != b.runs.Count) return false;
        for (var i = 0; i < a.runs.Count; i++)
            if (a.runs[i] != b.runs[i]) return false;
        return true;
    }

    static GuiShot Shot(GuiCommand c) => new(c.kind, c.texture, c.texture?.version ?? 0, c.texture?.filterMode ?? default, c.drawRect, c.sourceUV, c.color,
        c.style?.font, c.style?.fontSize ?? 0, c.style?.normal.textColor ?? default, c.textOrigin, c.layout);

    static bool SameGui(GuiShot k, GuiCommand c) =>
        k.kind == c.kind && ReferenceEquals(k.texture, c.texture) && k.version == (c.texture?.version ?? 0) && k.filter == (c.texture?.filterMode ?? default)
        && k.drawRect == c.drawRect && k.sourceUV == c.sourceUV && k.color == c.color
        && ReferenceEquals(k.font, c.style?.font) && k.fontSize == (c.style?.fontSize ?? 0) && k.textColor == (c.style?.normal.textColor ?? default)
        && k.textOrigin == c.textOrigin && SameRuns(k.layout, c.layout);
}
