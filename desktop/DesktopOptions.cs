using Clinic.Engine.Automation;

namespace Clinic.Desktop;

/// <summary>How the window runs the engine.</summary>
public sealed class DesktopOptions
{
    public string Title = "Animal Clinic";
    /// <summary>The window's first size; null takes the remembered or first-time place (with no <see cref="PlacementFolder"/>, the engine's screen size).</summary>
    public int? WindowWidth, WindowHeight;
    /// <summary>The settings folder where the window keeps its place and full screen for the next start; null remembers nothing.</summary>
    public string? PlacementFolder;
    /// <summary>The screen model takes the density of the display the window is on (else it keeps the engine's).</summary>
    public bool UseDisplayDpi;
    public bool FullScreen;
    public bool VSync = true;
    /// <summary>Neither vsync nor MonoGame's fixed 60 Hz tick: a frame costs what it costs (benchmarks).</summary>
    public bool Unpaced;
    /// <summary>Keep picture files as compressed blocks where the driver samples them (a quarter of the memory).</summary>
    public bool CompressTextures = true;
    /// <summary>Draw with SDL's offscreen driver (no window appears); chosen by itself when Linux has no display.</summary>
    public bool Offscreen;

    /// <summary>Draw this many frames, write the picture here as a PNG and exit.</summary>
    public string? ScreenshotPath;
    public int ScreenshotFrames = 1;

    /// <summary>Stop after this many drawn frames (tests, benchmarks); null runs until quit.</summary>
    public int? MaxFrames;

    /// <summary>
    /// Automation with the window open: the engine advances only when the driver steps, the
    /// window shows each stepped frame, commands come from <see cref="CommandInput"/> and
    /// answers go to <see cref="CommandOutput"/>. Focus changes do not pause the game then.
    /// </summary>
    public AutomationDriver? Automation;
    public TextReader? CommandInput;
    public TextWriter? CommandOutput;

    /// <summary>Runs once, after the first frame is shown: what the first picture need not wait for (the sound device).</summary>
    public Action? AfterFirstFrame;

    /// <summary>Called after each drawn frame with the count of frames drawn, without reading pixels back (benchmarks).</summary>
    public Action<int>? FrameDrawn;

    /// <summary>Called after each drawn frame with the finished picture's pixels (tests).</summary>
    public Action<FramePixels>? AfterFrame;

    /// <summary>Half the gap between the two fingers that a Shift-drag makes, in centimetres on the screen.</summary>
    public float TwoFingerHalfGapCm = 0.4f;
}

/// <summary>The picture of one frame at the screen model's size, top row first, straight RGBA bytes.</summary>
public sealed record FramePixels(int width, int height, byte[] rgba, int frame)
{
    /// <summary>The pixel at engine screen coordinates (origin bottom-left).</summary>
    public (byte r, byte g, byte b, byte a) AtScreen(int x, int y)
    {
        var row = height - 1 - y;
        var i = (row * width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }
}
