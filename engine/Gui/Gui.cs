namespace Clinic.Engine;

/// <summary>
/// Immediate-mode GUI calls for OnGUI, on the running engine. Rectangles are screen pixels with
/// the origin at the TOP-left and y down: (0, 0, Screen.width, Screen.height) is the whole
/// screen. Larger <see cref="depth"/> is drawn first; <see cref="color"/> tints what follows.
/// </summary>
public static class Gui
{
    static GuiState G => Runtime.Current.Gui;

    public static int depth
    {
        get => G.depth;
        set => G.depth = value;
    }

    public static Color color
    {
        get => G.color;
        set => G.color = value;
    }

    public static void DrawTexture(Rect position, Texture? image) => G.DrawTexture(position, image);

    public static void DrawTexture(Rect position, Texture? image, ScaleMode scaleMode) => G.DrawTexture(position, image, scaleMode);

    /// <summary>A label with colour markup ("&lt;color=#RRGGBBAA&gt;...&lt;/color&gt;") when the style allows it.</summary>
    public static void Label(Rect position, string? text, GuiStyle style) => G.Label(position, text, style);

    public static void Label(Rect position, string? text) => G.Label(position, text);
}
