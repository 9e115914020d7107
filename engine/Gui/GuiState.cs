using System.Numerics;

namespace Clinic.Engine;

/// <summary>
/// The immediate-mode GUI of one engine run. Each frame, just before the OnGUI pass, the list
/// of commands is emptied and <see cref="depth"/> and <see cref="color"/> are reset (0, white);
/// the calls made in OnGUI then record commands, which stay until the next frame's GUI pass:
/// the window backend draws them over the scene, and headless runs and tests read them.
/// </summary>
public sealed class GuiState
{
    readonly Runtime rt;
    readonly List<GuiCommand> commands = new();

    internal GuiState(Runtime rt)
    {
        this.rt = rt;
        rt.GuiPassStarting += BeginFrame;
    }

    /// <summary>Larger depths are drawn first (further back); equal depths in call order.</summary>
    public int depth { get; set; }
    public Color color { get; set; } = Color.white;

    /// <summary>This frame's commands in call order.</summary>
    public IReadOnlyList<GuiCommand> Commands => commands;

    /// <summary>This frame's commands in drawing order: by depth, largest first, then call order.</summary>
    public List<GuiCommand> InDrawOrder() => commands.OrderByDescending(c => c.depth).ThenBy(c => c.order).ToList();

    void BeginFrame()
    {
        commands.Clear();
        depth = 0;
        color = Color.white;
    }

    public void DrawTexture(Rect rect, Texture? texture, ScaleMode scaleMode = ScaleMode.StretchToFill)
    {
        if (texture is null || !texture.IsAlive) return;
        var (draw, uv) = Fit(rect, texture.width, texture.height, scaleMode);
        commands.Add(new GuiCommand
        {
            kind = GuiCommandKind.Texture,
            rect = rect,
            depth = depth,
            order = commands.Count,
            color = color,
            texture = texture,
            scaleMode = scaleMode,
            drawRect = draw,
            sourceUV = uv,
        });
    }

    public void Label(Rect rect, string? text, GuiStyle? style = null)
    {
        if (string.IsNullOrEmpty(text)) return;
        var s = new GuiStyle(style ?? new GuiStyle());
        var p = s.padding;
        var inner = new Rect(rect.x + p.left, rect.y + p.top, rect.width - p.left - p.right, rect.height - p.top - p.bottom);
        var layout = TextLayout.Build(text, s.font, s.fontSize, s.richText, s.alignment.Horizontal(), s.wordWrap ? Math.Max(1, inner.width) : 0, 1f, rt.Rendering.TextMeasurer);
        var f = s.alignment.Fractions();
        var origin = new Vector2(inner.x + (inner.width - layout.size.X) * f.X, inner.y + (inner.height - layout.size.Y) * f.Y);
        commands.Add(new GuiCommand
        {
            kind = GuiCommandKind.Label,
            rect = rect,
            depth = depth,
            order = commands.Count,
            color = color,
            text = text,
            style = s,
            layout = layout,
            textOrigin = origin,
        });
    }

    /// <summary>Where a texture of that size lands in the rectangle, and which part of it shows.</summary>
    public static (Rect draw, Rect uv) Fit(Rect r, int texWidth, int texHeight, ScaleMode mode)
    {
        var full = new Rect(0, 0, 1, 1);
        if (mode == ScaleMode.StretchToFill || texWidth <= 0 || texHeight <= 0 || r.width <= 0 || r.height <= 0) return (r, full);
        var texAspect = (float)texWidth / texHeight;
        var rectAspect = r.width / r.height;
        if (mode == ScaleMode.ScaleToFit)
        {
            if (texAspect > rectAspect)
            {
                var h = r.width / texAspect;
                return (new Rect(r.x, r.y + (r.height - h) / 2, r.width, h), full);
            }
            var w = r.height * texAspect;
            return (new Rect(r.x + (r.width - w) / 2, r.y, w, r.height), full);
        }
        // ScaleAndCrop: cut the texture's overhang symmetrically.
        if (texAspect > rectAspect)
        {
            var part = rectAspect / texAspect;
            return (r, new Rect((1 - part) / 2, 0, part, 1));
        }
        var partH = texAspect / rectAspect;
        return (r, new Rect(0, (1 - partH) / 2, 1, partH));
    }
}
