/*
 * Gives each test its own folder under the system's temp path: sources go into Src through Write,
 * Build turns them into Out, and Dispose deletes both. The constants are small sources whose
 * sizes, colours and frame counts the tests rely on, so changing one means changing the numbers
 * expected there.
 */
using Clinic.Tools.ContentBuilder.Building;

namespace Clinic.Tools.Tests;

/// <summary>A throw-away content folder with sources written from strings, and its output folder.</summary>
public sealed class TempContent : IDisposable
{
    /// <summary>
    /// The pivot (50, 40) is the exact centre of the bar, so a quarter turn swaps its width and
    /// height without moving its middle.
    /// </summary>
    public const string BarSvg = """
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 100 80">
          <g id="bar" data-pivot="50 40">
            <rect x="30" y="35" width="40" height="10" fill="#F0614F"/>
          </g>
          <circle id="dot" cx="15" cy="15" r="6" fill="#4F9BE8"/>
        </svg>
        """;

    /// <summary>
    /// Move's second key, at 4, lies one past its last frame 3, so the bar is back at rest only
    /// when the loop starts again.
    /// </summary>
    public const string BarRig = """
        {
          "svg": "bar.svg",
          "animations": [
            { "name": "Move", "fps": 12, "frames": 4, "loop": true,
              "keys": [ { "at": 2, "pose": { "bar": { "x": 10 } } }, { "at": 4, "pose": { "bar": { "x": 0 } } } ] },
            { "name": "Hide", "fps": 12, "frames": 2,
              "keys": [ { "at": 1, "pose": { "dot": { "show": false } } } ] }
          ]
        }
        """;

    public const string Beep = """
        voice beep
          wave sine
          freq 440
          adsr 0.01 0.1 0 0.05
        at 0 beep
        """;

    public TempContent()
    {
        // A fresh GUID keeps tests that run side by side out of each other's files.
        Root = Path.Combine(Path.GetTempPath(), "cb-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Src);
    }

    public string Root { get; }

    public string Src => Path.Combine(Root, "src");

    public string Out => Path.Combine(Root, "out");

    public string Write(string relative, string text)
    {
        var path = Path.Combine(Src, relative);
        // The relative path may name subfolders such as art, which do not exist yet.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public BuildReport Build() => new ContentBuild(Src, Out, TextWriter.Null).Run();

    public void Dispose()
    {
        // A file still in use leaves the folder behind instead of failing the test; exceptions
        // other than IOException still get through.
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
