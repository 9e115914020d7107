using Clinic.Tools.Packager;

// dotnet run --project tools/Packager -- RID [--out DIR] [--published DIR]
// Publishes the game for one system and packs it the way that system installs games; prints the
// archive's size and what it unpacks to, and the README's table row for them.
var rid = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal));
if (rid is null || args.Contains("--help"))
{
    Console.WriteLine("usage: packager RID [--out DIR] [--published DIR]   (RID: " + string.Join(", ", Package.Systems) + ")");
    return rid is null ? 2 : 0;
}
string? Option(string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}
try
{
    var repo = Package.FindRepo(AppContext.BaseDirectory);
    var out_ = Path.GetFullPath(Option("--out") ?? Path.Combine(repo, "dist"));
    var published = Option("--published") ?? Package.Publish(repo, rid, Path.Combine(out_, "publish-" + rid));
    var packed = Package.Pack(rid, published, out_, Package.ReadVersion(published));
    static string Mb(long bytes) => $"{Math.Round(bytes / 1e6):F0} MB";
    Console.WriteLine($"{packed.Archive}: {Mb(packed.ArchiveBytes)} to download ({packed.ArchiveBytes} bytes), {Mb(packed.UnpackedBytes)} unpacked ({packed.UnpackedBytes} bytes)");
    var file = Path.GetFileName(packed.Archive).Replace("-" + Package.ReadVersion(published) + "-", "-VERSION-");
    Console.WriteLine($"README row: | {Package.SystemName(rid)} | `{file}` | {Mb(packed.ArchiveBytes)} | {Mb(packed.UnpackedBytes)} |");
    return 0;
}
catch (Exception ex) when (ex is ArgumentException or IOException or InvalidOperationException)
{
    Console.Error.WriteLine("packager: " + ex.Message);
    return 1;
}
