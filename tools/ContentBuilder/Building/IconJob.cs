using System.Text.Json.Nodes;
using Clinic.Tools.ContentBuilder.Art;
using Clinic.Tools.ContentBuilder.Imaging;

namespace Clinic.Tools.ContentBuilder.Building;

/// <summary>
/// The game's icon (<c>NAME.icon.svg</c>, square): PNGs in the sizes desktops ask for, a Windows
/// .ico and a macOS .icns, under icons/. The window shows one of the PNGs; the packages take the rest.
/// </summary>
public sealed class IconJob(string svgPath) : Job
{
    public const string Suffix = ".icon.svg";
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512, 1024];

    string Name => Path.GetFileName(svgPath)[..^Suffix.Length];

    public override string Key => $"icon:{Name}";

    public override string Source => svgPath;

    public override string Category => "icons";

    public override JobResult Run(OutputFolder output)
    {
        var svg = SvgSource.Load(svgPath);
        var box = svg.ViewBox;
        if (Math.Abs(box.W - box.H) > 0.5) throw new InvalidDataException($"an icon is square; its viewBox is {box.W} x {box.H}");
        var text = svg.Document.ToString();
        var pngs = Sizes.ToDictionary(s => s, s => Png.Encode(Rasterizer.Render(text, box, box, s / box.W, svgPath)));
        var files = new List<string>();
        foreach (var (size, png) in pngs)
        {
            var f = $"icons/{Name}-{size}.png";
            output.Write(f, png);
            files.Add(f);
        }
        output.Write($"icons/{Name}.ico", IconFiles.Ico(pngs.Where(p => p.Key <= 256).ToList()));
        output.Write($"icons/{Name}.icns", IconFiles.Icns(pngs));
        files.Add($"icons/{Name}.ico");
        files.Add($"icons/{Name}.icns");
        var entry = new JsonObject { ["name"] = Name, ["png"] = new JsonArray(files.Where(f => f.EndsWith(".png", StringComparison.Ordinal)).Select(f => (JsonNode)f).ToArray()), ["ico"] = $"icons/{Name}.ico", ["icns"] = $"icons/{Name}.icns" };
        return new JobResult(new[] { svgPath }.Concat(svg.Dependencies).ToList(), files, [("icons", entry)], $"icon {Name}: {Sizes.Length} sizes, .ico and .icns");
    }
}

/// <summary>The two icon containers, both holding PNGs as they are (Windows Vista and macOS 10.7 on read them).</summary>
public static class IconFiles
{
    /// <summary>ICONDIR, one ICONDIRENTRY a picture, then the PNGs; a size of 256 is written as 0.</summary>
    public static byte[] Ico(IReadOnlyList<KeyValuePair<int, byte[]>> pngs)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write((ushort)0);
        w.Write((ushort)1);
        w.Write((ushort)pngs.Count);
        var offset = 6 + 16 * pngs.Count;
        foreach (var (size, png) in pngs)
        {
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0);
            w.Write((byte)0);
            w.Write((ushort)1);
            w.Write((ushort)32);
            w.Write(png.Length);
            w.Write(offset);
            offset += png.Length;
        }
        foreach (var (_, png) in pngs) w.Write(png);
        return ms.ToArray();
    }

    static readonly Dictionary<int, string> IcnsTypes = new() { [16] = "icp4", [32] = "icp5", [64] = "icp6", [128] = "ic07", [256] = "ic08", [512] = "ic09", [1024] = "ic10" };

    /// <summary>"icns", the file length, then per picture its type, its length with the header, and the PNG; big-endian.</summary>
    public static byte[] Icns(IReadOnlyDictionary<int, byte[]> pngs)
    {
        var parts = pngs.Where(p => IcnsTypes.ContainsKey(p.Key)).OrderBy(p => p.Key).ToList();
        using var ms = new MemoryStream();
        void Word(string four) => ms.Write(System.Text.Encoding.ASCII.GetBytes(four));
        void Int(int v) => ms.Write([(byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v]);
        Word("icns");
        Int(8 + parts.Sum(p => 8 + p.Value.Length));
        foreach (var (size, png) in parts)
        {
            Word(IcnsTypes[size]);
            Int(8 + png.Length);
            ms.Write(png);
        }
        return ms.ToArray();
    }
}
