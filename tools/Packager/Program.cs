using Clinic.Tools.Packager;

// dotnet run --project tools/Packager -- RID [--out DIR] [--published DIR]
// Publishes the game for one system and packs it the way that system installs games.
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
    var archive = Package.Pack(rid, published, out_, Package.ReadVersion(published));
    Console.WriteLine($"{archive} ({new FileInfo(archive).Length / (1024 * 1024)} MB; unpacked {Package.FolderBytes(published) / (1024 * 1024)} MB)");
    return 0;
}
catch (Exception ex) when (ex is ArgumentException or IOException or InvalidOperationException)
{
    Console.Error.WriteLine("packager: " + ex.Message);
    return 1;
}
