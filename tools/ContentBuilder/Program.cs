/*
 * Runs the content builder's command line: the first argument picks a command, and the rest go to
 * Build, Preview or SoundStats. Their return value is the exit code: 0 for success, 1 for content
 * that failed to build, 2 for wrong usage and 3 for an unexpected exception. Commands signal
 * trouble by throwing, and Main alone turns exceptions into messages and codes.
 */
using System.Globalization;
using Clinic.Engine;
using Clinic.Tools.ContentBuilder.Building;
using Clinic.Tools.ContentBuilder.Diagnostics;
using Clinic.Tools.ContentBuilder.Imaging;
using Clinic.Tools.ContentBuilder.Preview;
using Clinic.Tools.ContentBuilder.Sound;

namespace Clinic.Tools.ContentBuilder;

public static class Program
{
    private const string Usage = """
        usage:
          ContentBuilder build --src <content folder> --out <output folder> [--force]
          ContentBuilder preview --anim <set> [--content <output folder>] [--hd] --out <sheet.png>
          ContentBuilder sound-stats <file.wav>...
        """;

    public static int Main(string[] args)
    {
        try
        {
            // With no arguments the word is null and falls to the usage text. The slices are
            // reached only when a first argument exists, so a command given alone simply gets an
            // empty array.
            return args.FirstOrDefault() switch
            {
                "build" => Build(new Options(args[1..])),
                "preview" => Preview(new Options(args[1..])),
                "sound-stats" => SoundStats(args[1..]),
                _ => Fail(Usage),
            };
        }
        catch (ArgumentException e)
        {
            // Options.Required throws this for a missing option, so the user sees which one it
            // was, followed by the usage. The catch-all further down has to stay last, or it would
            // take this case too.
            return Fail($"{e.Message}\n{Usage}");
        }
        catch (ContentException e)
        {
            Console.WriteLine(e.ToMSBuildLine());
            return 1;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A builder fault, not a content mistake: still in a form the build shows as an error.
            Console.WriteLine($"ContentBuilder : error CB900: {e.GetType().Name}: {e.Message}");
            Console.Error.WriteLine(e);
            return 3;
        }
    }

    private static int Build(Options o)
    {
        // The newcomer's line goes to standard error, which the build shows at its usual verbosity.
        var report = new ContentBuild(o.Required("--src"), o.Required("--out"), Console.Out, Console.Error).Run(o.Flag("--force"));
        return report.Succeeded ? 0 : 1;
    }

    private static int Preview(Options o)
    {
        // Without "--content" the folder is build/content under the current directory, so the
        // result depends on where the command is started.
        var content = o.Value("--content") ?? Path.Combine(Directory.GetCurrentDirectory(), "build", "content");
        var sheet = ContactSheet.Compose(content, o.Required("--anim"), o.Flag("--hd"));
        var output = o.Required("--out");
        Png.Write(sheet, output);
        Console.WriteLine($"preview: {sheet.Width}x{sheet.Height} -> {Path.GetFullPath(output)}");
        return 0;
    }

    private static int SoundStats(string[] files)
    {
        if (files.Length == 0) return Fail(Usage);
        foreach (var f in files)
        {
            // The printed length is the first channel's sample count over the fixed 44100 rate:
            // 22050 samples show as 0.500 s. The invariant culture keeps the decimal point on
            // every machine.
            var channels = WavFile.ReadHeader(f).ReadChannels();
            var stats = SoundStatistics.Measure(channels);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{Path.GetFileName(f)}: {channels[0].Length / (double)SoundDefinition.SampleRate:0.000} s, peak {stats.PeakDbfs:0.0} dBFS, RMS {stats.RmsDbfs:0.0} dBFS, clipped samples {stats.Clipped}, seam step {stats.SeamStep:0.0000} (largest step {stats.LargestStep:0.0000})"));
        }
        return 0;
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return 2;
    }

    private sealed class Options(string[] args)
    {
        public string? Value(string name)
        {
            // Takes the argument right after the first match of the name. The result is null both
            // when the name is absent and when it is the last argument, and Required reports both
            // as missing.
            var i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
        }

        public string Required(string name) => Value(name) ?? throw new ArgumentException($"{name} is missing");

        public bool Flag(string name) => args.Contains(name);
    }
}
