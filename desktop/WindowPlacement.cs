using System.Text.Json;
using System.Text.Json.Nodes;
using Clinic.Desktop.Input;
using Clinic.Engine;
using Microsoft.Xna.Framework;

namespace Clinic.Desktop;

/// <summary>A window's place on the desktop: its client area's top-left corner and size in pixels, and full screen.</summary>
public readonly record struct WindowPlace(int x, int y, int width, int height, bool fullScreen)
{
    public int Right => x + width;
    public int Bottom => y + height;
}

/// <summary>One display: its whole area and the part that panels and docks leave free, in desktop pixels.</summary>
public readonly record struct DisplayArea(int x, int y, int width, int height, int usableX, int usableY, int usableWidth, int usableHeight);

/*
 * Where the window opens and what it remembers. The first time it opens at the largest 16:9
 * size within 80 % of the display's usable area, centred there. When it closes, its windowed
 * place and whether it was full screen go into window.json in the settings folder, and the next
 * start takes them back, unless they are broken or no longer on any display (a monitor was
 * unplugged, the resolution shrank): then the first-time place again.
 */
internal sealed class WindowPlacement
{
    public const string FileName = "window.json";
    /// <summary>The part of a saved window, with its top edge, that must be on a display for it to be found and moved.</summary>
    public const int MinVisibleWidth = 160, MinVisibleHeight = 90;
    public const int MinWidth = 320, MinHeight = 180;

    readonly string? file;
    WindowPlace? start;
    WindowPlace last;

    /// <param name="file">Where the place is kept; null remembers nothing (given sizes, automation, screenshots).</param>
    public WindowPlacement(string? file) => this.file = file;

    /// <summary>The largest 16:9 size within 80 % of the usable area, centred in it.</summary>
    public static WindowPlace Default(DisplayArea d)
    {
        var w = (int)Math.Min(d.usableWidth * 0.8, d.usableHeight * 0.8 * 16 / 9);
        var h = w * 9 / 16;
        w = Math.Max(w, 16);
        h = Math.Max(h, 9);
        return new WindowPlace(d.usableX + (d.usableWidth - w) / 2, d.usableY + (d.usableHeight - h) / 2, w, h, false);
    }

    /// <summary>Whether a saved place can be used on these displays: a sane size, and its top edge on one of them.</summary>
    public static bool Usable(WindowPlace p, IReadOnlyList<DisplayArea> displays)
    {
        if (p.width < MinWidth || p.height < MinHeight) return false;
        if (!displays.Any(d => p.width <= d.width && p.height <= d.height)) return false;
        foreach (var d in displays)
        {
            var left = Math.Max(p.x, d.x);
            var right = Math.Min(p.Right, d.x + d.width);
            var topOnIt = p.y >= d.y && p.y <= d.y + d.height - MinVisibleHeight;
            if (topOnIt && right - left >= MinVisibleWidth) return true;
        }
        return false;
    }

    /// <summary>The place kept in <paramref name="path"/>; null when there is none or it cannot be read.</summary>
    public static WindowPlace? Load(string path)
    {
        string text;
        try
        {
            if (!File.Exists(path)) return null;
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The window's place could not be read from '{path}' ({ex.Message}); it opens at its first-time place.");
            return null;
        }
        try
        {
            if (JsonNode.Parse(text) is JsonObject o
                && Int(o, "x") is { } x && Int(o, "y") is { } y && Int(o, "width") is { } w && Int(o, "height") is { } h
                && o["fullScreen"] is JsonValue fs && fs.TryGetValue<bool>(out var full))
                return new WindowPlace(x, y, w, h, full);
        }
        catch (JsonException) { }
        Log.Warning($"The window's place in '{path}' is broken; it opens at its first-time place.");
        return null;
    }

    static int? Int(JsonObject o, string name) =>
        o[name] is JsonValue v && v.TryGetValue<int>(out var i) && Math.Abs(i) <= 1_000_000 ? i : null;

    /// <summary>Keeps the place, written whole or not at all.</summary>
    public static void Save(string path, WindowPlace p)
    {
        var text = new JsonObject { ["x"] = p.x, ["y"] = p.y, ["width"] = p.width, ["height"] = p.height, ["fullScreen"] = p.fullScreen }
            .ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        var tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            File.WriteAllText(tmp, text);
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            Log.Warning($"The window's place could not be kept in '{path}': {ex.Message}");
        }
    }

    /// <summary>The place to open at: the kept one when it is usable, else the first-time place on the first display.</summary>
    public static WindowPlace Choose(WindowPlace? kept, IReadOnlyList<DisplayArea> displays)
    {
        if (kept is { } k && Usable(k, displays)) return k;
        if (kept is not null) Log.Info("The window's kept place is no longer on a display; it opens at its first-time place.");
        return Default(displays[0]);
    }

    // ---------------------------------------------------------------- the window (SDL)

    /// <summary>
    /// The window's first size (SDL runs once MonoGame's game exists): the given one, else the
    /// kept or first-time place; null when the displays cannot be asked.
    /// </summary>
    public Point? FirstSize()
    {
        if (file is null) return null;
        var displays = Displays();
        if (displays.Count == 0) return null;
        start = Choose(Load(file), displays);
        last = start.Value;
        return new Point(start.Value.width, start.Value.height);
    }

    /// <summary>Whether the kept place was full screen.</summary>
    public bool StartsFullScreen => start?.fullScreen == true;

    /// <summary>Moves the new window to its first place.</summary>
    public void Place(GameWindow window)
    {
        if (start is { } s) window.Position = new Point(s.x, s.y);
    }

    /// <summary>Follows the windowed place (once a frame), so full screen still remembers where the window was.</summary>
    public void Track(GameWindow window, bool fullScreen)
    {
        if (file is null) return;
        var b = window.ClientBounds;
        if (Settle(window, b, fullScreen)) return;
        last = fullScreen || b.Width <= 0 || b.Height <= 0 ? last with { fullScreen = fullScreen } : new WindowPlace(b.X, b.Y, b.Width, b.Height, false);
    }

    int settleFrames = 120;

    /// <summary>
    /// A window manager may put its frame, not the window, where a window not yet shown asked to
    /// be, so the window would creep down by its title bar at every start: once it is shown and
    /// found off, it is asked again (a shown window's place is its own).
    /// </summary>
    bool Settle(GameWindow window, Rectangle b, bool fullScreen)
    {
        if (settleFrames <= 0 || start is not { } s) return false;
        settleFrames--;
        if (fullScreen || s.fullScreen)
        {
            settleFrames = 0;
            return false;
        }
        var (dx, dy) = (b.X - s.x, b.Y - s.y);
        if (dx == 0 && dy == 0) return false;
        settleFrames = 0;
        if (Math.Abs(dx) > 200 || Math.Abs(dy) > 200) return false; // moved by the player or the system: theirs
        window.Position = new Point(s.x, s.y);
        last = s;
        return true;
    }

    /// <summary>Keeps the place for the next start.</summary>
    public void Remember(GameWindow window, bool fullScreen)
    {
        if (file is null) return;
        Track(window, fullScreen);
        if (last.width > 0 && last.height > 0) Save(file, last);
    }

    /// <summary>The size of the display the window is on (full screen fills it).</summary>
    public static Point? DisplaySize(GameWindow window)
    {
        var index = DisplayOf(window);
        var displays = Displays();
        return index >= 0 && index < displays.Count ? new Point(displays[index].width, displays[index].height) : null;
    }

    internal static int DisplayOf(GameWindow window)
    {
        var index = -1;
        SdlNative.Try(() => index = SdlNative.SDL_GetWindowDisplayIndex(window.Handle));
        return index;
    }

    static unsafe List<DisplayArea> Displays()
    {
        var list = new List<DisplayArea>();
        SdlNative.Try(() =>
        {
            var n = SdlNative.SDL_GetNumVideoDisplays();
            for (var i = 0; i < n; i++)
            {
                SdlNative.Rect all, usable;
                if (SdlNative.SDL_GetDisplayBounds(i, &all) != 0 || all.w <= 0 || all.h <= 0) continue;
                if (SdlNative.SDL_GetDisplayUsableBounds(i, &usable) != 0 || usable.w <= 0 || usable.h <= 0) usable = all;
                list.Add(new DisplayArea(all.x, all.y, all.w, all.h, usable.x, usable.y, usable.w, usable.h));
            }
        });
        return list;
    }

    /// <summary>The driver's "window" answer: where the window is and how big, full screen, and the display's density.</summary>
    public static JsonObject Describe(GameWindow window, bool fullScreen, float dpi)
    {
        var b = window.ClientBounds;
        return new JsonObject { ["x"] = b.X, ["y"] = b.Y, ["width"] = b.Width, ["height"] = b.Height, ["fullScreen"] = fullScreen, ["dpi"] = dpi };
    }
}
