using Clinic.Engine;

namespace Pelo.Hubkit;

/// <summary>A veil of one colour over the whole screen, drawn in the immediate-mode GUI at its own depth.</summary>
public class FullscreenOverlay : Behaviour
{
    Color color = Color.white;
    Texture2D pixel = Pixel(Color.white);

    /// <summary>Larger depths are drawn further back.</summary>
    public int GUIDepth;

    public Color Color
    {
        get => color;
        set
        {
            color = value;
            pixel = Pixel(value);
        }
    }

    internal Texture2D Texture => pixel;

    static Texture2D Pixel(Color c)
    {
        var t = new Texture2D(1, 1) { name = "FullscreenOverlay" };
        t.SetPixel(0, 0, c);
        t.Apply();
        return t;
    }

    protected override void OnGUI()
    {
        Gui.depth = GUIDepth;
        Gui.DrawTexture(new Rect(0, 0, Screen.width, Screen.height), pixel);
    }
}
