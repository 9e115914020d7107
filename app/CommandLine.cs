/*
 * Turns the program's arguments into one object of start settings, which the start-up code reads
 * to choose between help, version, headless, automation and window runs and to fill the options of
 * the engine and the window. Parse begins with the field defaults and walks the arguments once
 * from left to right, so a repeated option keeps its last value. It checks no option against
 * another: how they combine is decided where the fields are read. A bad argument ends parsing with
 * an exception, so the caller never gets a half-filled object.
 */
using System.Globalization;
using Clinic.Engine;

namespace Clinic.App;

/// <summary>The clinic command line.</summary>
public sealed class CommandLine
{
    public bool Headless;
    public bool Automation;
    /// <summary>
    /// Automation asks for the fixed step as well, and Unpaced overrides both: CreateRuntime takes
    /// (FixedStep || Automation) &amp;&amp; !Unpaced.
    /// </summary>
    public bool FixedStep;
    public bool Unpaced;
    public bool RgbaTextures;
    public bool Fullscreen;
    public bool Help;
    public bool Version;
    public bool Verbose;
    /// <summary>
    /// The engine is given this size in every run, the window only when ScreenGiven is set.
    /// </summary>
    public int Width = 1280, Height = 720;
    /// <summary>
    /// Tells a typed size from the default, which the numbers alone can't when someone passes
    /// 1280x720. It also keeps the window from remembering its place.
    /// </summary>
    public bool ScreenGiven;
    public float Dpi = 160;
    public Rect? SafeArea;
    /// <summary>The random source's seed; null draws a new one at each launch.</summary>
    public int? Seed;
    /// <summary>
    /// When false, RunWindow lets the display's own dpi be used instead of Dpi.
    /// </summary>
    public bool DpiGiven;
    /// <summary>
    /// Null leaves the choice to StartFirstScene, which takes the first scene of the build list.
    /// </summary>
    public string? Scene;
    public string? ScreenshotPath;
    public int ScreenshotFrames = 60;
    public string? AudioCapture;

    public const string Usage = """
        Usage: clinic [options]

          --headless            no window, no GPU, no sound device
          --automation          read JSON commands from standard input, answer on standard output;
                                time moves only on "step" (1/60 s frames)
          --screen WxH          screen size in pixels (default 1280x720; the window's size otherwise)
          --dpi N               screen dots per inch (default the display's; 160 headless)
          --safe-area X,Y,W,H   safe area in pixels, origin bottom-left (default the whole screen)
          --seed N              seed of the random source, for a repeatable game (default a
                                new one at each launch)
          --scene NAME          start in that scene instead of the start-up scene
          --fixed-step          every frame lasts 1/60 s, so runs repeat exactly
          --unpaced             no vsync and no fixed step: frames follow the wall clock as fast
                                as they can be made, each one drawn even when nothing changed
                                (benchmarks; also under --automation)
          --rgba-textures       keep pictures uncompressed, four times the memory (for a
                                driver that draws compressed ones wrongly, or to compare)
          --fullscreen          start full screen (F11 toggles)
          --screenshot PATH     draw --frames N frames (default 60), write a PNG, exit
          --frames N            see --screenshot
          --audio-capture PATH  write the sound mix to a WAV file (window mode)
          --verbose             log everything (the platform data, each finger in the lock...),
                                not only the start-up line, warnings and errors
          --version             print the game's version
          --help                this text
        """;

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a message for the user.</summary>
    public static CommandLine Parse(string[] args)
    {
        var c = new CommandLine();
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            // Moves the loop's own i onto the value, so the loop doesn't read it as an option
            // next. The value is taken whatever it looks like, which lets "--seed -5" work; an
            // option at the end of the list has none and throws.
            string Next()
            {
                if (i + 1 >= args.Length) throw new ArgumentException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--headless": c.Headless = true; break;
                case "--version": c.Version = true; break;
                case "--verbose": c.Verbose = true; break;
                case "--automation": c.Automation = true; break;
                case "--fixed-step": c.FixedStep = true; break;
                case "--unpaced": c.Unpaced = true; break;
                case "--rgba-textures": c.RgbaTextures = true; break;
                case "--fullscreen": c.Fullscreen = true; break;
                // Sets a flag and parsing goes on, so an unknown option after --help still ends in
                // an error instead of the usage text.
                case "--help" or "-h": c.Help = true; break;
                case "--screen":
                    {
                        var v = Next();
                        var parts = v.Split('x', 'X');
                        // TryParse writes straight into the fields and leaves 0 there when it
                        // fails; the throw then drops c. "1920x1080" passes, while "800" gives one
                        // part, "800x" an empty second part and "8x600" a width below 16, so these
                        // throw.
                        if (parts.Length != 2 || !int.TryParse(parts[0], out c.Width) || !int.TryParse(parts[1], out c.Height) || c.Width < 16 || c.Height < 16 || c.Width > 16384 || c.Height > 16384)
                            throw new ArgumentException($"--screen wants WIDTHxHEIGHT (16..16384), not '{v}'");
                        c.ScreenGiven = true;
                        break;
                    }
                case "--dpi":
                    {
                        var v = Next();
                        // The invariant culture makes the point the decimal mark whatever the
                        // user's locale. 0, negative numbers and anything over 2000 are refused.
                        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out c.Dpi) || c.Dpi <= 0 || c.Dpi > 2000)
                            throw new ArgumentException($"--dpi wants a positive number, not '{v}'");
                        c.DpiGiven = true;
                        break;
                    }
                case "--safe-area":
                    {
                        var v = Next();
                        var p = v.Split(',');
                        var f = new float[4];
                        // The count is tested first because k indexes the four slots of f. Select
                        // is lazy, so All drives the parsing, fills f on the way and stops at the
                        // first bad number; the size is looked at only once all four are in.
                        // "0,40,1280,640" passes, "0,40,1280,0" throws, and X and Y may be
                        // negative.
                        if (p.Length != 4 || !p.Select((s, k) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out f[k])).All(ok => ok) || f[2] <= 0 || f[3] <= 0)
                            throw new ArgumentException($"--safe-area wants X,Y,W,H, not '{v}'");
                        c.SafeArea = new Rect(f[0], f[1], f[2], f[3]);
                        break;
                    }
                case "--seed":
                    {
                        var v = Next();
                        // Parsed into a local because an int? field can't be passed as an out int.
                        // 0 and negative numbers count as given seeds.
                        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed)) throw new ArgumentException($"--seed wants a whole number, not '{v}'");
                        c.Seed = seed;
                        break;
                    }
                case "--scene": c.Scene = Next(); break;
                case "--screenshot": c.ScreenshotPath = Next(); break;
                case "--frames":
                    {
                        var v = Next();
                        if (!int.TryParse(v, out c.ScreenshotFrames) || c.ScreenshotFrames < 1) throw new ArgumentException($"--frames wants a positive number, not '{v}'");
                        break;
                    }
                case "--audio-capture": c.AudioCapture = Next(); break;
                // Names must match exactly, case included, so "--Headless" or a bare file name
                // ends up here.
                default: throw new ArgumentException($"unknown option '{a}' (see --help)");
            }
        }
        return c;
    }
}
