using Clinic.Engine;

namespace Clinic.Host;

public enum LabelAlign
{
    Left,
    Center,
    Right,
}

/// <summary>
/// Where the host draws its tiles and panels, in GUI coordinates: pixels from the screen's
/// top-left corner, y down. Drawn above everything the game draws.
/// </summary>
public interface IHostCanvas
{
    /// <summary>Starts a frame's drawing; what the last frame drew is gone.</summary>
    void Begin();
    void Fill(Rect rect, Color color);
    void Picture(Rect rect, Texture texture);
    void Label(Rect rect, string text, int fontSize, Color color, LabelAlign align);
}

/// <summary>Keeps what was drawn in the last frame; tests and the automation command read it.</summary>
public sealed class RecordingCanvas : IHostCanvas
{
    public readonly record struct Item(string kind, Rect rect, Color color, Texture? texture, string? text);

    readonly List<Item> items = new();
    public IReadOnlyList<Item> Items => items;

    public void Begin() => items.Clear();
    public void Fill(Rect rect, Color color) => items.Add(new Item("fill", rect, color, null, null));
    public void Picture(Rect rect, Texture texture) => items.Add(new Item("picture", rect, Color.white, texture, null));
    public void Label(Rect rect, string text, int fontSize, Color color, LabelAlign align) => items.Add(new Item("label", rect, color, null, text));
}
